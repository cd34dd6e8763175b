/*
 * Lets the autopilot drive a seeded, headless game for two minutes and requires minimum counts of
 * kills, avoided traffic and dodged missiles from the static run statistics.
 */
using Lanefire.Core;
using Lanefire.Platform;
using Xunit;

namespace Lanefire.Tests.Combat;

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
