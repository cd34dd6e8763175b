/*
 * Paints the slanted, burning title as a single 600 by 220 sprite. Paint asks Letter for the
 * shapes of each character, lays flame tongues and then the merged letters on a slanted layer, and
 * shades them with two helper canvases. That layer is then outlined, drawn once as a dark
 * extrusion and once on top, and given a shadow. The order matters, because outlines and the
 * shadow are placed beneath whatever has been painted before them.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>The "LANEFIRE" title: slanted block letters built from polygons, burning at the top.</summary>
internal static class LogoArt
{
    public const int W = 600, H = 220;
    private const float LetterH = 120, Stroke = 24, Gap = 7;

    public static Sprite Create() => Make("ui/logo", W, H, Paint);

    /// <summary>A letter as solid parts (unioned) and holes (cut out), in a box LetterH tall.</summary>
    internal sealed record Glyph(float Width, Shape[] Solids, Shape[] Holes);

    /// <summary>
    /// Builds a glyph with its origin at the top left and y growing downwards. Just the letters of
    /// the title have a case; another character throws, so a new title may need new cases.
    /// </summary>
    internal static Glyph Letter(char ch)
    {
        float h = LetterH, t = Stroke;
        switch (ch)
        {
            case 'L':
            {
                float w = 60;
                return new(w, new[] { Shape.Rect(0, 0, t, h), Shape.Rect(0, h - t, w, t) }, Array.Empty<Shape>());
            }
            case 'A':
            {
                float w = 76;
                return new(w, new[] { Shape.Polygon(0, h, w * 0.3f, 0, w * 0.7f, 0, w, h) },
                    new[]
                    {
                        Shape.Polygon(w * 0.5f - 7, h * 0.52f, w * 0.5f, h * 0.24f, w * 0.5f + 7, h * 0.52f),
                        Shape.Polygon(w * 0.5f - 13, h + 1, w * 0.5f - 9, h * 0.74f, w * 0.5f + 9, h * 0.74f, w * 0.5f + 13, h + 1),
                    });
            }
            case 'N':
            {
                float w = 70;
                return new(w, new[] { Shape.Rect(0, 0, t, h), Shape.Rect(w - t, 0, t, h), Shape.Polygon(0, 0, t + 4, 0, w, h, w - t - 4, h) }, Array.Empty<Shape>());
            }
            case 'E':
            {
                float w = 58;
                return new(w, new[] { Shape.Rect(0, 0, t, h), Shape.Rect(0, 0, w, t), Shape.Rect(0, (h - t) / 2, w * 0.86f, t), Shape.Rect(0, h - t, w, t) }, Array.Empty<Shape>());
            }
            case 'F':
            {
                float w = 56;
                return new(w, new[] { Shape.Rect(0, 0, t, h), Shape.Rect(0, 0, w, t), Shape.Rect(0, (h - t) / 2, w * 0.84f, t) }, Array.Empty<Shape>());
            }
            case 'I':
                return new(t, new[] { Shape.Rect(0, 0, t, h) }, Array.Empty<Shape>());
            case 'R':
            {
                float w = 66, bh = h * 0.6f, r = bh / 2;
                // The hole starts at x = t, where the stem ends, so the bowl alone covers it. If
                // two solids lay under a hole, the winding would be 2 - 1 = 1 and the hole would
                // stay filled.
                return new(w,
                    new[] { Shape.Rect(0, 0, t, h), Shape.RoundRect(0, 0, w, bh, 0, r, r, 0), Shape.Polygon(w * 0.3f, bh - 6, w * 0.3f + t + 2, bh - 6, w, h, w - t - 2, h) },
                    new[] { Shape.RoundRect(t, t * 0.85f, w - t * 1.9f, bh - t * 1.7f, 0, (bh - t * 1.7f) / 2, (bh - t * 1.7f) / 2, 0) });
            }
        }
        throw new ArgumentException($"no glyph for '{ch}'");
    }

    /// <summary>A flickering flame tongue standing on (x, y), leaning right as if the title is speeding left.</summary>
    internal static Shape Tongue(float x, float y, float w, float h, float lean)
    {
        // The lean moves the tip fully and the control points by 0.3 or 0.4 of it, so the tongue
        // bends while its base stays centred on x.
        return new Shape().MoveTo(x - w / 2, y)
            .CubicTo(x - w / 2, y - h * 0.45f, x - w * 0.05f + lean * 0.3f, y - h * 0.55f, x + lean, y - h)
            .CubicTo(x + w * 0.1f + lean * 0.4f, y - h * 0.55f, x + w / 2, y - h * 0.45f, x + w / 2, y)
            .Close();
    }

    private static void Paint(Painter c)
    {
        const string title = "LANEFIRE";
        var glyphs = title.Select(Letter).ToArray();
        // The eight widths sum to 468 and the seven gaps to 49, so total is 517 and x0 becomes
        // (600 - 517) / 2 - 12 = 29.5.
        float total = glyphs.Sum(g => g.Width) + Gap * (glyphs.Length - 1);
        const float scale = 1.0f;
        float baseline = 186;
        // shifted left because the slant pushes the tops (and the flames) to the right
        float x0 = (W - total * scale) / 2 - 12;
        float top = baseline - LetterH * scale;
        // Sideways shift per unit of height above the baseline: the letter tops, 120 higher, move
        // 24 to the right.
        const float slant = 0.2f;
        // slant around the baseline so the letters lean forward
        var italic = new Matrix3x2(1, 0, -slant, 1, slant * baseline, 0);

        var layer = c.Layer();
        // flames first, so the letters sit in front of them and one outline wraps both
        var rng = new Noise.Rng(2024);
        float x = x0;
        // Runs from y = -4 to 86, while the tongues stand on y = 84 with tips between 22 and 50,
        // so the tips stay in the yellow part of the ramp.
        var fire = new LinearGradient(0, top - 70, 0, top + 20, (0f, C("#fff6b0")), (0.35f, C("#ffd23a")), (0.75f, C("#ff7a1a")), (1f, C("#ff4a10")));
        layer.Transform = italic;
        foreach (var g in glyphs)
        {
            int n = g.Width > 40 ? 2 : 1;
            for (int i = 0; i < n; i++)
            {
                float fx = x + g.Width * (n == 1 ? 0.5f : 0.28f + 0.44f * i);
                float fh = rng.Range(34, 62);
                layer.Fill(Tongue(fx, top + 18, rng.Range(22, 30), fh, rng.Range(6, 16)), fire);
            }
            x += g.Width + Gap;
        }

        var letters = new Shape();
        // Both loops must start at x0 and advance alike, or the flames would drift off their
        // letters.
        x = x0;
        foreach (var g in glyphs)
        {
            var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(x, top);
            foreach (var s in g.Solids) letters.Add(s.Transformed(m).Normalized());
            // Reversed contours wind against the solids, so the counts cancel to zero and the
            // non-zero rule leaves a gap.
            foreach (var s in g.Holes) letters.Add(s.Transformed(m).Normalized().Reversed());
            x += g.Width + Gap;
        }
        var body = new LinearGradient(0, top, 0, baseline,
            (0f, C("#fff3a0")), (0.3f, C("#ffc21a")), (0.62f, C("#ff6a1a")), (1f, C("#d81e1a")));
        layer.Fill(letters, body);
        // bevel: bright upper lip, darker lower edge inside each letter
        var inner = new Painter(W, H, c.Density) { Transform = italic };
        inner.Fill(letters, Color.White);
        // Erasing the same shape 7 units lower leaves a thin strip along the upper edges.
        inner.Fill(letters.Translated(0, 7), Color.White, Blend.Erase);
        // Draw copies pixels and ignores Transform, which is why the helper canvas carries the
        // slant itself. Atop keeps the strip within paint already on the layer.
        layer.Draw(inner, opacity: 0.45f, blend: Blend.Atop);
        var lower = new Painter(W, H, c.Density) { Transform = italic };
        lower.Fill(letters, C("#8a0a10"));
        // The mirror of the strip above: erasing 6 units higher leaves the lower edges.
        lower.Fill(letters.Translated(0, -6), Color.White, Blend.Erase);
        layer.Draw(lower, opacity: 0.55f, blend: Blend.Atop);
        layer.Transform = Matrix3x2.Identity;

        // two-tone outline and a chunky extrusion underneath
        layer.Outline(3f, C("#7a1008"));
        // This outline grows from the silhouette the first one widened, so together they reach
        // about 7.5 units, dark red inside and ink outside.
        layer.Outline(4.5f, Ink);
        var extrude = layer.Clone();
        c.Draw(extrude, 0, 8, 1f);
        // Recolours the lowered copy to flat ink. It has to happen before the real layer is drawn,
        // or the title itself would turn to ink.
        c.FillAll(A(Ink, 1f), Blend.Atop);
        c.Draw(layer);
        c.DropShadow(3, 6, 4, A(Color.Black, 0.45f));

        // sparkle on the first letter
        c.Fill(Shape.Star(x0 + 12, top + 12, 12, 2.5f, 4, 0), A(Color.White, 0.95f));
    }
}
