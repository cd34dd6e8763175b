/*
 * Checks the reordering of draw entries that groups quads of one texture to save texture switches.
 * An entry may move forward only past entries it does not overlap, never past a barrier, and only
 * within a limited distance. Fixed cases pin down the exact order, and random scenes check the
 * rules that hold for any input.
 */
using Lanefire.Engine.RaylibBackend;
using Xunit;

namespace Lanefire.Tests.Window;

public class TextureRunsTests
{
    private static TextureRuns.Entry Quad(uint texture, float x, float y, float size = 10)
        => new() { Texture = texture, X0 = x, Y0 = y, X1 = x + size, Y1 = y + size };

    private static readonly TextureRuns.Entry Label = new() { Barrier = true };

    /// <summary>
    /// In the result, order[k] is the index of the entry drawn k-th. The bool array is working
    /// space, new for each call.
    /// </summary>
    private static int[] Order(params TextureRuns.Entry[] entries)
    {
        var order = new int[entries.Length];
        TextureRuns.Order(entries, order, new bool[entries.Length]);
        return order;
    }

    /// <summary>
    /// In the longest case entry 2 overlaps entry 1 and stays. Entry 3 merely meets entry 1 at a
    /// corner but overlaps entry 2, so it stays too, while entry 4 is clear of them all and joins
    /// entry 0.
    /// </summary>
    private static readonly Dictionary<string, (TextureRuns.Entry[] entries, int[] expected)> Fixtures = new()
    {
        ["a quad of the same texture comes forward past one it does not touch"] = (new[] { Quad(1, 0, 0), Quad(2, 100, 0), Quad(1, 200, 0) }, new[] { 0, 2, 1 }),
        ["one that overlaps a quad it would pass stays behind it"] = (new[] { Quad(1, 0, 0), Quad(2, 100, 0), Quad(1, 105, 5) }, new[] { 0, 1, 2 }),
        ["nothing passes a label"] = (new[] { Quad(1, 0, 0), Label, Quad(1, 200, 0) }, new[] { 0, 1, 2 }),
        ["a quad kept back still keeps later ones of its texture from passing it where they overlap it"] = (new[] { Quad(1, 0, 0), Quad(2, 100, 0), Quad(1, 105, 5), Quad(1, 110, 10), Quad(1, 300, 0) }, new[] { 0, 4, 1, 2, 3 }),
        ["boxes that only share an edge do not touch"] = (new[] { Quad(1, 0, 0), Quad(2, 10, 0), Quad(1, 20, 0) }, new[] { 0, 2, 1 }),
    };

    public static TheoryData<string> Cases => new(Fixtures.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Quads_join_their_texture_only_past_what_they_do_not_touch(string why)
    {
        var (entries, expected) = Fixtures[why];
        var order = Order(entries);
        Assert.True(expected.SequenceEqual(order), $"{why}: got {string.Join(",", order)}");
    }

    [Fact]
    public void A_quad_further_ahead_than_the_window_is_left_where_it_is()
    {
        var entries = new List<TextureRuns.Entry> { Quad(1, 0, 0) };
        // None of these fillers touches the last quad, so distance is the one thing that can hold
        // it back.
        for (int i = 0; i < TextureRuns.Window; i++) entries.Add(Quad(2, 100 + 20 * i, 100));
        entries.Add(Quad(1, 0, 500));
        var order = Order(entries.ToArray());
        Assert.Equal(Enumerable.Range(0, entries.Count), order);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_quad_goes_out_once_and_overlapping_ones_keep_their_order(int seed)
    {
        var rng = new Random(seed);
        var entries = new TextureRuns.Entry[300];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = rng.Next(40) == 0 ? Label : Quad((uint)rng.Next(1, 6), rng.Next(0, 480), rng.Next(0, 720), rng.Next(5, 80));
        var order = Order(entries);

        // Sorted, the order must read 0, 1, 2 and so on, which proves that no entry was lost or
        // drawn twice.
        Assert.Equal(Enumerable.Range(0, entries.Length), order.OrderBy(i => i));
        // Inverts the order: place[i] is the position at which entry i is drawn.
        var place = new int[entries.Length];
        for (int k = 0; k < order.Length; k++) place[order[k]] = k;
        for (int i = 0; i < entries.Length; i++)
            for (int j = i + 1; j < entries.Length; j++)
            {
                var (a, b) = (entries[i], entries[j]);
                bool mustStay = a.Barrier || b.Barrier || (a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1);
                if (mustStay) Assert.True(place[i] < place[j], $"quads {i} and {j} swapped");
            }
        // Leaving everything in place would satisfy the checks above, so the result must also save
        // switches.
        Assert.True(Switches(entries, order) < Switches(entries, Enumerable.Range(0, entries.Length).ToArray()));
    }

    private static int Switches(TextureRuns.Entry[] entries, int[] order)
    {
        int n = 0;
        for (int k = 1; k < order.Length; k++) if (entries[order[k]].Texture != entries[order[k - 1]].Texture) n++;
        return n;
    }
}
