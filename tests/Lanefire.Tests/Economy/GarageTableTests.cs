using System.Text.Json;
using Lanefire.Economy;
using Lanefire.Goals;
using Xunit;

namespace Lanefire.Tests.Economy;

/// <summary>
/// The server refuses uploads past the garage's table in assets/data/garage-limits.json; were the game's
/// rules to allow one level more, an honest player's sync would be refused.
/// </summary>
public class GarageTableTests
{
    [Fact]
    public void TheGamesRulesAndTheSharedTableAgree()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "data", "garage-limits.json"))) dir = dir.Parent;
        Assert.NotNull(dir);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "assets", "data", "garage-limits.json")));
        int Get(string name) => doc.RootElement.GetProperty(name).GetInt32();

        Assert.Equal(
            (GarageRules.CarCount, GarageRules.ColourCount, GarageRules.UpgradeCount, GarageRules.MaxUpgradeLevel, GarageRules.MaxPickUpLevel,
                MissionCatalogue.SetCount, keyRefreshment2.LastDay),
            (Get("cars"), Get("colours"), Get("upgradesPerCar"), Get("maxUpgradeLevel"), Get("maxPickUpLevel"), Get("missionSets"), Get("dailyChallengeDays")));
    }
}
