using Lanefire.App;
using Lanefire.Core;
using Lanefire.Platform.Ads;
using Xunit;

namespace Lanefire.Tests.Bot;

public class AutopilotAdsTests
{
    [Fact]
    public void TheAutopilotSitsThroughAfterRunAdsAndWatchesForKeysWhenOutOfThem()
    {
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Bot = true, Seed = 5, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        s.World.InternetReachable = true;
        s.Bot.RunLimit = 4;
        // Signed in already: with no server behind this session, a login could never finish.
        ProfileStore.WriteText("username", "Ava");
        s.Host.Step();
        // Out of keys and of gems to buy them with: a video is the way back on the road.
        ProfileStore.WriteInt("key", 0);
        ProfileStore.WriteInt("gems", 0);
        s.Host.Run(3000, () => s.Bot.Done);

        Assert.True(s.Bot.Done, $"only {s.Bot.RunsFinished} runs finished");
        var shown = HouseAdServer.Of(s.World).ShownByPlacement;
        // Results 1 and 4 show the first two placements of the rotation; the earn videos are Velto's too.
        Assert.Equal(1, shown.GetValueOrDefault("admob.rewardedVideo"));
        Assert.True(shown.GetValueOrDefault("velto.rewardedVideo") >= 2);
        Assert.True(ProfileStore.ReadInt("EarnKeys") >= 1);
        Assert.Null(HouseAdServer.Of(s.World).Showing);
    }
}
