using Lanefire.Engine;
using Lanefire.Engine.RaylibBackend;

namespace Lanefire.Platform;

/// <summary>The real window: the only place the game names the window back end.</summary>
public static class WindowBackend
{
    /// <summary>The play area's shapes: from a tall phone (9:19.5) to a tablet (3:4).</summary>
    public const float TallestAspect = 9f / 19.5f, WidestAspect = 3f / 4f;

    public static IBackend Create(GameOptions options)
    {
        string fonts = Path.Combine(Resources.AssetRoot, "fonts");
        return new RaylibBackend(new RaylibBackendOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "Lanefire",
            HeavyFontPath = Path.Combine(fonts, "Lato-Black.ttf"),
            BoldFontPath = Path.Combine(fonts, "Lato-Bold.ttf"),
            TallestAspect = TallestAspect,
            WidestAspect = WidestAspect,
            // The window opens where the player left it, unless a size was asked for.
            PlacementPath = options.InMemory ? null : Path.Combine(Path.GetFullPath(options.DataDir ?? GameOptions.DefaultDataDir()), "window.json"),
            RestorePlacement = !options.SizeGiven,
            Icon = () => Lanefire.Art.AppIcon.Paint(64),
            Scale = options.Scale,
        });
    }

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string DisplayProblem() => DisplayProbe.Problem();
}
