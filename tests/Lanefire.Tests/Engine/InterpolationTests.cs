/*
 * Tests the easing between physics ticks and drawn frames. The position of a transform moves in
 * whole ticks, while renderPosition is what gets drawn and should advance evenly at any frame
 * rate. TickMover supplies the tick-bound motion, and DrawnSteps turns the drawn heights into
 * steps per frame.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class InterpolationTests
{
    /// <summary>Moves like a player bullet: a fixed distance per physics tick.</summary>
    private sealed class TickMover : Component
    {
        public float step = 0.3f;
        public Vector3? jumpTo;
        protected override void FixedUpdate()
        {
            // A jump replaces the step of one tick and is then cleared, so it happens once.
            if (jumpTo is Vector3 j) { transform.position = j; jumpTo = null; return; }
            transform.position += new Vector3(0, step, 0);
        }
    }

    private static List<float> DrawnSteps(Sim sim, Transform t, int frames)
    {
        var ys = new List<float>();
        for (int i = 0; i < frames; i++) { sim.Step(); ys.Add(t.renderPosition.Y); }
        // Pairs each height with the one after it, so 120 frames give 119 steps.
        return ys.Zip(ys.Skip(1), (a, b) => b - a).ToList();
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void A_physics_tick_mover_is_drawn_with_an_even_step_at_any_refresh_rate(float frame)
    {
        var sim = new Sim(frameStep: frame);
        var go = new GameObject("Bullet");
        go.AddComponent<TickMover>();
        sim.Step(10);
        var steps = DrawnSteps(sim, go.transform, 120);
        float mean = steps.Average();
        // 0.3 per tick at 50 ticks a second is 15 units a second, which makes 0.25 per frame at 60
        // Hz and 0.5 at 30 Hz.
        Assert.Equal(0.3f / World.FixedStep * frame, mean, 3);
        // Without easing a 50 Hz mover stands still on every sixth 60 Hz frame (a step of 0).
        foreach (var s in steps) Assert.InRange(s, mean * 0.97f, mean * 1.03f);
        // The simulation itself still moves in whole ticks.
        float ticks = go.transform.position.Y / 0.3f;
        Assert.Equal(MathF.Round(ticks), ticks, 2);
    }

    [Fact]
    public void Children_follow_their_eased_parent_and_a_jump_is_never_smeared()
    {
        var sim = new Sim();
        var go = new GameObject("Drop");
        var mover = go.AddComponent<TickMover>();
        var child = new GameObject("Glow", go.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        sim.Step(7);
        var drawn = go.transform.renderPosition;
        // The drawn position trails the simulated one by at most one tick's move of 0.3 and never
        // runs ahead of it.
        Assert.True(drawn.Y <= go.transform.position.Y && drawn.Y >= go.transform.position.Y - 0.3f);
        Assert.Equal(drawn + new Vector3(1, 0, 0), child.transform.renderPosition);

        mover.jumpTo = new Vector3(0, -9, 0);
        // With no further movement after the jump, any gap left between the drawn and the
        // simulated position would come from easing across it.
        mover.step = 0;
        sim.Step(3);
        Assert.Equal(go.transform.position, go.transform.renderPosition);

        // A move made in the frame tick (a reset, say) shows at once.
        var still = new GameObject("Car");
        sim.Step();
        still.transform.position = new Vector3(2, 2, 0);
        Assert.Equal(still.transform.position, still.transform.renderPosition);
    }
}
