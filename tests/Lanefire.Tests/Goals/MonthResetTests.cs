using Lanefire.Core;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class MonthResetTests
{
    private static readonly (string key, int played, int reset)[] Tracks =
    {
        ("highScore", 48000, 0),
        ("level", 9, 1), ("levelClearScore", 700, 0), ("levelClearTargetScore", 1400, 1000),
        ("levelBronze", 4, 1), ("levelClearScoreBronze", 300, 0), ("levelClearTargetScoreBronze", 1200, 1000),
    };

    private static void PlayedIn(int month, int year)
    {
        ProfileStore.WriteInt("previousMonth", month);
        ProfileStore.WriteInt("previousYear", year);
        foreach (var (key, played, _) in Tracks) ProfileStore.WriteInt(key, played);
    }

    [Theory]
    // last played, now (UTC), reset
    [InlineData(2, 2026, 3, 2026, true)]
    [InlineData(12, 2025, 1, 2026, true)]
    [InlineData(6, 2025, 6, 2026, true)]
    [InlineData(3, 2026, 3, 2026, false)]
    [InlineData(6, 2026, 1, 1971, false)]   // a clock set back: nothing starts again, the latest month stays
    [InlineData(6, 2026, 5, 2026, false)]
    public void OnlyAMonthPastTheLatestOneSeenStartsScoresAndLevelsAgain(int lastMonth, int lastYear, int month, int year, bool reset)
    {
        using var s = Boot();
        s.SimClock.MoveToZone(TimeZoneInfo.Utc);
        s.SimClock.Set(new DateTime(year, month, 1, 9, 0, 0));
        PlayedIn(lastMonth, lastYear);
        s.Hub.MenuStartUp();
        foreach (var (key, played, resetTo) in Tracks)
            Assert.Equal(reset ? resetTo : played, ProfileStore.ReadInt(key, -1));
        Assert.Equal(reset ? month : lastMonth, ProfileStore.ReadInt("previousMonth"));
        Assert.Equal(reset ? year : lastYear, ProfileStore.ReadInt("previousYear"));

        // A second start-up the same day leaves the new month's play alone.
        ProfileStore.WriteInt("highScore", 500);
        s.Hub.MenuStartUp();
        Assert.Equal(500, ProfileStore.ReadInt("highScore"));
    }

    [Fact]
    public void OneStartUnder1971AndOneAtTheRightTimeKeepTheMonthsWork()
    {
        using var s = Boot();
        s.SimClock.MoveToZone(TimeZoneInfo.Utc);
        s.SimClock.Set(new DateTime(2026, 6, 20, 12, 0, 0));
        PlayedIn(6, 2026);
        s.SimClock.Set(new DateTime(1971, 1, 1, 0, 0, 5));
        s.Hub.MenuStartUp();
        s.SimClock.Set(new DateTime(2026, 6, 20, 12, 5, 0));
        s.Hub.MenuStartUp();
        foreach (var (key, played, _) in Tracks) Assert.Equal(played, ProfileStore.ReadInt(key, -1));
        s.SimClock.Set(new DateTime(2026, 7, 1, 0, 0, 5));
        s.Hub.MenuStartUp();
        Assert.Equal(0, ProfileStore.ReadInt("highScore", -1));
    }

    [Theory]
    // zone (hours from UTC), month last seen, the instant of the start-up (UTC), reset
    [InlineData(10, 5, "2026-05-31T17:00:00", false)]  // Sydney on 1 June at 03:00: the boards are still in May
    [InlineData(10, 5, "2026-06-01T00:00:01", true)]
    [InlineData(-5, 5, "2026-06-01T01:00:00", true)]   // New York on 31 May at 20:00: the boards are in June
    [InlineData(-5, 5, "2026-05-31T23:59:59", false)]
    [InlineData(10, 6, "2026-05-31T18:00:00", false)]  // June stored in local terms by the old rule: no reset of its own...
    [InlineData(10, 6, "2026-06-01T09:00:00", false)]  // ...nor when the boards' June starts
    public void TheMonthIsTheBoardsUtcMonthWhateverTheZone(int hours, int lastMonth, string utc, bool reset)
    {
        using var s = Boot();
        s.SimClock.MoveToZone(TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(hours), "test", "test"));
        s.SimClock.SetUtc(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture));
        PlayedIn(lastMonth, 2026);
        s.Hub.MenuStartUp();
        Assert.Equal(reset ? 0 : 48000, ProfileStore.ReadInt("highScore", -1));
    }

    [Fact]
    public void FirstEverStartUpRecordsTheMonthAndResetsNothing()
    {
        using var s = Boot(new DateTime(2026, 3, 31, 23, 59, 0));
        s.SimClock.MoveToZone(TimeZoneInfo.Utc);
        s.SimClock.Set(new DateTime(2026, 3, 31, 23, 59, 0));
        Assert.Equal(3, ProfileStore.ReadInt("previousMonth"));
        Assert.Equal(2026, ProfileStore.ReadInt("previousYear"));
        ProfileStore.WriteInt("highScore", 900);
        s.SimClock.Set(new DateTime(2026, 4, 1, 0, 1, 0));
        s.Host.Step();
        Assert.Equal(900, ProfileStore.ReadInt("highScore"));   // only a start-up checks the month
        s.Hub.MenuStartUp();
        Assert.Equal(0, ProfileStore.ReadInt("highScore"));
        Assert.Equal(4, ProfileStore.ReadInt("previousMonth"));
    }
}
