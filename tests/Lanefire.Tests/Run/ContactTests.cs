/*
 * Drops single objects onto or just ahead of the player's car and checks what the contact does to
 * the car, to the object and to the counters. Running starts a run with car 2 and a chosen armour,
 * Place puts an object at an offset from the car, and two frames are stepped so the contact is
 * handled. Outcomes depend on the object's tag and name, on armour and on whether the boost is on.
 * Health is read back from the health bar as whole points out of 100.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Run;

public class ContactTests
{
    /// <summary>
    /// The armour is stored under car 2's key because car 2 is the selected one; changing one
    /// number without the other would leave the armour without effect. The profile is set through
    /// the constructor's callback, ahead of Enter and Start.
    /// </summary>
    private static RunKit Running(int armour = 0) => new RunKit(_ =>
    {
        ProfileStore.WriteInt("CarSelected", 2);
        ProfileStore.WriteInt("Car2_Upgrade4", armour);
    }).Enter().Start();

    /// <summary>
    /// The bar holds a float fraction, so the value is rounded: a bare cast could turn 69.99 into
    /// 69.
    /// </summary>
    private static int HealthPoints(RunKit k) => (int)MathF.Round(k.Health * 100f);

    /// <summary>
    /// The rows fit a bullet of 10 points divided by armour + 1 in whole numbers: 10 / 3 = 3 at
    /// armour 2, 10 / 5 = 2 at armour 4, and 10 / 11 = 0 from armour 10 on.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 5)]
    [InlineData(2, 3)]
    [InlineData(4, 2)]
    [InlineData(9, 1)]
    [InlineData(10, 0)]
    [InlineData(15, 0)]
    public void ArmourDividesEnemyBulletDamage(int armour, int lost)
    {
        using var k = Running(armour);
        var bullet = k.Place("BulletEnemy", "EnemyWeapon", Vector2.Zero);
        k.S.Host.Step(2);
        Assert.Equal(100 - lost, HealthPoints(k));
        // The local still holds a reference after the object is destroyed; the engine's own ==
        // reports a destroyed object as null, which is why this is not Assert.Null.
        Assert.True(bullet == null);
    }

    /// <summary>
    /// Speed 0 keeps the enemy where it was placed, so the distance ahead alone decides the kind of
    /// hit. Its health stays at the component's default unless the caller sets it.
    /// </summary>
    private static Enemy PlaceEnemy(RunKit k, float ahead, int playerDamage)
    {
        var go = k.Place("EnemyCar", "Enemy", new Vector2(0f, ahead), new Vector2(0.6f, 1.2f));
        var e = go.AddComponent<Enemy>();
        e.playerDamage = playerDamage;
        e.speed = 0f;
        return e;
    }

    /// <summary>
    /// The first two rows stand on either side of the border between a front and a side hit. At
    /// 0.31 the enemy loses 40 and is knocked forward; at 0.29 it loses 100 and is not. The car
    /// pays the same in both: 30 / (2 + 1) = 10.
    /// </summary>
    [Theory]
    // centre ahead of the car, enemy damage taken, knocked forward, car points lost (armour 2, playerDamage 30)
    [InlineData(0.31f, 40, true, 10)]
    [InlineData(0.29f, 100, false, 10)]
    [InlineData(-0.5f, 100, false, 10)]
    public void RamHurtsBothSidesFrontOrSide(float ahead, int enemyLoss, bool knocked, int carLoss)
    {
        using var k = Running(armour: 2);
        var e = PlaceEnemy(k, ahead, 30);
        // More than either loss, so the enemy outlives the hit and its remaining health can be
        // read.
        e.enemyHealth = 500;
        k.S.Host.Step(2);
        Assert.Equal(500 - enemyLoss, e.enemyHealth);
        Assert.Equal(knocked, e.isFrontHit);
        Assert.Equal(100 - carLoss, HealthPoints(k));
    }

    [Fact]
    public void SideRamKillsAnOrdinaryCarAndTheCarStillTakesItsDamage()
    {
        using var k = Running(armour: 0);
        int score = UIHandler.killScore;
        // Level with the car counts as a side hit, and the enemy keeps its default health. Without
        // armour the car takes the full 20, leaving 80.
        var e = PlaceEnemy(k, 0f, 20);
        k.S.Host.Step(2);
        Assert.True(e.isDestroyed);
        Assert.True(UIHandler.killScore > score);
        Assert.Equal(80, HealthPoints(k));
    }

    [Fact]
    public void BoostedRamSmashesWithoutHarmToTheCar()
    {
        using var k = Running();
        k.Handler.EnableDBoostPowerUps();
        // At 0.5 ahead an ordinary ram would be a front hit. Under boost the enemy loses 100
        // instead, 300 - 100 = 200, with no knock and nothing taken from the car.
        var e = PlaceEnemy(k, 0.5f, 50);
        e.enemyHealth = 300;
        k.S.Host.Step(2);
        Assert.Equal(200, e.enemyHealth);
        Assert.False(e.isFrontHit);
        Assert.Equal(100, HealthPoints(k));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ObstacleDestroysTheCarUnlessBoosted(bool boosted, bool carDestroyed)
    {
        using var k = Running();
        if (boosted) k.Handler.EnableDBoostPowerUps();
        var go = k.Place("Obstacle_1", "Enemy", new Vector2(0f, 0.4f), new Vector2(0.6f, 0.6f));
        go.AddComponent<Obstacle>();
        k.S.Host.Step(2);
        Assert.Equal(carDestroyed, PlayerHandler.gamePlayMode == GamePlayMode.GameOver);
        Assert.Equal(carDestroyed ? 0 : 100, HealthPoints(k));
        // Only one of the two survives: the boosted car removes the obstacle, while an obstacle
        // that wrecks the car stays in place.
        Assert.Equal(boosted, go == null);
    }

    [Fact]
    public void UnknownEnemyThingDestroysTheCarAndIsLeftAlone()
    {
        // Armour 19 would reduce a 10 point bullet to nothing, yet the health still falls to 0%,
        // which shows that this kind of contact bypasses armour. The object carries no Enemy or
        // Obstacle component.
        using var k = Running(armour: 19);
        var go = k.Place("Wreck", "Enemy", Vector2.Zero);
        k.S.Host.Step(2);
        Assert.Equal("0%", k.Hub.playerHealthPercentage.text);
        Assert.Equal(GamePlayMode.GameOver, PlayerHandler.gamePlayMode);
        Assert.False(go == null);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 100)]
    public void MissileWarheadExplodesTheWholeMissile(bool boosted, int healthAfter)
    {
        using var k = Running();
        k.Hub.playerHealthFillImage.fillAmount = 1f;
        if (boosted) k.Handler.EnableDBoostPowerUps();
        var root = new GameObject("Missile_1");
        // The missile's root sits well ahead and only the warhead, its child, is on the car. The
        // contact is therefore with the child, and the root must still go.
        root.transform.position = k.CarPosition + new Vector3(0, 3f, 0);
        var missile = root.AddComponent<Missile>();
        var warhead = k.Place("MissileFire", "Missile", Vector2.Zero, parent: root.transform);
        missile.missileFire = warhead;
        k.S.Host.Step(2);
        Assert.Equal(healthAfter, HealthPoints(k));
        Assert.True(root == null);
    }

    [Fact]
    public void CoinsArePickedUpOneEach()
    {
        using var k = Running();
        // Both coins touch the car at the same time, so neither may hide the other from the count.
        var a = k.Place("Coin(Clone)", "Coin", new Vector2(0.1f, 0.2f));
        var b = k.Place("Coin(Clone)", "Coin", new Vector2(-0.1f, -0.2f));
        k.S.Host.Step(2);
        Assert.Equal(2, UIHandler.coinInt);
        Assert.Equal("2", k.Hub.coinText.text);
        Assert.Equal(2, RunStats.CoinsPicked);
        Assert.True(a == null && b == null);
    }

    /// <summary>
    /// Pairs a pick-up's name with a check to run after contact. The last name is unknown: it must
    /// still be collected and counted, but change nothing.
    /// </summary>
    public static TheoryData<string, Func<RunKit, bool>> PowerUpCases => new()
    {
        { "DoubleShootPowerUps", k => k.Handler.doubleShootPowerUpsFrontWeapon.ActiveSelf && !k.Handler.normalFrontWeapon.ActiveSelf },
        { "DualScore", k => k.Handler.scoreMultiplier == 2 && k.Handler.dualScoreIndicatorObj.ActiveSelf },
        { "MagnetPowerUps", k => k.Handler.magnetPowerUpsIndicator.ActiveSelf },
        { "BoostPowerUps(Clone)", k => k.Handler.isBoostPowerUps && k.Handler.boostIndicatorObj.ActiveSelf },
        // "Repair_Upgrade" = 3 restores 20 points, from 50 to 70.
        { "RepairPowerUps", k => MathF.Round(k.Health * 100f) == 70 },
        { "Mystery", k => k.Handler.scoreMultiplier == 1 && !k.Handler.isBoostPowerUps && MathF.Round(k.Health * 100f) == 50 },
    };

    [Theory]
    [MemberData(nameof(PowerUpCases))]
    public void PowerUpsAreCollectedByName(string name, Func<RunKit, bool> effect)
    {
        using var k = Running();
        ProfileStore.WriteInt("Repair_Upgrade", 3);
        // Half health leaves room for the repair to show and lets the unknown pick-up prove that
        // it repaired nothing.
        k.Hub.playerHealthFillImage.fillAmount = 0.5f;
        var p = k.Place(name, "PowerUps", new Vector2(0f, 0.3f));
        k.S.Host.Step(2);
        Assert.True(p == null);
        Assert.Equal(1, RunStats.PowerUpsPicked);
        Assert.True(effect(k));
    }

    [Fact]
    public void RepairNeverGoesAboveFull()
    {
        using var k = Running();
        ProfileStore.WriteInt("Repair_Upgrade", 3);
        // 95 points plus the 20 of this repair level would make 115, so the cap at 100 has to act.
        k.Hub.playerHealthFillImage.fillAmount = 0.95f;
        k.Place("RepairPowerUps", "PowerUps", Vector2.Zero);
        k.S.Host.Step(2);
        Assert.Equal(1f, k.Health);
        Assert.Equal("100%", k.Hub.playerHealthPercentage.text);
    }

    [Fact]
    public void BoostedCarShrugsOffBulletsButStillEatsThem()
    {
        using var k = Running();
        k.Handler.EnableDBoostPowerUps();
        // With armour 0 the same bullet would cost 10 points without the boost.
        var bullet = k.Place("BulletEnemy", "EnemyWeapon", Vector2.Zero);
        k.S.Host.Step(2);
        Assert.Equal(100, HealthPoints(k));
        Assert.True(bullet == null);
    }
}
