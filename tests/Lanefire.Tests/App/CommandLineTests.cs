/*
 * Checks what the game accepts at its start and how it refuses the rest. GameOptions.Parse returns
 * either options with a null error, or null with a usage text; GameSession.Boot takes the options
 * and throws StartupFailure with a single line when the data folder cannot be used. Screenshot
 * paths and the display are checked by calls of their own, before any play. The last class boots a
 * session on the real clock and measures its pace. Many cases use Linux paths such as /proc and
 * /dev/full to provoke failures.
 */
using Lanefire.App;
using Xunit;

namespace Lanefire.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void NoOptionsIsJustTheGame()
    {
        var o = GameOptions.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.False(o.Headless);
        Assert.False(o.Bot);
        // Without --seconds a run has no time limit, which is stored as infinity; typing Infinity
        // is refused all the same, as a case further down shows.
        Assert.True(double.IsPositiveInfinity(o.Seconds));
    }

    [Fact]
    public void AllOptionsParse()
    {
        // Switches without a value stand between options that take one, so a parser that let a
        // switch swallow the next word would fail here.
        var o = GameOptions.Parse(new[] { "--headless", "--seconds", "12.5", "--seed", "7", "--data-dir", "/tmp/x", "--bot", "--runs", "3",
            "--clock", "2026-06-15T12:00:00", "--screenshot", "a.png", "--summary", "--bench-scene", "--size", "600x900", "--over-sockets" }, out var error);
        Assert.Null(error);
        Assert.True(o.Headless && o.Bot && o.Summary && o.BenchScene && o.OverSockets);
        Assert.Equal(12.5, o.Seconds);
        Assert.Equal(7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(3, o.Runs);
        Assert.Equal(new DateTime(2026, 6, 15, 12, 0, 0), o.Clock);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal((600, 900), (o.Width, o.Height));
    }

    /// <summary>
    /// Covers a value missing at the end of the line, values that do not parse or are out of range,
    /// an unknown option, and two options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--runs", "0")]
    [InlineData("--clock", "yesterday")]
    [InlineData("--size", "10x10")]
    [InlineData("--frobnicate")]
    [InlineData("--realtime", "--clock", "2026-06-15")]   // the real clock or a given one, not both
    public void BadOptionsAreRefusedWithAReason(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains("usage:", error);
    }
}

public class BadStartTests
{
    /// <summary>
    /// These parse as numbers or dates, or nearly so, and need range checks of their own. 1e400
    /// overflows a double to infinity, NaN slips past a plain "less than" test, and 99999999999
    /// does not fit an int. The two clock values sit at the ends of what DateTime can hold, where
    /// moving the time would overflow.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "1e400")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "4e8")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--screenshot", "")]
    [InlineData("--size", "100000x100000")]
    [InlineData("--size", "480x99999999999")]
    [InlineData("--clock", "9999-12-31T23:59:58")]
    [InlineData("--clock", "0001-01-01")]
    [InlineData("--save-interval", "-1")]
    [InlineData("--scale", "0")]
    [InlineData("--scale", "NaN")]
    [InlineData("--scale", "5")]
    public void Values_the_game_cannot_work_with_are_bad_usage(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains("usage:", error);
    }

    [Fact]
    public void A_forced_scale_is_taken()
    {
        // Scale is nullable: null means the option was not given, which differs from any number. 2
        // is accepted, while 0 and 5 are refused above.
        Assert.Equal(2f, GameOptions.Parse(new[] { "--scale", "2" }, out _).Scale);
        Assert.Null(GameOptions.Parse(Array.Empty<string>(), out _).Scale);
    }

    [Fact]
    public void A_hundred_hours_and_the_calendar_edges_are_still_accepted()
    {
        // 360000 is 100 hours of 3600 seconds. It passes while 4e8 is refused, so the limit lies
        // between them.
        var o = GameOptions.Parse(new[] { "--seconds", "360000", "--clock", "9000-12-31T23:59:59" }, out var error);
        Assert.Null(error);
        Assert.Equal(360000, o.Seconds);
    }

    [Theory]
    [InlineData("/proc/x")]
    [InlineData("/proc/nope/lanefire")]
    [InlineData("too long")]
    public void A_data_folder_that_cannot_be_made_stops_the_start_with_one_line(string dir)
    {
        // "too long" is only a marker, replaced by a folder name of 300 characters; common Linux
        // file systems stop at 255 bytes.
        if (dir == "too long") dir = Path.Combine(Path.GetTempPath(), new string('a', 300));
        var failure = Assert.Throws<StartupFailure>(() =>
            GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 1 }));
        Assert.StartsWith("cannot use the data folder", failure.Message);
        Assert.DoesNotContain("\n", failure.Message);
        Assert.Equal(1, failure.ExitCode);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_has_closed()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-lock").FullName;
        var first = GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        first.Host.Step(3);
        var failure = Assert.Throws<StartupFailure>(() => GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 2 }));
        Assert.Contains("already running with the data folder " + dir, failure.Message);
        // The refused boot came in between, so the first game's world is made current again before
        // it closes.
        first.World.MakeCurrent();
        first.Dispose();

        // Booting on the same folder right after the close shows that closing released the lock.
        using (var second = GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 2, Clock = new DateTime(2026, 6, 15, 12, 0, 0) }))
            second.Host.Step(3);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":77", "cannot connect to the display \":77\"")]
    public void No_display_is_found_before_the_window_library_would_crash(string display, string expected)
    {
        // The environment belongs to the whole process, so the old value is put back even when the
        // check fails. The :77 case needs a machine with no display of that number.
        string saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Assert.Equal(expected, WindowBackend.DisplayProblem());
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_never_takes_the_game_down()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-full").FullName;
        // /dev/full opens normally and fails each write with "no space left", so the log starts
        // well and breaks only once it is used.
        File.CreateSymbolicLink(Path.Combine(dir, "lanefire.log"), "/dev/full");
        var err = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            using (var s = GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0) }))
            {
                // Two thousand lines of about 42 characters are over 80 KB, enough to push the
                // writer's buffer out during play and not only at the close.
                for (int i = 0; i < 2000; i++) Lanefire.Engine.Log.Write("a line that fills the writer's buffer " + i);
                s.Host.Step(3);
            }
        }
        finally { Console.SetError(err); }
        Assert.True(File.Exists(Path.Combine(dir, "profile.json"))); // the save at exit still happened
        Directory.Delete(dir, true);
    }
}

public class ScreenshotTargetTests
{
    [Theory]
    [InlineData("/proc/nope/shot.png")]
    [InlineData("/proc")]            // a folder, not a file
    [InlineData("/dev/null/x.png")]  // a file where a folder should be
    public void A_screenshot_that_cannot_be_written_is_refused_before_playing(string file)
    {
        var failure = Assert.Throws<StartupFailure>(() => Lanefire.App.Program.ScreenshotTarget(file));
        Assert.StartsWith("cannot write the screenshot " + file, failure.Message);
    }

    [Fact]
    public void A_writable_screenshot_path_is_made_ready_and_left_empty()
    {
        // The name is new for each run and "sub" lies one level deeper, so the call has to create
        // both folders.
        string dir = Path.Combine(Path.GetTempPath(), "lanefire-shot-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "sub", "shot.png");
        Assert.Equal(file, Lanefire.App.Program.ScreenshotTarget(file));
        Assert.True(Directory.Exists(Path.GetDirectoryName(file)));
        // Testing that the path can be written must not leave a file behind.
        Assert.False(File.Exists(file));
        Directory.Delete(dir, true);
    }
}

public class RealtimeTests
{
    [Fact]
    public void ARealtimeHeadlessSessionRunsOnTheRealClockAtSixtyFramesASecond()
    {
        var o = GameOptions.Parse(new[] { "--headless", "--realtime", "--bot" }, out var error);
        Assert.Null(error);
        Assert.True(o.Realtime);
        o.InMemory = true;
        o.Seed = 1;
        using var s = GameSession.Boot(o);
        Assert.IsType<Lanefire.Engine.SystemClock>(s.World.Clock);
        s.Host.Step(); // the first frame starts the pace
        // Started only after the first frame, so boot time does not count.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Thirty frames at sixty a second take 0.5 s; the 0.45 s bound below leaves a little room
        // for timing that is not exact.
        s.Host.Step(30);
        // Thirty frames are half a second of wall time (at least: a busy machine only makes it longer).
        Assert.True(wall.Elapsed >= TimeSpan.FromSeconds(0.45), $"30 frames took {wall.Elapsed.TotalMilliseconds:0} ms");
        Assert.InRange(DeviceClockNowLag(s), -2, 2);
    }

    /// <summary>
    /// Positive when the game's clock is ahead of the system's, negative when it is behind, in
    /// seconds.
    /// </summary>
    private static double DeviceClockNowLag(GameSession s) => (s.World.Clock.UtcNow - DateTime.UtcNow).TotalSeconds;
}
