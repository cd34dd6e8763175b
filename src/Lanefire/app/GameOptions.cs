using System.Globalization;
using Lanefire.Bot;
using Lanefire.Diagnostics;

namespace Lanefire.App;

/// <summary>The command line. With no options it is simply the game.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public double Seconds = double.PositiveInfinity;
    public int? Seed;
    public string DataDir;
    public bool Bot;
    public string Screenshot;
    public bool Summary;
    public int Runs;
    public DateTime? Clock;
    public bool BenchScene;
    /// <summary>Keeps the profile in memory and writes no files (tests).</summary>
    public bool InMemory;
    public int Width = 480, Height = 720;
    /// <summary>--scale: window pixels per logical pixel, in place of the monitor's (Xvfb always says 1).</summary>
    public float? Scale;
    /// <summary>A standalone server to talk to instead of the embedded one.</summary>
    public string Server;
    /// <summary>Reachability reports no network: nothing online is tried.</summary>
    public bool Offline;
    /// <summary>Carries the web requests in place of HTTP (tests with scripted replies).</summary>
    public Lanefire.Engine.IWebTransport Transport;
    /// <summary>Milliseconds between saves of a profile that keeps changing (the save tests use 0).</summary>
    public int? SaveIntervalMs;
    /// <summary>--size was given: the window opens at that size, not where it was last left.</summary>
    public bool SizeGiven;
    /// <summary>Start with every car and upgrade bought (the long benchmark).</summary>
    public bool FullGarage;
    /// <summary>Print, at exit, where the frames after the warm-up allocated managed memory.</summary>
    public bool AllocReport;
    /// <summary>Every spawn a new clone, as before the road's pools (to compare a session against).</summary>
    public bool NoPool;
    /// <summary>A headless session on wall time: 60 frames a second and the device clock on the real clock.</summary>
    public bool Realtime;
    /// <summary>The HTTP handler the web transport sends through (a tool binding each bot to a local address of its own).</summary>
    public Func<System.Net.Http.HttpMessageHandler> HttpHandler;
    /// <summary>Headless: the calls to the built-in server go over its loopback socket, as in a window, not in-process.</summary>
    public bool OverSockets;

    /// <summary>Ten years of game time: far beyond any session, and the clock stays inside the calendar.</summary>
    public const double MaxSeconds = 10 * 365 * 86400.0;
    /// <summary>Clocks the game's dates work with (a day either side of any instant stays in the calendar).</summary>
    public static readonly DateTime EarliestClock = new(1970, 1, 1), LatestClock = new(9000, 12, 31, 23, 59, 59);
    /// <summary>No window system takes a window larger than this.</summary>
    public const int MaxWindowSide = 16384;

    public const string Usage =
        "usage: Lanefire [--headless] [--seconds S] [--seed N] [--data-dir DIR] [--bot] [--runs N]\n" +
        "                [--clock yyyy-MM-ddTHH:mm:ss] [--screenshot FILE] [--summary] [--bench-scene]\n" +
        "                [--size WxH] [--server URL] [--offline] [--save-interval MS] [--full-garage]\n" +
        "                [--alloc-report] [--no-pool] [--realtime] [--over-sockets] [--scale S]";

    /// <summary>What --help prints: the usage, then each option as the README describes it.</summary>
    public const string Help = Usage + "\n\n" +
        "  --headless             no window, no audio device (fixed 60 Hz frame step, simulated clock)\n" +
        "  --seconds S            stop after S seconds of game time\n" +
        "  --seed N               make every random draw reproducible\n" +
        "  --data-dir DIR         where the profile, log and screenshots go\n" +
        "  --bot                  the built-in autopilot plays: menus, runs, revives, the garage\n" +
        "  --runs N               with --bot, play N runs and stop\n" +
        "  --clock 2026-06-15T12:00:00\n" +
        "                         start the device clock at this local time (headless clocks run on simulated time)\n" +
        "  --screenshot FILE      with a window, save a PNG when the seconds are up, then exit\n" +
        "  --summary              print one JSON line at exit (score, distance, kills, balances, frame times, ...)\n" +
        "  --bench-scene          fill the road with the busiest legal scene (benchmark)\n" +
        "  --size WxH             initial window size (default 480x720; at most 16384 on a side)\n" +
        "  --server URL           play against a standalone server at this address instead of the built-in one\n" +
        "  --offline              the device reports no network: nothing online is tried\n" +
        "  --full-garage          start with every car owned and every upgrade at its top level (benchmarks)\n" +
        "  --save-interval MS     save a profile that keeps changing every MS milliseconds at most (default 1000)\n" +
        "  --alloc-report         at exit, print on standard error where the frames after the first second\n" +
        "                         allocated managed memory\n" +
        "  --no-pool              make every spawn a new clone instead of reusing destroyed ones (to compare)\n" +
        "  --realtime             with --headless: frames paced at 60 per second of wall time on the real clock,\n" +
        "                         so a headless bot plays a standalone server as a player would (not with --clock)\n" +
        "  --over-sockets         with --headless: the calls to the built-in server go over its loopback socket,\n" +
        "                         as in a window (headless, the server answers them in-process by default)\n" +
        "  --scale S              window pixels per logical pixel, 0.5 to 4, in place of the monitor's content scale\n" +
        "  --version              print the game's version and the commit it was built from\n" +
        "  -h, --help             print this help\n";

    /// <summary>What --version prints: the version and, when the build knew it, the commit it was built from.</summary>
    public static string VersionText()
    {
        var assembly = typeof(GameOptions).Assembly;
        // The build stamps "1.2.3+<commit>" from the checkout it ran in.
        var informational = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "";
        int plus = informational.IndexOf('+');
        string version = plus >= 0 ? informational[..plus] : informational.Length > 0 ? informational
            : assembly.GetName().Version?.ToString(3) ?? "unknown";
        string commit = plus >= 0 ? informational[(plus + 1)..] : "";
        return commit.Length > 0 ? $"Lanefire {version} (commit {commit})" : $"Lanefire {version} (commit unknown)";
    }

    /// <summary>Whether a text Parse handed back answers --help or --version (printed, exit 0) rather than saying what was wrong.</summary>
    public static bool IsAnswer(string text) => text == Help || text == VersionText();

    /// <summary>Parses the arguments; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static GameOptions Parse(string[] args, out string error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--seconds":
                        o.Seconds = double.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        if (!(o.Seconds > 0)) throw new FormatException("--seconds must be positive");
                        // 1e400 parses as infinity; a session without an end is the default, not a number.
                        if (!(o.Seconds <= MaxSeconds)) throw new FormatException($"--seconds must be at most {MaxSeconds:0} (ten years)");
                        break;
                    case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--data-dir":
                        o.DataDir = Next();
                        if (string.IsNullOrWhiteSpace(o.DataDir)) throw new FormatException("--data-dir needs a folder");
                        break;
                    case "--bot": o.Bot = true; break;
                    case "--screenshot":
                        o.Screenshot = Next();
                        if (string.IsNullOrWhiteSpace(o.Screenshot)) throw new FormatException("--screenshot needs a file name");
                        break;
                    case "--summary": o.Summary = true; break;
                    case "--bench-scene": o.BenchScene = true; break;
                    case "--full-garage": o.FullGarage = true; break;
                    case "--alloc-report": o.AllocReport = true; break;
                    case "--no-pool": o.NoPool = true; break;
                    case "--realtime": o.Realtime = true; break;
                    case "--over-sockets": o.OverSockets = true; break;
                    case "--runs":
                        o.Runs = int.Parse(Next(), CultureInfo.InvariantCulture);
                        if (o.Runs < 1) throw new FormatException("--runs must be at least 1");
                        break;
                    case "--clock":
                        var clock = DateTime.ParseExact(Next(), new[] { "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-ddTHH:mm", "yyyy-MM-dd" }, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
                        if (clock < EarliestClock || clock > LatestClock)
                            throw new FormatException($"--clock must be between {EarliestClock:yyyy-MM-dd} and {LatestClock:yyyy-MM-dd}");
                        o.Clock = clock;
                        break;
                    case "--size":
                        var parts = Next().Split('x', 'X');
                        if (parts.Length != 2) throw new FormatException("--size takes WxH");
                        o.SizeGiven = true;
                        o.Width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                        o.Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        if (o.Width < 100 || o.Height < 100) throw new FormatException("--size is too small");
                        if (o.Width > MaxWindowSide || o.Height > MaxWindowSide) throw new FormatException($"--size is too large (at most {MaxWindowSide}x{MaxWindowSide})");
                        break;
                    case "--server":
                        o.Server = Next();
                        if (!Lanefire.Platform.Online.ServerSetting.IsServerAddress(o.Server)) throw new FormatException("--server takes an http:// or https:// address");
                        break;
                    case "--offline": o.Offline = true; break;
                    case "--scale":
                        o.Scale = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        if (!(o.Scale >= 0.5f && o.Scale <= 4f)) throw new FormatException("--scale must be between 0.5 and 4");
                        break;
                    case "--save-interval":
                        o.SaveIntervalMs = int.Parse(Next(), CultureInfo.InvariantCulture);
                        if (o.SaveIntervalMs < 0) throw new FormatException("--save-interval cannot be negative");
                        break;
                    case "-h": case "--help": error = Help; return null;
                    case "--version": error = VersionText(); return null;
                    default: throw new FormatException($"unknown option {a}");
                }
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                error = ex.Message + "\n" + Usage;
                return null;
            }
        }
        if (o.Realtime && o.Clock != null) { error = "--realtime runs on the real clock; it cannot take --clock\n" + Usage; return null; }
        return o;
    }

    /// <summary>The user's data folder: XDG data home on Linux, the usual application-data folder elsewhere.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "lanefire");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Lanefire");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Lanefire");
    }
}
