/*
 * Runs the game from the command line to an exit code. Main prepares the desktop, parses the
 * options and installs the crash report, then hands over to Play, which checks the display and the
 * screenshot path, boots the session and runs its loop. Reports and the screenshot are produced
 * after the loop but before the session is disposed. Problems found before or during boot travel
 * as StartupFailure up to Main, which prints one line and returns the failure's own code.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Lanefire.Engine;

namespace Lanefire.Platform;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Note("main");
        // Comes before parsing because on Windows it attaches the parent's console, which the help
        // text and option errors below are printed to.
        Desktop.Prepare();
        Online.EmbeddedServer.Install();
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            // Null options carry one of two things in error: an answer to print on standard output
            // with code 0, given a final newline if it lacks one, or a mistake for standard error
            // with code 2.
            if (GameOptions.IsAnswer(error)) { Console.Out.Write(error.EndsWith('\n') ? error : error + "\n"); return 0; }
            Console.Error.WriteLine(error);
            return 2;
        }
        if (!options.InMemory) CrashReport.Install(options.DataDir ?? GameOptions.DefaultDataDir());
        // Only StartupFailure is caught; any other exception goes on unhandled, so that the
        // CrashReport handler, when installed, writes its file.
        try { return Play(options); }
        catch (StartupFailure failure)
        {
            Console.Error.WriteLine("lanefire: " + failure.Message);
            return failure.ExitCode;
        }
    }

    private static int Play(GameOptions options)
    {
        // Headless bot sessions write many button names; keep the console for the summary.
        Log.EchoToConsole = !options.Headless && !options.Summary;

        if (!options.Headless && WindowBackend.DisplayProblem() is string noDisplay)
            throw new StartupFailure($"no display ({noDisplay}): run with --headless, or under xvfb-run");
        // Checked before the window and session exist, so a bad path ends the start with nothing
        // to undo.
        string shot = options.Screenshot == null ? null : ScreenshotTarget(options.Screenshot);

        // Before anything touches the trace: it reads the switch once.
        if (options.AllocReport) AppContext.SetSwitch(AllocTrace.Switch, true);
        IBackend backend = options.Headless ? null
            : WindowBackend.Create(options);
        // Disposed last, since using variables go in reverse order: the signal registrations
        // declared below are gone before the session closes.
        using var session = Boot(options, backend);
        if (session.Bot != null) session.Bot.RunLimit = options.Runs;
        if (options.FullGarage) BenchScene.FullGarage();
        if (options.BenchScene) BenchScene.Setup(session);
        session.Host.RecordFrameTimes = options.Summary || options.BenchScene;

        // A terminal closed, Ctrl+C or a shutdown: end the way the window's close button does, with
        // the final save, instead of dying mid-run.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, session));
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, session));
        using var hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Stop(c, session));

        var wall = Stopwatch.StartNew();
        if (options.Summary) session.Pace = new HourlyPace();
        // The pace is sampled in this callback, and its result is true only when there is a bot
        // and it is done; without a bot it stays false.
        session.Host.Run(options.Seconds, () =>
        {
            session.Pace?.Sample(session);
            return session.Bot != null && session.Bot.Done;
        });
        wall.Stop();
        // Taken now, before the summary and the closing save allocate their share.
        string allocReport = options.AllocReport ? AllocReport(session) : null;

        int exit = 0;
        if (shot != null)
        {
            // Asks the session's backend, because the local one is null in a headless run. This
            // case leaves the exit code at 0, while a failed save makes it 1.
            if (session.Host.Backend.IsHeadless) Console.Error.WriteLine("--screenshot needs a window; nothing saved");
            else if (!SaveScreenshot(session, shot)) exit = 1;
        }
        if (options.Summary) Console.WriteLine(Summary.Build(session, wall.Elapsed.TotalSeconds));
        if (allocReport != null) Console.Error.Write(allocReport);
        if (session.Host.StopRequested) Log.Write("stopped by a signal; saving and closing");
        return exit;
    }

    /// <summary>Where the frames after the warm-up allocated, biggest first (on standard error, so a summary line stays alone).</summary>
    private static string AllocReport(GameSession session)
    {
        var (frames, allocated, spawned, collections) = session.Host.SteadyFigures();
        var sb = new System.Text.StringBuilder();
        sb.Append($"allocations after the warm-up: {frames} frames, {allocated - spawned} bytes outside spawns, {spawned} in spawns, {collections} collections\n");
        sb.Append("     bytes  bytes/frame   calls  allocating  site\n");
        // Math.Max(1, frames) keeps the per-frame column finite: 1200 bytes over 0 frames prints
        // 1200.0, over 300 frames 4.0.
        foreach (var s in AllocTrace.Allocating())
            sb.Append($"{s.Bytes,10} {s.Bytes / (double)Math.Max(1, frames),12:F1} {s.Calls,7} {s.AllocatingCalls,11}  {s.Phase}: {s.Owner}\n");
        var (playFrames, playBytes) = session.Host.PlayFigures();
        sb.Append($"in steady play: {playFrames} frames, {playBytes} bytes outside spawns\n");
        foreach (var s in AllocTrace.Allocating())
            if (s.PlayBytes > 0) sb.Append($"{s.PlayBytes,10}  {s.Phase}: {s.Owner}\n");
        sb.Append("spawns (clones, added components and their first Start), the ten largest:\n");
        foreach (var s in AllocTrace.Allocating(spawns: true).Take(10))
            sb.Append($"{s.Bytes,10} {s.Bytes / (double)Math.Max(1, frames),12:F1} {s.Calls,7} {s.AllocatingCalls,11}  {s.Owner}\n");
        return sb.ToString();
    }

    private static GameSession Boot(GameOptions options, IBackend backend)
    {
        // The filter takes only a windowed backend's InvalidOperationException; in a headless run
        // the same exception passes through as a crash.
        try { return GameSession.Boot(options, backend); }
        catch (InvalidOperationException ex) when (backend != null && !backend.IsHeadless)
        {
            // The window library could not open a window even though a display answered.
            throw new StartupFailure("cannot open the window: " + ex.Message);
        }
    }

    /// <summary>
    /// Signal handlers run off the game thread, so this one only leaves a request and does no
    /// saving itself.
    /// </summary>
    private static void Stop(PosixSignalContext context, GameSession session)
    {
        context.Cancel = true; // the loop ends at the next frame and the session saves as it closes
        session.Host.RequestStop();
    }

    /// <summary>The screenshot's full path, checked before playing so a bad one is said at once, not lost at the end.</summary>
    public static string ScreenshotTarget(string file)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
            // Thrown inside the try on purpose: the catch below turns it into the same
            // StartupFailure as a real write error. It also refuses a root path, which has no
            // parent name for the next line.
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            // Opening for writing proves the path is writable, and OpenOrCreate does not truncate,
            // so an existing picture survives. A file made only by this probe is deleted again, or
            // SaveScreenshot would find it and count it as written.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupFailure($"cannot write the screenshot {file}: {(ex is UnauthorizedAccessException ? "permission denied" : ex.Message)}");
        }
        return full;
    }

    private static bool SaveScreenshot(GameSession session, string path)
    {
        try
        {
            session.World.ScreenshotHandler?.Invoke(path);
            // The handler is given only the path; one more frame runs before the file is looked
            // for. With no handler set nothing throws, which is why the file's existence is tested
            // as well.
            session.Host.Frame();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lanefire: cannot write the screenshot {path}: {ex.Message}");
            return false;
        }
        if (File.Exists(path)) return true;
        Console.Error.WriteLine($"lanefire: the screenshot {path} was not written");
        return false;
    }
}
