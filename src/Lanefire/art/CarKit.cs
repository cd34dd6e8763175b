using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>Body colours for one paint job.</summary>
internal readonly record struct CarPaint(Color Base, Color Light, Color Dark, Color Accent)
{
    public static CarPaint Of(string baseHex, string lightHex, string darkHex, string accentHex) =>
        new(Color.Hex(baseHex), Color.Hex(lightHex), Color.Hex(darkHex), Color.Hex(accentHex));
}

/// <summary>Parts every top-down vehicle is built from, so all cars share one finish.</summary>
internal static class CarKit
{
    /// <summary>The painted shell: a rounded-cylinder gradient across the width.</summary>
    public static void BodyBase(Painter c, Shape body, CarPaint p, float cx, float halfW)
    {
        c.Fill(body, new LinearGradient(cx - halfW, 0, cx + halfW, 0,
            (0f, p.Dark), (0.16f, p.Base), (0.4f, p.Light), (0.6f, p.Base), (0.86f, p.Base), (1f, p.Dark)));
    }

    /// <summary>
    /// Shading over the shell and anything already on it (stripes, decals): darker flanks, a
    /// lit top edge and a glossy streak down the left, so paint reads as curved metal.
    /// </summary>
    public static void BodyShade(Painter c, Shape body, float cx, float halfW, float top, float bottom)
    {
        c.FillAll(new LinearGradient(cx - halfW, 0, cx + halfW, 0,
            (0f, A(Color.Black, 0.32f)), (0.14f, A(Color.Black, 0.0f)), (0.86f, A(Color.Black, 0.0f)), (1f, A(Color.Black, 0.38f))), Blend.Atop);
        c.FillAll(new LinearGradient(0, top, 0, bottom,
            (0f, A(Color.White, 0.22f)), (0.2f, A(Color.White, 0f)), (0.85f, A(Color.Black, 0f)), (1f, A(Color.Black, 0.22f))), Blend.Atop);
        c.StrokeInside(body, 1.6f, A(Color.Black, 0.28f), Blend.Atop);
        float sx = cx - halfW * 0.62f;
        c.Fill(Shape.RoundRect(sx - 1.6f, top + (bottom - top) * 0.12f, 3.2f, (bottom - top) * 0.7f, 1.6f), A(Color.White, 0.32f), Blend.Atop);
    }

    /// <summary>Tinted glass with a diagonal reflection and a dark frame.</summary>
    public static void Glass(Painter c, Shape s, float x0, float y0, float x1, float y1)
    {
        c.Fill(s, new LinearGradient(x0, y0, x1, y1, (0f, GlassShine), (0.45f, GlassTint), (1f, Darken(GlassTint, 0.35f))));
        c.PushClip(s);
        float w = x1 - x0, h = y1 - y0;
        c.Fill(Shape.Polygon(x0 + w * 0.15f, y0 - 2, x0 + w * 0.38f, y0 - 2, x0 + w * 0.05f, y1 + 2, x0 - w * 0.18f, y1 + 2), A(Color.White, 0.32f));
        c.Fill(Shape.Polygon(x0 + w * 0.48f, y0 - 2, x0 + w * 0.56f, y0 - 2, x0 + w * 0.23f, y1 + 2, x0 + w * 0.15f, y1 + 2), A(Color.White, 0.18f));
        c.PopClip();
        c.Stroke(s, 1.4f, A(Ink, 0.85f));
    }

    /// <summary>A lamp lens: bright core, coloured rim, faint bloom.</summary>
    public static void Lamp(Painter c, Shape s, float cx, float cy, float r, Color col)
    {
        c.Fill(s, new RadialGradient(cx, cy, r, (0f, Color.White), (0.45f, Lighten(col, 0.3f)), (1f, col)));
        c.Stroke(s, 1.1f, A(Ink, 0.7f));
    }

    public static void Panel(Painter c, Shape s, float alpha = 0.35f, float width = 1.1f) => c.Stroke(s, width, A(Ink, alpha));

    public static void PanelLine(Painter c, float x0, float y0, float x1, float y1, float alpha = 0.35f, float width = 1.1f) =>
        c.Line(x0, y0, x1, y1, width, A(Ink, alpha));

    /// <summary>A tyre seen from above: dark rubber, tread ribs, slight side highlight.</summary>
    public static void Wheel(Painter c, float x, float y, float w, float h)
    {
        var s = Shape.RoundRect(x - w / 2, y - h / 2, w, h, MathF.Min(w, h) * 0.35f);
        c.Fill(s, new LinearGradient(x - w / 2, 0, x + w / 2, 0, Darken(Tyre, 0.2f), Lighten(Tyre, 0.18f), Darken(Tyre, 0.3f)));
        c.PushClip(s);
        for (float ty = y - h / 2 + 2.5f; ty < y + h / 2; ty += 4f)
            c.Line(x - w / 2, ty, x + w / 2, ty, 1.1f, A(Color.Black, 0.45f), false);
        c.PopClip();
        c.Stroke(s, 1.2f, Ink);
    }

    /// <summary>Draws <paramref name="paintUnder"/> on a scratch layer and slides it underneath what is already painted.</summary>
    public static void Under(Painter c, Action<Painter> paintUnder)
    {
        var layer = c.Layer();
        paintUnder(layer);
        c.Draw(layer, blend: Blend.Behind);
    }

    public static void Mirror(Painter c, float x, float y, bool left, CarPaint p)
    {
        float dx = left ? -1 : 1;
        var s = Shape.Polygon(x, y, x + dx * 5.5f, y + 1.5f, x + dx * 5.5f, y + 5f, x, y + 6f);
        c.Fill(s, p.Base);
        c.Stroke(s, 1.1f, Ink);
    }

    /// <summary>A flat-ended rectangular stripe, clipped to the paint.</summary>
    public static void Stripe(Painter c, float x, float y0, float w, float y1, Color col) =>
        c.Fill(Shape.Rect(x, y0, w, y1 - y0), col, Blend.Atop);

    public static void Rivets(Painter c, IEnumerable<Vector2> at, float r = 1.1f)
    {
        foreach (var v in at)
        {
            c.Fill(Shape.Circle(v.X, v.Y, r), A(Color.Black, 0.45f));
            c.Fill(Shape.Circle(v.X - r * 0.3f, v.Y - r * 0.3f, r * 0.55f), A(Color.White, 0.55f));
        }
    }

    /// <summary>Louvre/vent slots: a row of short dark bars.</summary>
    public static void Vents(Painter c, float x, float y, float w, int count, float gap, float alpha = 0.6f)
    {
        for (int i = 0; i < count; i++)
        {
            float yy = y + i * gap;
            c.Line(x, yy, x + w, yy, 1.6f, A(Ink, alpha));
            c.Line(x, yy + 1.2f, x + w, yy + 1.2f, 0.8f, A(Color.White, 0.25f));
        }
    }
}
