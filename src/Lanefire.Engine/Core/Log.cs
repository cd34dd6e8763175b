namespace Lanefire.Engine;

/// <summary>
/// The debug log: one line per call, "log" or "error", to the console and to a log file.
/// The file is flushed at the end of each frame that wrote to it, so a crash loses at most a frame.
/// </summary>
public static class Log
{
    private static StreamWriter file;
    private static bool dirty;
    public static bool EchoToConsole { get; set; } = true;
    /// <summary>Keeps the last lines in memory so tests can read what was logged.</summary>
    public static readonly List<string> Recent = new();
    public static int RecentLimit { get; set; } = 500;
    /// <summary>Told of every error line as it is written (the test suite fails a test on one it did not expect).</summary>
    public static Action<string> ErrorWritten { get; set; }

    public static void OpenFile(string path)
    {
        CloseFile();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        }
        catch (Exception ex) { Console.Error.WriteLine($"error: cannot open log file {path}: {ex.Message}"); }
    }

    public static void Write(string message) => Emit("log", message);
    public static void Error(string message) => Emit("error", message);

    private static void Emit(string level, string message)
    {
        string line = level == "log" ? message : "error: " + message;
        lock (Recent)
        {
            Recent.Add(line);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
        }
        if (level != "log") ErrorWritten?.Invoke(message);
        if (EchoToConsole) (level == "log" ? Console.Out : Console.Error).WriteLine(line);
        if (file != null)
        {
            file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}");
            dirty = true;
        }
    }

    public static void Flush()
    {
        if (!dirty || file == null) return;
        dirty = false;
        try { file.Flush(); } catch { /* the log must never take the game down */ }
    }

    public static void CloseFile()
    {
        Flush();
        file?.Dispose();
        file = null;
    }
}
