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
    // last played, now, reset
    [InlineData(2, 2026, 3, 2026, true)]
    [InlineData(12, 2025, 1, 2026, true)]
    [InlineData(6, 2025, 6, 2026, true)]
    [InlineData(3, 2026, 3, 2026, false)]
    public void FirstStartUpOfANewMonthStartsScoresAndLevelsAgain(int lastMonth, int lastYear, int month, int year, bool reset)
    {
        using var s = Boot(new DateTime(year, month, 1, 9, 0, 0));
        PlayedIn(lastMonth, lastYear);
        s.Hub.MenuStartUp();
        foreach (var (key, played, resetTo) in Tracks)
            Assert.Equal(reset ? resetTo : played, ProfileStore.ReadInt(key, -1));
        Assert.Equal(month, ProfileStore.ReadInt("previousMonth"));
        Assert.Equal(year, ProfileStore.ReadInt("previousYear"));

        // A second start-up the same day leaves the new month's play alone.
        ProfileStore.WriteInt("highScore", 500);
        s.Hub.MenuStartUp();
        Assert.Equal(500, ProfileStore.ReadInt("highScore"));
    }

    [Fact]
    public void FirstEverStartUpRecordsTheMonthAndResetsNothing()
    {
        using var s = Boot(new DateTime(2026, 3, 31, 23, 59, 0));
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
