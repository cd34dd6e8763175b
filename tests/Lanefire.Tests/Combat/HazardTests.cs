/*
 * Puts missiles, obstacles and an armed car on a simulated road and checks where they are and what
 * they count after a set time. Each test builds its own CombatKit, calls Untouchable, places the
 * thing under test with Spawn, then moves the game on with Host.Step (a number of frames) or
 * Host.Advance (seconds). RunStats and UIHandler hold static counters, so the tests note a value
 * first and compare against it afterwards instead of expecting a fixed total. A frame is a
 * sixtieth of a second, which is how frame counts and seconds are mixed below.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Combat;

public class HazardTests
{
    [Theory]
    [InlineData(480, 720)]
    [InlineData(390, 845)]  // 9:19.5
    [InlineData(600, 800)]  // 3:4
    [InlineData(400, 866)]
    public void TheMissileWarningShowsBelowTheHudOnEveryWindowShape(int w, int h)
    {
        using var k = new CombatKit(width: w, height: h);
        k.Untouchable();
        k.StartRun();
        k.S.Host.Step(2);
        // The view's bottom edge stays put, so its top edge rises by twice the growth in camera
        // half-height. At 390 × 845 the half-height is 7.222, which puts the spawn row 2 × 2.222 =
        // 4.444 units higher; at 480 × 720 the shift is zero.
        float spawnY = CombatTemplates.SpawnY + 2 * (Camera.main.orthographicSize - 5);
        var m = k.Spawn(k.Spawner.missileTemplates[0], new Vector3(1.28f, spawnY, 0)).GetComponent<Missile>();
        k.S.Host.Step();
        var sign = m.missileIndicator;
        // The sign's position is its centre, so half its height gives the edges compared with the
        // HUD and the view.
        float half = sign.GetComponent<SpriteRenderer>().size.Value.Y / 2f;
        float top = sign.transform.position.Y + half, bottom = sign.transform.position.Y - half;

        // The lowest of the HUD's top panels, measured where the screen draws them.
        var cam = Camera.main;
        // RectOf answers in canvas units; multiplying by the scale factor turns them into screen
        // pixels, which ScreenToWorldPoint needs.
        float scale = GameObject.Find("Canvas").GetComponent<Canvas>().ScaleFactor;
        float hudBottom = float.MaxValue;
        foreach (var name in new[] { "ScoreCard", "HealthBar", "Rival", "PauseButton" })
        {
            var r = k.S.World.UI.RectOf(k.Hub.gamePlayPanel.transform.Find(name).gameObject).Value;
            // Keeps the lowest world Y of the four panels. Starting from MaxValue lets the first
            // panel set the value.
            hudBottom = MathF.Min(hudBottom, cam.ScreenToWorldPoint(new Vector2(0, r.yMax * scale)).Y);
        }
        float viewTop = cam.transform.position.Y + cam.orthographicSize;
        Assert.True(top < hudBottom, $"sign top {top} under the HUD (its bottom at {hudBottom})");
        Assert.True(bottom > viewTop - 4f, "the sign belongs to the top of the road");
    }

    [Fact]
    public void AMissileWarnsForTwoSecondsThenStrikesDownItsLane()
    {
        using var k = new CombatKit();
        k.Untouchable();
        float carX = k.Car.transform.position.X;
        var missile = k.Spawn(k.Spawner.missileTemplates[0], new Vector3(carX, 6f, 0));
        var m = missile.GetComponent<Missile>();
        var sign = m.missileIndicator.transform;
        float min = float.MaxValue, max = 0;
        // 110 frames are about 1.83 s, so the whole loop stays inside the two-second warning. The
        // 0.2 s advanced further down carries the missile over the launch at 2 s.
        for (int i = 0; i < 110; i++)
        {
            k.S.Host.Step();
            // Dividing by the start scale gives a plain ratio, so the limits hold whatever size
            // the template's sign has.
            min = MathF.Min(min, sign.localScale.X / m.startScale.X);
            max = MathF.Max(max, sign.localScale.X / m.startScale.X);
        }
        // Straight above the car it does not slide; the sign breathes between 75 % and 100 %.
        Assert.Equal(carX, missile.transform.position.X, 3);
        Assert.InRange(min, 0.74f, 0.77f);
        Assert.InRange(max, 0.99f, 1.02f);
        Assert.False(m.isFire);
        Assert.False(m.missileFire.ActiveSelf);

        k.S.Host.Advance(0.2);
        Assert.True(m.isFire);
        Assert.True(m.missileFire.ActiveSelf && m.line.ActiveSelf);
        Assert.False(m.missileIndicator.ActiveSelf);

        // Down the lane; the line goes once the warhead is past the middle, the border takes the rest.
        int avoided = RunStats.MissilesAvoided;
        // The count is taken before this second, so it cannot already include the missile. What
        // moves down the lane is missileFire, hence the checks on its position and not on the
        // missile's root.
        k.S.Host.Advance(1.0);
        Assert.True(m.missileFire.transform.position.Y < 0f);
        Assert.False(m.line.ActiveSelf);
        Assert.Equal(carX, m.missileFire.transform.position.X, 3);
        k.S.Host.Advance(1.0);
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null.
        Assert.True(missile == null);
        Assert.Equal(avoided + 1, RunStats.MissilesAvoided);
    }

    [Fact]
    public void AMissileBackFromItsPoolIsAvoidedAgainLikeANewOne()
    {
        using var k = new CombatKit();
        k.Untouchable();
        var template = k.Spawner.missileTemplates[0];
        int avoided = RunStats.MissilesAvoided;
        // Remembers the object from the first round, so the later rounds can prove that Spawn
        // handed back the same instance and not a fresh clone.
        GameObject first = null;
        for (int i = 0; i < 3; i++)
        {
            var missile = k.Spawn(template, new Vector3(k.Car.transform.position.X, 6f, 0));
            if (i == 0) first = missile;
            else Assert.Same(first, missile); // the border saw this very object go past last time
            // Four seconds cover the two-second warning and the trip down to the border, so the
            // missile is back in the pool before the next Spawn asks for it.
            k.S.Host.Advance(4.0);
            Assert.False(missile.ActiveInHierarchy);
            // The count must rise by exactly one per round: a border that remembered the object
            // from its last life would leave it short.
            Assert.Equal(avoided + i + 1, RunStats.MissilesAvoided);
        }
    }

    [Fact]
    public void AMissileSlidesTowardTheCarUntilItLaunches()
    {
        using var k = new CombatKit();
        k.Untouchable();
        float carX = k.Car.transform.position.X;
        var missile = k.Spawn(k.Spawner.missileTemplates[1], new Vector3(carX + 2.5f, 6f, 0));
        k.S.Host.Advance(1.0);
        // It starts 2.5 to the right and closes 2 units in the first second, leaving about 0.5.
        Assert.InRange(missile.transform.position.X, carX + 0.4f, carX + 0.6f); // 2 units a second
        // Takes the total to 3 s, past the launch at 2 s. The remaining 0.5 was closed after about
        // 1.25 s, so the missile launches lined up with the car.
        k.S.Host.Advance(2.0);
        float launchedAt = missile.transform.position.X;
        Assert.InRange(launchedAt, carX - 0.11f, carX + 0.11f);
        // Moving the car after the launch shows that the missile no longer follows: its X must
        // stay at launchedAt.
        k.Car.transform.position += new Vector3(1.5f, 0, 0);
        k.S.Host.Step(10);
        Assert.Equal(launchedAt, missile.transform.position.X, 4);
    }

    [Fact]
    public void ObstaclesSoakUpBulletsAndOnlyABoostedSmashPaysAReward()
    {
        using var k = new CombatKit();
        k.Untouchable();
        k.StartRun();
        var obstacle = k.Spawn(k.Spawner.obstacleTemplates[0], new Vector3(1.28f, 3f, 0));
        float y0 = obstacle.transform.position.Y;
        var shot = k.Shoot(obstacle, "BulletMain");
        k.S.Host.Advance(0.5);
        // The bullet is used up and the obstacle survives it, so both halves of the hit are
        // checked.
        Assert.True(shot == null);
        Assert.True(obstacle != null);
        // It keeps the road's pace: 2.32 × speed factor.
        Assert.InRange(y0 - obstacle.transform.position.Y, 2.32f * 2f * 0.45f, 2.32f * 2.1f * 0.55f);

        // Set before the smash because the points text is expected to carry the multiplier: it
        // must read 100 with the multiplier at 2.
        k.Handler.scoreMultiplier = 2;
        int score = UIHandler.scoreInt;
        // Copied before DestroyObstacle, since the points text is placed relative to where the
        // obstacle stood, 4.14 units above it.
        var at = obstacle.transform.position;
        obstacle.GetComponent<Obstacle>().DestroyObstacle();
        Assert.Equal(score, UIHandler.scoreInt);
        var fx = FirstPoints(k);
        Assert.Equal("100", fx.GetComponent<TextMesh>().text);
        Assert.Equal(at.Y + 4.14f, fx.transform.position.Y, 3);
        // Destruction takes effect with the frame, so the obstacle is tested for null only after a
        // step.
        k.S.Host.Step();
        Assert.True(obstacle == null);
    }

    /// <summary>
    /// Searches the scene root by root and returns the first match, so the caller should have a
    /// single points text on the road. It throws when there is none, which names the cause instead
    /// of failing later on a null.
    /// </summary>
    private static EnemyDestroyPointEffect FirstPoints(CombatKit k)
    {
        foreach (var root in k.S.World.Roots)
        {
            var fx = root.GetComponentInChildren<EnemyDestroyPointEffect>();
            if (fx != null) return fx;
        }
        throw new Xunit.Sdk.XunitException("no points text");
    }

    [Fact]
    public void AnArmedCarFiresBurstsOfThreeOnlyWhileAheadOfTheCar()
    {
        using var k = new CombatKit();
        k.Untouchable();
        // The true argument includes inactive children, so a gun that is switched off in the
        // template is still found.
        var armed = k.Spawner.enemyTemplate.Find(t => t.GetComponentInChildren<BulletEnemyGeneration>(true) != null);
        var car = k.Spawn(armed, new Vector3(-2.55f, 3f, 0)); // Idel: it stays where it is
        int Shots() => k.Count("EnemyWeapon");

        k.S.Host.Advance(2.9);
        Assert.Equal(0, Shots());
        k.S.Host.Advance(0.4); // 3 s + two gaps of 0.13 s
        // The burst leaves at about 3.00, 3.13 and 3.26 s, and the clock stands at 3.3 s, too
        // early for the first bullet to have expired.
        Assert.Equal(3, Shots());
        // Bullets live 2 s and fly down the road from the muzzle.
        var bullet = GameObject.FindGameObjectsWithTag("EnemyWeapon")[0];
        Assert.True(bullet.transform.position.Y < 2.5f);
        k.S.Host.Advance(2.0);
        Assert.InRange(Shots(), 0, 3);

        // Past the car, it only watches.
        car.transform.position = new Vector3(-2.55f, k.Car.transform.position.Y - 0.5f, 0);
        // Much longer than the 2 s a bullet lives, so shots already in the air are gone and a zero
        // means that no new ones were fired.
        k.S.Host.Advance(8.5);
        Assert.Equal(0, Shots());

        // In GameOver guns stay silent even ahead of the car.
        car.transform.position = new Vector3(-2.55f, 3f, 0);
        PlayerHandler.gamePlayMode = GamePlayMode.GameOver;
        // Six seconds exceed the 3 s wait before a burst, so a gun that ignored the mode would
        // have fired by now.
        k.S.Host.Advance(6);
        Assert.Equal(0, Shots());
    }
}
