using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Server;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// A guest's progress and the account made for it: creating the account keeps what the guest
/// earned and makes it the account's first copy online; signing in to an account that was there
/// before still takes the account's copy.
/// </summary>
public sealed class NewAccountProgressTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lanefire-guest").FullName;
    private readonly GameClockTime clock = new();
    private readonly LanefireServer server;

    public NewAccountProgressTests()
    {
        server = LanefireServer.StartAsync(new ServerOptions { DataDir = Path.Combine(root, "server"), Clock = clock, Quiet = true })
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private GameSession Install(string name)
    {
        Log.Recent.Clear(); // what the player was told is read from this install's lines only
        var s = LoginKit.Boot(server: server.BaseAddress.ToString(), dataDir: Path.Combine(root, name));
        clock.Source = s.World.Clock; // the upload's clock check compares the two
        return s;
    }

    /// <summary>Earns coins and buys the first upgrade of the first car in the garage, as a guest would.</summary>
    private static (int coins, int upgrade) PlayAsGuest(GameSession s, int earned)
    {
        ProfileKeys.Coins.Write(ProfileKeys.Coins.Read() + earned);
        s.Hub.CarUpgradeButton();
        s.Hub.GaragePanelFrontGunUpgradeButton();
        s.Hub.GaragePanelCarUpgradePurchaseButton();
        s.Hub.GaragePanelCarUpgradeDoneButton();
        s.Hub.GaragePanelDoneButton();
        var bought = (ProfileKeys.Coins.Read(), ProfileKeys.CarUpgrade(1, 1).Read());
        Assert.Equal(1, bought.Item2);
        Assert.True(bought.Item1 < earned, "the upgrade cost nothing");
        return bought;
    }

    private string[] ReplacedCopies(string install) => Directory.GetFiles(Path.Combine(root, install), "*.replaced-*", SearchOption.AllDirectories);

    internal static string Told(string text) => "online: told the player: " + text;

    private static (int coins, int upgrade) Progress() => (ProfileKeys.Coins.Read(), ProfileKeys.CarUpgrade(1, 1).Read());

    [Fact]
    public void CreatingAnAccountKeepsTheGuestsProgressAndASecondComputerSigningInGetsIt()
    {
        (int coins, int upgrade) guest;
        string userId;
        using (var first = Install("first"))
        {
            guest = PlayAsGuest(first, 5000);
            first.SignUp("Robin", "robin@lanefire.test", "secret12");
            Assert.True(first.StepUntil(() => !first.Hub.logINPanel.ActiveSelf), first.Hub.LoginMessageText.text);
            Assert.Equal(guest, Progress());
            Assert.Equal("Robin", ProfileKeys.UserName.Read());
            userId = ProfileKeys.UserId.Read();
            Assert.False(string.IsNullOrEmpty(userId));
            Assert.Empty(ReplacedCopies("first")); // nothing was replaced

            Assert.True(first.StepUntil(() => Log.Recent.Contains(Told(UIHandler.FirstCopySavedText))), "the first copy was never uploaded");
            Assert.False(first.Hub.UploadPending);
            Assert.Equal(guest, Progress());
        }

        using var second = Install("second");
        // The second computer's own guest play is replaced: the account existed before this sign-in.
        var own = PlayAsGuest(second, 9000);
        Assert.NotEqual(guest, own);
        Assert.True(second.Click(second.LoginButton()));
        var screen = second.Hub.signInScreen;
        second.TypeInto(screen.emailField, "robin@lanefire.test");
        second.TypeInto(screen.passwordField, "secret12");
        Assert.True(second.Click(screen.signInButton.gameObject));
        Assert.True(second.StepUntil(() => second.Hub.logoutPanel.ActiveSelf), second.Hub.LoginMessageText.text);
        Assert.True(second.Click(second.Hub.logoutPanel.transform.Find("MoveButton").gameObject));
        Assert.True(second.StepUntil(() => ProfileKeys.UserName.Exists));
        Assert.Equal(userId, ProfileKeys.UserId.Read());
        Assert.Equal(guest, Progress());
        // What the server's copy replaced is kept beside the profile, and nothing is uploaded over the account's copy.
        Assert.NotEmpty(ReplacedCopies("second"));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("online: told the player", StringComparison.Ordinal));
    }

    [Fact]
    public void TheAutopilotsSignUpKeepsWhatWasPlayedBeforeIt()
    {
        (int coins, int upgrade) guest;
        using (var s = Install("bot")) guest = PlayAsGuest(s, 5000);
        Log.Recent.Clear();
        using var bot = LoginKit.Boot(server: server.BaseAddress.ToString(), dataDir: Path.Combine(root, "bot"), bot: true);
        clock.Source = bot.World.Clock;
        bot.Host.Run(bot.Host.SimSeconds + 120, () => Log.Recent.Contains(Told(UIHandler.FirstCopySavedText)));
        Assert.True(ProfileKeys.UserName.Exists, "the autopilot never signed up");
        Assert.Contains(Told(UIHandler.FirstCopySavedText), Log.Recent);
        Assert.Empty(ReplacedCopies("bot"));
        // The autopilot may have gone on to the garage: what it had is there or spent on more.
        Assert.True(ProfileKeys.CarUpgrade(1, 1).Read() >= guest.upgrade);
    }

    [Fact]
    public void SigningInAgainOnTheSameComputerTakesTheAccountsCopy()
    {
        using var s = Install("a");
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        Assert.True(s.StepUntil(() => !s.Hub.logINPanel.ActiveSelf && !s.Hub.UploadPending));
        var saved = Progress();
        s.Hub.ForcedLogout();
        PlayAsGuest(s, 3000); // made while logged out, never uploaded
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        s.TypeInto(screen.passwordField, "secret12");
        Assert.True(s.Click(screen.signInButton.gameObject));
        Assert.True(s.StepUntil(() => !s.Hub.logINPanel.ActiveSelf));
        Assert.Equal(saved, Progress());
    }
}

/// <summary>A new account whose first upload does not get through: the progress stays, the player is told, and it goes later.</summary>
public class NewAccountFirstUploadTests
{
    private static BoardKit NewAccount(Action<BoardFakes> setUp)
    {
        Log.Recent.Clear(); // what the player was told is read from this test's lines only
        var k = new BoardKit(loggedIn: false, setUp: n =>
        {
            n.Routes["fbid_exist"] = _ => BoardFakes.Status("0");
            n.Routes["login_with_fb"] = _ => BoardFakes.Ok(BoardFakes.Profile(isChange: "0", coins: 0, key: 6), "1");
            setUp?.Invoke(n);
        });
        ProfileStore.WriteText("device_token", BoardKit.Token);
        ProfileKeys.Coins.Write(1234);
        ProfileKeys.CarUpgrade(1, 2).Write(3);
        k.Hub.StartCoroutine(k.Hub.FbidExistCheck("Robin", null, BoardKit.FbId, "robin@lanefire.test"));
        k.Settle(20);
        return k;
    }

    [Fact]
    public void TheDeviceKeepsItsProgressAndTakesOnlyTheAccountsOwnValues()
    {
        using var k = NewAccount(null);
        Assert.Equal((1234, 3), (ProfileKeys.Coins.Read(), ProfileKeys.CarUpgrade(1, 2).Read()));
        Assert.Equal((BoardKit.UserId, "Robin", BoardKit.FbId), (ProfileKeys.UserId.Read(), ProfileKeys.UserName.Read(), ProfileKeys.FbId.Read()));
        Assert.Equal(1, ProfileKeys.LoginCount.Read());
        var upload = k.Net.To("update_user_data").Single();
        Assert.Equal(("1234", "3", BoardKit.UserId), (upload.Field("coins"), upload.Field("car1_upgrade2"), upload.Field("user_id")));
        Assert.False(k.Hub.UploadPending);
        Assert.Contains(NewAccountProgressTests.Told(UIHandler.FirstCopySavedText), Log.Recent);
    }

    [Theory]
    [InlineData("transport")]
    [InlineData("status 0")]
    public void AFailedFirstUploadSaysSoAndStaysPendingUntilTheServerTakesIt(string fault)
    {
        bool failing = true;
        using var k = NewAccount(n => n.Routes["update_user_data"] = _ =>
            !failing ? BoardFakes.Ok("saved") : fault == "transport" ? new BoardFakes.Reply(null, "HTTP/1.1 503 Service Unavailable", Code: 503) : BoardFakes.Status("0"));
        Assert.True(k.Hub.UploadPending);
        Assert.Equal(1234, ProfileKeys.Coins.Read());
        Assert.Contains(NewAccountProgressTests.Told(UIHandler.FirstCopyNotSavedText), Log.Recent);
        Assert.DoesNotContain(NewAccountProgressTests.Told(UIHandler.FirstCopySavedText), Log.Recent);

        failing = false;
        k.Hub.StartCoroutine(k.Hub.UpdateUser()); // the next chance, as the menu start-up or a returning server gives it
        k.Settle(20);
        Assert.False(k.Hub.UploadPending);
        Assert.Equal("1234", k.Net.To("update_user_data").Last().Field("coins"));
    }

    [Fact]
    public void AReplyWithoutTheCreatedMemberIsAnExistingAccountAndReplacesTheProfile()
    {
        var k = new BoardKit(loggedIn: false, setUp: n =>
        {
            n.Routes["fbid_exist"] = _ => BoardFakes.Status("0");
            n.Routes["login_with_fb"] = _ => BoardFakes.Ok(BoardFakes.Profile(isChange: "0", coins: 55));
        });
        using (k)
        {
            ProfileStore.WriteText("device_token", BoardKit.Token);
            ProfileKeys.Coins.Write(1234);
            k.Hub.StartCoroutine(k.Hub.FbidExistCheck("Robin", null, BoardKit.FbId, ""));
            k.Settle(20);
            Assert.Equal(55, ProfileKeys.Coins.Read());
            Assert.Equal(0, k.Net.Count("update_user_data"));
        }
    }
}
