/*
 * Paints the small effect sprites: six explosion frames, a hit spark, a kill flash and a smoke
 * puff. Create pairs a name and size with a painting callback and hands both to Make. Explosion
 * picks its strengths from the Frames row for its frame number, then stacks smoke, fire, glow and
 * embers, while the flash and spark paint straight onto the canvas. The random layouts come from
 * fixed seeds, so the frames line up with each other and repeat exactly from run to run.
 */
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>Explosion sequence, hit spark and smoke puff.</summary>
internal static class FxArt
{
    /// <summary>
    /// Must equal the number of rows in Frames, because Explosion indexes that table with 0 to
    /// ExplosionFrames - 1; a higher value without a new row throws.
    /// </summary>
    public const int ExplosionFrames = 6;

    /// <summary>
    /// An iterator, so no sprite is made until a caller enumerates it, and enumerating again calls
    /// Make again.
    /// </summary>
    public static IEnumerable<Sprite> Create()
    {
        for (int i = 1; i <= ExplosionFrames; i++)
        {
            // A fresh local per pass, because the lambda captures variables rather than values and
            // would otherwise share the moving i. Names count from 1 and rows from 0, so
            // fx/explosion_1 paints Frames[0].
            int frame = i - 1;
            yield return Make($"fx/explosion_{i}", 128, 128, c => Explosion(c, frame));
        }
        yield return Make("fx/hit_spark", 32, 32, HitSpark);
        yield return Make("fx/kill_flash", 128, 128, KillFlash);
        // With radius 17 a blob reaches at most 17 * (0.5 + 0.6) = 18.7 from the centre at 24,
        // which leaves about 5 units for the blur and outline.
        yield return Make("fx/smoke", 48, 48, c => Puff(c, 24, 25, 17, 1f, 11));
    }

    // per frame: overall size, fire strength, smoke strength, overall opacity
    private static readonly (float size, float fire, float smoke, float alpha)[] Frames =
    {
        (0.55f, 1.0f, 0.0f, 1.0f),
        (0.78f, 1.0f, 0.05f, 1.0f),
        (0.92f, 1.0f, 0.25f, 1.0f),
        (1.00f, 0.8f, 0.5f, 1.0f),
        (1.06f, 0.5f, 0.75f, 0.9f),
        (1.10f, 0.25f, 0.9f, 0.7f),
    };

    private static void Explosion(Painter c, int frame)
    {
        var (size, fire, smoke, alpha) = Frames[frame];
        const float cx = 64, cy = 64;
        // the same blob layout every frame so the cloud grows instead of jumping around
        var rng = new Noise.Rng(1234);
        // Angle, distance factor and radius factor. The 13 angles are even steps of about 0.48
        // rad, jittered by up to 0.25 so the ring looks uneven without large gaps.
        var blobs = new (float a, float d, float r)[13];
        for (int i = 0; i < blobs.Length; i++)
            blobs[i] = (i * MathF.Tau / blobs.Length + rng.Range(-0.25f, 0.25f), rng.Range(0.45f, 1f), rng.Range(0.55f, 1f));

        if (smoke > 0)
        {
            var s = c.Layer();
            // The smoke pales as it ages, from 0.23 in frame 1 to 0.43 in frame 5.
            float grey = 0.18f + frame * 0.05f;
            var smokeCol = new Color(grey, grey * 0.95f, grey * 1.02f, 1);
            foreach (var (a, d, r) in blobs)
            {
                // The cloud drifts up 2 units per frame, 10 by frame 5.
                float bx = cx + MathF.Cos(a) * d * 34 * size, by = cy + MathF.Sin(a) * d * 30 * size - frame * 2;
                float br = (12 + r * 12) * size;
                s.Fill(Shape.Circle(bx, by, br), new RadialGradient(bx - br * 0.35f, by - br * 0.45f, br * 1.5f, Lighten(smokeCol, 0.35f), smokeCol, Darken(smokeCol, 0.3f)));
            }
            s.Fill(Shape.Circle(cx, cy - frame * 2, 30 * size), new RadialGradient(cx - 8, cy - 12, 40 * size, Lighten(smokeCol, 0.3f), smokeCol));
            // Outlining the finished layer gives the merged blobs one edge instead of a ring
            // around every circle.
            s.Outline(1.5f, A(Ink, 0.6f));
            c.Draw(s, opacity: smoke * alpha);
        }
        if (fire > 0)
        {
            var f = c.Layer();
            foreach (var (a, d, r) in blobs)
            {
                // Turned by 0.3 rad and kept nearer the centre than the smoke, so smoke shows
                // around and between the flames.
                float bx = cx + MathF.Cos(a + 0.3f) * d * 22 * size, by = cy + MathF.Sin(a + 0.3f) * d * 20 * size;
                float br = (9 + r * 12) * size * (0.5f + 0.5f * fire);
                f.Fill(Shape.Circle(bx, by, br), new RadialGradient(bx, by, br, (0f, C("#ffd23a")), (0.7f, C("#ff7a1a")), (1f, C("#e8301a"))));
            }
            float core = 30 * size * (0.4f + 0.6f * fire);
            f.Fill(Shape.Circle(cx, cy, core), new RadialGradient(cx - 3, cy - 4, core, (0f, Color.White), (0.35f, C("#fff6a0")), (0.8f, C("#ffc21a")), (1f, A(C("#ff9a1a"), 0.9f))));
            if (frame <= 1)
            {
                // Painted behind the fire already in this layer, so the rays show only where they
                // stick out. They go in before the outline, which therefore follows them too.
                var rays = Shape.Star(cx, cy, 60 * size * 1.15f, 18 * size, 8, 0.2f);
                f.Fill(rays, new RadialGradient(cx, cy, 60 * size, A(C("#fffbe0"), 0.95f), A(C("#ffb020"), 0.0f)), Blend.Behind);
            }
            f.Outline(1.6f, A(C("#8a1a08"), 0.75f));
            // The 1.4 keeps fire solid for longer: strength 0.8 still clamps to 1, while 0.5 gives
            // 0.7, times alpha 0.9 = 0.63.
            c.Draw(f, opacity: MathF.Min(1f, fire * 1.4f) * alpha);
            if (frame <= 2)
            {
                var glow = c.Layer();
                glow.Fill(Shape.Circle(cx, cy, 62), new RadialGradient(cx, cy, 62, A(C("#ffb020"), 0.45f * fire), A(C("#ff6a00"), 0)));
                c.Draw(glow, blend: Blend.Behind);
            }
        }
        if (frame >= 2 && frame <= 4)
        {
            // embers flung outward
            var er = new Noise.Rng(99);
            // The same seed and draw order in every frame keep each ember on its own angle, so the
            // growing size carries it outward. Its opacity falls from 0.64 in frame 2 to 0.28 in
            // frame 4.
            for (int i = 0; i < 10; i++)
            {
                float a = er.Range(0, MathF.Tau), d = er.Range(30, 52) * size;
                float x = cx + MathF.Cos(a) * d, y = cy + MathF.Sin(a) * d;
                c.Fill(Shape.Circle(x, y, er.Range(1.2f, 2.6f)), A(C("#ffd23a"), 1f - frame * 0.18f));
            }
        }
    }

    /// <summary>The white-hot burst a kill opens with: a hot core, eight rays and an orange halo.</summary>
    private static void KillFlash(Painter c)
    {
        const float cx = 64, cy = 64;
        c.Fill(Shape.Circle(cx, cy, 62), new RadialGradient(cx, cy, 62, (0f, A(C("#ffe070"), 0.85f)), (0.55f, A(C("#ff8a1a"), 0.45f)), (1f, A(C("#ff5a00"), 0f))));
        c.Fill(Shape.Star(cx, cy, 63, 14, 8, 0.2f), new RadialGradient(cx, cy, 63, Color.White, A(C("#fff3a0"), 0.9f), A(C("#ffb020"), 0f)));
        // A turn of PI / 8 is half the 45 degree step between eight rays, so these shorter rays
        // fall in the gaps of the longer ones.
        c.Fill(Shape.Star(cx, cy, 40, 10, 8, 0.2f + MathF.PI / 8), new RadialGradient(cx, cy, 40, Color.White, A(C("#ffe070"), 0.8f), A(C("#ff9a1a"), 0f)));
        c.Fill(Shape.Circle(cx, cy, 22), new RadialGradient(cx, cy, 22, (0f, Color.White), (0.6f, C("#fffbe0")), (1f, A(C("#ffd23a"), 0.9f))));
    }

    private static void HitSpark(Painter c)
    {
        const float cx = 16, cy = 16;
        c.Fill(Shape.Circle(cx, cy, 14), new RadialGradient(cx, cy, 14, A(C("#ffd23a"), 0.65f), A(C("#ff8a1a"), 0)));
        c.Fill(Shape.Star(cx, cy, 15, 3.5f, 4, 0), new RadialGradient(cx, cy, 15, Color.White, C("#fff08a"), A(C("#ffb020"), 0.6f)));
        c.Fill(Shape.Star(cx, cy, 9, 2.5f, 4, MathF.PI / 4), new RadialGradient(cx, cy, 9, Color.White, A(C("#ffe070"), 0.7f)));
        c.Fill(Shape.Circle(cx, cy, 3.5f), Color.White);
    }

    /// <summary>A soft grey cumulus puff; shared by tyre smoke and the explosion tail.</summary>
    internal static void Puff(Painter c, float cx, float cy, float r, float opacity, uint seed)
    {
        // A separate layer keeps the blur and outline below from touching whatever the caller has
        // already painted.
        var l = c.Layer();
        var rng = new Noise.Rng(seed);
        var col = C("#b8bcc6");
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + rng.Range(-0.3f, 0.3f);
            float d = r * rng.Range(0.35f, 0.5f), br = r * rng.Range(0.45f, 0.6f);
            float x = cx + MathF.Cos(a) * d, y = cy + MathF.Sin(a) * d;
            l.Fill(Shape.Circle(x, y, br), new RadialGradient(x - br * 0.4f, y - br * 0.5f, br * 1.6f, Color.White, col, Darken(col, 0.25f)));
        }
        l.Fill(Shape.Circle(cx, cy, r * 0.6f), new RadialGradient(cx - r * 0.3f, cy - r * 0.35f, r, Color.White, col));
        // Blurred before the outline is added; the other way round would smear the outline as
        // well.
        l.Blur(1);
        l.Outline(1.2f, A(C("#5a5e6a"), 0.5f));
        c.Draw(l, opacity: opacity * 0.9f);
    }
}
