using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// Entering and leaving a run, and the quit question on the back key.
public partial class UIHandler
{
    public int saveMeCounter;
    public UIText reviveCostText;

    /// <summary>The main menu's play button.</summary>
    public void GoButton()
    {
        Log.Write(nameof(GoButton));
        EnterRun();
    }

    /// <summary>Shows the play field; the first touch (or a booster) then starts the run.</summary>
    public void EnterRun()
    {
        DisableAllPanel();
        gamePlay.SetActive(true);
        if (ProfileStore.ReadInt("HelpScreen") < 6 || startUpPanel == null) help1Panel.SetActive(true);
        else startUpPanel.SetActive(true);
    }

    /// <summary>Hides every menu panel and shows the run's HUD.</summary>
    public void DisableStartUpPanel()
    {
        DisableAllPanel();
        if (startUpPanel != null) startUpPanel.SetActive(false);
        help1Panel.SetActive(false);
        gamePlayPanel.SetActive(true);
    }

    public void SetReviveCostText(string text)
    {
        if (reviveCostText != null) reviveCostText.text = text;
    }

    private void BackKeyReleased()
    {
        Time.timeScale = 0;
        quitConfirmationPanel.SetActive(true);
    }

    public void QuitConfirmationPanelYesButton()
    {
        Log.Write(nameof(QuitConfirmationPanelYesButton));
        World.Current.Settings.Save();
        Application.Quit();
    }

    public void QuitConfirmationPanelNoButton()
    {
        Log.Write(nameof(QuitConfirmationPanelNoButton));
        quitConfirmationPanel.SetActive(false);
        if (PlayerHandler.gamePlayMode != GamePlayMode.Pause) Time.timeScale = 1;
    }
}
