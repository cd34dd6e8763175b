using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Ads;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Bot;

// Ads as the autopilot meets them: it sits through what covers the screen (closing an interstitial
// once it may, and now and then giving up on a video), and between runs it watches a video for
// the currency it is short of while the day's limit allows.
public sealed partial class Autopilot
{
    private HouseAd watchedAd;
    private float closeAdAt;
    private string earnCounter;
    private int earnStep, earnWait, earnCheckedRun = -1;

    /// <summary>True while ads have the autopilot's attention.</summary>
    private bool DecideAds()
    {
        var ad = HouseAdServer.Current.Showing;
        if (ad != null)
        {
            SitThroughAd(ad);
            return true;
        }
        watchedAd = null;
        return DecideEarnVideo();
    }

    private void SitThroughAd(HouseAd ad)
    {
        pointer.Release();
        if (!ReferenceEquals(ad, watchedAd))
        {
            watchedAd = ad;
            // A person closes an interstitial a moment after it lets them, and skips one video in six.
            closeAdAt = ad.Kind == HouseAdKind.Interstitial ? ad.CloseAfter + rng.Range(0.3f, 2f)
                : rng.Range(0, 6) == 0 ? rng.Range(2f, 10f) : float.PositiveInfinity;
        }
        if (ad.CanClose && ad.Elapsed >= closeAdAt) ClickUi(H.houseAdOverlay?.closeButton?.gameObject);
    }

    /// <summary>On the main menu: a video for keys when out of them, for gems when low, sometimes for coins.</summary>
    private bool DecideEarnVideo()
    {
        if (earnStep == 0)
        {
            if (PlayerHandler.gamePlayMode != GamePlayMode.Idel || H.gamePlay.ActiveSelf || !Shown(H.learderboardsPanel)) return false;
            if (Shown(H.learderboardsPanelDummy) || Shown(H.keyDisplayPanelObj) || H.IsKeyAnimationRunning) return false;
            earnCounter = WantedVideo();
            if (earnCounter == null) return false;
            var plus = H.commonPanel.transform.Find(earnCounter)?.Find("Plus");
            if (plus == null || !ClickUi(plus.gameObject)) return false;
            earnStep = 1;
            earnWait = 0;
            return true;
        }
        var panel = earnCounter switch { "Keys" => H.buyKeysPanel, "Coins" => H.buyCoinsPanel, _ => H.buyGemsPanel };
        if (earnStep == 1)
        {
            // Give a video that is still loading a few seconds, then do without.
            var earn = UIHandler.EarnButtonOf(panel);
            if (Shown(panel) && earn != null && earn.interactable && VeltoAds.IsReady("rewardedVideo") && ClickUi(earn.gameObject))
            {
                earnStep = 2;
                earnWait = 0;
                return true;
            }
            if (++earnWait < 240) return true;
            earnStep = 3;
            return true;
        }
        if (earnStep == 2)
        {
            // The video has been and gone (watched or skipped); read the reward, if any.
            if (Shown(H.keyDisplayPanelObj)) { ClickUi(FindButton(H.keyDisplayPanelObj, "OkButton")); return true; }
            if (++earnWait < 10) return true;
            earnStep = 3;
        }
        earnStep = 0;
        if (Shown(panel)) ClickUi(FindButton(panel, "DoneButton"));
        return true;
    }

    /// <summary>Which currency to watch a video for on this visit to the menu, if any (asked once per visit).</summary>
    private string WantedVideo()
    {
        int keys = ProfileKeys.Keys.Read(), gems = ProfileKeys.Gems.Read(), coins = ProfileKeys.Coins.Read();
        if (keys <= 0 && ProfileKeys.EarnKeys.Read() < UIHandler.DailyEarnLimit) return "Keys";
        if (earnCheckedRun == RunsStarted) return null;
        earnCheckedRun = RunsStarted;
        if (gems < 10 && ProfileKeys.EarnGems.Read() < UIHandler.DailyEarnLimit && rng.Range(0, 2) == 0) return "Gems";
        if (coins < 2000 && ProfileKeys.EarnCoins.Read() < UIHandler.DailyEarnLimit && rng.Range(0, 3) == 0) return "Coins";
        return null;
    }
}
