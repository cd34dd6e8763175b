using System.Numerics;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Lanefire.Tests")]
[assembly: InternalsVisibleTo("Lanefire.Engine.Raylib.Tests")]

namespace Lanefire.Engine.RaylibBackend;

/// <summary>A rectangle in window pixels (y down).</summary>
internal readonly record struct PixelRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;

    public PixelRect Intersect(PixelRect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Flips negative extents (mirrored UI) into an ordinary rectangle.</summary>
    public static PixelRect Normalized(float x, float y, float w, float h)
        => new(w < 0 ? x + w : x, h < 0 ? y + h : y, Math.Abs(w), Math.Abs(h));
}

/// <summary>
/// What a window reports of its size in one frame: the window in its own units (points on macOS,
/// pixels elsewhere) and its framebuffer in pixels. A Retina screen on macOS has a framebuffer twice
/// the window: the game is laid out and drawn in the framebuffer's pixels, so art and text are drawn
/// at the screen's real density, and what the window reports in its units is converted.
/// </summary>
internal readonly record struct WindowFrame(int WindowW, int WindowH, int RenderW, int RenderH)
{
    /// <summary>Framebuffer pixels per window unit: 2 on a Retina screen, 1 elsewhere.</summary>
    public float PixelsPerUnit => WindowW > 0 && RenderW > 0 ? RenderW / (float)WindowW : 1f;

    /// <summary>The letterboxed game area, in framebuffer pixels.</summary>
    public (int x, int y, int w, int h) Area(float tallest, float widest) =>
        Geometry.GameArea(Math.Max(1, RenderW), Math.Max(1, RenderH), tallest, widest);

    /// <summary>A pointer the window reports in its units, in game-area pixels.</summary>
    public Vector2 Pointer(Vector2 window, (int x, int y, int w, int h) area) => Geometry.InGameArea(window * PixelsPerUnit, area);

    /// <summary>The density sprites are painted at for a window <paramref name="uiScale"/> times its logical size.</summary>
    public float ArtDensity(float uiScale) => Geometry.ArtDensity(uiScale * PixelsPerUnit);

    /// <summary>
    /// The scale that puts a drawing in framebuffer pixels under a projection <paramref name="projectionWidth"/>
    /// units wide: 1 when the projection is in pixels already, 1/2 on a Retina Mac where it is in points.
    /// A float's rounding of the same width is 1.
    /// </summary>
    public float PixelsToProjection(float projectionWidth)
    {
        if (!(projectionWidth > 0) || RenderW <= 0) return 1f;
        float s = projectionWidth / RenderW;
        return MathF.Abs(s - 1f) < 1e-3f ? 1f : s;
    }
}

/// <summary>Pure layout maths of the back end, kept apart from the native calls so it can be tested.</summary>
internal static class Geometry
{
    /// <summary>
    /// The game area inside a window: whole pixels, centred, its width/height ratio clamped to
    /// [<paramref name="tallest"/>, <paramref name="widest"/>] (the game's limits) so the layout never
    /// sees a shape it was not made for.
    /// </summary>
    public static (int x, int y, int w, int h) GameArea(int windowW, int windowH, float tallest, float widest)
    {
        windowW = Math.Max(1, windowW); windowH = Math.Max(1, windowH);
        float aspect = windowW / (float)windowH;
        int w = windowW, h = windowH;
        if (aspect > widest) w = Math.Max(1, (int)MathF.Round(windowH * widest));
        else if (aspect < tallest) h = Math.Max(1, (int)MathF.Round(windowW / tallest));
        return ((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    /// <summary>A point in window pixels as the game sees it: relative to the letterboxed area.</summary>
    public static Vector2 InGameArea(Vector2 window, (int x, int y, int w, int h) area) => new(window.X - area.x, window.Y - area.y);

    /// <summary>The longest frame the game is stepped by: a stall (a dragged window) must not jump the game.</summary>
    public const float MaxFrameTime = 0.25f;

    /// <summary>Smallest and largest window scale the game takes.</summary>
    public const float MinScale = 0.5f, MaxScale = 4f;

    /// <summary>
    /// The window's scale: a forced one, else the monitor's content scale (rounded to a quarter, so a
    /// 1.0001 from the system is 1), within <see cref="MinScale"/>..<see cref="MaxScale"/>.
    /// </summary>
    public static float UiScale(float? forced, float contentX, float contentY)
    {
        float s = forced ?? Math.Max(contentX, contentY);
        if (!(s > 0) || float.IsInfinity(s)) s = 1f;
        if (forced == null) s = MathF.Round(s * 4) / 4;
        return Math.Clamp(s, MinScale, MaxScale);
    }

    /// <summary>
    /// Pixels to paint per pixel of a sprite's size when the game is drawn <paramref name="drawScale"/>
    /// real pixels per logical one: painted at its design size it would be stretched (and soft) from
    /// about 1.5x up, so from there it is painted at twice its size.
    /// </summary>
    public static float ArtDensity(float drawScale) => drawScale >= 1.5f ? 2f : 1f;

    /// <summary>The frame time to step by: the measured one, capped; the first frame has none and uses <paramref name="fallback"/>.</summary>
    public static float FrameTime(float measured, float fallback) => measured > 0 ? Math.Min(measured, MaxFrameTime) : fallback;

    /// <summary>
    /// The texel window a scrolling quad samples, in texture pixels with row 0 at the top.
    /// Offsets follow the bottom-up texture convention, so a growing offset.Y moves the content
    /// down the screen. The start is wrapped into one tile so long drives keep float precision.
    /// </summary>
    public static (float x, float y, float w, float h) QuadSource(Vector2 offset, Vector2 scale, int texW, int texH)
    {
        float u0 = Frac(offset.X);
        float vTop = Frac(1f - offset.Y - scale.Y);
        return (u0 * texW, vTop * texH, scale.X * texW, scale.Y * texH);
    }

    public static float Frac(float v)
    {
        float f = v - MathF.Floor(v);
        return f >= 1f ? 0f : f;
    }

    /// <summary>
    /// Points of a clockwise pie from 12 o'clock covering <paramref name="amount"/> of a
    /// rectangle (centre first, then the rim), in the rectangle's local unit square (0..1, y down).
    /// Corners are inserted so the rim follows the rectangle's edges exactly.
    /// </summary>
    public static int RadialFan(float amount, bool counterClockwise, Span<Vector2> output, int steps = 48)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || output.Length < 3) return 0;
        int n = 0;
        output[n++] = new Vector2(0.5f, 0.5f);
        float total = amount * MathF.Tau;
        float step = MathF.Tau / steps;
        float a = 0f;
        output[n++] = RimPoint(0f, counterClockwise);
        while (a < total && n < output.Length)
        {
            // Next stop: the next regular step, the next corner, or the end, whichever is nearest.
            float next = MathF.Min(total, a + step);
            float corner = NextCorner(a);
            if (corner < next) next = corner;
            output[n++] = RimPoint(next, counterClockwise);
            a = next;
        }
        return n;
    }

    private static float NextCorner(float a)
    {
        // Corners of the unit square seen from its centre, clockwise from 12 o'clock.
        for (int k = 0; k < 4; k++)
        {
            float c = MathF.PI / 4 + k * MathF.PI / 2;
            if (c > a + 1e-5f) return c;
        }
        return float.MaxValue;
    }

    private static Vector2 RimPoint(float angle, bool ccw)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        if (ccw) dx = -dx;
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }

    /// <summary>Centres a box of the sprite's aspect inside a rectangle (letterboxing the sprite).</summary>
    public static PixelRect FitAspect(PixelRect r, float spriteW, float spriteH)
    {
        if (spriteW <= 0 || spriteH <= 0 || r.W <= 0 || r.H <= 0) return r;
        float k = Math.Min(r.W / spriteW, r.H / spriteH);
        float w = spriteW * k, h = spriteH * k;
        return new PixelRect(r.X + (r.W - w) / 2, r.Y + (r.H - h) / 2, w, h);
    }
}
