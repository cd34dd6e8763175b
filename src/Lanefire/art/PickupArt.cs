/*
 * Paints the coin and five round badges in layers of filled and stroked shapes. Create pairs each
 * badge colour with an icon method; Badge builds the rim and ball, passes the icon method to
 * DrawIcon, then puts gloss and finish on top. Icon methods receive a painter, the centre and the
 * ball radius, and mostly place their parts in units of radius / 24, so offsets read as if the
 * ball had a radius of 24. Later calls cover earlier ones, so their order matters.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>The coin and the five power-up badges.</summary>
internal static class PickupArt
{
    /// <summary>
    /// Middle stop of the coin face gradient. The bullet casings spell out the same hex value
    /// themselves, so a change here doesn't reach them.
    /// </summary>
    public static readonly Color Gold = C("#ffc21a");

    /// <summary>
    /// Lazy iterator: each Make call runs when the caller advances to it, and enumerating again
    /// repeats the work.
    /// </summary>
    public static IEnumerable<Sprite> Create()
    {
        yield return Make("pickup/coin", 44, 44, c => { Coin(c, 21, 21, 18.5f); Finish(c, 2f, 0.7f); });
        yield return Make("pickup/boost", 64, 64, c => Badge(c, C("#ff6a1a"), Flame));
        yield return Make("pickup/double_shot", 64, 64, c => Badge(c, C("#2f8bff"), TwinBullets));
        yield return Make("pickup/double_score", 64, 64, c => Badge(c, C("#9b4dff"), TimesTwo));
        yield return Make("pickup/magnet", 64, 64, c => Badge(c, C("#14b8a6"), Magnet));
        yield return Make("pickup/repair", 64, 64, c => Badge(c, C("#2fbf4a"), RepairWrench));
    }

    /// <summary>A gold coin with a raised star; shared with the UI coin icon.</summary>
    internal static void Coin(Painter c, float cx, float cy, float r)
    {
        c.Fill(Shape.Circle(cx, cy, r), new LinearGradient(cx - r, cy - r, cx + r, cy + r, C("#fff09a"), C("#ffb818"), C("#c26a00")));
        // At 78% of the radius the face leaves a visible rim: with r = 18.5 it is 14.43, so about
        // 4 px of rim.
        var face = Shape.Circle(cx, cy, r * 0.78f);
        c.Fill(face, new RadialGradient(cx - r * 0.3f, cy - r * 0.35f, r * 1.1f, C("#fff6b8"), Gold, C("#e08a00")));
        // Line widths scale with r but have a floor, so small coins keep their edges; this one
        // stays at 1 px below r of about 16.7.
        c.Stroke(face, MathF.Max(1f, r * 0.06f), A(C("#9a4a00"), 0.8f));
        // The tips of a five-point star reach 0.52r up but only 0.42r down, so the 0.04r shift
        // evens that to about 0.48r and 0.46r.
        var star = Shape.Star(cx, cy + r * 0.04f, r * 0.52f, r * 0.23f, 5);
        // Drawn before the star, so only a sliver shows at its lower right as a shadow.
        c.Fill(star.Translated(r * 0.05f, r * 0.07f), A(C("#a05000"), 0.6f));
        c.Fill(star, new LinearGradient(cx, cy - r * 0.5f, cx, cy + r * 0.5f, C("#fffbe0"), C("#ffd84a")));
        c.Stroke(star, MathF.Max(0.8f, r * 0.05f), A(C("#b86000"), 0.7f));
        c.Fill(Shape.Ellipse(cx - r * 0.35f, cy - r * 0.5f, r * 0.28f, r * 0.14f), A(Color.White, 0.7f));
    }

    /// <summary>Round glossy badge: silver rim, coloured ball, outlined white icon, gloss cap.</summary>
    internal static void Badge(Painter c, Color col, Action<Painter, float, float, float> icon)
    {
        // On a 64 px canvas this gives centre (31, 30.5) and r = 27, leaving slightly more room at
        // the right and bottom. The radius comes from the width alone, so a canvas needs to be at
        // least about as tall as it is wide.
        float cx = c.Width / 2f - 1, cy = c.Height / 2f - 1.5f, r = c.Width / 2f - 5;
        c.Fill(Shape.Circle(cx, cy, r), new LinearGradient(cx - r, cy - r, cx + r, cy + r, Color.White, C("#c9d2e0"), C("#7b879c")));
        c.Fill(Shape.Circle(cx, cy, r * 0.84f), Style.Ball(cx, cy, r * 0.84f, col));
        c.Stroke(Shape.Circle(cx, cy, r * 0.84f), 1.4f, A(Darken(col, 0.6f), 0.8f));
        // Icons get the ball radius, not the rim's: 27 * 0.84 = 22.68, making their unit 0.945 px.
        DrawIcon(c, l => icon(l, cx, cy, r * 0.84f), 1.8f);
        GlossCap(c, cx, cy, r * 0.84f, 0.45f);
        Finish(c, 2.2f, 0.8f);
    }

    /// <summary>Paints an icon on its own layer, outlines its silhouette and lays it on.</summary>
    internal static void DrawIcon(Painter c, Action<Painter> paint, float outline)
    {
        // A separate layer keeps the ball out of the silhouette, so the outline follows the icon
        // alone. It has to be added after painting and before the layer is drawn back.
        var l = c.Layer();
        paint(l);
        l.Outline(outline, Ink);
        c.Draw(l);
    }

    /// <summary>
    /// Runs vertically over the full icon height, so separate parts filled with it shade as one
    /// piece.
    /// </summary>
    private static Brush IconFill(float cy, float r) => new LinearGradient(0, cy - r, 0, cy + r, Color.White, C("#dfe6f2"));

    internal static void Flame(Painter c, float cx, float cy, float r)
    {
        float s = r / 24f;
        // MoveTo must come first, since CubicTo starts from the last point added. The final curve
        // returns to the tip at cy - 20s.
        var outer = new Shape().MoveTo(cx, cy - 20 * s)
            .CubicTo(cx + 6 * s, cy - 10 * s, cx + 15 * s, cy - 6 * s, cx + 13 * s, cy + 6 * s)
            .CubicTo(cx + 12 * s, cy + 15 * s, cx + 5 * s, cy + 18 * s, cx, cy + 18 * s)
            .CubicTo(cx - 5 * s, cy + 18 * s, cx - 12 * s, cy + 15 * s, cx - 13 * s, cy + 6 * s)
            .CubicTo(cx - 14 * s, cy - 3 * s, cx - 8 * s, cy - 6 * s, cx - 6 * s, cy - 12 * s)
            .CubicTo(cx - 3 * s, cy - 6 * s, cx - 2 * s, cy - 6 * s, cx, cy - 20 * s).Close();
        c.Fill(outer, new LinearGradient(0, cy - 20 * s, 0, cy + 18 * s, C("#fff6c0"), C("#ffd23a"), C("#ff8a1a")));
        var inner = new Shape().MoveTo(cx, cy - 4 * s)
            .CubicTo(cx + 4 * s, cy + 2 * s, cx + 7 * s, cy + 5 * s, cx + 6 * s, cy + 10 * s)
            .CubicTo(cx + 5 * s, cy + 14 * s, cx - 5 * s, cy + 14 * s, cx - 6 * s, cy + 10 * s)
            .CubicTo(cx - 7 * s, cy + 5 * s, cx - 3 * s, cy + 2 * s, cx, cy - 4 * s).Close();
        c.Fill(inner, new LinearGradient(0, cy - 4 * s, 0, cy + 14 * s, Color.White, C("#fff3a0")));
    }

    private static void TwinBullets(Painter c, float cx, float cy, float r)
    {
        float s = r / 24f;
        foreach (float dx in new[] { -6.5f, 6.5f })
        {
            float x = cx + dx * s;
            // Triples of offset, y and corner radius. The two points on the axis aren't mirrored,
            // so four triples make a six-point outline with a flat base at cy - 3s, where the
            // casing begins.
            var tip = Shape.Symmetric(x, 0, cy - 16 * s, 0, 3.5f * s, cy - 11 * s, 3 * s, 4.5f * s, cy - 3 * s, 0, 0, cy - 3 * s, 0);
            c.Fill(tip, new LinearGradient(x - 4 * s, 0, x + 4 * s, 0, C("#ffe7c4"), C("#e0a060"), C("#b0672a")));
            var casing = Shape.RoundRect(x - 4.5f * s, cy - 3 * s, 9 * s, 16 * s, 1.2f * s);
            c.Fill(casing, new LinearGradient(x - 4.5f * s, 0, x + 4.5f * s, 0, C("#fff3b0"), C("#ffc21a"), C("#c27a00")));
            c.Fill(Shape.Rect(x - 5 * s, cy + 10 * s, 10 * s, 3 * s), C("#d08a10"));
            // Covers the seam between tip and casing.
            c.Line(x - 4.5f * s, cy - 3 * s, x + 4.5f * s, cy - 3 * s, 1.2f, A(Ink, 0.6f));
        }
    }

    private static void TimesTwo(Painter c, float cx, float cy, float r)
    {
        float s = r / 24f;
        var fill = IconFill(cy, r);
        // "x"
        c.Line(cx - 15 * s, cy - 2 * s, cx - 5 * s, cy + 10 * s, 4.6f * s, fill);
        c.Line(cx - 5 * s, cy - 2 * s, cx - 15 * s, cy + 10 * s, 4.6f * s, fill);
        // "2": a hooked top, a diagonal and a flat foot
        var two = new Shape().MoveTo(cx - 1 * s, cy - 6 * s)
            .CubicTo(cx - 1 * s, cy - 16 * s, cx + 16 * s, cy - 16 * s, cx + 15 * s, cy - 6 * s)
            .CubicTo(cx + 14.5f * s, cy - 1 * s, cx + 10 * s, cy + 2 * s, cx + 6 * s, cy + 7 * s)
            .LineTo(cx + 16 * s, cy + 7 * s).LineTo(cx + 16 * s, cy + 13 * s).LineTo(cx - 1 * s, cy + 13 * s).LineTo(cx - 1 * s, cy + 8.5f * s)
            .CubicTo(cx + 4 * s, cy + 2 * s, cx + 9 * s, cy - 1 * s, cx + 9 * s, cy - 6 * s)
            .CubicTo(cx + 9 * s, cy - 10 * s, cx + 5 * s, cy - 10 * s, cx + 5 * s, cy - 6 * s).Close();
        c.Fill(two, fill);
    }

    private static void Magnet(Painter c, float cx, float cy, float r)
    {
        float s = r / 24f;
        var red = new LinearGradient(cx - 14 * s, 0, cx + 14 * s, 0, C("#ff8a7a"), C("#ff2a2a"), C("#b0101a"));
        // U shape: outer arc band plus two legs
        float ay = cy - 2 * s, ro = 14 * s, ri = 6.5f * s;
        // With y pointing down, π to 2π sweeps from left over the top to right. The inner arc runs
        // back from 0 to -π, so one contour traces the whole band without needing a hole.
        var u = new Shape().MoveTo(cx - ro, cy + 12 * s).LineTo(cx - ro, ay)
            .ArcTo(cx, ay, ro, ro, MathF.PI, MathF.PI * 2)
            .LineTo(cx + ro, cy + 12 * s).LineTo(cx + ri, cy + 12 * s).LineTo(cx + ri, ay)
            .ArcTo(cx, ay, ri, ri, 0, -MathF.PI)
            .LineTo(cx - ri, cy + 12 * s).Close();
        c.Fill(u, red);
        foreach (float sx in new[] { -1f, 1f })
        {
            // Left edge of each leg: the outer radius on the left, the inner one on the right.
            // Both legs are ro - ri = 7.5s wide.
            float x0 = sx < 0 ? cx - ro : cx + ri;
            c.Fill(Shape.Rect(x0, cy + 6 * s, ro - ri, 6 * s), new LinearGradient(x0, 0, x0 + ro - ri, 0, Color.White, C("#b8c2d2")));
            c.Line(x0, cy + 6 * s, x0 + ro - ri, cy + 6 * s, 1.1f, A(Ink, 0.7f));
        }
        c.Fill(Shape.RoundRect(cx - ro + 1.5f * s, ay - 4 * s, 2.5f * s, 10 * s, 1.2f * s), A(Color.White, 0.6f));
    }

    private static void RepairWrench(Painter c, float cx, float cy, float r)
    {
        // Only the wrench is tilted, by 45° about the icon centre. The transform must be cleared
        // before the cross, or that would turn too; it goes back to identity, not to an earlier
        // value.
        c.Transform = Matrix3x2.CreateRotation(MathF.PI / 4, new Vector2(cx, cy));
        EnemyArt.Wrench(c, cx, cy, r * 1.45f, IconFill(cy, r));
        c.Transform = Matrix3x2.Identity;
        float s = r / 24f;
        // The bars cross at (cx + 6s, cy - 9s). Both wind the same way, so their overlap stays
        // filled under nonzero fill.
        var cross = new Shape().Add(Shape.RoundRect(cx + 4 * s, cy - 15 * s, 4 * s, 12 * s, 1 * s)).Add(Shape.RoundRect(cx, cy - 11 * s, 12 * s, 4 * s, 1 * s));
        c.Fill(cross, C("#ff3b3b"));
    }
}
