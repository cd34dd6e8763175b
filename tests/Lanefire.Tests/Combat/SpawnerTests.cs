/*
 * Follows the enemy spawner through a run: five lanes that start together and refill themselves,
 * one heavy vehicle at a time, missiles on a timer, a reset, and the road being put away. StartRun
 * sets the lanes and timers going, and Host.Advance gives them time to work. The spawner keeps a
 * handle for each lane in enemyInstance. Cars come back from a pool, so a handle stands for one
 * life of an object, and the tests tell an old life from a new one by handle and not by reference.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Xunit;

namespace Lanefire.Tests.Combat;

public class SpawnerTests
{
    [Fact]
    public void AllFiveLanesStartTogetherAndFillWithinFiveSeconds()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        var gen = k.Spawner;
        // A lane's state is 0 before the run, 1 once it has been started and 2 when its first
        // object is out.
        Assert.All(gen.firstTimeState, s => Assert.Equal(0, s));

        k.StartRun();
        Assert.All(gen.firstTimeState, s => Assert.NotEqual(0, s));
        Assert.True(gen.IsInvoking(nameof(MainEnemyGenerator.ActiveEnemyRepairGenerate)));
        Assert.True(gen.IsInvoking(nameof(MainEnemyGenerator.FireMissile)));

        k.S.Host.Advance(5.1);
        for (int i = 0; i < MainEnemyGenerator.Lanes; i++)
        {
            Assert.Equal(2, gen.firstTimeState[i]);
            var obj = gen.enemyInstance[i].Target;
            Assert.True(obj != null, $"lane {i} is empty");
            // The object must hang under its own lane's spawn point, which shows that no lane was
            // given another lane's object.
            Assert.Same(gen.enemyGeneratePoint[i], obj.transform.parent);
        }
    }

    [Fact]
    public void ALaneRefillsWhenItsObjectIsGoneOrBelowTheLine()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        k.StartRun();
        k.S.Host.Advance(5.1);
        var gen = k.Spawner;

        // Below the line: a new object at once, the old one keeps driving.
        var old = gen.enemyInstance[1].Target;
        var p = old.transform.position;
        // Just under the line, so the refill is caused by position alone while the old object is
        // still alive.
        old.transform.position = new Vector3(p.X, MainEnemyGenerator.RespawnLine - 0.1f, p.Z);
        k.S.Host.Step();
        Assert.NotSame(old, gen.enemyInstance[1].Target);
        Assert.True(old != null);
        // Being above 3 shows that the replacement entered near the top and is not another object
        // already far down the road.
        Assert.True(gen.enemyInstance[1].Target.transform.position.Y > 3f);

        // Gone: the next frame fills it (perhaps with the same car back from its pool, as a new one).
        var killed = gen.enemyInstance[3];
        EngineObject.Destroy(killed.Target);
        k.S.Host.Step(2);
        Assert.True(killed == null);
        Assert.True(gen.enemyInstance[3] != null);
        Assert.False(gen.enemyInstance[3].Equals(killed));
    }

    [Fact]
    public void LanesEmptiedInOneFrameEachGetACarOfTheirOwnThoughTheCarsComeBackFromOnePool()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        k.StartRun();
        k.S.Host.Advance(5.1);
        var gen = k.Spawner;
        // One template for every lane, so the next spawns take back the very cars just destroyed.
        var car = gen.enemyTemplate[0];
        gen.enemyTemplate.Clear(); gen.enemyTemplate.Add(car);
        // Cars and obstacles now share one template, so whichever kind a lane picks it asks the
        // same pool.
        gen.obstacleTemplates.Clear(); gen.obstacleTemplates.Add(car);
        for (int round = 0; round < 5; round++)
        {
            // Emptying the five lanes before a single step makes them refill together, which is
            // when two lanes could be handed the same pooled car.
            for (int i = 0; i < MainEnemyGenerator.Lanes; i++) EngineObject.Destroy(gen.enemyInstance[i].Target);
            k.S.Host.Step(2);
            var lanes = gen.enemyInstance.Select(h => h.Target).ToList();
            Assert.All(lanes, go => Assert.True(go != null));
            // Compared by reference, because the engine's own equality is about whether objects
            // are alive. One car shared by two lanes would bring the count down to 4.
            Assert.Equal(MainEnemyGenerator.Lanes, lanes.Distinct(ReferenceEqualityComparer.Instance).Count());
            for (int i = 0; i < MainEnemyGenerator.Lanes; i++) Assert.Same(gen.enemyGeneratePoint[i], lanes[i].transform.parent);
        }
        // Proves that the pool was really in use; with fresh clones alone the checks above would
        // pass without testing anything.
        Assert.True(k.S.World.ReusedClones >= MainEnemyGenerator.Lanes);
    }

    [Fact]
    public void OneTankerOrTruckAtATimeAndADueTruckWaitsForIt()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        k.StartRun();
        k.S.Host.Advance(5.1);
        var gen = k.Spawner;
        var lane = gen.enemyGeneratePoint[0];
        var tanker = k.Spawn(k.Tanker, new Vector3(0, -3.8f, 0), lane);
        // Parked below the line: it must stay on the road for the whole check, whatever its random speed.
        tanker.GetComponent<EnemyTenk1>().speed = 0f;
        // tankInstance is how the spawner knows of a heavy vehicle. The tanker is not in
        // enemyInstance, so emptying the lanes below leaves it alone.
        gen.tankInstance = tanker;
        gen.isEnemyRepairTankGenerate = true;

        // Lanes keep emptying, but a live tanker (even past the line) holds back every heavy vehicle.
        for (int round = 0; round < 30; round++)
        {
            for (int i = 0; i < MainEnemyGenerator.Lanes; i++) EngineObject.Destroy(gen.enemyInstance[i].Target);
            k.S.Host.Step(2);
            for (int i = 0; i < MainEnemyGenerator.Lanes; i++)
            {
                var name = gen.enemyInstance[i].Target.name;
                Assert.DoesNotContain("Tankers", name);
                Assert.NotEqual(Enemy.RepairTruckName, name);
            }
        }
        // The request is still pending: it was put off, not dropped.
        Assert.True(gen.isEnemyRepairTankGenerate);

        EngineObject.Destroy(tanker);
        // The truck needs a lane to come in by, so one is emptied in the same frame as the tanker
        // goes.
        EngineObject.Destroy(gen.enemyInstance[2].Target);
        k.S.Host.Step(2);
        Assert.Equal(Enemy.RepairTruckName, gen.tankInstance.Target.name);
        Assert.False(gen.isEnemyRepairTankGenerate);
    }

    [Fact]
    public void MissilesComeAtTenSecondsAndEveryTwentyAfter()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        k.StartRun();
        int Missiles() => k.Live<Missile>();

        k.S.Host.Advance(9.9);
        Assert.Equal(0, Missiles());
        // The clock reads 10.1 s here, then 29.8 s and 30.0 s below, so each missile is checked
        // just before and just after it is due.
        k.S.Host.Advance(0.2);
        Assert.Equal(1, Missiles());
        // The first one has landed and gone long before the second is due.
        k.S.Host.Advance(19.7);
        Assert.Equal(0, Missiles());
        k.S.Host.Advance(0.2);
        Assert.Equal(1, Missiles());
    }

    [Fact]
    public void TheResetClearsTheRoadAndTheLanesStartAgain()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        k.StartRun();
        // Long enough for the first missile, due at 10 s, to be on the road when the reset comes.
        k.S.Host.Advance(12);
        var gen = k.Spawner;
        // A copy of the array, since the spawner writes new handles into its own while refilling;
        // the old ones must all read as null.
        var before = (Handle<GameObject>[])gen.enemyInstance.Clone();

        gen.ActivationReset();
        Assert.False(gen.isMissileSatrt);
        k.S.Host.Step(2);
        Assert.All(before, go => Assert.True(go == null));
        Assert.Equal(0, k.Live<Missile>());
        // The first frame back in play starts every lane and the timers again.
        Assert.True(gen.isMissileSatrt);
        // Back at 1: started again, with the first object still to come.
        Assert.All(gen.firstTimeState, s => Assert.Equal(1, s));
        k.S.Host.Advance(5.1);
        Assert.All(gen.enemyInstance, go => Assert.True(go != null));
    }

    [Fact]
    public void PuttingTheRoadAwayCancelsItsSchedulesAndTakesTheHelicopterWithIt()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        k.StartRun();
        var gen = k.Spawner;
        gen.GenerateHelicopter();
        // One helicopter is flying and a second is due in 10 s, so both the live object and the
        // pending call are tested.
        gen.Invoke(nameof(MainEnemyGenerator.GenerateHelicopter), 10f);
        k.S.Host.Step();
        Assert.True(gen.IsInvoking(nameof(MainEnemyGenerator.FireMissile)));
        Assert.Equal(1, k.Live<Helicopter>());

        // The run ends early: the play field goes, the menu comes.
        k.Hub.gamePlay.SetActive(false);
        PlayerHandler.gamePlayMode = GamePlayMode.Idel;
        // Checked with no step in between, so switching off the play field must cancel the calls
        // at once.
        foreach (var name in new[] { nameof(MainEnemyGenerator.FireMissile), nameof(MainEnemyGenerator.GenerateHelicopter), nameof(MainEnemyGenerator.ActiveEnemyRepairGenerate) })
            Assert.False(gen.IsInvoking(name), name);
        // A minute covers the helicopter due at 10 s and several missile intervals, so a schedule
        // that survived would show.
        k.S.Host.Advance(60);
        Assert.Equal(0, k.Live<Helicopter>());
        // Nothing piles up in the switched-off lanes either.
        int missiles = 0;
        // The true argument includes inactive objects. The lanes are switched off, so a search
        // limited to active ones would miss any missile left there.
        foreach (var lane in gen.enemyGeneratePoint) missiles += lane.gameObject.GetComponentsInChildren<Missile>(true).Count;
        Assert.Equal(0, missiles);
    }
}
