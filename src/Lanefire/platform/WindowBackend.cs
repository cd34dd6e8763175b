using Lanefire.Engine;
using Lanefire.Engine.RaylibBackend;

namespace Lanefire.Platform;

/// <summary>The real window: the only place the game names the window back end.</summary>
public static class WindowBackend
{
    public static IBackend Create(GameOptions options) => new RaylibBackend(options.Width, options.Height);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string DisplayProblem() => DisplayProbe.Problem();
}
