/*
 * Paints shapes into a row-major RGBA buffer that starts fully transparent. The curved shapes scan
 * a bounding box, turn each pixel's distance from the edge into coverage and pass it to Blend,
 * which does the clipping and mixing; text is built from FillRect squares. Calls paint in order,
 * later ones over earlier ones, and ToPng encodes whatever has been drawn so far.
 */
namespace Lanefire.Server.Art;

/// <summary>An RGBA canvas with the few shapes the server's pictures need, anti-aliased at the edges.</summary>
internal sealed class Canvas
{
    public readonly int Width, Height;
    public readonly byte[] Pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public byte[] ToPng() => Png.Encode(Width, Height, Pixels);

    /// <summary>Blends a colour into one pixel with coverage <paramref name="a"/> (0..1).</summary>
    public void Blend(int x, int y, Rgb c, float a)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // sides. Shapes rely on this to hang over the edges.
        if ((uint)x >= Width || (uint)y >= Height || a <= 0) return;
        if (a > 1) a = 1;
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        // Alpha is stored unmultiplied, so the colour sums below are divided by the combined
        // alpha. At a = 0.5, an opaque pixel becomes the midpoint of both colours and stays
        // opaque, while an empty one takes c unchanged with alpha 127.
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        Pixels[i] = (byte)((c.R * a + Pixels[i] * da * (1 - a)) / oa);
        Pixels[i + 1] = (byte)((c.G * a + Pixels[i + 1] * da * (1 - a)) / oa);
        Pixels[i + 2] = (byte)((c.B * a + Pixels[i + 2] * da * (1 - a)) / oa);
        Pixels[i + 3] = (byte)(oa * 255);
    }

    public void VerticalGradient(Rgb top, Rgb bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 lets the last row reach the bottom colour exactly: with 240
            // rows, row 239 gives t = 1.
            var c = Rgb.Lerp(top, bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Blend(x, y, c, 1);
        }
    }

    public void Disc(float cx, float cy, float r, Rgb c, float alpha = 1)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage falls from 1 to 0 over the one pixel straddling the edge: for r = 63, a
                // pixel centre at distance 62.5 gets 1, at 63 gets 0.5 and at 63.5 gets 0.
                Blend(x, y, c, Math.Clamp(r - d + 0.5f, 0, 1) * alpha);
            }
    }

    public void Ring(float cx, float cy, float r, float thickness, Rgb c, float alpha = 1)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // r is the outer radius, so the band's middle lies half a thickness inside it: r =
                // 44 with thickness 16 covers distances 28 to 44.
                float cover = Math.Clamp(thickness / 2 - MathF.Abs(d - (r - thickness / 2)) + 0.5f, 0, 1);
                Blend(x, y, c, cover * alpha);
            }
    }

    public void RoundRect(float x0, float y0, float w, float h, float radius, Rgb c, float alpha = 1)
    {
        for (int y = (int)y0 - 1; y <= y0 + h + 1; y++)
            for (int x = (int)x0 - 1; x <= x0 + w + 1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Measures how far the pixel lies outside the rectangle left after shrinking each
                // side by radius; inside it both parts are 0. Keep radius between 0.5, below which
                // the middle is not solid, and half the shorter side.
                float qx = MathF.Max(MathF.Abs(px - (x0 + w / 2)) - (w / 2 - radius), 0);
                float qy = MathF.Max(MathF.Abs(py - (y0 + h / 2)) - (h / 2 - radius), 0);
                float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                Blend(x, y, c, Math.Clamp(0.5f - d, 0, 1) * alpha);
            }
    }

    public void FillRect(float x0, float y0, float w, float h, Rgb c, float alpha = 1)
    {
        // No edge smoothing here: x0 = 10.5 with w = 5 fills columns 10 to 15 at the full alpha.
        for (int y = (int)y0; y < y0 + h; y++)
            for (int x = (int)x0; x < x0 + w; x++)
                Blend(x, y, c, alpha);
    }

    /// <summary>Text in the block font, <paramref name="scale"/> pixels per font dot, centred on cx.</summary>
    public void TextCentred(string text, float cx, float top, int scale, Rgb c, float alpha = 1)
    {
        float x = cx - PixelFont.Measure(text, scale) / 2f;
        foreach (var ch in text)
        {
            var glyph = PixelFont.Glyph(ch);
            for (int gy = 0; gy < PixelFont.Rows; gy++)
                for (int gx = 0; gx < PixelFont.Cols; gx++)
                    if (glyph != null && glyph[gy][gx] == '#')
                        FillRect(x + gx * scale, top + gy * scale, scale, scale, c, alpha);
            // One blank dot separates letters. A character without a glyph draws nothing but still
            // takes its place.
            x += (PixelFont.Cols + 1) * scale;
        }
    }
}

internal readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// The differences are signed ints, so a channel may fall as well as rise; t is expected within
    /// 0..1.
    /// </summary>
    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    public static Rgb Hex(uint v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v);
}
