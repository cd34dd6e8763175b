/*
 * Checks how long power-ups last, what they change and how they are undone. Most tests call the
 * Enable methods on the handler directly and then advance the host to just before and just after
 * the expected end. Speed factor, time scale and play mode are static, so they are shared beyond a
 * single kit. Tests that only Enter, without Start, keep the run from scoring while they measure.
 */
using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Run;

public class PowerUpTests
{
    /// <summary>
    /// With level 2 the magnet lasts about 15 seconds of game time: 5 + 9.8 = 14.8 is still on and
    /// 15.2 is off. The 10 seconds at time scale 0 must not count.
    /// </summary>
    [Fact]
    public void MagnetTimerStandsStillThroughAPause()
    {
        using var k = new RunKit(_ => ProfileStore.WriteInt("Magnet_Upgrade", 2)).Enter().Start();
        k.Handler.EnableMagnetPowerUps();
        k.S.Host.Advance(5);
        Time.timeScale = 0;
        k.S.Host.Advance(10);
        Assert.True(k.Handler.magnetPowerUpsIndicator.ActiveSelf);
        Time.timeScale = 1;
        k.S.Host.Advance(9.8);
        Assert.True(k.Handler.magnetPowerUpsIndicator.ActiveSelf);
        k.S.Host.Advance(0.4);
        Assert.False(k.Handler.magnetPowerUpsIndicator.ActiveSelf);
    }

    /// <summary>
    /// The timer runs about 5 seconds. Picked up again at 4, it is still on at 8.8 and off at 9.2,
    /// and the multiplier stays 2 instead of growing to 4.
    /// </summary>
    [Fact]
    public void PickingUpAgainRestartsTheTime()
    {
        using var k = new RunKit().Enter().Start();
        k.Handler.EnableDualScorePowerUps();
        k.S.Host.Advance(4);
        k.Handler.EnableDualScorePowerUps();
        k.S.Host.Advance(4.8);
        Assert.Equal(2, k.Handler.scoreMultiplier);
        k.S.Host.Advance(0.4);
        Assert.Equal(1, k.Handler.scoreMultiplier);
        Assert.False(k.Handler.dualScoreIndicatorObj.ActiveSelf);
    }

    [Fact]
    public void BoostDoublesTheSpeedFactorNeverStacksAndHalvesItAfter()
    {
        // On the road before the first touch: no score ticks move the factor.
        using var k = new RunKit().Enter();
        UIHandler.speedFactor = 2.3f;
        k.Handler.EnableDBoostPowerUps();
        Assert.Equal(4.6f, UIHandler.speedFactor, 4);
        k.S.Host.Advance(2);
        // Stands for a factor that rose during the boost. The second pick-up must not double it
        // again, and the end halves the current value to 2.31 instead of restoring the 2.3 from
        // before.
        UIHandler.speedFactor = 4.62f;
        k.Handler.EnableDBoostPowerUps();
        Assert.Equal(4.62f, UIHandler.speedFactor, 4);
        Assert.True(k.Handler.isBoostPowerUps);
        k.S.Host.Advance(5.1);
        Assert.Equal(2.31f, UIHandler.speedFactor, 4);
        Assert.False(k.Handler.isBoostPowerUps);
        Assert.False(k.Handler.boostIndicatorObj.ActiveSelf);
    }

    /// <summary>
    /// The rows bracket two limits: sideways reach ends between 2.4 and 2.6, and at 0.8 to the side
    /// a coin is dropped from the pull between 0.3 and 0.5 behind the car.
    /// </summary>
    [Theory]
    // coin offset from the car, drawn in
    [InlineData(2.4f, 0f, true)]
    [InlineData(-2.4f, 0f, true)]
    [InlineData(2.6f, 0f, false)]
    [InlineData(0.8f, -0.5f, false)]
    [InlineData(0.8f, -0.3f, true)]
    public void MagnetDrawsInNearbyCoinsAheadOfTheCar(float dx, float dy, bool drawn)
    {
        using var k = new RunKit().Enter();
        k.Handler.EnableMagnetPowerUps();
        k.S.Host.Step();
        var coin = k.Place("Coin(Clone)", "Coin", new Vector2(dx, dy), new Vector2(0.2f, 0.2f));
        float before = Vector3.Distance(coin.transform.position, k.CarPosition);
        // A host step need not contain a fixed tick and may contain several, so the loop waits for
        // the count to change and the actual number is used below.
        int ticks = k.S.World.FixedTicks;
        while (k.S.World.FixedTicks == ticks) k.S.Host.Step();
        int done = k.S.World.FixedTicks - ticks;
        float after = Vector3.Distance(coin.transform.position, k.CarPosition);
        // The pull is 1/7 unit per fixed tick straight toward the car, so two ticks shorten the
        // distance by about 0.286.
        if (drawn) Assert.Equal(before - done / 7f, after, 3);
        else Assert.Equal(before, after, 5);
    }

    /// <summary>
    /// Both objects sit equally far from the car on opposite sides, so distance cannot explain why
    /// only one moves.
    /// </summary>
    [Fact]
    public void MagnetAlsoDrawsPowerUpsButNothingElse()
    {
        using var k = new RunKit().Enter();
        k.Handler.EnableMagnetPowerUps();
        k.S.Host.Step();
        var pickUp = k.Place("DualScore", "PowerUps", new Vector2(1.5f, 0.5f));
        var enemy = k.Place("EnemyCar", "Enemy", new Vector2(-1.5f, 0.5f));
        var p0 = pickUp.transform.position;
        var e0 = enemy.transform.position;
        k.S.Host.Step(3);
        Assert.True(Vector3.Distance(pickUp.transform.position, k.CarPosition) < Vector3.Distance(p0, k.CarPosition));
        Assert.Equal(e0, enemy.transform.position);
    }

    [Fact]
    public void DestroyedCarEndsEveryPowerUpAtOnce()
    {
        using var k = new RunKit().Enter().Start();
        var h = k.Handler;
        // Read before the boost doubles it, since ending the boost early must bring back this
        // value.
        float speed = UIHandler.speedFactor;
        h.EnableDoubleShootPowerUpsFront();
        h.EnableDualScorePowerUps();
        h.EnableMagnetPowerUps();
        h.EnableDBoostPowerUps();
        // No step follows, so the clean-up has to happen inside this call and not on a later
        // frame.
        k.Hub.DecreasePlayerHealth(100);
        Assert.Equal(GamePlayMode.GameOver, PlayerHandler.gamePlayMode);
        Assert.True(h.normalFrontWeapon.ActiveSelf);
        Assert.False(h.doubleShootPowerUpsFrontWeapon.ActiveSelf);
        Assert.Equal(1, h.scoreMultiplier);
        Assert.False(h.magnetPowerUpsIndicator.ActiveSelf);
        Assert.False(h.boostIndicatorObj.ActiveSelf);
        Assert.False(h.isBoostPowerUps);
        Assert.Equal(speed, UIHandler.speedFactor, 4);
    }

    [Fact]
    public void LeavingTheRunMidBoostLeavesTheNextRunsSpeedAlone()
    {
        using var k = new RunKit().Enter().Start();
        k.Handler.EnableDBoostPowerUps();
        k.Hub.ResultPanelDoneButton();
        Assert.Equal(2.0f, UIHandler.speedFactor);
        // Runs past the boost's normal end. A timer still alive would halve the reset factor from
        // 2.0 to 1.0.
        k.S.Host.Advance(6);
        Assert.Equal(2.0f, UIHandler.speedFactor);
        Assert.False(k.Handler.isBoostPowerUps);
    }

    [Fact]
    public void HudShowsTheBadgeAndShrinkingTimersOfWhatIsOn()
    {
        using var k = new RunKit().Enter().Start();
        var hud = k.Hub.gamePlayPanel.GetComponentInChildren<PowerUpHud>();
        k.Handler.EnableMagnetPowerUps();
        k.Handler.EnableDualScorePowerUps();
        k.S.Host.Step();
        var magnet = hud.slots[(int)PowerUpKind.Magnet];
        Assert.True(hud.dualScoreBadge.gameObject.ActiveSelf);
        Assert.True(magnet.gameObject.ActiveSelf);
        Assert.False(hud.slots[(int)PowerUpKind.Boost].gameObject.ActiveSelf);
        // Packed in order after the badge: the score timer, then the magnet.
        Assert.True(magnet.anchoredPosition.X > hud.slots[(int)PowerUpKind.DualScore].anchoredPosition.X);
        k.S.Host.Advance(2.5);
        // About 2.5 of 5 seconds have gone. One decimal of precision absorbs the extra frame
        // stepped above.
        Assert.Equal(0.5f, hud.fills[(int)PowerUpKind.Magnet].fillAmount, 1);
        k.S.Host.Advance(3);
        Assert.False(magnet.gameObject.ActiveSelf);
        Assert.False(hud.dualScoreBadge.gameObject.ActiveSelf);
    }
}
