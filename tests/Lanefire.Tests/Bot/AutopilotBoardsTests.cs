using Lanefire.Online;
using Lanefire.Tests.Online;
using Xunit;

namespace Lanefire.Tests.Bot;

public class AutopilotBoardsTests
{
    [Fact]
    public void TheAutopilotLooksThroughTheBoardGivesKeysAndPlaysOn()
    {
        using var k = new BoardKit(players: 45, bot: true, setUp: n =>
        {
            // A banner and an update notice over the menu at launch: it closes both before anything else.
            n.LatestVersion = "9.0";
            n.Routes["price_list"] = _ => BoardFakes.Ok(new object[] { "1", "http://pictures.test/banner.png" });
        });
        k.S.Bot.RunLimit = 4;
        k.S.Host.Run(3000, () => k.S.Bot.Done);
        Assert.True(k.S.Bot.RunsFinished >= 4);
        // It wheeled down to a second page, gave keys to rows that allowed it, and every result was uploaded.
        Assert.Contains(k.Net.To("user_list_with_pagination"), c => c.Field("offset") == "20");
        Assert.True(k.Net.Count("sharekey") >= 1);
        Assert.All(k.Net.To("sharekey"), c => Assert.StartsWith("p", c.Field("other_id")));
        Assert.True(BoardStats.Uploads >= 4);
        Assert.True(BoardStats.BannerShown);
        Assert.False(k.Hub.giftBannerImageObj.ActiveSelf || k.Hub.updateGamePanel.ActiveSelf);
    }
}
