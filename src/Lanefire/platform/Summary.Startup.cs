/*
 * Turns the recorded start-up marks into a list of rows under one key of the report, which Build
 * later writes as JSON.
 */
using Lanefire.Engine;

namespace Lanefire.Platform;

public static partial class Summary
{
    /// <summary>The start-up timeline: each mark's milliseconds since launch and the memory held then.</summary>
    private static void AddStartupFigures(IDictionary<string, object> d)
    {
        var launched = LaunchUtc();
        // With no launch time there is nothing to measure from, so the "startup" key is left out.
        if (launched == null) return;
        var marks = new List<object>();
        // Rows keep insertion order, so "at" is written first.
        foreach (var m in StartupTimeline.Marks)
            marks.Add(new OrderedDictionary<string, object>
            {
                ["at"] = m.Name,
                ["ms"] = Math.Round((m.Utc - launched.Value).TotalMilliseconds),
                ["rssMB"] = Math.Round(m.ResidentMB, 1),
                ["peakMB"] = Math.Round(m.PeakResidentMB, 1),
                ["managedMB"] = Math.Round(m.ManagedMB, 1),
            });
        d["startup"] = marks;
    }
}
