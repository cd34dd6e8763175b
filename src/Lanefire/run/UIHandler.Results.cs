using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// The end of a run: the car is gone, the result screen shows, and its done button goes back to the menu.
public partial class UIHandler
{
    public UIText resultScoreText, resultDistanceText, resultKillScoreText, resultCoinsText;

    public void Result()
    {
        PlayerHandler.gamePlayMode = GamePlayMode.GameOver;
        gamePlayPanel.SetActive(false);
        resultScoreText.text = scoreInt.ToString();
        resultDistanceText.text = (scoreInt - killScore) + "m";
        resultKillScoreText.text = killScore.ToString();
        resultCoinsText.text = coinInt.ToString();
        resultsPanel.SetActive(true);
    }

    public void ResultPanelDoneButton()
    {
        Log.Write(nameof(ResultPanelDoneButton));
        LeaveRunToMenu();
    }

    private void LeaveRunToMenu()
    {
        PlayerHandler.gamePlayMode = GamePlayMode.Idel;
        gamePlay.SetActive(false);
        ShowMainMenu();
        MenuStartUp();
    }

    private void ResumeCountdownTick() { }
    private void ReviveCountdownTick() { }
}
