using Lanefire.Engine;

namespace Lanefire.Platform;

/// <summary>The real window: the only place the game names the window back end.</summary>
public static class WindowBackend
{
    public static IBackend Create(GameOptions options) => throw new NotSupportedException("window back end not built yet");
}
