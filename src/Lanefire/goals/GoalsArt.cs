using Lanefire.Art;
using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>Sprites only the goal panels use, painted in the house style.</summary>
internal static class GoalsArt
{
    public const string StarOff = "goals/star_off";

    public static void Register()
    {
        if (Resources.LoadSprite(StarOff) == null) Resources.Register(EmptyStar());
    }

    /// <summary>A star not yet earned: the same shape as the gold one, in cool slate with a soft inner bevel.</summary>
    private static Sprite EmptyStar() => Style.Make(StarOff, 96, 96, c =>
    {
        var star = Shape.Star(48, 51, 42, 20, 5);
        c.Fill(star, new RadialGradient(40, 36, 50, Style.C("#8d99c4"), Style.C("#5a6696"), Style.C("#3a446e")));
        c.Fill(Shape.Star(48, 53, 30, 14, 5), Style.A(Style.C("#1c2458"), 0.35f));
        c.Fill(Shape.Polygon(48, 12, 53, 36, 44, 38), Style.A(Color.White, 0.3f));
        Style.Finish(c, 3f, 1.3f);
    });
}
