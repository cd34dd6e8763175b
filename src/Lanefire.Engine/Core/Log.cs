namespace Lanefire.Engine;

/// <summary>
/// The debug log: one line per call, "log" or "error", to the console and to a log file.
/// The file is flushed at the end of each frame that wrote to it, so a crash loses at most a frame.
/// It is kept to about <see cref="MaxFileBytes"/>: past that it becomes "name.1" (replacing the one
/// before) and a fresh file starts, so a game left running for months does not fill the disk.
/// </summary>
public static class Log
{
    private static StreamWriter file;
    private static string filePath;
    // Lines come from workers too (the built-in server, the painters): a line must not meet the
    // file while the frame's flush sets it aside and opens the next one.
    private static readonly object fileGate = new();
    private static bool dirty;
    /// <summary>The size at which the file is set aside as "name.1"; checked at each flush, so it can pass it by a few frames' lines.</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;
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
        lock (fileGate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                filePath = path;
                var info = new FileInfo(path);
                if (info.Exists && info.Length >= MaxFileBytes) SetAside();
                Open(FileMode.Append);
            }
            catch (Exception ex) { Console.Error.WriteLine($"error: cannot open log file {path}: {ex.Message}"); }
        }
    }

    private static void Open(FileMode mode) =>
        file = new StreamWriter(new FileStream(filePath, mode, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };

    /// <summary>Moves the full log to "name.1". If it cannot be moved (another program has it open on Windows), it is emptied instead: a bounded log beats a kept one.</summary>
    private static bool SetAside()
    {
        try { File.Move(filePath, filePath + ".1", overwrite: true); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void Rotate()
    {
        file.Dispose();
        file = null;
        Open(SetAside() ? FileMode.Append : FileMode.Create);
    }

    // The swap makes a new stream and writer, some kilobytes: done on a worker, so a frame of play
    // that happens to fill the log allocates nothing on the main thread. Lines wait at the gate
    // for the moment it takes.
    private sealed class RotateWork : IThreadPoolWorkItem
    {
        public void Execute()
        {
            lock (fileGate)
            {
                try { if (file != null && file.BaseStream.Position >= MaxFileBytes) Rotate(); }
                catch (Exception ex) { GiveUpFile(ex); }
                finally { Volatile.Write(ref rotationQueued, 0); }
            }
        }
    }

    private static readonly RotateWork rotateWork = new();
    private static int rotationQueued;

    /// <summary>A full log is waiting to be set aside by the worker (tests wait for it).</summary>
    public static bool RotationPending => Volatile.Read(ref rotationQueued) != 0;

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
        if (file == null) return;
        lock (fileGate)
        {
            if (file == null) return;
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
        lock (fileGate)
        {
            if (!dirty || file == null) return;
            dirty = false;
            try
            {
                file.Flush();
                // The stream keeps its own position: no call to the system to learn the size.
                if (file.BaseStream.Position >= MaxFileBytes && Interlocked.Exchange(ref rotationQueued, 1) == 0)
                    ThreadPool.UnsafeQueueUserWorkItem(rotateWork, preferLocal: false);
            }
            catch (Exception ex) { GiveUpFile(ex); }
        }
    }

    // The log must never take the game down (a full disk, say): say it once and stop writing the file.
    private static void GiveUpFile(Exception ex)
    {
        Console.Error.WriteLine($"error: cannot write the log file, no more lines go to it: {ex.Message}");
        var broken = file;
        file = null;
        dirty = false;
        try { broken?.Dispose(); } catch (Exception) { /* its buffer cannot go anywhere */ }
    }

    public static void CloseFile()
    {
        lock (fileGate)
        {
            Flush();
            try { file?.Dispose(); }
            catch (Exception ex) { Console.Error.WriteLine($"error: the log file could not be written to the end: {ex.Message}"); }
            file = null;
        }
    }
}
