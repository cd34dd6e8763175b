/*
 * Tests the countdown that gives back one key for each ten minutes passed, up to a stock of six.
 * The count and the start of the countdown are stored in ProfileStore, and the refill is worked
 * out from the clock on a frame, so most tests plant both values, move the simulated clock and
 * step the host once. Further cases cover a clock that jumps, a game closed in between and a level
 * clear that fills the stock.
 */
using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Economy;

public class KeyTimerTests
{
    /// <summary>The clock stopped on the hour and a countdown begun <paramref name="ago"/>.</summary>
    private static void Counting(EconomyKit k, int keys, TimeSpan ago)
    {
        // The clock is set and then frozen, so stepping the host adds no time and the expected
        // countdowns are exact to the second. Only Set and Skip move it from here on.
        k.S.SimClock.Set(EconomyKit.Noon);
        k.S.SimClock.Frozen = true;
        ProfileStore.WriteInt("key", keys);
        ProfileStore.WriteText("lastTime", UIHandler.DateText(EconomyKit.Noon - ago));
    }

    [Theory]
    // keys, seconds since the interval began, keys after one frame
    [InlineData(5, 600, 5)]        // exactly ten minutes: not yet
    [InlineData(5, 601, 6)]
    [InlineData(3, 35 * 60, 6)]    // three whole intervals (35 > 10, 25 > 10, 15 > 10)
    [InlineData(2, 25 * 60, 4)]
    [InlineData(0, 2 * 3600, 6)]   // closed for two hours
    [InlineData(1, 3 * 365 * 86400, 6)]
    public void KeysComeBackOnePerWholeIntervalUpToSix(int keys, int secondsAgo, int after)
    {
        using var k = new EconomyKit();
        Counting(k, keys, TimeSpan.FromSeconds(secondsAgo));
        k.S.Host.Step();
        Assert.Equal(after, EconomyKit.Int("key"));
        // Without a new key the start time must not be rewritten, so it is checked only when the
        // stock grew.
        if (after > keys)
        {
            Assert.Equal(after.ToString(), k.Hub.keyTopBarText.text);
            Assert.Equal(UIHandler.DateText(EconomyKit.Noon), ProfileStore.ReadText("lastTime")); // the rest is dropped
        }
        // Three outcomes: a stock of six shows "Full", a refill restarts the countdown at ten
        // minutes, and otherwise the time already waited is taken off. Row (2, 25 min) gains two
        // keys and shows 10:00, while row (5, 600 s) gains none and shows zero time left.
        Assert.Equal(after == 6 ? "Full" : KeyRefreshment.CountdownText(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(after > keys ? 0 : secondsAgo)),
            k.Hub.keyRefreshment.timerText.text);
    }

    [Fact]
    public void TheCountdownShowsMinutesAndSecondsLeft()
    {
        using var k = new EconomyKit();
        Counting(k, 2, TimeSpan.FromSeconds(200));
        k.S.Host.Step();
        // 600 - 200 = 400 seconds, which is 6 minutes 40.
        Assert.Equal("Replenish in 06:40", k.Hub.keyRefreshment.timerText.text);
        k.S.SimClock.Skip(TimeSpan.FromSeconds(399));
        k.S.Host.Step();
        Assert.Equal("Replenish in 00:01", k.Hub.keyRefreshment.timerText.text);
        // 200 + 399 + 1.5 = 600.5 seconds, just past the interval, since exactly 600 does not yet
        // pay.
        k.S.SimClock.Skip(TimeSpan.FromSeconds(1.5));
        k.S.Host.Step();
        Assert.Equal(3, EconomyKit.Int("key"));
        Assert.Equal("Replenish in 10:00", k.Hub.keyRefreshment.timerText.text);
    }

    [Fact]
    public void AClockSetBackAndForwardAgainPaysNothingExtraAndTheWaitShownNeverExceedsTheInterval()
    {
        using var k = new EconomyKit();
        Counting(k, 2, TimeSpan.FromMinutes(4));
        k.S.SimClock.Set(EconomyKit.Noon - TimeSpan.FromHours(3)); // back three hours
        k.S.Host.Step();
        Assert.Equal(2, EconomyKit.Int("key"));
        Assert.Equal("Replenish in 10:00", k.Hub.keyRefreshment.timerText.text);
        // The start now lies in the future, but it is kept. Moving it to the set-back clock would
        // make the return to noon look like hours of waiting and pay out keys.
        Assert.Equal(UIHandler.DateText(EconomyKit.Noon - TimeSpan.FromMinutes(4)), ProfileStore.ReadText("lastTime"));

        k.S.SimClock.Set(EconomyKit.Noon + TimeSpan.FromMinutes(1)); // and forward again: five minutes since the start
        k.S.Host.Step();
        Assert.Equal(2, EconomyKit.Int("key"));
        // The original start still counts: 4 minutes before noon plus 1 after makes 5 gone and 5
        // left.
        Assert.Equal("Replenish in 05:00", k.Hub.keyRefreshment.timerText.text);
    }

    [Fact]
    public void AStartTimeFromAClockFarAheadDoesNotLockTheKeysAway()
    {
        using var k = new EconomyKit();
        Counting(k, 2, TimeSpan.Zero);
        // Unlike the three-hour step back, a start this far ahead is replaced by the current time.
        // Kept as it was, it would hold back the next key for decades.
        ProfileStore.WriteText("lastTime", UIHandler.DateText(new DateTime(2100, 1, 1, 12, 0, 0)));
        k.S.Host.Step();
        Assert.Equal(UIHandler.DateText(EconomyKit.Noon), ProfileStore.ReadText("lastTime"));
        Assert.Equal("Replenish in 10:00", k.Hub.keyRefreshment.timerText.text);
        k.S.SimClock.Skip(TimeSpan.FromMinutes(10.5));
        k.S.Host.Step();
        Assert.Equal(3, EconomyKit.Int("key"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    [InlineData(9, 6)]
    public void TheSixIconsShowTheStockAndTheCountShowsAll(int keys, int iconsShown)
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("key", keys);
        // Called directly with no frame in between, so the icons are drawn from exactly the
        // planted stock.
        k.Hub.keyRefreshment.RefreshKeyInfo();
        var slots = k.Hub.keyRefreshment.keyParentTransform;
        int shown = 0;
        // The first child of each slot is the icon that is switched on or off. With 9 keys six
        // icons show, and the count text still says 9.
        for (int i = 0; i < slots.childCount; i++) if (slots.GetChild(i).GetChild(0).gameObject.ActiveSelf) shown++;
        Assert.Equal(iconsShown, shown);
        Assert.Equal(keys.ToString(), k.Hub.keyRefreshment.keyText.text);
    }

    [Fact]
    public void KeysRefillWhileTheGameIsClosed()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-keys").FullName;
        try
        {
            // A data folder makes the profile outlive the session. The block disposes of the first
            // game before the next one boots from the same folder.
            using (var k = new EconomyKit(dataDir: dir))
            {
                k.StartRun();
                k.DieAndCountUp();
                k.Click(k.Hub.doneButton.gameObject);
                k.StartRun();
                k.DieAndCountUp();
                k.Click(k.Hub.doneButton.gameObject);
                Assert.Equal(4, EconomyKit.Int("key"));
            }
            // Back 25 minutes later: two whole intervals since the first key was spent.
            using (var k = new EconomyKit(dataDir: dir, clock: EconomyKit.Noon.AddMinutes(25)))
            {
                // 4 keys plus one each for 25 > 10 and 15 > 10 minutes gives 6.
                Assert.Equal(6, EconomyKit.Int("key"));
                Assert.Equal("Full", k.Hub.keyRefreshment.timerText.text);
            }
            using (var k = new EconomyKit(dataDir: dir, clock: EconomyKit.Noon.AddMinutes(40)))
                Assert.Equal(6, EconomyKit.Int("key"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ALevelClearFillsTheStockAndTheTimerRestsUntilTheNextSpend()
    {
        using var k = new EconomyKit();
        Counting(k, 2, TimeSpan.FromMinutes(3));
        // 999 + 10 passes the first target of 1000, so the level clears and the stock fills.
        ProfileStore.WriteInt("levelClearScore", 999);
        UIHandler.scoreInt = 10;
        k.Hub.WaitForResult();
        k.S.Host.Advance(1);
        Assert.Equal(6, EconomyKit.Int("key"));
        Assert.Equal("Full", k.Hub.keyRefreshment.timerText.text);
        // Half an hour would be worth several keys if the countdown still ran; a full stock must
        // stay at 6.
        k.S.SimClock.Skip(TimeSpan.FromMinutes(30));
        k.S.Host.Step();
        Assert.Equal(6, EconomyKit.Int("key"));
    }
}
