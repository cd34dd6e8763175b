using Lanefire.Engine;
using Lanefire.Platform.Online;

namespace Lanefire.Online;

/// <summary>
/// The identity provider's sign-in screen over the game: name (for a new account), e-mail and
/// password, and sign in, create an account or cancel. It only forwards what was typed; the
/// provider checks it, talks to the service and says when to close. The password is never kept
/// once the screen closes.
/// </summary>
public sealed class IdentityScreen : Component
{
    public UIInputField nameField, emailField, passwordField;
    public UIText messageText;
    public UIButton signInButton, createButton, cancelButton;
    private SignInRequest request;

    public bool IsOpen => request != null;

    /// <summary>The provider's way in: shows the screen for one log-in.</summary>
    public bool Open(SignInRequest r)
    {
        request = r;
        r.Close = Close;
        passwordField.text = "";
        messageText.text = "";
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
        request?.SignIn(emailField.text, passwordField.text);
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
        signInButton.interactable = createButton.interactable = cancelButton.interactable = !busy;
        // Enter in any field sends the form: a name typed means a new account, none a sign-in.
        var send = nameField.text.Length > 0 ? createButton : signInButton;
        nameField.submit = emailField.submit = passwordField.submit = send;
    }
}
