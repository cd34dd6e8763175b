/*
 * Checks the engine's 2D physics: trigger contacts, overlap queries by layer, and bodies moved at
 * a fixed tick rate. Circle and Box build an object with a collider and a TriggerProbe, whose
 * Enters and Exits hold the names of the objects it met. A test builds a Sim first, places its
 * shapes, advances far enough for fixed ticks to run and then reads the probes. The broad phase
 * test compares the engine's contacts with a count made by the plain geometry in Touch.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// With the default radius of 0.5, two circles touch when their centres are at most 1 apart.
    /// </summary>
    private static (GameObject go, TriggerProbe probe) Circle(string name, float x, float y, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<CircleCollider2D>().radius = radius;
        return (go, go.AddComponent<TriggerProbe>());
    }

    /// <summary>
    /// Takes the full width and height, so the box reaches w / 2 and h / 2 from its centre.
    /// </summary>
    private static (GameObject go, TriggerProbe probe) Box(string name, float x, float y, float w, float h, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(w, h);
        return (go, go.AddComponent<TriggerProbe>());
    }

    [Fact]
    public void Trigger_enter_fires_once_per_overlap_start_on_both_sides_and_exit_on_separation()
    {
        var sim = new Sim();
        var (_, a) = Circle("a", 0, 0);
        var (b, bProbe) = Circle("b", 5, 0);
        sim.Advance(0.1);
        Assert.Empty(a.Enters);

        // At 0.8 apart the circles overlap for about 25 ticks, yet one enter may be recorded: the
        // event marks the start of a contact, not its duration.
        b.transform.position = new Vector3(0.8f, 0, 0);
        sim.Advance(0.5);
        Assert.Equal(new[] { "b" }, a.Enters);
        Assert.Equal(new[] { "a" }, bProbe.Enters);
        Assert.Empty(a.Exits);

        b.transform.position = new Vector3(3, 0, 0);
        sim.Advance(0.1);
        Assert.Equal(new[] { "b" }, a.Exits);
        Assert.Equal(new[] { "a" }, bProbe.Exits);

        // After an exit the pair counts as new, so a second overlap raises both counts to 2.
        b.transform.position = new Vector3(0.5f, 0, 0);
        sim.Advance(0.1);
        Assert.Equal(2, a.Enters.Count);
        Assert.Equal(2, bProbe.Enters.Count);
    }

    [Fact]
    public void Deactivating_one_side_ends_the_contact_for_the_other()
    {
        var sim = new Sim();
        var (_, a) = Circle("a", 0, 0);
        var (b, _) = Circle("b", 0.2f, 0);
        sim.Advance(0.1);
        b.SetActive(false);
        sim.Advance(0.1);
        // Neither circle moves, so this exit can come from the deactivation alone.
        Assert.Equal(new[] { "b" }, a.Exits);
    }

    // Unit box centred on the origin is 2 x 2; the circle has radius 0.5.
    [Theory]
    [InlineData(1.4f, 0f, true)]    // into the side
    [InlineData(1.6f, 0f, false)]   // just clear of the side
    [InlineData(1.3f, 1.3f, true)]  // corner, 0.42 away
    [InlineData(1.4f, 1.4f, false)] // corner, 0.57 away though the bounding boxes overlap
    [InlineData(0f, 0f, true)]      // fully inside
    public void Circle_against_box_uses_the_nearest_point_of_the_box(float cx, float cy, bool touches)
    {
        var sim = new Sim();
        var (_, box) = Box("box", 0, 0, 2, 2);
        Circle("ball", cx, cy);
        sim.Advance(0.05);
        Assert.Equal(touches, box.Enters.Count == 1);
        // The query must agree with the trigger path for the same circle. It also finds the ball
        // itself, so the box is looked up by name.
        Assert.Equal(touches, World.Current.Physics.OverlapCircleAll(new Vector2(cx, cy), 0.5f).Any(c => c.name == "box"));
    }

    [Fact]
    public void OverlapCircle_returns_only_colliders_on_the_masked_layers()
    {
        var sim = new Sim();
        Circle("enemy", 0, 0, layer: 3);
        Box("wall", 0.5f, 0, 1, 1, layer: 5);
        Circle("far enemy", 10, 0, layer: 3);
        // Same place and layer as "enemy", so being inactive is all that keeps it out of the
        // results.
        var off = Circle("off enemy", 0, 0, layer: 3).go;
        off.SetActive(false);

        // A mask has one bit per layer: 1 << 3 selects layer 3, and bits are joined with | to ask
        // for several. Names are sorted so the test does not depend on the order of the results.
        string Names(int mask) => string.Join(",", World.Current.Physics.OverlapCircleAll(Vector2.Zero, 1f, mask).Select(c => c.name).OrderBy(n => n));

        Assert.Equal("enemy", Names(1 << 3));
        Assert.Equal("wall", Names(1 << 5));
        Assert.Equal("enemy,wall", Names((1 << 3) | (1 << 5)));
        Assert.Equal("", Names(1 << 4));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void Rigidbody_moves_at_fifty_ticks_a_second_whatever_the_frame_rate(float frameStep)
    {
        var sim = new Sim(frameStep: frameStep);
        var go = new GameObject("car");
        var body = go.AddComponent<Rigidbody2D>();
        body.velocity = new Vector2(2f, -1f);
        sim.Advance(1.0);

        // Summed frame times can put one tick on either side of the full second, so the expected
        // position uses the real count: 50 ticks give 2 * 50 * 0.02 = 2.
        int ticks = World.Current.FixedTicks;
        Assert.InRange(ticks, 49, 51);
        Assert.Equal(2f * ticks * World.FixedStep, go.transform.position.X, 3);
        Assert.Equal(-1f * ticks * World.FixedStep, go.transform.position.Y, 3);
    }

    [Fact]
    public void Time_scale_zero_stops_bodies_ticks_and_contacts()
    {
        var sim = new Sim();
        var (mover, _) = Circle("mover", -3, 0);
        // The circle has 2 units to go before it touches the wall (from x = -3 to -1), about 0.2 s
        // at speed 10. Two seconds of pause would show any leak, and half a second after resuming
        // is enough for the contact.
        mover.AddComponent<Rigidbody2D>().velocity = new Vector2(10, 0);
        var (_, wall) = Box("wall", 0, 0, 1, 1);
        sim.Step();
        Time.timeScale = 0f;
        int ticks = World.Current.FixedTicks;
        var at = mover.transform.position;

        sim.Advance(2.0);

        Assert.Equal(ticks, World.Current.FixedTicks);
        Assert.Equal(at, mover.transform.position);
        Assert.Empty(wall.Enters);

        Time.timeScale = 1f;
        sim.Advance(0.5);
        Assert.Single(wall.Enters);
    }

    [Fact]
    public void Broad_phase_finds_the_same_pairs_as_checking_every_pair()
    {
        var sim = new Sim();
        // A fixed seed gives the same 300 shapes on every run, so a failure can be repeated.
        var rng = new Random(1234);
        var shapes = new List<(GameObject go, bool circle, float x, float y, float a, float b)>();
        for (int i = 0; i < 300; i++)
        {
            float x = (float)rng.NextDouble() * 30f, y = (float)rng.NextDouble() * 30f;
            GameObject go;
            if (i % 2 == 0)
            {
                float r = 0.1f + (float)rng.NextDouble() * 0.6f;
                go = Circle($"c{i}", x, y, r).go;
                // For a circle a and b both hold the radius; for a box they hold half the width
                // and half the height, as Touch expects.
                shapes.Add((go, true, x, y, r, r));
            }
            else
            {
                float w = 0.2f + (float)rng.NextDouble() * 1.5f, h = 0.2f + (float)rng.NextDouble() * 1.5f;
                go = Box($"b{i}", x, y, w, h).go;
                shapes.Add((go, false, x, y, w / 2, h / 2));
            }
        }

        int expected = 0;
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
                if (Touch(shapes[i], shapes[j])) expected++;

        sim.Advance(0.05);
        // The shapes stand still, so a touching pair enters once, and both probes record it; hence
        // twice the expected count below.
        int seen = shapes.Sum(s => s.go.GetComponent<TriggerProbe>().Enters.Count);

        // Guards against a layout with hardly any contacts, where the comparison would pass while
        // proving little.
        Assert.True(expected > 20, "the fixture should produce a good number of overlaps");
        Assert.Equal(2 * expected, seen);
    }

    /// <summary>
    /// Reference overlap test, kept simple on purpose of comparison: circles by squared distance,
    /// boxes by their extents on both axes, and mixed pairs by the box's nearest point. Shapes that
    /// just touch count as overlapping.
    /// </summary>
    private static bool Touch((GameObject go, bool circle, float x, float y, float a, float b) p, (GameObject go, bool circle, float x, float y, float a, float b) q)
    {
        if (p.circle && q.circle)
        {
            float dx = p.x - q.x, dy = p.y - q.y, r = p.a + q.a;
            return dx * dx + dy * dy <= r * r;
        }
        if (!p.circle && !q.circle)
            return MathF.Abs(p.x - q.x) <= p.a + q.a && MathF.Abs(p.y - q.y) <= p.b + q.b;
        // Puts the circle first whichever way round a mixed pair arrives.
        var (c, box) = p.circle ? (p, q) : (q, p);
        // Clamping the circle's centre to the box gives the nearest point. For a box reaching 1
        // each way and a centre at (1.4, 1.4) that is (1, 1), and 0.16 + 0.16 = 0.32 exceeds 0.25,
        // so radius 0.5 misses. A centre inside the box clamps to itself, giving distance 0.
        float nx = Math.Clamp(c.x, box.x - box.a, box.x + box.a), ny = Math.Clamp(c.y, box.y - box.b, box.y + box.b);
        float ex = c.x - nx, ey = c.y - ny;
        return ex * ex + ey * ey <= c.a * c.a;
    }
}
