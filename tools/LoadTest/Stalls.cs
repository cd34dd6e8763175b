using System.Diagnostics;
using System.Diagnostics.Tracing;

/// <summary>
/// What holds this process up while the load runs: a probe thread that should wake every millisecond notes
/// each time it slept much longer, the runtime's own events give every garbage collection's pause, and the
/// thread pool's queue is sampled, so a slow tail can be put down to a collection, a starved pool or
/// neither (the machine). Only meaningful with the server in this process.
/// </summary>
sealed class Stalls : EventListener
{
    const double Threshold = 5; // ms
    // Both in DateTime ticks (UTC), the clock the runtime's events carry.
    readonly List<(long From, long To)> gcPauses = new();
    // Collections by generation (GCStart's depth), to tell young-generation pauses from full ones.
    readonly int[] byGeneration = new int[3];
    readonly List<(long From, double Ms)> gaps = new();
    long suspendedAt;
    int maxQueued;
    volatile bool stop;
    readonly Thread probe;
    EventSource runtime;

    public Stalls()
    {
        probe = new Thread(() =>
        {
            long last = DateTime.UtcNow.Ticks;
            while (!stop)
            {
                Thread.Sleep(1);
                long now = DateTime.UtcNow.Ticks;
                double ms = (now - last) / (double)TimeSpan.TicksPerMillisecond;
                maxQueued = Math.Max(maxQueued, (int)Math.Min(int.MaxValue, ThreadPool.PendingWorkItemCount));
                if (ms > Threshold) lock (gaps) gaps.Add((last, ms));
                last = now;
            }
        }) { IsBackground = true, Name = "stall probe" };
        probe.Start();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            runtime = source;
            EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1); // GC
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // SuspendEEBegin (9) to RestartEEEnd (3): the time managed threads stood still.
        // The events arrive late and in a batch, so their own time stamps are used, not the time they arrive.
        if (e.EventId == 1 && e.Payload is { Count: > 1 } && e.PayloadNames?.IndexOf("Depth") is int d and >= 0
            && Convert.ToInt32(e.Payload[d]) is int depth and >= 0 and <= 2)
            Interlocked.Increment(ref byGeneration[depth]);
        if (e.EventId == 9) Interlocked.Exchange(ref suspendedAt, e.TimeStamp.ToUniversalTime().Ticks);
        else if (e.EventId == 3 && Interlocked.Exchange(ref suspendedAt, 0) is var from and > 0)
            lock (gcPauses) gcPauses.Add((from, e.TimeStamp.ToUniversalTime().Ticks));
    }

    public string Report()
    {
        stop = true;
        probe.Join();
        if (runtime != null) DisableEvents(runtime);
        List<(long From, long To)> pauses;
        lock (gcPauses) pauses = gcPauses.ToList();
        var longPauses = pauses.Select(p => (p.To - p.From) / (double)TimeSpan.TicksPerMillisecond).Where(ms => ms > Threshold).OrderBy(x => x).ToList();
        List<(long From, double Ms)> g;
        lock (gaps) g = gaps.ToList();
        // A gap that overlaps a collection's pause is the collection's.
        int byGc = g.Count(x => pauses.Any(p => p.From < x.From + (long)(x.Ms * TimeSpan.TicksPerMillisecond) && p.To > x.From));
        double total = pauses.Sum(p => (p.To - p.From) / (double)TimeSpan.TicksPerMillisecond);
        return $"stalls of this process over {Threshold} ms seen by a probe thread: {g.Count} (max {(g.Count == 0 ? 0 : g.Max(x => x.Ms)):F0} ms, " +
               $"{byGc} of them during a garbage collection); collections: {pauses.Count}, paused {total:F0} ms in all, " +
               $"{longPauses.Count} over {Threshold} ms (max {(longPauses.Count == 0 ? pauses.Select(p => (p.To - p.From) / (double)TimeSpan.TicksPerMillisecond).DefaultIfEmpty(0).Max() : longPauses[^1]):F1} ms); " +
               $"by generation {byGeneration[0]}/{byGeneration[1]}/{byGeneration[2]}; thread pool queue at most {maxQueued} items";
    }
}
