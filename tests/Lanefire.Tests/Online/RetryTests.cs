/*
 * Each test makes a scripted server fail, lets the game notice, then restores the route and checks
 * that the hub repeats the lost work without being asked for it directly. `BoardKit` supplies the
 * hub and the fake network, whose routes can be swapped mid-test. A started coroutine or menu
 * start needs `Settle` before its results can be read. `UploadPending` carries the need to upload
 * from the failed attempt to the later one.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>What failed while the server was away goes again once it is back: the upload, the board.</summary>
public class RetryTests
{
    private static readonly BoardFakes.Reply Refused = new(null, "Connection refused");

    [Theory]
    [InlineData("menu start")]
    [InlineData("a call answered")]
    public void AnUploadThatDidNotGetThroughIsSentAtTheNextChance(string chance)
    {
        using var k = new BoardKit();
        k.Net.Routes["update_user_data"] = _ => Refused;
        ProfileStore.WriteInt("coins", 900);
        k.Hub.StartCoroutine(k.Hub.UpdateUser());
        k.Settle();
        Assert.True(k.Hub.UploadPending);
        Assert.Equal(0, BoardStats.Uploads);

        k.Net.Routes["update_user_data"] = _ => BoardFakes.Ok("saved");
        if (chance == "menu start") k.Hub.MenuStartUp();
        else k.Hub.StartCoroutine(k.Hub.UpdateGameHandler()); // the first call answered after the failure
        k.Settle();
        // The fake network records refused requests too: `uploads[0]` is the failed try and
        // `uploads[1]` the repeat with the 900 coins.
        var uploads = k.Net.To("update_user_data").ToList();
        Assert.Equal(2, uploads.Count);
        Assert.Equal("900", uploads[1].Field("coins"));
        Assert.Equal(1, BoardStats.Uploads);
        Assert.False(k.Hub.UploadPending);

        // Nothing waits now: a later menu start sends nothing more.
        k.Hub.MenuStartUp();
        k.Settle();
        Assert.Equal(2, k.Net.Count("update_user_data"));
    }

    [Fact]
    public void AWaitingUploadStillPassesTheAccountCheckAndAMovedAccountSaysWhy()
    {
        using var k = new BoardKit();
        k.Net.Routes["update_user_data"] = _ => Refused;
        k.Hub.StartCoroutine(k.Hub.UpdateUser());
        k.Settle();
        Assert.True(k.Hub.UploadPending);

        // Meanwhile the account was taken on another device.
        k.Net.ServerToken = "other-device";
        k.Net.Routes["update_user_data"] = _ => BoardFakes.Ok("saved");
        k.Hub.MenuStartUp();
        k.Settle();
        // This one request is the earlier refused try. The repeat stops at the account check, so
        // the other device's copy is not overwritten.
        Assert.Equal(1, k.Net.Count("update_user_data"));
        Assert.True(k.Hub.logINPanel.ActiveSelf);
        Assert.Equal(UIHandler.AccountMovedText, k.Hub.LoginMessageText.text);
        Assert.False(ProfileStore.HasEntry("user_id"));
    }

    [Fact]
    public void TheBoardThatFailedToLoadIsLoadedAgainOnceCallsAreAnswered()
    {
        // The kit loads the board while it is being constructed, so the failure must be set in
        // `setUp`. The working route is kept here to be put back later.
        Func<WebCall, BoardFakes.Reply> page = null;
        using var k = new BoardKit(players: 3, setUp: n =>
        {
            page = n.Routes["user_list_with_pagination"];
            n.Routes["user_list_with_pagination"] = _ => new BoardFakes.Reply(null, "Request timeout");
        });
        Assert.Equal("failed to load, poor internet connection!!!", k.Hub.BoardInfoText);
        Assert.Equal(0, k.Hub.BoardRowCount);

        k.Net.Routes["user_list_with_pagination"] = page;
        // The test asks only for the version check; its answered call is what makes the hub reload
        // the three rows.
        k.Hub.StartCoroutine(k.Hub.UpdateGameHandler());
        k.Settle();
        Assert.Equal(3, k.Hub.BoardRowCount);
        Assert.Contains(Log.Recent, l => l == "online: the server answers again; reloading the board");
    }
}
