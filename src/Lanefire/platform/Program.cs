using System.Diagnostics;
using Lanefire.Engine;

namespace Lanefire.Platform;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return error == GameOptions.Usage ? 0 : 2;
        }
        // Headless bot sessions write many button names; keep the console for the summary.
        Log.EchoToConsole = !options.Headless && !options.Summary;

        IBackend backend = options.Headless ? null
            : WindowBackend.Create(options);
        using var session = GameSession.Boot(options, backend);
        if (session.Bot != null) session.Bot.RunLimit = options.Runs;
        if (options.BenchScene) BenchScene.Setup(session);
        session.Host.RecordFrameTimes = options.Summary || options.BenchScene;

        var wall = Stopwatch.StartNew();
        session.Host.Run(options.Seconds, () => session.Bot != null && session.Bot.Done);
        wall.Stop();

        if (options.Screenshot != null)
        {
            if (session.Host.Backend.IsHeadless) Console.Error.WriteLine("--screenshot needs a window; nothing saved");
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(options.Screenshot))!);
                session.World.ScreenshotHandler?.Invoke(Path.GetFullPath(options.Screenshot));
                session.Host.Frame();
            }
        }
        if (options.Summary) Console.WriteLine(Summary.Build(session, wall.Elapsed.TotalSeconds));
        return 0;
    }
}
