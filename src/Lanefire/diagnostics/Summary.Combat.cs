/*
 * Copies the fight tallies from RunStats into the report's dictionary as they stand at the call,
 * so they cover what was counted since the last RunStats.Reset.
 */
using Lanefire.App;
using Lanefire.Core;
namespace Lanefire.Diagnostics;

// What the road's fighting came to over the session.
public static partial class Summary
{
    static partial void AddCombatFigures(GameSession s, IDictionary<string, object> d)
    {
        d["kills"] = RunStats.Kills;
        d["tankerKills"] = RunStats.TankerKills;
        d["truckKills"] = RunStats.TruckKills;
        d["helicopterKills"] = RunStats.HelicopterKills;
        d["avoided"] = RunStats.Avoided;
        d["missilesAvoided"] = RunStats.MissilesAvoided;
    }
}
