using System.Runtime.CompilerServices;
using Lanefire.Engine;

namespace Lanefire.Platform.Ads;

/// <summary>An ad request. The game asks for nothing in particular: no keywords, test devices or targeting.</summary>
public sealed class AdmobRequest
{
    private AdmobRequest() { }

    public sealed class Builder
    {
        public AdmobRequest Build() => new();
    }
}

public sealed class AdmobFailedToLoadArgs : EventArgs
{
    public string Message { get; init; }
}

public sealed class AdmobReward : EventArgs
{
    public string Type { get; init; }
    public double Amount { get; init; }
}

/// <summary>
/// The AdMob network as the game sees it: initialise with the app id, then one rewarded-video
/// object and interstitials made per unit id. Nothing loads until asked, and a shown ad is used
/// up. The ads are our house ads (<see cref="HouseAdServer"/>); every event arrives from its
/// frame tick on the main thread.
/// </summary>
public static class AdmobAds
{
    public const string Network = "admob";

    private sealed class State
    {
        public bool initialized;
        public AdmobRewardedVideo rewardedVideo;
    }

    private static readonly ConditionalWeakTable<World, State> states = new();
    private static State S => states.GetValue(World.Current, _ => new State());

    public static bool IsInitialized => S.initialized;

    /// <summary>Starts the network for an app id ("ca-app-pub-…~…"); a malformed id leaves it off.</summary>
    public static void Initialize(string appId)
    {
        var s = S;
        if (s.initialized) return;
        if (!AdIdForm.IsAdmob(appId, '~'))
        {
            Log.Error("AdMob: the app id is not in the form ca-app-pub-<16 digits>~<10 digits>; ads stay off");
            return;
        }
        s.initialized = true;
        Log.Write("AdMob initialised");
    }

    /// <summary>The one rewarded-video object of the app.</summary>
    public static AdmobRewardedVideo RewardedVideo => S.rewardedVideo ??= new AdmobRewardedVideo();

    /// <summary>Why a request cannot be served at all, or null when it can.</summary>
    internal static string RequestProblem(string unitId)
    {
        if (!S.initialized) return "The network is not initialised";
        if (!AdIdForm.IsAdmob(unitId, '/')) return "Invalid ad unit id";
        return null;
    }

    internal const string NoFill = "No fill";
}

/// <summary>The rewarded video: load with a request and unit id, then show once.</summary>
public sealed class AdmobRewardedVideo
{
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdmobFailedToLoadArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdStarted;
    public event EventHandler<AdmobReward> OnAdRewarded;
    public event EventHandler<EventArgs> OnAdClosed;
    // A house ad has no outside page to open, so it never leaves the game; the event is kept for the game's handlers.
#pragma warning disable CS0067
    public event EventHandler<EventArgs> OnAdLeavingApplication;
#pragma warning restore CS0067

    /// <summary>What a watched video is worth, as set up for the unit on the network.</summary>
    public static readonly AdmobReward UnitReward = new() { Type = "Reward", Amount = 1 };

    private bool loaded, showing;
    private int requestId;

    internal AdmobRewardedVideo() { }

    public void LoadAd(AdmobRequest request, string adUnitId)
    {
        var server = HouseAdServer.Current;
        string problem = request == null ? "No ad request" : AdmobAds.RequestProblem(adUnitId);
        if (problem != null) { server.Post(() => OnAdFailedToLoad?.Invoke(this, new AdmobFailedToLoadArgs { Message = problem })); return; }
        // One video at a time: a loaded one waits to be shown, and one on screen cannot be reloaded;
        // a request still loading is replaced by the new one.
        if (loaded || showing) return;
        int id = ++requestId;
        server.Request(filled =>
        {
            if (id != requestId) return;
            loaded = filled;
            if (filled) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdmobFailedToLoadArgs { Message = AdmobAds.NoFill });
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        var server = HouseAdServer.Current;
        if (!loaded || !server.Show(AdmobAds.Network, "rewardedVideo", HouseAdKind.RewardedVideo, Closed)) return;
        loaded = false;
        showing = true;
        server.Post(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }

    private void Closed(bool completed)
    {
        showing = false;
        if (completed) OnAdRewarded?.Invoke(this, UnitReward);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>An interstitial for one unit id: load once, show once, destroy when done with it.</summary>
public sealed class AdmobInterstitial
{
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdmobFailedToLoadArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdClosed;
#pragma warning disable CS0067 // never raised: see the rewarded video
    public event EventHandler<EventArgs> OnAdLeavingApplication;
#pragma warning restore CS0067

    private readonly string unitId;
    private bool loaded, loading, shown, destroyed;

    public AdmobInterstitial(string adUnitId) { unitId = adUnitId; }

    public void LoadAd(AdmobRequest request)
    {
        var server = HouseAdServer.Current;
        if (destroyed || loaded || loading || shown) return;
        string problem = request == null ? "No ad request" : AdmobAds.RequestProblem(unitId);
        if (problem != null) { server.Post(() => { if (!destroyed) OnAdFailedToLoad?.Invoke(this, new AdmobFailedToLoadArgs { Message = problem }); }); return; }
        loading = true;
        server.Request(filled =>
        {
            if (destroyed) return;
            loading = false;
            loaded = filled;
            if (filled) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdmobFailedToLoadArgs { Message = AdmobAds.NoFill });
        });
    }

    public bool IsLoaded() => loaded && !destroyed;

    public void Show()
    {
        var server = HouseAdServer.Current;
        if (!IsLoaded() || !server.Show(AdmobAds.Network, "interstitial", HouseAdKind.Interstitial, _ => { if (!destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty); })) return;
        loaded = false;
        shown = true;
        server.Post(() => { if (!destroyed) OnAdOpening?.Invoke(this, EventArgs.Empty); });
    }

    /// <summary>Lets the ad go: no more events, and it can no longer be shown.</summary>
    public void Destroy()
    {
        destroyed = true;
        loaded = false;
    }
}
