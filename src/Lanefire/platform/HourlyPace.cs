using System.Diagnostics;
using Lanefire.Core;
using Lanefire.Run;

namespace Lanefire.Platform;

/// <summary>
/// The pace of a long session, hour of game time by hour: how fast the runs simulated (frames spent
/// in menus waiting for keys are left out, so hours compare like for like) and the most colliders
/// live at once. A session that keeps its first hour's speed and a flat collider count is one where
/// nothing piles up.
/// </summary>
public sealed class HourlyPace
{
    public const double Hour = 3600;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double lastWall, lastSim, runWall, runSim;
    private int nextHour = 1, peak;
    public readonly List<double> RunSpeedX = new();
    public readonly List<int> PeakColliders = new();

    /// <summary>Called once a frame, after it.</summary>
    public void Sample(GameSession s)
    {
        double now = wall.Elapsed.TotalSeconds, sim = s.Host.SimSeconds;
        var mode = PlayerHandler.gamePlayMode;
        if (mode == GamePlayMode.Play || mode == GamePlayMode.Attack)
        {
            runWall += now - lastWall;
            runSim += sim - lastSim;
        }
        lastWall = now;
        lastSim = sim;
        peak = Math.Max(peak, s.World.Physics.LiveColliderCount);
        if (sim < nextHour * Hour) return;
        RunSpeedX.Add(runWall > 0 ? Math.Round(runSim / runWall, 1) : 0);
        PeakColliders.Add(peak);
        runWall = runSim = 0;
        peak = 0;
        nextHour++;
    }
}
