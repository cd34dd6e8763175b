/*
 * Adds the store's save figures, the live collider count and, when a pace record exists, its
 * hourly figures.
 */
using Lanefire.App;

namespace Lanefire.Diagnostics;

public static partial class Summary
{
    static partial void AddSaveFigures(GameSession s, IDictionary<string, object> d)
    {
        var store = s.World.Settings;
        d["saves"] = store.SaveCount;
        if (store.Problem != null) d["saveProblem"] = store.Problem;
        d["liveColliders"] = s.World.Physics.LiveColliderCount;
        var pace = s.Pace;
        // Keeps [0] and [^1] below off an empty list; entries added after this line are missing
        // without pace samples.
        if (pace == null || pace.RunSpeedX.Count == 0) return;
        d["runSpeedXFirstHour"] = pace.RunSpeedX[0];
        d["runSpeedXLastHour"] = pace.RunSpeedX[^1];
        d["runSpeedXByHour"] = pace.RunSpeedX.ToArray();
        d["runSpeedXPer"] = pace.ThreadTime ? "game thread second" : "wall second";
        d["peakCollidersByHour"] = pace.PeakColliders.ToArray();
    }
}
