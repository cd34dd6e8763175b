/*
 * Reports run events to the mission manager (coins, kills, hits, pick-ups, things avoided) and
 * checks which slot counters, flags and achievement totals move. Most events are direct calls that
 * take effect at once. Score and distance goals are different: they are read from the static
 * UIHandler values when the host steps, so those tests set the values first and then call Step.
 * MenuStartUp stands between two runs and decides which progress carries over.
 */
using Lanefire.Core;
using Lanefire.Goals;
using Lanefire.Shell;
using Xunit;
using static Lanefire.Tests.Goals.GoalsFixture;

namespace Lanefire.Tests.Goals;

public class MissionProgressTests
{
    [Fact]
    public void CoinsCountTowardTheMissionAndTheCollector()
    {
        // The 7 coins are added whole: 5 + 7 = 12 passes the goal of 10 and is stored unclamped,
        // while the achievement total goes from 40 to 47.
        using var s = Boot();
        AtSet(1, counters: new[] { 5, 0, 0 });
        ProfileStore.WriteInt("Acm_TheCollector", 40);
        s.Missions().CollectCoin(7);
        Assert.Equal(12, Counter(1));
        Assert.Equal("yes", Flag(1));
        Assert.Equal(new[] { "Collect 10 Coins Done" }, s.Queued());
        Assert.Equal(47, ProfileStore.ReadInt("Acm_TheCollector"));
    }

    [Fact]
    public void LockedAchievementValueIsLeftAloneWhileTheMissionStillCounts()
    {
        // A stored -1 marks an achievement that must not be counted; adding the kill would turn it
        // into 0 and lose the mark.
        using var s = Boot();
        AtSet(1);
        ProfileStore.WriteInt("Acm_RoadWarrior", -1);
        s.Missions().DestroyEnemie(Thing("EnemyCar"));
        Assert.Equal(-1, ProfileStore.ReadInt("Acm_RoadWarrior"));
        Assert.Equal(1, Counter(2));
    }

    /// <summary>
    /// Set 1 takes any of the reported names, set 2 wants a tanker and set 5 a repair tank, with or
    /// without the "(Clone)" suffix. The achievement total rises from 3 to 4 in every row, even
    /// when the mission ignores the kill.
    /// </summary>
    [Theory]
    // set, slot, reported name, counts
    [InlineData(1, 2, "EnemyCar1", true)]
    [InlineData(1, 2, "Missile", true)]
    [InlineData(2, 3, "EnemyCar1", false)]
    [InlineData(2, 3, "EnemyTankers1(Clone)", true)]
    [InlineData(5, 2, "EnemyTankers1", false)]
    [InlineData(5, 2, "EnemyRepairTank(Clone)", true)]
    public void KillsCountByWhatWasDestroyed(int set, int slot, string name, bool counts)
    {
        using var s = Boot();
        AtSet(set);
        ProfileStore.WriteInt("Acm_RoadWarrior", 3);
        s.Missions().DestroyEnemie(Thing(name));
        Assert.Equal(counts ? 1 : 0, Counter(slot));
        Assert.Equal(4, ProfileStore.ReadInt("Acm_RoadWarrior"));
    }

    [Fact]
    public void FirstArmouredTruckCompletesItsMission()
    {
        using var s = Boot();
        AtSet(5);
        s.Missions().DestroyEnemie(Thing("EnemyRepairTank"));
        Assert.Equal("yes", Flag(2));
        Assert.Equal(new[] { "Destroyed 1 Armored Truck" }, s.Queued());
    }

    [Theory]
    // set, slot, which indicator is shown ("none", "magnet", "boost", "doubleShot"), counts
    [InlineData(3, 2, "none", false)]
    [InlineData(3, 2, "magnet", true)]
    [InlineData(6, 2, "none", false)]
    [InlineData(6, 2, "magnet", false)]
    [InlineData(6, 2, "doubleShot", true)]
    [InlineData(19, 2, "doubleShot", false)]
    [InlineData(19, 2, "boost", true)]
    public void PowerUpMissionsCountOnlyWhileTheirPowerUpIsOn(int set, int slot, string shown, bool counts)
    {
        // The indicator objects are the test's way to switch a power-up on. They are asserted
        // first so that a missing one fails here and not as a null reference below.
        using var s = Boot();
        var gp = s.Hub.gamePlayHandler;
        Assert.NotNull(gp.magnetPowerUpsIndicator);
        Assert.NotNull(gp.boostIndicatorObj);
        Assert.NotNull(gp.doubleShootPowerUpsFrontWeapon);
        gp.magnetPowerUpsIndicator.SetActive(shown == "magnet");
        gp.boostIndicatorObj.SetActive(shown == "boost");
        gp.doubleShootPowerUpsFrontWeapon.SetActive(shown == "doubleShot");
        AtSet(set);
        // Set 3 counts coins picked up under the magnet, so one call adds 3; the other sets count
        // kills, so one call adds 1.
        if (set == 3) s.Missions().CollectCoin(3);
        else s.Missions().DestroyEnemie(Thing("EnemyCar1"));
        Assert.Equal(counts ? (set == 3 ? 3 : 1) : 0, Counter(slot));
    }

    /// <summary>
    /// The hit type is compared with case, so "Side" does not count.
    /// </summary>
    [Theory]
    [InlineData("front", 0)]
    [InlineData("Side", 0)]
    [InlineData("side", 1)]
    public void OnlyASideHitIsASideswipe(string hitType, int counted)
    {
        using var s = Boot();
        AtSet(5);
        s.Missions().EnemyHittenByPlayer(hitType);
        Assert.Equal(counted, Counter(1));
    }

    /// <summary>
    /// Unlike kills, pick-ups need the whole name to match: "DualScore(Clone)" is refused, so a
    /// caller has to report the name without the suffix.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "DualScore", true)]
    [InlineData(4, 1, "DualScore(Clone)", false)]
    [InlineData(4, 1, "BoostPowerUps", false)]
    [InlineData(1, 3, "BoostPowerUps", true)]
    [InlineData(15, 1, "DoubleShootPowerUps", true)]
    [InlineData(16, 2, "MagnetPowerUps", true)]
    [InlineData(17, 1, "RepairPowerUps", true)]
    public void PickUpsMatchByTheirExactName(int set, int slot, string name, bool counts)
    {
        using var s = Boot();
        AtSet(set);
        s.Missions().PowerUpsCollect(Thing(name));
        Assert.Equal(counts ? 1 : 0, Counter(slot));
    }

    [Fact]
    public void AvoidingCountsMissilesForTheMissionAndObstaclesForTheAward()
    {
        // Three reports, three outcomes: the missile raises only the mission counter, the obstacle
        // only the achievement, and the car neither.
        using var s = Boot();
        AtSet(6);
        s.Missions().AvoidEnemy(Thing("Missile2(Clone)"));
        s.Missions().AvoidEnemy(Thing("Obstacle1(Clone)"));
        s.Missions().AvoidEnemy(Thing("EnemyCar1"));
        Assert.Equal(1, Counter(1));
        Assert.Equal(1, ProfileStore.ReadInt("Acm_DefensiveDriving"));
    }

    [Fact]
    public void DailyChallengeMissionCompletesOnTheFirstReport()
    {
        using var s = Boot();
        AtSet(4);
        s.Missions().DailyChalllangeCompleted(3);
        Assert.Equal("yes", Flag(2));
        Assert.Equal(new[] { "Daily Challange Completed" }, s.Queued());
    }

    [Fact]
    public void DoneSlotStopsCounting()
    {
        // Without the done check the counter would go from 10 to 15 and the completion text would
        // be queued again.
        using var s = Boot();
        AtSet(1, new[] { "yes", "no", "no" }, new[] { 10, 0, 0 });
        s.Missions().CollectCoin(5);
        Assert.Equal(10, Counter(1));
        Assert.Empty(s.Queued());
    }

    [Fact]
    public void CountersCarryAcrossRunsExceptTheDoubleShotKills()
    {
        using var s = Boot();
        // Sideswipes say "in 1 Game" but keep counting run after run.
        AtSet(5, counters: new[] { 3, 0, 0 });
        s.Hub.MenuStartUp();
        Assert.Equal(3, Counter(1));
        // The 3 hits kept from before plus these 2 reach the goal of 5.
        s.Missions().EnemyHittenByPlayer("side");
        s.Missions().EnemyHittenByPlayer("side");
        Assert.Equal("yes", Flag(1));
        Assert.Contains("Sideswiped 5 Enemies in 1 Game", s.Queued());

        // The double-shot kills start again before every run; a done slot stays done.
        AtSet(6, new[] { "no", "yes", "no" }, new[] { 2, 17, 0 });
        // The reset takes Counter2 from 17 to 0 although its slot is done, and leaves the flag
        // alone; Counter1 belongs to another kind of mission and keeps its 2.
        s.Hub.MenuStartUp();
        Assert.Equal(0, Counter(2));
        Assert.Equal("yes", Flag(2));
        Assert.Equal(2, Counter(1));
    }

    [Fact]
    public void RunScoreAndDistanceNeedOneRunThatGetsThere()
    {
        // The goal is 1000 in a single run. The runs of 900 and 600 would pass it if they were
        // added up, so the flag staying "no" shows that they are not.
        using var s = Boot();
        AtSet(3);
        UIHandler.scoreInt = 900;
        s.Host.Step();
        Assert.Equal("no", Flag(1));
        s.Hub.MenuStartUp();                  // the run ends; the next one starts from 0
        UIHandler.scoreInt = 600;
        s.Host.Step();
        Assert.Equal("no", Flag(1));
        UIHandler.scoreInt = 1000;
        s.Host.Step();
        Assert.Equal("yes", Flag(1));
        // A score mission stores 1 for done, not the score, which fits its gauge running from 0 to
        // 1.
        Assert.Equal(1, Counter(1));
    }

    [Fact]
    public void DistanceIgnoresKillPoints()
    {
        // Distance is the score less the kill points: 1000 - 700 = 300 falls short, 1000 - 650 =
        // 350 is enough, and 350 is what the counter keeps.
        using var s = Boot();
        AtSet(5);
        UIHandler.scoreInt = 1000;
        UIHandler.killScore = 700;
        s.Host.Step();
        Assert.Equal("no", Flag(3));
        UIHandler.killScore = 650;
        s.Host.Step();
        Assert.Equal("yes", Flag(3));
        Assert.Equal(350, Counter(3));
    }

    [Fact]
    public void DistanceFinishingTheSetStopsBeforeTheNextSetIsTested()
    {
        // Slot 1 is the last one open, so reaching its distance moves the chain to set 13 within
        // the step. Testing the later goals in that same step would mark slots of the new set done
        // from the old run's score, which the three "no" flags rule out.
        using var s = Boot();
        AtSet(12, new[] { "no", "yes", "yes" });
        UIHandler.scoreInt = 20000;   // far past set 13's goals too
        s.Host.Step();
        Assert.Equal(13, Set);
        Assert.Equal(new[] { "no", "no", "no" }, new[] { Flag(1), Flag(2), Flag(3) });
        s.Host.Step();                // the pop-up shows the first text next frame
        Assert.Equal("Reach the 700 Meter Marker", s.Missions().missionCompletionPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Lanefire.Engine.UIText>().text);
        // The first text has left the queue for the pop-up, so only the set's own text is still
        // waiting.
        Assert.Equal(new[] { "Mission 12 Completed" }, s.Queued());
    }

    [Fact]
    public void DistanceAndScoreMetTogetherFinishTheSetInOneTick()
    {
        // Here the distance and score slots are both open, and 6000 meets both goals. One step
        // must close the two of them and then the set.
        using var s = Boot();
        AtSet(12, new[] { "no", "yes", "no" });
        UIHandler.scoreInt = 6000;
        s.Host.Step();
        Assert.Equal(13, Set);
    }
}
