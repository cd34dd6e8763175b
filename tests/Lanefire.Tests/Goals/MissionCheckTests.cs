/*
 * Covers the missions that are judged by looking at the stored state of the player, such as
 * upgrade levels, unlocked cars and the level reached, plus the high score report. A test places
 * the chain with AtSet, writes the profile entries, calls the matching check on the mission
 * manager and reads back flags and counters. AtSet resets flags and counters, so it comes before
 * the check.
 */
using Lanefire.Core;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class MissionCheckTests
{
    [Fact]
    public void OnlyTheCarInUseCountsForUpgrades()
    {
        using var s = Boot();
        AtSet(2);
        ProfileStore.WriteInt("CarSelected", 3);
        // Level 4 on car 1 would be more than enough, but car 3 is selected. The slot completes
        // once car 3 itself has level 1.
        ProfileStore.WriteInt("Car1_Upgrade1", 4);
        s.Missions().UpgradeCheck();
        Assert.Equal("no", Flag(1));
        ProfileStore.WriteInt("Car3_Upgrade1", 1);
        s.Missions().UpgradeCheck();
        Assert.Equal("yes", Flag(1));
        Assert.Equal(new[] { "Front Weapon Upgraded to Level 1" }, s.Queued());
    }

    /// <summary>
    /// Slot 2 of set 7 asks for level 3. Level 5 completes it, yet the counter receives 3, not 5.
    /// </summary>
    [Fact]
    public void LevelAboveTheTargetCompletesAndAddsTheTargetToTheCounter()
    {
        using var s = Boot();
        AtSet(7);
        ProfileStore.WriteInt("Car1_Upgrade1", 5);
        s.Missions().UpgradeCheck();
        Assert.Equal("yes", Flag(2));
        Assert.Equal(3, Counter(2));
    }

    [Fact]
    public void OneCheckCompletesBothUpgradeSlotsOfASet()
    {
        using var s = Boot();
        // Slots 2 and 3 are both upgrade missions. Slot 1 is of another kind, so its count of 4
        // must survive the check.
        AtSet(17, counters: new[] { 4, 0, 0 });
        ProfileStore.WriteInt("Car1_Upgrade3", 2);
        ProfileStore.WriteInt("Car1_Upgrade2", 3);
        s.Missions().UpgradeCheck();
        Assert.Equal(new[] { "no", "yes", "yes" }, new[] { Flag(1), Flag(2), Flag(3) });
        Assert.Equal(4, Counter(1));
    }

    /// <summary>
    /// The upgrade finishes set 17 and the chain moves to set 18, whose first slot asks for level
    /// 10. Level 30 would meet it at once, so the check has to stop when the set changes.
    /// </summary>
    [Fact]
    public void CheckThatFinishesTheSetTouchesNothingOfTheNextSet()
    {
        using var s = Boot();
        AtSet(17, new[] { "yes", "no", "yes" });
        ProfileStore.WriteInt("Car1_Upgrade3", 2);
        ProfileStore.WriteInt("level", 30);
        s.Missions().UpgradeCheck();
        Assert.Equal(18, Set);
        Assert.Equal(new[] { "no", "no", "no" }, new[] { Flag(1), Flag(2), Flag(3) });
        Assert.Equal(new[] { 0, 0, 0 }, new[] { Counter(1), Counter(2), Counter(3) });
    }

    /// <summary>
    /// The comparison is case-sensitive, and the third car being unlocked does not help a mission
    /// for the second.
    /// </summary>
    [Theory]
    [InlineData("yes", "yes")]
    [InlineData("YES", "no")]
    [InlineData("1", "no")]
    public void CarUnlockNeedsTheExactFlag(string unlocked, string done)
    {
        using var s = Boot();
        AtSet(16);
        ProfileStore.WriteText("Car2_Unlocked", unlocked);
        ProfileStore.WriteText("Car3_Unlocked", "yes");
        s.Missions().UpgradeCarCheck();
        Assert.Equal(done, Flag(1));
    }

    /// <summary>
    /// Reaching level 10 is not clearing it: the flag turns at 11. The counter copies the stored
    /// level in both cases.
    /// </summary>
    [Theory]
    [InlineData(10, "no")]
    [InlineData(11, "yes")]
    public void LevelMissionIsMetOnceThatLevelIsCleared(int level, string done)
    {
        using var s = Boot();
        AtSet(18);
        ProfileStore.WriteInt("level", level);
        s.Missions().LevelCheck();
        Assert.Equal(level, Counter(1));
        Assert.Equal(done, Flag(1));
    }

    [Theory]
    [InlineData(19, "yes")]
    [InlineData(20, "no")]
    public void BeatingTheHighScoreCountsOnlyInItsSet(int set, string done)
    {
        using var s = Boot();
        AtSet(set);
        s.Missions().BeatHighScoreCheck();
        Assert.Equal(done, Flag(1));
    }
}
