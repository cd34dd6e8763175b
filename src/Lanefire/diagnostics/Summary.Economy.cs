/*
 * Puts saved totals and session counts side by side in the report: purse, score and levels come
 * from the profile, revives and purchases from the RunStats tallies.
 */
using Lanefire.App;
using Lanefire.Core;

namespace Lanefire.Diagnostics;

// The purse, the best score and the two level tracks as the profile holds them at exit.
public static partial class Summary
{
    static partial void AddEconomyFigures(GameSession s, IDictionary<string, object> d)
    {
        d["runs"] = s.Bot?.RunsFinished ?? 0;
        d["keys"] = ProfileStore.ReadInt("key", 6);
        d["coinsBalance"] = ProfileStore.ReadInt("coins", 0);
        d["gems"] = ProfileStore.ReadInt("gems", 25);
        d["highScore"] = ProfileStore.ReadInt("highScore");
        d["level"] = ProfileStore.ReadInt("level", 1);
        d["levelBronze"] = ProfileStore.ReadInt("levelBronze", 1);
        d["revives"] = RunStats.Revives;
        d["conversions"] = RunStats.Purchases;
        // Sums three separate counts, each falling back to 1, so a profile holding none of them
        // reports 3.
        d["boostersLeft"] = ProfileStore.ReadInt("FreeHeadStartCount", 1) + ProfileStore.ReadInt("FreePowerTimerCount", 1) + ProfileStore.ReadInt("FreeKillScoreCount", 1);
    }
}
