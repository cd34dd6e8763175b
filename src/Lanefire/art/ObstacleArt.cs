/*
 * Paints the road obstacles as sprites, each by its own method on the canvas that Make hands it.
 * Both methods layer their parts from back to front and then call Finish; Drums adds its oil slick
 * underneath after that call. Random chips come from a fixed seed, so the art repeats on each run.
 */
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>Road obstacles: a concrete barrier and a cluster of oil drums.</summary>
internal static class ObstacleArt
{
    /// <summary>
    /// The iterator is lazy: Make runs for a sprite only as the caller reaches it, and enumerating
    /// the result again calls Make again.
    /// </summary>
    public static IEnumerable<Sprite> Create()
    {
        yield return Make("obstacle/obstacle_1", 110, 70, Barrier);
        yield return Make("obstacle/obstacle_2", 90, 90, Drums);
    }

    private static void Barrier(Painter c)
    {
        // sloped base, then the flat top carrying the hazard stripes
        var baseShape = Shape.RoundRect(5, 12, 96, 46, 10);
        c.Fill(baseShape, new LinearGradient(0, 12, 0, 58, C("#c9ccd2"), C("#9da2ac"), C("#6e7380")));
        var top = Shape.RoundRect(13, 21, 80, 28, 6);
        c.Fill(top, C("#ffc21a"));
        c.PushClip(top);
        // Stripes are 7 px wide every 14 px and lean 21 px to the right over the plate's height.
        // The range overshoots both ends on purpose of coverage, and the clip trims the surplus.
        for (int i = -3; i < 12; i++)
            c.Fill(Shape.Polygon(13 + i * 14, 49, 20 + i * 14, 49, 34 + i * 14, 21, 27 + i * 14, 21), C("#25212c"));
        // Must come before PopClip, which confines this shading to the plate and keeps it off the
        // concrete.
        c.FillAll(new LinearGradient(0, 21, 0, 49, (0f, A(Color.White, 0.35f)), (0.4f, A(Color.White, 0f)), (1f, A(Color.Black, 0.25f))), Blend.Atop);
        c.PopClip();
        c.Stroke(top, 1.4f, A(Ink, 0.8f));
        // chipped concrete
        var rng = new Noise.Rng(3);
        for (int i = 0; i < 14; i++)
        {
            // Keeps the chips on the concrete rims: the base spans y 12 to 58 and the plate covers
            // 21 to 49.
            float x = rng.Range(9, 97), y = rng.Next() < 0.5f ? rng.Range(14, 19) : rng.Range(51, 56);
            c.Fill(Shape.Circle(x, y, rng.Range(0.7f, 1.6f)), A(C("#5a5e68"), 0.6f), Blend.Atop);
        }
        foreach (float x in new[] { 12f, 94f })
        {
            c.Fill(Shape.Circle(x, 35, 8), new RadialGradient(x, 35, 8, A(C("#ff9a1a"), 0.6f), A(C("#ff9a1a"), 0)));
            CarKit.Lamp(c, Shape.Circle(x, 35, 4), x - 1, 34, 4, C("#ff7a10"));
        }
        Finish(c, InkWidth, 1.2f);
    }

    private static void Drums(Painter c)
    {
        // Neighbouring drums overlap by a pixel or two (centres about 32 px apart, radii summing
        // to 34), so the drawing order decides which lies in front.
        Drum(c, 30, 32, 17, C("#e8302a"));
        Drum(c, 62, 36, 17, C("#2f7bea"));
        Drum(c, 44, 62, 17, C("#e8302a"));
        Finish(c, InkWidth, 1.2f);
        // the oil slick goes underneath afterwards so it stays flat (no outline, no shadow)
        CarKit.Under(c, u =>
        {
            u.Fill(Shape.Ellipse(48, 54, 40, 30), new RadialGradient(42, 48, 42, 32, (0f, A(C("#2a2040"), 0.85f)), (0.8f, A(C("#12101a"), 0.8f)), (1f, A(C("#12101a"), 0f))));
            u.Fill(Shape.Ellipse(24, 70, 10, 4), A(C("#7a5aff"), 0.3f));
            u.Fill(Shape.Ellipse(76, 58, 7, 3), A(C("#2ad8ff"), 0.25f));
        });
    }

    private static void Drum(Painter c, float cx, float cy, float r, Color col)
    {
        // The gradient centre sits up and to the left as a highlight. The far rim is 1.46 r away,
        // past the 1.4 r radius, so it gets the darkest colour.
        c.Fill(Shape.Circle(cx, cy, r), new RadialGradient(cx - r * 0.3f, cy - r * 0.35f, r * 1.4f, Lighten(col, 0.4f), col, Darken(col, 0.45f)));
        c.Stroke(Shape.Circle(cx, cy, r), 1.4f, Ink);
        c.Stroke(Shape.Circle(cx, cy, r * 0.82f), 2f, A(Darken(col, 0.55f), 0.8f));
        c.Stroke(Shape.Circle(cx - 0.6f, cy - 0.6f, r * 0.82f), 0.8f, A(Color.White, 0.4f));
        c.FillOutlined(Shape.Circle(cx + r * 0.4f, cy - r * 0.2f, r * 0.14f), C("#c8d2e0"), A(Ink, 0.8f), 1f);
        c.FillOutlined(Shape.Circle(cx - r * 0.35f, cy + r * 0.35f, r * 0.09f), C("#c8d2e0"), A(Ink, 0.8f), 1f);
        // hazard flame decal
        var tri = Shape.Polygon(cx - r * 0.28f, cy + r * 0.12f, cx, cy - r * 0.38f, cx + r * 0.28f, cy + r * 0.12f);
        c.FillOutlined(tri, C("#ffd23a"), A(Ink, 0.8f), 1f);
        c.Fill(Shape.Ellipse(cx - r * 0.4f, cy - r * 0.5f, r * 0.3f, r * 0.15f), A(Color.White, 0.45f));
    }
}
