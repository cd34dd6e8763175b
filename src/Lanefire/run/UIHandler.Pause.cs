using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// Pausing a run and coming back through a 3-2-1 countdown. Game time is stopped while paused, so
// the countdown counts frames rather than seconds.
public partial class UIHandler
{
    /// <summary>Frames of the resume countdown, in steps of 0.03: a number changes when it passes 1 (every 34 frames).</summary>
    public float waitOffsetForPausePanel;
    /// <summary>The pause card's line with the run's score and distance so far.</summary>
    public UIText pausedRunInfoText;

    public const float PauseWaitStep = 0.03f;

    private GameObject PauseCountdown => pausedPanel.transform.GetChild(0).gameObject;
    private GameObject PauseButtons => pausedPanel.transform.GetChild(1).gameObject;
    private UIText PauseCountdownText => PauseCountdown.GetComponent<UIText>();

    public void PauseButton()
    {
        Log.Write(nameof(PauseButton));
        PauseRun();
    }

    private void PauseRun()
    {
        if (PlayerHandler.gamePlayMode == GamePlayMode.GameOver) return;
        Recorder.Event(RunEventKind.Pause);
        PlayerHandler.gamePlayMode = GamePlayMode.Pause;
        Time.timeScale = 0;
        if (pausedRunInfoText != null)
            pausedRunInfoText.text = "Score " + scoreInt + "     " + (scoreInt - killScore) + " m";
        pausedPanel.SetActive(true);
        RaiseOverShownOverlays(pausedPanel);
    }

    /// <summary>The window losing focus (or the app going to the background) pauses a run in progress.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        var mode = PlayerHandler.gamePlayMode;
        if (mode != GamePlayMode.Play && mode != GamePlayMode.Attack) return;
        // Between steps: the record puts it before the next one.
        Recorder.NextPhase = RunPhase.Focus;
        PauseRun();
        Recorder.NextPhase = RunPhase.Click;
    }

    public void PausePanelPlayButton()
    {
        Log.Write(nameof(PausePanelPlayButton));
        Recorder.Event(RunEventKind.Resume);
        PauseCountdownText.text = "3";
        waitOffsetForPausePanel = 0;
        PauseCountdown.SetActive(true);
        PauseButtons.SetActive(false);
        PlaySound("countdown");
    }

    /// <summary>Frame tick: runs the resume countdown while it is shown.</summary>
    private void ResumeCountdownTick()
    {
        if (pausedPanel == null || !pausedPanel.ActiveSelf || !PauseCountdown.ActiveSelf) return;
        // The countdown waits while a question is up, as game time does.
        if (IsModalShown) return;
        waitOffsetForPausePanel += PauseWaitStep;
        if (waitOffsetForPausePanel > 1f) ChangePauseWaitText();
    }

    public void ChangePauseWaitText()
    {
        waitOffsetForPausePanel = 0;
        var text = PauseCountdownText;
        switch (text.text)
        {
            case "3": text.text = "2"; PlaySound("countdown"); return;
            case "2": text.text = "1"; PlaySound("countdown"); return;
            case "1": text.text = "GO"; PlaySound("go"); return;
        }
        PlayerHandler.gamePlayMode = GamePlayMode.Play;
        Time.timeScale = 1;
        text.text = "3";
        PauseCountdown.SetActive(false);
        PauseButtons.SetActive(true);
        pausedPanel.SetActive(false);
    }

    /// <summary>Leaves the run for the menu: no coins are banked and the high score stays as it was.</summary>
    public void PausePanelMainMunuButton()
    {
        Log.Write(nameof(PausePanelMainMunuButton));
        Recorder.Abandon();
        LeaveRunToMenu();
    }
}
