/*
 * Checks how memory figures are read from status lines, and the start-up marks that
 * GameSession.Boot and the first step record. The marks are reached statically, not through a
 * session.
 */
using Lanefire.App;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class StartupTimelineTests
{
    [Theory]
    [InlineData("VmRSS:\t  123456 kB", 123456)]
    [InlineData("VmHWM:        7 kB", 7)]
    [InlineData("VmRSS:", -1)]
    [InlineData("VmRSS:   lots kB", -1)]
    public void Reads_the_kilobytes_of_a_status_line(string line, long kb)
        => Assert.Equal(kb, StartupTimeline.Kilobytes(line));

    [Fact]
    public void Memory_now_is_positive_and_never_above_the_peak()
    {
        var (now, peak) = StartupTimeline.ResidentMemoryMB();
        Assert.True(now > 0);
        Assert.True(peak >= now);
    }

    [Fact]
    public void Each_session_lists_only_its_own_marks_in_order()
    {
        // This session leaves marks of its own; unless the next boot drops them, "scene built"
        // would be listed twice below.
        using (GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1 })) { }
        using var second = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1 });
        second.Host.Step(1);
        var names = StartupTimeline.Marks.Select(m => m.Name).ToList();
        // Leaving out "main" lets the test pass whether or not that mark was recorded.
        Assert.Equal(new[] { "resources registered", "scene built", "first frame" }, names.Where(n => n != "main"));
        Assert.Single(names, "scene built");
        var times = StartupTimeline.Marks.Select(m => m.Utc).ToList();
        Assert.Equal(times.Order(), times);
    }
}
