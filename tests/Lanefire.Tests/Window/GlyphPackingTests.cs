/*
 * Checks the packing of glyph boxes into one font atlas: padded cells must stay inside it without
 * overlapping, and little space may be wasted. Sizes go in as parallel width and height arrays,
 * and positions come back under the same index.
 */
using Lanefire.Engine.RaylibBackend;
using Xunit;

namespace Lanefire.Tests.Window;

public class GlyphPackingTests
{
    public static TheoryData<int[], int[], int> Sets => new()
    {
        { new[] { 10 }, new[] { 20 }, 4 },
        { new[] { 0, 5, 0 }, new[] { 0, 5, 9 }, 4 },                                  // blank glyphs (a space) take only their padding
        { Enumerable.Range(0, 361).Select(i => 20 + i * 7 % 45).ToArray(), Enumerable.Range(0, 361).Select(i => 30 + i * 11 % 44).ToArray(), 4 },
        { new[] { 300, 2, 2 }, new[] { 4, 300, 2 }, 1 },                              // one glyph wider than the square guess
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Cells_with_their_padding_stay_inside_the_atlas_and_never_overlap(int[] w, int[] h, int pad)
    {
        var l = GlyphPacking.Pack(w, h, pad);
        Assert.Equal(0, l.Height % 4);
        var cells = new List<(int x0, int y0, int x1, int y1)>();
        for (int i = 0; i < w.Length; i++)
        {
            // X and Y locate the glyph itself, so its cell reaches pad further on all four sides.
            var c = (l.X[i] - pad, l.Y[i] - pad, l.X[i] + w[i] + pad, l.Y[i] + h[i] + pad);
            Assert.True(c.Item1 >= 0 && c.Item2 >= 0 && c.Item3 <= l.Width && c.Item4 <= l.Height, $"glyph {i} outside the atlas");
            // The comparisons are strict, so cells may share an edge.
            foreach (var o in cells)
                Assert.False(c.Item1 < o.x1 && o.x0 < c.Item3 && c.Item2 < o.y1 && o.y0 < c.Item4, $"glyph {i} overlaps another");
            cells.Add(c);
        }
    }

    [Fact]
    public void A_font_sized_set_fills_most_of_its_atlas()
    {
        // 361 glyphs of a 72 px raster: raylib's own square power-of-two atlas would be 2048x2048.
        var w = Enumerable.Range(0, 361).Select(i => 30 + i * 13 % 40).ToArray();
        var h = Enumerable.Range(0, 361).Select(i => 50 + i * 7 % 30).ToArray();
        var l = GlyphPacking.Pack(w, h, 4);
        // Each glyph counts with its padding, 4 on both sides, hence 8; the sum is a long before
        // it is compared with the atlas area.
        long used = w.Zip(h, (a, b) => (long)(a + 8) * (b + 8)).Sum();
        Assert.True(used > 0.8 * l.Width * l.Height, $"{used} of {l.Width}x{l.Height}");
    }

    [Fact]
    public void Sizes_must_pair_up_and_be_positive()
    {
        // The first call has two widths for one height, the second a negative width.
        Assert.Throws<ArgumentException>(() => GlyphPacking.Pack(new[] { 1, 2 }, new[] { 1 }, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphPacking.Pack(new[] { -1 }, new[] { 1 }, 4));
    }
}
