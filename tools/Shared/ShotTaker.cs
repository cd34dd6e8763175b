using Lanefire.App;

namespace Lanefire.Tools;

/// <summary>Steps a session's window and saves what it shows, for the tools that review the look.</summary>
internal sealed class ShotTaker(GameSession session, string outDir)
{
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) session.Host.Frame();
    }

    /// <summary>Lets the screen settle for half a second, saves it as NAME.png and says its name.</summary>
    public void Shot(string name)
    {
        Frames(30);
        session.World.ScreenshotHandler?.Invoke(Path.Combine(outDir, name + ".png"));
        Frames(2);
        Console.WriteLine(name);
    }
}
