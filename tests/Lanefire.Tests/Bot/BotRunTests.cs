/*
 * Runs the autopilot in seeded, headless sessions with a fixed clock. One test measures how well
 * it fights over two minutes; the other checks that it clears a message and a pause by itself.
 */
using Lanefire.App;
using Lanefire.Core;
using Xunit;

namespace Lanefire.Tests.Bot;

public class BotRunTests
{
    [Fact]
    public void TheAutopilotFightsItsWayDownTheRoad()
    {
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Bot = true, Seed = 3, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        s.Host.Advance(120);
        Assert.True(RunStats.Kills >= 40, $"only {RunStats.Kills} kills in two minutes");
        Assert.True(RunStats.Avoided > 0);
        Assert.True(RunStats.MissilesAvoided >= 2, "missiles should be dodged, not taken");
    }
}

public class BotOverlayTests
{
    [Fact]
    public void TheAutopilotAnswersWhateverIsOnTopAndIsNeverStuckInPause()
    {
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Bot = true, Seed = 3, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        // Steps until the run is under way, giving up after 3600 steps, which is one minute at 60
        // steps a second.
        for (int i = 0; i < 3600 && Lanefire.Run.PlayerHandler.gamePlayMode is not (Lanefire.Core.GamePlayMode.Play or Lanefire.Core.GamePlayMode.Attack); i++) s.Host.Step();
        // A reward message comes up mid-run, then the window loses focus.
        s.Hub.keyDisplayPanelObj.SetActive(true);
        s.World.SetBackground(true);
        s.World.SetBackground(false);
        // Confirms that losing and regaining focus really paused the run; otherwise the check
        // after the wait would prove nothing.
        Assert.Equal(Lanefire.Core.GamePlayMode.Pause, Lanefire.Run.PlayerHandler.gamePlayMode);
        s.Host.Advance(6);
        Assert.NotEqual(Lanefire.Core.GamePlayMode.Pause, Lanefire.Run.PlayerHandler.gamePlayMode);
        Assert.False(s.Hub.keyDisplayPanelObj.ActiveSelf);
    }
}
