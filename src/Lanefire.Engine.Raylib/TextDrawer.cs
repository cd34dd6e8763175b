using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Lays out and draws text blocks. Layouts are cached per owner (a widget or a world label) and
/// redone only when the text, size, box or flags change, so steady frames allocate nothing.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    private sealed class Cached
    {
        // A copy of the characters laid out, so a label's buffer can change under it. Room for the
        // longest texts the game shows in play (a mission's pop-up, a countdown line), so a label
        // first showing one mid-run does not grow it.
        public char[] Text = new char[96];
        public int TextLength = -1;
        public float EmPx, BoxW, BoxH;
        public bool Wrap, Fit, Heavy;
        public float FittedEm;
        public readonly List<TextLine> Lines = new(8);
        public int UsedFrame;
        // The glyph quads of the lines, worked out at their first draw and drawn again as they are
        // (in every outline and shadow pass too) until the layout, the size or the atlas changes.
        // One per character at most: made at the text's room, grown with it.
        public GlyphQuad[] Quads = new GlyphQuad[96];
        public readonly List<(int start, int count)> LineQuads = new(8);
        public float QuadsEm = -1;
        public uint QuadsAtlas;
        public bool QuadsHeavy;
    }

    public readonly FontFace Heavy;
    // The bold face is made the first time text asks for it: until then it would cost its atlases
    // and a worker's time at every launch for text that may never show.
    private readonly string boldPath;
    private FontFace bold;
    private bool boldTried;
    // Room for a crowded screen from the start (every kill puts up a points label): growing any of
    // these, or making entries, in the middle of a run would be garbage made by drawing.
    private const int Room = 256, Made = 96;
    private readonly Dictionary<object, Cached> cache = new(Room, ReferenceEqualityComparer.Instance);
    private readonly List<TextLine> scratch = new(8);
    private readonly List<object> stale = new(Room);
    // Entries of labels gone for a while, kept for new ones.
    private readonly Stack<Cached> spare = new(Room);
    private int frame;
    internal static readonly Vector2[] Ring8 = MakeRing(8), Ring16 = MakeRing(16);

    /// <summary>
    /// Takes the heavy face with its rasters under way (see <see cref="FontFace"/>) and finishes it;
    /// the bold face, at <paramref name="boldPath"/>, waits until it is first needed.
    /// </summary>
    public TextDrawer(FontFace heavy, string heavyPath, string boldPath)
    {
        Heavy = heavy;
        this.boldPath = boldPath;
        for (int i = 0; i < Made; i++) spare.Push(new Cached());
        Heavy.Finish();
        if (!Heavy.Loaded) Log.Error($"font not found or unreadable: {heavyPath}");
    }

    public FontFace Face(bool heavy) => heavy ? Heavy : BoldFace();

    /// <summary>The bold face, made now (a one-off wait) the first time; the heavy one when it cannot be read.</summary>
    private FontFace BoldFace()
    {
        if (!boldTried)
        {
            boldTried = true;
            if (File.Exists(boldPath))
            {
                bold = new FontFace(boldPath);
                bold.Finish();
            }
        }
        return bold is { Loaded: true } ? bold : Heavy;
    }

    public void NextFrame()
    {
        frame++;
        // Labels of destroyed objects (a kill's points, a second on screen) give their entry back
        // soon, for the next ones; others once unused for two seconds.
        bool sweep = frame % 300 == 0;
        if (!sweep && frame % 30 != 0) return;
        foreach (var (k, c) in cache)
            if ((k is EngineObject o && o.IsDestroyed) || (sweep && frame - c.UsedFrame > 120)) stale.Add(k);
        foreach (var k in stale)
        {
            if (cache.Remove(k, out var gone))
            {
                gone.TextLength = -1; // a reused entry lays out afresh
                gone.QuadsEm = -1;
                spare.Push(gone);
            }
        }
        stale.Clear();
    }

    /// <summary>The lines and final em size of a text block (shrunk to fit when asked).</summary>
    public (List<TextLine> lines, float emPx) Layout(object owner, ReadOnlySpan<char> text, bool heavy, float emPx, float boxW, float boxH, bool wrap, bool fit)
    {
        if (!cache.TryGetValue(owner, out var c)) cache[owner] = c = spare.Count > 0 ? spare.Pop() : new Cached();
        c.UsedFrame = frame;
        if (c.TextLength == text.Length && text.SequenceEqual(c.Text.AsSpan(0, c.TextLength)) && c.EmPx == emPx && c.BoxW == boxW && c.BoxH == boxH
            && c.Wrap == wrap && c.Fit == fit && c.Heavy == heavy)
            return (c.Lines, c.FittedEm);
        var face = Face(heavy);
        float em = emPx;
        if (fit && boxW > 0 && boxH > 0)
            em = TextLayout.FitSize(face, text, emPx, boxW, boxH, face.BoxPerEm, wrap, scratch, Math.Min(emPx, 4f));
        TextLayout.Layout(face, text, em, boxW, wrap, c.Lines);
        c.QuadsEm = -1;
        if (c.Text.Length < text.Length) c.Text = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(c.Text);
        c.TextLength = text.Length;
        c.EmPx = emPx; c.BoxW = boxW; c.BoxH = boxH; c.Wrap = wrap; c.Fit = fit; c.Heavy = heavy; c.FittedEm = em;
        return (c.Lines, em);
    }

    /// <summary>
    /// Draws laid-out lines aligned in a box: shadow, then outline, then the face. With the owner
    /// the lines were laid out for, its glyph quads are worked out once and reused while it stays unchanged.
    /// </summary>
    public void DrawBlock(ReadOnlySpan<char> text, List<TextLine> lines, bool heavy, float emPx, PixelRect box, int hAlign, int vAlign,
                          RColor color, RColor outline, float outlinePx, RColor shadow, Vector2 shadowPx, object owner = null)
    {
        if (lines.Count == 0 || emPx <= 0.5f) return;
        var face = Face(heavy);
        Cached kept = owner != null && cache.TryGetValue(owner, out var c) && ReferenceEquals(c.Lines, lines) ? Prepared(c, face, text, heavy, emPx) : null;
        float lineH = emPx * face.BoxPerEm;
        float blockH = lineH * lines.Count;
        float top = vAlign switch { 0 => box.Y, 1 => box.Y + (box.H - blockH) / 2, _ => box.Bottom - blockH };
        bool hasOutline = outlinePx > 0.05f && outline.A > 0;
        if (shadow.A > 0 && (shadowPx.X != 0 || shadowPx.Y != 0))
        {
            if (hasOutline) Pass(face, kept, text, lines, emPx, box, hAlign, top, lineH, shadow, shadowPx, outlinePx);
            Pass(face, kept, text, lines, emPx, box, hAlign, top, lineH, shadow, shadowPx, 0);
        }
        if (hasOutline) Pass(face, kept, text, lines, emPx, box, hAlign, top, lineH, outline, Vector2.Zero, outlinePx);
        Pass(face, kept, text, lines, emPx, box, hAlign, top, lineH, color, Vector2.Zero, 0);
    }

    /// <summary>The entry with its quads right for this size and the atlas drawn from now; null when there are none.</summary>
    private static Cached Prepared(Cached c, FontFace face, ReadOnlySpan<char> text, bool heavy, float emPx)
    {
        uint atlas = face.RasterFor(emPx);
        if (atlas == 0) return null;
        if (c.QuadsEm == emPx && c.QuadsAtlas == atlas && c.QuadsHeavy == heavy) return c;
        if (c.Quads.Length < text.Length) c.Quads = new GlyphQuad[Math.Max(16, text.Length * 2)];
        c.LineQuads.Clear();
        int at = 0;
        for (int i = 0; i < c.Lines.Count; i++)
        {
            var l = c.Lines[i];
            face.PrepareRun(text, l.Start, l.Length, emPx, c.Quads.AsSpan(at), out int n);
            c.LineQuads.Add((at, n));
            at += n;
        }
        c.QuadsEm = emPx; c.QuadsAtlas = atlas; c.QuadsHeavy = heavy;
        return c;
    }

    private static void Pass(FontFace face, Cached kept, ReadOnlySpan<char> text, List<TextLine> lines, float emPx, PixelRect box, int hAlign, float top,
                             float lineH, RColor color, Vector2 offset, float ring)
    {
        var dirs = ring <= 0 ? null : ring > 2.5f ? Ring16 : Ring8;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float w = l.Width;
            float x = hAlign switch { 0 => box.X, 1 => box.X + (box.W - w) / 2, _ => box.Right - w };
            // Whole-pixel origins keep glyphs drawn at their raster size perfectly sharp.
            x = MathF.Round(x + offset.X);
            float y = MathF.Round(top + i * lineH + offset.Y);
            if (kept != null)
            {
                var (start, count) = kept.LineQuads[i];
                var quads = kept.Quads.AsSpan(start, count);
                if (dirs == null) face.DrawPrepared(quads, emPx, x, y, color);
                else if (!face.DrawOutlined(quads, emPx, x, y, color, ring, dirs.Length == 16))
                    foreach (var d in dirs) face.DrawPrepared(quads, emPx, x + d.X * ring, y + d.Y * ring, color);
            }
            else if (dirs == null) face.DrawRun(text, l.Start, l.Length, x, y, emPx, color);
            else foreach (var d in dirs) face.DrawRun(text, l.Start, l.Length, x + d.X * ring, y + d.Y * ring, emPx, color);
        }
    }

    private static Vector2[] MakeRing(int n)
    {
        var r = new Vector2[n];
        for (int i = 0; i < n; i++) r[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return r;
    }

    public void Dispose()
    {
        Heavy.Dispose();
        bold?.Dispose();
    }
}
