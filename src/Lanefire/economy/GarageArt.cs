using Lanefire.Art;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Economy;

/// <summary>
/// Sprites only the garage uses, painted in the house style: the turntable the car stands on and
/// the spotlight behind it.
/// </summary>
internal static class GarageArt
{
    public const string Turntable = "garage/turntable";
    public const string Spotlight = "garage/spotlight";

    public static void RegisterAll()
    {
        if (Resources.LoadSprite(Turntable) != null) return;
        Resources.Register(Make(Turntable, 360, 120, PaintTurntable));
        Resources.Register(Make(Spotlight, 200, 200, PaintSpotlight));
    }

    private static void PaintTurntable(Painter c)
    {
        float cx = 180, cy = 52;
        // Base skirt, then the deck with its rim light and lane stripes.
        c.Fill(Shape.Ellipse(cx, cy + 12, 172, 46), new LinearGradient(0, cy - 30, 0, cy + 58, C("#2a336e"), C("#0d1236")));
        c.Stroke(Shape.Ellipse(cx, cy + 12, 172, 46), 3f, Ink);
        var deck = Shape.Ellipse(cx, cy, 168, 42);
        c.Fill(deck, new RadialGradient(cx, cy - 8, 170, 46, (0f, C("#6f7fc8")), (0.6f, C("#3b4894")), (1f, C("#232b66"))));
        c.Stroke(deck, 3f, Ink);
        c.Stroke(Shape.Ellipse(cx, cy, 150, 34), 3f, A(C("#ffc61a"), 0.85f));
        c.Stroke(Shape.Ellipse(cx, cy, 110, 24), 2f, A(Color.White, 0.25f));
        for (int i = -3; i <= 3; i++)
            c.Line(cx + i * 34, cy - 30 + MathF.Abs(i) * 3, cx + i * 40, cy + 30 - MathF.Abs(i) * 3, 1.5f, new SolidBrush(A(Color.White, 0.12f)));
        c.Fill(Shape.Ellipse(cx - 40, cy - 18, 70, 10), A(Color.White, 0.18f));
        c.DropShadow(0, 6, 6, ShadowColor);
    }

    private static void PaintSpotlight(Painter c)
    {
        c.Fill(Shape.Circle(100, 100, 99), new RadialGradient(100, 100, 99,
            (0f, A(C("#fff3c0"), 0.55f)), (0.45f, A(C("#ffc61a"), 0.22f)), (1f, A(C("#ffc61a"), 0f))));
    }
}
