/*
 * Checks the mission table against the parser that reads it. A set is one text with three missions
 * joined by underscores, and Mission.Parse turns a piece and its slot number into a kind, target,
 * pop-up text and gauge maximum. The first test parses the whole table through All and counts the
 * kinds; the second looks at chosen missions in detail. Editing a mission text can therefore fail
 * either test.
 */
using Lanefire.Goals;
using Xunit;

namespace Lanefire.Tests.Goals;

public class MissionCatalogueTests
{
    /// <summary>
    /// Sets and slots count from 1 as in the game, while the arrays count from 0: set 12, slot 1 is
    /// piece 0 of Sets[11].
    /// </summary>
    private static IEnumerable<(int set, int slot, Mission m)> All()
    {
        for (int set = 1; set <= MissionCatalogue.SetCount; set++)
        {
            var texts = MissionCatalogue.Sets[set - 1].Split('_');
            for (int slot = 1; slot <= 3; slot++) yield return (set, slot, Mission.Parse(texts[slot - 1], slot));
        }
    }

    [Fact]
    public void EveryMissionReadsAsOneOfTheKindsInTheRightNumbers()
    {
        // All parses as it is enumerated, so the list keeps the later passes from parsing again.
        var all = All().ToList();
        Assert.Equal(240, all.Count);
        Assert.DoesNotContain(all, x => x.m.kind == MissionKind.Unknown || x.m.target <= 0);

        // The counts add up to the 240 missions, three for each of 80 sets. Changing a mission's
        // kind means changing two of these numbers.
        var expected = new Dictionary<MissionKind, int>
        {
            [MissionKind.Kills] = 24, [MissionKind.RunScore] = 24,
            [MissionKind.Coins] = 16, [MissionKind.Distance] = 16,
            [MissionKind.BoostPickups] = 12, [MissionKind.FrontWeaponLevel] = 12, [MissionKind.TankerKills] = 12,
            [MissionKind.MagnetCoins] = 12, [MissionKind.DailyChallenge] = 12, [MissionKind.DoubleShotKills] = 12,
            [MissionKind.MainGunLevel] = 12,
            [MissionKind.ArmourLevel] = 8, [MissionKind.DoubleScorePickups] = 8, [MissionKind.Sideswipes] = 8,
            [MissionKind.TruckKills] = 8, [MissionKind.MissilesAvoided] = 8, [MissionKind.SideGunLevel] = 8,
            [MissionKind.DoubleShotPickups] = 4, [MissionKind.CarUnlock] = 4, [MissionKind.MagnetPickups] = 4,
            [MissionKind.RepairPickups] = 4, [MissionKind.Level] = 4, [MissionKind.HighScore] = 4, [MissionKind.BoostKills] = 4,
        };
        var counted = all.GroupBy(x => x.m.kind).ToDictionary(g => g.Key, g => g.Count());
        // Both sides are sorted by kind because grouping order follows the table, not this list.
        Assert.Equal(expected.OrderBy(p => p.Key), counted.OrderBy(p => p.Key));

        // Each hook serves at most one slot of a set, so a hook never has to choose.
        foreach (var set in all.GroupBy(x => x.set))
            Assert.Equal(3, set.Select(x => x.m.kind).Distinct().Count());
    }

    /// <summary>
    /// The gauge usually runs to the target. Run scores and car unlocks are met or not met, so
    /// theirs runs to 1: "Score 1000" has target 1000 and gauge 1, and the third car has target 3
    /// and gauge 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Collect 10 Coins Done", 10, 10)]
    [InlineData(3, 2, "Collect 10 Coins with the Magnet", 10, 10)]
    [InlineData(5, 2, "Destroyed 1 Armored Truck", 1, 1)]
    [InlineData(5, 1, "Sideswiped 5 Enemies in 1 Game", 5, 5)]
    [InlineData(4, 1, "Got Multiplier to x1", 1, 1)]
    [InlineData(4, 2, "Daily Challange Completed", 1, 1)]
    [InlineData(3, 1, "Score 1000 in 1 Game", 1000, 1)]
    [InlineData(12, 1, "Reach the 700 Meter Marker", 700, 700)]
    [InlineData(2, 2, "Reach the 250 Meter Mark", 250, 250)]
    [InlineData(5, 3, "Reach the 350 Meter Marker", 350, 350)]
    [InlineData(7, 2, "Front Weapon Upgraded to Level 3", 3, 3)]
    [InlineData(10, 3, "Armor Upgraded to Level 3", 3, 3)]
    [InlineData(13, 2, "Upgrade Your Side Gun to Level 2", 2, 2)]
    [InlineData(36, 1, "Unlock Third Car", 3, 1)]
    [InlineData(18, 1, "Complete level 10", 10, 10)]
    [InlineData(19, 1, "Beat your high score", 1, 1)]
    [InlineData(80, 1, "Score 300000 in 1 Game", 300000, 1)]
    public void CompletionTextTargetAndGaugeFollowTheKind(int set, int slot, string popUp, int target, int gaugeMax)
    {
        var m = Mission.Parse(MissionCatalogue.Sets[set - 1].Split('_')[slot - 1], slot);
        Assert.Equal(popUp, m.popUp);
        Assert.Equal(target, m.target);
        Assert.Equal(gaugeMax, m.GaugeMax);
    }
}
