/*
 * Supplies the run decisions that Decide and Drive call for: random steering, and counting a run
 * once its results are dismissed.
 */
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Platform;

// How the autopilot drives and finishes a run.
public sealed partial class Autopilot
{
    private partial bool DecideStartUp() => false;

    private partial float ChooseSteerTarget(PlayerHandler car) => rng.Range(-2.4f, 2.4f);

    private partial void DecideGameOver()
    {
        if (Shown(H.resultsPanel) && ClickUi(FindButton(H.resultsPanel, "DoneButton")))
        {
            NoteRunFinished();
            // ClickUi has just set cooldown to 4, so this must follow it.
            cooldown = 20;
        }
    }

    private partial void DecidePause() { }
}
