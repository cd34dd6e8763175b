/*
 * Drives the game's earn buttons and after-run ads through AdsKit, checking when an ad appears,
 * what it pays and what it leaves behind. A test builds its own kit, starts an ad by a button
 * press, a finished run or a call on the Hub, moves time with Advance, and ends the ad by watching
 * it through or closing it. Results are read from the Hub's panels, the balances in ProfileStore
 * and the log. Log lines are counted as differences, so the count before must be taken ahead of
 * the action.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Ads;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Ads;

public class EarnVideoTests
{
    /// <summary>
    /// Each row ties a button to the balance and daily counter it must move, so a reward paid into
    /// the wrong purse fails its row.
    /// </summary>
    public static TheoryData<string, string, string, int> Rewards => new()
    {
        // top-bar counter, balance key, daily counter, amount
        { "Keys", "key", "EarnKeys", 1 },
        { "Coins", "coins", "EarnCoins", 100 },
        { "Gems", "gems", "EarnGems", 1 },
    };

    /// <summary>
    /// The fallbacks, 25 gems, 6 keys and 0 coins, stand in when the profile holds no value yet.
    /// From 6 keys, for example, one video must give 7.
    /// </summary>
    private static int Balance(string key) => ProfileStore.ReadInt(key, key == "gems" ? 25 : key == "key" ? 6 : 0);

    [Theory]
    [MemberData(nameof(Rewards))]
    public void AVideoWatchedToTheEndPaysItsPanelsRewardOnce(string counter, string balanceKey, string earnKey, int amount)
    {
        using var a = new AdsKit();
        int before = Balance(balanceKey);
        int grants = AdsKit.Logged("Earned" + counter), shown = AdsKit.Logged("The ad was successfully shown.");

        Assert.True(a.PressEarn(counter));
        Assert.NotNull(a.Showing);
        Assert.True(a.Hub.houseAdOverlay.root.ActiveSelf);
        // Ten seconds in, the video is still running: the chip already shows the reward, but the
        // balance must not have moved.
        a.Advance(10);
        Assert.True(a.Hub.houseAdOverlay.rewardChip.ActiveSelf);
        Assert.Equal(before, Balance(balanceKey)); // nothing before the end
        a.WatchToEnd();

        Assert.Null(a.Showing);
        Assert.False(a.Hub.houseAdOverlay.root.ActiveSelf);
        Assert.Equal(before + amount, Balance(balanceKey));
        Assert.Equal(1, ProfileStore.ReadInt(earnKey));
        Assert.Equal(grants + 1, AdsKit.Logged("Earned" + counter));
        Assert.Equal(shown + 1, AdsKit.Logged("The ad was successfully shown."));
        Assert.True(a.Hub.keyDisplayPanelObj.ActiveSelf);
    }

    [Fact]
    public void ClosingTheVideoEarlyIsASkipAndPaysNothing()
    {
        using var a = new AdsKit();
        int keys = Balance("key"), skipped = AdsKit.Logged("The ad was skipped before reaching the end.");
        Assert.True(a.PressEarn("Keys"));
        // Four seconds is well before the end, and a rewarded video can already be closed then,
        // unlike an interstitial.
        a.Advance(4);
        Assert.True(a.K.Click(a.Hub.houseAdOverlay.closeButton.gameObject));
        a.K.S.Host.Step(2);

        Assert.Null(a.Showing);
        Assert.Equal(1, a.Server.Skipped);
        Assert.Equal(keys, Balance("key"));
        Assert.Equal(0, ProfileStore.ReadInt("EarnKeys"));
        Assert.Equal(skipped + 1, AdsKit.Logged("The ad was skipped before reaching the end."));
        Assert.False(a.Hub.keyDisplayPanelObj.ActiveSelf);
    }

    [Fact]
    public void ASecondEarnPressBeforeTheResultChangesWhatTheFirstVideoPays()
    {
        // The reward is settled when the video ends, from earnInformation as it stands at that
        // moment. The second call overwrites "keys" with "coins", so the one video pays 100 coins
        // and no key, and counts as one grant.
        using var a = new AdsKit();
        int keys = Balance("key"), coins = Balance("coins");
        Assert.True(a.PressEarn("Keys"));
        var first = a.Showing;
        // The overlay takes every press, so only code can press again; no second video starts.
        a.Hub.ShowRewardedAd("coins");
        Assert.Same(first, a.Showing);
        Assert.Equal("coins", a.Hub.veltoAdsExample.earnInformation);
        a.WatchToEnd();

        Assert.Equal(keys, Balance("key"));
        Assert.Equal(coins + 100, Balance("coins"));
        Assert.Equal(0, ProfileStore.ReadInt("EarnKeys"));
        Assert.Equal(1, ProfileStore.ReadInt("EarnCoins"));
        Assert.Equal(1, a.Hub.veltoAdsExample.rewardsGranted);
    }

    /// <summary>
    /// Holds the key for one step and releases it in the next, so each call is one complete press
    /// and a later call is seen as a new one.
    /// </summary>
    private static void BackKey(AdsKit a)
    {
        a.K.S.Pointer.BackKey(true);
        a.K.S.Host.Step();
        a.K.S.Pointer.BackKey(false);
        a.K.S.Host.Step();
    }

    [Fact]
    public void TheOverlayTakesEveryPressAndTheBackKeyIsItsClose()
    {
        using var a = new AdsKit();
        int gems = ProfileStore.ReadInt("gems", 25);
        Assert.True(a.PressEarn("Gems"));
        // The click's own result is not checked; that the panel is still open proves the press did
        // not reach its button.
        a.K.Click(a.K.Find(a.Hub.buyGemsPanel, "DoneButton"));
        Assert.True(a.Hub.buyGemsPanel.ActiveSelf);
        Assert.NotNull(a.Showing);

        // Escape skips the video; it does not ask to quit under it.
        BackKey(a);
        a.K.S.Host.Step();
        Assert.Null(a.Showing);
        Assert.False(a.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.Equal(1, a.Server.Skipped);
        Assert.Equal(gems, ProfileStore.ReadInt("gems", 25));
        Assert.Equal(1f, Time.timeScale);

        // An interstitial keeps the back key until it may be closed.
        Assert.True(a.Hub.googleMobileAdsDemoScript.ShowInterstitialAds());
        // One second in, the back key must do nothing. Five more seconds pass the five-second
        // limit, and the same press then closes the ad.
        a.Advance(1);
        BackKey(a);
        Assert.NotNull(a.Showing);
        Assert.False(a.Hub.quitConfirmationPanel.ActiveSelf);
        a.Advance(5);
        BackKey(a);
        Assert.Null(a.Showing);
        Assert.False(a.Hub.quitConfirmationPanel.ActiveSelf);
    }

    /// <summary>
    /// The second row starts from half speed, so code that simply set the time scale back to 1
    /// would fail it.
    /// </summary>
    [Theory]
    [InlineData(HouseAdKind.RewardedVideo, 1f)]
    [InlineData(HouseAdKind.Interstitial, 0.5f)]
    public void GameTimeAndSoundStopUnderAnAdAndComeBackAsTheyWere(HouseAdKind kind, float timeScale)
    {
        using var a = new AdsKit();
        AudioListener.volume = 0.4f;
        Time.timeScale = timeScale;
        bool shown = kind == HouseAdKind.RewardedVideo
            ? a.Hub.googleMobileAdsDemoScript.ShowRewardBasedVideoADs()
            : a.Hub.googleMobileAdsDemoScript.ShowInterstitialAds();
        Assert.True(shown);
        // Read once the ad is up: the two seconds advanced next must add nothing to game time,
        // though the ad itself goes on.
        float gameTime = Time.time;
        a.Advance(2);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(gameTime, Time.time);
        a.WatchToEnd();
        Assert.Equal(timeScale, Time.timeScale);
        Assert.Equal(0.4f, AudioListener.volume);
    }

    [Fact]
    public void AnInterstitialCanBeClosedOnlyAfterFiveSeconds()
    {
        using var a = new AdsKit();
        int closedLines = AdsKit.Logged("HandleInterstitialClosed event received");
        Assert.True(a.Hub.googleMobileAdsDemoScript.ShowInterstitialAds());
        // At 4.5 s both the button and the server refuse to close; 0.6 s more makes 5.1 s, just
        // past the limit. Closing an interstitial is not counted as a skip.
        a.Advance(4.5);
        Assert.False(a.Hub.houseAdOverlay.closeButton.gameObject.ActiveSelf);
        Assert.False(a.Server.Close());
        a.Advance(0.6);
        Assert.True(a.K.Click(a.Hub.houseAdOverlay.closeButton.gameObject));
        a.K.S.Host.Step();
        Assert.Null(a.Showing);
        Assert.Equal(0, a.Server.Skipped);
        Assert.Equal(closedLines + 1, AdsKit.Logged("HandleInterstitialClosed event received"));
    }

    [Fact]
    public void WithNothingFilledNoButtonOrResultShowsAnAd()
    {
        using var a = new AdsKit(fillRate: 0f);
        Assert.Equal(2, a.FailedLoads); // the interstitial and the rewarded video
        // Velto's first load was filled before the rate dropped: use it up, then it stays empty.
        a.Hub.veltoAdsExample.ShowGameOverAds();
        a.WatchToEnd();
        // Waits beyond the retry interval, so the network has had another chance to load and must
        // still be empty at a fill rate of 0.
        a.Advance(VeltoAds.RetrySeconds + 2);
        Assert.False(VeltoAds.IsReady(Lanefire.Ads.VeltoAdsExample.PlacementId));

        int keys = ProfileStore.ReadInt("key", 6);
        // The press itself succeeds; the missing ad shows only in that nothing opens and no key is
        // paid.
        Assert.True(a.PressEarn("Keys"));
        a.K.S.Host.Step();
        Assert.Null(a.Showing);
        Assert.False(a.Hub.keyDisplayPanelObj.ActiveSelf);
        Assert.Equal(keys, ProfileStore.ReadInt("key", 6));

        // Tries each starting place in the rotation. The index moves on only when an ad was shown,
        // so here it must stay where it was put.
        foreach (int index in new[] { 0, 1, 2 })
        {
            a.Hub.advertismentIndex = index;
            a.Hub.advertismentOnetimeCounter = 0;
            a.Hub.ShowAwailableAdvertisment();
            Assert.Null(a.Showing);
            Assert.Equal(index, a.Hub.advertismentIndex);
        }
    }
}

/// <summary>
/// Covers the ads offered on the results screen, where advertismentIndex picks the placement and
/// advertismentOnetimeCounter counts the attempts within one try.
/// </summary>
public class AfterRunAdTests
{
    [Fact]
    public void ResultsOneFourAndSevenShowAnAdRotatingOverThePlacements()
    {
        using var a = new AdsKit();
        var shown = new List<string>();
        // Seven runs are the fewest that reach all three placements, as an ad comes on every third
        // result starting with the first. The index goes from 0 to 3 on the way.
        for (int run = 1; run <= 7; run++)
        {
            a.PlayToResults();
            shown.Add(a.Showing == null ? "-" : a.Showing.Network + "." + a.Showing.Placement);
            a.WatchToEnd();
            a.ResultsDone();
        }
        Assert.Equal(new[] { "velto.rewardedVideo", "-", "-", "admob.rewardedVideo", "-", "-", "admob.interstitial" }, shown);
        Assert.Equal(3, a.Hub.advertismentIndex); // wraps to 0 at the next try
    }

    [Fact]
    public void WithNoAdmobAdLoadedEveryTryMakesThreeAttemptsAndTheRotationStays()
    {
        using var a = new AdsKit(fillRate: 0f);
        // Index 1 is the AdMob rewarded video, whose "not ready" log line makes the attempts
        // countable.
        a.Hub.advertismentIndex = 1;
        for (int tryNo = 1; tryNo <= 2; tryNo++)
        {
            int notReady = AdsKit.Logged("Reward based video ad is not ready yet");
            // A try leaves the counter at 4 after its three attempts, so it is zeroed to give the
            // second pass the same start as the first.
            a.Hub.advertismentOnetimeCounter = 0;
            a.Hub.ShowAwailableAdvertisment();
            Assert.Equal(notReady + 3, AdsKit.Logged("Reward based video ad is not ready yet"));
            Assert.Equal(4, a.Hub.advertismentOnetimeCounter);
            Assert.Equal(1, a.Hub.advertismentIndex);
            Assert.Null(a.Showing);
        }
    }

    /// <summary>
    /// Index 0 plays Velto's rewarded video and index 1 AdMob's, so both networks' reward paths are
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AnAfterRunRewardedVideoWatchedToTheEndGrantsNothing(int index)
    {
        using var a = new AdsKit();
        a.Hub.advertismentIndex = index;
        a.Hub.veltoAdsExample.earnInformation = "keys"; // left from an earlier earn press
        a.PlayToResults();
        Assert.Equal(HouseAdKind.RewardedVideo, a.Showing?.Kind);
        a.K.S.Host.Step();
        Assert.False(a.Hub.houseAdOverlay.rewardChip.ActiveSelf); // promises nothing
        var purse = Purse();
        int rewardedLines = AdsKit.Logged("HandleRewardBasedVideoRewarded event received for 1 Reward");
        a.WatchToEnd();

        Assert.Null(a.Showing);
        Assert.Equal(purse, Purse());
        Assert.Equal(0, a.Hub.veltoAdsExample.rewardsGranted);
        // The index doubles as the expected number of new lines: 0 for Velto, which does not write
        // this AdMob line, and 1 for AdMob, whose reward event arrives but must pay nothing.
        Assert.Equal(rewardedLines + index, AdsKit.Logged("HandleRewardBasedVideoRewarded event received for 1 Reward"));
    }

    /// <summary>
    /// Gathers balances and daily counters into one tuple, which compares by value, so a change in
    /// any of the six fails the check. Only before and after are compared, so the fallbacks need
    /// not match the real starting balances.
    /// </summary>
    private static (int, int, int, int, int, int) Purse() =>
        (ProfileStore.ReadInt("key"), ProfileStore.ReadInt("coins"), ProfileStore.ReadInt("gems", 25),
         ProfileStore.ReadInt("EarnKeys"), ProfileStore.ReadInt("EarnCoins"), ProfileStore.ReadInt("EarnGems"));
}
