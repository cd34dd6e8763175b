using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// One typeface rasterised at a few sizes. Layout uses the metrics of the largest raster (most
/// precise); drawing picks the smallest raster at least as big as the text, so glyphs are only
/// ever shrunk a little with filtering and stay crisp from tiny labels to big titles.
/// </summary>
internal sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    private static readonly int[] RasterSizes = { 20, 40, 72, 128 };
    private readonly string path;
    private readonly Font?[] rasters = new Font?[RasterSizes.Length];
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly float[] asciiAdvance = new float[128];
    private readonly Dictionary<int, float> otherAdvance = new();
    private readonly int fallbackIndex;
    private static int[] codepoints;

    /// <summary>Height of the raster box (ascent to descent) per em; fontSize is in ems.</summary>
    public float BoxPerEm { get; }
    public bool Loaded { get; }

    public FontFace(string path)
    {
        this.path = path;
        BoxPerEm = ReadBoxPerEm(path);
        var big = Raster(RasterSizes.Length - 1);
        if (big is not Font f || f.GlyphCount == 0) return;
        Loaded = true;
        for (int i = 0; i < f.GlyphCount; i++) glyphIndex.TryAdd(f.Glyphs[i].Value, i);
        fallbackIndex = glyphIndex.TryGetValue('?', out int q) ? q : 0;
        float perEm = BoxPerEm / f.BaseSize;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            float adv = (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width) * perEm;
            if (g.Value is >= 0 and < 128) asciiAdvance[g.Value] = adv; else otherAdvance[g.Value] = adv;
        }
    }

    /// <summary>Rasterises every size now, so the first frame that needs a new size does not hitch.</summary>
    public void Preload()
    {
        if (!Loaded) return;
        for (int i = 0; i < RasterSizes.Length; i++) Raster(i);
    }

    public float Advance(int cp)
    {
        if ((uint)cp < 128u) { float a = asciiAdvance[cp]; if (a > 0 || cp == 0) return a; }
        else if (otherAdvance.TryGetValue(cp, out float a)) return a;
        return asciiAdvance['?'];
    }

    private static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return codepoints = list.ToArray();
    }

    private Font? Raster(int slot)
    {
        if (rasters[slot] is Font have) return have;
        if (!File.Exists(path)) return null;
        var cps = Codepoints();
        var f = Raylib.LoadFontEx(path, RasterSizes[slot], cps, cps.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return null;
        // Mipmaps plus trilinear sampling keep shrunken glyphs smooth instead of sparkly.
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        rasters[slot] = f;
        return f;
    }

    /// <summary>Draws one line with its top-left at (x, y); <paramref name="emPx"/> is the font size in pixels.</summary>
    public void DrawRun(string text, int start, int length, float x, float y, float emPx, RColor tint)
    {
        if (!Loaded || length <= 0 || tint.A == 0) return;
        float boxPx = emPx * BoxPerEm;
        int slot = RasterSizes.Length - 1;
        for (int i = 0; i < RasterSizes.Length; i++) if (RasterSizes[i] >= boxPx * 0.95f) { slot = i; break; }
        if (Raster(slot) is not Font f) { if (Raster(RasterSizes.Length - 1) is Font b) f = b; else return; }
        float k = boxPx / f.BaseSize;
        float pad = f.GlyphPadding;
        float pen = x;
        int end = start + length;
        for (int i = start; i < end;)
        {
            int cp = TextLayout.CodepointAt(text, i, out int units);
            i += units;
            float adv = Advance(cp) * emPx;
            if (cp != ' ' && cp != '\t')
            {
                int gi = glyphIndex.TryGetValue(cp, out int g) ? g : fallbackIndex;
                var rec = f.Recs[gi];
                var info = f.Glyphs[gi];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(pen + (info.OffsetX - pad) * k, y + (info.OffsetY - pad) * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0, tint);
            }
            pen += adv;
        }
    }

    /// <summary>(ascent - descent) / unitsPerEm from the font's own tables; 1.2 when unreadable.</summary>
    internal static float ReadBoxPerEm(string path)
    {
        try
        {
            var b = File.ReadAllBytes(path);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
            int head = -1, hhea = -1;
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + t * 16;
                string tag = System.Text.Encoding.ASCII.GetString(b, rec, 4);
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
                if (tag == "head") head = off; else if (tag == "hhea") hhea = off;
            }
            if (head < 0 || hhea < 0) return 1.2f;
            int upm = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(head + 18));
            int asc = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(hhea + 4));
            int desc = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(hhea + 6));
            float r = (asc - desc) / (float)upm;
            return r is > 0.5f and < 3f ? r : 1.2f;
        }
        catch { return 1.2f; }
    }

    public void Dispose()
    {
        for (int i = 0; i < rasters.Length; i++)
            if (rasters[i] is Font f) { Raylib.UnloadFont(f); rasters[i] = null; }
    }
}
