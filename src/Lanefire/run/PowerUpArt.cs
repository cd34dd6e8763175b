/*
 * Paints six sprites as vector shapes and puts them in the engine's resource table under fixed
 * paths. RegisterMissing walks Create, which pairs each path and canvas size with a painting
 * method, and registers what the table does not yet hold. The painting methods share no state;
 * each draws on the Painter it is handed. Shapes are laid down back to front, so the order of
 * calls decides what covers what.
 */
using System.Numerics;
using Lanefire.Art;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Run;

/// <summary>
/// The looks the car wears while a power-up is on (magnet field, double-score halo, boost flames
/// and shield) and the two heavier armour kits, painted in the house style.
/// </summary>
internal static class PowerUpArt
{
    /// <summary>
    /// The iterator is lazy: each Make call runs only when the loop asks for the next sprite. If a
    /// size here changes, the centre and radii in its painting method must change too; 110 in
    /// MagnetField is half of 220.
    /// </summary>
    public static IEnumerable<Sprite> Create()
    {
        yield return Make("fx/magnet_field", 220, 220, MagnetField);
        yield return Make("fx/score_halo", 180, 180, ScoreHalo);
        yield return Make("fx/boost_flame", 70, 70, BoostFlames);
        yield return Make("fx/boost_shield", 130, 200, BoostShield);
        yield return Make("weapon/armour_2", 86, 160, HeavyFront);
        yield return Make("weapon/armour_3", 86, 160, RoofCage);
    }

    /// <summary>Registers each sprite once per process; later scene builds reuse the painted ones.</summary>
    public static void RegisterMissing()
    {
        foreach (var s in Create())
            if (Resources.LoadSprite(s.Path) == null) Resources.Register(s);
    }

    private static void MagnetField(Painter c)
    {
        float cx = 110, cy = 110;
        c.Fill(Shape.Circle(cx, cy, 104), new RadialGradient(cx, cy, 104, (0f, A(C("#14b8a6"), 0f)), (0.7f, A(C("#14b8a6"), 0.05f)), (1f, A(C("#5ff5e0"), 0.35f))));
        c.Stroke(Shape.Circle(cx, cy, 100), 3f, A(C("#9ffff0"), 0.8f));
        // Dashed inner ring: reads as a field pulling inward.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of π/8 (22.5°) close the circle; each dash covers π/14 (about 12.9°),
            // which leaves gaps of about 9.6°.
            float a0 = i * MathF.PI / 8f, a1 = a0 + MathF.PI / 14f;
            c.Fill(Shape.ArcBand(cx, cy, 86, 80, a0, a1), A(C("#5ff5e0"), 0.55f));
        }
        foreach (float a in new[] { 0f, MathF.PI / 2, MathF.PI, 3 * MathF.PI / 2 })
        {
            float x = cx + MathF.Cos(a) * 93, y = cy + MathF.Sin(a) * 93;
            c.Fill(Shape.Circle(x, y, 5), A(C("#e6fffb"), 0.9f));
        }
    }

    private static void ScoreHalo(Painter c)
    {
        float cx = 90, cy = 90;
        // The gradient runs from y 4 to 176, exactly the ring's top and bottom (90 ± 86), so its
        // full range of colours shows.
        c.Fill(Shape.Ring(cx, cy, 86, 78), new LinearGradient(0, 4, 0, 176, C("#fff3a0"), C("#ffc61a"), C("#e08a00")));
        c.Stroke(Shape.Circle(cx, cy, 86), 1.5f, A(Ink, 0.6f));
        c.Stroke(Shape.Circle(cx, cy, 78), 1.5f, A(Ink, 0.6f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            float x = cx + MathF.Cos(a) * 82, y = cy + MathF.Sin(a) * 82;
            var star = Shape.Star(x, y, 11, 4.5f, 4, a);
            c.Fill(star, C("#fffbe0"));
            c.Stroke(star, 1.2f, A(C("#b86000"), 0.8f));
        }
        c.Glow(4, A(C("#ffc61a"), 0.45f));
    }

    private static void BoostFlames(Painter c)
    {
        foreach (float cx in new[] { 22f, 48f })
        {
            // Each flame is 18 wide at y 4 and narrows to a point at y 66. The centres 22 and 48
            // mirror each other about x 35, half the canvas width.
            var flame = new Shape().MoveTo(cx - 9, 4)
                .CubicTo(cx - 10, 24, cx - 6, 46, cx, 66)
                .CubicTo(cx + 6, 46, cx + 10, 24, cx + 9, 4).Close();
            c.Fill(flame, new LinearGradient(0, 4, 0, 66, C("#fffbe0"), C("#ffd23a"), A(C("#ff5a1a"), 0.2f)));
            var core = new Shape().MoveTo(cx - 4, 4).CubicTo(cx - 4, 16, cx - 2, 28, cx, 38).CubicTo(cx + 2, 28, cx + 4, 16, cx + 4, 4).Close();
            c.Fill(core, A(Color.White, 0.9f));
        }
        c.Glow(5, A(C("#ff8a1a"), 0.6f));
    }

    private static void BoostShield(Painter c)
    {
        float cx = 65, cy = 100;
        // Opacity rises from 0 at the centre to one half at the rim, which keeps the middle of the
        // shield clear.
        c.Fill(Shape.Ellipse(cx, cy, 60, 94), new RadialGradient(cx, cy, 60, 94, (0f, A(C("#ffb21a"), 0f)), (0.75f, A(C("#ff8a1a"), 0.08f)), (1f, A(C("#ffd23a"), 0.5f))));
        c.Stroke(Shape.Ellipse(cx, cy, 58, 92), 3f, A(C("#fff3a0"), 0.85f));
        c.Fill(Shape.Ellipse(cx - 22, cy - 58, 16, 26), A(Color.White, 0.25f));
    }

    /// <summary>Armour past level 5: a plated hood and ram spikes in front of the bull bar.</summary>
    private static void HeavyFront(Painter c)
    {
        float cx = 43;
        var plate = C("#6c7686");
        var hood = Shape.RoundRect(cx - 22, 18, 44, 24, 6);
        c.Fill(hood, new LinearGradient(0, 18, 0, 42, MetalLight, plate, MetalDark));
        c.Stroke(hood, 1.3f, Ink);
        foreach (float dx in new[] { -20f, -7f, 7f, 20f })
        {
            var spike = Shape.Polygon(cx + dx - 4, 8, cx + dx, 0.5f, cx + dx + 4, 8);
            c.Fill(spike, new LinearGradient(cx + dx - 4, 0, cx + dx + 4, 0, MetalLight, MetalDark));
            c.Stroke(spike, 1f, Ink);
        }
        Finish(c, 1.2f, 0.6f);
    }

    /// <summary>Armour past level 10: a roll cage over the roof and plated rear wings.</summary>
    private static void RoofCage(Painter c)
    {
        float cx = 43;
        var bar = C("#4a5262");
        foreach (float dx in new[] { -17f, 17f })
            c.Line(cx + dx, 62, cx + dx, 118, 4f, bar);
        foreach (float y in new[] { 66f, 92f, 116f })
            c.Line(cx - 17, y, cx + 17, y, 3.5f, bar);
        foreach (float s in new[] { -1f, 1f })
        {
            // The sign s mirrors the wing about x 43: its inner edge is at 71 on the right and at
            // 15 on the left. The gradient is mirrored with it, so both wings are light on the
            // inside.
            var wing = Shape.Polygon(cx + s * 28, 126, cx + s * 39, 132, cx + s * 38, 148, cx + s * 28, 144);
            c.Fill(wing, new LinearGradient(cx + s * 28, 0, cx + s * 39, 0, MetalLight, MetalDark));
            c.Stroke(wing, 1.2f, Ink);
        }
        Finish(c, 1.4f, 0.6f);
    }
}
