/*
 * These tests drive the hub's exchanges with a scripted server: uploading the profile, taking over
 * the server's copy, comparing versions and saving a phone number. A test builds a `BoardKit`,
 * starts a hub coroutine or presses a button, settles, then inspects the recorded requests and the
 * local `ProfileStore`. Routes the menu start-up must already see go into `setUp`, because that
 * start-up runs while the kit is constructed. Changes made afterwards affect only later calls, so
 * several tests take a request count first as a baseline.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// An upload is a chain: `return_datetime` for the clock, `fbid_exist` for the account, then
/// `update_user_data`, then a board reload. The tests stop or disturb the chain at different links
/// and count which requests still went out.
/// </summary>
public class UploadTests
{
    /// <summary>Starts an upload and lets its chain of requests finish.</summary>
    private static void Upload(BoardKit k)
    {
        k.Hub.StartCoroutine(k.Hub.UpdateUser());
        k.Settle();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(119, true)]     // 1 minute 59 seconds off still uploads
    [InlineData(-119, true)]
    [InlineData(120, false)]    // 2 minutes off does not
    [InlineData(-121, false)]   // behind: the reply's frame is a tick older than the check's
    [InlineData(3600, false)]
    public void TheDeviceClockMustBeWithinTwoMinutesOfTheServers(int deviceAheadSeconds, bool uploads)
    {
        using var k = new BoardKit();
        // The server's clock is moved, not the device's, hence the minus sign: 120 puts the server
        // two minutes behind, and -119 puts it 119 seconds ahead. As a function it is read when
        // the reply is made, so it keeps pace with the game clock.
        k.Net.ServerUtc = () => k.S.World.Clock.UtcNow.AddSeconds(-deviceAheadSeconds);
        int pagesBefore = k.Net.Count("user_list_with_pagination");
        Upload(k);
        Assert.Equal(1, k.Net.Count("return_datetime"));
        Assert.Equal(uploads ? 1 : 0, k.Net.Count("update_user_data"));
        Assert.Equal(uploads ? 0 : 1, BoardStats.UploadsSkipped);
        // An accepted upload reloads the board.
        Assert.Equal(uploads, k.Net.Count("user_list_with_pagination") > pagesBefore);
    }

    [Theory]
    [InlineData("transport")]
    [InlineData("status")]
    [InlineData("no date")]
    [InlineData("month 13")]
    public void AClockThatCannotBeReadDoesNotBlockTheUpload(string fault)
    {
        // Only a clock that was read and found to be off stops an upload. The last case looks like
        // a good answer, status "1" with a full date, but month 13 makes no valid date, so it must
        // count as unreadable and not as a large difference.
        using var k = new BoardKit(setUp: n => n.Routes["return_datetime"] = _ => fault switch
        {
            "transport" => new BoardFakes.Reply(null, "Request timeout"),
            "status" => BoardFakes.Status("0"),
            "no date" => BoardFakes.Ok("soon"),
            _ => new BoardFakes.Reply("[\"1\",\"ok\",\"Europe/Dublin\",2026,13,1,\"10:00:00\"]"),
        });
        Upload(k);
        Assert.Equal(1, k.Net.Count("update_user_data"));
    }

    [Fact]
    public void ALoggedOutDeviceAsksTheClockButUploadsNothing()
    {
        using var k = new BoardKit(loggedIn: false);
        Upload(k);
        Assert.Equal(1, k.Net.Count("return_datetime"));
        // Counts cannot be negative, so a sum of zero shows that neither request was sent.
        Assert.Equal(0, k.Net.Count("fbid_exist") + k.Net.Count("update_user_data"));
    }

    [Fact]
    public void WithoutNetworkTheBoardSaysSoAndNothingIsSent()
    {
        using var k = new BoardKit();
        k.S.World.InternetReachable = false;
        // The menu start-up has already sent requests, so the total is taken after the network
        // goes down and before the upload.
        int sent = k.Net.Sent.Count;
        Upload(k);
        Assert.Equal(sent, k.Net.Sent.Count);
        Assert.Equal("No internet connection", k.Hub.BoardInfoText);
    }

    [Fact]
    public void AnAccountTakenOverElsewhereIsLoggedOutInsteadOfOverwritten()
    {
        using var k = new BoardKit();
        k.Net.ServerToken = "tok-other-phone";
        Upload(k);
        Assert.Equal(0, k.Net.Count("update_user_data"));
        Assert.False(ProfileStore.HasEntry("user_id"));
    }

    [Fact]
    public void TheUploadCarriesTheStoreAsItIsWhenTheFormIsBuilt()
    {
        using var k = new BoardKit();
        // Holding the account check's answer stops the chain between the check and the building of
        // the form, the gap in which the score changes.
        k.Net.Hold = c => BoardFakes.Endpoint(c.Url) == "fbid_exist";
        k.Hub.StartCoroutine(k.Hub.UpdateUser());
        k.Settle(3);
        ProfileStore.WriteInt("highScore", 4321);   // changes while the account check is out
        // The hold is lifted before the release so that no later account check is caught by it.
        k.Net.Hold = null;
        k.Net.ReleaseHeld();
        k.Settle();
        var form = k.Net.To("update_user_data").Single();
        Assert.Equal("4321", form.Field("score"));
        Assert.Equal("4321", form.Field("bronze_user_score"));
    }

    [Fact]
    public void AFailedUploadIsLoggedAndReloadsNothing()
    {
        using var k = new BoardKit(setUp: n => n.Routes["update_user_data"] = _ => new BoardFakes.Reply(null, "HTTP/1.1 500 Internal Server Error"));
        int pages = k.Net.Count("user_list_with_pagination");
        Upload(k);
        Assert.Equal(pages, k.Net.Count("user_list_with_pagination"));
        Assert.Equal(0, BoardStats.Uploads);
    }

    [Fact]
    public void RenamingToEmptyTextStoresAndUploadsTheEmptyName()
    {
        using var k = new BoardKit();
        k.Hub.OptionsPanelUpdateUserButton();
        Assert.True(k.Hub.updateUserPanel.ActiveSelf);
        Assert.Equal("Me", k.Hub.updateUserNameInput.text);
        k.Hub.updateUserNameInput.text = "";
        k.Hub.UpdateUserPanelUpdateButton();
        k.Settle();
        Assert.False(k.Hub.updateUserPanel.ActiveSelf);
        Assert.True(ProfileStore.HasEntry("username"));
        // The fallback "x" would come back if the entry were missing, so this reads what was
        // really stored.
        Assert.Equal("", ProfileStore.ReadText("username", "x"));
        Assert.Equal("", k.Net.To("update_user_data").Single().Field("username"));
    }
}

public class StartUpSyncTests
{
    /// <summary>
    /// The local values are written after the kit is built and differ from those the replies carry,
    /// so a test can tell which copy won. The caller owns the returned kit and must dispose it.
    /// </summary>
    private static BoardKit SyncWith(BoardFakes.Reply reply)
    {
        var k = new BoardKit(setUp: n => n.Routes["login_with_fb"] = _ => reply);
        ProfileStore.WriteInt("key", 3);
        ProfileStore.WriteInt("coins", 10);
        ProfileStore.WriteInt("highScore", 50);
        k.Hub.StartCoroutine(k.Hub.DataSyncForSelectedUser());
        k.Settle();
        return k;
    }

    [Fact]
    public void IsChangeOneReplacesTheProfileWithTheServersCopy()
    {
        using var k = SyncWith(BoardFakes.Ok(BoardFakes.Profile(isChange: "1", key: 9, coins: 500, userScore: 100, bronzeScore: 777)));
        Assert.Equal(9, ProfileStore.ReadInt("key"));
        Assert.Equal(500, ProfileStore.ReadInt("coins"));
        Assert.Equal(777, ProfileStore.ReadInt("highScore"));   // the champion score wins
        Assert.Equal("9", k.Hub.keyTopBarText.text);
        var sent = k.Net.To("login_with_fb").Single();
        // The request does not carry the local progress: the score goes out as "0" though the
        // store holds 50. The texts are compared exactly, including the spelling of the device
        // type.
        Assert.Equal(("A", "0", BoardKit.FbId, BoardKit.Token, "androiod"), (sent.Field("username"), sent.Field("score"), sent.Field("fbid"), sent.Field("device_token"), sent.Field("device_type")));
        Assert.InRange(int.Parse(sent.Field("phone")), 0, 8);
        Assert.Null(sent.Field("user_profile_picture"));
    }

    [Theory]
    [InlineData("is_change 0")]
    [InlineData("no is_change")]
    [InlineData("status 0")]
    [InlineData("profile missing a member")]
    [InlineData("transport")]
    public void AnythingElseChangesNothing(string variant)
    {
        // Variants that test some other fault keep `is_change` at "1", so that fault alone has to
        // prevent the replacement.
        var profile = BoardFakes.Profile(isChange: variant == "no is_change" ? null : variant == "is_change 0" ? "0" : "1", key: 9, coins: 500);
        // One absent member must reject the whole profile; applying the rest would leave key at 9
        // and coins at 500 beside the old high score.
        if (variant == "profile missing a member") profile.Remove("gems");
        var reply = variant switch
        {
            "status 0" => new BoardFakes.Reply(System.Text.Json.JsonSerializer.Serialize(new object[] { "0", "no", profile })),
            "transport" => new BoardFakes.Reply(null, "Cannot connect to destination host"),
            _ => BoardFakes.Ok(profile),
        };
        using var k = SyncWith(reply);
        Assert.Equal((3, 10, 50), (ProfileStore.ReadInt("key"), ProfileStore.ReadInt("coins"), ProfileStore.ReadInt("highScore")));
    }
}

public class VersionAndPhoneTests
{
    [Theory]
    [InlineData("1.2", "1.10", false)]   // versions compare as numbers: 1.2 is above 1.1
    [InlineData("1.0", "1.1", true)]
    [InlineData("1.1", "1.1", false)]
    [InlineData("1.0", "soon", false)]   // what does not parse counts as 0 and asks nothing
    [InlineData("dev", "2.0", false)]
    public void TheUpdatePanelShowsOnlyForANewerVersion(string installed, string latest, bool shown)
    {
        using var k = new BoardKit(setUp: n => n.LatestVersion = latest);
        k.S.World.AppVersion = installed;
        // The start-up check has already run with the kit's own version and may have opened the
        // panel, so it is closed before the check under test.
        k.Hub.updateGamePanel.SetActive(false);
        k.Hub.StartCoroutine(k.Hub.UpdateGameHandler());
        k.Settle();
        Assert.Equal(shown, k.Hub.updateGamePanel.ActiveSelf);
    }

    [Fact]
    public void TheGamesOwnVersionTextIsANumberTheCheckCanCompare()
    {
        using var k = new BoardKit(setUp: n => n.LatestVersion = "99.0");
        // Text that does not parse gives 0, and the check then asks nothing, so a malformed game
        // version would silently keep the update panel from showing.
        Assert.NotEqual(0f, Lanefire.Shell.UIHandler.VersionNumber(Application.version));
        Assert.True(k.Hub.updateGamePanel.ActiveSelf);   // the menu start-up ran the check
    }

    [Fact]
    public void TheUpdateButtonOpensTheStorePageInTheBrowser()
    {
        using var k = new BoardKit();
        var opened = new List<string>();
        // The handler catches the address, so no browser is opened.
        k.S.World.OpenUrlHandler = opened.Add;
        k.Hub.UpdateButton();
        Assert.Equal(new[] { GameConfig.StorePageAddress }, opened);
        Assert.StartsWith("https://", opened[0]);
        Assert.False(Lanefire.Engine.WebCall.IsWebAddress("file:///etc/passwd"));
        Assert.False(Lanefire.Engine.WebCall.IsWebAddress("javascript:alert(1)"));
    }

    [Fact]
    public void PhoneWithoutLoginShowsTheErrorForTwoSecondsAndASecondPressRestartsThem()
    {
        using var k = new BoardKit(loggedIn: false);
        k.Hub.EnterPhoneNo();
        Assert.True(k.Hub.phoneNoPanel.ActiveSelf);
        k.Hub.EnterPhoneNoDoneButton();
        Assert.Equal("Log in first to save your phone number", k.Hub.errorText.text);
        k.S.Host.Advance(1.5);
        k.Hub.EnterPhoneNoDoneButton();
        // Three seconds after the first press its two seconds are long over, yet the text must
        // stay because the second press at 1.5 runs until 3.5. The next 0.6 reaches 3.6 and clears
        // it.
        k.S.Host.Advance(1.5);
        Assert.Equal("Log in first to save your phone number", k.Hub.errorText.text);
        k.S.Host.Advance(0.6);
        Assert.Equal("", k.Hub.errorText.text);
        Assert.True(k.Hub.phoneNoPanel.ActiveSelf);
        Assert.Equal(0, k.Net.Count("update_phone_no"));
    }

    [Fact]
    public void PhoneIsStoredAtOnceAndSentAsTyped()
    {
        // The server refuses the number here, which shows that the local copy does not depend on
        // its answer.
        using var k = new BoardKit(setUp: n => n.Routes["update_phone_no"] = _ => BoardFakes.Status("0"));
        k.Hub.EnterPhoneNo();
        k.Hub.phoneNoInputField.Type("+353 87 123");
        k.Hub.EnterPhoneNoDoneButton();
        k.Settle();
        Assert.False(k.Hub.phoneNoPanel.ActiveSelf);
        Assert.Equal("+353 87 123", ProfileStore.ReadText("phoneNo"));
        var sent = k.Net.To("update_phone_no").Single();
        Assert.Equal(("u-self", "+353 87 123"), (sent.Field("user_id"), sent.Field("user_phno")));
        // Opening the panel again fills the field from the stored number.
        k.Hub.EnterPhoneNo();
        Assert.Equal("+353 87 123", k.Hub.phoneNoInputField.text);
    }
}
