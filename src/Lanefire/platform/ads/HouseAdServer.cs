using System.Runtime.CompilerServices;
using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Platform.Ads;

public enum HouseAdKind { RewardedVideo, Interstitial }

/// <summary>One ad on screen: what it is, how long it runs and how far it has got.</summary>
public sealed class HouseAd
{
    public string Network { get; init; }
    public string Placement { get; init; }
    public HouseAdKind Kind { get; init; }
    /// <summary>Seconds the ad runs; a rewarded video that reaches the end has been watched.</summary>
    public float Length { get; init; }
    /// <summary>Seconds before the close button may be used.</summary>
    public float CloseAfter { get; init; }
    /// <summary>Which of the house creatives to show (the overlay decides what each number means).</summary>
    public int Creative { get; init; }
    public float Elapsed { get; internal set; }
    public bool Completed => Elapsed >= Length;
    public bool CanClose => Elapsed >= CloseAfter;
    public float SecondsLeft => Math.Max(0f, Length - Elapsed);
    public float Progress => Length <= 0 ? 1f : Math.Clamp(Elapsed / Length, 0f, 1f);
    /// <summary>Called once when the ad goes away; the flag tells whether it ran to the end.</summary>
    internal Action<bool> onClosed;
}

/// <summary>
/// Serves our own house ads in place of the ad networks, which have no desktop SDK: requests fill
/// after a short load (or stay empty at the configured fill rate), one ad at a time covers the
/// window, and game time and sound stop while it does. Both network stand-ins are built on it.
/// It keeps its own seeded random source, so a seed still replays a session and the game's draws
/// do not shift when ads are on.
/// Everything it reports goes through <see cref="Post"/> and is delivered from its frame tick, on
/// the main thread and never inside the call that caused it, as a real SDK's callbacks would be.
/// </summary>
public sealed class HouseAdServer
{
    public const float RewardedVideoSeconds = 15f;
    public const float InterstitialSeconds = 10f;
    public const float InterstitialCloseAfter = 5f;
    /// <summary>How many different house creatives there are to rotate through.</summary>
    public const int CreativeCount = 4;

    private static readonly ConditionalWeakTable<World, HouseAdServer> servers = new();

    /// <summary>The server of the running world (made on first use, with its ticking object).</summary>
    public static HouseAdServer Current => Of(World.Current);

    public static HouseAdServer Of(World world) => servers.GetValue(world, w => new HouseAdServer(w));

    private readonly RandomSource rng;
    private readonly List<(float due, Action action)> timers = new();
    private readonly List<Action> posted = new();
    private float now;
    private float savedTimeScale = 1f, savedVolume = 1f;
    private int nextCreative;

    /// <summary>Share of requests that are filled, 0..1.</summary>
    public float FillRate { get; set; } = GameConfig.AdFillRate;
    /// <summary>Seconds a request takes to fill (or to come back empty).</summary>
    public float LoadSeconds { get; set; } = GameConfig.AdLoadSeconds;
    /// <summary>The ad covering the window, or null.</summary>
    public HouseAd Showing { get; private set; }

    // Figures for the summary: shows by "network.placement", and rewarded videos closed early.
    public SortedDictionary<string, int> ShownByPlacement { get; } = new(StringComparer.Ordinal);
    public int Skipped { get; private set; }

    private HouseAdServer(World world)
    {
        rng = new RandomSource(unchecked(world.Random.Seed * 486187739 + 0xAD));
        nextCreative = rng.Range(0, CreativeCount);
        var go = new GameObject("HouseAdServer");
        go.AddComponent<HouseAdTicker>().server = this;
    }

    /// <summary>Starts a request; <paramref name="done"/> gets whether it filled, after the load time.</summary>
    internal void Request(Action<bool> done)
    {
        bool filled = FillRate >= 1f || (FillRate > 0f && rng.Value < FillRate);
        After(LoadSeconds, () => done(filled));
    }

    /// <summary>Runs an action after some seconds of real time (ads keep their own time while the game's is stopped).</summary>
    internal void After(float seconds, Action action) => timers.Add((now + Math.Max(0f, seconds), action));

    /// <summary>Queues a callback for the next frame tick.</summary>
    internal void Post(Action action) => posted.Add(action);

    /// <summary>Covers the window with an ad; false when one is already up.</summary>
    internal bool Show(string network, string placement, HouseAdKind kind, Action<bool> onClosed)
    {
        if (Showing != null) return false;
        Showing = kind == HouseAdKind.RewardedVideo
            ? new HouseAd { Network = network, Placement = placement, Kind = kind, Length = RewardedVideoSeconds, CloseAfter = 0f, Creative = nextCreative, onClosed = onClosed }
            : new HouseAd { Network = network, Placement = placement, Kind = kind, Length = InterstitialSeconds, CloseAfter = InterstitialCloseAfter, Creative = nextCreative, onClosed = onClosed };
        nextCreative = (nextCreative + 1) % CreativeCount;
        string key = network + "." + placement;
        ShownByPlacement[key] = ShownByPlacement.GetValueOrDefault(key) + 1;
        savedTimeScale = Time.timeScale;
        savedVolume = AudioListener.volume;
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
        return true;
    }

    /// <summary>
    /// The close button: a rewarded video closed before its end counts as skipped; an interstitial
    /// closes only once its wait is over. False when the ad cannot be closed yet.
    /// </summary>
    public bool Close()
    {
        var ad = Showing;
        if (ad == null || !ad.CanClose) return false;
        Finish(ad);
        return true;
    }

    private void Finish(HouseAd ad)
    {
        Showing = null;
        Time.timeScale = savedTimeScale;
        AudioListener.volume = savedVolume;
        bool completed = ad.Completed;
        if (ad.Kind == HouseAdKind.RewardedVideo && !completed) Skipped++;
        Log.Write($"house ad {ad.Network}.{ad.Placement} closed after {ad.Elapsed:0.0} s{(completed ? "" : " (before the end)")}");
        var closed = ad.onClosed;
        Post(() => closed?.Invoke(completed));
    }

    internal void Tick(float realDelta)
    {
        now += realDelta;
        if (Showing is HouseAd ad)
        {
            ad.Elapsed += realDelta;
            if (ad.Completed) Finish(ad);
        }
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].due > now) continue;
            var action = timers[i].action;
            timers.RemoveAt(i--);
            Post(action);
        }
        if (posted.Count == 0) return;
        // Callbacks may post more; those wait for the next tick.
        var due = posted.ToArray();
        posted.Clear();
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception ex) { Log.Error("house ads: a callback failed: " + ex); }
        }
    }
}

/// <summary>Drives the house-ad server from the frame loop, on real (unscaled) time.</summary>
public sealed class HouseAdTicker : Component
{
    internal HouseAdServer server;

    protected override void Update() => server?.Tick(Time.unscaledDeltaTime);
}
