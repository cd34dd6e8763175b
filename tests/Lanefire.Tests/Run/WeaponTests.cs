/*
 * Checks the player car's weapons by driving a simulated run and looking at the objects it leaves
 * in the scene. A test writes upgrade levels to the profile, enters a run through RunKit, holds or
 * releases the fire button, advances the clock and then counts or measures the bullets. Levels
 * have to be in the profile before Enter, since that is when mounts and armour are shown or
 * hidden. Firing tests also need Start, while the mount and turret tests work on a car that has
 * only entered.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Xunit;

namespace Lanefire.Tests.Run;

public class WeaponTests
{
    /// <summary>Bullets that stay where they are fired, so a count of them is a count of shots.</summary>
    private static void FreezeBullets(RunKit k)
    {
        // The true argument includes inactive mounts, so a gun that is switched on later also
        // fires frozen bullets. The speed is changed on the template, so this has to run before
        // the shots that are to be counted.
        foreach (var mount in k.Car.GetComponentsInChildren<PlayerBulletFrontGenerate>(true))
        {
            var t = mount.bulletFrontTemplate;
            if (t.GetComponent<BulletFront>() is BulletFront f) f.speed = 0f;
            if (t.GetComponent<BulletSide>() is BulletSide s) s.speed = 0f;
        }
    }

    private static void Upgrades(int side, int main, int armour)
    {
        // The car is selected along with its levels because the upgrade keys carry the car's
        // number: levels stored under Car3 matter only while car 3 is selected.
        ProfileStore.WriteInt("CarSelected", 3);
        ProfileStore.WriteInt("Car3_Upgrade2", side);
        ProfileStore.WriteInt("Car3_Upgrade3", main);
        ProfileStore.WriteInt("Car3_Upgrade4", armour);
    }

    [Fact]
    public void GunsFireOnlyWhileTheButtonIsHeldTenShotsASecondPerMount()
    {
        using var k = new RunKit(_ => Upgrades(side: 1, main: 1, armour: 0)).Enter().Start();
        FreezeBullets(k);
        // A second with the button up comes first, to show that starting a run does not fire by
        // itself and that the later counts begin at zero.
        k.S.Host.Advance(1.0);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.Empty(GameObject.FindGameObjectsWithTag("PlayerWeapon"));

        k.Hold();
        k.S.Host.Advance(1.0);
        Assert.Equal(GamePlayMode.Attack, PlayerHandler.gamePlayMode);
        // One shot per 0.1 s beat: 10 or 11 in a second depending on where the beat falls.
        Assert.InRange(k.Count("PlayerWeapon", "BulletFront"), 10, 11);
        // The side guns fire a pair on each beat, so their range is twice that of the other
        // mounts: 2 x 10 to 2 x 11.
        Assert.InRange(k.Count("PlayerWeapon", "BulletSide"), 20, 22);
        Assert.InRange(k.Count("PlayerWeapon", "BulletMain"), 10, 11);

        k.Release();
        // The frozen bullets are still in the scene, so the count taken at release is the
        // baseline. Half a second would add about five beats of shots if the guns kept firing.
        int before = GameObject.FindGameObjectsWithTag("PlayerWeapon").Count;
        k.S.Host.Advance(0.5);
        Assert.Equal(before, GameObject.FindGameObjectsWithTag("PlayerWeapon").Count);
    }

    [Theory]
    // side level, main level, armour level, side guns, turret, armour pieces 0..2
    [InlineData(0, 0, 0, false, false, false, false, false)]
    [InlineData(1, 0, 5, true, false, true, false, false)]
    [InlineData(0, 1, 6, false, true, true, true, false)]
    [InlineData(4, 3, 11, true, true, true, true, true)]
    public void MountsAndArmourShowByUpgradeLevel(int side, int main, int armour, bool sideShown, bool turretShown, bool a0, bool a1, bool a2)
    {
        using var k = new RunKit(_ => Upgrades(side, main, armour)).Enter();
        var weapons = k.Car.weaponsGroup;
        // The front gun, child 0, is expected at each level tested, including all zeros. Children
        // 1 and 2 are the side guns and the turret, and appear from level 1.
        Assert.True(weapons.GetChild(0).gameObject.ActiveSelf);
        Assert.Equal(sideShown, weapons.GetChild(1).gameObject.ActiveSelf);
        Assert.Equal(turretShown, weapons.GetChild(2).gameObject.ActiveSelf);
        var kit = k.Car.armourGroup;
        // Armour pieces add up with the level: 5 shows the first, 6 the first two and 11 all
        // three. Comparing whole arrays makes a failure show which piece differs.
        Assert.Equal(new[] { a0, a1, a2 }, new[] { kit.GetChild(0).gameObject.ActiveSelf, kit.GetChild(1).gameObject.ActiveSelf, kit.GetChild(2).gameObject.ActiveSelf });
        // The body stays the car's third child.
        Assert.Equal("Body", k.Car.transform.GetChild(2).name);
    }

    [Fact]
    public void DowngradedCarHidesMountsOnTheNextRun()
    {
        using var k = new RunKit(_ => Upgrades(side: 2, main: 2, armour: 0)).Enter();
        Assert.True(k.Car.weaponsGroup.GetChild(1).gameObject.ActiveSelf);
        // The first run has to be left through its result panel before another car is chosen. Car
        // 3 keeps its level 2 guns in the profile; the switch to car 1, for which no levels are
        // written here, is what must hide the mounts.
        k.Hub.ResultPanelDoneButton();
        ProfileStore.WriteInt("CarSelected", 1);
        k.Enter();
        Assert.False(k.Car.weaponsGroup.GetChild(1).gameObject.ActiveSelf);
        Assert.False(k.Car.weaponsGroup.GetChild(2).gameObject.ActiveSelf);
    }

    [Fact]
    public void DoubleShotSwapsInTwoBarrelsThatFireAtOnce()
    {
        using var k = new RunKit().Enter().Start();
        FreezeBullets(k);
        k.Hold();
        // 0.35 s stops between two 0.1 s beats, so the shots seen after the next single step come
        // from the swapped-in barrels and not from a regular beat.
        k.S.Host.Advance(0.35);
        k.Handler.EnableDoubleShootPowerUpsFront();
        // Taken after the power-up is enabled and just before the step, so that whatever is
        // already in the scene is left out of the fresh shots.
        var before = new HashSet<GameObject>(GameObject.FindGameObjectsWithTag("PlayerWeapon"));
        k.S.Host.Step();
        var fresh = GameObject.FindGameObjectsWithTag("PlayerWeapon").Where(b => !before.Contains(b)).ToList();
        Assert.Equal(2, fresh.Count);
        Assert.All(fresh, b => Assert.Equal("BulletFront", b.name));
        float carX = k.CarPosition.X;
        Assert.Contains(fresh, b => b.transform.position.X < carX);
        Assert.Contains(fresh, b => b.transform.position.X > carX);
        // With the normal gun still on, a third bullet could leave from the centre, so the swap
        // must switch it off.
        Assert.False(k.Handler.normalFrontWeapon.ActiveSelf);
    }

    [Fact]
    public void BulletsFlyUpTheRoadAndSideBulletsDriftOutward()
    {
        using var k = new RunKit(_ => Upgrades(side: 1, main: 0, armour: 0)).Enter().Start();
        k.Hold();
        // Three frames are enough to get bullets into the air. They keep their normal speed here
        // because their movement is what is measured.
        k.S.Host.Step(3);
        k.Release();
        var bullets = GameObject.FindGameObjectsWithTag("PlayerWeapon");
        var start = bullets.ToDictionary(b => b, b => b.transform.position);
        k.S.Host.Advance(0.1);
        foreach (var b in bullets)
        {
            var d = b.transform.position - start[b];
            // More than 0.5 units in 0.1 s means a bullet climbs faster than 5 units a second.
            Assert.True(d.Y > 0.5f, b.name + " moved " + d);
            if (b.name == "BulletSide")
            {
                // Left or right is judged from where the bullet started relative to the car, and
                // its sideways movement must keep that sign.
                bool left = start[b].X < k.CarPosition.X;
                Assert.True(left ? d.X < 0 : d.X > 0);
                // The drift is a fixed slope: for each unit up the road a side bullet moves 0.2
                // units outward.
                Assert.Equal(0.2f, MathF.Abs(d.X / d.Y), 3);
            }
            else Assert.Equal(0f, d.X, 4);
        }
    }

    /// <summary>
    /// Rotation 0 points straight up the road and positive angles turn left, so an offset of (1, 1)
    /// gives -45 and (-1, 1) gives 45. In the nearest-of-two case the distances are about 2.83 and
    /// 1.5, so the target straight ahead wins with 0.
    /// </summary>
    public static TheoryData<string, Vector2[], float?> AimCases => new()
    {
        // target names and offsets from the turret, expected turret rotation (null: unchanged)
        { "one target up and right turns right", new[] { new Vector2(1, 1) }, -45f },
        { "one target up and left turns left", new[] { new Vector2(-1, 1) }, 45f },
        { "level target is not ahead", new[] { new Vector2(2, 0) }, null },
        { "nearest of two wins", new[] { new Vector2(-2, 2), new Vector2(0, 1.5f) }, 0f },
        { "equal distance: first in the query wins", new[] { new Vector2(1, 1), new Vector2(-1, 1) }, -45f },
        { "beyond the search circle", new[] { new Vector2(0, 5.5f) }, null },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void TurretAimsAtTheNearestTargetAhead(string why, Vector2[] targets, float? expected)
    {
        using var k = new RunKit(_ => Upgrades(side: 0, main: 1, armour: 0)).Enter();
        var turret = k.Car.weaponsGroup.GetChild(2);
        // 12 degrees is a marker that no case expects as an aim. A turret that found no target
        // must still have it, which could not be told from aiming straight ahead if it began at 0.
        turret.localEulerAngles = new Vector3(0, 0, 12f);
        var at = turret.position;
        foreach (var t in targets)
        {
            // Name, layer and collider are what make this bare object a target. The box is small,
            // so its distance is close to that of its centre.
            var go = new GameObject("EnemyCar") { layer = 8 };
            go.transform.position = new Vector3(at.X + t.X, at.Y + t.Y, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 0.1f);
        }
        k.S.Host.Step();
        Assert.True(Math.Abs((expected ?? 12f) - turret.localEulerAngles.Z) < 0.01f, why + ": " + turret.localEulerAngles.Z);
    }

    [Fact]
    public void TurretIgnoresObstaclesAndOtherLayers()
    {
        using var k = new RunKit(_ => Upgrades(side: 0, main: 1, armour: 0)).Enter();
        var turret = k.Car.weaponsGroup.GetChild(2);
        var at = turret.position;
        void Target(string name, int layer, float dx, float dy)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = new Vector3(at.X + dx, at.Y + dy, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 0.1f);
        }
        // The obstacle is nearer, about 0.71 against 2.83 for the car at (-2, 2), and lies to the
        // right. Aiming at it would give -45 instead of the expected 45.
        Target("Obstacle_1(Clone)", 8, 0.5f, 0.5f);
        Target("EnemyCar", 0, -0.5f, 0.5f);
        Target("EnemyCar", 8, -2f, 2f);
        k.S.Host.Step();
        Assert.Equal(45f, turret.localEulerAngles.Z, 2);
    }
}
