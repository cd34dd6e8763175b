/*
 * Boots a headless game with the autopilot, forces one menu overlay open, and checks that the
 * autopilot closes it within five seconds and has started a run a minute later.
 */
using Lanefire.App;
using Xunit;

namespace Lanefire.Tests.Bot;

/// <summary>The autopilot answers the online menu's overlays instead of clicking PLAY under them.</summary>
public sealed class AutopilotOverlayTests
{
    [Theory]
    [InlineData("banner")]
    [InlineData("update")]
    public void The_autopilot_closes_an_overlay_and_then_plays(string overlay)
    {
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Bot = true, Seed = 3, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        s.Host.Step(30);
        // Any name other than "banner" selects the update panel.
        var panel = overlay == "banner" ? s.Hub.giftBannerImageObj : s.Hub.updateGamePanel;
        panel.SetActive(true);
        s.Host.Advance(5);
        Assert.False(panel.ActiveSelf, overlay + " still shown");
        s.Host.Advance(60);
        Assert.True(s.Bot.RunsStarted > 0);
    }
}
