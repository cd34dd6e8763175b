/*
 * Paints the enemy health bar in code and registers it as a sprite; Register must run before
 * CombatTemplates loads that path.
 */
using Lanefire.Art;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Combat;

/// <summary>The few sprites only the road's combat needs, painted in the house style.</summary>
internal static class CombatArt
{
    public const string HealthBar = "fx/health_bar";

    public static void Register()
    {
        // A sprite already at this path is kept, so repeat calls are harmless.
        if (Resources.LoadSprite(HealthBar) != null) return;
        Resources.Register(Make(HealthBar, 64, 12, PaintHealthBar));
    }

    private static void PaintHealthBar(Painter c)
    {
        var bar = Shape.RoundRect(2, 2, 60, 8, 4);
        // Gradient runs from y 2 to 10, the bar's top plus its height of 8.
        c.Fill(bar, new LinearGradient(0, 2, 0, 10, C("#b8ff6a"), C("#3fd03a"), C("#1f8a2a")));
        c.Fill(Shape.RoundRect(5, 3, 54, 2.5f, 1.2f), A(Color.White, 0.45f));
        c.Stroke(bar, 1.6f, Ink);
    }
}
