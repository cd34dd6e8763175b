using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Platform;

// How the autopilot starts a run, ends it, and spends between runs.
public sealed partial class Autopilot
{
    private partial bool DecideStartUp() => false;

    private partial void DecideGameOver()
    {
        if (Shown(H.resultsPanel) && ClickUi(FindButton(H.resultsPanel, "DoneButton")))
        {
            NoteRunFinished();
            cooldown = 20;
        }
    }

    private partial void DecidePause() { }

    /// <summary>Between runs, on the main menu: true when it did something (false lets it press play).</summary>
    private partial bool DecideMenuEconomy() => false;
}
