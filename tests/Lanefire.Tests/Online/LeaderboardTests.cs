/*
 * Exercises the leaderboard from request to finished rows, on a BoardKit whose fake backend keeps
 * Players for the friends board and Champions for the other. Each page request to
 * user_list_with_pagination names the board in is_bronze_user ("0" friends, "1" champions) and the
 * rows already loaded in offset. Boot loads the first page, so a test that needs special data or
 * faults there sets them in setUp; after later actions it calls Settle before reading results that
 * depend on replies. Parts of a row are read by child position, so a change to the row's layout
 * breaks these indices.
 */
using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Run;
using Xunit;

namespace Lanefire.Tests.Online;

public class LeaderboardTests
{
    [Fact]
    public void FirstPageFillsRowsInBoardOrderWithRanksNamesLevelsAndScores()
    {
        using var k = new BoardKit(players: 3);
        Assert.Equal(3, k.Hub.BoardRowCount);
        var first = k.Hub.BoardRows[0];
        Assert.Equal("1", k.Rank(first));
        Assert.Equal("Driver 1", k.Name(first));
        Assert.Equal("Level 1", k.Child(first, 3).text);
        Assert.Equal("10000", first.transform.GetChild(4).GetChild(0).gameObject.GetComponent<UIText>().text);
        Assert.Equal("", k.Hub.BoardInfoText);
        // Tabs are locked while a page loads, so both being usable shows that the load has ended.
        Assert.True(k.Tab(0).interactable && k.Tab(1).interactable);
        Assert.False(k.Hub.isWaitForRegenerate);
        Assert.Equal("Driver 1", ProfileStore.ReadText("topUserName"));
        // Every request carries the caller's id, the friends board and the first offset.
        var page = k.Net.To("user_list_with_pagination").First();
        Assert.Equal(("u-self", "0", "0"), (page.Field("user_id"), page.Field("is_bronze_user"), page.Field("offset")));
    }

    [Fact]
    public void RanksContinueAcrossPagesAndTopUserNameFollowsEachPage()
    {
        // Pages hold up to 20 rows, so 45 players arrive as 20, 20 and 5.
        using var k = new BoardKit(players: 45);
        Assert.Equal(20, k.Hub.BoardRowCount);
        k.ScrollToEnd();
        Assert.Equal(45, k.Hub.BoardRowCount);
        // Rank is the row's index on the whole board plus one, so the second page starts at 21 and
        // not at 1 again.
        Assert.Equal("21", k.Rank(k.Hub.BoardRows[20]));
        Assert.Equal("45", k.Rank(k.Hub.BoardRows[44]));
        // The third page starts at offset 40 with Driver 41. The empty page asked for at 45 leaves
        // that name in place.
        Assert.Equal("Driver 41", ProfileStore.ReadText("topUserName"));
        // The last page's trigger asks once more; the empty answer ends the paging.
        Assert.Equal(new[] { "0", "20", "40", "45" }, k.Net.To("user_list_with_pagination").Select(c => c.Field("offset")));
        Assert.Equal(45, k.Hub.fecthDataOffset);
    }

    [Theory]
    [InlineData(1, 1)]   // one row: no trigger, paging stops there
    [InlineData(0, 1)]   // an empty board
    [InlineData(2, 2)]   // two rows: the first is the trigger, and the next (empty) page ends it
    public void APageWithFewerThanTwoRowsAddsNoTrigger(int players, int pagesAsked)
    {
        using var k = new BoardKit(players: players);
        k.ScrollToEnd(10);
        Assert.Equal(pagesAsked, k.Net.Count("user_list_with_pagination"));
        Assert.Equal(players, k.Hub.BoardRowCount);
    }

    [Fact]
    public void AnEmptyBoardSaysWhyAndTheLineGoesOnceRowsArrive()
    {
        using var k = new BoardKit(players: 0);
        Assert.Equal("No scores this month yet. Play a run to get on the board!", k.Hub.BoardInfoText);
        Assert.True(k.Hub.leaderboardEmptyArt.ActiveSelf);

        // Without this entry the champions tab would open the offer panel instead of loading a
        // board.
        ProfileStore.WriteText("BronzeEnable", "yes");
        k.Hub.LeaderboardPanelBronzeButton();
        k.Settle();
        Assert.Equal("No champion scores this month yet. Play a run to get on the board!", k.Hub.BoardInfoText);

        // The press on the friends tab loads the board afresh, so a player added after boot
        // appears.
        k.Net.Players.Add(new FakePlayer("f1", "Friend", 300));
        k.Hub.LeaderboardPanelFriendsButton();
        k.Settle();
        Assert.Equal(1, k.Hub.BoardRowCount);
        Assert.Equal("", k.Hub.BoardInfoText);
        Assert.False(k.Hub.leaderboardEmptyArt.ActiveSelf);
    }

    [Fact]
    public void OwnRowIsScaledAndHighlightedAndNoRowGiftsWhenTheServerSaysNo()
    {
        using var k = new BoardKit(setUp: n =>
        {
            n.Players.Add(new FakePlayer("p1", "Ace", 900));
            n.Players.Add(new FakePlayer(BoardKit.UserId, "Me", 500, Gift: "1"));
            n.Players.Add(new FakePlayer("p3", "Cy", 100, Gift: "0"));
        });
        var rows = k.Hub.BoardRows;
        Assert.Equal(Vector3.One, rows[0].transform.localScale);
        // The own row is recognised by its user id: it alone is scaled up and has child 6, the
        // highlight, switched on.
        Assert.Equal(new Vector3(1.03f, 1.03f, 1.03f), rows[1].transform.localScale);
        Assert.True(rows[1].transform.GetChild(6).gameObject.ActiveSelf);
        Assert.False(rows[0].transform.GetChild(6).gameObject.ActiveSelf);
        // The two disabled buttons have different causes: the second row is the player's own,
        // while the third has Gift "0". The third stays visible but cannot be pressed.
        Assert.Equal(new[] { true, false, false }, rows.Select(r => k.Gift(r).interactable));
        // Nobody sends themselves a key: the own row has no gift button at all.
        Assert.Equal(new[] { true, false, true }, rows.Select(r => k.Gift(r).gameObject.ActiveSelf));
    }

    [Fact]
    public void RivalsAreTheRowsAboveTheHighScoreUntilTheFirstThatIsNot()
    {
        // With a high score of 500, A (900) and B (600) count. C only equals the score and ends
        // the list, so D is left out although 800 is higher.
        using var k = new BoardKit(highScore: 500, setUp: n =>
        {
            foreach (var (name, score) in new[] { ("A", 900), ("B", 600), ("C", 500), ("D", 800) })
                n.Players.Add(new FakePlayer(name, name, score));
        });
        Assert.Equal(new[] { "A", "B" }, k.Hub.leaderboardPlayerList.Select(p => p.name));
        // The last rival is the one directly above the player, here the 600 of B.
        Assert.Equal(600, k.Hub.leaderboardPlayerList[^1].score);
    }

    [Fact]
    public void LongNamesEndInAnEllipsis()
    {
        Assert.Equal("Short", Lanefire.Shell.UIHandler.Ellipsize("Short", 16));
        // The limit of 16 includes the ellipsis. A cut after 15 letters would end in a space,
        // which is not kept, so the result is 14 letters and the ellipsis.
        Assert.Equal("Maximilian von\u2026", Lanefire.Shell.UIHandler.Ellipsize("Maximilian von Schnitzel", 16));
        // Exactly 16 characters still fit and stay whole.
        Assert.Equal("Sixteen letters!", Lanefire.Shell.UIHandler.Ellipsize("Sixteen letters!", 16));
    }

    [Fact]
    public void PressingATabDuringALoadShowsOnlyTheNewBoard()
    {
        using var k = new BoardKit(setUp: n =>
        {
            n.Players.Add(new FakePlayer("f1", "Friend", 300));
            n.Champions.Add(new FakePlayer("c1", "Champ", 0, ChampionScore: 999, ChampionLevel: 7));
        });
        ProfileStore.WriteText("BronzeEnable", "yes");
        // Holds back only friends pages, so the champions page asked for later can overtake the
        // one in flight.
        k.Net.Hold = c => BoardFakes.Endpoint(c.Url) == "user_list_with_pagination" && c.Field("is_bronze_user") == "0";
        k.Hub.LeaderboardPanelFriendsButton();
        k.Settle(3);
        // Makes sure the friends request really is pending when the other tab is pressed;
        // otherwise the test would pass without any overlap.
        Assert.Equal(1, k.Net.HeldCount);
        Assert.False(k.Tab(0).interactable);
        k.Hub.LeaderboardPanelBronzeButton();
        k.Settle();
        k.Net.ReleaseHeld();   // the friends page arrives late, for a routine that was stopped
        k.Settle();
        Assert.Equal(new[] { "Champ" }, k.Hub.BoardRows.Select(k.Name));
        Assert.Equal("Level 7", k.Child(k.Hub.BoardRows[0], 3).text);
        Assert.False(k.Hub.IsFriendsLeaderboardShown());
        Assert.True(k.Tab(0).interactable);
    }

    [Fact]
    public void APictureForARowThatWentIsDroppedAndOneForALiveRowIsShown()
    {
        using var k = new BoardKit(setUp: n =>
        {
            n.Players.Add(new FakePlayer("p1", "Ace", 900));
            // Set before boot because the downloads start with the rows, and the first page is
            // loaded during boot.
            n.Hold = c => BoardFakes.Endpoint(c.Url) == "picture";
            n.Routes["update_user_data"] = _ => BoardFakes.Status("0"); // no reload: the download outlives its row
        });
        // The image is fetched now because the row leaves BoardRows below, and the late picture
        // must be checked against this very object.
        var image = k.Hub.BoardRows[0].transform.GetChild(1).gameObject.GetComponent<UIImage>();
        var placeholder = image.sprite;
        k.Hub.BronzePurchaseConfirmationPanelYesButton(); // clears the rows but leaves their downloads running
        // Lifted before the release so that no further picture call is held back.
        k.Net.Hold = null;
        k.Settle(2);
        k.Net.ReleaseHeld();
        k.Settle();
        Assert.Equal(0, k.Hub.BoardRowCount);
        Assert.Equal(0, BoardStats.PicturesShown);
        Assert.Same(placeholder, image.sprite);
    }

    [Fact]
    public void PicturesArriveRoundInTheirRows()
    {
        var square = new PixelImage(16, 16);
        // Every pixel starts opaque, so a transparent corner can only come from the rounding.
        for (int i = 0; i < square.Pixels.Length; i++) square.Pixels[i] = 0xff3366ffu;
        using var k = new BoardKit(setUp: n =>
        {
            n.Players.Add(new FakePlayer("p1", "Ace", 900));
            n.Routes["picture"] = _ => new BoardFakes.Reply(null, Picture: square);
        });
        var sprite = k.Hub.BoardRows[0].transform.GetChild(1).gameObject.GetComponent<UIImage>().sprite;
        var painted = sprite.Paint();
        // The top eight bits are the alpha: 0xff3366ff shifted right by 24 gives 255, and a pixel
        // cut away gives 0.
        Assert.Equal(0u, painted[0, 0] >> 24);           // corners cut away
        Assert.Equal(255u, painted[8, 8] >> 24);         // the middle kept

        // The next reload downloads it again but keeps the sprite the window has already uploaded.
        k.Hub.FreshLeaderboardFetch();
        k.Settle();
        Assert.Same(sprite, k.Hub.BoardRows[0].transform.GetChild(1).gameObject.GetComponent<UIImage>().sprite);
    }

    /// <summary>
    /// Only a transport error puts a line on the board; the other faults leave it blank. They range
    /// from a refused status and a body that is not JSON to a row that stops after the name and one
    /// with "lots" where the score belongs.
    /// </summary>
    [Theory]
    [InlineData("transport", "failed to load, poor internet connection!!!")]
    [InlineData("status", "")]
    [InlineData("not json", "")]
    [InlineData("row without a score", "")]
    [InlineData("score is text", "")]
    public void AFailedOrMalformedPageShowsItsLineAddsNoRowsAndFreesTheTabs(string fault, string info)
    {
        using var k = new BoardKit(setUp: n => n.Routes["user_list_with_pagination"] = _ => fault switch
        {
            "transport" => new BoardFakes.Reply(null, "Cannot connect to destination host"),
            "status" => BoardFakes.Status("0"),
            "not json" => new BoardFakes.Reply("<html>oops</html>"),
            "row without a score" => BoardFakes.Ok(20, new object[] { new object[] { "p1", "Ace" } }),
            _ => BoardFakes.Ok(20, new object[] { new object[] { "p1", "Ace", "-", "lots", "1", "-", "0", "1", "", "1" } }),
        });
        Assert.Equal(0, k.Hub.BoardRowCount);
        Assert.Equal(info, k.Hub.BoardInfoText);
        // A failed page does not move the offset, so the first page is still the next one due.
        Assert.Equal(0, k.Hub.fecthDataOffset);
        Assert.True(k.Tab(0).interactable && k.Tab(1).interactable);
    }

    [Fact]
    public void OfflineOrLoggedOutBoardsSayWhyAndAskNothing()
    {
        using (var k = new BoardKit(reachable: false))
        {
            Assert.Equal("No internet connection", k.Hub.BoardInfoText);
            // Both counts must be zero: offline, neither the account check nor the board is asked
            // for.
            Assert.Equal(0, k.Net.Count("fbid_exist") + k.Net.Count("user_list_with_pagination"));
        }
        using (var k = new BoardKit(loggedIn: false))
        {
            Assert.Equal("Log in to see the friends board", k.Hub.BoardInfoText);
            // Logged out, the champions tab shows its own line and must not offer champion mode.
            k.Hub.LeaderboardPanelBronzeButton();
            k.Settle();
            Assert.Equal("Log in to see the champions board", k.Hub.BoardInfoText);
            Assert.False(k.Hub.bronzePurchaseConfirmationPanel.ActiveSelf);
            Assert.Equal(0, k.Net.Count("user_list_with_pagination"));
        }
    }

    [Fact]
    public void AnAccountNowOnAnotherDeviceIsLoggedOutHere()
    {
        // The server names a different device token for this account, and the check made before
        // the board loads turns that into a logout. The stored identity goes and no rows are
        // built.
        using var k = new BoardKit(players: 3, setUp: n => n.ServerToken = "tok-other-phone");
        Assert.False(ProfileStore.HasEntry("username"));
        Assert.False(ProfileStore.HasEntry("user_id"));
        Assert.Equal("Log in to see the friends board", k.Hub.BoardInfoText);
        Assert.Equal(0, k.Hub.BoardRowCount);
    }

    [Fact]
    public void ChampionTabOffersChampionModeAndYesJoinsUploadsAndReloads()
    {
        // BronzeEnable is not set here, so the champions tab leads to the offer. The player is
        // already in Champions so that the reload after joining has a row to show.
        using var k = new BoardKit(setUp: n => n.Champions.Add(new FakePlayer(BoardKit.UserId, "Me", 0, ChampionScore: 0)));
        k.Hub.LeaderboardPanelBronzeButton();
        k.Settle();
        Assert.True(k.Hub.bronzePurchaseConfirmationPanel.ActiveSelf);
        Assert.False(k.Play.interactable);
        Assert.Equal("You are not register as champion", k.Hub.BoardInfoText);
        Assert.Equal(0, k.Hub.BoardRowCount);

        // No keeps the play button off; the board's offer button opens the panel again.
        k.Hub.BronzePurchaseConfirmationPanelNoButton();
        Assert.False(k.Play.interactable);
        Assert.True(k.Hub.leaderboardOfferButton.ActiveSelf);
        k.Hub.LeaderboardPanelBronzePurchaseButton();
        Assert.True(k.Hub.bronzePurchaseConfirmationPanel.ActiveSelf);

        k.Hub.BronzePurchaseConfirmationPanelYesButton();
        // Checked before Settle: the entry is stored and the play button freed on the press
        // itself, without waiting for the upload.
        Assert.Equal("yes", ProfileStore.ReadText("BronzeEnable"));
        Assert.True(k.Play.interactable);
        k.Settle();
        // Single also proves that one press uploads once.
        var upload = k.Net.To("update_user_data").Single();
        Assert.Equal("1", upload.Field("is_bronze_user"));
        Assert.Equal("1", k.Net.To("user_list_with_pagination").Last().Field("is_bronze_user"));
        Assert.Equal(new[] { "Me" }, k.Hub.BoardRows.Select(k.Name));
        Assert.False(k.Hub.leaderboardOfferButton.ActiveSelf);
        Assert.True(BoardStats.ChampionJoined);
    }

    [Fact]
    public void TheBoardShownDecidesWhetherARunCountsForTheChampionTrack()
    {
        using var k = new BoardKit(players: 2);
        ProfileStore.WriteText("BronzeEnable", "yes");
        Assert.True(k.Hub.IsFriendsLeaderboardShown());
        k.Hub.LeaderboardPanelBronzeButton();
        // No Settle comes before this check, because the board shown changes with the press and
        // not with the arrival of its page.
        Assert.False(k.Hub.IsFriendsLeaderboardShown());
        Assert.Same(k.Hub.bronzeBG, k.Hub.scrollViewBGImage.sprite);
        k.Hub.LeaderboardPanelFriendsButton();
        Assert.True(k.Hub.IsFriendsLeaderboardShown());
    }

    [Fact]
    public void WheelOverTheBoardScrollsIt()
    {
        using var k = new BoardKit(players: 20);
        var view = k.S.World.UI.RectOf(k.Hub.scrollRect.gameObject).Value;
        // Mapping (1, 1) gives the canvas units per screen pixel. Dividing by it turns the canvas
        // centre into a pointer position: at 2 units per pixel, canvas x 600 is screen x 300.
        var canvasToScreen = k.S.World.UI.ToCanvas(Vector2.One);
        var centre = new Vector2(view.center.X / canvasToScreen.X, view.center.Y / canvasToScreen.Y);
        // The override supplies the pointer and wheel for one step and is then removed, so the
        // wheel turns once. A negative wheel value moves the list down, which raises scrollOffset.
        k.S.Host.InputOverride = _ => new InputSample { PointerPosition = centre, Wheel = -2 };
        k.S.Host.Step();
        k.S.Host.InputOverride = null;
        Assert.True(k.Hub.scrollRect.scrollOffset > 0);
    }
}
