using System.Globalization;
using System.Text;
using Lanefire.Engine;

namespace Lanefire.Platform;

/// <summary>
/// What an unhandled exception leaves behind: crash-&lt;time&gt;.txt in the data folder, with the
/// exception, the version and the last lines of the log, and a line on standard error saying where.
/// A player who started the game from a desktop menu has no terminal to read; the file is what they
/// can send.
/// </summary>
public static class CrashReport
{
    /// <summary>Lines of the log the file ends with.</summary>
    public const int LogLines = 100;
    private static string folder;
    private static int written;

    /// <summary>From here on, an unhandled exception on any thread writes its file into <paramref name="dataFolder"/>.</summary>
    public static void Install(string dataFolder)
    {
        // Made whole now: on macOS the window library moves the working folder into the app bundle.
        try { folder = Path.GetFullPath(dataFolder); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { folder = dataFolder; }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Two threads failing at once: the first one's story is the one worth telling.
            if (Interlocked.Exchange(ref written, 1) != 0) return;
            var path = Write(e.ExceptionObject as Exception, folder, DateTime.Now);
            Console.Error.WriteLine(path != null
                ? $"lanefire: the game crashed; the details are in {path}"
                : "lanefire: the game crashed, and the crash file could not be written");
        };
    }

    /// <summary>Writes the crash file and returns its path, or null when it cannot be written (a crash must not crash again).</summary>
    public static string Write(Exception exception, string dataFolder, DateTime now)
    {
        try
        {
            Log.Flush();
            Directory.CreateDirectory(dataFolder);
            string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(dataFolder, $"crash-{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataFolder, $"crash-{stamp}-{n}.txt");
            var text = new StringBuilder();
            text.Append(GameOptions.VersionText()).Append('\n');
            text.Append("crashed at ").Append(now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                .Append(" on ").Append(System.Runtime.InteropServices.RuntimeInformation.OSDescription)
                .Append(' ').Append(System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture).Append("\n\n");
            text.Append(exception?.ToString() ?? "(no exception object)").Append("\n\n");
            string[] lines;
            lock (Log.Recent) lines = Log.Recent.Skip(Math.Max(0, Log.Recent.Count - LogLines)).ToArray();
            text.Append("the last ").Append(lines.Length).Append(" lines of the log:\n");
            foreach (var line in lines) text.Append(line).Append('\n');
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception) { return null; }
    }
}
