/*
 * Exercises the daily challenge clock, the keyRefreshment2 component on the hub. Its state lives
 * in two ProfileStore entries: challengeCount holds the day, lastTime2 the reference instant. From
 * day 2 on, a challenge is open between 24 and 48 hours after the reference; day 1 is open without
 * a countdown. Tests write the entries or move the simulated clock, then step the host, since the
 * open flag and the timer line are refreshed by a step.
 */
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Goals;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class DailyChallengeTests
{
    private static keyRefreshment2 Clock(GameSession s) => s.Hub.GetComponent<keyRefreshment2>();
    private static string Line(GameSession s) => Clock(s).timerText.text;

    /// <summary>The reward message: on the reward card when it has come up in its turn, else on the top pop-up queue.</summary>
    private static string RewardMessage(GameSession s)
    {
        var panel = s.Hub.keyDisplayPanelObj;
        // The card may need a few frames to come up, so this steps the host up to five times; a
        // clock that is not frozen moves on meanwhile.
        for (int i = 0; i < 5 && panel != null && !panel.ActiveSelf; i++) s.Host.Step();
        if (panel != null && panel.ActiveSelf) return panel.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text;
        // The newest message is last in the queue; with the queue empty, the text is read from the
        // pop-up panel itself.
        return s.Hub.topPopUpAnimationList.Count > 0 ? s.Hub.topPopUpAnimationList[^1] : s.Hub.topPopUpPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text;
    }

    /// <summary>Day <paramref name="day"/> with its reference instant <paramref name="sinceReference"/> ago.</summary>
    private static void AtDay(GameSession s, int day, TimeSpan sinceReference)
    {
        ProfileStore.WriteInt("challengeCount", day);
        ProfileStore.WriteText("lastTime2", keyRefreshment2.ReferenceText(s.World.Clock.Now - sinceReference));
        // Without this step the flag and line would still describe the entries from before the
        // write.
        s.Host.Step();
    }

    /// <summary>
    /// Keeps steps from moving the clock, so countdowns can be compared to the second; Skip still
    /// moves it.
    /// </summary>
    private static void Frozen(GameSession s) => s.SimClock.Frozen = true;

    [Fact]
    public void NewPlayerHasDayOneOpenAndItsCompletionOpensDayTwoAtOnce()
    {
        using var s = Boot();
        s.Host.Step();
        Assert.Equal("Day 1", Line(s));
        Assert.True(Clock(s).isDailyChallegeActive);

        Clock(s).dailyChallenengeCompleted();
        Assert.Equal("Daily Challenge 1 Completed\nGet 100 coins", RewardMessage(s));
        Assert.Equal(100, ProfileStore.ReadInt("coins"));
        Assert.Equal("100", s.Hub.coinTopBarText.text);
        Assert.Equal(2, ProfileStore.ReadInt("challengeCount"));
        s.Host.Step();
        Assert.True(Clock(s).isDailyChallegeActive);
        // Day 2 starts with its full 24 hours. The clock is running here, so only the start of the
        // text is compared.
        Assert.StartsWith("Day 2 will expire in 23:59:5", Line(s));
    }

    [Fact]
    public void AReferenceStoredByAClockFarAheadClosesTheChallengeForADayNotUntilThatDate()
    {
        using var s = Boot();
        Frozen(s);
        ProfileStore.WriteInt("challengeCount", 3);
        // Kept as it is, this reference would hold day 3 shut until 2100. It is replaced by the
        // present time instead, so the wait is 24 hours; after 25, one hour of the window is used
        // and 23 remain.
        ProfileStore.WriteText("lastTime2", keyRefreshment2.ReferenceText(new DateTime(2100, 1, 1)));
        s.Host.Step();
        Assert.False(Clock(s).isDailyChallegeActive);
        Assert.Equal(keyRefreshment2.ReferenceText(s.World.Clock.Now), ProfileStore.ReadText("lastTime2"));
        s.SimClock.Skip(TimeSpan.FromHours(25));
        s.Host.Step();
        Assert.True(Clock(s).isDailyChallegeActive);
        Assert.Equal("Day 3 will expire in 23:00:00", Line(s));
    }

    [Fact]
    public void DayCompletedMidWindowOpensTheNextWhenItWouldHaveClosed()
    {
        using var s = Boot();
        Frozen(s);
        AtDay(s, 3, TimeSpan.FromHours(24 + 10));   // day 3 opened ten hours ago
        Assert.True(Clock(s).isDailyChallegeActive);
        // Completion moves the reference on by a day. It is then 10 hours old instead of 34, which
        // leaves 14 hours until day 4 opens, the moment day 3 would have closed.
        Clock(s).dailyChallenengeCompleted();
        Assert.Equal(300, ProfileStore.ReadInt("coins"));
        s.Host.Step();
        Assert.False(Clock(s).isDailyChallegeActive);
        Assert.Equal("Day 4 will start in 14:00:00", Line(s));

        // The extra second carries the clock past the opening moment, leaving 23:59:59 of the
        // window.
        s.SimClock.Skip(TimeSpan.FromHours(14) + TimeSpan.FromSeconds(1));
        s.Host.Step();
        Assert.True(Clock(s).isDailyChallegeActive);
        Assert.StartsWith("Day 4 will expire in 23:59:5", Line(s));
    }

    [Fact]
    public void MissedDayStepsBackOneDayPerVisitDownToOne()
    {
        using var s = Boot();
        AtDay(s, 4, TimeSpan.FromHours(30));
        // The reference is now 30 + 72 = 102 hours old, well past the 48 at which the window
        // closes.
        s.SimClock.Skip(TimeSpan.FromDays(3));
        s.Host.Step();
        Assert.Equal(3, ProfileStore.ReadInt("challengeCount"));
        // The step before took the day back; after this one the flag and line show day 3 open with
        // a fresh window.
        s.Host.Step();
        Assert.True(Clock(s).isDailyChallegeActive);
        Assert.StartsWith("Day 3 will expire in 23:59:5", Line(s));

        // Two rounds bring day 3 down to 1, and the other two show that it stops there. Each round
        // takes two steps, as above.
        for (int i = 0; i < 4; i++)
        {
            s.SimClock.Skip(TimeSpan.FromDays(5));
            s.Host.Step(2);
        }
        Assert.Equal(1, ProfileStore.ReadInt("challengeCount"));
        Assert.Equal("Day 1", Line(s));
    }

    [Fact]
    public void DayFiveAndLaterPayGemsAndTheDayStays()
    {
        using var s = Boot();
        Frozen(s);
        AtDay(s, 5, TimeSpan.FromHours(30));
        Clock(s).dailyChallenengeCompleted();
        Assert.Equal("Daily Challenge 5 Completed\nGet 5 gems", RewardMessage(s));
        // Days 1 to 4 pay 100 coins times the day, as the 100 and 300 above show for days 1 and 3;
        // day 5 adds 5 gems to the starting 25.
        Assert.Equal(30, ProfileStore.ReadInt("gems", 25));
        Assert.Equal(5, ProfileStore.ReadInt("challengeCount"));
        s.Host.Step();
        Assert.StartsWith("Day 5 will start in", Line(s));
    }

    [Fact]
    public void ClosedChallengeCannotBeCompleted()
    {
        using var s = Boot();
        Frozen(s);
        // Five hours after the reference the window is still 19 hours away, so the call must leave
        // coins and day alone.
        AtDay(s, 3, TimeSpan.FromHours(5));
        Assert.False(Clock(s).isDailyChallegeActive);
        Clock(s).dailyChallenengeCompleted();
        Assert.Equal(0, ProfileStore.ReadInt("coins"));
        Assert.Equal(3, ProfileStore.ReadInt("challengeCount"));
    }

    [Fact]
    public void TwoHitsInOneStepPayOnce()
    {
        using var s = Boot();
        Frozen(s);
        s.Host.Step();
        Clock(s).dailyChallenengeCompleted();
        // No step runs between the calls, yet the second must not count as day 2: that would bring
        // the coins to 300 and the day to 3.
        Clock(s).dailyChallenengeCompleted();
        Assert.Equal(100, ProfileStore.ReadInt("coins"));
        Assert.Equal(2, ProfileStore.ReadInt("challengeCount"));
    }

    [Fact]
    public void CompletionCountsForTheDailyChallengeMission()
    {
        using var s = Boot();
        AtSet(8);
        // Day 1 opens with this step, so the completion is accepted without a prepared reference.
        s.Host.Step();
        Clock(s).dailyChallenengeCompleted();
        Assert.Equal("yes", Flag(1));
    }

    [Fact]
    public void OldDateTimeReferenceIsReplacedAndTheDayWaits()
    {
        using var s = Boot();
        Frozen(s);
        ProfileStore.WriteInt("challengeCount", 2);
        // A date and time does not parse as the time span the clock stores, so the present is
        // written instead. Day 2 is kept but has to wait a full 24 hours.
        ProfileStore.WriteText("lastTime2", "2026-06-01 08:00:00");
        s.Host.Step();
        Assert.Equal(keyRefreshment2.ReferenceText(s.World.Clock.Now), ProfileStore.ReadText("lastTime2"));
        Assert.False(Clock(s).isDailyChallegeActive);
        Assert.StartsWith("Day 2 will start in", Line(s));
    }

    [Fact]
    public void TilesHighlightTodayAndCheckThePastDays()
    {
        using var s = Boot();
        Frozen(s);
        // Thirty hours lies inside the window, so day 3 is today's tile: white and enlarged, with
        // days 1 and 2 checked off.
        AtDay(s, 3, TimeSpan.FromHours(30));
        var tiles = Clock(s).parentObj.transform;
        for (int d = 1; d <= 5; d++)
        {
            var tile = tiles.Find(d.ToString());
            Assert.Equal(d == 3 ? Color.White : new Color(0, 0, 1, 1), tile.gameObject.GetComponent<UIImage>().color);
            Assert.Equal(d == 3 ? 1.15f : 1f, tile.localScale.Y);
            Assert.Equal(d < 3, tile.Find("Check").gameObject.ActiveSelf);
        }
        AtDay(s, 3, TimeSpan.FromHours(3));   // closed: no tile is today's
        Assert.Equal(new Color(0, 0, 1, 1), tiles.Find("3").gameObject.GetComponent<UIImage>().color);
    }

    [Fact]
    public void FirstStartCreatesTheClockEntries()
    {
        using var s = Boot();
        // The fallback of 9 differs from the expected 1, so an entry that was never written fails
        // the test.
        Assert.Equal(1, ProfileStore.ReadInt("challengeCount", 9));
        Assert.True(TimeSpan.TryParse(ProfileStore.ReadText("lastTime2"), out var r));
        // The reference is stored as a time span whose ticks equal those of the date; one second
        // is allowed for the boot.
        Assert.InRange(r.Ticks, Noon.Ticks, Noon.Ticks + TimeSpan.TicksPerSecond);
    }
}
