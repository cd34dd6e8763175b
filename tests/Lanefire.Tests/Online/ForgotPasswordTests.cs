/*
 * Walks the password-reset path in a headless session with pointer clicks and typed keys, while
 * ScriptedTransport accepts /id/reset only when the code equals its ResetCode. The single test
 * goes through an empty code, a wrong code, the right code and then a sign-in. The order matters,
 * because each stage uses the e-mail and password that the stages before it left in the fields.
 */
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>"Forgot password?" on the sign-in screen: a reset code from the operator and a new password.</summary>
public class ForgotPasswordTests
{
    [Fact]
    public void AResetCodeSetsANewPasswordAndTheScreenGoesBackToSignIn()
    {
        var net = new ScriptedTransport();
        using var s = LoginKit.Boot(net);
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        Assert.True(s.Click(screen.forgotButton.gameObject));
        Assert.True(screen.Resetting);
        Assert.Equal("RESET CODE", screen.nameCaption.text);
        Assert.False(screen.createButton.gameObject.ActiveSelf);

        s.TypeInto(screen.emailField, "robin@lanefire.test");
        s.TypeInto(screen.passwordField, "brand-new-1");
        // No code: said on the screen, nothing sent.
        Assert.True(s.Click(screen.signInButton.gameObject));
        s.Host.Step();
        Assert.Equal("Enter the reset code you were given", screen.messageText.text);
        Assert.Equal(0, net.CountOf("/id/reset"));

        s.TypeInto(screen.nameField, "WRONGCODE0");
        Assert.True(s.Click(screen.signInButton.gameObject));
        Assert.True(s.StepUntil(() => screen.messageText.text == "That code is wrong or has expired; ask for a new one"));
        Assert.True(screen.Resetting);

        // TypeInto adds to what a field already holds, so the wrong code has to be emptied first
        // or the right one would land behind it.
        screen.nameField.text = "";
        s.TypeInto(screen.nameField, net.ResetCode);
        Assert.True(s.Click(screen.signInButton.gameObject));
        Assert.True(s.StepUntil(() => !screen.Resetting && screen.messageText.text == "Password changed; sign in with the new one"));
        // The wrong code also reached /id/reset, so the filter on the code is what leaves exactly
        // one call for Single.
        var reset = net.Sent.Single(c => c.Url == "/id/reset" && c.Field("code") == net.ResetCode);
        Assert.Equal(("robin@lanefire.test", "brand-new-1"), (reset.Field("email"), reset.Field("password")));

        // Back on sign-in, with the new password still typed: one press signs in.
        Assert.Equal("", screen.nameField.text);
        Assert.True(screen.createButton.gameObject.ActiveSelf);
        Assert.True(s.Click(screen.signInButton.gameObject));
        Assert.True(s.StepUntil(() => !screen.gameObject.ActiveSelf));
        Assert.Equal(1, net.CountOf("/id/signin"));
    }
}
