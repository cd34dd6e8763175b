using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Art;

/// <summary>The house look shared by every sprite: ink colour, outline weight, shadow, shading helpers.</summary>
internal static class Style
{
    public static readonly Color Ink = Color.Hex("#1a1424");
    public const float InkWidth = 2.5f;
    public static readonly Color ShadowColor = new(0.02f, 0.0f, 0.06f, 0.38f);

    public static readonly Color GlassTint = Color.Hex("#223554");
    public static readonly Color GlassShine = Color.Hex("#5b88b8");
    public static readonly Color Tyre = Color.Hex("#23222a");
    public static readonly Color Metal = Color.Hex("#8d97a6");
    public static readonly Color MetalLight = Color.Hex("#d5dde8");
    public static readonly Color MetalDark = Color.Hex("#4a5262");
    public static readonly Color Headlight = Color.Hex("#fff6c8");
    public static readonly Color Taillight = Color.Hex("#ff3b3b");

    public static Color C(string hex) => Color.Hex(hex);
    public static Color A(Color c, float a) => c.WithAlpha(a);
    /// <summary>
    /// White takes on the alpha of c before blending, so only the colour moves and a translucent
    /// input stays as translucent. Darken does the same with black.
    /// </summary>
    public static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White.WithAlpha(c.a), t);
    public static Color Darken(Color c, float t) => Color.Lerp(c, Color.Black.WithAlpha(c.a), t);

    /// <summary>Outer ink line around the whole silhouette, then the baked drop shadow.</summary>
    public static void Finish(Painter c, float outline = InkWidth, float shadowScale = 1f)
    {
        // The outline goes first so that the shadow is made from a silhouette that already
        // includes the ink. Passing 0 for either argument skips that step.
        if (outline > 0) c.Outline(outline, Ink);
        if (shadowScale > 0) c.DropShadow(2.2f * shadowScale, 3.2f * shadowScale, 2f * shadowScale, ShadowColor);
    }

    /// <summary>A sprite painted in code, at whatever density the screen draws it (its size stays the design's).</summary>
    public static Sprite Make(string path, int w, int h, Action<Painter> paint, bool paintWhenShown = false) =>
        new(path, w, h, 100f, density =>
        {
            var c = new Painter(w, h, density);
            paint(c);
            return c.ToImage();
        }) { PaintWhenShown = paintWhenShown };

    /// <summary>Standard glossy ball shading for round badges: light cap top-left, darker rim.</summary>
    public static Brush Ball(float cx, float cy, float r, Color baseColor) =>
        new RadialGradient(cx - r * 0.35f, cy - r * 0.4f, r * 1.45f, r * 1.45f,
            (0f, Lighten(baseColor, 0.55f)), (0.35f, Lighten(baseColor, 0.1f)), (0.75f, baseColor), (1f, Darken(baseColor, 0.45f)));

    /// <summary>The curved white reflection on top of a glossy round badge.</summary>
    public static void GlossCap(Painter c, float cx, float cy, float r, float alpha = 0.55f)
    {
        // The cap spans from 0.85 r to 0.05 r above the centre, the same range as the gradient
        // below, so the white has faded out by its lower edge. For r = 10 that is 8.5 px down to
        // 0.5 px above centre.
        var cap = Shape.Ellipse(cx - r * 0.08f, cy - r * 0.45f, r * 0.7f, r * 0.4f);
        c.Fill(cap, new LinearGradient(0, cy - r * 0.85f, 0, cy - r * 0.05f, A(Color.White, alpha), A(Color.White, 0)));
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
