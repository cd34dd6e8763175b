using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// Dialogs that must be answered before anything else (the quit question, and the login panel or a
// house ad when those subsystems put theirs here) live on one layer drawn above the tour and every
// other panel, so nothing can ever cover the buttons that answer them.
public partial class UIHandler
{
    /// <summary>The canvas layer above the tour: a dialog shown under it is always on top and answerable.</summary>
    public Transform modalLayer;

    /// <summary>A dialog of the modal layer is up: the road and the countdowns wait for its answer.</summary>
    public bool IsModalShown
    {
        get
        {
            if (quitConfirmationPanel != null && quitConfirmationPanel.ActiveSelf) return true;
            if (modalLayer == null) return false;
            for (int i = 0; i < modalLayer.childCount; i++)
                if (modalLayer.GetChild(i).gameObject.ActiveSelf) return true;
            return false;
        }
    }

    /// <summary>
    /// Puts an overlay that has just opened above the overlays already shown on the canvas (but
    /// under the tour and the modal layer), so what opened last is what is on top and can be answered.
    /// </summary>
    private void RaiseOverShownOverlays(GameObject panel)
    {
        var t = panel.transform;
        var canvas = t.parent;
        if (canvas == null) return;
        int ceiling = learderboardsPanelDummy != null && learderboardsPanelDummy.transform.parent == canvas
            ? learderboardsPanelDummy.transform.GetSiblingIndex() : canvas.childCount;
        int me = t.GetSiblingIndex(), top = -1;
        for (int i = me + 1; i < ceiling; i++)
            if (canvas.GetChild(i).gameObject.ActiveSelf) top = i;
        if (top > me) t.SetSiblingIndex(top);
    }

    /// <summary>
    /// Menus answer the keys and the pad through the focus ring (Enter or Space on the main menu
    /// presses PLAY because PLAY has focus there); on the road the same keys steer and fire, so the
    /// ring rests while the car is driven or waits for its first key, unless a dialog is up or the
    /// boosters are offered (the ring chooses one, or the start line, before the car moves).
    /// </summary>
    private void FocusTick()
    {
        var mode = PlayerHandler.gamePlayMode;
        bool choosing = mode == GamePlayMode.Idel && startUpPanel != null && startUpPanel.ActiveInHierarchy;
        bool driving = gamePlay != null && gamePlay.ActiveSelf && !choosing && mode is GamePlayMode.Idel or GamePlayMode.Play or GamePlayMode.Attack;
        var focus = World.Current.UI.Focus;
        focus.Suspended = driving && !IsModalShown;
        // In a run Space and the pad's A fire: a press meant for the car must not answer "quit?" with yes.
        bool inRun = mode is GamePlayMode.Play or GamePlayMode.Attack or GamePlayMode.Pause;
        focus.FireKeysPress = !(inRun && quitConfirmationPanel != null && quitConfirmationPanel.ActiveSelf);
    }

    /// <summary>The desktop's keys for the run: P (or a gamepad's Start) pauses, and resumes a paused run.</summary>
    private void RunKeysTick()
    {
        if (Recorder.Replaying) { Recorder.ReplayKeys(back: false); return; }
        if (!Input.PausePressed || IsModalShown) return;
        var mode = PlayerHandler.gamePlayMode;
        Recorder.NextPhase = RunPhase.Key;
        if (mode == GamePlayMode.Play || mode == GamePlayMode.Attack) PauseButton();
        else if (mode == GamePlayMode.Pause && pausedPanel.ActiveSelf && PauseButtons.ActiveSelf) PausePanelPlayButton();
        Recorder.NextPhase = RunPhase.Click;
    }
}
