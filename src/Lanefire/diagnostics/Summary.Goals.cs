/*
 * Reports mission, award and daily challenge progress from the profile, building the entry names
 * for slots and awards as it loops.
 */
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Goals;

namespace Lanefire.Diagnostics;

// Goal figures: where the mission chain, the awards and the daily challenge stand at exit.
public static partial class Summary
{
    static partial void AddGoalsFigures(GameSession s, IDictionary<string, object> d)
    {
        d["missionIndex"] = ProfileStore.ReadInt("MissionIndex", 1);
        for (int slot = 1; slot <= 3; slot++)
        {
            // Slot 2, for example, reads Counter2 and is reported as missionCounter2.
            d["missionCounter" + slot] = ProfileStore.ReadInt("Counter" + slot);
            d["missionDone" + slot] = ProfileStore.ReadText("MissionCompletePart" + slot, "no");
        }
        foreach (var a in AchivementManager.Rows)
        {
            // The profile key doubles as the report key, so renaming one renames the other.
            d[a.progressKey] = ProfileStore.ReadInt(a.progressKey);
            d[a.tierKey] = ProfileStore.ReadInt(a.tierKey);
        }
        d["challengeCount"] = ProfileStore.ReadInt("challengeCount", 1);
    }
}
