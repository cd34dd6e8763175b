/*
 * Checks steering by touch and the run's scoring, speed, health and rival display. Steering tests
 * press and drag in world x through RunKit, which turns it into screen positions, and then read
 * the car's position. Scoring tests step frames through DriveTo until a distance is reached and
 * compare the static score and speed values with the texts shown. Settings written to the profile
 * must be in place before Enter, where the car prepares itself.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Run;

public class SteeringTests
{
    /// <summary>
    /// The car moves by finger travel times sensitivity, not to the finger: from -1.5 to 0.5 is 2
    /// units, and at 0.5 the car shifts by 1.
    /// </summary>
    [Fact]
    public void DragMovesTheCarByTheSensitivityWhereverItStarts()
    {
        using var k = new RunKit().Enter().Start();
        k.Hub.controlSensitySlider.value = 0.5f;
        k.Hold(-1.5f);
        float x0 = k.CarPosition.X;
        k.DragTo(0.5f);
        Assert.Equal(x0 + 1f, k.CarPosition.X, 2);
    }

    /// <summary>
    /// The drags work only while the road's half width lies between 2.5 and 4: 4 must hit the clamp
    /// and 2.5 must not.
    /// </summary>
    [Fact]
    public void DragPastTheEdgeClampsAndDraggingBackMovesAtOnce()
    {
        using var k = new RunKit().Enter().Start();
        k.Hub.controlSensitySlider.value = 1f;
        k.Hold(0f);
        k.DragTo(4f);
        Assert.Equal(PlayerHandler.RoadHalfWidth, k.CarPosition.X, 3);
        // No slack to take up: the offset was set when the touch began, so the car follows at once.
        k.DragTo(2.5f);
        Assert.Equal(2.5f, k.CarPosition.X, 3);
        k.DragTo(-4f);
        Assert.Equal(-PlayerHandler.RoadHalfWidth, k.CarPosition.X, 3);
    }

    /// <summary>
    /// The tolerances are one-sided: after the long waits the car may sit at the limit or up to
    /// 0.02 above ForwardY, and on release at or up to 0.02 below RestY.
    /// </summary>
    [Fact]
    public void HeldButtonCreepsForwardToItsLimitAndReleaseDriftsBack()
    {
        using var k = new RunKit().Enter().Start();
        Assert.Equal(PlayerHandler.RestY, k.CarPosition.Y, 3);
        k.Hold();
        k.S.Host.Advance(0.5);
        Assert.InRange(k.CarPosition.Y, -3.1f, -2.95f);
        k.S.Host.Advance(1.5);
        Assert.InRange(k.CarPosition.Y, PlayerHandler.ForwardY, PlayerHandler.ForwardY + 0.02f);
        k.Release();
        k.S.Host.Advance(2);
        Assert.InRange(k.CarPosition.Y, PlayerHandler.RestY - 0.02f, PlayerHandler.RestY);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
    }

    [Theory]
    // "HelpScreen" before the run, hint shown after the first touch, value after the finger moves
    [InlineData(3, true, 1)]
    [InlineData(5, true, 1)]
    [InlineData(6, false, 6)]
    public void DragHintShowsUntilTheFingerFirstMoves(int helpScreen, bool shown, int after)
    {
        using var k = new RunKit();
        // The kit's constructor has already written 6, which suppresses the hint, so this must
        // come after it and before Enter.
        ProfileStore.WriteInt("HelpScreen", helpScreen);
        k.Enter().Start();
        Assert.Equal(shown, k.Hub.help2Panel.ActiveSelf);
        // A press without movement must leave the hint as it was; only the drag below hides it and
        // stores 1. With 6 stored, the value stays untouched.
        k.Hold(0f);
        Assert.Equal(shown, k.Hub.help2Panel.ActiveSelf);
        k.DragTo(0.5f);
        Assert.False(k.Hub.help2Panel.ActiveSelf);
        Assert.Equal(after, ProfileStore.ReadInt("HelpScreen"));
    }

    [Fact]
    public void CarTenIsDrawnFivePercentLargerEveryRun()
    {
        using var k = new RunKit(_ => ProfileStore.WriteInt("CarSelected", 10));
        // Repeated runs on the same car object show that the scale is set and not multiplied:
        // compounding would give 1.1025 on the second run.
        for (int run = 0; run < 3; run++)
        {
            k.Enter();
            Assert.Equal(1.05f, k.Car.transform.localScale.X, 4);
            k.Hub.ResultPanelDoneButton();
        }
        // Changing the selection between runs proves that the next Enter also takes the
        // enlargement back.
        ProfileStore.WriteInt("CarSelected", 4);
        k.Enter();
        Assert.Equal(1f, k.Car.transform.localScale.X, 4);
    }
}

public class ScoringTests
{
    /// <summary>Steps frames until the distance reaches <paramref name="metres"/>, noting each milestone text shown.</summary>
    private static void DriveTo(RunKit k, int metres, List<string> milestones = null)
    {
        // Starts from the current count, so milestones passed before this call are not noted
        // again.
        int count = k.Hub.distanceIndicatorCount;
        // Distance is the score without kill points. Nothing else ends this loop, so the run must
        // be under way and still scoring.
        while (UIHandler.scoreInt - UIHandler.killScore < metres)
        {
            k.S.Host.Step();
            if (milestones != null && k.Hub.distanceIndicatorCount != count)
            {
                count = k.Hub.distanceIndicatorCount;
                milestones.Add(k.Hub.distanceIndicatorText.text);
            }
        }
    }

    [Fact]
    public void FifteenHundredTicksScoreFifteenHundredWithAMilestoneEveryFiveHundred()
    {
        using var k = new RunKit().Enter().Start();
        var seen = new List<string>();
        DriveTo(k, 1500, seen);
        k.S.Host.Step();
        // Exact even after the extra frame, because a score tick does not come with every frame.
        Assert.Equal(1500, UIHandler.scoreInt);
        Assert.Equal("1500", k.Hub.scoreText.text);
        Assert.Equal(new[] { "500m", "1000m", "1500m" }, seen);
    }

    [Fact]
    public void KillPointsDoNotCountTowardTheMilestones()
    {
        using var k = new RunKit().Enter().Start();
        DriveTo(k, 450);
        // The total jumps to at least 550, past the first 500, while the distance is still about
        // 450. The milestone must wait until the distance itself reaches 500.
        k.Hub.IncreaseScore(100);
        k.S.Host.Step();
        Assert.True(UIHandler.scoreInt >= 550);
        Assert.Equal(0, k.Hub.distanceIndicatorCount);
        DriveTo(k, 500);
        k.S.Host.Step();
        Assert.Equal(1, k.Hub.distanceIndicatorCount);
    }

    /// <summary>
    /// The factor starts at 2.0 and gains 0.001 per tick, reaching 2.25 after 250 ticks. Power time
    /// halves the gain, so it takes 500.
    /// </summary>
    [Theory]
    // power time on, ticks at or below 2.25, ticks above
    [InlineData(false, 250, 251)]
    [InlineData(true, 500, 501)]
    public void SpeedFactorPassesTwoPointTwoFiveOnTime(bool powerTime, int below, int above)
    {
        using var k = new RunKit().Enter();
        // Set between Enter and Start so that the slower rate applies from the first tick.
        k.Handler.isPowerTimer = powerTime;
        k.Start();
        DriveTo(k, below);
        Assert.True(UIHandler.speedFactor <= 2.25f, UIHandler.speedFactor.ToString());
        DriveTo(k, above);
        Assert.True(UIHandler.speedFactor > 2.25f);
        // Power time has switched itself off by now, so the next tick adds the full 0.001 in both
        // rows.
        Assert.False(k.Handler.isPowerTimer);
        float at = UIHandler.speedFactor;
        DriveTo(k, above + 1);
        Assert.Equal(at + 0.001f, UIHandler.speedFactor, 5);
    }

    /// <summary>
    /// Results are clamped before they are shown: 7 - 10 points reads 0% and ends the run, while 95
    /// + 10 reads 100%.
    /// </summary>
    [Theory]
    // health before, damage (negative: repair), shown text, run over
    [InlineData(0.07f, 10, "0%", true)]
    [InlineData(0.5f, 80, "0%", true)]
    [InlineData(0.5f, 20, "30%", false)]
    [InlineData(0.95f, -10, "100%", false)]
    [InlineData(0.42f, -5, "47%", false)]
    public void HealthStaysWithinZeroAndFull(float before, int damage, string shown, bool over)
    {
        using var k = new RunKit().Enter().Start();
        k.Hub.playerHealthFillImage.fillAmount = before;
        if (damage > 0) k.Hub.DecreasePlayerHealth(damage);
        else k.Hub.IncreasePlayerHealth(-damage);
        Assert.Equal(shown, k.Hub.playerHealthPercentage.text);
        Assert.InRange(k.Health, 0f, 1f);
        Assert.Equal(over, PlayerHandler.gamePlayMode == GamePlayMode.GameOver);
        if (over)
        {
            Assert.False(k.Car.GetComponent<Collider2D>().enabled);
            Assert.All(k.Car.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.False(r.enabled));
        }
    }

    /// <summary>
    /// Taking 0.1 from 1 ten times in floating point does not land exactly on 0, so the tenth hit
    /// checks that the remainder neither shows in the text nor keeps the run alive.
    /// </summary>
    [Fact]
    public void HitsFromFullReadAsTheWholePercentTheyAddUpTo()
    {
        using var k = new RunKit().Enter().Start();
        var shown = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            k.Hub.DecreasePlayerHealth(10);
            shown.Add(k.Hub.playerHealthPercentage.text);
        }
        Assert.Equal(new[] { "90%", "80%", "70%", "60%", "50%", "40%", "30%", "20%", "10%", "0%" }, shown);
        Assert.Equal(GamePlayMode.GameOver, PlayerHandler.gamePlayMode);
    }

    /// <summary>
    /// Bo at 300 is the nearest rival, 299 away after 1 metre. A tie at 300 still shows Bo with 0;
    /// only at 301 does the line move to Ace, 900 - 301 = 599 away. An empty list blanks the name.
    /// </summary>
    [Fact]
    public void RivalLineShowsTheNearestRivalUntilPassed()
    {
        using var k = new RunKit().Enter();
        var list = k.Hub.leaderboardPlayerList;
        list.Clear();
        list.Add(new LeaderboardPlayer("Ace", 900));
        list.Add(new LeaderboardPlayer("Bo", 300));
        k.Start();
        DriveTo(k, 1);
        Assert.Equal("2. Bo", k.Hub.topPlayerText.text);
        Assert.Equal("299", k.Hub.highScoreCompareText.text);
        DriveTo(k, 300);
        Assert.Equal("0", k.Hub.highScoreCompareText.text);
        DriveTo(k, 301);
        Assert.Equal("1. Ace", k.Hub.topPlayerText.text);
        Assert.Equal("599", k.Hub.highScoreCompareText.text);
        list.Clear();
        DriveTo(k, 302);
        Assert.Equal("", k.Hub.topPlayerText.text);
    }

    /// <summary>
    /// Cars 1 to 10 give 1 + 0.1 for each step above the first, so car 6 gives 1.5. Numbers outside
    /// that range, here 0 and 11, fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(2, 1.1f)]
    [InlineData(6, 1.5f)]
    [InlineData(10, 1.9f)]
    [InlineData(11, 1.0f)]
    [InlineData(0, 1.0f)]
    public void BetterCarsMultiplyTheScore(int car, float multiplier)
    {
        using var k = new RunKit(_ => ProfileStore.WriteInt("CarSelected", car));
        Assert.Equal(multiplier, k.Hub.CarScoreMultiplier(), 4);
    }
}
