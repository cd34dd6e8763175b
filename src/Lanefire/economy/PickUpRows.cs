namespace Lanefire.Economy;

/// <summary>The five pick-ups the player can upgrade, in panel row order. Levels are global, not per car.</summary>
public static class PickUpRows
{
    public static readonly PickUpRow[] All =
    {
        new("Boost_Upgrade", "BOOST", "pickup/boost", timed: true),
        new("DoubleShoot_Upgrade", "DOUBLE SHOT", "pickup/double_shot", timed: true),
        new("Magnet_Upgrade", "COIN MAGNET", "pickup/magnet", timed: true),
        new("ScoreMultiplier_Upgrade", "DOUBLE SCORE", "pickup/double_score", timed: true),
        new("Repair_Upgrade", "REPAIR", "pickup/repair", timed: false),
    };

    /// <summary>What level L does in a run: seconds for the timed ones, percent of health for repair.</summary>
    public static int EffectAt(int level) => 5 + 5 * level;

    public static string EffectText(PickUpRow row, int level)
    {
        string now = row.timed ? EffectAt(level) + " s" : EffectAt(level) + "%";
        if (level >= GarageRules.MaxPickUpLevel) return (row.timed ? "Lasts " : "Repairs ") + now;
        string next = row.timed ? EffectAt(level + 1) + " s" : EffectAt(level + 1) + "%";
        return (row.timed ? "Lasts " : "Repairs ") + now + "  >  " + next;
    }
}

public readonly record struct PickUpRow(string key, string title, string icon, bool timed);
