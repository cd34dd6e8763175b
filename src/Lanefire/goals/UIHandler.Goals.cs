/*
 * Button handlers for the mission, achievement and daily challenge panels, plus a month-reset step
 * for start-up. Each open handler shows its panel and then calls TourMenuOpened; each Done handler
 * returns to the main menu and passes TourMenuClosed a number of its own. Skipping a mission set
 * takes two presses: the first writes the price on the confirmation, the second reads that text
 * back and charges it. Mission progress itself stays with MissionManager.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Goals;

namespace Lanefire.Shell;

// Missions, achievements, the daily challenge and the month reset, as the menu reaches them.
public partial class UIHandler
{
    /// <summary>Step 4 of the menu start-up.</summary>
    private void MonthCheck()
    {
        // The reset runs only when a DateTimeDiff sits on this same object; without one the step
        // does nothing.
        var diff = GetComponent<DateTimeDiff>();
        if (diff != null) diff.MonthResetHandle();
    }

    /// <summary>The skip confirmation is child 5 of the mission panel.</summary>
    public GameObject SkipMissionConfirmation =>
        missionPanel != null && missionPanel.transform.childCount > 5 ? missionPanel.transform.GetChild(5).gameObject : null;

    /// <summary>The price on the confirmation: child 0 of child 0 of child 0.</summary>
    private UIText SkipPriceText
    {
        get
        {
            var confirmation = SkipMissionConfirmation;
            return confirmation == null ? null : confirmation.transform.GetChild(0).GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();
        }
    }

    public void LeaderboardPanelMissionButton()
    {
        Log.Write(nameof(LeaderboardPanelMissionButton));
        // Drawing also runs the upgrade, car and level checks, so opening the panel can itself
        // complete a mission or the whole set.
        if (missionManager != null) missionManager.SetUpMissionPanelValue();
        OpenMenuPanel(missionPanel);
        TourMenuOpened();
        learderboardsPanelDummy.SetActive(false);
    }

    public void MissionPanelDoneButton()
    {
        Log.Write(nameof(MissionPanelDoneButton));
        ShowMainMenu();
        TourMenuClosed(2);
    }

    public void MissionPanelSkipButton()
    {
        Log.Write(nameof(MissionPanelSkipButton));
        var confirmation = SkipMissionConfirmation;
        if (confirmation != null)
        {
            confirmation.SetActive(true);
            // Priced from the set current at this press: set 7 writes 7000, set 25 writes 20000.
            SkipPriceText.text = MissionManager.SkipPrice(MissionManager.CurrentSet).ToString();
        }
    }

    public void MissionPanelSkipMissiionCloseButton()
    {
        Log.Write(nameof(MissionPanelSkipMissiionCloseButton));
        var confirmation = SkipMissionConfirmation;
        if (confirmation != null) confirmation.SetActive(false);
    }

    public void MissionPanelSkipPurchaseButton()
    {
        Log.Write(nameof(MissionPanelSkipPurchaseButton));
        var confirmation = SkipMissionConfirmation;
        // The price is read back from the confirmation; a text that is not a whole number buys nothing.
        if (confirmation != null && int.TryParse(SkipPriceText.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int price) && price >= 0)
        {
            int coins = ProfileKeys.Coins.Read();
            // An exact balance is enough: 7000 coins at a price of 7000 leaves 0.
            if (coins < price)
            {
                if (buyCoinsPanel != null) buyCoinsPanel.SetActive(true);
            }
            else
            {
                ProfileKeys.Coins.Write(coins - price);
                SetTopBarValues();
                // SkipMission takes no coins itself, so the charge belongs here; it moves to the
                // next set and redraws the panel.
                if (missionManager != null) missionManager.SkipMission();
            }
        }
        // Closes whether the skip was bought or not, so another purchase goes through the skip
        // button, which writes the new set's price.
        if (confirmation != null) confirmation.SetActive(false);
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
