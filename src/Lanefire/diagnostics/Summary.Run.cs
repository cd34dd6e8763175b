/*
 * Copies the session's pick-up tallies from RunStats into the report's dictionary, unchanged.
 */
using Lanefire.App;
using Lanefire.Core;
namespace Lanefire.Diagnostics;

public static partial class Summary
{
    static partial void AddRunFigures(GameSession s, IDictionary<string, object> d)
    {
        d["coinsPicked"] = RunStats.CoinsPicked;
        d["powerUpsPicked"] = RunStats.PowerUpsPicked;
    }
}
