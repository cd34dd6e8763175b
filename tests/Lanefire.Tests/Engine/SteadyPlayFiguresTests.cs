using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

/// <summary>
/// The host counts what steady play allocates apart from everything else: only frames from the
/// second second of a stretch of play, and never what a spawn made.
/// </summary>
public class SteadyPlayFiguresTests
{
    private sealed class Litter : Component
    {
        public static bool litter, spawn;
        public static object kept;
        public GameObject template;

        protected override void Update()
        {
            if (litter) kept = new byte[1000];
            if (spawn && template != null) Destroy(Instantiate(template, Vector3.Zero));
        }
    }

    private static Sim Setup(bool[] state)
    {
        Litter.litter = Litter.spawn = false;
        var sim = new Sim();
        var template = new GameObject("Junk");
        template.SetActive(false);
        template.AddComponent<Litter>();
        new GameObject("Litter").AddComponent<Litter>().template = template;
        sim.Host.Figures.InSteadyPlay = () => state[0];
        sim.Advance(1.1); // past the host's own warm-up
        return sim;
    }

    [Fact]
    public void Only_frames_after_the_first_second_of_a_stretch_are_counted()
    {
        var state = new[] { false };
        var sim = Setup(state);
        sim.Step(30);
        Assert.Equal(0, sim.Host.Figures.Play().frames);

        state[0] = true;
        sim.Step(59); // the stretch's first second
        Assert.Equal(0, sim.Host.Figures.Play().frames);
        sim.Step(30);
        Assert.InRange(sim.Host.Figures.Play().frames, 29, 31);

        // A menu in between starts the count of the next stretch afresh.
        state[0] = false;
        sim.Step(10);
        state[0] = true;
        int before = sim.Host.Figures.Play().frames;
        sim.Step(30);
        Assert.Equal(before, sim.Host.Figures.Play().frames);
    }

    [Fact]
    public void Garbage_made_in_play_is_counted_and_spawns_and_other_frames_are_not()
    {
        var state = new[] { false };
        var sim = Setup(state);
        Litter.litter = true;
        sim.Step(30); // litter outside play
        state[0] = true;
        sim.Step(70);
        Litter.litter = false;
        long start = sim.Host.Figures.Play().allocated;
        Litter.spawn = true;
        sim.Step(30); // only spawns now
        Assert.InRange(sim.Host.Figures.Play().allocated - start, 0, 30 * 64);

        Litter.spawn = false;
        Litter.litter = true;
        long spawned = sim.Host.Figures.Play().allocated;
        sim.Step(10);
        Assert.InRange(sim.Host.Figures.Play().allocated - spawned, 10 * 1000, 10 * 1100);
    }
}
