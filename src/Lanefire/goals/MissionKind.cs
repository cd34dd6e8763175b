using System.Globalization;

namespace Lanefire.Goals;

/// <summary>What a mission text asks for; its kind and number fix how it progresses.</summary>
public enum MissionKind
{
    Unknown,
    Coins,
    MagnetCoins,
    Kills,
    TankerKills,
    TruckKills,
    DoubleShotKills,
    BoostKills,
    MissilesAvoided,
    Sideswipes,
    BoostPickups,
    DoubleScorePickups,
    DoubleShotPickups,
    MagnetPickups,
    RepairPickups,
    DailyChallenge,
    RunScore,
    Distance,
    FrontWeaponLevel,
    SideGunLevel,
    MainGunLevel,
    ArmourLevel,
    CarUnlock,
    Level,
    HighScore,
}

/// <summary>One mission as the code reads it: its text, kind and number, and the text its completion pops up.</summary>
public readonly struct Mission
{
    public readonly string text;
    public readonly MissionKind kind;
    /// <summary>The number in the text; for a car unlock, the car (2–5).</summary>
    public readonly int target;
    public readonly string popUp;

    public Mission(string text, MissionKind kind, int target, int slot)
    {
        this.text = text;
        this.kind = kind;
        this.target = target;
        popUp = PopUpFor(text, kind, target, slot);
    }

    /// <summary>The gauge's full mark: yes/no goals fill at 1, counted ones at their number.</summary>
    public int GaugeMax => kind is MissionKind.RunScore or MissionKind.DailyChallenge or MissionKind.CarUnlock or MissionKind.HighScore ? 1 : target;

    /// <summary>Upgrade row of the garage a level mission watches: 1 front, 2 side, 3 main, 4 armour; 0 otherwise.</summary>
    public int UpgradeSlot => kind switch
    {
        MissionKind.FrontWeaponLevel => 1,
        MissionKind.SideGunLevel => 2,
        MissionKind.MainGunLevel => 3,
        MissionKind.ArmourLevel => 4,
        _ => 0,
    };

    /// <summary>The picture beside the mission on its card.</summary>
    public string IconPath => kind switch
    {
        MissionKind.Coins => "ui/coin",
        MissionKind.MagnetCoins or MissionKind.MagnetPickups => "pickup/magnet",
        MissionKind.Kills => "enemy/car_1",
        MissionKind.TankerKills => "enemy/tanker_1",
        MissionKind.TruckKills => "enemy/repair_truck",
        MissionKind.DoubleShotKills or MissionKind.DoubleShotPickups => "pickup/double_shot",
        MissionKind.BoostKills or MissionKind.BoostPickups => "pickup/boost",
        MissionKind.MissilesAvoided => "missile/missile_1",
        MissionKind.Sideswipes => "fx/hit_spark",
        MissionKind.DoubleScorePickups => "pickup/double_score",
        MissionKind.RepairPickups => "pickup/repair",
        MissionKind.DailyChallenge => "ui/calendar",
        MissionKind.RunScore => "ui/leaderboard",
        MissionKind.Distance => "ui/booster_headstart",
        MissionKind.FrontWeaponLevel => "weapon/front_gun",
        MissionKind.SideGunLevel => "weapon/side_gun",
        MissionKind.MainGunLevel => "weapon/main_turret",
        MissionKind.ArmourLevel => "weapon/armour",
        MissionKind.CarUnlock => "ui/garage",
        MissionKind.Level => "ui/star",
        MissionKind.HighScore => "ui/trophy",
        _ => "ui/mission",
    };

    /// <summary>The debug log line of a completion: mostly the mission text, for a few kinds the pop-up.</summary>
    public string LogLine => kind switch
    {
        MissionKind.Coins or MissionKind.Distance or MissionKind.ArmourLevel => popUp,
        MissionKind.FrontWeaponLevel => "Front Weapon Upgraded to Lelel " + target,
        _ => text,
    };

    private static string PopUpFor(string text, MissionKind kind, int n, int slot) => kind switch
    {
        MissionKind.Coins => text + " Done",
        MissionKind.TruckKills => "Destroyed" + text["Destroy".Length..],
        MissionKind.Sideswipes => "Sideswiped" + text["Sideswipe".Length..],
        MissionKind.DoubleScorePickups => "Got" + text["Get".Length..],
        MissionKind.DailyChallenge => "Daily Challange Completed",
        // Only the first-slot "Mark" texts are announced as "Marker"; the second-slot ones keep their text.
        MissionKind.Distance when slot == 1 && text.EndsWith(" Mark", StringComparison.Ordinal) => text + "er",
        MissionKind.FrontWeaponLevel => "Front Weapon Upgraded to Level " + n,
        MissionKind.ArmourLevel => "Armor Upgraded to Level " + n,
        _ => text,
    };

    /// <summary>Reads a catalogue text standing in <paramref name="slot"/> (1–3). Every catalogue text has one of the forms below.</summary>
    public static Mission Parse(string text, int slot)
    {
        foreach (var (kind, prefix, suffix) in Forms)
        {
            if (!text.StartsWith(prefix, StringComparison.Ordinal) || !text.EndsWith(suffix, StringComparison.Ordinal)) continue;
            if (text.Length < prefix.Length + suffix.Length) continue;
            string middle = text.Substring(prefix.Length, text.Length - prefix.Length - suffix.Length);
            if (kind == MissionKind.CarUnlock)
            {
                int car = Array.IndexOf(CarOrdinals, middle);
                if (car >= 0) return new Mission(text, kind, car + 2, slot);
                continue;
            }
            if (middle.Length == 0 && kind is MissionKind.DailyChallenge or MissionKind.HighScore)
                return new Mission(text, kind, 1, slot);
            if (int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                return new Mission(text, kind, n, slot);
        }
        return new Mission(text, MissionKind.Unknown, 0, slot);
    }

    private static readonly string[] CarOrdinals = { "Second", "Third", "Fourth", "Fifth" };

    // Longer forms first where one form's start is another's ("Collect N Coins with the Magnet").
    private static readonly (MissionKind kind, string prefix, string suffix)[] Forms =
    {
        (MissionKind.MagnetCoins, "Collect ", " Coins with the Magnet"),
        (MissionKind.Coins, "Collect ", " Coins"),
        (MissionKind.Kills, "Destroy ", " Enemies"),
        (MissionKind.TankerKills, "Destroy ", " Tankers"),
        (MissionKind.TruckKills, "Destroy ", " Armored Truck"),
        (MissionKind.DoubleShotKills, "Kill ", " Enemies with Doubleshot in 1 Game"),
        (MissionKind.BoostKills, "Kill ", " Enemies with Boost in 1 Game"),
        (MissionKind.MissilesAvoided, "Avoid ", " Missiles"),
        (MissionKind.Sideswipes, "Sideswipe ", " Enemies in 1 Game"),
        (MissionKind.BoostPickups, "Collect Boost x", ""),
        (MissionKind.DoubleScorePickups, "Get Multiplier to x", ""),
        (MissionKind.DoubleShotPickups, "Collect Double Shoot x", ""),
        (MissionKind.MagnetPickups, "Collect Magnet x", ""),
        (MissionKind.RepairPickups, "Collect Repair x", ""),
        (MissionKind.DailyChallenge, "Complete Daily Challange", ""),
        (MissionKind.RunScore, "Score ", " in 1 Game"),
        (MissionKind.Distance, "Reach the ", " Meter Mark"),
        (MissionKind.Distance, "Reach the ", " Meter Marker"),
        (MissionKind.FrontWeaponLevel, "Upgrade Front Weapon to Level ", ""),
        (MissionKind.SideGunLevel, "Upgrade Your Side Gun to Level ", ""),
        (MissionKind.MainGunLevel, "Upgrade Your Main Gun to Level ", ""),
        (MissionKind.ArmourLevel, "Upgrade Your Armor to Level ", ""),
        (MissionKind.CarUnlock, "Unlock ", " Car"),
        (MissionKind.Level, "Complete level ", ""),
        (MissionKind.HighScore, "Beat your high score", ""),
    };
}
