using System.Runtime.CompilerServices;
using Lanefire.Engine;

namespace Lanefire.Platform.Ads;

/// <summary>How a shown Velto placement ended.</summary>
public enum VeltoShowResult { Failed, Skipped, Finished }

/// <summary>Options of a Velto show: the callback that hears how it ended.</summary>
public sealed class VeltoShowOptions
{
    public Action<VeltoShowResult> resultCallback;
}

/// <summary>
/// The Velto rewarded-video network as the game sees it: initialise with the game id, ask whether
/// a placement is ready, show it with or without a result callback. Placements load by
/// themselves after initialising and again after each show, retrying now and then when a request
/// comes back empty. The videos are our house ads (<see cref="HouseAdServer"/>).
/// </summary>
public static class VeltoAds
{
    public const string Network = "velto";
    /// <summary>The placements set up for the game on the network; all are rewarded videos.</summary>
    public static readonly string[] Placements = { "rewardedVideo" };
    /// <summary>Seconds before an empty placement asks again.</summary>
    public const float RetrySeconds = 10f;

    private sealed class State
    {
        public bool initialized;
        public readonly HashSet<string> ready = new(4, StringComparer.Ordinal);
        public readonly HashSet<string> loading = new(4, StringComparer.Ordinal);
    }

    private static readonly ConditionalWeakTable<World, State> states = new();
    private static State S => states.GetValue(World.Current, _ => new State());

    public static bool isInitialized => S.initialized;

    /// <summary>Starts the network for a game id (seven digits); a malformed id leaves it off.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        var s = S;
        if (s.initialized) return;
        if (!AdIdForm.IsDigits(gameId, 7))
        {
            Log.Error("Velto ads: the game id must be seven digits; ads stay off");
            return;
        }
        s.initialized = true;
        Log.Write("Velto ads initialised" + (testMode ? " in test mode" : ""));
        foreach (var p in Placements) Load(s, p);
    }

    public static bool IsReady(string placementId) => placementId != null && S.ready.Contains(placementId);

    /// <summary>Shows a placement; the callback hears Failed when it is not ready (or another ad is up).</summary>
    public static void Show(string placementId, VeltoShowOptions options)
    {
        var s = S;
        var callback = options?.resultCallback;
        var server = HouseAdServer.Current;
        if (placementId == null || !s.ready.Contains(placementId)
            || !server.Show(Network, placementId, HouseAdKind.RewardedVideo, completed => Closed(s, placementId, completed, callback)))
        {
            if (callback != null) server.Post(() => callback(VeltoShowResult.Failed));
            return;
        }
        s.ready.Remove(placementId);
    }

    public static void Show(string placementId) => Show(placementId, null);

    private static void Closed(State s, string placementId, bool completed, Action<VeltoShowResult> callback)
    {
        callback?.Invoke(completed ? VeltoShowResult.Finished : VeltoShowResult.Skipped);
        Load(s, placementId);
    }

    private static void Load(State s, string placementId)
    {
        if (!s.loading.Add(placementId)) return;
        HouseAdServer.Current.Request(filled =>
        {
            s.loading.Remove(placementId);
            if (filled) s.ready.Add(placementId);
            else HouseAdServer.Current.After(RetrySeconds, () => Load(s, placementId));
        });
    }
}
