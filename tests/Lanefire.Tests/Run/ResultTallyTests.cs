/*
 * Checks the result screen's arithmetic and its count-up: distance, kill points, bonus, car
 * multiplier, high score, coins and the ads after a run. OpenResults fills the static counters,
 * opens the screen and cancels its timer, so that CountUp or a test can call ScoreFilllAnimation
 * step by step. Storing happens at different moments: coins and a beaten best on opening, the high
 * score label only by the end of the count. Pure rules such as KillBonus are checked straight from
 * tables.
 */
using Lanefire.Core;
using Lanefire.Goals;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Run;

public class ResultTallyTests
{
    /// <summary>Puts a finished run's numbers in place and opens the result screen without its own timer.</summary>
    private static void OpenResults(EconomyKit k, int score, int kills, int coins = 0)
    {
        UIHandler.scoreInt = score;
        UIHandler.killScore = kills;
        UIHandler.coinInt = coins;
        k.Hub.WaitForResult();
        // Without this the screen's own timer would add calls between the test's, and the steps
        // could not be counted.
        k.Hub.CancelInvoke(nameof(UIHandler.ScoreFilllAnimation));
    }

    /// <summary>Calls the count-up until it stops itself; returns how many calls it took.</summary>
    private static int CountUp(UIHandler h)
    {
        int calls = 0;
        // The done button becoming usable marks the end of the count. The limit of 100 calls keeps
        // a tally that never ends from hanging the test, and a screen already finished returns 0.
        while (!h.doneButton.interactable && calls < 100) { h.ScoreFilllAnimation(); calls++; }
        return calls;
    }

    [Fact]
    public void CarThreeWorkedExampleEndsAtTheTotalWithTheMultiplierAndBonus()
    {
        using var k = new EconomyKit();
        // Car 3 multiplies by 1.2, so 1000 points gain 200. Distance is 1000 - 300 = 700, worked
        // out before the gain, and the kill bonus for 700 and 300 is 1, which makes 1200 + 1 =
        // 1201.
        ProfileStore.WriteText("Car3_Unlocked", "yes");
        ProfileStore.WriteInt("CarSelected", 3);
        k.StartRun();
        UIHandler.scoreInt = 1000;
        UIHandler.killScore = 300;
        k.DieAndCountUp();

        var h = k.Hub;
        Assert.Equal(200, h.carScoreOffset);
        Assert.Equal(1200, UIHandler.scoreInt);
        Assert.Equal("700m", h.resultPanelDistanceDynamicText.text);
        Assert.Equal("300", h.resultPanelKillScoreDynamicText.text);
        Assert.Equal("1", h.resultPanelBonusDynamicText.text);
        Assert.Equal("1201", h.resultPanelTotalScoreText.text);
        Assert.Equal(1201, EconomyKit.Int("highScore"));
        Assert.Equal("1201", h.resultPanelHighScoreDynamicText.text);
        Assert.Equal(UIHandler.HighScoreFinalColor, h.resultPanelHighScoreDynamicText.color);
        Assert.True(h.doneButton.interactable);
        Assert.True(h.bragButton.interactable);
        // The achievement gathers metres driven, so it gets 700 and not the 1200 of the multiplied
        // score.
        Assert.Equal(700, EconomyKit.Int("Acm_Globetrotter"));
    }

    [Fact]
    public void AFinishedGlobetrotterAtMinusOneIsLeftAloneByTheTally()
    {
        using var k = new EconomyKit();
        // -1 stands for finished. Adding the distance to it would give 999 and turn a finished
        // achievement back into one in progress.
        ProfileStore.WriteInt("Acm_Globetrotter", -1);
        k.StartRun();
        UIHandler.scoreInt = 1000;
        k.DieAndCountUp();
        Assert.Equal(-1, EconomyKit.Int("Acm_Globetrotter"));
    }

    [Fact]
    public void RowsCountUpInTrebledStepsAndTheTotalOvershootsBeforeSettling()
    {
        using var k = new EconomyKit();
        OpenResults(k, 100, 0);
        var h = k.Hub;
        Assert.False(h.doneButton.interactable);
        Assert.Equal("0m", h.resultPanelDistanceDynamicText.text);
        Assert.Equal(UIHandler.HighScoreCountingColor, h.resultPanelHighScoreDynamicText.color);

        var rows = new List<string>();
        var totals = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            h.ScoreFilllAnimation();
            rows.Add(h.resultPanelDistanceDynamicText.text);
            totals.Add(h.resultPanelTotalScoreText.text);
        }
        Assert.Equal(new[] { "3m", "9m", "27m", "81m", "100m" }, rows);
        // The total adds up the steps, 3 + 9 + 27 + 81 = 120, and so passes 100 while the row is
        // still at 81. The fifth step reaches the end of the row and sets the total to its true
        // value.
        Assert.Equal(new[] { "3", "12", "39", "120", "100" }, totals);

        // No kills: the kill and the bonus phases each end on their first call.
        Assert.Equal(2, CountUp(h));
        Assert.Equal("0", h.resultPanelKillScoreDynamicText.text);
        Assert.Equal("0", h.resultPanelBonusDynamicText.text);
        Assert.Equal("100", h.resultPanelTotalScoreText.text);
        int before = totals.Count;
        h.ScoreFilllAnimation(); // once finished, further calls change nothing
        Assert.Equal("100", h.resultPanelTotalScoreText.text);
        Assert.Equal(before, totals.Count);
    }

    /// <summary>
    /// The same 700 kill points earn 700 on a drive of 10 but only 1 on a drive of 5000. No
    /// distance or no kills gives no bonus.
    /// </summary>
    [Theory]
    // distance, kill points, bonus
    [InlineData(700, 300, 1)]
    [InlineData(100, 0, 0)]
    [InlineData(0, 50, 0)]
    [InlineData(10, 700, 700)]
    [InlineData(5000, 700, 1)]
    public void KillBonusRewardsManyKillsOnAShortDrive(int distance, int kills, int bonus)
        => Assert.Equal(bonus, UIHandler.KillBonus(distance, kills));

    /// <summary>
    /// Fractions of a point are dropped: 999 × 1.9 = 1898.1 adds 899, and 7 × 1.5 = 10.5 adds 3.
    /// </summary>
    [Theory]
    // score, multiplier, points added
    [InlineData(1000, 1.0f, 0)]
    [InlineData(1000, 1.2f, 200)]
    [InlineData(1000, 1.3f, 300)] // 1000 × 1.3f is 1299.99… in floats: still 300
    [InlineData(999, 1.9f, 899)]
    [InlineData(7, 1.5f, 3)]
    public void CarMultiplierAddsWholePoints(int score, float multiplier, int offset)
        => Assert.Equal(offset, UIHandler.CarScoreOffsetFor(score, multiplier));

    [Fact]
    public void HighScoreShowsTheOldBestWhileCountingAndOnlyRises()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("highScore", 5000);
        OpenResults(k, 800, 100);
        Assert.Equal("5000", k.Hub.resultPanelHighScoreDynamicText.text);
        CountUp(k.Hub);
        Assert.Equal(5000, EconomyKit.Int("highScore"));
        Assert.Equal("5000", k.Hub.resultPanelHighScoreDynamicText.text);

        // The second result beats the best, yet the label must keep the old 5000 until the count
        // ends and only then show 6000.
        OpenResults(k, 6000, 0);
        Assert.Equal("5000", k.Hub.resultPanelHighScoreDynamicText.text);
        CountUp(k.Hub);
        Assert.Equal("6000", k.Hub.resultPanelHighScoreDynamicText.text);
        Assert.Equal(6000, EconomyKit.Int("highScore"));
    }

    [Fact]
    public void BeatingTheBestWithoutBonusStillCompletesTheHighScoreMission()
    {
        using var k = new EconomyKit();
        var mm = k.Hub.missionManager;
        // Looks for the first of 80 mission sets that has a high score mission. SlotOf gives 0
        // when a set has none, and FirstOrDefault also gives 0 when no set matches, so the check
        // below stops the test before it uses a set that does not exist.
        int set = Enumerable.Range(1, 80).FirstOrDefault(n => mm.SlotOf(n, MissionKind.HighScore) != 0);
        Assert.NotEqual(0, set);
        ProfileStore.WriteInt("MissionIndex", set);
        int slot = mm.SlotOf(set, MissionKind.HighScore);
        ProfileStore.WriteInt("highScore", 300);

        OpenResults(k, 400, 0); // no kills, so no bonus: the stored best was raised on opening
        CountUp(k.Hub);
        Assert.True(MissionManager.IsSlotDone(slot));
    }

    [Fact]
    public void RunCoinsAreBankedWhenTheScreenOpensAndShownInTheirRow()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("coins", 40);
        OpenResults(k, 200, 0, coins: 37);
        // 40 + 37 = 77 is already stored here, before any count-up call, so leaving the screen
        // early cannot lose the coins.
        Assert.Equal(77, EconomyKit.Int("coins"));
        Assert.Equal("37", k.Hub.resultPanelDoubleCoinsText.text);
        Assert.True(k.Hub.resultsPanel.ActiveSelf);
        Assert.True(k.Hub.gamePlayPanel.ActiveSelf);
    }

    [Fact]
    public void AfterRunAdsAreTriedOnTheFirstAndEveryThirdResultWithNetwork()
    {
        using var k = new EconomyKit();
        var tried = new List<bool>();
        for (int run = 1; run <= 8; run++)
        {
            // Results without network do not move the cadence.
            k.S.World.InternetReachable = run != 3;
            // The counter is compared around the whole result, from opening to the end of the
            // count, so the attempt is noticed at whichever of the two it happens.
            int before = k.Hub.afterRunAdTries;
            OpenResults(k, 50, 0);
            CountUp(k.Hub);
            tried.Add(k.Hub.afterRunAdTries > before);
        }
        // Results with network: runs 1 2 4 5 6 7 8 are the 1st … 7th; ads on the 1st, 4th and 7th.
        Assert.Equal(new[] { true, false, false, false, true, false, false, true }, tried);
    }
}
