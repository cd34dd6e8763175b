using System.Globalization;

namespace Lanefire.Engine;

/// <summary>
/// Marks on the way from launch to a settled game (window open, fonts up, first frame, every
/// sprite uploaded, the built-in server listening): when each happened and how much memory the
/// process held then. The summary prints them, so a slow or heavy start says where it went.
/// Any thread may add a mark; a mark costs one read of the process's status file.
/// </summary>
public static class StartupTimeline
{
    public readonly record struct Mark(string Name, DateTime Utc, double ResidentMB, double PeakResidentMB, double ManagedMB);

    private static readonly List<Mark> marks = new();
    private static readonly object gate = new();
    private static bool sessionBegun;

    /// <summary>
    /// A session begins: the first keeps the marks made before it (the launch), a later one in the
    /// same process (tests, tools) starts a timeline of its own.
    /// </summary>
    public static void BeginSession()
    {
        lock (gate)
        {
            if (sessionBegun) marks.Clear();
            sessionBegun = true;
        }
    }

    /// <summary>Records that <paramref name="name"/> happened now.</summary>
    public static void Note(string name)
    {
        var (rss, peak) = ResidentMemoryMB();
        var m = new Mark(name, DateTime.UtcNow, rss, peak, GC.GetTotalMemory(false) / 1048576.0);
        lock (gate) marks.Add(m);
    }

    public static IReadOnlyList<Mark> Marks
    {
        get { lock (gate) return marks.ToArray(); }
    }

    /// <summary>
    /// Resident memory now and at its highest so far, in MB, from /proc/self/status; where there
    /// is no such file, the working set and (as the best guess) the same for the peak.
    /// </summary>
    public static (double now, double peak) ResidentMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
            {
                double now = -1, peak = -1;
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line) / 1024.0;
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) / 1024.0;
                }
                if (now >= 0) return (now, Math.Max(now, peak));
            }
        }
        catch (IOException) { /* fall back below */ }
        catch (UnauthorizedAccessException) { }
        double ws = Environment.WorkingSet / 1048576.0;
        return (ws, ws);
    }

    /// <summary>The number in a status line such as "VmRSS:   12345 kB".</summary>
    public static long Kilobytes(string line)
    {
        var rest = line.AsSpan(line.IndexOf(':') + 1).Trim();
        int space = rest.IndexOf(' ');
        if (space >= 0) rest = rest[..space];
        return long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }
}
