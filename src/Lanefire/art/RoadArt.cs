using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>
/// Scrolling road textures. Everything here repeats with a period that divides the texture height
/// (dashes every 100 px, kerb blocks every 40 px, noise lattices that wrap, decorations drawn at
/// y and y ± H), so the texture tiles vertically without a seam.
/// </summary>
internal static class RoadArt
{
    /// <summary>
    /// H has to stay a multiple of 600: that is the smallest height that the 100 px dash period,
    /// the 40 px kerb period and the 30 px paving slabs all divide. The noise cell sizes used below
    /// (40, 30, 25, 20, 12 and 6) divide it too.
    /// </summary>
    public const int W = 400, H = 600;
    /// <summary>The texture spans this many world units across.</summary>
    public const float WorldWidth = 6.7f;
    /// <summary>
    /// The road takes 6.2 of the 6.7 world units, which leaves 0.25 units, about 15 px, of shoulder
    /// on either side.
    /// </summary>
    public const float RoadHalfWidth = 3.1f;
    public const int Lanes = 5;

    /// <summary>
    /// World x = 0 is the middle of the texture. At 400 / 6.7, about 59.7 px per unit, the road
    /// edges at -3.1 and 3.1 land near 14.9 and 385.1.
    /// </summary>
    public static float ToPx(float worldX) => W / 2f + worldX * W / WorldWidth;

    public static IEnumerable<Sprite> Create()
    {
        yield return Make("road/road_1", W, H, Country);
        yield return Make("road/road_2", W, H, Desert);
        yield return Make("road/road_3", W, H, NightCity);
    }

    private static float Left => ToPx(-RoadHalfWidth);
    private static float Right => ToPx(RoadHalfWidth);

    private static IEnumerable<float> LaneLines()
    {
        // A lane is 6.2 / 5 = 1.24 units wide. Running k from 1 to 4 gives only the inner
        // dividers, near x = 89, 163, 237 and 311; the outer borders are left to EdgeLines.
        float lane = 2 * RoadHalfWidth / Lanes;
        for (int k = 1; k < Lanes; k++) yield return ToPx(-RoadHalfWidth + k * lane);
    }

    /// <summary>Draws at y and one texture height either side so anything crossing the edge wraps.</summary>
    private static void Wrapped(float y, Action<float> draw)
    {
        // A shape that starts at y = 590 and runs 30 px down loses its last 20 px off the bottom;
        // the copy at y = -10 supplies them at the top.
        draw(y - H); draw(y); draw(y + H);
    }

    private static void Country(Painter c)
    {
        var grass = C("#4fb83a");
        c.FillAll(grass);
        Speckle(c, 0.10f, 31, 20);
        var rng = new Noise.Rng(5);
        for (int i = 0; i < 40; i++)
        {
            // Picks a shoulder at random, then a spot on it. The random values are drawn before
            // Wrapped is called, so its three copies are identical; drawing them inside the
            // callback would break the match across the seam.
            float x = rng.Next() < 0.5f ? rng.Range(1, Left - 4) : rng.Range(Right + 4, W - 1);
            float y = rng.Range(0, H);
            Wrapped(y, yy =>
            {
                c.Line(x, yy, x - 1.5f, yy - 4, 1.1f, C("#2f8a26"));
                c.Line(x, yy, x + 1.5f, yy - 4, 1.1f, C("#7ad65a"));
            });
        }
        Asphalt(c, C("#4d525e"), C("#3c404a"));
        Kerbs(c, C("#f2f2f2"), C("#e8302a"));
        EdgeLines(c, C("#f4f4f0"));
        Dashes(c, C("#f4f4f0"), 0.95f);
        // repaired patches and tyre marks
        var pr = new Noise.Rng(17);
        for (int i = 0; i < 5; i++)
        {
            float x = pr.Range(Left + 30, Right - 60), y = pr.Range(0, H), w = pr.Range(24, 46), h = pr.Range(30, 70);
            // The jitter skews three corners by up to 6 px, and the fourth stays at (x, yy) as the
            // anchor.
            float j1 = pr.Range(-6, 6), j2 = pr.Range(-6, 6);
            Wrapped(y, yy =>
            {
                // tar patches: lopsided quads with a sealed seam around them
                var patch = Shape.Rounded(new[] { new System.Numerics.Vector3(x, yy, 5), new(x + w, yy + j1, 5), new(x + w + j2, yy + h, 5), new(x - j1, yy + h + j2, 5) });
                c.Fill(patch, A(C("#30343c"), 0.28f));
                c.Stroke(patch, 1.2f, A(C("#22252c"), 0.35f));
            });
        }
        foreach (float lx in new[] { 120f, 134f, 270f, 284f })
            c.Fill(Shape.Rect(lx, -1, 4, H + 2), new FuncBrush((x, y) => A(Color.Black, 0.06f + 0.06f * Noise.Smooth(x, y, 30, H / 30, 3))));
        Grain(c, 0.05f, 41);
    }

    private static void Desert(Painter c)
    {
        var sand = C("#efc77a");
        c.FillAll(sand);
        Speckle(c, 0.12f, 7, 20);
        var rng = new Noise.Rng(23);
        for (int i = 0; i < 36; i++)
        {
            float x = rng.Next() < 0.5f ? rng.Range(1, Left - 3) : rng.Range(Right + 3, W - 1);
            float y = rng.Range(0, H), r = rng.Range(0.8f, 2f);
            Wrapped(y, yy => c.Fill(Shape.Ellipse(x, yy, r * 1.3f, r), C("#b58a4a")));
        }
        // The asphalt must be down before the sand, which is translucent and fades from the road
        // edge to nothing 40 px in. The kerbs come later and stay clear of it.
        Asphalt(c, C("#7a6b5c"), C("#63574a"));
        // sun-bleached: sand blown over the road edges
        foreach (var (x0, x1) in new[] { (Left, Left + 40), (Right, Right - 40) })
            c.Fill(Shape.Rect(MathF.Min(x0, x1), -1, 40, H + 2),
                new FuncBrush((x, y) => A(sand, MathF.Max(0, 0.55f * (1 - MathF.Abs(x - x0) / 40f) * (0.4f + Noise.Smooth(x, y, 25, H / 25, 9))))));
        // cracks
        var cr = new Noise.Rng(61);
        for (int i = 0; i < 7; i++)
        {
            float x = cr.Range(Left + 20, Right - 20), y = cr.Range(0, H);
            var pts = new System.Numerics.Vector2[5];
            float px = x, py = 0;
            // Points hold an absolute x but a y relative to the crack's start, so Wrapped can
            // shift the whole line. Four steps of 5 to 11 px make a crack 20 to 44 px tall.
            for (int k = 0; k < 5; k++) { pts[k] = V(px, py); px += cr.Range(-7, 7); py += cr.Range(5, 11); }
            Wrapped(y, yy =>
            {
                var p2 = pts.Select(p => V(p.X, p.Y + yy)).ToArray();
                c.Polyline(A(C("#3a3028"), 0.55f), 1.2f, p2);
            });
        }
        Kerbs(c, C("#f4efe4"), C("#ff8a1a"));
        EdgeLines(c, C("#ffd23a"));
        Dashes(c, C("#f6efe0"), 0.85f);
        Grain(c, 0.06f, 43);
    }

    private static void NightCity(Painter c)
    {
        var walk = C("#555a6c");
        c.FillAll(walk);
        // paving slabs, 30 px so twenty fit the height exactly
        for (float y = 0; y < H; y += 30)
        {
            // The joints end 6 px short of the asphalt, which puts their ends 2 px beneath the 8
            // px kerb overhang painted later, so no gap shows.
            c.Line(0, y, Left - 6, y, 1f, A(C("#2a2c38"), 0.8f), false);
            c.Line(Right + 6, y, W, y, 1f, A(C("#2a2c38"), 0.8f), false);
            c.Line(0, y + 1, Left - 6, y + 1, 0.8f, A(Color.White, 0.12f), false);
            c.Line(Right + 6, y + 1, W, y + 1, 0.8f, A(Color.White, 0.12f), false);
        }
        Asphalt(c, C("#2b2e3c"), C("#20222e"));
        // wet sheen: neon reflections smeared along the lanes
        var rr = new Noise.Rng(77);
        var neon = new[] { C("#ff3aa8"), C("#27e0ff"), C("#ffb020") };
        for (int i = 0; i < 9; i++)
        {
            float x = rr.Range(Left + 20, Right - 30), y = rr.Range(0, H), w = rr.Range(8, 18), h = rr.Range(50, 110);
            // Cycling through the three colours gives three smears of each over the nine passes.
            var col = neon[i % neon.Length];
            Wrapped(y, yy => c.Fill(Shape.Ellipse(x, yy, w, h / 2), new RadialGradient(x, yy, w, h / 2, A(col, 0.16f), A(col, 0f))));
        }
        // manhole covers
        foreach (var (x, y) in new[] { (125f, 140f), (275f, 430f) })
            Wrapped(y, yy =>
            {
                c.FillOutlined(Shape.Circle(x, yy, 11), new RadialGradient(x - 3, yy - 3, 13, C("#4a4e5e"), C("#262834")), A(C("#14151c"), 0.9f), 1.5f);
                // The outermost slots sit 6.4 px from the centre and reach 8 px sideways, about
                // 10.2 px out, so they stay within the 11 px cover.
                for (int k = -2; k <= 2; k++) c.Line(x - 8, yy + k * 3.2f, x + 8, yy + k * 3.2f, 1f, A(C("#14151c"), 0.7f), false);
            });
        Kerbs(c, C("#9aa0b2"), C("#6a7082"));
        EdgeLines(c, C("#ffd23a"));
        // lane lines glow a little under the street lights
        foreach (float lx in LaneLines())
            for (float y = 20; y < H; y += 100)
                c.Fill(Shape.RoundRect(lx - 6, y - 3, 12, 66, 6), A(C("#bff6ff"), 0.12f));
        // Drawn after the glow so the 5 by 60 dash sits crisp in the middle of its 12 by 66 halo.
        Dashes(c, C("#e8fbff"), 0.95f);
        // cat's-eye reflectors between the dashes
        foreach (float lx in LaneLines())
            for (float y = 95; y < H; y += 100)
            {
                // The lowest reflector is centred at y = 595 with radius 4.5, ending at 599.5, so
                // these need no wrapped copies.
                c.Fill(Shape.Circle(lx, y, 4.5f), new RadialGradient(lx, y, 4.5f, A(C("#fff2a0"), 0.6f), A(C("#ffb020"), 0)));
                c.FillOutlined(Shape.RoundRect(lx - 2, y - 1.5f, 4, 3, 1), C("#fff6c0"), A(Ink, 0.6f), 0.8f);
            }
        Grain(c, 0.05f, 47);
    }

    /// <summary>Asphalt band with soft large-scale mottling (a lattice that wraps with the texture).</summary>
    private static void Asphalt(Painter c, Color light, Color dark)
    {
        float l = Left, r = Right;
        c.Fill(Shape.Rect(l, -1, r - l, H + 2), new FuncBrush((x, y) =>
        {
            // The weights add up to 1, mixing broad 40 px blotches with finer 12 px ones. The
            // lattice counts, 15 and 50, are integer divisions and must come out exact for the
            // pattern to wrap.
            float n = 0.65f * Noise.Smooth(x, y, 40, H / 40, 1) + 0.35f * Noise.Smooth(x, y, 12, H / 12, 2);
            return Color.Lerp(dark, light, 0.35f + 0.65f * n);
        }));
        // slight darkening where the tyres don't polish the surface
        c.Fill(Shape.Rect(l, -1, 12, H + 2), new LinearGradient(l, 0, l + 12, 0, A(Color.Black, 0.25f), A(Color.Black, 0)));
        c.Fill(Shape.Rect(r - 12, -1, 12, H + 2), new LinearGradient(r, 0, r - 12, 0, A(Color.Black, 0.25f), A(Color.Black, 0)));
    }

    private static void Kerbs(Painter c, Color a, Color b)
    {
        foreach (float edge in new[] { Left, Right })
        {
            // Either kerb is 9 px wide, with 8 px over the shoulder and 1 px over the asphalt to
            // hide the join.
            float x0 = edge < W / 2f ? edge - 8 : edge - 1;
            c.Fill(Shape.Rect(x0, -1, 9, H + 2), a);
            // Blocks cover 10 to 30, 50 to 70 and so on to 570 to 590. The 10 px of base colour
            // left at top and bottom join into one full 20 px block across the seam.
            for (float y = 10; y < H + 40; y += 40)
                Wrapped(y, yy => c.Fill(Shape.Rect(x0, yy, 9, 20), b));
            c.Fill(Shape.Rect(x0, -1, 9, H + 2), new LinearGradient(x0, 0, x0 + 9, 0, A(Color.White, 0.3f), A(Color.White, 0f), A(Color.Black, 0.3f)));
            float outer = edge < W / 2f ? x0 : x0 + 9;
            c.Line(outer, -2, outer, H + 2, 1.4f, A(Ink, 0.6f), false);
        }
    }

    private static void EdgeLines(Painter c, Color col)
    {
        // The two lines mirror each other, 5 to 9 px inside the road edge, so a strip of asphalt
        // shows between line and kerb.
        c.Fill(Shape.Rect(Left + 5, -1, 4, H + 2), col);
        c.Fill(Shape.Rect(Right - 9, -1, 4, H + 2), col);
    }

    /// <summary>Lane dashes: 60 on, 40 off, starting 20 px down so no dash end sits on the seam.</summary>
    private static void Dashes(Painter c, Color col, float strength)
    {
        foreach (float lx in LaneLines())
            for (float y = 20; y < H; y += 100)
            {
                c.Fill(Shape.RoundRect(lx - 2.5f, y, 5, 60, 1.5f), new FuncBrush((x, yy) => A(col, strength * (0.75f + 0.25f * Noise.Smooth(x, yy, 6, H / 6, 5)))));
            }
    }

    /// <summary>Soft darker/lighter mottling on the shoulders (hash noise, so it wraps by construction).</summary>
    private static void Speckle(Painter c, float amount, int seed, int cell)
    {
        var brush = new FuncBrush((x, y) =>
        {
            // Centring on zero lets one noise value choose between white and black. With amount
            // 0.10, noise of 0.75 gives white at alpha 0.05 and 0.25 gives black at the same
            // strength.
            float n = Noise.Smooth(x, y, cell, H / cell, seed) - 0.5f;
            return n > 0 ? A(Color.White, n * amount * 2) : A(Color.Black, -n * amount * 2);
        });
        c.Fill(Shape.Rect(-1, -1, Left + 1, H + 2), brush);
        c.Fill(Shape.Rect(Right, -1, W - Right + 1, H + 2), brush);
    }

    /// <summary>Per-pixel grain; the hash is taken on y within the texture, so rows wrap cleanly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Grain(Painter c, float amount, int seed)
    {
        // Grain of the design's pixels: painted at a higher density, each grain covers as many pixels.
        float unit = 1f / c.Density;
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                float n = (Noise.Value((int)(x * unit), (int)(y * unit), seed) - 0.5f) * 2 * amount;
                int i = (y * c.W + x) * 4;
                float k = 1 + n;
                c.Px[i] = MathF.Min(c.Px[i + 3], c.Px[i] * k);
                c.Px[i + 1] = MathF.Min(c.Px[i + 3], c.Px[i + 1] * k);
                c.Px[i + 2] = MathF.Min(c.Px[i + 3], c.Px[i + 2] * k);
            }
    }
}
