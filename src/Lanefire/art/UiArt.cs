/*
 * Paints the menu and HUD sprites from vector shapes and gradients, so they need no image assets.
 * Create hands each painter to Icon or Make, which stores it as a callback that Sprite runs with a
 * fresh Painter for a given density. A painter works in fixed design units, layers shapes from
 * back to front, and leaves the transform at identity and the clip stack balanced. Only then does
 * Finish add the outer outline and the shadow, around whatever has been painted. HeartShape and
 * Gear are internal, so other art classes can reuse those outlines.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>Menu and HUD icons. Each is one chunky object with the house outline and shadow.</summary>
internal static class UiArt
{
    /// <summary>
    /// Width and height of an icon in design units. The painters hard-code coordinates for this
    /// square, with its centre at 48, so changing the number alone moves the edges without
    /// rescaling the drawings.
    /// </summary>
    private const int S = 96;

    /// <summary>
    /// As an iterator this does nothing until it is enumerated, and each enumeration runs the calls
    /// again. The painters are only wrapped in callbacks here; the drawing happens when a Sprite
    /// invokes its callback.
    /// </summary>
    public static IEnumerable<Sprite> Create()
    {
        yield return Icon("ui/key", Key);
        yield return Icon("ui/coin", c => PickupArt.Coin(c, 46, 46, 38));
        yield return Icon("ui/gem", Gem);
        yield return Icon("ui/heart", Heart);
        yield return Icon("ui/pause", Pause);
        yield return Icon("ui/play", Play);
        yield return Icon("ui/garage", Garage);
        yield return Icon("ui/trophy", Trophy);
        yield return Icon("ui/mission", Mission);
        yield return Icon("ui/achievement", Achievement);
        yield return Icon("ui/gift", Gift);
        yield return Icon("ui/calendar", Calendar);
        yield return Icon("ui/settings", Settings);
        yield return Icon("ui/sound", Sound);
        yield return Icon("ui/leaderboard", Leaderboard);
        yield return Icon("ui/star", Star);
        yield return Icon("ui/lock", Lock);
        yield return Icon("ui/check", Check);
        yield return Icon("ui/arrow_left", c => Arrow(c, true));
        yield return Icon("ui/arrow_right", c => Arrow(c, false));
        yield return Icon("ui/close", Close);
        // The hand bypasses Icon because it needs a taller 120 by 140 canvas, so it has to call
        // Finish itself. A shadow scale of 1.4 gives offsets of 3.08 and 4.48, against 2.86 and
        // 4.16 for the icons.
        yield return Make("ui/hand", 120, 140, c => { Hand(c); Finish(c, 3f, 1.4f); });
        yield return Icon("ui/booster_headstart", Rocket);
        yield return Icon("ui/booster_powertime", Stopwatch);
        yield return Icon("ui/booster_killscore", Skull);
        yield return LogoArt.Create();
        // The three medals share one painter and differ only in the base metal colour, from which
        // Medal derives its lighter and darker tones.
        yield return Icon("ui/medal_bronze", c => Medal(c, C("#e0893a")));
        yield return Icon("ui/medal_silver", c => Medal(c, C("#c9d3e2")));
        yield return Icon("ui/medal_gold", c => Medal(c, C("#ffc21a")));
    }

    /// <summary>
    /// Finish must follow paint, since the outline can only wrap pixels that already exist.
    /// Anything painted after it would lie on top of the ink line and get no outline of its own.
    /// </summary>
    private static Sprite Icon(string path, Action<Painter> paint) =>
        Make(path, S, S, c => { paint(c); Finish(c, 3f, 1.3f); });

    // ---- palette helpers ---------------------------------------------------------------------

    private static Brush Vert(float y0, float y1, params Color[] cs) => new LinearGradient(0, y0, 0, y1, cs);
    /// <summary>
    /// Gradient ends are canvas positions, not offsets within the shape being filled. Moving or
    /// resizing a shape therefore means changing the numbers given to its brush too, or the colours
    /// shift across it.
    /// </summary>
    private static Brush Diag(float x0, float y0, float x1, float y1, params Color[] cs) => new LinearGradient(x0, y0, x1, y1, cs);

    /// <summary>
    /// The highlight, middle and shade tones shared by the gold parts, so editing one recolours the
    /// key, trophy, star, padlock body and others together.
    /// </summary>
    private static readonly Color GoldHi = C("#fff3a8"), GoldMid = C("#ffc21a"), GoldLo = C("#d07800");
    private static Brush GoldBrush(float y0, float y1) => Vert(y0, y1, GoldHi, GoldMid, GoldLo);
    private static Brush WhiteBrush(float y0, float y1) => Vert(y0, y1, Color.White, C("#f0f4fa"), C("#c4cedd"));
    private static void Highlight(Painter c, float x, float y, float w, float h, float alpha = 0.55f) =>
        c.Fill(Shape.Ellipse(x, y, w, h), A(Color.White, alpha), Blend.Atop);

    // ---- icons -------------------------------------------------------------------------------

    private static void Key(Painter c)
    {
        // The key is laid out flat, with the bow on the left and the teeth below the shaft, then
        // turned 45 degrees about the icon centre. The shaft end at (86, 48) lands near (75, 21),
        // so the key points to the upper right.
        c.Transform = Matrix3x2.CreateRotation(-MathF.PI / 4, new Vector2(48, 48));
        // Bow, shaft and two teeth are gathered into one shape so that a single gradient runs
        // across the whole key and no seams show where the parts overlap.
        var key = new Shape().Add(Shape.Ring(24, 48, 17, 7.5f))
            .Add(Shape.RoundRect(38, 43, 48, 10, 3).Normalized())
            .Add(Shape.RoundRect(64, 50, 8, 14, 2).Normalized())
            .Add(Shape.RoundRect(76, 50, 7, 10, 2).Normalized());
        c.Fill(key, Diag(10, 30, 80, 66, GoldHi, GoldMid, GoldLo));
        c.Stroke(Shape.Circle(24, 48, 7.5f), 1.5f, A(C("#8a4a00"), 0.7f));
        c.Fill(Shape.RoundRect(44, 44.5f, 36, 2.5f, 1.2f), A(Color.White, 0.6f));
        // Angles start at the right and grow clockwise, because y runs downwards. From 1.05 to
        // 1.55 pi the band goes from the left of the bow to just past its top, where the light
        // falls.
        c.Fill(Shape.ArcBand(24, 48, 15, 11, MathF.PI * 1.05f, MathF.PI * 1.55f), A(Color.White, 0.7f));
        // Resetting the transform matters beyond this method, because Finish goes on to use the
        // same Painter.
        c.Transform = Matrix3x2.Identity;
    }

    private static void Gem(Painter c)
    {
        var top = C("#b8f6ff"); var mid = C("#27c8ff"); var dark = C("#0a6ec0"); var deep = C("#07458a");
        var outline = Shape.Polygon(28, 22, 68, 22, 86, 40, 48, 84, 10, 40);
        // The whole silhouette is filled first so that the mid blue, not transparency, shows
        // through any hairline gap between the facets painted over it.
        c.Fill(outline, mid);
        c.Fill(Shape.Polygon(28, 22, 40, 40, 10, 40), Lighten(mid, 0.25f));
        c.Fill(Shape.Polygon(28, 22, 68, 22, 56, 40, 40, 40), top);
        c.Fill(Shape.Polygon(68, 22, 86, 40, 56, 40), mid);
        c.Fill(Shape.Polygon(10, 40, 40, 40, 48, 84), Lighten(mid, 0.1f));
        c.Fill(Shape.Polygon(40, 40, 56, 40, 48, 84), dark);
        c.Fill(Shape.Polygon(56, 40, 86, 40, 48, 84), deep);
        // Each pair is an edge shared by neighbouring facets: the girdle across the middle, then
        // two edges down to the point and two up to the table. The corners repeat the polygon
        // numbers above and must move with them.
        foreach (var (a, b) in new[] { (V(10, 40), V(86, 40)), (V(40, 40), V(48, 84)), (V(56, 40), V(48, 84)), (V(28, 22), V(40, 40)), (V(68, 22), V(56, 40)) })
            c.Line(a.X, a.Y, b.X, b.Y, 1.2f, A(C("#03335e"), 0.45f));
        c.Fill(Shape.Star(30, 30, 9, 2, 4, 0), A(Color.White, 0.95f));
    }

    /// <summary>
    /// Builds the outline from the bottom tip up the left side to the notch, then mirrors those
    /// control points down the right. The centre is (cx, cy) and s scales every offset: with cy 48
    /// and s 1.05 the tip is at y 81.6 and the notch at 33.3.
    /// </summary>
    internal static Shape HeartShape(float cx, float cy, float s) => new Shape().MoveTo(cx, cy + 32 * s)
        .CubicTo(cx - 28 * s, cy + 14 * s, cx - 38 * s, cy - 4 * s, cx - 30 * s, cy - 18 * s)
        .CubicTo(cx - 22 * s, cy - 32 * s, cx - 4 * s, cy - 30 * s, cx, cy - 14 * s)
        .CubicTo(cx + 4 * s, cy - 30 * s, cx + 22 * s, cy - 32 * s, cx + 30 * s, cy - 18 * s)
        .CubicTo(cx + 38 * s, cy - 4 * s, cx + 28 * s, cy + 14 * s, cx, cy + 32 * s).Close();

    private static void Heart(Painter c)
    {
        var h = HeartShape(47, 48, 1.05f);
        c.Fill(h, new RadialGradient(36, 34, 52, C("#ff8a8a"), C("#ff2a3a"), C("#b80a24")));
        // The pivot is the centre of the ellipse itself, so the rotation tilts the shine by about
        // 34 degrees without moving it.
        c.Transform = Matrix3x2.CreateRotation(-0.6f, new Vector2(30, 30));
        c.Fill(Shape.Ellipse(30, 30, 9, 5.5f), A(Color.White, 0.7f));
        c.Transform = Matrix3x2.Identity;
        c.Fill(Shape.Circle(22, 42, 2.5f), A(Color.White, 0.6f));
    }

    private static void Pause(Painter c)
    {
        foreach (float x in new[] { 26f, 56f })
        {
            var bar = Shape.RoundRect(x, 18, 16, 60, 6);
            c.Fill(bar, WhiteBrush(18, 78));
            c.Fill(Shape.RoundRect(x + 3, 22, 4, 40, 2), A(Color.White, 0.9f));
        }
    }

    private static void Play(Painter c)
    {
        // X and Y place a corner and Z is the rounding applied to it, so each corner can be
        // softened separately.
        var tri = Shape.Rounded(new[] { new Vector3(28, 16, 8), new Vector3(82, 48, 8), new Vector3(28, 80, 8) });
        c.Fill(tri, WhiteBrush(16, 80));
        c.Fill(Shape.Polygon(34, 26, 40, 29, 36, 60, 33, 62), A(Color.White, 0.9f));
    }

    private static void Garage(Painter c)
    {
        var walls = Shape.Rect(18, 40, 60, 44);
        c.Fill(walls, Vert(40, 84, C("#ffe3b0"), C("#e8b878")));
        var door = Shape.RoundRect(27, 52, 42, 32, 3, 3, 0, 0);
        c.Fill(door, Vert(52, 84, C("#c8d2e0"), C("#7d8aa0")));
        // Draws five slats, at y 58, 64, 70, 76 and 82, stopping short of the door's bottom edge
        // at 84. The door outline is stroked afterwards and covers their ends.
        for (float y = 58; y < 84; y += 6) c.Line(27, y, 69, y, 1.4f, A(Ink, 0.45f), false);
        c.Stroke(door, 1.6f, A(Ink, 0.8f));
        var roof = Shape.Rounded(new[] { new Vector3(6, 46, 3), new Vector3(48, 12, 4), new Vector3(90, 46, 3), new Vector3(82, 52, 2), new Vector3(48, 25, 2), new Vector3(14, 52, 2) });
        c.Fill(roof, Vert(12, 52, C("#ff6a5a"), C("#e8302a"), C("#a8141a")));
        c.Fill(Shape.Circle(48, 33, 5.5f), C("#ffd23a"));
        c.Stroke(Shape.Circle(48, 33, 5.5f), 1.4f, A(Ink, 0.8f));
        c.Stroke(walls, 1.6f, A(Ink, 0.8f));
    }

    private static void Trophy(Painter c)
    {
        // The handles are full rings centred at x 24 and 72. They are painted before the cup so
        // that its body hides their inner halves and only the outer loops show.
        foreach (float s in new[] { -1f, 1f })
        {
            var handle = Shape.Ring(48 + s * 24, 32, 12, 6.5f);
            c.Fill(handle, GoldBrush(20, 44));
        }
        // After the axis x, the numbers come in threes: distance from the axis, y, and corner
        // rounding. They trace one side from top to bottom and the other side mirrors it, so 27,
        // 14, 3 makes a rim from x 21 to x 75.
        var cup = Shape.Symmetric(48, 0, 14, 0, 27, 14, 3, 25, 36, 14, 10, 56, 8, 0, 58, 0);
        c.Fill(cup, Diag(22, 14, 74, 58, GoldHi, GoldMid, GoldLo));
        // Stem, foot and plinth overlap by a unit or two, for example the stem ends at y 70 and
        // the foot starts at 68, so no gap opens between them.
        c.Fill(Shape.RoundRect(44, 56, 8, 14, 2), GoldBrush(56, 70));
        var foot = Shape.RoundRect(32, 68, 32, 8, 3);
        c.Fill(foot, GoldBrush(68, 76));
        var plinth = Shape.RoundRect(26, 75, 44, 12, 3);
        c.Fill(plinth, Vert(75, 87, C("#8a5a3a"), C("#5a341e")));
        c.Fill(Shape.RoundRect(38, 78, 20, 5, 2), GoldBrush(78, 83));
        c.Stroke(plinth, 1.4f, A(Ink, 0.8f));
        c.Stroke(cup, 1.4f, A(C("#8a4a00"), 0.7f));
        var star = Shape.Star(48, 32, 10, 4.5f, 5);
        c.Fill(star, C("#fff6c8"));
        c.Stroke(star, 1.2f, A(C("#b86000"), 0.8f));
        c.Fill(Shape.RoundRect(28, 17, 5, 22, 2.5f), A(Color.White, 0.55f));
    }

    private static void Mission(Painter c)
    {
        float cx = 44, cy = 52;
        Color[] rings = { C("#e8302a"), Color.White, C("#e8302a"), Color.White, C("#e8302a") };
        float[] radii = { 36, 28.5f, 21, 13.5f, 6.5f };
        // Discs go down from largest to smallest, each leaving a ring of the previous one visible.
        // The two arrays are read with the same index and must stay equally long. Even entries are
        // red and take a stronger shade than the white ones.
        for (int i = 0; i < rings.Length; i++)
            c.Fill(Shape.Circle(cx, cy, radii[i]), new RadialGradient(cx - radii[i] * 0.4f, cy - radii[i] * 0.4f, radii[i] * 1.6f, Lighten(rings[i], 0.2f), Darken(rings[i], i % 2 == 0 ? 0.25f : 0.12f)));
        GlossCap(c, cx, cy, 36, 0.35f);
        // dart in the bullseye
        c.Line(cx, cy, 80, 16, 4.5f, Ink);
        // The pale shaft lies on a wider ink line along the same path, which leaves an ink edge of
        // about one unit on either side.
        c.Line(cx, cy, 80, 16, 2.4f, C("#f0f0f0"));
        c.FillOutlined(Shape.Polygon(70, 18, 78, 6, 86, 6, 78, 18), C("#2f7bea"), Ink, 1.4f);
        c.FillOutlined(Shape.Polygon(78, 26, 90, 18, 90, 10, 78, 18), C("#1f5bc0"), Ink, 1.4f);
        c.Fill(Shape.Circle(cx, cy, 3), Ink);
    }

    private static void Achievement(Painter c)
    {
        var blue = C("#2f7bea");
        foreach (float s in new[] { -1f, 1f })
        {
            // The factor s mirrors the ribbon tail about x 48. For s = 1 the bottom runs from (78,
            // 88) through the notch at (68, 82) to (60, 90). The rosette comes later and hides the
            // upper ends.
            var tail = Shape.Polygon(48 + s * 4, 54, 48 + s * 22, 50, 48 + s * 30, 88, 48 + s * 20, 82, 48 + s * 12, 90);
            c.Fill(tail, Vert(50, 90, Lighten(blue, 0.2f), Darken(blue, 0.3f)));
            c.Stroke(tail, 1.4f, A(Ink, 0.8f));
        }
        // Eighteen points alternating between radii 32 and 27 are shallow enough to read as a
        // pleated edge rather than a star.
        var rosette = Shape.Star(48, 40, 32, 27, 18, 0);
        c.Fill(rosette, new RadialGradient(38, 28, 44, C("#ffb0a0"), C("#ff4a3a"), C("#b8141a")));
        c.Stroke(rosette, 1.4f, A(Ink, 0.6f));
        var disc = Shape.Circle(48, 40, 21);
        c.Fill(disc, Style.Ball(48, 40, 21, GoldMid));
        c.Stroke(disc, 1.6f, A(C("#8a4a00"), 0.8f));
        var star = Shape.Star(48, 41, 13, 5.5f, 5);
        c.Fill(star, C("#fff6c8"));
        c.Stroke(star, 1.2f, A(C("#b86000"), 0.8f));
        GlossCap(c, 48, 40, 21, 0.4f);
    }

    private static void Gift(Painter c)
    {
        var red = C("#e8302a"); var ribbon = C("#ffd23a");
        var box = Shape.RoundRect(16, 46, 64, 40, 4);
        c.Fill(box, Vert(46, 86, red, Darken(red, 0.3f)));
        c.Fill(Shape.Rect(41, 46, 14, 40), Vert(46, 86, ribbon, C("#e09a00")));
        c.Stroke(box, 1.5f, A(Ink, 0.8f));
        var lid = Shape.RoundRect(11, 34, 74, 15, 4);
        c.Fill(lid, Vert(34, 49, Lighten(red, 0.25f), red));
        c.Fill(Shape.Rect(40, 34, 16, 15), Vert(34, 49, Lighten(ribbon, 0.3f), ribbon));
        c.Stroke(lid, 1.5f, A(Ink, 0.8f));
        foreach (float s in new[] { -1f, 1f })
        {
            // Both loops turn about the knot, in opposite directions. The right one swings from
            // (61, 24) to about (63, 31), so the loops droop outwards and rest on the lid. The
            // knot is painted after them to cover the join.
            c.Transform = Matrix3x2.CreateRotation(s * 0.5f, new Vector2(48, 32));
            var loop = Shape.Ring(48 + s * 13, 24, 11, 5);
            c.Fill(loop, Vert(12, 36, Lighten(ribbon, 0.3f), C("#e09a00")));
            c.Stroke(Shape.Circle(48 + s * 13, 24, 11), 1.4f, A(Ink, 0.8f));
            c.Transform = Matrix3x2.Identity;
        }
        c.FillOutlined(Shape.RoundRect(42, 26, 12, 12, 4), ribbon, A(Ink, 0.8f), 1.4f);
        c.Fill(Shape.RoundRect(15, 37, 30, 4, 2), A(Color.White, 0.4f));
    }

    private static void Calendar(Painter c)
    {
        var page = Shape.RoundRect(12, 16, 72, 70, 9);
        c.Fill(page, WhiteBrush(16, 86));
        // The red header is a plain rectangle, so it is clipped to the page to keep its square
        // corners from showing beyond the rounded ones. The clip has to be popped before the
        // binder rings, which rise above the page.
        c.PushClip(page);
        c.Fill(Shape.Rect(12, 16, 72, 22), Vert(16, 38, C("#ff6a5a"), C("#d8201a")));
        c.Line(12, 38, 84, 38, 1.5f, A(Ink, 0.6f), false);
        c.PopClip();
        for (int r = 0; r < 3; r++)
            for (int k = 0; k < 4; k++)
            {
                float x = 19 + k * 15, y = 44 + r * 13;
                bool today = r == 1 && k == 2;
                c.Fill(Shape.RoundRect(x, y, 11, 9, 2.5f), today ? C("#2f7bea") : C("#d5dce8"));
            }
        // Circles the highlighted day with a margin of 3 units. Row 1, column 2 puts that cell at
        // (49, 57) with size 11 by 9, hence a frame at (46, 54) of 17 by 15. Changing the grid or
        // the chosen day means recalculating these numbers.
        c.Stroke(Shape.RoundRect(46, 54, 17, 15, 5), 2.2f, C("#e8302a"));
        foreach (float x in new[] { 30f, 66f })
        {
            c.FillOutlined(Shape.RoundRect(x - 4, 8, 8, 18, 4), Vert(8, 26, MetalLight, MetalDark), A(Ink, 0.9f), 1.4f);
        }
        c.Stroke(page, 1.5f, A(Ink, 0.8f));
    }

    /// <summary>
    /// Returns a closed gear outline around (cx, cy), with straight-sided teeth that narrow
    /// outwards. A hole of zero or less gives a solid gear.
    /// </summary>
    internal static Shape Gear(float cx, float cy, float rOuter, float rInner, int teeth, float hole)
    {
        var p = new Shape();
        int n = teeth * 4;
        for (int i = 0; i < n; i++)
        {
            // Every tooth takes four points, two on the outer radius and two on the inner. The
            // half-step shift centres the first tooth on angle 0: with 8 teeth there are 32
            // points, and the first two sit at -5.6 and +5.6 degrees.
            float a = MathF.Tau * (i - 0.5f) / n;
            float r = (i % 4) < 2 ? rOuter : rInner;
            float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        var g = p.Normalized();
        // Both contours are normalized and then the hole is reversed, so the two run in opposite
        // directions. That is what keeps the centre open when the shape is filled.
        if (hole > 0) g.Add(Shape.Circle(cx, cy, hole).Normalized().Reversed());
        return g;
    }

    private static void Settings(Painter c)
    {
        var g = Gear(48, 48, 38, 29, 8, 12);
        c.Fill(g, Diag(14, 14, 82, 82, Color.White, C("#c8d2e0"), C("#7b879c")));
        c.Stroke(Shape.Circle(48, 48, 20), 2, A(Ink, 0.3f));
        // This radius repeats the hole size passed to Gear, so the line falls exactly on the rim
        // of the hole. Change both together.
        c.Stroke(Shape.Circle(48, 48, 12), 1.5f, A(Ink, 0.8f));
        c.Fill(Shape.ArcBand(48, 48, 26, 22, MathF.PI * 1.05f, MathF.PI * 1.5f), A(Color.White, 0.9f));
    }

    private static void Sound(Painter c)
    {
        var spk = Shape.Rounded(new[] { new Vector3(10, 36, 4), new Vector3(26, 36, 2), new Vector3(48, 16, 4), new Vector3(48, 80, 4), new Vector3(26, 60, 2), new Vector3(10, 60, 4) });
        c.Fill(spk, WhiteBrush(16, 80));
        // The waves are bands 7 units thick, covering radii 10.5 to 17.5 and 23.5 to 30.5. Their
        // angles are symmetric about 0, so they open to the right, away from the speaker.
        foreach (float r in new[] { 14f, 27f })
            c.Fill(Shape.ArcBand(50, 48, r + 3.5f, r - 3.5f, -0.85f, 0.85f), WhiteBrush(20, 76));
        c.Fill(Shape.RoundRect(14, 40, 4, 14, 2), A(Color.White, 0.9f));
    }

    private static void Leaderboard(Painter c)
    {
        // y is the top of the bar. The height is worked out so that the bar always ends at 84,
        // which makes a smaller y a taller bar; 30, 46 and 58 give heights of 54, 38 and 26.
        void Bar(float x, float y, Color col)
        {
            var s = Shape.RoundRect(x, y, 24, 84 - y, 3, 3, 0, 0);
            c.Fill(s, Vert(y, 84, Lighten(col, 0.35f), col, Darken(col, 0.35f)));
            c.Fill(Shape.Rect(x + 3, y + 3, 4, 84 - y - 6), A(Color.White, 0.45f));
            c.Stroke(s, 1.5f, A(Ink, 0.8f));
        }
        Bar(10, 46, C("#c9d3e2"));
        Bar(62, 58, C("#e0893a"));
        Bar(36, 30, C("#ffc21a"));
        var star = Shape.Star(48, 17, 11, 5, 5);
        c.Fill(star, GoldBrush(6, 28));
        c.Stroke(star, 1.2f, A(C("#8a4a00"), 0.8f));
        // Comes last so that the base strip covers the lower outlines of the bars and joins them
        // on one floor.
        c.Fill(Shape.Rect(6, 83, 84, 5), C("#5a5e6e"));
    }

    private static void Star(Painter c)
    {
        var star = Shape.Star(48, 51, 42, 20, 5);
        c.Fill(star, new RadialGradient(40, 36, 50, GoldHi, GoldMid, GoldLo));
        c.Fill(Shape.Star(48, 51, 30, 14, 5), A(Color.White, 0.18f));
        c.Fill(Shape.Polygon(48, 12, 53, 36, 44, 38), A(Color.White, 0.65f));
        c.Fill(Shape.Polygon(10, 36, 36, 37, 30, 44), A(Color.White, 0.45f));
    }

    private static void Lock(Painter c)
    {
        // One continuous path: up the left, over the outer arc of radius 22, down the right, then
        // back along the inner arc of radius 12. The second arc runs from 0 to -pi to return over
        // the top, leaving a bar 10 units thick. The body starts at y 42 and hides the ends at 46.
        var shackle = new Shape().MoveTo(26, 46).LineTo(26, 32).ArcTo(48, 32, 22, 22, MathF.PI, MathF.PI * 2).LineTo(70, 46)
            .LineTo(60, 46).LineTo(60, 32).ArcTo(48, 32, 12, 12, 0, -MathF.PI).LineTo(36, 46).Close();
        c.Fill(shackle, Diag(26, 10, 70, 46, MetalLight, C("#9aa4b4"), MetalDark));
        c.Stroke(shackle, 1.4f, A(Ink, 0.6f));
        var body = Shape.RoundRect(16, 42, 64, 46, 9);
        c.Fill(body, Diag(16, 42, 80, 88, GoldHi, GoldMid, GoldLo));
        c.Stroke(body, 1.4f, A(C("#8a4a00"), 0.6f));
        c.Fill(Shape.Circle(48, 60, 7), Ink);
        c.Fill(Shape.Polygon(44, 62, 52, 62, 54, 76, 42, 76), Ink);
        c.Fill(Shape.RoundRect(21, 47, 6, 30, 3), A(Color.White, 0.5f));
    }

    private static void Check(Painter c)
    {
        var pts = new[] { V(18, 50), V(38, 70), V(78, 24) };
        // The tick and its highlight are painted on a separate layer and reach the icon only
        // through Draw, which therefore has to happen before Icon calls Finish.
        var geo = c.Layer();
        geo.Polyline(Vert(20, 76, C("#8af07c"), C("#2fbf4a"), C("#13803a")), 17, pts);
        geo.Polyline(A(Color.White, 0.45f), 4, V(20, 47), V(37, 63));
        c.Draw(geo);
    }

    private static void Arrow(Painter c, bool left)
    {
        var a = Shape.Rounded(new[]
        {
            new Vector3(10, 48, 4), new Vector3(46, 14, 5), new Vector3(46, 34, 2), new Vector3(84, 34, 5),
            new Vector3(84, 62, 5), new Vector3(46, 62, 2), new Vector3(46, 82, 5),
        });
        // The points describe a left arrow. x 47 is midway between its ends at 10 and 84, so the
        // mirrored arrow fills the same space.
        if (!left) a = a.MirroredX(47);
        c.Fill(a, WhiteBrush(14, 82));
        // The shine is not part of the mirrored shape, so its position is written out for both
        // cases. Reflecting 48 to 80 about x 47 gives 14 to 46, the span used for the right arrow.
        if (left) c.Fill(Shape.RoundRect(48, 38, 32, 4, 2), A(Color.White, 0.9f));
        else c.Fill(Shape.RoundRect(14, 38, 32, 4, 2), A(Color.White, 0.9f));
    }

    private static void Close(Painter c)
    {
        // Both strokes use the same brush in canvas coordinates, so their colours agree where they
        // cross and no seam shows.
        var g = Vert(14, 82, C("#ff7a6a"), C("#e8302a"), C("#a8141a"));
        c.Line(22, 22, 74, 74, 18, g);
        c.Line(74, 22, 22, 74, 18, g);
        c.Line(24, 20, 36, 32, 4, A(Color.White, 0.5f));
    }

    private static void Hand(Painter c)
    {
        // a white cartoon glove pointing up: drag hint
        var glove = WhiteBrush(10, 130);
        var finger = Shape.RoundRect(42, 8, 22, 70, 11);
        var palm = Shape.RoundRect(30, 58, 64, 60, 18);
        var cuff = Shape.RoundRect(36, 112, 52, 20, 6);
        c.Fill(cuff, Vert(112, 132, C("#ffd23a"), C("#e09a00")));
        c.Stroke(cuff, 1.6f, A(Ink, 0.8f));
        // Finger and palm are merged before filling so they read as one piece. The folded fingers
        // and the thumb are stroked separately because the outer outline does not mark edges
        // inside the silhouette.
        var hand = new Shape().Add(finger.Normalized()).Add(palm.Normalized());
        c.Fill(hand, glove);
        foreach (var x in new[] { 60f, 74f })
        {
            var knuckle = Shape.RoundRect(x, 54, 18, 30, 9);
            c.Fill(knuckle, glove);
            c.Stroke(knuckle, 1.6f, A(Ink, 0.55f));
        }
        // thumb tucked across the palm
        c.Transform = Matrix3x2.CreateRotation(-0.9f, new Vector2(40, 84));
        var thumb = Shape.RoundRect(26, 76, 36, 17, 8.5f);
        c.Fill(thumb, glove);
        c.Stroke(thumb, 1.6f, A(Ink, 0.55f));
        c.Transform = Matrix3x2.Identity;
        c.Line(50, 96, 76, 96, 1.6f, A(Ink, 0.3f));
        c.Fill(Shape.RoundRect(46, 14, 5, 40, 2.5f), A(Color.White, 0.9f));
        // Atop blending colours only what is already painted, so this bluish shade darkens the
        // lower glove and cuff but leaves the background clear. It has to follow the other shapes
        // and precede Finish to leave the ink line untinted.
        c.FillAll(new LinearGradient(0, 60, 0, 118, A(Color.Black, 0f), A(C("#3a4a7a"), 0.12f)), Blend.Atop);
    }

    private static void Rocket(Painter c)
    {
        // The rocket is drawn upright and turned 45 degrees clockwise, which takes the nose from
        // (48, 8) to about (76, 20), at the upper right.
        c.Transform = Matrix3x2.CreateRotation(MathF.PI / 4, new Vector2(48, 48));
        var flame = new Shape().MoveTo(40, 70).QuadTo(48, 100, 56, 70).Close();
        c.Fill(flame, Vert(68, 96, C("#fff6b0"), C("#ffb020"), A(C("#ff4a10"), 0.9f)));
        foreach (float s in new[] { -1f, 1f })
        {
            var fin = Shape.Polygon(48 + s * 9, 50, 48 + s * 22, 66, 48 + s * 22, 76, 48 + s * 8, 68);
            c.Fill(fin, Vert(50, 76, C("#ff6a5a"), C("#b8141a")));
            c.Stroke(fin, 1.4f, A(Ink, 0.9f));
        }
        var body = Shape.Symmetric(48, 0, 8, 0, 8, 18, 10, 12, 40, 10, 10, 70, 4, 0, 70, 0);
        c.Fill(body, new LinearGradient(36, 0, 60, 0, (0f, C("#c4cedd")), (0.35f, Color.White), (1f, C("#8a96ac"))));
        // The rectangle is wider than the body, but Atop blending limits it to painted pixels. At
        // this height only the body has been painted, so just the nose cone turns red.
        c.Fill(Shape.Rect(30, 4, 36, 16), C("#e8302a"), Blend.Atop);
        c.Stroke(body, 1.4f, A(Ink, 0.9f));
        c.FillOutlined(Shape.Circle(48, 36, 6.5f), new RadialGradient(46, 34, 8, C("#b8f6ff"), C("#2f7bea")), Ink, 1.6f);
        c.Fill(Shape.RoundRect(40, 66, 16, 5, 2), MetalDark);
        c.Transform = Matrix3x2.Identity;
        // The speed lines are given in final canvas positions after the transform is reset. Equal
        // steps left and down keep them parallel to the tilted rocket.
        foreach (var (x, y, l) in new[] { (14f, 62f, 18f), (22f, 76f, 14f), (30f, 86f, 10f) })
            c.Line(x, y, x - l * 0.6f, y + l * 0.6f, 3.5f, A(Color.White, 0.85f));
    }

    private static void Stopwatch(Painter c)
    {
        float cx = 46, cy = 54;
        c.FillOutlined(Shape.RoundRect(cx - 6, 8, 12, 12, 3), Vert(8, 20, MetalLight, MetalDark), A(Ink, 0.9f), 1.4f);
        c.FillOutlined(Shape.RoundRect(cx - 10, 5, 20, 6, 3), Vert(5, 11, C("#ff6a5a"), C("#b8141a")), A(Ink, 0.9f), 1.4f);
        c.Fill(Shape.Circle(cx, cy, 36), Diag(cx - 36, cy - 36, cx + 36, cy + 36, Color.White, C("#c8d2e0"), C("#6b778c")));
        var face = Shape.Circle(cx, cy, 28);
        c.Fill(face, new RadialGradient(cx - 8, cy - 10, 40, Color.White, C("#e4ecf6")));
        c.Stroke(face, 1.5f, A(Ink, 0.6f));
        for (int i = 0; i < 12; i++)
        {
            // Twelve ticks 30 degrees apart, starting at the right. Every third one is thicker,
            // which marks the 12, 3, 6 and 9 positions.
            float a = i * MathF.Tau / 12;
            c.Line(cx + MathF.Cos(a) * 22, cy + MathF.Sin(a) * 22, cx + MathF.Cos(a) * 26, cy + MathF.Sin(a) * 26, i % 3 == 0 ? 2.4f : 1.4f, A(Ink, 0.7f));
        }
        // An inner radius of 0 turns the band into a pie slice. It starts straight up at the dark
        // hand and ends at 0.5 radians, close to the red hand's angle of about 0.49, so moving a
        // hand means changing the slice.
        c.Fill(Shape.ArcBand(cx, cy, 20, 0, -MathF.PI / 2, 0.5f), A(C("#2f7bea"), 0.35f));
        c.Line(cx, cy, cx, cy - 18, 3, Ink);
        c.Line(cx, cy, cx + 15, cy + 8, 3, C("#e8302a"));
        c.Fill(Shape.Circle(cx, cy, 3.5f), Ink);
        // lightning bolt: more power for longer
        var bolt = Shape.Polygon(76, 38, 60, 64, 72, 64, 64, 90, 90, 56, 77, 56, 86, 38);
        c.Fill(bolt, Vert(38, 90, C("#fff6b0"), C("#ffd23a"), C("#ff9a00")));
        c.Stroke(bolt, 2f, Ink);
    }

    private static void Skull(Painter c)
    {
        float cx = 48, cy = 46;
        // crosshair behind the skull
        c.Stroke(Shape.Circle(cx, cy + 2, 36), 5, C("#e8302a"));
        foreach (var (x0, y0, x1, y1) in new[] { (cx, 4f, cx, 18f), (cx, 76f, cx, 92f), (6f, cy + 2, 18f, cy + 2), (78f, cy + 2, 90f, cy + 2) })
            c.Line(x0, y0, x1, y1, 5, C("#e8302a"));
        var bone = WhiteBrush(16, 80);
        // Cranium and jaw form one shape so that the bone gradient passes through both without a
        // seam. It is painted over the crosshair ring, so only the parts outside the skull stay
        // visible.
        var head = new Shape().Add(Shape.Circle(cx, cy - 2, 26).Normalized()).Add(Shape.RoundRect(cx - 16, cy + 12, 32, 22, 6).Normalized());
        c.Fill(head, bone);
        foreach (float s in new[] { -1f, 1f })
            c.Fill(Shape.Ellipse(cx + s * 11, cy + 2, 8, 9), new RadialGradient(cx + s * 11, cy + 4, 9, C("#3a1020"), Ink));
        c.Fill(Shape.Polygon(cx, cy + 10, cx + 4.5f, cy + 18, cx - 4.5f, cy + 18), Ink);
        for (int i = -1; i <= 1; i++) c.Line(cx + i * 7, cy + 24, cx + i * 7, cy + 33, 2.2f, A(Ink, 0.85f));
        c.Fill(Shape.Ellipse(cx - 10, cy - 16, 9, 5), A(Color.White, 0.9f));
    }

    private static void Medal(Painter c, Color metal)
    {
        var red = C("#e8302a"); var blue = C("#2f7bea");
        var left = Shape.Polygon(22, 6, 40, 6, 58, 48, 42, 54);
        // Mirrors the left ribbon about x 48. The two cross and end at y 54, inside the disc that
        // starts at y 32, so the disc painted next hides their lower ends.
        var right = Shape.Polygon(74, 6, 56, 6, 38, 48, 54, 54);
        c.Fill(left, Vert(6, 54, Lighten(blue, 0.2f), Darken(blue, 0.25f)));
        c.Stroke(left, 1.4f, A(Ink, 0.8f));
        c.Fill(right, Vert(6, 54, Lighten(red, 0.2f), Darken(red, 0.25f)));
        c.Stroke(right, 1.4f, A(Ink, 0.8f));
        float cx = 48, cy = 60, r = 28;
        c.Fill(Shape.Circle(cx, cy, r), Diag(cx - r, cy - r, cx + r, cy + r, Lighten(metal, 0.55f), metal, Darken(metal, 0.4f)));
        var inner = Shape.Circle(cx, cy, r * 0.76f);
        c.Fill(inner, Style.Ball(cx, cy, r * 0.76f, metal));
        c.Stroke(inner, 1.5f, A(Darken(metal, 0.6f), 0.8f));
        var star = Shape.Star(cx, cy + 1, 13, 5.8f, 5);
        // A darker copy of the star, shifted right and down, is painted first so the star itself
        // looks raised from the disc.
        c.Fill(star.Translated(1, 1.5f), A(Darken(metal, 0.6f), 0.6f));
        c.Fill(star, Vert(cy - 13, cy + 13, Lighten(metal, 0.7f), Lighten(metal, 0.2f)));
        GlossCap(c, cx, cy, r * 0.8f, 0.45f);
    }
}
