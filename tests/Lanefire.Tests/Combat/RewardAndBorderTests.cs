/*
 * Checks what kills leave on the road, what the top and bottom borders remove and count, and how
 * the explosion and points effects run their course. Drops are made by calling
 * DestroyEnemyGeneration directly, without a real kill, and are found again by the tags Coin and
 * PowerUps. Which drop appears is random, so the statistical test uses many kills and wide limits,
 * while the others accept either kind. Destroyed objects vanish with the next frame, so a step
 * comes between an action and the check that something is gone.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Xunit;

namespace Lanefire.Tests.Combat;

public class RewardAndBorderTests
{
    /// <summary>Many kills' drops by name, cleared from the road as they are counted.</summary>
    private static Dictionary<string, int> DropsOver(CombatKit k, int kills)
    {
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < kills; i++)
        {
            k.Handler.DestroyEnemyGeneration(new Vector3(0, 2, 0), 50);
            // Drops are counted after each 50th kill, so kills should be a multiple of 50; 2400
            // makes 48 full batches, while the last 30 of 2430 would go uncounted.
            if (i % 50 != 49) continue;
            foreach (var tag in new[] { "Coin", "PowerUps" })
                foreach (var go in GameObject.FindGameObjectsWithTag(tag))
                {
                    // Coins share one key whatever their object is called; power-ups are told
                    // apart by name.
                    string key = tag == "Coin" ? "Coin" : go.name;
                    seen[key] = seen.GetValueOrDefault(key) + 1;
                    EngineObject.Destroy(go);
                }
            // Lets the destroyed drops disappear before the next batch; otherwise the tag search
            // could find and count them twice.
            k.S.Host.Step();
        }
        return seen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillsDropCoinsAndNowAndThenAPowerUpButNeverABoostDuringABoost(bool boosted)
    {
        using var k = new CombatKit();
        k.Untouchable();
        k.Handler.isBoostPowerUps = boosted;
        var seen = DropsOver(k, 2400);

        // Everything that is not a coin counts as a power-up, so the next check proves that each
        // kill left exactly one drop.
        int powerUps = seen.Where(p => p.Key != "Coin").Sum(p => p.Value);
        Assert.Equal(2400, seen["Coin"] + powerUps);
        // 2400 / 24 is 100 power-ups, or about 75 when boosted; the limits leave room for chance
        // around both.
        Assert.InRange(powerUps, 50, 160); // 1 in 24 of the kills (less a quarter when boosted)
        // Split over four kinds, 100 power-ups make about 25 of each, so more than 5 is a low bar
        // that chance should rarely miss.
        foreach (var name in new[] { "DoubleShootPowerUps", "DualScore", "MagnetPowerUps" })
            Assert.True(seen.GetValueOrDefault(name) > 5, name + " never dropped");
        if (boosted) Assert.False(seen.ContainsKey("BoostPowerUps"));
        else Assert.True(seen.GetValueOrDefault("BoostPowerUps") > 5);
        Assert.DoesNotContain("RepairPowerUps", seen.Keys);
    }

    [Fact]
    public void DropsSlideSidewaysAndBounceOffTheSideOfTheRoad()
    {
        using var k = new CombatKit();
        k.Untouchable();
        k.Handler.DestroyEnemyGeneration(new Vector3(2f, 2f, 0), 50);
        k.S.Host.Step(3);
        // Single fails unless the kill left exactly one drop, coin or power-up.
        var drop = GameObject.FindGameObjectsWithTag("Coin").Concat(GameObject.FindGameObjectsWithTag("PowerUps")).Single();
        var body = drop.GetComponent<Rigidbody2D>();
        Assert.NotEqual(0f, body.velocity.X);
        Assert.True(body.velocity.Y < 0f, "drops come down the road");

        // A drop heading off the road at a steady speed comes back at a fifth of it.
        body.drag = 0;
        // With drag and gravity off, the bounce is the one thing left to change the velocity,
        // which allows exact checks.
        body.gravityScale = 0;
        drop.transform.position = new Vector3(2.9f, 0, 0);
        body.velocity = new Vector2(3f, -1.5f);
        // 15 frames are a quarter of a second, enough to travel 0.75 and reach x = 3.65 if nothing
        // stopped it. The bounce turns 3 into -0.6 (a fifth, reversed) and leaves the fall at
        // -1.5.
        k.S.Host.Step(15);
        Assert.Equal(-0.6f, body.velocity.X, 4);
        Assert.Equal(-1.5f, body.velocity.Y, 4);
    }

    [Fact]
    public void TheBottomBorderClearsTheRoadAndCountsWhatWasAvoided()
    {
        using var k = new CombatKit();
        k.Untouchable();
        k.Spawner.gameObject.SetActive(true); // the lanes must be live; nothing it spawns gets this far in a second
        var lane = k.Spawner.enemyGeneratePoint[4];
        // Parented to a lane as the spawner's own objects are, and placed just above the bottom
        // border.
        var obstacle = k.Spawn(k.Spawner.obstacleTemplates[1], new Vector3(2.55f, -5.5f, 0), lane);
        var car = k.Spawn(k.Car1, new Vector3(1.28f, -5.8f, 0), k.Spawner.enemyGeneratePoint[3]);
        int avoided = RunStats.Avoided;
        // Read beforehand because the achievement counter lives in the profile; the check is for
        // one more, not for a total.
        int defensive = ProfileStore.ReadInt("Acm_DefensiveDriving");
        k.Handler.DestroyEnemyGeneration(new Vector3(0, -6.2f, 0), 50);

        PlayerHandler.gamePlayMode = GamePlayMode.Play; // let them drive into the border
        k.S.Host.Advance(1.0);

        Assert.True(obstacle == null && car == null);
        // The drop made at y = -6.2 is cleared as well but earns nothing: the count below rises by
        // 2, for the obstacle and the car.
        Assert.Equal(0, k.Count("Coin") + k.Count("PowerUps"));
        Assert.Equal(avoided + 2, RunStats.Avoided);
        // The obstacle itself is what got past, so the road-block achievement hears of it.
        Assert.Equal(defensive + 1, ProfileStore.ReadInt("Acm_DefensiveDriving"));
    }

    [Fact]
    public void TheTopBorderRemovesOnlyThePlayersBullets()
    {
        using var k = new CombatKit();
        // Both objects are bare colliders at the same height, with no script to move or expire
        // them, so the tag is what decides which one the border takes.
        var mine = new GameObject("BulletFront") { tag = "PlayerWeapon" };
        mine.transform.position = new Vector3(0, 7.2f, 0);
        mine.AddComponent<BoxCollider2D>();
        var theirs = new GameObject("BulletEnemy") { tag = "EnemyWeapon" };
        theirs.transform.position = new Vector3(1, 7.2f, 0);
        theirs.AddComponent<BoxCollider2D>();
        k.S.Host.Step(2);
        Assert.True(mine == null);
        Assert.True(theirs != null);
    }

    [Fact]
    public void TheExplosionStepsThroughItsFramesThenFadesAway()
    {
        using var k = new CombatKit();
        var template = k.Handler.enemyDestroyEffectTemplate;
        var frames = template.GetComponent<EnemyDestroyEffect>().destroyTexture;
        Assert.True(frames.Count >= 4);
        var fx = EngineObject.Instantiate(template, new Vector3(0, 1, -1));
        var quad = fx.GetComponent<QuadRenderer>();
        var shown = new List<(float t, Sprite frame)>();
        float t = 0;
        while (fx != null && t < 1f)
        {
            k.S.Host.Step();
            // The effect may destroy itself during the step, so this guards the reads of quad
            // below. Leaving here also keeps t at the time of the last frame it was alive.
            if (fx == null) break;
            // Records a frame only when the picture changes, together with the time it first
            // appeared.
            if (shown.Count == 0 || shown[^1].frame != quad.material.mainTexture) shown.Add((t, quad.material.mainTexture));
            Assert.InRange(quad.material.color.a, 0f, 1f);
            t += 1f / 60f;
        }
        // The same frames in the same order, with none skipped or repeated.
        Assert.Equal(frames, shown.Select(s => s.frame));
        // Frame i is due at 0.1 × i seconds; the margin of 0.02 is a little more than one game
        // frame (0.0167).
        for (int i = 0; i < shown.Count; i++) Assert.InRange(shown[i].t, 0.1f * i - 0.02f, 0.1f * i + 0.02f);
        Assert.InRange(t, 0.64f, 0.68f); // two thirds of a second
    }

    [Fact]
    public void PointsTextShowsTheNumberAndFadesOverASecond()
    {
        using var k = new CombatKit();
        var go = EngineObject.Instantiate(k.Handler.enemyDestroyPointEffectTemplate, Vector3.Zero);
        go.GetComponent<EnemyDestroyPointEffect>().SetText("250");
        var text = go.GetComponent<TextMesh>();
        // The full size is saved first, because the text shrinks as it fades: halfway through its
        // second both alpha and scale are near 0.5.
        var full = go.transform.localScale;
        k.S.Host.Advance(0.5);
        Assert.Equal("250", text.text);
        Assert.InRange(text.color.a, 0.45f, 0.55f);
        Assert.InRange(go.transform.localScale.X / full.X, 0.45f, 0.55f);
        // Brings the total to 1.05 s, just past the end of the fade.
        k.S.Host.Advance(0.55);
        Assert.True(go == null);
    }
}
