using Lanefire.Engine;

namespace Lanefire.Shell;

// Missions, achievements, the daily challenge and the month reset, as the menu reaches them.
public partial class UIHandler
{
    private void MonthCheck() { }

    public void LeaderboardPanelMissionButton()
    {
        Log.Write(nameof(LeaderboardPanelMissionButton));
        OpenMenuPanel(missionPanel);
        TourMenuOpened();
    }

    public void MissionPanelDoneButton()
    {
        Log.Write(nameof(MissionPanelDoneButton));
        ShowMainMenu();
        TourMenuClosed(2);
    }

    public void LeaderboardPanelAchievementsButton()
    {
        Log.Write(nameof(LeaderboardPanelAchievementsButton));
        OpenMenuPanel(achievementsPanel);
        TourMenuOpened();
    }

    public void AchievementsPanelDoneButton()
    {
        Log.Write(nameof(AchievementsPanelDoneButton));
        ShowMainMenu();
        TourMenuClosed(3);
    }

    public void LeaderboardPanelDailyChallengeButton()
    {
        Log.Write(nameof(LeaderboardPanelDailyChallengeButton));
        OpenMenuPanel(dailyChallengePanel);
        TourMenuOpened();
    }

    public void DailyChallengePanelDoneButton()
    {
        Log.Write(nameof(DailyChallengePanelDoneButton));
        ShowMainMenu();
        TourMenuClosed(1);
    }
}
