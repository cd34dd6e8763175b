using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// The end of a run: the revive offer, then the result screen that tallies distance, kill score and
// bonus into the total and feeds the high score, the level track, the coins and the upload.
public partial class UIHandler
{
    public GameObject saveMePanelObject;
    public UIButton doneButton, bragButton;
    public int carScoreOffset;
    public float saveMeTimer;
    public UIText resultPanelTotalScoreText, resultPanelDistanceDynamicText, resultPanelKillScoreDynamicText,
        resultPanelBonusDynamicText, resultPanelDoubleCoinsText, resultPanelHighScoreDynamicText, resultPanelLevelText;
    public UISlider resultPanelLevelCompleteSlider;
    public GameObject levelCompleteIndicatorText;
    public int tempDistance, tempkillScore, tempBonus, tempTotalScore;
    /// <summary>Shown on the result screen when the run counted for the champion track.</summary>
    public GameObject resultPanelChampionTag;

    /// <summary>Up to this many revive offers in one run; the next death goes straight to the results.</summary>
    public const int MaxReviveOffers = 50;

    public static readonly Color HighScoreCountingColor = Color.White;
    public static readonly Color HighScoreFinalColor = Color.Hex("#ffc61a");

    // The run's three rows as the tally counts them, and the high score the run had to beat.
    private int tallyDistance, tallyKill, tallyBonus, highScoreBeforeRun;

    /// <summary>The revive cost text: its card's child 1 holds it first.</summary>
    private UIText ReviveCostText => saveMePanelObject.transform.GetChild(1).GetChild(1).GetChild(0).gameObject.GetComponent<UIText>();
    /// <summary>The revive countdown ring: its card's child 2.</summary>
    private UIImage ReviveCountdownImage => saveMePanelObject.transform.GetChild(1).GetChild(2).gameObject.GetComponent<UIImage>();

    /// <summary>The car is destroyed: after a second, a revive offer, or the results once the offers are used up.</summary>
    public void Result()
    {
        PlayerHandler.gamePlayMode = GamePlayMode.GameOver;
        saveMeCounter++;
        CancelInvoke(nameof(WaitForSaveMe));
        CancelInvoke(nameof(WaitForResult));
        if (saveMeCounter > MaxReviveOffers) Invoke(nameof(WaitForResult), 1f);
        else Invoke(nameof(WaitForSaveMe), 1f);
    }

    public void WaitForSaveMe()
    {
        saveMeTimer = 0;
        ReviveCountdownImage.fillAmount = 0;
        var cost = ReviveCostText;
        TryLeadingInt(cost.text, out int price);
        cost.color = ProfileKeys.Gems.Read() >= price ? Ui.TextLight : Ui.RedTop;
        saveMePanelObject.SetActive(true);
        PlaySound("countdown");
    }

    /// <summary>Frame tick: the offer runs out after two seconds of game time (it stands still while time is stopped).</summary>
    private void ReviveCountdownTick()
    {
        if (saveMePanelObject == null || !saveMePanelObject.ActiveSelf) return;
        saveMeTimer += 0.5f * Time.deltaTime;
        ReviveCountdownImage.fillAmount = Math.Min(saveMeTimer, 1f);
        if (saveMeTimer < 1f) return;
        saveMePanelObject.SetActive(false);
        saveMeTimer = 0;
        ReviveCountdownImage.fillAmount = 0;
        WaitForResult();
    }

    public void SaveMePanelSaveMeButton()
    {
        Log.Write(nameof(SaveMePanelSaveMeButton));
        if (!saveMePanelObject.ActiveSelf || PlayerHandler.gamePlayMode != GamePlayMode.GameOver) return;
        var costText = ReviveCostText;
        if (!TryLeadingInt(costText.text, out int cost)) return;
        int gems = ProfileKeys.Gems.Read();
        if (gems < cost)
        {
            PlaySound("error");
            return;
        }
        ProfileKeys.Gems.Write(gems - cost);
        SetTopBarValues();
        ShowCar(true);
        ClearRoadForRevive();
        saveMePanelObject.SetActive(false);
        saveMeTimer = 0;
        PlayerHandler.gamePlayMode = GamePlayMode.Play;
        SetHealth(1f);
        var col = playerHandler.GetComponent<Collider2D>();
        if (col != null) col.enabled = true;
        if (cost <= 4) costText.text = (cost + 2).ToString();
        RunStats.Revives++;
        Recorder.Event(RunEventKind.Revive, 0);
        PlaySound("purchase");
    }

    /// <summary>The spawner's activation reset clears every enemy off the road and restarts its schedules.</summary>
    private void ClearRoadForRevive()
    {
        if (mainEnemyGenerator != null) mainEnemyGenerator.ActivationReset();
    }

    /// <summary>The revive price before the next offer (the menu start-up puts it back to 1).</summary>
    public int ReviveCost => saveMePanelObject != null && TryLeadingInt(ReviveCostText.text, out int c) ? c : 0;

    public void SetReviveCostText(string text)
    {
        if (saveMePanelObject != null) ReviveCostText.text = text;
    }

    /// <summary>Opens the result screen: the car's multiplier, the high score, the coins, then the tally.</summary>
    public void WaitForResult()
    {
        doneButton.interactable = false;
        bragButton.interactable = false;

        carScoreOffset = CarScoreOffsetFor(scoreInt, CarScoreMultiplier());
        scoreInt += carScoreOffset;

        highScoreBeforeRun = ProfileKeys.HighScore.Read();
        resultPanelHighScoreDynamicText.text = highScoreBeforeRun.ToString();
        if (highScoreBeforeRun < scoreInt) ProfileKeys.HighScore.Write(scoreInt);

        ProfileKeys.Coins.Write(ProfileKeys.Coins.Read() + coinInt);

        DisableAllPanel();
        gamePlayPanel.SetActive(true);
        resultsPanel.SetActive(true);
        SetValueOfResultPanel();
    }

    /// <summary>
    /// Points the car's multiplier adds to a score: trunc(score × multiplier) − score. The
    /// multipliers are whole tenths (1.0 to 1.9), so this is done in tenths to keep float rounding
    /// from costing a point (1000 × 1.3f is 1299.99…).
    /// </summary>
    public static int CarScoreOffsetFor(int score, float multiplier)
    {
        long tenths = (long)Math.Round(multiplier * 10.0);
        return (int)(score * tenths / 10 - score);
    }

    /// <summary>The bonus for killing a lot on a short drive: trunc((K / 70) × (K / D)), none without distance.</summary>
    public static int KillBonus(int distance, int killPoints)
    {
        if (distance == 0) return 0;
        float b = killPoints / 70f * (killPoints / (float)distance);
        if (!(b > 0)) return 0;
        return b >= int.MaxValue / 4f ? int.MaxValue / 4 : (int)b;
    }

    public void SetValueOfResultPanel()
    {
        tempDistance = tempkillScore = tempBonus = tempTotalScore = 0;
        tempIncementer = 1;
        CancelInvoke(nameof(ScoreFilllAnimation));
        SetTopBarValues();
        resultPanelTotalScoreText.text = "0";

        int d = scoreInt - killScore - carScoreOffset;
        tallyDistance = tempDistance = d;
        resultPanelDistanceDynamicText.text = "0m";
        int k = killScore;
        tallyKill = tempkillScore = k;
        resultPanelKillScoreDynamicText.text = "0";
        int b = KillBonus(d, k);
        tallyBonus = tempBonus = b;
        resultPanelBonusDynamicText.text = "0";

        resultPanelDoubleCoinsText.text = coinInt.ToString();
        resultPanelHighScoreDynamicText.color = HighScoreCountingColor;

        var track = LevelTrack.For(isBronzePlay);
        resultPanelLevelCompleteSlider.minValue = 0;
        resultPanelLevelCompleteSlider.maxValue = track.TargetScore;
        resultPanelLevelCompleteSlider.SetValueWithoutNotify(track.ClearScore);
        resultPanelLevelText.text = "Level " + track.Level;
        if (resultPanelChampionTag != null) resultPanelChampionTag.SetActive(isBronzePlay);
        levelCompleteIndicatorText.SetActive(false);

        if (ProfileKeys.HighScore.Read() < d + k + b) ProfileKeys.HighScore.Write(d + k + b);
        InvokeRepeating(nameof(ScoreFilllAnimation), 0f, 0.1f);
    }

    /// <summary>One step of the count-up: distance, then kill score, then bonus, each in growing steps (3, 9, 27 …).</summary>
    public void ScoreFilllAnimation()
    {
        var track = LevelTrack.For(isBronzePlay);
        int c = track.ClearScore;

        if (tempDistance != -1)
        {
            if (TallyStep(tallyDistance))
            {
                tempTotalScore = tallyDistance;
                ShowTallyTotal(c, tempTotalScore);
                resultPanelDistanceDynamicText.SetText($"{tallyDistance}m");
                tempDistance = -1;
                tempIncementer = 1;
            }
            else
            {
                ShowTallyTotal(c, tempTotalScore);
                resultPanelDistanceDynamicText.SetText($"{tempIncementer}m");
            }
            PlaySound("tally");
            return;
        }

        if (tempkillScore != -1)
        {
            if (TallyStep(tallyKill))
            {
                tempTotalScore = tallyDistance + tallyKill;
                ShowTallyTotal(c, tempTotalScore);
                resultPanelKillScoreDynamicText.SetText($"{tallyKill}");
                tempkillScore = -1;
                tempIncementer = 1;
            }
            else
            {
                ShowTallyTotal(c, tempTotalScore);
                resultPanelKillScoreDynamicText.SetText($"{tempIncementer}");
            }
            PlaySound("tally");
            return;
        }

        if (tempBonus != -1)
        {
            if (TallyStep(tallyBonus)) FinishTally(track, c);
            else
            {
                ShowTallyTotal(c, tempTotalScore);
                resultPanelBonusDynamicText.SetText($"{tempIncementer}");
                PlaySound("tally");
            }
        }
    }

    /// <summary>Grows the step threefold and adds it to the running total; true once the step reaches the row's value.</summary>
    private bool TallyStep(int rowValue)
    {
        // Past a third of the int range another step would overflow; any row is reached by then.
        if (tempIncementer > int.MaxValue / 3) return true;
        tempIncementer *= 3;
        tempTotalScore = (int)Math.Min(int.MaxValue, (long)tempTotalScore + tempIncementer);
        return tempIncementer >= rowValue;
    }

    private void ShowTallyTotal(int clearScore, int total)
    {
        resultPanelTotalScoreText.SetText($"{total}"); // counts up several times a second
        resultPanelLevelCompleteSlider.SetValueWithoutNotify(clearScore + (float)total);
    }

    private void FinishTally(LevelTrack track, int c)
    {
        int total = tallyDistance + tallyKill + tallyBonus + carScoreOffset;
        tempTotalScore = total;
        ShowTallyTotal(c, total);
        resultPanelBonusDynamicText.SetText($"{tallyBonus}");
        resultPanelHighScoreDynamicText.color = HighScoreFinalColor;

        // The stored high score was already raised to the run's score when the screen opened, so
        // whether this run beat the best is judged against the best it started with.
        if (ProfileKeys.HighScore.Read() < total) ProfileKeys.HighScore.Write(total);
        Recorder.Finish(total, tallyDistance, best: total > highScoreBeforeRun && total >= ProfileKeys.HighScore.Read());
        if (total > highScoreBeforeRun && missionManager != null) missionManager.BeatHighScoreCheck();
        resultPanelHighScoreDynamicText.SetText($"{ProfileKeys.HighScore.Read()}");

        int target = track.TargetScore;
        long cleared = (long)c + total;
        track.ClearKey.Write((int)Math.Min(int.MaxValue, cleared));
        if (cleared >= target) LevelCleared(track, target);
        else PlaySound("tally");

        Lanefire.Goals.MissionManager.AddToAchievement(ProfileKeys.Globetrotter, tallyDistance);
        StartCoroutine(UpdateUser());

        tempIncementer = 1;
        tempBonus = -1;
        doneButton.interactable = true;
        bragButton.interactable = true;
        CancelInvoke(nameof(ScoreFilllAnimation));
        AfterRunAdCadence();
    }

    /// <summary>A level clear: 100 coins, a full key stock, a 5 % higher target; score beyond the target is not carried over.</summary>
    private void LevelCleared(LevelTrack track, int target)
    {
        levelCompleteIndicatorText.SetActive(true);
        ProfileKeys.Coins.Write(ProfileKeys.Coins.Read() + 100);
        topPopUpAnimationList.Add("Reward\nGet 100 Coins");
        if (ProfileKeys.Keys.ReadOr(0) < KeyRefreshmentFullStock)
        {
            ProfileKeys.Keys.Write(KeyRefreshmentFullStock);
            if (keyRefreshment != null) keyRefreshment.RefreshKeyInfo();
            topPopUpAnimationList.Add("Key Refreshed");
        }
        SetTopBarValues();
        track.TargetKey.Write(LevelTrack.NextTarget(target));
        track.ClearKey.Write(0);
        track.LevelKey.Write(track.Level + 1);
        // The screen names the level reached, beside its LEVEL UP.
        resultPanelLevelText.text = "Level " + track.Level;
        if (missionManager != null) missionManager.LevelCheck();
        PlaySound("level_up");
    }

    private const int KeyRefreshmentFullStock = Lanefire.Economy.KeyRefreshment.FullStock;

    /// <summary>True while the result screen is still counting.</summary>
    public bool IsTallyRunning => IsInvoking(nameof(ScoreFilllAnimation));

    public void ResultPanelDoneButton()
    {
        Log.Write(nameof(ResultPanelDoneButton));
        LeaveRunToMenu();
        if (postScoreInfoTextObj != null) postScoreInfoTextObj.SetActive(false);
    }
}
