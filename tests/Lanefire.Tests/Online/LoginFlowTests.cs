/*
 * Follows a login from the LOG IN button through sign-up, the wait for a push token and the
 * fbid_exist question to login_with_fb, and stops it at each stage. ScriptedTransport completes a
 * call inside Send and records it in Sent, so a count of zero proves that a stage was not reached.
 * A backend endpoint without an entry in Backend answers with a transport error, and some tests
 * rely on that. The paths that must leave the player logged out end in AssertNothingWritten.
 */
using Lanefire.Ads;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>The login chain against scripted replies: what the player sees and what is (not) written.</summary>
public class LoginFlowTests
{
    /// <summary>
    /// The three identity entries must be absent, while the sync flag may be missing or stored as
    /// 0, since ReadInt gives 0 for both.
    /// </summary>
    private static void AssertNothingWritten()
    {
        Assert.False(ProfileStore.HasEntry("username"));
        Assert.False(ProfileStore.HasEntry("user_id"));
        Assert.False(ProfileStore.HasEntry("fbID"));
        Assert.Equal(0, ProfileStore.ReadInt("isDataSyncFirstTimeDone"));
    }

    [Fact]
    public void FirstLaunchAsksForALoginAndTheSignInScreenStopsTimeUntilCancelled()
    {
        var net = new ScriptedTransport();
        using var s = LoginKit.Boot(net);
        Assert.True(s.Hub.logINPanel.ActiveSelf);
        Assert.True(s.Click(s.LoginButton()));
        Assert.True(s.Hub.signInScreen.gameObject.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);

        Assert.True(s.Click(s.Hub.signInScreen.cancelButton.gameObject));
        Assert.False(s.Hub.signInScreen.gameObject.ActiveSelf);
        // Cancelling has to restart time as well as close the screen, or the game behind it would
        // stay frozen.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("Canceled Login. Relogin", s.Hub.LoginMessageText.text);
        Assert.False(s.Hub.fBLoginHandler.isFbLoginProcess);
        Assert.Equal(0, net.CountOf("/id/signin") + net.CountOf("/id/signup"));
        AssertNothingWritten();
    }

    [Fact]
    public void WithoutANetworkTheLoginButtonSaysSoAndOpensNothing()
    {
        // Boot without a transport gives a session that has no network.
        using var s = LoginKit.Boot();
        Assert.True(s.Click(s.LoginButton()));
        Assert.Equal("No internet connection", s.Hub.LoginMessageText.text);
        Assert.False(s.Hub.signInScreen.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Each case spoils one field and keeps the others valid, so the message can be tied to that
    /// field; "12345" is one character short of the minimum. Nothing reaches /id/signup, which
    /// shows that the check comes before the send.
    /// </summary>
    [Theory]
    [InlineData("", "robin@lanefire.test", "secret1", "Enter your name")]
    [InlineData("Robin", "x' OR '1'='1", "secret1", "Enter a valid e-mail")]
    [InlineData("Robin", "robin@lanefire.test'; DROP TABLE accounts;--", "secret1", "Enter a valid e-mail")]
    [InlineData("Robin", "robin@lanefire.test", "12345", "Password needs at least 6 characters")]
    public void TheSignInScreenRefusesBadInputInTheServicesWords(string name, string email, string password, string message)
    {
        var net = new ScriptedTransport();
        using var s = LoginKit.Boot(net);
        s.SignUp(name, email, password);
        s.Host.Step();
        Assert.Equal(message, s.Hub.signInScreen.messageText.text);
        Assert.True(s.Hub.signInScreen.gameObject.ActiveSelf);
        Assert.Equal(0, net.CountOf("/id/signup"));
        AssertNothingWritten();
    }

    [Fact]
    public void HugeFieldsStopAtTheirLimitsAndThePasswordShowsOnlyDots()
    {
        using var s = LoginKit.Boot(new ScriptedTransport());
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        s.TypeInto(screen.nameField, new string('n', 10_000));
        s.TypeInto(screen.passwordField, "hunter22");
        // Of the 10,000 letters typed, the field keeps 40.
        Assert.Equal(40, screen.nameField.text.Length);
        // The dots exist only in DisplayText; text keeps the real password, which is what gets
        // sent.
        Assert.Equal("hunter22", screen.passwordField.text);
        Assert.Equal("••••••••", screen.passwordField.DisplayText);
        // Closing forgets the password.
        Assert.True(s.Click(screen.cancelButton.gameObject));
        Assert.Equal("", screen.passwordField.text);
    }

    [Fact]
    public void KeysTypedInTheFrameOfTheClickLandInTheField()
    {
        using var s = LoginKit.Boot(new ScriptedTransport());
        Assert.True(s.Click(s.LoginButton()));
        var email = s.Hub.signInScreen.emailField;
        var at = ScriptedPointer.ScreenCentre(s.World, email.gameObject).Value;
        s.Pointer.Press(at);
        s.Host.Step();
        s.Pointer.Release();
        // Queued together with the release, so the click that gives focus and the first letters
        // fall into the same step. If keys were handled before focus, "rob" would be lost and only
        // "in" would remain.
        s.Pointer.Type("rob");
        s.Host.Step();
        s.Pointer.Type("in");
        s.Host.Step();
        Assert.Equal("robin", email.text);
        // A second click on the focused field types nothing twice.
        s.Pointer.Press(at);
        s.Host.Step();
        s.Pointer.Release();
        s.Pointer.Type("!");
        s.Host.Step();
        Assert.Equal("robin!", email.text);
    }

    [Fact]
    public void TheLoginWaitsForThePushTokenBeforeAskingTheBackend()
    {
        // With PushWorks off, /push/register answers 503 and no device token arrives, which parks
        // the login after sign-up.
        var net = new ScriptedTransport { PushWorks = false };
        net.Backend["fbid_exist"] = _ => "{\"status\":\"0\",\"message\":\"no account\"}";
        using var s = LoginKit.Boot(net);
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        // Many frames pass so that a login that merely runs late would show up as a fbid_exist
        // call.
        s.Host.Step(120);
        Assert.True(s.Hub.fBLoginHandler.isFbLoginProcess);
        Assert.Equal(0, net.CountOf("fbid_exist"));
        Assert.Equal("You are logged in. Wait for sync data", s.Hub.LoginMessageText.text);

        // Hands the token straight to the handler, taking the place of a registration that
        // succeeds later.
        s.World.FindByName("FirebaseUIHandler").GetComponent<FirebaseUIHandler>().OnTokenReceived(null, "late-token");
        s.Host.Step(2);
        Assert.Equal(1, net.CountOf("fbid_exist"));
        Assert.Equal("acct-1", net.Sent.First(c => c.Url.Contains("fbid_exist")).Field("fbid"));
        // login_with_fb has no scripted reply and fails, and the login still counts as finished.
        Assert.False(s.Hub.fBLoginHandler.isFbLoginProcess);
    }

    /// <summary>
    /// The first value shows that an unreadable fbid_exist reply leads on to login_with_fb just as
    /// status 0 does. The login replies are not JSON, have text as data, lack data, have data
    /// without the account's fields, or are refused.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"0\",\"message\":\"no account\"}", "<html>busy</html>")]
    [InlineData("not json at all", "{\"status\":\"1\",\"message\":\"ok\",\"data\":\"oops\"}")]
    [InlineData("{\"status\":\"0\"}", "{\"status\":\"1\"}")]
    [InlineData("{\"status\":\"0\"}", "{\"status\":\"1\",\"message\":\"ok\",\"data\":{\"user_score\":\"12\"}}")]
    [InlineData("{\"status\":\"0\"}", "{\"status\":\"0\",\"message\":\"refused\",\"data\":{}}")]
    public void AFailedOrMalformedLoginReplyWritesNoKey(string fbidReply, string loginReply)
    {
        var net = new ScriptedTransport();
        net.Backend["fbid_exist"] = _ => fbidReply;
        net.Backend["login_with_fb"] = _ => loginReply;
        using var s = LoginKit.Boot(net);
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        // Waits for the login request itself, so the check below cannot pass merely because the
        // chain stopped earlier.
        Assert.True(s.StepUntil(() => net.CountOf("login_with_fb") == 1, 60));
        s.Host.Step(5);
        AssertNothingWritten();
        Assert.True(s.Hub.logINPanel.ActiveSelf);
    }

    [Fact]
    public void ATransportErrorOnTheLoginShowsAPlainSentenceAndLogsTheError()
    {
        var net = new ScriptedTransport();
        net.Backend["fbid_exist"] = _ => "{\"status\":\"0\"}";
        using var s = LoginKit.Boot(net);
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        // With no entry for login_with_fb, the transport completes the call with its error text.
        // That raw text belongs in the log, and the player reads a plain sentence.
        Assert.True(s.StepUntil(() => net.CountOf("login_with_fb") == 1, 60));
        s.Host.Step(2);
        Assert.Equal("Cannot reach the game server. Check your connection and try again.", s.Hub.LoginMessageText.text);
        Assert.Contains("With Error : " + NoNetworkTransport.ErrorText, Log.Recent);
        AssertNothingWritten();
    }

    [Fact]
    public void AnAccountHeldByAnotherDeviceAsksFirstAndClosingWritesNothing()
    {
        var net = new ScriptedTransport();
        // The first registration in a new transport yields device-A ('A' plus 0), so device-B
        // stands for another device.
        net.Backend["fbid_exist"] = _ => "{\"status\":\"1\",\"message\":\"ok\",\"data\":\"device-B\"}";
        using var s = LoginKit.Boot(net);
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        Assert.True(s.StepUntil(() => s.Hub.logoutPanel.ActiveSelf, 60));
        // Until the player answers, name and id wait in these temporary fields and not in the
        // profile.
        Assert.Equal("Robin", s.Hub.tempuName);
        Assert.Equal("acct-1", s.Hub.tempuFbId);
        Assert.Equal(0, net.CountOf("login_with_fb"));

        Assert.True(s.Click(s.Hub.logoutPanel.transform.Find("CloseButton").gameObject));
        Assert.False(s.Hub.logoutPanel.ActiveSelf);
        s.Host.Step(5);
        Assert.Equal(0, net.CountOf("login_with_fb"));
        AssertNothingWritten();
    }

    [Fact]
    public void TheSignInScreenAndTheLoginPanelSitAboveTheTour()
    {
        var net = new ScriptedTransport();
        using var s = LoginKit.Boot(net);
        // Boot stored 6 here to keep the tour away; with 1, closing the login panel brings it up.
        ProfileStore.WriteInt("HelpScreen", 1);
        s.Hub.LogINPanelCloseButton();
        s.Host.Step(2);
        Assert.True(s.Hub.learderboardsPanelDummy.ActiveSelf);
        // Brings the login panel back while the tour is still open, so the clicks that follow have
        // to get past the tour.
        s.Hub.ForcedLogout();
        s.Host.Step();
        Assert.True(s.Click(s.LoginButton()));
        Assert.True(s.Hub.signInScreen.gameObject.ActiveSelf);
        Assert.True(s.Click(s.Hub.signInScreen.cancelButton.gameObject));
        Assert.False(s.Hub.signInScreen.gameObject.ActiveSelf);
    }
}
