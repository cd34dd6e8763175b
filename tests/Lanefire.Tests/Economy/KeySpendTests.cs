/*
 * Follows a key from the press of play to the banked results: when it is taken, what it does to
 * the refill countdown, and what happens when there is none. Pressing play first runs an
 * animation, and only at its end is the key deducted and the road shown. Stock, countdown start
 * and coins are kept in ProfileStore, while the score and coins of the current run sit in static
 * fields of UIHandler that the results later bank.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Economy;

public class KeySpendTests
{
    [Fact]
    public void PlaySpendsOneKeyAfterTheAnimationAndStartsTheRefillFromAFullStock()
    {
        using var k = new EconomyKit();
        // Clicks through the session instead of PressPlay, which would step past the animation and
        // hide the state in between. The key must still be there while the animation runs.
        k.S.Click(k.Hub.menuPlayButton.gameObject);
        Assert.True(k.Hub.keyAnimaionPanel.ActiveSelf);
        Assert.Equal(6, EconomyKit.Int("key"));
        Assert.False(k.Hub.gamePlay.ActiveSelf);

        int frames = 0;
        // The limit of 300 frames turns an animation that never ends into a failed range check
        // instead of a hang.
        while (k.Hub.IsKeyAnimationRunning && frames < 300) { k.S.Host.Step(); frames++; }
        // A hundred steps at 0.01 s: about one second (60 frames), not one step per frame.
        Assert.InRange(frames, 58, 63);
        Assert.Equal(5, EconomyKit.Int("key"));
        Assert.Equal("5", k.Hub.keyTopBarText.text);
        Assert.True(k.Hub.gamePlay.ActiveSelf);
        Assert.True(k.Hub.startUpPanel.ActiveSelf);
        Assert.True(k.Hub.commonPanel.ActiveSelf);
        Assert.False(k.Hub.commonPanel.transform.GetChild(0).gameObject.ActiveSelf);
        Assert.False(k.Hub.learderboardsPanel.ActiveSelf);
        // The key image and the panel are back as they were for the next time.
        var key = k.Hub.keyAnimaionPanel.transform.GetChild(0).gameObject.GetComponent<UIImage>();
        Assert.Equal(1f, key.color.a);
        Assert.Equal(0.5f, k.Hub.keyAnimaionPanel.GetComponent<UIImage>().color.a, 3);

        // The countdown started at the moment the sixth key went.
        k.S.Host.Step();
        var started = UIHandler.ParseLocalDate(ProfileStore.ReadText("lastTime"), DateTime.MinValue);
        Assert.InRange((DeviceClock.Now - started).TotalSeconds, 0, 1);
    }

    [Fact]
    public void SpendingBelowAFullStockKeepsTheCountdownInProgress()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("key", 4);
        // Four minutes is less than the ten-minute interval, so no key comes back during the test
        // and the count goes from 4 to 3. The start time must survive, otherwise each run would
        // push the next refill further away.
        string running = UIHandler.DateText(EconomyKit.Noon.AddMinutes(-4));
        ProfileStore.WriteText("lastTime", running);
        k.PressPlay();
        Assert.Equal(3, EconomyKit.Int("key"));
        Assert.Equal(running, ProfileStore.ReadText("lastTime"));
    }

    [Fact]
    public void WithoutKeysPlayDoesNothing()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("key", 0);
        // Starting the countdown at noon rules out a refill during the test, which would make play
        // possible.
        ProfileStore.WriteText("lastTime", UIHandler.DateText(EconomyKit.Noon));
        k.S.Click(k.Hub.menuPlayButton.gameObject);
        // 150 frames is well over the roughly 60 the key animation takes, so a spend that had
        // started would show by now.
        k.S.Host.Step(150);
        Assert.False(k.Hub.keyAnimaionPanel.ActiveSelf);
        Assert.False(k.Hub.gamePlay.ActiveSelf);
        Assert.True(k.Hub.learderboardsPanel.ActiveSelf);
        Assert.Equal(0, EconomyKit.Int("key"));
    }

    [Fact]
    public void ALostSelectedCarFallsBackToTheFirstOne()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("CarSelected", 4);
        // Car 4 is selected but not unlocked; pressing play must write the selection back as 1.
        ProfileStore.WriteText("Car4_Unlocked", "no");
        k.PressPlay();
        Assert.Equal(1, EconomyKit.Int("CarSelected", 1));
    }

    [Fact]
    public void EveryRunPaysForItselfAndTheResultsBankTheRunsCoins()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("coins", 5);
        ProfileStore.WriteInt("gems", 0); // no revives: each death goes to the results
        for (int run = 1; run <= 3; run++)
        {
            k.StartRun();
            // The run's totals are set once it is under way, so its start cannot overwrite them.
            UIHandler.scoreInt = 100;
            UIHandler.coinInt = 10 * run;
            k.DieAndCountUp();
            k.Click(k.Hub.doneButton.gameObject);
            Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode);
        }
        // Three runs take 6 keys down to 3. The gathered score of 300 stays below the first level
        // target of 1000, so no level clear refills the stock.
        Assert.Equal(3, EconomyKit.Int("key"));
        Assert.Equal(5 + 10 + 20 + 30, EconomyKit.Int("coins"));
        Assert.Equal(0, EconomyKit.Int("gems", 25));
        Assert.Equal(300, EconomyKit.Int("levelClearScore"));
        Assert.Equal("65", k.Hub.coinTopBarText.text);
    }
}
