/*
 * Loads and shows two AdMob placements, and reports through a bool whether a show was started.
 * Awake starts the SDK and hooks the rewarded video, the hub's RequestAds then calls
 * RequestAdmobAds to load both ads, and the hub's after-run rotation later calls one of the two
 * show methods. The rewarded video is a single object taken from the SDK and loaded again on each
 * request, while the interstitial is replaced by a new object each time. The event handlers only
 * write to the log, so no game state depends on them.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Ads;

namespace Lanefire.Ads;

/// <summary>
/// The AdMob rewarded video and interstitial of the after-run rotation. Both are asked for at every
/// menu start and shown at most once; watching the video to the end pays nothing. Lives on the hub object.
/// </summary>
public sealed class GoogleMobileAdsDemoScript : Component
{
    /// <summary>
    /// Null until the first RequestInterstitial, which is why ShowInterstitialAds tests it before
    /// asking IsLoaded.
    /// </summary>
    public AdmobInterstitial interstitial;
    public AdmobRewardedVideo rewardBasedVideo;

    // Started at wake-up: the hub's menu start-up, in its Start, already requests the ads.
    protected override void Awake()
    {
        AdmobAds.Initialize(GameConfig.AdmobAppId);
        rewardBasedVideo = AdmobAds.RewardedVideo;
        // Hooked once here rather than per request: RequestRewardBasedVideo reuses this object, so
        // adding handlers there would log each event once more after every menu start.
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    protected override void OnDestroy()
    {
        // Null when Awake never ran, in which case there is nothing to unhook.
        if (rewardBasedVideo == null) return;
        // The video object belongs to AdmobAds, not to this component, so handlers left on it
        // would keep the destroyed component referenced. The list must mirror the one in Awake.
        rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening -= HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted -= HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>Called by every menu start: a fresh interstitial and a rewarded video.</summary>
    public void RequestAdmobAds()
    {
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    public void RequestInterstitial()
    {
        // The previous interstitial is dropped even if it was loaded and never shown; on the first
        // call there is none.
        interstitial?.Destroy();
        interstitial = new AdmobInterstitial(GameConfig.AdmobInterstitialUnitId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        // Loading comes last, so the handlers are in place before any load event can be raised.
        interstitial.LoadAd(new AdmobRequest.Builder().Build());
    }

    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo?.LoadAd(new AdmobRequest.Builder().Build(), GameConfig.AdmobRewardedVideoUnitId);
    }

    /// <summary>
    /// True moves the hub's rotation on: index 2 becomes 3, which the next try wraps to 0. False
    /// makes the hub ask again, up to three attempts per try, so the "not ready" line can appear
    /// three times in a row.
    /// </summary>
    public bool ShowInterstitialAds()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return true;
        }
        Log.Write("Interstitial is not ready yet");
        return false;
    }

    /// <summary>
    /// Same contract as ShowInterstitialAds, at rotation position 1.
    /// </summary>
    public bool ShowRewardBasedVideoADs()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return true;
        }
        Log.Write("Reward based video ad is not ready yet");
        return false;
    }

    // ---- interstitial events ----

    public void HandleInterstitialLoaded(object sender, EventArgs args) => Log.Write("HandleInterstitialLoaded event received");
    /// <summary>
    /// Nothing is retried here; the next load comes with the next RequestInterstitial.
    /// </summary>
    public void HandleInterstitialFailedToLoad(object sender, AdmobFailedToLoadArgs args) => Log.Write("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    public void HandleInterstitialOpened(object sender, EventArgs args) => Log.Write("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed(object sender, EventArgs args) => Log.Write("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication(object sender, EventArgs args) => Log.Write("HandleInterstitialLeftApplication event received");

    // ---- rewarded video events ----

    public void HandleRewardBasedVideoLoaded(object sender, EventArgs args) => Log.Write("HandleRewardBasedVideoLoaded event received");
    public void HandleRewardBasedVideoFailedToLoad(object sender, AdmobFailedToLoadArgs args) => Log.Write("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    public void HandleRewardBasedVideoOpened(object sender, EventArgs args) => Log.Write("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoStarted(object sender, EventArgs args) => Log.Write("HandleRewardBasedVideoStarted event received");
    /// <summary>
    /// Amount and type are only logged; coins, gems and keys for a watched video are granted
    /// through VeltoAdsExample.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(object sender, AdmobReward args) => Log.Write("HandleRewardBasedVideoRewarded event received for " + args.Amount + " " + args.Type);
    public void HandleRewardBasedVideoClosed(object sender, EventArgs args) => Log.Write("HandleRewardBasedVideoClosed event received");
    public void HandleRewardBasedVideoLeftApplication(object sender, EventArgs args) => Log.Write("HandleRewardBasedVideoLeftApplication event received");
}
