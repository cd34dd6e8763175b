using System.Diagnostics;

namespace Lanefire.Engine;

/// <summary>
/// What the frames came to, for the summary and the benchmark: each frame's time (window only), the
/// allocations after the warm-up, and those of steady play on their own. The host tells it where a
/// frame starts and ends; nothing in it feeds back into the game.
/// </summary>
public sealed class FrameFigures
{
    /// <summary>The first second is warm-up (the JIT still compiles first-use paths); it stays out of the figures.</summary>
    public const double WarmUpSeconds = 1.0;

    private readonly GameHost host;
    private readonly Stopwatch frameWatch = new();
    public readonly List<float> FrameMs = new();
    /// <summary>The part of each kept frame time before drawing began (input, the steps, the hooks); the rest is the draw.</summary>
    public readonly List<float> UpdateMs = new();
    /// <summary>Keeps each frame's time (window only); room for ten minutes is made up front, so the list does not grow in play.</summary>
    public bool RecordFrameTimes
    {
        get => recordFrameTimes;
        set
        {
            recordFrameTimes = value;
            if (!value || host.Backend.IsHeadless) return;
            FrameMs.EnsureCapacity(60 * 600);
            UpdateMs.EnsureCapacity(60 * 600);
        }
    }
    private bool recordFrameTimes;
    /// <summary>When the first frame was on screen (UTC), for the launch figure; null before that.</summary>
    public DateTime? FirstFrameShownUtc { get; private set; }
    // Counters at the end of the warm-up, so the steady figures leave start-up out (-1: not there yet).
    private int steadyFrame0 = -1, steadyGc0;
    private long steadyAlloc0, steadySpawn0;

    /// <summary>
    /// When set, says whether the game is in steady play now (the game knows: a run going on, nothing
    /// over it). Frames from the second second of each such stretch on are counted apart, so what play
    /// itself allocates is not mixed up with what starting a run, a menu or a panel does.
    /// </summary>
    public Func<bool> InSteadyPlay { get; set; }
    private double playSince = -1;
    private int playFrames;
    private long playAllocated;
    // This frame's: whether it counts as play, and the bytes made before it began.
    private bool playing;
    private long frameAlloc0;

    internal FrameFigures(GameHost host) => this.host = host;

    /// <summary>The warm-up is over and the steady counters run.</summary>
    internal bool PastWarmUp => steadyFrame0 >= 0;
    /// <summary>This frame ends the warm-up.</summary>
    internal bool WarmUpEnds => steadyFrame0 < 0 && host.SimSeconds > WarmUpSeconds;

    internal void FrameStarts()
    {
        frameWatch.Restart();
        playing = PastWarmUp && InSteadyPlay != null && InSteadyPlay();
        if (!playing) playSince = -1;
        else if (playSince < 0) playSince = host.SimSeconds;
        AllocTrace.InPlay = playing && host.SimSeconds - playSince > WarmUpSeconds;
        frameAlloc0 = playing ? Allocated() : 0;
    }

    /// <summary>The milliseconds the frame has taken so far (input, the steps and the hooks after them).</summary>
    internal double ElapsedMs => frameWatch.Elapsed.TotalMilliseconds;

    internal void FrameDrawn(double updateMs, double drawMs)
    {
        if (!RecordFrameTimes || host.Backend.IsHeadless || host.SimSeconds <= WarmUpSeconds) return;
        FrameMs.Add((float)(updateMs + drawMs));
        UpdateMs.Add((float)updateMs);
    }

    internal void FrameShown()
    {
        if (FirstFrameShownUtc != null) return;
        FirstFrameShownUtc = DateTime.UtcNow;
        StartupTimeline.Note("first frame");
    }

    internal void FrameEnds()
    {
        if (playing && host.SimSeconds - playSince > WarmUpSeconds && InSteadyPlay())
        {
            playFrames++;
            playAllocated += Allocated() - frameAlloc0;
        }
    }

    /// <summary>Starts the steady counters from here and forgets what the allocation trace saw in the warm-up.</summary>
    internal void StartSteady()
    {
        steadyFrame0 = host.Frames;
        steadyGc0 = GC.CollectionCount(0);
        steadyAlloc0 = GC.GetAllocatedBytesForCurrentThread() - AllocTrace.OwnBytes;
        steadySpawn0 = host.World.SpawnAllocatedBytes;
        AllocTrace.Reset();
    }

    // What the main thread made outside spawns and the trace's own records.
    private long Allocated() => GC.GetAllocatedBytesForCurrentThread() - host.World.SpawnAllocatedBytes - AllocTrace.OwnBytes;

    /// <summary>
    /// What the main thread allocated after the warm-up: frames counted, all managed bytes, the part of
    /// them that went into spawns, and garbage collections (of any generation) meanwhile.
    /// </summary>
    public (int frames, long allocated, long spawnAllocated, int collections) Steady() => steadyFrame0 < 0 ? default
        : (host.Frames - steadyFrame0, GC.GetAllocatedBytesForCurrentThread() - AllocTrace.OwnBytes - steadyAlloc0,
            host.World.SpawnAllocatedBytes - steadySpawn0, GC.CollectionCount(0) - steadyGc0);

    /// <summary>Frames of steady play counted (see <see cref="InSteadyPlay"/>) and the managed bytes they made outside spawns.</summary>
    public (int frames, long allocated) Play() => (playFrames, playAllocated);
}
