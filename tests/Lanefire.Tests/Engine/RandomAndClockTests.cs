/*
 * Checks that RandomSource replays from a seed, keeps to its range rules and gives unrelated draws
 * for neighbouring seeds, and that SimulatedClock follows simulated frame time. The random tests
 * create their sources directly and need no world. The clock test passes its clock to a Sim, whose
 * steps move it forward and through which DeviceClock reads the same time.
 */
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class RandomSourceTests
{
    /// <summary>
    /// Alternates integer and real draws, 25 of each, so a replay must match across both kinds
    /// taken from one sequence.
    /// </summary>
    private static List<float> Draws(RandomSource r) =>
        Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(-5f, 5f)).ToList();

    [Fact]
    public void Same_seed_replays_the_same_sequence()
    {
        Assert.Equal(Draws(new RandomSource(42)), Draws(new RandomSource(42)));
        Assert.NotEqual(Draws(new RandomSource(42)), Draws(new RandomSource(43)));

        var r = new RandomSource(7);
        var first = Draws(r);
        // Fifty draws have been used by now, so Reseed must go back to the start of the sequence,
        // not just store the seed.
        r.Reseed(7);
        Assert.Equal(first, Draws(r));
    }

    [Fact]
    public void Integer_range_covers_min_and_never_returns_max()
    {
        var r = new RandomSource(1);
        var seen = new HashSet<int>();
        // With 5000 draws over five values, a missing one would mean that it cannot be reached; 3
        // is the excluded upper end.
        for (int i = 0; i < 5000; i++) seen.Add(r.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.OrderBy(v => v));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void Integer_range_that_is_empty_returns_min(int min, int max)
    {
        Assert.Equal(min, new RandomSource(1).Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(3f, 3f)]
    [InlineData(10f, -10f)]
    public void Real_range_stays_within_its_ends(float a, float b)
    {
        var r = new RandomSource(9);
        // The ends may come in either order, so Range(10, -10) is checked against -10 to 10.
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        for (int i = 0; i < 20000; i++) Assert.InRange(r.Range(a, b), lo, hi);
        for (int i = 0; i < 20000; i++) Assert.InRange(r.Value, 0f, 1f);
    }
}

public class RandomSourceSeedTests
{
    [Fact]
    public void Seeds_in_a_row_give_unrelated_draws()
    {
        // Unmixed, the platform generator's first draws for seeds 1, 2, 3... step by a near-constant
        // amount (helicopter delays 41, 45, 49, 13, 17 s).
        var firsts = Enumerable.Range(1, 400).Select(seed => (double)new RandomSource(seed).Range(10, 50)).ToArray();
        // Draws run from 10 to 49, so steps can take 79 values; a near-constant step that wraps
        // round would give just a few.
        var steps = firsts.Zip(firsts.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(steps.Distinct().Count() > 30, "steps between neighbouring seeds repeat");
        var x = firsts[..^1];
        var y = firsts[1..];
        double mx = x.Average(), my = y.Average();
        double cov = x.Zip(y, (a, b) => (a - mx) * (b - my)).Sum();
        // The correlation between each draw and the next seed's draw, near 0 when they are
        // unrelated. Over 399 pairs chance alone gives about 0.05 either way, so 0.15 leaves room.
        double r = cov / Math.Sqrt(x.Sum(a => (a - mx) * (a - mx)) * y.Sum(b => (b - my) * (b - my)));
        Assert.InRange(r, -0.15, 0.15);
        // A seed still replays itself.
        Assert.Equal(new RandomSource(7).Range(0, 1000), new RandomSource(7).Range(0, 1000));
    }
}

public class RandomSourceEndTests
{
    // This seed's first draw is the very top of the unit range, so Range must land exactly on max;
    // min + (max - min) * 1 rounds one step past max for these ends.
    private const int TopDrawSeed = -1340494922;

    [Theory]
    [InlineData(87.829834f, -23.759153f)]
    [InlineData(-56.68012f, -15.576685f)]
    [InlineData(0f, 1f)]
    public void Real_range_top_draw_returns_max_itself(float min, float max)
    {
        // Confirms that the seed still gives the top draw, on which the next check depends. Each
        // check needs a new source, since it is the first draw that matters.
        Assert.Equal(1f, new RandomSource(TopDrawSeed).Value);
        Assert.Equal(max, new RandomSource(TopDrawSeed).Range(min, max));
    }
}

public class SimulatedClockTests
{
    [Fact]
    public void Clock_moves_with_real_frame_time_and_can_be_set_or_frozen()
    {
        var start = new DateTime(2024, 12, 31, 23, 59, 30);
        var clock = new SimulatedClock(start);
        var sim = new Sim(clock: clock);

        sim.Step(60);
        // Sixty default frames make one second; the millisecond of tolerance absorbs rounding in
        // the summed frame times.
        Assert.Equal(start.AddSeconds(1), clock.Now, TimeSpan.FromMilliseconds(1));

        // Game pauses do not stop the wall clock.
        Time.timeScale = 0f;
        sim.Step(60);
        Assert.Equal(start.AddSeconds(2), DeviceClock.Now, TimeSpan.FromMilliseconds(1));

        var jump = new DateTime(2025, 3, 1, 8, 0, 0);
        clock.Set(jump);
        Assert.Equal(jump, DeviceClock.Now);
        Assert.Equal(jump.Date, DeviceClock.Today);

        clock.Frozen = true;
        sim.Step(30);
        Assert.Equal(jump, clock.Now);

        // Freezing stops the advance by frame time, but an explicit Skip still moves the clock.
        clock.Skip(TimeSpan.FromDays(1));
        Assert.Equal(jump.AddDays(1), clock.Now);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
    }
}
