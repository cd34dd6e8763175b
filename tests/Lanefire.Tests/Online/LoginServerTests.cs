/*
 * Plays the client's online paths against a server started by the constructor and stopped by
 * Dispose. Install boots a session on a named folder under one temporary root, so the same name
 * used again is a relaunch of that install and another name is another device. Tests press the
 * on-screen controls, step the game until the screen or profile shows the result, then read
 * ProfileStore, IdentityProvider and Log. Those are static, not reached through a session, so a
 * test closes one session before it boots the next.
 */
using System.Diagnostics;
using Lanefire.Ads;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Lanefire.Server;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// The whole game against a real server of ours (one per test, on a temporary folder): sign-up,
/// a second login on the same install, an account taken over by a second install, hostile sign-in
/// input, and a push message sent from the server's admin side.
/// </summary>
public sealed class LoginServerTests : IDisposable
{
    /// <summary>
    /// Given to the server at start and sent back in the push request's header, so the two must
    /// match.
    /// </summary>
    private const string AdminKey = "test-admin-key";
    /// <summary>
    /// Holds the server's data in "server" and each install's in a folder of its own name, so no
    /// install may be called "server".
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("lanefire-login").FullName;
    private readonly LanefireServer server;
    private string Url => server.BaseAddress.ToString();

    public LoginServerTests()
    {
        // A constructor cannot await, so the start is waited for here; the server's address is
        // then known before any session boots.
        server = LanefireServer.StartAsync(new ServerOptions { DataDir = Path.Combine(root, "server"), AdminKey = AdminKey, Quiet = true })
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The server stops before its folder is deleted. A file still held open then raises an
        // IOException, which is swallowed so that a leftover folder does not fail the test.
        server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private GameSession Install(string name) => LoginKit.Boot(server: Url, dataDir: Path.Combine(root, name));

    private static void SignUpAndWait(GameSession s, string name, string email, string password)
    {
        s.SignUp(name, email, password);
        // The login panel closing is taken as the end of the login. Arguments are evaluated in
        // order, so the failure text shows what the screen said after the wait, not before it.
        Assert.True(s.StepUntil(() => !s.Hub.logINPanel.ActiveSelf), "the login never finished: " + s.Hub.LoginMessageText.text);
    }

    [Fact]
    public void ANewAccountLogsInAndLaterLaunchesStaySignedIn()
    {
        string tokenAtFirstLaunch;
        using (var s = Install("a"))
        {
            // Had the panel been closed already, the wait inside SignUpAndWait would pass at once
            // and prove nothing.
            Assert.True(s.Hub.logINPanel.ActiveSelf);
            SignUpAndWait(s, "Robin", "robin@lanefire.test", "secret12");
            Assert.Equal("Robin", ProfileStore.ReadText("username"));
            Assert.Contains(ProfileStore.ReadText("phone"), new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8" });
            Assert.Equal(IdentityProvider.AccountId, ProfileStore.ReadText("fbID"));
            Assert.False(string.IsNullOrEmpty(ProfileStore.ReadText("user_id")));
            // This entry goes up with each completed login: 1 here, and 2 after the second login
            // in the test that logs in again.
            Assert.Equal(1, ProfileStore.ReadInt("isDataSyncFirstTimeDone"));
            s.Hub.OptionsButton();
            Assert.Equal("Update User", s.Hub.optionsLoginButtonText.text);
            tokenAtFirstLaunch = ProfileStore.ReadText("device_token");
            // The log may name the token only in its masked form; the check below that no line
            // contains the full token is the other half of this rule.
            Assert.Contains("Received Registration Token: " + FirebaseUIHandler.Masked(tokenAtFirstLaunch), Log.Recent);
            Assert.Contains("push: subscribed to TestTopic", Log.Recent);
            Assert.DoesNotContain(Log.Recent, l => l.Contains("secret12"));
            Assert.DoesNotContain(Log.Recent, l => l.Contains(tokenAtFirstLaunch));
        }
        // Unix file modes cannot be read on Windows. The comparison is exact, so any right for
        // group or others, or an execute bit, fails it.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { IdentityProvider.SessionFileName, PushMessaging.RegistrationFileName })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(root, "a", file)));
        Assert.DoesNotContain("secret12", File.ReadAllText(Path.Combine(root, "a", IdentityProvider.SessionFileName)));

        // No stepping comes before these checks: the saved session must have the player signed in
        // by the time Boot returns, with the same device token as before.
        using (var again = Install("a"))
        {
            Assert.False(again.Hub.logINPanel.ActiveSelf);
            Assert.True(IdentityProvider.IsLoggedIn);
            Assert.Equal(tokenAtFirstLaunch, ProfileStore.ReadText("device_token"));
            Assert.Contains("Received Registration Token: " + FirebaseUIHandler.Masked(tokenAtFirstLaunch), Log.Recent);
        }
    }

    [Fact]
    public void ASignUpWhoseReplyWasLostGoesOnIntoTheAccountItMadeAtTheNextPress()
    {
        // A share of 1.0 cuts every reply, and 0 further down lets them all through, so the
        // outcome does not hang on chance.
        using var proxy = new CuttingProxy(server.BaseAddress, 1.0, seed: 1);
        using var s = LoginKit.Boot(server: proxy.Address.ToString(), dataDir: Path.Combine(root, "cut"));
        var screen = s.Hub.signInScreen;
        // The server makes the account; its reply is cut on the way back.
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        Assert.True(s.StepUntil(() => screen.messageText.text == IdentityProvider.CannotReachServer), screen.messageText.text);
        proxy.CutShare = 0;
        // The same press again meets "already exists": the account is the player's own, so it signs in to it.
        Assert.True(s.Click(screen.createButton.gameObject));
        Assert.True(s.StepUntil(() => !s.Hub.logINPanel.ActiveSelf), "the login never finished: " + screen.messageText.text + " / " + s.Hub.LoginMessageText.text);
        Assert.Equal("Robin", ProfileStore.ReadText("username"));
        // A closed panel alone would not tell how the player got in; this line shows it was by
        // signing in to the existing account.
        Assert.Contains(Log.Recent, l => l.Contains("signing in to the account it made"));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("secret12"));
    }

    [Fact]
    public void ASignUpRefusedForATakenEmailStaysRefusedWhenNoEarlierTryWentUnanswered()
    {
        // Same name, e-mail and password as the lost-reply case, but this install has no
        // unanswered try behind it, so knowing the password does not turn a sign-up into a
        // sign-in.
        using (var first = Install("first")) SignUpAndWait(first, "Robin", "robin@lanefire.test", "secret12");
        using var s = Install("second");
        var screen = s.Hub.signInScreen;
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        Assert.True(s.StepUntil(() => screen.messageText.text == "An account with this e-mail already exists"), screen.messageText.text);
        Assert.True(s.Hub.logINPanel.ActiveSelf);
        Assert.False(IdentityProvider.IsLoggedIn);
    }

    [Fact]
    public void LoggingInAgainOnTheSameInstallGoesStraightThroughAndCountsTwice()
    {
        using var s = Install("a");
        SignUpAndWait(s, "Robin", "robin@lanefire.test", "secret12");
        var userId = ProfileStore.ReadText("user_id");
        s.Hub.ForcedLogout();
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        Assert.Equal("robin@lanefire.test", screen.emailField.text); // kept from the last sign-in
        Assert.Equal("", screen.passwordField.text);
        s.TypeInto(screen.passwordField, "secret12");
        Assert.True(s.Click(screen.signInButton.gameObject));
        Assert.True(s.StepUntil(() => !s.Hub.logINPanel.ActiveSelf));
        // The account is still held by this install, so the takeover question a second install
        // meets must not appear.
        Assert.False(s.Hub.logoutPanel.ActiveSelf);
        Assert.Equal(userId, ProfileStore.ReadText("user_id"));
        Assert.Equal(2, ProfileStore.ReadInt("isDataSyncFirstTimeDone"));
    }

    [Fact]
    public void ASecondInstallAsksToTakeTheAccountAndTheFirstIsLoggedOutAtItsNextCheck()
    {
        using (var first = Install("first")) SignUpAndWait(first, "Robin", "robin@lanefire.test", "secret12");

        using (var second = Install("second"))
        {
            // Read before the takeover, to be compared below with the token the server then holds
            // for the account.
            string myToken = ProfileStore.ReadText("device_token");
            Assert.True(second.Click(second.LoginButton()));
            var screen = second.Hub.signInScreen;
            second.TypeInto(screen.emailField, "robin@lanefire.test");
            second.TypeInto(screen.passwordField, "secret12");
            Assert.True(second.Click(screen.signInButton.gameObject));
            Assert.True(second.StepUntil(() => second.Hub.logoutPanel.ActiveSelf));
            // Until the player answers the question, nothing of the account may be written to this
            // profile.
            Assert.False(ProfileStore.HasEntry("username"));
            // The question takes the login panel's place instead of covering its title.
            Assert.False(second.Hub.logINPanel.ActiveSelf);

            Assert.True(second.Click(second.Hub.logoutPanel.transform.Find("MoveButton").gameObject));
            // The login panel is already hidden behind the question, so its closing cannot mark
            // the end here; the username entry does.
            Assert.True(second.StepUntil(() => ProfileStore.HasEntry("username")));
            Assert.Equal("Robin", ProfileStore.ReadText("username"));

            // Asks the server itself who holds the account; the reply's item at index 2 must be
            // this install's token.
            var check = Backend(second, Lanefire.Online.Backend.FbidExist(IdentityProvider.AccountId));
            using var reply = Lanefire.Online.BackendReply.Read(check);
            Assert.True(reply.Ok);
            Assert.Equal(myToken, reply.TextAt(2));
        }

        // The first install's folder still holds its finished login, so both the panel and the
        // cleared username are needed to show that it was logged out.
        using (var first = Install("first"))
        {
            // The start-up's account checks find another device's token: back to the login panel.
            Assert.True(first.StepUntil(() => first.Hub.logINPanel.ActiveSelf && !ProfileStore.HasEntry("username")));
            Assert.False(ProfileStore.HasEntry("user_id"));
        }
    }

    /// <summary>
    /// Sends a call outside the game's own flow and steps the session until it is done, so the
    /// caller can read the reply straight away. Inside this class the plain name Backend means this
    /// method, hence the full name for the client's class.
    /// </summary>
    private static WebCall Backend(GameSession s, WebCall call)
    {
        Lanefire.Online.Backend.Send(call);
        Assert.True(s.StepUntil(() => call.isDone, 60));
        return call;
    }

    [Theory]
    [InlineData("robin@lanefire.test", "' OR '1'='1")]
    [InlineData("robin@lanefire.test", "secret12'; DROP TABLE accounts; --")]
    [InlineData("robin@lanefire.test\" OR \"\"=\"", "secret12")]
    [InlineData("nobody@lanefire.test", "secret12")]
    public void HostileOrWrongSignInsAreRefusedAndChangeNothing(string email, string password)
    {
        // The real account must exist first, so that the rows with its e-mail are refused for the
        // password and not for an unknown address.
        using (var s = Install("a")) SignUpAndWait(s, "Robin", "robin@lanefire.test", "secret12");
        using var other = Install("b");
        Assert.True(other.Click(other.LoginButton()));
        var screen = other.Hub.signInScreen;
        other.TypeInto(screen.emailField, email);
        other.TypeInto(screen.passwordField, password + new string('x', 500)); // stops at the field's limit
        Assert.True(other.Click(screen.signInButton.gameObject));
        // Waits for an answer on screen and for the button to take presses again, so the checks do
        // not run in the middle of a request.
        Assert.True(other.StepUntil(() => screen.messageText.text.Length > 0 && screen.signInButton.interactable));
        // Either wording passes, since the rows differ in whether the e-mail is well formed.
        Assert.Contains(screen.messageText.text, new[] { "Wrong e-mail or password", "Enter a valid e-mail" });
        Assert.True(screen.gameObject.ActiveSelf);
        Assert.False(IdentityProvider.IsLoggedIn);
        Assert.False(ProfileStore.HasEntry("username"));
        Assert.False(File.Exists(Path.Combine(root, "b", IdentityProvider.SessionFileName)));
        Assert.True(other.Click(screen.cancelButton.gameObject));
        // Leaving the sign-in screen must hand back a game running at normal speed, not one left
        // paused.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AMessageSentToTheTopicReachesTheRunningGamesLog()
    {
        using var s = Install("a");
        var connect = Stopwatch.StartNew();
        // The stream runs in real time, so the loop sleeps between steps and gives up after ten
        // real seconds. It must be connected before the message is sent, or the message could go
        // out with nobody listening.
        while (!PushMessaging.StreamConnected && connect.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(5); s.Host.Step(); }
        Assert.True(PushMessaging.StreamConnected);
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["topic"] = "TestTopic", ["title"] = "Weekend", ["body"] = "Double coins", ["data_mode"] = "race",
            });
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "/push/admin/send")) { Content = form };
            request.Headers.Add("X-Admin-Key", AdminKey);
            // Shows only that the server took the request; delivery to the game is checked from
            // the log below.
            Assert.True(http.Send(request).IsSuccessStatusCode);
        }
        var clock = Stopwatch.StartNew();
        while (!Log.Recent.Contains("title: Weekend") && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            s.Host.Step();
        }
        Assert.Contains("Received a new message", Log.Recent);
        Assert.Contains("title: Weekend", Log.Recent);
        Assert.Contains("body: Double coins", Log.Recent);
        Assert.Contains("from: /topics/TestTopic", Log.Recent);
        // The form's "data_mode" field arrives as "mode": the prefix marks it as extra data and is
        // dropped on the way.
        Assert.Contains("  mode: race", Log.Recent);
        // One message sent must count as one received, so a repeated delivery fails here.
        Assert.Equal(1, PushMessaging.MessagesReceived);
    }
}
