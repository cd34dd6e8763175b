/*
 * Covers keys given between players and the gift banner on the menu, with a scripted reply for
 * every backend route that matters. Incoming gifts come from a poll of sharable_user_list,
 * outgoing ones go to sharekey from the button on a leaderboard row, and the banner takes a
 * price_list reply followed by a picture download. The player's key count is kept in ProfileStore
 * under "key", so the tests compare that entry with the label and pop-ups on the hub.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Xunit;

namespace Lanefire.Tests.Online;

public class KeyShareTests
{
    /// <summary>
    /// Makes one row per giver, an id built from the position and then the name: Gifts("Ann",
    /// "Bob") replies with g0/Ann and g1/Bob.
    /// </summary>
    private static BoardFakes.Reply Gifts(params string[] givers) =>
        BoardFakes.Ok(givers.Select((g, i) => new object[] { "g" + i, g }).ToArray());

    [Fact]
    public void ThreeGiftsInOnePollAddThreeKeysAndThreePopUpsInOrder()
    {
        using var k = new BoardKit(setUp: n => n.Routes["sharable_user_list"] = _ => Gifts("Ann", "Bob", "Cat"));
        // The first pop-up is on screen already; the others wait their turn.
        Assert.Equal(9, ProfileStore.ReadInt("key"));
        // The six keys that other tests here use as the fallback plus three gifts give nine.
        Assert.Equal("9", k.Hub.keyTopBarText.text);
        // The list holds only waiting pop-ups; Ann's has already left it for the panel.
        Assert.Equal(new[] { "Gifted key from Bob", "Gifted key from Cat" }, k.Hub.topPopUpAnimationList);
        Assert.True(k.Hub.topPopUpPanelObj.ActiveSelf);
        Assert.Equal("Gifted key from Ann", k.Hub.topPopUpPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text);
        Assert.Equal(3, BoardStats.GiftsReceived);
        Assert.Contains("?user_id=u-self&", k.Net.To("sharable_user_list").Single().Url);
    }

    [Fact]
    public void AnEmptyPollStillRefreshesTheTopBarAndAFailedOneAddsNothing()
    {
        using (var k = new BoardKit())
        {
            // Written to the store without telling the hub, so the label reaching 4 shows that a
            // poll without gifts still redraws it.
            ProfileStore.WriteInt("key", 4);
            k.Hub.StartCoroutine(k.Hub.SharableAPIList());
            k.Settle();
            Assert.Equal("4", k.Hub.keyTopBarText.text);
        }
        using (var k = new BoardKit(setUp: n => n.Routes["sharable_user_list"] = _ => new BoardFakes.Reply(null, "HTTP/1.1 503 Service Unavailable")))
            Assert.Equal(6, ProfileStore.ReadInt("key", 6));
        using (var k = new BoardKit(loggedIn: false))
            Assert.Equal(0, k.Net.Count("sharable_user_list"));
    }

    [Fact]
    public void AGiftButtonSendsOneKeyAndGoesOffWithoutCostingTheGiver()
    {
        using var k = new BoardKit(players: 3);
        // Taken before the click, so the comparison at the end shows that giving leaves the
        // giver's own count alone.
        int keys = ProfileStore.ReadInt("key", 6);
        var rows = k.Hub.BoardRows;
        k.S.Host.Step();
        Assert.True(k.S.Click(k.Gift(rows[1]).gameObject));
        k.Settle();
        var sent = k.Net.To("sharekey").Single();
        Assert.Equal(("u-self", "p2"), (sent.Field("user_id"), sent.Field("other_id")));
        // Rows count from zero, so rows[1] is player p2, and its button alone goes off.
        Assert.Equal(new[] { true, false, true }, rows.Select(r => k.Gift(r).interactable));
        Assert.Equal(keys, ProfileStore.ReadInt("key", 6));
        Assert.Equal(1, BoardStats.GiftsSent);
        // The player is told it went, by name.
        var name = rows[1].transform.GetChild(2).gameObject.GetComponent<UIText>().text;
        Assert.True(k.S.StepUntil(() => k.Hub.topPopUpPanelObj.ActiveSelf));
        Assert.Equal("Key sent to " + name, k.Hub.topPopUpPanelObj.GetComponentsInChildren<UIText>()[0].text);
    }

    [Fact]
    public void AGiftTheServerRefusesIsSaidAndTheButtonComesBack()
    {
        using var k = new BoardKit(players: 3);
        // The call itself succeeds and the refusal is in the status, a different path from a
        // transport error. The route can be set after boot because sharekey is asked only on the
        // click.
        k.Net.Routes["sharekey"] = _ => new BoardFakes.Reply("{\"status\":\"0\",\"message\":\"no\"}");
        var rows = k.Hub.BoardRows;
        k.S.Host.Step();
        Assert.True(k.S.Click(k.Gift(rows[1]).gameObject));
        k.Settle();
        Assert.True(k.Gift(rows[1]).interactable);
        Assert.True(k.S.StepUntil(() => k.Hub.topPopUpPanelObj.ActiveSelf));
        Assert.Equal("The key could not be sent", k.Hub.topPopUpPanelObj.GetComponentsInChildren<UIText>()[0].text);
    }

    [Fact]
    public void TheBannerLoadsOncePerProcessAtTheFirstMenuStartWithNetwork()
    {
        var picture = new PixelImage(40, 20);
        // Booting offline makes the first menu start pass without a request, and that start must
        // not use up the single load.
        using var k = new BoardKit(reachable: false, setUp: n => n.Routes["price_list"] = _ =>
            new BoardFakes.Reply("{\"status\":\"0\",\"message\":\"\",\"data\":{\"id\":\"7\",\"banner\":\"http://pictures.test/banner.png\"}}"));
        k.Net.Routes["picture"] = _ => new BoardFakes.Reply(null, Picture: picture);
        Assert.Equal(0, k.Net.Count("price_list"));
        Assert.False(k.Hub.giftBannerImageObj.ActiveSelf);

        k.S.World.InternetReachable = true;
        k.Hub.MenuStartUp();
        k.Settle();
        Assert.True(k.Hub.giftBannerImageObj.ActiveSelf);   // shown whatever the status said
        var image = k.Hub.giftBannerImageObj.transform.GetChild(0).gameObject.GetComponent<UIImage>();
        // The unequal sides identify the downloaded picture and would also reveal swapped width
        // and height.
        Assert.Equal((40, 20), (image.sprite.PixelWidth, image.sprite.PixelHeight));
        k.Hub.GiftBannerImageCloseButton();
        Assert.False(k.Hub.giftBannerImageObj.ActiveSelf);

        // With the network still up, another menu start neither asks again nor reopens the banner
        // the player closed.
        k.Hub.MenuStartUp();
        k.Settle();
        Assert.Equal(1, k.Net.Count("price_list"));
        Assert.False(k.Hub.giftBannerImageObj.ActiveSelf);
    }

    /// <summary>
    /// The bodies are an address that is not http, data that is a list instead of an object, and
    /// text that is not JSON. No picture request goes out for any of them.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"1\",\"message\":\"\",\"data\":{\"id\":\"7\",\"banner\":\"file:///etc/passwd\"}}")]
    [InlineData("{\"status\":\"1\",\"message\":\"\",\"data\":[]}")]
    [InlineData("not json")]
    public void ABannerAddressThatIsNotAWebPictureShowsNothing(string body)
    {
        using var k = new BoardKit(setUp: n => n.Routes["price_list"] = _ => new BoardFakes.Reply(body));
        Assert.Equal(0, k.Net.Count("picture"));
        Assert.False(k.Hub.giftBannerImageObj.ActiveSelf);
    }
}
