using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Platform;

/// <summary>The one-line JSON report printed at exit with --summary; each subsystem adds its figures.</summary>
public static partial class Summary
{
    public static string Build(GameSession s, double wallSeconds)
    {
        var steady = s.Host.SteadyFigures();
        var play = s.Host.PlayFigures();
        int frames = Math.Max(1, steady.frames);
        var h = s.Hub;
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["simSeconds"] = Math.Round(s.Host.SimSeconds, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["frames"] = s.Host.Frames,
            ["speedX"] = wallSeconds > 0 ? Math.Round(s.Host.SimSeconds / wallSeconds, 1) : 0,
            // After the first second, as the frame times: spawns are counted on their own.
            ["allocBytesPerFrame"] = PerFrame(steady.allocated - steady.spawnAllocated, frames),
            ["spawnBytesPerFrame"] = steady.spawnAllocated / frames,
            // Steady play alone (from a run's second second on, nothing over it), to a thousandth of a
            // byte, so a few bytes in a long session never print as 0 (playAllocBytes is exact).
            ["playFrames"] = play.frames,
            ["playAllocBytes"] = play.allocated,
            ["playAllocBytesPerFrame"] = PerFrame(play.allocated, play.frames),
            ["gcCount"] = steady.collections,
            ["peakWorkingSetMB"] = Math.Round(PeakWorkingSetMB(), 1),
            ["mode"] = PlayerHandler.gamePlayMode.ToString(),
            ["score"] = UIHandler.scoreInt,
            ["distance"] = UIHandler.scoreInt - UIHandler.killScore,
            ["killScore"] = UIHandler.killScore,
            ["coins"] = UIHandler.coinInt,
            ["health"] = Math.Round(h.PlayerHealth, 3),
            ["speedFactor"] = Math.Round(UIHandler.speedFactor, 4),
            ["maxColliders"] = s.World.Physics.MaxLiveColliders,
        };
        if (s.Host.FirstFrameShownUtc is DateTime shown && LaunchUtc() is DateTime launched)
            d["firstFrameMs"] = Math.Round((shown - launched).TotalMilliseconds);
        if (s.Bot != null)
        {
            d["runs"] = s.Bot.RunsFinished;
        }
        if (!s.Host.Backend.IsHeadless && s.Host.FrameMs.Count > 0)
        {
            var sorted = s.Host.FrameMs.ToArray();
            Array.Sort(sorted);
            d["frameMsP50"] = Math.Round(sorted[sorted.Length / 2], 2);
            d["frameMsP99"] = Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], 2);
        }
        AddStartupFigures(d);
        AddCombatFigures(s, d);
        AddRunFigures(s, d);
        AddEconomyFigures(s, d);
        AddGarageFigures(s, d);
        AddGoalsFigures(s, d);
        AddAdsFigures(s, d);
        AddSaveFigures(s, d);
        AddBoardsFigures(s, d);
        AddLoginFigures(s, d);
        return SummaryJson.Write(d);
    }

    private static double PerFrame(long bytes, long frames) => Math.Round(bytes / (double)Math.Max(1, frames), 3);

    private static double PeakWorkingSetMB()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>When the process started (the launch), or null where the platform cannot say.</summary>
    private static DateTime? LaunchUtc()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception) { return null; }
    }

    // Each subsystem adds its own figures, in its own file.
    static partial void AddCombatFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddRunFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddEconomyFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddGarageFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddGoalsFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddAdsFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddSaveFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddBoardsFigures(GameSession s, IDictionary<string, object> d);
    static partial void AddLoginFigures(GameSession s, IDictionary<string, object> d);
}
