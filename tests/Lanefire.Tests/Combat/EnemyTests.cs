/*
 * Tests enemy vehicles on a booted game: bullet damage, kill rewards, the rebound from a front
 * hit, the tanker's turret and the helicopter. Each live test builds a CombatKit with the spawner
 * off, places its own enemies, and steps the host so that contacts and movement take effect. Score
 * and run counters are static, so several tests note a starting value and compare against it. A
 * destroyed object compares equal to null although the variable still holds a reference, which is
 * why the tests use == null.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Combat;

public class EnemyTests
{
    /// <summary>
    /// The rows fit a damage of 12 × (level + 1) against a car and half that against a tanker.
    /// BulletSide at level 2 takes 36 and leaves 64; BulletMain at level 3 takes 24 from a tanker
    /// and leaves 76. A name that belongs to no gun does no damage, yet the bullet is still used
    /// up.
    /// </summary>
    [Theory]
    // bullet, upgrade key suffix and level, tanker?, health left (both start at 100), bullet gone
    [InlineData("BulletFront", 1, 0, false, 88)]
    [InlineData("BulletSide", 2, 2, false, 64)]
    [InlineData("BulletMain", 3, 4, false, 40)]
    [InlineData("BulletFront", 1, 0, true, 94)]
    [InlineData("BulletMain", 3, 3, true, 76)]
    [InlineData("Shrapnel", 1, 19, false, 100)]
    public void BulletsHurtByTheFiringGunsUpgradeLevel(string bullet, int slot, int level, bool tanker, int healthLeft)
    {
        using var k = new CombatKit();
        ProfileStore.WriteInt("CarSelected", 3);
        // The level is looked up under the selected car's number and the gun's slot, so a
        // BulletSide shot here reads Car3_Upgrade2.
        ProfileStore.WriteInt("Car3_Upgrade" + slot, level);
        ProfileStore.WriteInt("Car1_Upgrade" + slot, 9); // another car's level must not count
        var enemy = k.Spawn(tanker ? k.Tanker : k.Car1, new Vector3(1.5f, 2f, 0));
        var v = enemy.GetComponent<EnemyVehicle>();
        v.enemyHealth = 100;

        var shot = k.Shoot(enemy, bullet);
        k.S.Host.Step(2);

        Assert.Equal(healthLeft, v.enemyHealth);
        Assert.True(shot == null, "the bullet is used up");
        var bar = enemy.transform.Find(EnemyVehicle.HealthBarName).gameObject;
        // The health bar stays hidden until the first damage, then its horizontal scale is the
        // fraction of health left, such as 0.88.
        Assert.Equal(healthLeft < 100, bar.ActiveSelf);
        if (bar.ActiveSelf) Assert.Equal(healthLeft / 100f, bar.transform.localScale.X, 3);
    }

    [Theory]
    [InlineData(480, 720)]
    [InlineData(390, 845)]
    [InlineData(600, 800)]
    public void TrafficAboveTheViewCannotBeHitUntilItIsOnScreen(int w, int h)
    {
        using var k = new CombatKit(width: w, height: h);
        // Orthographic size is half the height of the view, so adding it to the camera's position
        // gives the top edge in world units.
        float top = Camera.main.transform.position.Y + Camera.main.orthographicSize;
        var enemy = k.Spawn(k.Car1, new Vector3(0f, top + 0.6f, 0));
        var v = enemy.GetComponent<EnemyVehicle>();
        v.enemyHealth = 100;
        var shot = k.Shoot(enemy, "BulletFront");
        k.S.Host.Step(2);
        Assert.Equal(100, v.enemyHealth);
        Assert.True(shot != null, "the bullet flies on past it");

        // The same vehicle moves from 0.6 above the edge to 0.6 below it, so its position alone
        // decides whether a new bullet hurts it.
        enemy.transform.position = new Vector3(0f, top - 0.6f, 0);
        k.Shoot(enemy, "BulletFront");
        k.S.Host.Step(2);
        Assert.True(v.enemyHealth < 100);
    }

    [Fact]
    public void AKillScoresOnceWithTheMultiplierAndLeavesItsRewardBehind()
    {
        using var k = new CombatKit();
        int kills = RunStats.Kills;
        var enemy = k.Spawn(k.Car1, new Vector3(-1.3f, 1f, 0));
        var e = enemy.GetComponent<Enemy>();
        // Health of 100 makes the second blow of 60 the fatal one, and 50 points at a multiplier
        // of 2 should pay 100.
        e.enemyHealth = 100;
        e.point = 50;
        k.Handler.scoreMultiplier = 2;
        int score = UIHandler.scoreInt, killScore = UIHandler.killScore;
        int drops = k.Count("Coin") + k.Count("PowerUps");

        // Two blows in one frame that each would finish it.
        e.DecreaseHealth(60);
        // Health goes 100, 40, 0 and stays at 0 rather than falling to -20. The third blow lands
        // on a dead enemy that is still in the scene, and must not pay again.
        e.DecreaseHealth(60);
        e.DecreaseHealth(60);

        Assert.Equal(score + 100, UIHandler.scoreInt);
        Assert.Equal(killScore + 100, UIHandler.killScore);
        Assert.Equal(0, e.enemyHealth);
        Assert.Equal(kills + 1, RunStats.Kills);
        // One reward is expected, and it may be either a coin or a power-up, so the two tags are
        // counted together.
        Assert.Equal(drops + 1, k.Count("Coin") + k.Count("PowerUps"));
        Assert.Equal(1, k.Live<EnemyDestroyEffect>());
        var text = FindPoints(k);
        Assert.Equal("100", text.text);
        Assert.Equal(new Vector3(-1.3f, 1f, -1f), text.transform.position);

        // Removal takes effect by the next step, which is why the enemy's fields could still be
        // read above.
        k.S.Host.Step();
        Assert.True(enemy == null);
    }

    /// <summary>
    /// Searches each root object in turn for the floating score text, and fails the test with a
    /// clear message instead of returning null.
    /// </summary>
    private static TextMesh FindPoints(CombatKit k)
    {
        foreach (var root in k.S.World.Roots)
        {
            var fx = root.GetComponentInChildren<EnemyDestroyPointEffect>();
            if (fx != null) return fx.GetComponent<TextMesh>();
        }
        throw new Xunit.Sdk.XunitException("no points text on the road");
    }

    [Fact]
    public void TheRepairTruckDropsThreeRepairKitsAndNoCoin()
    {
        using var k = new CombatKit();
        int coins = k.Count("Coin");
        var truck = k.Spawn(k.Spawner.enemyRepairTank, new Vector3(0, 1, 0));
        // A clone's name carries a suffix in brackets, so only the part before the bracket is
        // compared.
        Assert.Equal(Enemy.RepairTruckName, truck.name.Split('(')[0]);
        truck.name = Enemy.RepairTruckName; // as the spawner names it
        truck.GetComponent<Enemy>().DecreaseHealth(10_000);

        Assert.Equal(3, k.CountNamed("PowerUps", "RepairPowerUps"));
        Assert.Equal(coins, k.Count("Coin"));

        // A tanker never pays the truck's reward, whatever it is called.
        var tanker = k.Spawn(k.Tanker, new Vector3(0, 1, 0));
        tanker.name = Enemy.RepairTruckName;
        tanker.GetComponent<EnemyTenk1>().DecreaseHealth(10_000);
        // Still the three kits from the truck: the reward depends on the kind of enemy and not
        // just on its name.
        Assert.Equal(3, k.CountNamed("PowerUps", "RepairPowerUps"));
    }

    [Fact]
    public void AFrontHitThrowsTheCarBackUpTheRoadThenItDrivesOn()
    {
        using var k = new CombatKit();
        // With the car's collider off, no real collision can add to the hit made by the direct
        // FrontHit call.
        k.Untouchable();
        k.StartRun();
        var enemy = k.Spawn(k.Car1, new Vector3(0, 2f, 0));
        var e = enemy.GetComponent<Enemy>();
        e.speed = 1f;
        e.FrontHit();

        float startY = enemy.transform.position.Y, topY = startY, topAt = 0, t = 0;
        float? backAt = null;
        while (t < 1f)
        {
            k.S.Host.Step();
            t += 1f / 60f;
            float y = enemy.transform.position.Y;
            if (y > topY) { topY = y; topAt = t; }
            // Records just the first moment at which the rebound has ended.
            if (backAt == null && !e.isFrontHit) backAt = t;
        }
        Assert.InRange(topAt, 0.38f, 0.43f);
        Assert.InRange(topY - startY, 0.38f, 0.42f); // 2 t − 2.5 t² at t = 0.4
        Assert.NotNull(backAt);
        // The speed along the curve is 2 − 5t, which reaches -1 at t = 0.6. That matches the
        // downward driving speed of 1 set above, so the car moves on without a jump.
        Assert.InRange(backAt.Value, 0.6f, 0.64f);
        Assert.Equal(2f, e.hitSpeed);
    }

    /// <summary>
    /// Angles grow anticlockwise from straight down and are held within 80 degrees on either side,
    /// the left limit reading as 280. A car at (-0.5, 4) lies about 173 degrees round to the left,
    /// so the turret stops at 280. Straight behind counts as the right side.
    /// </summary>
    [Theory]
    // player position relative to the turret, expected turn (0 = straight down)
    [InlineData(0f, -5f, 0f)]     // directly below
    [InlineData(3f, -3f, 45f)]    // below and to the right
    [InlineData(-3f, -3f, 315f)]  // below and to the left
    [InlineData(-0.5f, 4f, 280f)] // behind on the left: held at the limit
    [InlineData(0.5f, 4f, 80f)]   // behind on the right
    [InlineData(0f, 4f, 80f)]     // straight behind
    public void TheTankerTurretFollowsTheCarWithinItsLimits(float dx, float dy, float expected)
    {
        // Placed away from the origin, so the result must come from the difference between the two
        // positions.
        var turret = new Vector3(1f, 2f, 0);
        float angle = EnemyTenk1.TurretAngle(turret, turret + new Vector3(dx, dy, 0));
        Assert.Equal(expected, angle, 2);
    }

    [Fact]
    public void TheTankerTurretTracksTheLiveCar()
    {
        using var k = new CombatKit();
        k.Untouchable();
        k.StartRun();
        var car = k.Car.transform.position;
        var tanker = k.Spawn(k.Tanker, new Vector3(car.X + 2f, 3f, 0));
        k.S.Host.Step();
        var top = tanker.transform.Find(EnemyTenk1.TurretName);
        float z = top.localEulerAngles.Z;
        Assert.InRange(z, 280f, 360f); // the car is below and to the left
        // The bullet it would fire leaves along the turret's aim, toward the car's side.
        var bullet = top.gameObject.GetComponentInChildren<BulletEnemyGeneration>(true).bulletTemplate.transform;
        // The bullet's up direction is its line of flight, and both parts are negative when it
        // points down and to the left.
        Assert.True(bullet.up.X < 0 && bullet.up.Y < 0);
    }

    [Fact]
    public void TheHelicopterCrossesForFifteenSecondsAndFallsToOneBullet()
    {
        using var k = new CombatKit();
        var template = k.Spawner.helicopterTemplate;
        var heli = k.Spawn(template, template.transform.position);
        float z = heli.transform.localEulerAngles.Z;
        // A turn of about 90 degrees points the helicopter's up direction to the left, the way it
        // is then expected to travel.
        Assert.InRange(z, 70f, 109f);
        var rotor = heli.transform.GetChild(0);
        float spin = rotor.localEulerAngles.Z;
        float x0 = heli.transform.position.X;

        PlayerHandler.gamePlayMode = GamePlayMode.Pause; // it ignores the run's mode
        k.S.Host.Advance(2);
        Assert.True(heli.transform.position.X < x0 - 1.5f);
        // The rotor's angle has to keep counting beyond 360 for this to hold, since more than two
        // and a half turns are expected in two seconds.
        Assert.True(rotor.localEulerAngles.Z > spin + 900f);

        int downed = RunStats.HelicopterKills;
        var shot = k.Shoot(heli, "BulletSide");
        k.S.Host.Step(2);
        Assert.True(heli == null);
        Assert.True(shot == null);
        Assert.Equal(downed + 1, RunStats.HelicopterKills);
        // A downed helicopter has its own counter and adds nothing to the kill score.
        Assert.Equal(0, UIHandler.killScore);

        var second = k.Spawn(template, template.transform.position);
        // The two waits come to 14.8 and 15.1 seconds, one on each side of the fifteen-second
        // lifetime.
        k.S.Host.Advance(14.8);
        Assert.True(second != null);
        k.S.Host.Advance(0.3);
        Assert.True(second == null);
    }
}
