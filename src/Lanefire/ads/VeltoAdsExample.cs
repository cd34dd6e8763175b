using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Ads;
using Lanefire.Shell;

namespace Lanefire.Ads;

/// <summary>
/// The Velto rewarded video: the buy panels' earn buttons play it for a reward, and the after-run
/// rotation shows it for nothing. Lives on the hub object.
/// </summary>
public sealed class VeltoAdsExample : Component
{
    public const string PlacementId = "rewardedVideo";

    /// <summary>What the rewarded ad being shown pays out: "keys", "coins" or "gems".</summary>
    public string earnInformation = "";

    /// <summary>Rewards granted by finished videos (the summary reads it).</summary>
    public int rewardsGranted;

    private UIHandler uIHandler;

    // Started at wake-up rather than in Start: the hub's menu start-up, which runs first, may already
    // send the player to a buy panel.
    protected override void Awake()
    {
        uIHandler = GetComponent<UIHandler>();
        VeltoAds.Initialize(GameConfig.VeltoGameId, false);
    }

    /// <summary>Plays the rewarded video for an earn button; nothing happens when none is ready.</summary>
    public void ShowRewardedAd(string info)
    {
        earnInformation = info;
        if (!VeltoAds.IsReady(PlacementId)) return;
        earnVideoShowing = true;
        VeltoAds.Show(PlacementId, new VeltoShowOptions { resultCallback = HandleShowResult });
    }

    /// <summary>An earn button's video is on screen and its result still to come (the overlay shows what it pays).</summary>
    public bool earnVideoShowing;

    public void HandleShowResult(VeltoShowResult result)
    {
        earnVideoShowing = false;
        switch (result)
        {
            case VeltoShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            case VeltoShowResult.Skipped:
                Log.Write("The ad was skipped before reaching the end.");
                break;
            case VeltoShowResult.Finished:
                Grant();
                Log.Write("The ad was successfully shown.");
                break;
        }
    }

    private void Grant()
    {
        if (uIHandler == null) return;
        switch (earnInformation)
        {
            case "keys": uIHandler.EarnedKeys(); break;
            case "coins": uIHandler.EarnedCoins(); break;
            case "gems": uIHandler.EarnedGems(); break;
            default: return;
        }
        rewardsGranted++;
    }

    /// <summary>The after-run show: no result callback, so nothing is granted.</summary>
    public bool ShowGameOverAds()
    {
        if (!VeltoAds.IsReady(PlacementId)) return false;
        VeltoAds.Show(PlacementId);
        return true;
    }
}
