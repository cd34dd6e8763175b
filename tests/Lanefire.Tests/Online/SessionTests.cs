using System.Diagnostics;
using System.Text;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform.Online;
using Lanefire.Server;
using Lanefire.Shell;
using GameBackend = Lanefire.Online.Backend;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// Sessions that end, against the game's own built-in server (one data folder per test, the server's
/// clock the game's): a month away, a server that lost or garbled its database. Each time the login
/// panel says why, the player logs in again, and the next upload is accepted.
/// </summary>
public sealed class SessionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanefire-session").FullName;
    private static readonly DateTime Start = new(2026, 6, 15, 12, 0, 0);
    private string ServerDb => Path.Combine(dir, "server", LanefireServer.SqliteFileName);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private GameSession Launch(DateTime clock)
    {
        var s = GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 3, Clock = clock });
        ProfileStore.WriteInt("HelpScreen", 6);
        return s;
    }

    /// <summary>Steps while real time passes (the server is real), until <paramref name="done"/> or 20 s.</summary>
    private static bool Wait(GameSession s, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            s.Host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    private static void SignUp(GameSession s)
    {
        Assert.True(Wait(s, () => ProfileStore.HasEntry("device_token")), "no push token");
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        Assert.True(Wait(s, () => !s.Hub.logINPanel.ActiveSelf), "the sign-up never finished: " + s.Hub.LoginMessageText.text);
        // A new account's first copy is this install's profile, uploaded right after the login.
        Assert.True(Wait(s, () => !s.Hub.UploadPending), "the new account's first copy was not uploaded");
    }

    private static void SignIn(GameSession s)
    {
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        s.TypeInto(screen.emailField, "robin@lanefire.test");
        s.TypeInto(screen.passwordField, "secret12");
        Assert.True(s.Click(screen.signInButton.gameObject));
        Assert.True(Wait(s, () => !s.Hub.logINPanel.ActiveSelf), "the sign-in never finished: " + s.Hub.LoginMessageText.text);
    }

    private static void UploadAccepted(GameSession s)
    {
        int before = BoardStats.Uploads;
        ProfileStore.WriteInt("coins", ProfileStore.ReadInt("coins") + 25);
        s.Hub.StartCoroutine(s.Hub.UpdateUser());
        Assert.True(Wait(s, () => BoardStats.Uploads > before), "the upload was not accepted");
        // The launch may have an upload of its own under way: the latest one to be accepted clears the flag.
        Assert.True(Wait(s, () => !s.Hub.UploadPending), "an accepted upload left the profile marked as not uploaded");
    }

    private static void AssertSignedInMenu(GameSession s)
    {
        Assert.True(Wait(s, () => s.Hub.BoardRowCount > 0), "the board stayed empty: " + s.Hub.BoardInfoText);
        Assert.False(s.Hub.logINPanel.ActiveSelf);
    }

    private static void AssertEndedWith(GameSession s, string reason)
    {
        Assert.True(Wait(s, () => s.Hub.logINPanel.ActiveSelf && !ProfileStore.HasEntry("username")), "the session never ended");
        Assert.Equal(reason, s.Hub.LoginMessageText.text);
        Assert.False(ProfileStore.HasEntry("user_id"));
        Assert.False(IdentityProvider.IsLoggedIn);
        Assert.Contains(Log.Recent, l => l.Contains("the session has ended"));
        s.Hub.OptionsButton();
        Assert.Equal("Login User", s.Hub.optionsLoginButtonText.text);
        Assert.False(s.Hub.optionsLogOutButton.ActiveSelf);
        s.Hub.OptionsPanelDoneButton();
    }

    [Fact]
    public void APlayerWhoKeepsPlayingStaysSignedInAndAMonthAwayEndsTheSessionWithTheReason()
    {
        using (var s = Launch(Start)) { SignUp(s); UploadAccepted(s); }
        // Each launch uses the token within its 30 days, so it is renewed: day 58 is past the first token's end.
        foreach (int day in new[] { 29, 58 })
            using (var s = Launch(Start.AddDays(day)))
            {
                UploadAccepted(s);
                AssertSignedInMenu(s);
            }
        // 31 days without a launch.
        using (var s = Launch(Start.AddDays(89)))
        {
            AssertEndedWith(s, UIHandler.SessionEndedText);
            Assert.Equal("Log in to see the friends board", s.Hub.BoardInfoText);
            SignIn(s);
            UploadAccepted(s);
            AssertSignedInMenu(s);
        }
    }

    /// <summary>The autopilot as a player who comes back after a month: told, logged in again, and its next run's result reaches the server.</summary>
    [Fact]
    public void AnAutopilotBackAfterAMonthIsToldLogsInAgainAndItsNextRunIsUploaded()
    {
        foreach (var (day, first) in new[] { (0, true), (31, false) })
        {
            var mark = "test: " + Guid.NewGuid().ToString("N");
            Log.Write(mark);
            using var s = GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 11, Clock = Start.AddDays(day), Bot = true });
            s.Bot.RunLimit = 1;
            int uploads = BoardStats.Uploads;
            s.Host.Run(s.Host.SimSeconds + 2400, () => s.Bot.Done && BoardStats.Uploads > uploads);
            var log = Log.Recent.SkipWhile(l => !l.EndsWith(mark)).ToList();
            Assert.True(s.Bot.Done, s.Bot.RunsFinished + " runs");
            Assert.True(BoardStats.Uploads > uploads, "the run's result was not uploaded: " + string.Join(" | ", log.TakeLast(12)));
            Assert.Equal(!first, log.Any(l => l.Contains("the session has ended (expired)")));
            Assert.True(ProfileStore.HasEntry("username"));
        }
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("garbled")]
    public void AServerThatLostItsDatabaseEndsTheSessionAndTheAccountIsMadeAgain(string fault)
    {
        int coins;
        using (var s = Launch(Start))
        {
            SignUp(s);
            ProfileStore.WriteInt("coins", 1234);
            UploadAccepted(s);
            coins = ProfileStore.ReadInt("coins");
        }
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(ServerDb), LanefireServer.SqliteFileName + "*")) File.Delete(f);
        if (fault == "garbled") File.WriteAllBytes(ServerDb, Encoding.ASCII.GetBytes(new string('x', 4096)));

        using (var s = Launch(Start.AddHours(1)))
        {
            AssertEndedWith(s, fault == "garbled" ? UIHandler.ServerDataLostText : UIHandler.SessionEndedText);
            Assert.Equal(coins, ProfileStore.ReadInt("coins")); // the local profile is whole
            if (fault == "garbled")
            {
                Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ServerDb), LanefireServer.SqliteFileName + ".corrupt-*"));
                Assert.Contains(Log.Recent, l => l.Contains("database could not be read"));
                var popUps = s.Hub.topPopUpAnimationList.Append(s.Hub.topPopUpPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>().text);
                Assert.Single(popUps, t => t.Contains("online data was lost"));
            }
            // The accounts went with the database: the player makes the account again, and it starts from this install's progress.
            SignUp(s);
            Assert.Equal(coins, ProfileStore.ReadInt("coins"));
            UploadAccepted(s);
            AssertSignedInMenu(s);
        }
    }

    [Fact]
    public void NewsOfReplacedServerDataThatComesBeforeTheHubListensIsToldWhenItDoes()
    {
        // The built-in server starts before the scene is built: a garbled database can be found first.
        var told = new List<string>();
        OnlinePlatform.BuiltInDataReplacedNotice = null;
        OnlinePlatform.ForgetBuiltInDataReplaced();
        OnlinePlatform.TellBuiltInDataReplaced();
        OnlinePlatform.BuiltInDataReplacedNotice = () => told.Add("lost");
        OnlinePlatform.BuiltInDataReplacedNotice = () => told.Add("again");
        Assert.Equal(new[] { "lost" }, told);
        OnlinePlatform.BuiltInDataReplacedNotice = null;
    }

    [Fact]
    public void LogOutAsksFirstThenSignsOutAndTheLoginPanelTakesAnotherAccount()
    {
        using var s = Launch(Start);
        SignUp(s);
        string oldToken = GameBackend.AccessToken;
        s.Hub.GiftBannerImageCloseButton(); // the server's banner may have come up over the menu
        s.Hub.OptionsButton();
        s.Host.Step();
        Assert.True(s.Hub.optionsLogOutButton.ActiveSelf);
        Assert.True(s.Click(s.Hub.optionsLogOutButton));
        Assert.True(s.Hub.logOutQuestionPanel.ActiveSelf, string.Join("\n", Log.Recent.TakeLast(15)));
        Assert.True(s.Click(FindDeep(s.Hub.logOutQuestionPanel, "NoButton")));
        Assert.True(ProfileStore.HasEntry("username"));
        Assert.True(s.Click(s.Hub.optionsLogOutButton));
        Assert.True(s.Click(FindDeep(s.Hub.logOutQuestionPanel, "YesButton")));
        Assert.True(s.Hub.logINPanel.ActiveSelf);
        Assert.Equal(UIHandler.LoggedOutText, s.Hub.LoginMessageText.text);
        Assert.False(ProfileStore.HasEntry("username"));
        Assert.False(File.Exists(Path.Combine(dir, IdentityProvider.SessionFileName)));

        // The old token is gone on the server too, and another account signs in from the same panel.
        var check = GameBackend.Post("fbid_exist").AddField("fbid", "x");
        check.Headers["Authorization"] = "Bearer " + oldToken;
        s.World.Web.Send(check);
        Assert.True(Wait(s, () => check.isDone));
        Assert.True(GameBackend.EndsSession(check, out _));
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        Assert.Equal("robin@lanefire.test", screen.emailField.text);
        screen.emailField.text = screen.nameField.text = "";
        s.TypeInto(screen.nameField, "Sam");
        s.TypeInto(screen.emailField, "sam@lanefire.test");
        s.TypeInto(screen.passwordField, "secret34");
        Assert.True(s.Click(screen.createButton.gameObject));
        Assert.True(Wait(s, () => !s.Hub.logINPanel.ActiveSelf), s.Hub.LoginMessageText.text + " / " + screen.messageText.text);
        Assert.Equal("Sam", ProfileStore.ReadText("username"));
    }

    private static GameObject FindDeep(GameObject root, string name)
    {
        foreach (var t in root.transform.Children)
        {
            if (t.gameObject.name == name) return t.gameObject;
            var found = FindDeep(t.gameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>Which answers end a session: only the server's own "session ended", from whichever call it comes.</summary>
public class SessionAnswerTests
{
    private const string Ended = "{\"status\":\"0\",\"message\":\"Please log in again\",\"session\":\"ended\",\"reason\":\"expired\"}";

    public static TheoryData<string, string, int, string, bool> Answers => new()
    {
        { "fbid_exist", Ended, 401, "HTTP/1.1 401 Unauthorized", true },
        { "sharable_user_list", Ended, 401, "HTTP/1.1 401 Unauthorized", true },
        { "user_list_with_pagination", Ended, 401, "HTTP/1.1 401 Unauthorized", true },
        // A 401 without the server's words (a proxy's, say) is a failed call like any other.
        { "fbid_exist", "{\"status\":\"0\",\"message\":\"Unauthorized\"}", 401, "HTTP/1.1 401 Unauthorized", false },
        { "fbid_exist", "{\"status\":\"0\",\"message\":\"Too many attempts, try again later\"}", 429, "HTTP/1.1 429 Too Many Requests", false },
        { "fbid_exist", "{\"status\":\"0\",\"message\":\"busy\"}", 503, "HTTP/1.1 503 Service Unavailable", false },
        { "fbid_exist", "{\"status\":\"0\",\"message\":\"fault\"}", 500, "HTTP/1.1 500 Internal Server Error", false },
        { "fbid_exist", null, 0, "Request timeout", false },
        { "fbid_exist", null, 0, "Connection refused", false },
        // The old words in a plain refusal are not the answer either.
        { "fbid_exist", "{\"status\":\"0\",\"message\":\"Please log in again\"}", 200, null, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void OnlyTheSessionEndedAnswerEndsASession(string endpoint, string body, int code, string error, bool ends)
    {
        var mark = "test: " + Guid.NewGuid().ToString("N");
        Log.Write(mark); // the recent lines run on from test to test
        using var k = new BoardKit(setUp: n => n.Routes[endpoint] = _ => new BoardFakes.Reply(body, error, Code: code));
        var log = Log.Recent.SkipWhile(l => !l.EndsWith(mark)).ToList();
        Assert.Equal(ends, k.Hub.logINPanel.ActiveSelf);
        Assert.Equal(!ends, ProfileStore.HasEntry("username"));
        Assert.Equal(!ends, ProfileStore.HasEntry("user_id"));
        if (ends)
        {
            Assert.Equal(UIHandler.SessionEndedText, k.Hub.LoginMessageText.text);
            Assert.Contains(log, l => l.Contains("the session has ended (expired)"));
            // Once is enough: the calls still in flight do not end it again.
            Assert.Single(log, l => l.Contains("the session has ended"));
        }
        else Assert.DoesNotContain(log, l => l.Contains("the session has ended"));
    }
}

/// <summary>What the player reads when the server cannot be reached, and what the log keeps.</summary>
public class PlainWordsTests
{
    [Fact]
    public void ASignInThatCannotReachTheServerSaysSoPlainlyAndLogsTheErrorWithoutTheEmail()
    {
        // A port nobody listens on: the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var mark = "test: " + Guid.NewGuid().ToString("N");
        Log.Write(mark);
        using var s = LoginKit.Boot(server: "http://127.0.0.1:" + port);
        s.SignUp("Riley", "riley@example.com", "secret12");
        var screen = s.Hub.signInScreen;
        var clock = Stopwatch.StartNew();
        while (screen.messageText.text is "" or "Please wait…" && clock.Elapsed < TimeSpan.FromSeconds(10)) { s.Host.Step(); Thread.Sleep(2); }
        Assert.Equal(IdentityProvider.CannotReachServer, screen.messageText.text);
        var log = Log.Recent.SkipWhile(l => !l.EndsWith(mark)).ToList();
        Assert.Contains(log, l => l.StartsWith("identity: sign-up refused: ") && !l.Contains("Cannot reach"));
        Assert.DoesNotContain(log, l => l.Contains("riley@example.com"));
    }

    [Theory]
    [InlineData("riley@example.com", "r…@example.com")]
    [InlineData("", "")]
    [InlineData("no-at-sign", "…(10)")]
    public void TheLogShowsAnEmailMasked(string email, string shown) => Assert.Equal(shown, Lanefire.Online.FBLoginHandler.MaskedEmail(email));
}
