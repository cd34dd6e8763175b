using System.Reflection;
using Lanefire.Core;
using Xunit;

namespace Lanefire.Tests.Core;

/// <summary>
/// Saved profiles and the server hold values under these names: a name respelled in the table (a
/// family built with another pattern, an entry "tidied") would read every existing player's value as
/// missing. The table is read whole by reflection, families included, so an entry added without
/// being listed here fails as well.
/// </summary>
public class ProfileKeysTests
{
    private static readonly string[] StoredNames =
    {
        "key", "coins", "gems",
        "CarSelected", "highScore", "level", "levelBronze", "challengeCount", "MissionIndex", "HelpScreen",
        "previousMonth", "previousYear", "isDataSyncFirstTimeDone",
        "EarnKeys", "EarnCoins", "EarnGems", "EarnKeysLastTime", "EarnCoinsLastTime", "EarnGemsLastTime",
        "FreeHeadStartCount", "FreePowerTimerCount", "FreeKillScoreCount",
        "ControlSensitySlider", "SoundVolume", "MusicVolume", "EffectsVolume", "SoundMuted",
        "user_id", "username", "fbID", "device_token", "BronzeEnable", "phoneNo", "phone", "topUserName",
        "lastTime", "lastTime2", "latestUtcSeen",
        "levelClearScore", "levelClearTargetScore", "levelClearScoreBronze", "levelClearTargetScoreBronze",
        "Boost_Upgrade", "DoubleShoot_Upgrade", "Magnet_Upgrade", "ScoreMultiplier_Upgrade", "Repair_Upgrade",
        "Acm_ProfessionalDriver", "Acm_ProfessionalDriverCounter", "Acm_RoadWarrior", "Acm_RoadWarriorCounter",
        "Acm_TheCollector", "Acm_TheCollectorCounter", "Acm_DefensiveDriving", "Acm_DefensiveDrivingCounter",
        "Acm_Globetrotter", "Acm_GlobetrotterCounter",
        "GiftsApplied", "UploadPending",
        "Counter1", "Counter2", "Counter3", "MissionCompletePart1", "MissionCompletePart2", "MissionCompletePart3",
        "Car1_Unlocked", "Car1_Color", "Car1_Upgrade1", "Car1_Upgrade2", "Car1_Upgrade3", "Car1_Upgrade4",
        "Car2_Unlocked", "Car2_Color", "Car2_Upgrade1", "Car2_Upgrade2", "Car2_Upgrade3", "Car2_Upgrade4",
        "Car3_Unlocked", "Car3_Color", "Car3_Upgrade1", "Car3_Upgrade2", "Car3_Upgrade3", "Car3_Upgrade4",
        "Car4_Unlocked", "Car4_Color", "Car4_Upgrade1", "Car4_Upgrade2", "Car4_Upgrade3", "Car4_Upgrade4",
        "Car5_Unlocked", "Car5_Color", "Car5_Upgrade1", "Car5_Upgrade2", "Car5_Upgrade3", "Car5_Upgrade4",
        "Car6_Unlocked", "Car6_Color", "Car6_Upgrade1", "Car6_Upgrade2", "Car6_Upgrade3", "Car6_Upgrade4",
        "Car7_Unlocked", "Car7_Color", "Car7_Upgrade1", "Car7_Upgrade2", "Car7_Upgrade3", "Car7_Upgrade4",
        "Car8_Unlocked", "Car8_Color", "Car8_Upgrade1", "Car8_Upgrade2", "Car8_Upgrade3", "Car8_Upgrade4",
        "Car9_Unlocked", "Car9_Color", "Car9_Upgrade1", "Car9_Upgrade2", "Car9_Upgrade3", "Car9_Upgrade4",
        "Car10_Unlocked", "Car10_Color", "Car10_Upgrade1", "Car10_Upgrade2", "Car10_Upgrade3", "Car10_Upgrade4",
    };

    [Fact]
    public void TheTableStoresExactlyTheNamesProfilesAlreadyHold()
    {
        var names = TableNames().ToList();
        // One name under two entries (another kind or default) would read one value two ways.
        Assert.Empty(names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Equal(StoredNames.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string> Family => new()
    {
        { ProfileKeys.CarUpgrade(3, 2).Name, "Car3_Upgrade2" },
        { ProfileKeys.CarColour(10).Name, "Car10_Color" },
        { ProfileKeys.MissionDone(3).Name, "MissionCompletePart3" },
        // A car number from a damaged choice still names the key it always named.
        { ProfileKeys.CarUnlocked(0).Name, "Car0_Unlocked" },
        { ProfileKeys.CarUpgrade(11, 1).Name, "Car11_Upgrade1" },
        { ProfileKeys.CarUpgrade(1, 0).Name, "Car1_Upgrade0" },
    };

    [Theory]
    [MemberData(nameof(Family))]
    public void FamiliesNameTheirMembersByNumber(string made, string stored) => Assert.Equal(stored, made);

    [Fact]
    public void AFamilyMemberIsTheSameEntryAtEveryRead()
    {
        // Bullets and the garage read these every frame: a name spelled per read would be garbage each time.
        Assert.Same(ProfileKeys.CarUpgrade(4, 3).Name, ProfileKeys.CarUpgrade(4, 3).Name);
        Assert.Same(ProfileKeys.CarUnlocked(7).Name, ProfileKeys.CarUnlocked(7).Name);
        Assert.Same(ProfileKeys.MissionCounter(2).Name, ProfileKeys.MissionCounter(2).Name);
    }

    private static IEnumerable<string> TableNames()
    {
        var seen = new HashSet<object>();
        foreach (var field in typeof(ProfileKeys).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var entry in Entries(field.GetValue(null)))
                if (seen.Add(entry)) yield return NameOf(entry); // an entry listed again (the booster stocks) is the same one
    }

    private static IEnumerable<object> Entries(object value)
    {
        if (value is Array array)
        {
            foreach (var item in array)
                foreach (var e in Entries(item))
                    yield return e;
        }
        else if (value is ProfileInt or ProfileFloat or ProfileText or ProfileChars) yield return value;
    }

    private static string NameOf(object entry) => entry switch
    {
        ProfileInt i => i.Name,
        ProfileFloat f => f.Name,
        ProfileText t => t.Name,
        ProfileChars c => c.Name,
        _ => throw new InvalidOperationException(),
    };
}
