using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// The run's bookkeeping: score ticks, distance milestones, coins, health and the HUD that shows them.
public partial class UIHandler
{
    public UIText scoreText, coinText, highScoreCompareText, playerText, topPlayerText;
    public const string YouLead = "You lead";
    public UIImage playerHealthFillImage;
    public UIText playerHealthPercentage;
    public UIAnimator distanceIndicatorTextAnimator;
    public UIText distanceIndicatorText;
    public int distanceIndicatorCount;
    public int scoreWait;
    public readonly List<LeaderboardPlayer> leaderboardPlayerList = new();

    /// <summary>The car's health, 0..1, is the health bar's fill amount.</summary>
    public float PlayerHealth => playerHealthFillImage.fillAmount;

    private void SetHealth(float health)
    {
        playerHealthFillImage.fillAmount = Math.Clamp(health, 0f, 1f);
        playerHealthPercentage.SetText($"{HealthPercent}%");
    }

    // Damage and repair come in whole points, but 1 − 0.1 − 0.1 is 0.79999995 in floats: round to the
    // whole percent the hits add up to, so two 10-point hits from full read 80%, not 79%.
    private int HealthPercent => (int)MathF.Round(playerHealthFillImage.fillAmount * 100f);

    /// <summary>Every third physics tick of a run: one metre, a little more speed, and the rival line.</summary>
    private void ScoreTick()
    {
        var mode = PlayerHandler.gamePlayMode;
        if (mode != GamePlayMode.Play && mode != GamePlayMode.Attack) return;
        scoreWait++;
        if (scoreWait < 3) return;

        if (gamePlayHandler != null && gamePlayHandler.isPowerTimer)
        {
            speedFactor += 0.0005f;
            if (speedFactor > 2.25f) gamePlayHandler.isPowerTimer = false;
        }
        else speedFactor += 0.001f;

        scoreInt++;
        scoreText.SetText($"{scoreInt}");

        if (leaderboardPlayerList.Count == 0)
        {
            // Nobody (left) to chase: the box says so rather than naming the player as their own rival.
            topPlayerText.text = "";
            highScoreCompareText.text = "";
            playerText.text = YouLead;
        }
        else
        {
            var rival = leaderboardPlayerList[^1];
            topPlayerText.SetText($"{leaderboardPlayerList.Count}. {rival.name}");
            int gap = rival.score - scoreInt;
            highScoreCompareText.SetText($"{Math.Abs(gap)}");
            if (gap <= 0) leaderboardPlayerList.RemoveAt(leaderboardPlayerList.Count - 1);
        }
        scoreWait = 0;
    }

    /// <summary>A pop-up every 500 metres of distance (kill points do not count toward it).</summary>
    private void DistanceMilestoneTick()
    {
        if (scoreInt - killScore - 500 * distanceIndicatorCount < 500) return;
        distanceIndicatorCount++;
        distanceIndicatorText.SetText($"{500 * distanceIndicatorCount}m");
        distanceIndicatorTextAnimator.gameObject.SetActive(true);
        distanceIndicatorTextAnimator.Play("PopUpsTransparent");
    }

    public void IncreaseScore(int scoreIncreaseInt)
    {
        scoreInt += scoreIncreaseInt;
        killScore += scoreIncreaseInt;
        scoreText.SetText($"{scoreInt}");
    }

    public void IncreaseCoin(int scoreIncrementInt)
    {
        coinInt += scoreIncrementInt;
        coinText.SetText($"{coinInt}");
        missionManager?.CollectCoin(scoreIncrementInt);
    }

    public void DecreasePlayerHealth(int playerHealthDecrement)
    {
        SetHealth(playerHealthFillImage.fillAmount - playerHealthDecrement / 100f);
        var sound = gameObject.AddComponent<AudioSource>();
        Destroy(sound, 1f);
        if (HealthPercent <= 0)
        {
            sound.PlayOneShot(car_Destroy);
            playerHandler.DestroyEffect();
            var col = playerHandler.GetComponent<Collider2D>();
            if (col != null) col.enabled = false;
            ShowCar(false);
            gamePlayHandler?.ResetPowerUps();
            Result();
        }
        else sound.PlayOneShot(car_Hit);
    }

    public void IncreasePlayerHealth(int playerHealthDecrement)
    {
        float health = playerHealthFillImage.fillAmount + playerHealthDecrement / 100f;
        if ((int)MathF.Round(health * 100f) > 100) health = 1f;
        playerHealthFillImage.fillAmount = Math.Clamp(health, 0f, 1f);
        playerHealthPercentage.SetText($"{HealthPercent}%");
    }

    /// <summary>Better cars multiply the run's score: car n gives 1 + (n − 1) / 10.</summary>
    public float CarScoreMultiplier()
    {
        int car = ProfileKeys.CarSelected.Read();
        return car >= 2 && car <= 10 ? 1f + (car - 1) / 10f : 1f;
    }

    /// <summary>All the car's sprite renderers on or off together.</summary>
    // Reused: the car is hidden and shown at every crash, revive and run start.
    private readonly List<SpriteRenderer> carRenderers = new(16);

    public void ShowCar(bool visible)
    {
        playerHandler.gameObject.GetComponentsInChildren(true, carRenderers);
        foreach (var r in carRenderers) r.enabled = visible;
        carRenderers.Clear();
    }
}
