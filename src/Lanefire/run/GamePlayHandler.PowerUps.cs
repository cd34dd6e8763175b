using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Run;

/// <summary>The four timed power-ups, in the order the HUD shows their timers.</summary>
public enum PowerUpKind { DoubleShoot, DualScore, Magnet, Boost }

// Power-up timers and their effects on the run. Each switch-on schedules its own switch-off by
// name, so a second pick-up of the same power-up restarts its time. Scheduled calls run on game
// time, so the timers stand still while the game is paused.
public partial class GamePlayHandler
{
    public GameObject normalFrontWeapon;
    public GameObject doubleShootPowerUpsFrontWeapon;
    public GameObject dualScoreIndicatorObj;
    public int scoreMultiplier = 1;
    public GameObject magnetPowerUpsIndicator;
    public GameObject boostIndicatorObj;
    public bool isBoostPowerUps;

    public const int KindCount = 4;

    // Game time at which each timed power-up ends, and how long it was given, for the HUD timers.
    private readonly float[] powerUpEnds = new float[KindCount];
    private readonly float[] powerUpDurations = new float[KindCount];
    private readonly bool[] powerUpOn = new bool[KindCount];

    /// <summary>Seconds of game time a power-up lasts at its current upgrade level.</summary>
    public static float PowerUpDuration(ProfileInt level) => level.Read() * 5 + 5;

    public bool IsOn(PowerUpKind kind) => powerUpOn[(int)kind];

    /// <summary>The share of the power-up's time still left, 1 at pick-up, 0 when it is off.</summary>
    public float RemainingShare(PowerUpKind kind)
    {
        int i = (int)kind;
        if (!powerUpOn[i] || powerUpDurations[i] <= 0) return 0f;
        return Math.Clamp((powerUpEnds[i] - Time.time) / powerUpDurations[i], 0f, 1f);
    }

    private float Start(PowerUpKind kind, ProfileInt level)
    {
        int i = (int)kind;
        float duration = PowerUpDuration(level);
        powerUpOn[i] = true;
        powerUpDurations[i] = duration;
        powerUpEnds[i] = Time.time + duration;
        return duration;
    }

    private void Stop(PowerUpKind kind) => powerUpOn[(int)kind] = false;

    public void EnableDoubleShootPowerUpsFront()
    {
        SetShown(normalFrontWeapon, false);
        SetShown(doubleShootPowerUpsFrontWeapon, true);
        float duration = Start(PowerUpKind.DoubleShoot, ProfileKeys.DoubleShotLevel);
        CancelInvoke(nameof(DisableDoubleShootPowerUpsFront));
        Invoke(nameof(DisableDoubleShootPowerUpsFront), duration);
    }

    public void DisableDoubleShootPowerUpsFront()
    {
        SetShown(normalFrontWeapon, true);
        SetShown(doubleShootPowerUpsFrontWeapon, false);
        Stop(PowerUpKind.DoubleShoot);
    }

    public void EnableDualScorePowerUps()
    {
        SetShown(dualScoreIndicatorObj, true);
        scoreMultiplier = 2;
        float duration = Start(PowerUpKind.DualScore, ProfileKeys.ScoreMultiplierLevel);
        CancelInvoke(nameof(DisableDualScorePowerUps));
        Invoke(nameof(DisableDualScorePowerUps), duration);
    }

    public void DisableDualScorePowerUps()
    {
        scoreMultiplier = 1;
        SetShown(dualScoreIndicatorObj, false);
        Stop(PowerUpKind.DualScore);
    }

    public void EnableMagnetPowerUps()
    {
        SetShown(magnetPowerUpsIndicator, true);
        float duration = Start(PowerUpKind.Magnet, ProfileKeys.MagnetLevel);
        CancelInvoke(nameof(DisableMagnetPowerUps));
        Invoke(nameof(DisableMagnetPowerUps), duration);
    }

    public void DisableMagnetPowerUps()
    {
        SetShown(magnetPowerUpsIndicator, false);
        Stop(PowerUpKind.Magnet);
    }

    /// <summary>Boost never stacks: a second boost first undoes the first one's doubling.</summary>
    public void EnableDBoostPowerUps()
    {
        if (isBoostPowerUps) DisableBoostPowerUps();
        SetShown(boostIndicatorObj, true);
        isBoostPowerUps = true;
        UIHandler.speedFactor *= 2f;
        float duration = Start(PowerUpKind.Boost, ProfileKeys.BoostLevel);
        CancelInvoke(nameof(DisableBoostPowerUps));
        Invoke(nameof(DisableBoostPowerUps), duration);
    }

    public void DisableBoostPowerUps()
    {
        if (isBoostPowerUps) UIHandler.speedFactor *= 0.5f;
        isBoostPowerUps = false;
        SetShown(boostIndicatorObj, false);
        Stop(PowerUpKind.Boost);
    }

    /// <summary>Every timed power-up ends at once (the car was destroyed, or the run was left).</summary>
    public void ResetPowerUps()
    {
        CancelInvoke(nameof(DisableDoubleShootPowerUpsFront));
        CancelInvoke(nameof(DisableDualScorePowerUps));
        CancelInvoke(nameof(DisableMagnetPowerUps));
        CancelInvoke(nameof(DisableBoostPowerUps));
        DisableDoubleShootPowerUpsFront();
        DisableDualScorePowerUps();
        DisableMagnetPowerUps();
        DisableBoostPowerUps();
    }

    // Scheduled calls keep running while the play field is hidden: a run left from the pause menu
    // must not carry a pending boost switch-off into the menu, where it would halve the reset
    // speed factor of the next run.
    protected override void OnDisable() => ResetPowerUps();

    private static void SetShown(GameObject go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }
}
