/*
 * Checks how a finished run's score moves the player along the level track: gathering toward a
 * target, clearing it, the rewards, and the size of the next target. FinishRun opens the results
 * directly for chosen numbers, while the champion test goes through a real start and death,
 * because the board picked beforehand decides which track the run feeds. The normal and the
 * champion track keep separate stored keys.
 */
using Lanefire.Core;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Run;

public class LevelTrackTests
{
    /// <summary>
    /// The counters and the champion flag are static, so all three are written on each call and
    /// nothing is carried over from an earlier run. With no kill points the whole score is
    /// distance.
    /// </summary>
    private static void FinishRun(EconomyKit k, int distance, bool champion = false)
    {
        UIHandler.isBronzePlay = champion;
        UIHandler.scoreInt = distance;
        UIHandler.killScore = 0;
        k.Hub.WaitForResult();
        k.S.Host.Advance(1.5);
    }

    [Fact]
    public void ClearingALevelPaysCoinsRefillsKeysAndDropsTheScoreBeyondTheTarget()
    {
        using var k = new EconomyKit();
        // 900 + 150 = 1050 passes the target of 1000, and the 50 left over is dropped, not
        // carried. The new target is also 1050, but from 1000 plus five percent. Coins go from 10
        // to 110 and keys from 3 to 6.
        ProfileStore.WriteInt("levelClearTargetScore", 1000);
        ProfileStore.WriteInt("levelClearScore", 900);
        ProfileStore.WriteInt("key", 3);
        ProfileStore.WriteInt("coins", 10);

        FinishRun(k, 150);

        Assert.Equal(2, EconomyKit.Int("level", 1));
        Assert.Equal(1050, EconomyKit.Int("levelClearTargetScore", 1000));
        Assert.Equal(0, EconomyKit.Int("levelClearScore"));
        Assert.Equal(110, EconomyKit.Int("coins"));
        Assert.Equal(6, EconomyKit.Int("key"));
        Assert.True(k.Hub.levelCompleteIndicatorText.ActiveSelf);
        Assert.Equal("Level 2", k.Hub.resultPanelLevelText.text); // the level reached, beside its LEVEL UP
        // The slider shows the level just cleared as full, 1000 of 1000, and not the new target of
        // 1050.
        Assert.Equal(1000f, k.Hub.resultPanelLevelCompleteSlider.maxValue);
        Assert.Equal(1000f, k.Hub.resultPanelLevelCompleteSlider.value);
        Assert.Equal("6", k.Hub.keyTopBarText.text);
        Assert.Equal("110", k.Hub.coinTopBarText.text);
        // The pop-ups queue behind one another.
        var seen = new List<string>(k.Hub.topPopUpAnimationList);
        // The pop-up on screen may already have left the queue, so its text is read from the panel
        // and put in front of the waiting ones.
        seen.Insert(0, k.Hub.topPopUpPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Lanefire.Engine.UIText>().text);
        Assert.Contains("Reward\nGet 100 Coins", seen);
        Assert.Contains("Key Refreshed", seen);
    }

    [Fact]
    public void AFullKeyStockIsLeftAloneOnALevelClear()
    {
        using var k = new EconomyKit();
        // 999 + 5 passes the starting target of 1000. The refill brings a low stock up to 6, so
        // applied to 8 keys it would take two away.
        ProfileStore.WriteInt("levelClearScore", 999);
        ProfileStore.WriteInt("key", 8);
        FinishRun(k, 5);
        Assert.Equal(2, EconomyKit.Int("level", 1));
        Assert.Equal(8, EconomyKit.Int("key"));
        Assert.DoesNotContain("Key Refreshed", k.Hub.topPopUpAnimationList);
    }

    [Fact]
    public void ShortOfTheTargetTheScoreIsGatheredTowardIt()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("levelClearScore", 100);
        FinishRun(k, 150);
        Assert.Equal(250, EconomyKit.Int("levelClearScore"));
        Assert.Equal(1, EconomyKit.Int("level", 1));
        Assert.Equal(0, EconomyKit.Int("coins"));
        Assert.False(k.Hub.levelCompleteIndicatorText.ActiveSelf);
        Assert.Equal(250f, k.Hub.resultPanelLevelCompleteSlider.value);
    }

    /// <summary>
    /// 1050 gives 1102.5 and so 1102; 1102 gives 1157.1 and so 1157. At 19 the five percent is less
    /// than one point, so the target stays where it is.
    /// </summary>
    [Theory]
    [InlineData(1000, 1050)]
    [InlineData(1050, 1102)]
    [InlineData(1102, 1157)]
    [InlineData(19, 19)]
    public void EachTargetIsFivePercentMoreRoundedDown(int target, int next)
        => Assert.Equal(next, LevelTrack.NextTarget(target));

    [Fact]
    public void ARunStartedOnTheChampionBoardCountsForTheChampionTrackOnly()
    {
        using var k = new EconomyKit();
        // Both tracks stand 10 short, so the 20 points of this run would clear either one; the
        // friends track staying at 990 shows that it was not fed.
        ProfileStore.WriteInt("levelClearScoreBronze", 990);
        ProfileStore.WriteInt("levelClearScore", 990);
        k.Hub.LeaderboardPanelBronzeButton();
        k.StartRun();
        Assert.True(UIHandler.isBronzePlay);
        UIHandler.scoreInt = 20;
        k.DieAndCountUp();

        Assert.Equal(2, EconomyKit.Int("levelBronze", 1));
        Assert.Equal(1050, EconomyKit.Int("levelClearTargetScoreBronze", 1000));
        Assert.Equal(1, EconomyKit.Int("level", 1));
        Assert.Equal(990, EconomyKit.Int("levelClearScore"));
        Assert.True(k.Hub.resultPanelChampionTag.ActiveSelf);

        // Back on the friends board, the next run is a normal one again.
        k.Click(k.Hub.doneButton.gameObject);
        // The board has to be chosen before StartRun, since that is what settles the track for the
        // run.
        k.Hub.LeaderboardPanelFriendsButton();
        k.StartRun();
        Assert.False(UIHandler.isBronzePlay);
    }
}
