using System.Diagnostics;
using System.Runtime.InteropServices;
using Lanefire.Core;
using Lanefire.Run;

namespace Lanefire.Platform;

/// <summary>
/// The pace of a long session, hour of game time by hour: how fast the runs simulated (frames spent
/// in menus waiting for keys are left out, so hours compare like for like) and the most colliders
/// live at once. A session that keeps its first hour's speed and a flat collider count is one where
/// nothing piles up. Speed is counted against the game thread's own processor time where the system
/// tells it (Linux), so other programs busy on the machine do not make an hour look slow.
/// </summary>
public sealed class HourlyPace
{
    public const double Hour = 3600;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double lastTime, lastSim, runTime, runSim;
    // The processor clock is read a few times a second (and whenever a run starts or ends, and at
    // each hour), not every frame: reading it is a system call, and every frame it slowed the very
    // session it measured by some 7 %. The wall's tick count is read every frame; it costs no call.
    private static readonly long ReadEvery = Stopwatch.Frequency / 5;
    private long lastRead;
    private bool readInRun;
    private int nextHour = 1, peak;
    public readonly List<double> RunSpeedX = new();
    public readonly List<int> PeakColliders = new();
    /// <summary>True when the figures are per second of the game thread's processor time, not of the wall clock.</summary>
    public bool ThreadTime { get; } = OperatingSystem.IsLinux() && ThreadSeconds() >= 0;

    public HourlyPace() { lastTime = Now(); lastRead = Stopwatch.GetTimestamp(); }

    /// <summary>Called once a frame, after it.</summary>
    public void Sample(GameSession s)
    {
        double sim = s.Host.SimSeconds;
        var mode = PlayerHandler.gamePlayMode;
        bool inRun = mode == GamePlayMode.Play || mode == GamePlayMode.Attack;
        if (inRun) runSim += sim - lastSim;
        lastSim = sim;
        peak = Math.Max(peak, s.World.Physics.LiveColliderCount);
        bool hourDone = sim >= nextHour * Hour;
        long ticks = Stopwatch.GetTimestamp();
        if (inRun != readInRun || hourDone || ticks - lastRead >= ReadEvery)
        {
            // The time since the last reading was spent all in runs or all outside them.
            double now = Now();
            if (readInRun) runTime += now - lastTime;
            lastTime = now;
            lastRead = ticks;
            readInRun = inRun;
        }
        if (!hourDone) return;
        RunSpeedX.Add(runTime > 0 ? Math.Round(runSim / runTime, 1) : 0);
        PeakColliders.Add(peak);
        runTime = runSim = 0;
        peak = 0;
        nextHour++;
    }

    private double Now() => ThreadTime ? ThreadSeconds() : wall.Elapsed.TotalSeconds;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    private static double ThreadSeconds()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : -1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}
