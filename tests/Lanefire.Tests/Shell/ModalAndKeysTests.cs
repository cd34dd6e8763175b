/*
 * Drives the booted game through simulated pointer, keyboard and window events and checks which
 * panel answers when several are open, how pausing and resuming behave, and that a run can be
 * played by keys. Input is set on the session's pointer and takes effect as the host steps, so the
 * order of press, step and release matters throughout. Two smaller classes check an info line that
 * hides itself and the size of the garage and gift cards in windows of different shapes. Play
 * mode, score and time scale are static state that the tests read or set directly.
 */
using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Shell;

/// <summary>The quit question, overlays that cover one another, and playing with keys only.</summary>
public class ModalAndKeysTests
{
    /// <summary>
    /// One tap of the back key: a frame with it down, then a frame with it up, so that a second
    /// call counts as a new press.
    /// </summary>
    private static void Escape(EconomyKit k)
    {
        k.S.Pointer.BackKey(true);
        k.S.Host.Step();
        k.S.Pointer.BackKey(false);
        k.S.Host.Step();
    }

    /// <summary>
    /// Tries the kit's own search first, then a lookup by name from the panel's transform; the
    /// result is null if neither finds the button.
    /// </summary>
    private static GameObject Quit(EconomyKit k, string button) => k.Find(k.Hub.quitConfirmationPanel, button)
        ?? k.Hub.quitConfirmationPanel.transform.Find(button)?.gameObject;

    [Fact]
    public void TheQuitQuestionDuringTheTourIsOnTopAndAnswerable()
    {
        using var k = new EconomyKit(helpScreen: 3);
        k.S.Host.Step(2);
        Assert.True(k.Hub.learderboardsPanelDummy.ActiveSelf);

        Escape(k);
        Assert.True(k.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.Equal("Do you really want to quit the game?", k.Hub.quitQuestionText.text);
        // No is pressed through the pointer, so it only works if nothing covers it.
        Assert.True(k.Click(Quit(k, "NoButton")));
        Assert.False(k.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);

        // Escape asks, and Escape again answers No.
        Escape(k);
        Assert.True(k.Hub.quitConfirmationPanel.ActiveSelf);
        Escape(k);
        Assert.False(k.Hub.quitConfirmationPanel.ActiveSelf);
        Assert.False(k.S.World.QuitRequested);

        // Enter answers Yes.
        Escape(k);
        k.S.Pointer.PressEnter();
        k.S.Host.Step();
        Assert.True(k.S.World.QuitRequested);
    }

    [Fact]
    public void TheResumeCountdownWaitsWhileTheQuitQuestionIsUp()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.S.Host.Advance(1);
        // The wording of the question depends on the play mode, and during a run it has to mention
        // the run.
        Assert.Contains("run", UIHandler.QuitQuestion(PlayerHandler.gamePlayMode));
        k.Hub.PauseButton();
        k.Hub.PausePanelPlayButton();
        k.S.Host.Step(10);
        int score = UIHandler.scoreInt;

        Escape(k);
        // 300 frames are more than twice the 140 that finish the countdown below, so a countdown
        // that kept going would have ended here.
        k.S.Host.Step(300);
        Assert.Equal(GamePlayMode.Pause, PlayerHandler.gamePlayMode);
        Assert.Equal(score, UIHandler.scoreInt);
        Assert.Equal("3", k.Hub.pausedPanel.transform.GetChild(0).gameObject.GetComponent<UIText>().text);

        // Answered No: the countdown goes on from where it stood.
        k.Click(Quit(k, "NoButton"));
        // Closing the question must not unfreeze the game: time scale stays 0 until the countdown
        // itself ends.
        Assert.Equal(0f, Time.timeScale);
        k.S.Host.Step(140);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
    }

    [Fact]
    public void LosingFocusUnderARewardMessageShowsThePauseCardOnTop()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.S.Host.Advance(1);
        k.Hub.keyDisplayPanelObj.SetActive(true);
        // Going to the background and coming straight back leaves the run paused; regaining focus
        // does not resume it.
        k.S.World.SetBackground(true);
        k.S.World.SetBackground(false);
        Assert.Equal(GamePlayMode.Pause, PlayerHandler.gamePlayMode);

        // The click goes through the pointer, so it reaches Resume only if the pause card lies
        // above the message. Child 0, the countdown text, then shows that it was taken.
        Assert.True(k.Click(k.Find(k.Hub.pausedPanel, "ResumeButton")));
        Assert.True(k.Hub.pausedPanel.transform.GetChild(0).gameObject.ActiveSelf, "Resume was covered");
        k.S.Host.Step(140);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        // The message is still there to be read and closed.
        Assert.True(k.Hub.keyDisplayPanelObj.ActiveSelf);
    }

    [Fact]
    public void EnterDoesNotPressPlayThroughAPanelOverIt()
    {
        using var k = new EconomyKit();
        // The panel is opened over the menu, where Enter would otherwise press PLAY and start the
        // key animation.
        k.Hub.OptionsButton();
        k.S.Host.Step();
        k.S.Pointer.PressEnter();
        k.S.Host.Step();
        Assert.False(k.Hub.IsKeyAnimationRunning);
    }

    [Fact]
    public void APlayWithKeysOnly()
    {
        using var k = new EconomyKit();
        var p = k.S.Pointer;
        // Enter on the main menu presses PLAY (Space would too).
        k.S.Host.Step();
        p.PressEnter();
        k.S.Host.Step();
        Assert.True(k.Hub.IsKeyAnimationRunning);
        // The cap of 200 frames turns an animation that never ends into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 200 && k.Hub.IsKeyAnimationRunning; i++) k.S.Host.Step();
        Assert.True(k.Hub.gamePlay.ActiveSelf);
        var car = k.Hub.playerHandler.transform;
        Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode);

        // The first key press starts the run as the first touch does.
        p.PressKey();
        k.S.Host.Step();
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.True(k.Hub.gamePlayPanel.ActiveSelf);

        // Right crosses the road, edge to edge, in about half a second at sensitivity 1.
        k.Hub.controlSensitySlider.value = 1f;
        // Starts exactly on the left edge, so the frames counted below cover the whole width of
        // the road.
        car.localPosition = new Vector3(-PlayerHandler.RoadHalfWidth, car.localPosition.Y, car.localPosition.Z);
        p.SteerKeys(1);
        int frames = 0;
        while (car.localPosition.X < PlayerHandler.RoadHalfWidth && frames < 120) { k.S.Host.Step(); frames++; }
        Assert.InRange(frames, 28, 32);
        Assert.Equal(GamePlayMode.Attack, PlayerHandler.gamePlayMode);

        // Half the sensitivity, half the speed.
        k.Hub.controlSensitySlider.value = 0.5f;
        p.SteerKeys(-1);
        float x0 = car.localPosition.X;
        k.S.Host.Advance(0.25);
        // The expected shift is negative because the car steers left. A quarter of a second at
        // half speed crosses about a quarter of the road, so the car, starting at the right edge,
        // is not stopped by the left one. The match is to one decimal place.
        Assert.Equal(-PlayerHandler.KeySteerSpeed * 0.5f * 0.25f, car.localPosition.X - x0, 1);

        // Space alone fires, as a held finger does; letting go is Play again.
        p.SteerKeys(0);
        p.FireKey(true);
        k.S.Host.Step(30);
        Assert.Equal(GamePlayMode.Attack, PlayerHandler.gamePlayMode);
        Assert.True(k.S.World.CountWithTag("PlayerWeapon") > 0);
        p.FireKey(false);
        k.S.Host.Step();
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);

        // P pauses, and P again starts the resume countdown.
        p.PauseKey(true); k.S.Host.Step(); p.PauseKey(false); k.S.Host.Step();
        Assert.Equal(GamePlayMode.Pause, PlayerHandler.gamePlayMode);
        p.PauseKey(true); k.S.Host.Step(); p.PauseKey(false);
        k.S.Host.Step(140);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
    }
}

public class InfoText2Tests
{
    [Fact]
    public void TheInfoLineSwipesFromTheStartEachTimeItIsShownThenHidesItself()
    {
        using var k = new EconomyKit();
        var info = k.Hub.infoText2Obj;
        var anim = info.GetComponent<UIAnimator>();
        Assert.NotNull(info.GetComponent<InfoText2>());
        // The second pass shows that the swipe restarts at 0 rather than staying where the first
        // one ended.
        for (int shown = 0; shown < 2; shown++)
        {
            info.SetActive(true);
            Assert.Equal(InfoText2.SwipeState, anim.CurrentState);
            Assert.Equal(0f, anim.NormalizedTime, 3);
            Time.timeScale = 0; // it is read during a pause too
            k.S.Host.Advance(1.0);
            Assert.True(info.ActiveSelf);
            // The line is still up after 1.0 s and gone by 2.6 s, although time scale is 0
            // throughout.
            k.S.Host.Advance(1.6);
            Assert.False(info.ActiveSelf);
            // Time scale is static, so it is put back before the next pass or a later test.
            Time.timeScale = 1;
        }
    }
}

public class TallWindowTests
{
    /// <summary>
    /// Height to width is about 2.17 for 400x866, 1.5 for 480x720 and 1.33 for 600x800, so the rows
    /// run from a tall window to a short one.
    /// </summary>
    [Theory]
    [InlineData(400, 866)]
    [InlineData(480, 720)]
    [InlineData(600, 800)]
    public void GarageAndGiftCardsKeepTheirHeightOnTallWindowsAndFitShortOnes(int w, int h)
    {
        using var s = Lanefire.App.GameSession.Boot(new Lanefire.App.GameOptions { Headless = true, InMemory = true, Seed = 1, Width = w, Height = h, Clock = EconomyKit.Noon });
        s.Host.Step(2);
        var canvas = GameObject.Find("Canvas").GetComponent<Canvas>();
        foreach (var (panel, open) in new (GameObject, Action)[] { (s.Hub.garagePanel, s.Hub.CarUpgradeButton), (s.Hub.giftPanel, s.Hub.GiftButton) })
        {
            open();
            s.Host.Step(2);
            var card = s.World.UI.RectOf(panel.transform.GetChild(1).gameObject).Value;
            // The card is measured in canvas units, not in the window's pixels, which is why one
            // range of heights serves all three sizes.
            Assert.InRange(card.height, 900f, 1008.5f);
            Assert.True(card.y >= 104f && card.yMax <= canvas.Size.Y, $"card {card} off the canvas {canvas.Size}");
            // Goes back to the menu so that the gift card is opened from there and not over the
            // garage.
            s.Hub.ShowMainMenu();
        }
    }
}
