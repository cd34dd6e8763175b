using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// Entering and leaving a run, and the quit question on the back key.
public partial class UIHandler
{
    /// <summary>Deaths in this run (the menu start-up puts it back to 0).</summary>
    public int saveMeCounter;

    /// <summary>The main menu's play button: spends a key through the key animation, then the road.</summary>
    public void GoButton()
    {
        Log.Write(nameof(GoButton));
        if (IsKeyAnimationRunning) return;
        if (ProfileKeys.Keys.Read() <= 0)
        {
            PlaySound("error");
            return;
        }
        int car = ProfileKeys.CarSelected.Read();
        if (ProfileKeys.CarUnlocked(car).Read() != "yes") ProfileKeys.CarSelected.Write(1);

        keyAnimaionPanel.SetActive(true);
        CancelInvoke(nameof(KeyAnimaion));
        InvokeRepeating(nameof(KeyAnimaion), 0f, 0.01f);
        isBronzePlay = !IsFriendsLeaderboardShown();
        StartUpPanelFillValue();
    }

    /// <summary>The run has started (first touch or a booster): the menus go, the run's HUD comes.</summary>
    public void DisableStartUpPanel()
    {
        DisableAllPanel();
        if (commonPanel.transform.childCount > 0) commonPanel.transform.GetChild(0).gameObject.SetActive(true);
        if (startUpPanel != null) startUpPanel.SetActive(false);
        help1Panel.SetActive(false);
        // The top bar's buy panels can be open over the start-up panel; they belong to the menu.
        foreach (var p in new[] { buyKeysPanel, buyCoinsPanel, buyGemsPanel, keyDisplayPanelObj })
            if (p != null) p.SetActive(false);
        isStartUpButtonClick = false;
        startAsked = false;
        gamePlayPanel.SetActive(true);
        // The keys steer from the run's next step on: the ring rests before the step's keys reach it.
        FocusTick();
    }

    /// <summary>Back to the main menu from a run (pause menu or result screen); the start-up resets the run.</summary>
    private void LeaveRunToMenu()
    {
        gamePlay.SetActive(false);
        PlayerHandler.gamePlayMode = GamePlayMode.Idel;
        CancelInvoke(nameof(WaitForSaveMe));
        CancelInvoke(nameof(WaitForResult));
        CancelInvoke(nameof(ScoreFilllAnimation));
        // The tutorial's hints too: a first run ended without a steer leaves "DRAG TO STEER" up.
        foreach (var p in new[] { saveMePanelObject, bragPanel, help1Panel, help2Panel })
            if (p != null) p.SetActive(false);
        DisableAllPanel();
        commonPanel.SetActive(true);
        learderboardsPanel.SetActive(true);
        if (commonPanel.transform.childCount > 0) commonPanel.transform.GetChild(0).gameObject.SetActive(true);
        MenuStartUp();
    }

    /// <summary>The back key asks whether to quit; pressed again while asked, it is the answer No.</summary>
    private void BackKeyReleased()
    {
        if (quitConfirmationPanel.ActiveSelf) { QuitConfirmationPanelNoButton(); return; }
        Recorder.Event(RunEventKind.QuitAsked);
        Time.timeScale = 0;
        if (quitQuestionText != null) quitQuestionText.text = QuitQuestion(PlayerHandler.gamePlayMode);
        quitConfirmationPanel.SetActive(true);
    }

    /// <summary>The quit question's text, worded for where the player is.</summary>
    public UIText quitQuestionText;

    public static string QuitQuestion(GamePlayMode mode) => mode is GamePlayMode.Play or GamePlayMode.Attack or GamePlayMode.Pause
        ? "Quit the game now? This run will be lost."
        : "Do you really want to quit the game?";

    public void QuitConfirmationPanelYesButton()
    {
        Log.Write(nameof(QuitConfirmationPanelYesButton));
        World.Current.Settings.Save();
        Application.Quit();
    }

    public void QuitConfirmationPanelNoButton()
    {
        Log.Write(nameof(QuitConfirmationPanelNoButton));
        Recorder.Event(RunEventKind.QuitDeclined);
        quitConfirmationPanel.SetActive(false);
        if (PlayerHandler.gamePlayMode != GamePlayMode.Pause) Time.timeScale = 1;
    }
}
