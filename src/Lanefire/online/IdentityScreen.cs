using Lanefire.Engine;
using Lanefire.Platform.Online;

namespace Lanefire.Online;

/// <summary>
/// The identity provider's sign-in screen over the game: name (for a new account), e-mail and
/// password, and sign in, create an account or cancel. It only forwards what was typed; the
/// provider checks it, talks to the service and says when to close. The password is never kept
/// once the screen closes. "Forgot password?" turns the name row into the reset code an operator
/// gave the player, and sign-in into setting the new password.
/// </summary>
public sealed class IdentityScreen : Component
{
    public UIInputField nameField, emailField, passwordField;
    public UIText messageText;
    public UIButton signInButton, createButton, cancelButton, forgotButton;
    public UIText nameCaption, passwordCaption;
    private SignInRequest request;
    private bool resetting;

    public bool Resetting => resetting;

    public bool IsOpen => request != null;

    /// <summary>The provider's way in: shows the screen for one log-in.</summary>
    public bool Open(SignInRequest r)
    {
        request = r;
        r.Close = Close;
        passwordField.text = "";
        messageText.text = "";
        SetResetting(false);
        gameObject.SetActive(true);
        return true;
    }

    private void Close()
    {
        request = null;
        passwordField.text = "";
        gameObject.SetActive(false);
    }

    public void SignInScreenSignInButton()
    {
        Log.Write(nameof(SignInScreenSignInButton));
        if (resetting)
            request?.ResetPassword(emailField.text, nameField.text, passwordField.text, () => SetResetting(false));
        else
            request?.SignIn(emailField.text, passwordField.text);
    }

    public void SignInScreenForgotButton()
    {
        Log.Write(nameof(SignInScreenForgotButton));
        if (request == null || request.Busy) return;
        SetResetting(!resetting);
        request.Message = resetting ? "Enter your e-mail, the reset code you were given and a new password" : null;
    }

    private void SetResetting(bool on)
    {
        if (resetting != on) nameField.text = "";
        resetting = on;
        nameCaption.text = on ? "RESET CODE" : "NAME (new accounts)";
        nameField.placeholder = on ? "The code you were given" : "Your driver name";
        passwordCaption.text = on ? "NEW PASSWORD" : "PASSWORD";
        signInButton.GetComponentInChildren<UIText>(includeInactive: true).text = on ? "SET PASSWORD" : "SIGN IN";
        forgotButton.GetComponentInChildren<UIText>(includeInactive: true).text = on ? "Back to sign-in" : "Forgot password?";
        createButton.gameObject.SetActive(!on);
    }

    public void SignInScreenCreateAccountButton()
    {
        Log.Write(nameof(SignInScreenCreateAccountButton));
        request?.SignUp(nameField.text, emailField.text, passwordField.text);
    }

    public void SignInScreenCancelButton()
    {
        Log.Write(nameof(SignInScreenCancelButton));
        request?.Cancel();
    }

    protected override void Update()
    {
        if (request == null) return;
        bool busy = request.Busy;
        messageText.text = busy ? "Please wait…" : request.Message ?? "";
        signInButton.interactable = createButton.interactable = cancelButton.interactable = forgotButton.interactable = !busy;
        // Enter in any field sends the form: a name typed means a new account, none a sign-in (while
        // resetting, the name row holds the code and Enter sets the new password).
        var send = !resetting && nameField.text.Length > 0 ? createButton : signInButton;
        nameField.submit = emailField.submit = passwordField.submit = send;
    }
}
