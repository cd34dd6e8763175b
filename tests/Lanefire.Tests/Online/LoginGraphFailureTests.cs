using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// The sign-in is followed by four reads of the account (name, picture, id, e-mail). A network that
/// drops one of them must not leave the login waiting for ever with nothing on screen.
/// </summary>
public class LoginGraphFailureTests
{
    /// <summary>The scripted service, with every call to one account read failing as a cut reply does.</summary>
    private sealed class FailingRead(ScriptedTransport inner, string failing) : IWebTransport
    {
        public string Failing = failing;
        public int InFlight => 0;
        public bool WaitIdle(TimeSpan timeout) => true;
        public void Dispose() { }

        public void Send(WebCall call)
        {
            if (Failing != null && call.Url.StartsWith("/id/graph" + Failing, StringComparison.Ordinal))
            {
                inner.Sent.Add(call);
                call.Complete(0, null, null, "Request timeout");
            }
            else inner.Send(call);
        }
    }

    [Theory]
    [InlineData("/me?fields=first_name")]
    [InlineData("/me/picture")]
    [InlineData("/me?fields=id")]
    public void AnAccountReadThatFailsEndsTheLoginInPlainWordsAndTheNextTryGoesThrough(string failing)
    {
        var net = new ScriptedTransport();
        net.Backend["fbid_exist"] = _ => "{\"status\":\"0\",\"message\":\"no account\"}";
        var cut = new FailingRead(net, failing);
        using var s = LoginKit.Boot(cut);
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        s.Host.Step(30);

        Assert.False(s.Hub.fBLoginHandler.isFbLoginProcess);
        Assert.Equal(IdentityProvider.CannotReachServer, s.Hub.LoginMessageText.text);
        Assert.True(s.Hub.logINPanel.ActiveSelf);
        Assert.Contains(Log.Recent, line => line.Contains("could not be read: Request timeout"));
        Assert.False(ProfileStore.HasEntry("username"));
        Assert.Equal(0, net.CountOf("fbid_exist"));

        // The sign-in screen keeps the name and e-mail; the password is typed again.
        cut.Failing = null;
        Assert.True(s.Click(s.LoginButton()));
        s.TypeInto(s.Hub.signInScreen.passwordField, "secret12");
        Assert.True(s.Click(s.Hub.signInScreen.signInButton.gameObject));
        Assert.True(s.StepUntil(() => net.CountOf("fbid_exist") == 1, 60));
    }

    /// <summary>The scripted service, with the e-mail read's answer held back until the test lets it go.</summary>
    private sealed class SlowEmail(ScriptedTransport inner) : IWebTransport
    {
        public WebCall Held;
        public int InFlight => 0;
        public bool WaitIdle(TimeSpan timeout) => true;
        public void Dispose() { }
        public void Send(WebCall call)
        {
            if (Held == null && call.Url.StartsWith("/id/graph/me?fields=email", StringComparison.Ordinal)) Held = call;
            else inner.Send(call);
        }
        public void Release() => inner.Send(Held);
    }

    [Fact]
    public void AnEmailThatAnswersLastStillGoesWithTheLogin()
    {
        var net = new ScriptedTransport();
        net.Backend["fbid_exist"] = _ => "{\"status\":\"0\",\"message\":\"no account\"}";
        net.Backend["login_with_fb"] = _ => null;
        var slow = new SlowEmail(net);
        using var s = LoginKit.Boot(slow);
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        s.Host.Step(10);
        Assert.NotNull(slow.Held);
        slow.Release();
        Assert.True(s.StepUntil(() => net.CountOf("login_with_fb") == 1, 60));
        Assert.Equal("robin@lanefire.test", net.Sent.First(c => c.Url.Contains("login_with_fb")).Field("user_email"));
    }

    [Fact]
    public void TheEmailIsNotNeededForTheLogin()
    {
        var net = new ScriptedTransport();
        net.Backend["fbid_exist"] = _ => "{\"status\":\"0\",\"message\":\"no account\"}";
        using var s = LoginKit.Boot(new FailingRead(net, "/me?fields=email"));
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        Assert.True(s.StepUntil(() => net.CountOf("fbid_exist") == 1, 60));
    }
}
