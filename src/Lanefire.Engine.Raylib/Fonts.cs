using System.Runtime.InteropServices;
using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>One glyph of a laid-out line: where in the atlas, and where relative to the line's top-left.</summary>
internal readonly record struct GlyphQuad(Rectangle Source, float X, float Y, float W, float H);

/// <summary>
/// One typeface rasterised at a few sizes. Layout uses the metrics of the largest raster (most
/// precise); drawing picks the smallest raster at least as big as the text, so glyphs are only
/// ever shrunk a little with filtering and stay crisp from tiny labels to big titles.
/// The glyphs are rasterised on worker threads from construction on, while the window opens;
/// <see cref="Finish"/> (on the window's thread) waits for them and uploads the atlases.
/// </summary>
internal sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    private static readonly int[] RasterSizes = { 20, 40, 72, 128 };
    private readonly string path;
    private readonly Font?[] rasters = new Font?[RasterSizes.Length];
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly float[] asciiAdvance = new float[128];
    private readonly Dictionary<int, float> otherAdvance = new();
    private int fallbackIndex;
    private static int[] codepoints;
    private Task<CpuRaster>[] pending;

    /// <summary>Height of the raster box (ascent to descent) per em; fontSize is in ems.</summary>
    public float BoxPerEm { get; private set; }
    public bool Loaded { get; private set; }

    /// <summary>A raster's glyphs and atlas in CPU memory, made off the window's thread.</summary>
    private sealed class CpuRaster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        // Native, so the collector's heap does not grow by a few atlases' worth at start-up.
        public byte* MipChain;
        public long MipChainBytes;
        public int Count, Size;
    }

    private const int GlyphPadding = 4; // raylib's own padding for TTF atlases
    // The largest raster is for titles on big windows; its atlas alone outweighs the other three, so
    // it is measured at start-up (layout uses its metrics) but only uploaded once text that big shows.
    private const int OnDemandSlot = 3;
    // The face's worker makes it once big text first shows (often mid-run), told by a signal: starting
    // a job then would be garbage made by drawing. Null when there is no font or it is taken.
    private Task<CpuRaster> onDemand;
    private readonly SemaphoreSlim bigTextAsked = new(0);
    private bool asked;
    private volatile bool closing;

    public FontFace(string path)
    {
        this.path = path;
        if (!File.Exists(path)) return;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception) { return; }
        var cps = Codepoints();
        // One worker per face, a size at a time: quick enough to finish while the window opens, and
        // only one size's glyph bitmaps and atlas are in memory at once. It then waits, holding the
        // font file, until the big raster is asked for (or the face closes).
        pending = new Task<CpuRaster>[RasterSizes.Length];
        var sizes = new TaskCompletionSource<CpuRaster>[RasterSizes.Length];
        for (int i = 0; i < sizes.Length; i++) { sizes[i] = new TaskCompletionSource<CpuRaster>(); pending[i] = sizes[i].Task; }
        var big = new TaskCompletionSource<CpuRaster>();
        onDemand = big.Task;
        new Thread(() =>
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                try { sizes[i].SetResult(i == OnDemandSlot ? MeasureOnCpu(data, RasterSizes[i], cps) : RasterOnCpu(data, RasterSizes[i], cps)); }
                catch (Exception ex) { sizes[i].SetException(ex); }
            }
            bigTextAsked.Wait();
            if (closing) { big.SetResult(null); return; }
            try { big.SetResult(RasterOnCpu(data, RasterSizes[OnDemandSlot], cps)); }
            catch (Exception ex) { big.SetException(ex); }
        }) { IsBackground = true, Name = "font rasters" }.Start();
    }

    /// <summary>The glyph metrics of a size, without its atlas (the on-demand raster, until it is needed).</summary>
    private static CpuRaster MeasureOnCpu(byte[] data, int size, int[] cps)
    {
        var r = LoadGlyphs(data, size, cps);
        if (r == null) return null;
        // An atlas cell is as wide as its glyph's bitmap; that is all the layout needs of the cells.
        r.Recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * r.Count));
        for (int i = 0; i < r.Count; i++)
        {
            r.Recs[i] = new Rectangle(0, 0, r.Glyphs[i].Image.Width, r.Glyphs[i].Image.Height);
            Raylib.UnloadImage(r.Glyphs[i].Image);
            r.Glyphs[i].Image = default;
        }
        r.Atlas = default;
        return r;
    }

    /// <summary>Every glyph of a size as its own bitmap, or null when the font cannot be read.</summary>
    private static CpuRaster LoadGlyphs(byte[] data, int size, int[] cps)
    {
        var r = new CpuRaster { Size = size, Count = cps.Length };
        fixed (byte* d = data)
        fixed (int* c = cps)
            r.Glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        return r.Glyphs == null ? null : r;
    }

    /// <summary>
    /// Every glyph of a size packed into one grey-alpha atlas with its mip levels, ready to upload.
    /// The atlas is written straight into its mip chain (no separate image), and packed tight
    /// (<see cref="GlyphPacking"/>), so it holds the glyphs and their padding and little else.
    /// </summary>
    private static CpuRaster RasterOnCpu(byte[] data, int size, int[] cps)
    {
        var r = LoadGlyphs(data, size, cps);
        if (r == null) return null;
        var widths = new int[r.Count];
        var heights = new int[r.Count];
        for (int i = 0; i < r.Count; i++) { widths[i] = r.Glyphs[i].Image.Width; heights[i] = r.Glyphs[i].Image.Height; }
        var layout = GlyphPacking.Pack(widths, heights, GlyphPadding);
        int w = layout.Width, h = layout.Height;
        r.MipChainBytes = PixelPrep.MipChainBytes(w, h, 2);
        r.MipChain = (byte*)NativeMemory.Alloc((nuint)r.MipChainBytes);
        var chain = new Span<byte>(r.MipChain, checked((int)r.MipChainBytes));
        // White and clear everywhere (as raylib's own atlases are), so filtering at a glyph's edge
        // blends towards white, never towards black.
        MemoryMarshal.Cast<byte, ushort>(chain[..(w * h * 2)]).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        r.Recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * r.Count));
        for (int i = 0; i < r.Count; i++)
        {
            var g = r.Glyphs[i].Image;
            int gx = layout.X[i], gy = layout.Y[i];
            r.Recs[i] = new Rectangle(gx, gy, g.Width, g.Height);
            // The glyph's coverage is the alpha.
            var src = (byte*)g.Data;
            if (src != null)
                for (int y = 0; y < g.Height; y++)
                {
                    var row = chain.Slice(((gy + y) * w + gx) * 2, g.Width * 2);
                    for (int x = 0; x < g.Width; x++) row[2 * x + 1] = src[y * g.Width + x];
                }
            // The atlas holds the glyph now; its own bitmap is not needed again.
            Raylib.UnloadImage(g);
            r.Glyphs[i].Image = default;
        }
        // Mipmaps plus trilinear sampling keep shrunken glyphs smooth instead of sparkly; made here, not by the device.
        PixelPrep.MipLevelsAfter(chain, w, h, 2);
        r.Atlas = new Image { Width = w, Height = h, Format = PixelFormat.UncompressedGrayAlpha, Mipmaps = PixelPrep.MipLevels(w, h) };
        return r;
    }

    /// <summary>Waits for the rasters and uploads them; call once, on the window's thread, after it opened.</summary>
    public void Finish()
    {
        if (pending == null) return;
        for (int i = 0; i < pending.Length; i++)
        {
            CpuRaster r;
            try { r = pending[i].Result; }
            catch (Exception ex) { Log.Error($"font {path} at {RasterSizes[i]} px: {ex.GetBaseException().Message}"); r = null; }
            if (r == null) continue;
            if (i == OnDemandSlot) { Measure(r); Free(r); }
            else rasters[i] = Upload(r);
        }
        pending = null;
    }

    private void Measure(CpuRaster r)
    {
        BoxPerEm = ReadBoxPerEm(path);
        var f = new Font { BaseSize = r.Size, GlyphCount = r.Count, Recs = r.Recs, Glyphs = r.Glyphs };
        if (f.GlyphCount == 0) return;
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

    private static void Free(CpuRaster r)
    {
        if (r.MipChain == null) Raylib.UnloadImage(r.Atlas);
        else NativeMemory.Free(r.MipChain);
        r.MipChain = null;
        Raylib.UnloadFontData(r.Glyphs, r.Count);
        Raylib.MemFree(r.Recs);
    }

    /// <summary>The on-demand raster once it is ready; until then null, and it is being made.</summary>
    private Font? OnDemandRaster()
    {
        if (rasters[OnDemandSlot] is Font have) return have;
        if (onDemand == null) return null; // no font file, or the raster failed
        if (!asked) { asked = true; bigTextAsked.Release(); return null; }
        if (!onDemand.IsCompleted) return null;
        var r = onDemand.IsCompletedSuccessfully ? onDemand.Result : null;
        onDemand = null;
        if (r == null) { Log.Error($"font {path} at {RasterSizes[OnDemandSlot]} px could not be made"); return null; }
        rasters[OnDemandSlot] = Upload(r);
        return rasters[OnDemandSlot];
    }

    private static Font? Upload(CpuRaster r)
    {
        var f = new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Recs = r.Recs, Glyphs = r.Glyphs };
        if (r.MipChain != null)
        {
            var image = r.Atlas;
            image.Data = r.MipChain;
            f.Texture = Raylib.LoadTextureFromImage(image);
            NativeMemory.Free(r.MipChain);
            r.MipChain = null;
            if (f.Texture.Id == 0) { Raylib.UnloadFont(f); return null; }
            Raylib.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return f;
        }
        f.Texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        if (f.Texture.Id == 0) { Raylib.UnloadFont(f); return null; }
        Prepare(ref f.Texture);
        return f;
    }

    // Mipmaps plus trilinear sampling keep shrunken glyphs smooth instead of sparkly.
    private static void Prepare(ref Texture2D t)
    {
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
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
        if (pending != null || !File.Exists(path)) return null;
        var cps = Codepoints();
        var f = Raylib.LoadFontEx(path, RasterSizes[slot], cps, cps.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return null;
        Prepare(ref f.Texture);
        rasters[slot] = f;
        return f;
    }

    /// <summary>Draws one line with its top-left at (x, y); <paramref name="emPx"/> is the font size in pixels.</summary>
    public void DrawRun(ReadOnlySpan<char> text, int start, int length, float x, float y, float emPx, RColor tint)
    {
        if (!Loaded || length <= 0 || tint.A == 0) return;
        if (Pick(emPx) is not Font f) return;
        float k = emPx * BoxPerEm / f.BaseSize;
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

    /// <summary>The raster text of this size is drawn from now: the smallest at least as big, or the nearest up.</summary>
    private Font? Pick(float emPx)
    {
        float boxPx = emPx * BoxPerEm;
        int slot = RasterSizes.Length - 1;
        for (int i = 0; i < RasterSizes.Length; i++) if (RasterSizes[i] >= boxPx * 0.95f) { slot = i; break; }
        Font? pick = slot == OnDemandSlot ? OnDemandRaster() : Raster(slot);
        // Until the big raster is up (a frame or two), big text is drawn from the next size down.
        for (int s = slot - 1; pick == null && s >= 0; s--) pick = Raster(s);
        for (int s = slot + 1; pick == null && s < OnDemandSlot; s++) pick = Raster(s);
        return pick;
    }

    /// <summary>The atlas text of this size is drawn from now (0: none), so kept quads can tell they are still right.</summary>
    public uint RasterFor(float emPx) => Loaded && Pick(emPx) is Font f ? f.Texture.Id : 0;

    /// <summary>
    /// Works out one line's glyph quads once, relative to the line's top-left, for a label drawn
    /// unchanged frame after frame (and for each of its outline's passes). Returns the atlas used.
    /// </summary>
    public uint PrepareRun(ReadOnlySpan<char> text, int start, int length, float emPx, Span<GlyphQuad> quads, out int count)
    {
        count = 0;
        if (!Loaded || length <= 0 || Pick(emPx) is not Font f) return 0;
        float k = emPx * BoxPerEm / f.BaseSize;
        float pad = f.GlyphPadding;
        float pen = 0;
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
                quads[count++] = new GlyphQuad(src, pen + (info.OffsetX - pad) * k, (info.OffsetY - pad) * k, src.Width * k, src.Height * k);
            }
            pen += adv;
        }
        return f.Texture.Id;
    }

    /// <summary>Draws quads made by <see cref="PrepareRun"/> with the line's top-left at (x, y).</summary>
    public void DrawPrepared(ReadOnlySpan<GlyphQuad> quads, float emPx, float x, float y, RColor tint)
    {
        if (quads.Length == 0 || tint.A == 0 || Pick(emPx) is not Font f) return;
        for (int i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            Raylib.DrawTexturePro(f.Texture, q.Source, new Rectangle(x + q.X, y + q.Y, q.W, q.H), Vector2.Zero, 0, tint);
        }
    }

    /// <summary>
    /// Draws a ring of <paramref name="ring"/> pixels round quads made by <see cref="PrepareRun"/> (the
    /// line's top-left at (x, y)) in one quad a glyph, through <see cref="CanvasShader"/> (left on); false when
    /// that cannot be (no shader, or a cell it cannot carry), and nothing was drawn.
    /// </summary>
    public bool DrawOutlined(ReadOnlySpan<GlyphQuad> quads, float emPx, float x, float y, RColor tint, float ring, bool sixteen)
    {
        if (quads.Length == 0 || tint.A == 0) return true;
        // A faint ring drawn as passes ends up where each pass's rounding to 8 bits left it, well off
        // the exact cover once the passes no longer saturate; those few keep their passes.
        if (tint.A < CanvasShader.FaintestExact || !CanvasShader.Loaded || Pick(emPx) is not Font f) return false;
        float k = emPx * BoxPerEm / f.BaseSize;
        float ringTexels = ring / k;
        for (int i = 0; i < quads.Length; i++)
            if (!CanvasShader.Fits(quads[i].Source, ringTexels)) return false;
        float tw = f.Texture.Width, th = f.Texture.Height;
        float depth = CanvasShader.OutlineDepth(ringTexels, sixteen);
        CanvasShader.On();
        Rlgl.CheckRenderBatchLimit(4 * quads.Length);
        // Begin with a new mode resets the batch texture, so the texture is set after it.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            // The glyph's quad grown by the ring on every side, its atlas mapping carried on past the cell.
            float x0 = x + q.X - ring, y0 = y + q.Y - ring, x1 = x + q.X + q.W + ring, y1 = y + q.Y + q.H + ring;
            float u0 = (q.Source.X - ringTexels) / tw, v0 = (q.Source.Y - ringTexels) / th;
            float u1 = (q.Source.X + q.Source.Width + ringTexels) / tw, v1 = (q.Source.Y + q.Source.Height + ringTexels) / th;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, depth);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, depth);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, depth);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, depth);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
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
        if (pending != null)
        {
            // Never opened: free what the workers made without touching the device.
            foreach (var t in pending)
                if (t.Wait(5000) && t.IsCompletedSuccessfully && t.Result is CpuRaster r) Free(r);
            pending = null;
        }
        if (onDemand != null && !asked) { closing = true; bigTextAsked.Release(); }
        else if (onDemand != null && onDemand.Wait(5000) && onDemand.IsCompletedSuccessfully && onDemand.Result is CpuRaster late) Free(late);
        onDemand = null;
        for (int i = 0; i < rasters.Length; i++)
            if (rasters[i] is Font f) { Raylib.UnloadFont(f); rasters[i] = null; }
    }
}
