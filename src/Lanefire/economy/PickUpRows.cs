using Lanefire.Core;

namespace Lanefire.Economy;

/// <summary>The five pick-ups the player can upgrade, in panel row order. Levels are global, not per car.</summary>
public static class PickUpRows
{
    public static readonly PickUpRow[] All =
    {
        new(ProfileKeys.BoostLevel, "BOOST", "pickup/boost", timed: true),
        new(ProfileKeys.DoubleShotLevel, "DOUBLE SHOT", "pickup/double_shot", timed: true),
        new(ProfileKeys.MagnetLevel, "COIN MAGNET", "pickup/magnet", timed: true),
        new(ProfileKeys.ScoreMultiplierLevel, "DOUBLE SCORE", "pickup/double_score", timed: true),
        new(ProfileKeys.RepairLevel, "REPAIR", "pickup/repair", timed: false),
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

public readonly record struct PickUpRow(ProfileInt level, string title, string icon, bool timed);
