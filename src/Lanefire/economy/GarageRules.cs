namespace Lanefire.Economy;

/// <summary>
/// The garage's numbers: how many cars and levels there are and what the next one costs. Kept in
/// one place so the panels, the autopilot and the tests agree on them.
/// </summary>
public static class GarageRules
{
    public const int CarCount = 10;
    public const int ColourCount = 6;
    public const int UpgradeCount = 4;
    public const int MaxUpgradeLevel = 19;
    public const int MaxPickUpLevel = 12;
    public const int CarPriceStep = 5000;
    public const int LevelPriceStep = 500;

    /// <summary>Level L + 1 costs 500 × (L + 1); the same rule prices car upgrades and pick-up levels.</summary>
    public static int NextLevelPrice(int level) => level * LevelPriceStep + LevelPriceStep;

    /// <summary>Car n costs n × 5000, so the car number can be read back from the price.</summary>
    public static int CarPrice(int car) => car * CarPriceStep;

    public static string CarSpritePath(int car, int colour) => "car/car_" + car + "_" + colour;

    /// <summary>The four parts a car can upgrade, in row order (upgrade number = index + 1).</summary>
    public static readonly GarageUpgrade[] Upgrades =
    {
        new("FRONT WEAPON", "Forward-firing cannons that are upgradeable for more damage", "weapon/front_gun"),
        new("SIDE WEAPON", "Twin cannons design to destroy adjacent enemies", "weapon/side_gun"),
        new("MAIN WEAPON", "Automated Weapon mounted on a 360-degree swivel", "weapon/main_turret"),
        new("ARMOR", "Spikes and plates to reduce incoming damage", "weapon/armour"),
    };

    /// <summary>Upgrade number (1–4) of a detail-box title, or 0 for an unknown title.</summary>
    public static int UpgradeNumberOf(string title)
    {
        for (int i = 0; i < Upgrades.Length; i++)
            if (Upgrades[i].title == title) return i + 1;
        return 0;
    }

    // Which mounts show on a car for its levels; the preview and the car on the road share this rule.
    public static bool SideGunsShown(int sideLevel) => sideLevel >= 1;
    public static bool MainTurretShown(int mainLevel) => mainLevel >= 1;
    public static bool ArmourPieceShown(int piece, int armourLevel) => armourLevel > piece * 5;
}

public readonly record struct GarageUpgrade(string title, string description, string icon);
