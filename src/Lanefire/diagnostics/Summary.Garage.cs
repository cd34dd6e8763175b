/*
 * Reads the garage's state from the profile: upgrades and colour for the selected car alone,
 * ownership across the cars, and pick-up levels as one sum.
 */
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Economy;

namespace Lanefire.Diagnostics;

public static partial class Summary
{
    static partial void AddGarageFigures(GameSession s, IDictionary<string, object> d)
    {
        int car = ProfileStore.ReadInt("CarSelected", 1);
        int owned = 0;
        for (int n = 1; n <= GarageRules.CarCount; n++)
            if (ProfileStore.ReadText(GarageRules.UnlockedKey(n), "no") == "yes") owned++;
        var levels = new int[GarageRules.UpgradeCount];
        // Upgrades are numbered from 1 but the array from 0, so upgrade 1 lands in levels[0].
        for (int u = 1; u <= GarageRules.UpgradeCount; u++) levels[u - 1] = ProfileStore.ReadInt(GarageRules.UpgradeKey(car, u));
        int pickUps = 0;
        foreach (var row in PickUpRows.All) pickUps += ProfileStore.ReadInt(row.key);

        d["carSelected"] = car;
        d["carColour"] = ProfileStore.ReadInt(GarageRules.ColourKey(car), 1);
        d["carsOwned"] = owned;
        d["carUpgrades"] = levels;
        d["pickUpLevels"] = pickUps;
        // Without a bot the entry is left out, not written as 0.
        if (s.Bot != null) d["garagePurchases"] = s.Bot.GaragePurchases;
    }
}
