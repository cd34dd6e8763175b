namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Places glyph bitmaps in one atlas. Each glyph gets a cell of its own size plus a padding of
/// clear texels on every side; cells go on shelves, tallest glyphs first, so a shelf's height is
/// set by its first glyph and the rest fit under it. The atlas is as tall as its shelves need
/// (a multiple of four), not a power of two: glyphs and padding are all it holds.
/// </summary>
internal static class GlyphPacking
{
    public readonly record struct Layout(int Width, int Height, int[] X, int[] Y);

    /// <summary>Where each glyph's top-left texel goes (inside its padding), and the atlas size.</summary>
    public static Layout Pack(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding)
    {
        if (widths.Length != heights.Length) throw new ArgumentException("one width and one height per glyph");
        int n = widths.Length;
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            if (widths[i] < 0 || heights[i] < 0) throw new ArgumentOutOfRangeException(nameof(widths), "glyph size below zero");
            area += (long)(widths[i] + 2 * padding) * (heights[i] + 2 * padding);
            widest = Math.Max(widest, widths[i] + 2 * padding);
        }
        // About square, in a power-of-two width (rows of texels stay aligned), never narrower than a cell.
        int width = 64;
        while ((long)width * width < area && width < 16384) width *= 2;
        while (width < widest) width *= 2;

        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var h = heights.ToArray();
        Array.Sort(order, (a, b) => h[b] != h[a] ? h[b].CompareTo(h[a]) : a.CompareTo(b));

        var xs = new int[n];
        var ys = new int[n];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int cw = widths[i] + 2 * padding, ch = heights[i] + 2 * padding;
            if (x + cw > width) { y += shelf; x = 0; shelf = 0; }
            if (shelf == 0) shelf = ch;
            xs[i] = x + padding;
            ys[i] = y + padding;
            x += cw;
        }
        int height = Math.Max(4, (y + shelf + 3) / 4 * 4);
        return new Layout(width, height, xs, ys);
    }
}
