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
    // Room for the whole window from the start (it holds one line over the limit before trimming):
    // a line logged mid-run must not grow it.
    public static readonly List<string> Recent = new(DefaultRecentLimit + 1);
    private const int DefaultRecentLimit = 500;
    public static int RecentLimit { get; set; } = DefaultRecentLimit;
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
            try { WriteFileLine(level, message); dirty = true; }
            catch (Exception ex) { GiveUpFile(ex); }
        }
    }

    // The line goes to the writer in its parts: a button press logs its name, and building the
    // whole line as one string first would be garbage on every press.
    private static void WriteFileLine(string level, string message)
    {
        Span<char> stamp = stackalloc char[32];
        if (!DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff")) n = 0;
        file.Write(stamp[..n]);
        file.Write(' ');
        file.Write(level);
        file.Write(' ');
        file.WriteLine(message);
    }

    public static void Flush()
    {
        if (!dirty || file == null) return;
        dirty = false;
        try { file.Flush(); }
        catch (Exception ex) { GiveUpFile(ex); }
    }

    // The log must never take the game down (a full disk, say): say it once and stop writing the file.
    private static void GiveUpFile(Exception ex)
    {
        Console.Error.WriteLine($"error: cannot write the log file, no more lines go to it: {ex.Message}");
        var broken = file;
        file = null;
        dirty = false;
        try { broken.Dispose(); } catch (Exception) { /* its buffer cannot go anywhere */ }
    }

    public static void CloseFile()
    {
        Flush();
        try { file?.Dispose(); }
        catch (Exception ex) { Console.Error.WriteLine($"error: the log file could not be written to the end: {ex.Message}"); }
        file = null;
    }
}
