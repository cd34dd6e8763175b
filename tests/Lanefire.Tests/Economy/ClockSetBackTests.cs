/*
 * Moves the simulated device clock forward, back and across time zones, and checks that keys,
 * daily videos and the daily challenge are not paid out twice for it. Each test sets the clock
 * through SimClock, lets the game notice by stepping the host or running MenuStartUp, and then
 * reads the balances. ClockMark is the game's own idea of the time: it does not follow a clock
 * that is set back, yet it must go on counting playing time.
 */
using Lanefire.Core;
using Lanefire.Goals;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Economy;

/// <summary>A device clock moved back and forth pays each key, day's videos and daily challenge once.</summary>
public class ClockSetBackTests
{
    private static readonly DateTime Noon = EconomyKit.Noon;

    /// <summary>Watches videos of one kind for as long as the panel's earn button lets a player.</summary>
    private static int WatchWhileOpen(EconomyKit k, GameObjectPicker panel, Action earn)
    {
        int watched = 0;
        // The earn button is the limit under test; the cap of 50 only ends the loop if the button
        // never closes.
        while (watched < 50 && UIHandler.EarnButtonOf(panel(k.Hub)) is { interactable: true })
        {
            earn();
            watched++;
        }
        return watched;
    }

    private delegate Lanefire.Engine.GameObject GameObjectPicker(UIHandler hub);

    [Fact]
    public void AClockAlternatingBetweenTwoDaysOpensEachDaysVideosOnce()
    {
        using var k = new EconomyKit();
        int coins = 0, gems = 0;
        for (int swing = 0; swing < 8; swing++)
        {
            // Even swings fall on the first day and odd ones on the next, each three minutes later
            // than the last, so each day is visited four times.
            k.S.SimClock.Set((swing % 2 == 0 ? Noon : Noon.AddDays(1)).AddMinutes(swing * 3));
            k.Hub.MenuStartUp();
            k.S.Host.Step();
            coins += WatchWhileOpen(k, h => h.buyCoinsPanel, k.Hub.EarnedCoins);
            gems += WatchWhileOpen(k, h => h.buyGemsPanel, k.Hub.EarnedGems);
        }
        // Two calendar days were seen, so two daily limits are due, however often the clock
        // returned to either day.
        Assert.Equal(2 * UIHandler.DailyEarnLimit, coins);
        Assert.Equal(2 * UIHandler.DailyEarnLimit, gems);
    }

    [Fact]
    public void KeysSetBackTwoDaysAndRightAgainComeBackOnTheirOwnTime()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("key", 1);
        ProfileStore.WriteText("lastTime", UIHandler.DateText(k.S.World.Clock.Now));
        k.S.Host.Step();
        // This moment is when the ten-minute wait began; the later clock settings are measured
        // from it.
        var right = k.S.World.Clock.Now;
        k.S.SimClock.Set(right.AddDays(-2));
        k.S.Host.Step(30);
        Assert.Equal(1, EconomyKit.Int("key"));
        Assert.Equal("Replenish in 10:00", k.Hub.keyRefreshment.timerText.text); // the wait shown as the device reads
        k.S.SimClock.Set(right.AddMinutes(1));
        k.S.Host.Step();
        Assert.Equal(1, EconomyKit.Int("key"));
        // Ten and a half minutes after the start one wait is over, so exactly one key arrives: the
        // trip two days back neither paid a key nor restarted the wait.
        k.S.SimClock.Set(right.AddMinutes(10.5));
        k.S.Host.Step();
        Assert.Equal(2, EconomyKit.Int("key"));
    }

    [Fact]
    public void ADailyChallengeSetBackTwoDaysAndForwardAgainIsNotPaidAgain()
    {
        using var k = new EconomyKit();
        var clock = k.Hub.GetComponent<keyRefreshment2>();
        var now = k.S.World.Clock.Now;
        ProfileStore.WriteInt("challengeCount", 3);
        // A reference 30 hours old with a count of 3 makes the challenge payable now, and
        // completing it pays 300 coins.
        ProfileStore.WriteText("lastTime2", keyRefreshment2.ReferenceText(now - TimeSpan.FromHours(30)));
        k.S.Host.Step();
        int coins = EconomyKit.Int("coins");
        clock.dailyChallenengeCompleted();
        Assert.Equal(coins + 300, EconomyKit.Int("coins"));

        for (int swing = 0; swing < 4; swing++)
        {
            k.S.SimClock.Set(now.AddDays(-2));
            k.S.Host.Step();
            k.S.SimClock.Set(now.AddMinutes(3 * (swing + 1)));
            k.S.Host.Step();
            Assert.False(clock.isDailyChallegeActive);
            // Completing is tried although the challenge is inactive, so the method itself must
            // refuse to pay and not lean on its caller.
            clock.dailyChallenengeCompleted();
        }
        Assert.Equal(coins + 300, EconomyKit.Int("coins"));
        Assert.Equal(4, EconomyKit.Int("challengeCount"));
        // The last swing ends 12 minutes after the start, about 30 h 12 min after the stored
        // reference; 17 h 48 min then remain to the 48-hour point, hence "17:".
        Assert.StartsWith("Day 4 will start in 17:", clock.timerText.text);
    }

    [Fact]
    public void AMarkLeftByAClockFarAheadStillCountsThePlayingTime()
    {
        using var k = new EconomyKit();
        k.S.SimClock.Set(new DateTime(2100, 1, 1, 12, 0, 0));
        k.S.Host.Step();
        Assert.Equal(new DateTime(2100, 1, 1, 12, 0, 0), ClockMark.Now, TimeSpan.FromSeconds(1));
        ProfileStore.WriteInt("key", 2);
        // The wait starts from a mark in 2100. Measured against the corrected device clock, the
        // next key would be decades away.
        ProfileStore.WriteText("lastTime", UIHandler.DateText(ClockMark.Now));
        k.S.SimClock.Set(Noon.AddHours(1)); // put right again
        // One second more than the ten-minute wait, all of it playing time, must bring the count
        // from 2 to 3.
        k.S.Host.Advance(601);
        Assert.Equal(3, EconomyKit.Int("key"));
    }

    [Fact]
    public void AMoveWestAcrossMidnightDoesNotOpenTheSameDayTwice()
    {
        using var k = new EconomyKit();
        k.S.SimClock.MoveToZone(TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(2), "east", "east"));
        // 01:00 on 16 June at two hours east is 23:00 UTC on 15 June, so the move to eight hours
        // west changes the local date without moving the instant.
        k.S.SimClock.Set(new DateTime(2026, 6, 16, 1, 0, 0));
        k.Hub.MenuStartUp();
        int coins = WatchWhileOpen(k, h => h.buyCoinsPanel, k.Hub.EarnedCoins);
        k.S.SimClock.MoveToZone(TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-8), "west", "west")); // 15 June, 15:00
        k.Hub.MenuStartUp();
        coins += WatchWhileOpen(k, h => h.buyCoinsPanel, k.Hub.EarnedCoins);
        k.S.SimClock.Skip(TimeSpan.FromHours(10)); // 16 June again, here
        k.Hub.MenuStartUp();
        coins += WatchWhileOpen(k, h => h.buyCoinsPanel, k.Hub.EarnedCoins);
        // The three visits read 16, 15 and again 16 June on the local calendar, yet together they
        // may pay only a single day's limit.
        Assert.Equal(UIHandler.DailyEarnLimit, coins);
        Assert.True(ClockMark.UtcNow <= k.S.World.Clock.UtcNow.AddSeconds(1)); // a zone is no clock set back
    }
}
