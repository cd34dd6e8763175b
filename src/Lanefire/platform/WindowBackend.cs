using Lanefire.Engine;
using Lanefire.Engine.RaylibBackend;

namespace Lanefire.Platform;

/// <summary>The real window: the only place the game names the window back end.</summary>
public static class WindowBackend
{
    public static IBackend Create(GameOptions options) => new RaylibBackend(new RaylibBackendOptions
    {
        Width = options.Width,
        Height = options.Height,
        // The window opens where the player left it, unless a size was asked for.
        PlacementPath = options.InMemory ? null : Path.Combine(Path.GetFullPath(options.DataDir ?? GameOptions.DefaultDataDir()), "window.json"),
        RestorePlacement = !options.SizeGiven,
    });

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string DisplayProblem() => DisplayProbe.Problem();
}
