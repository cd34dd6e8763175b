/*
 * Covers pausing a run, resuming it after a countdown, and leaving it for the main menu. Pausing
 * sets the mode to Pause and the time scale to 0, so the countdown runs on frames, and resuming
 * restores both. The tests reach the pause through the button, a direct call or the window going
 * to the background, and check that it takes hold only during a run.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Run;

public class PauseTests
{
    private static GameObject PauseButton(EconomyKit k) => k.Find(k.Hub.gamePlayPanel, "PauseButton");
    /// <summary>
    /// Child 0 of the paused panel is the countdown and child 1 holds the buttons; the end of the
    /// resume test relies on the same order.
    /// </summary>
    private static UIText Countdown(EconomyKit k) => k.Hub.pausedPanel.transform.GetChild(0).gameObject.GetComponent<UIText>();

    [Fact]
    public void ResumingCountsThreeTwoOneGoInFramesWhileTimeStandsStill()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.S.Host.Advance(1);
        Assert.True(k.Click(PauseButton(k)));
        Assert.Equal(GamePlayMode.Pause, PlayerHandler.gamePlayMode);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(k.Hub.pausedPanel.ActiveSelf);
        int score = UIHandler.scoreInt;

        // The click's release frame already counts as the first countdown frame.
        k.Click(k.Find(k.Hub.pausedPanel, "ResumeButton"));
        int frames = 1;
        var seen = new List<(int frame, string text)> { (frames, Countdown(k).text) };
        // Stops at 500 frames if the run never resumes, and notes a text only when it differs from
        // the last one seen.
        while (PlayerHandler.gamePlayMode == GamePlayMode.Pause && frames < 500)
        {
            k.S.Host.Step();
            frames++;
            if (Countdown(k).text != seen[^1].text) seen.Add((frames, Countdown(k).text));
        }
        Assert.Equal(136, frames);
        // The text changes at frames 34, 68, 102 and 136. The closing "3" is no extra step: the
        // frame that resumes the run also resets the text for the next pause.
        Assert.Equal(new[] { (1, "3"), (34, "2"), (68, "1"), (102, "GO"), (136, "3") }, seen);
        Assert.Equal(score, UIHandler.scoreInt);
        Assert.Equal(GamePlayMode.Play, PlayerHandler.gamePlayMode);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(k.Hub.pausedPanel.ActiveSelf);
        // Ready for the next pause: the buttons are back and the countdown hidden.
        Assert.True(k.Hub.pausedPanel.transform.GetChild(1).gameObject.ActiveSelf);
        Assert.False(k.Hub.pausedPanel.transform.GetChild(0).gameObject.ActiveSelf);
    }

    [Fact]
    public void NoPauseOnceTheCarIsDestroyed()
    {
        using var k = new EconomyKit();
        k.StartRun();
        k.Die();
        // Called directly, so the refusal has to come from the handler itself and not from a
        // hidden or covered button.
        k.Hub.PauseButton();
        Assert.Equal(GamePlayMode.GameOver, PlayerHandler.gamePlayMode);
        Assert.False(k.Hub.pausedPanel.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(true, true)]   // losing focus mid-run pauses it
    [InlineData(false, false)] // on the menu nothing happens
    public void LosingTheWindowPausesARunInProgress(bool inRun, bool paused)
    {
        using var k = new EconomyKit();
        if (inRun) k.StartRun();
        // Sending the world to the background stands for the window losing focus. On the menu the
        // time scale must stay at 1.
        k.S.World.SetBackground(true);
        Assert.Equal(paused, PlayerHandler.gamePlayMode == GamePlayMode.Pause);
        Assert.Equal(paused, k.Hub.pausedPanel.ActiveSelf);
        Assert.Equal(paused ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void MainMenuFromPauseBanksNothingAndResetsTheRun()
    {
        using var k = new EconomyKit();
        ProfileStore.WriteInt("coins", 50);
        ProfileStore.WriteInt("highScore", 10);
        k.StartRun();
        // Both numbers would show if they were banked: the coins would become 62 and the high
        // score 900. Instead the stored 50 and 10 stay, and the run's counters return to 0.
        UIHandler.scoreInt = 900;
        UIHandler.coinInt = 12;
        k.Click(PauseButton(k));
        Assert.True(k.Click(k.Find(k.Hub.pausedPanel, "MainMenuButton")));

        Assert.Equal(GamePlayMode.Idel, PlayerHandler.gamePlayMode);
        Assert.False(k.Hub.gamePlay.ActiveSelf);
        Assert.True(k.Hub.learderboardsPanel.ActiveSelf);
        Assert.True(k.Hub.commonPanel.ActiveSelf);
        Assert.True(k.Hub.commonPanel.transform.GetChild(0).gameObject.ActiveSelf);
        Assert.False(k.Hub.pausedPanel.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(50, EconomyKit.Int("coins"));
        Assert.Equal(10, EconomyKit.Int("highScore"));
        Assert.Equal(0, UIHandler.scoreInt);
        Assert.Equal(0, UIHandler.coinInt);
    }
}
