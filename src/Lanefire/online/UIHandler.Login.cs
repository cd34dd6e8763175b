using System.Collections;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;

namespace Lanefire.Shell;

// Login and account linking: the login panel, the account check, the login exchange, the
// takeover question when the account is held by another device, and the forced logout.
public partial class UIHandler
{
    public FBLoginHandler fBLoginHandler;
    // The four login values, held while the takeover panel asks.
    public string tempuName, tempuFbId, tempEmail;
    public Sprite tempuSprite;
    /// <summary>The identity provider's sign-in screen (shown over everything while a login asks).</summary>
    public IdentityScreen signInScreen;

    /// <summary>Login panel → child 0 → child 0: the message; children 1 and 2: the two input fields.</summary>
    private Transform LoginCard => logINPanel.transform.GetChild(0);
    public UIText LoginMessageText => LoginCard.GetChild(0).gameObject.GetComponent<UIText>();
    private UIInputField LoginInput(int child) => LoginCard.GetChild(child).gameObject.GetComponent<UIInputField>();

    public void SetLoginMessage(string text)
    {
        if (logINPanel != null) LoginMessageText.text = text;
    }

    private void ShowLoginPanel()
    {
        logINPanel.SetActive(true);
        ResetLoginPanel();
    }

    private void ResetLoginPanel()
    {
        SetLoginMessage("");
        LoginInput(1).text = "";
        LoginInput(2).text = "";
    }

    /// <summary>The account check at login: a new account or this device's → log in; another device's → ask.</summary>
    public IEnumerator FbidExistCheck(string uName, Sprite uSprite, string uFbId, string uEmail)
    {
        var call = Backend.Send(Backend.FbidExist(uFbId));
        yield return call;
        if (call.error != null)
        {
            SetLoginMessage(call.error);
            yield break;
        }
        using var reply = BackendReply.Read(call);
        if (!reply.Ok)
        {
            // Anything but a plain "1" (no account yet, or a reply we cannot read) means a new registration.
            StartCoroutine(LogINNewUserFB(uName, uSprite, uFbId, uEmail));
            yield break;
        }
        var heldBy = reply.TextAt(2);
        if (heldBy == null || heldBy == ProfileStore.ReadText("device_token"))
        {
            StartCoroutine(LogINNewUserFB(uName, uSprite, uFbId, uEmail));
            yield break;
        }
        tempuName = uName;
        tempuSprite = uSprite;
        tempuFbId = uFbId;
        tempEmail = uEmail;
        // The question replaces the login panel rather than sitting over its title.
        if (logINPanel != null) logINPanel.SetActive(false);
        logoutPanel.SetActive(true);
    }

    /// <summary>The login exchange: registers or logs in, and on success the server's profile replaces the local one.</summary>
    public IEnumerator LogINNewUserFB(string uName, Sprite uSprite, string uFbId, string uEmail)
    {
        int phone = Rand.Range(0, 9);
        byte[] picture = uSprite != null ? PngCodec.Encode(uSprite.Paint()) : Array.Empty<byte>();
        var call = Backend.Send(Backend.LoginWithFb(uName, phone, picture, uFbId, uEmail));
        yield return call;
        if (call.error != null)
        {
            SetLoginMessage(call.error);
            Log.Write("With Error : " + call.error);
            yield break;
        }
        using var reply = BackendReply.Read(call);
        // A malformed profile is refused whole, like a failed status: no key is written.
        if (!reply.Ok) yield break;
        ProfileReply profile = null;
        string fault = "no profile";
        if (!reply.TryAt(2, out var payload) || !ProfileReply.TryRead(payload, out profile, out fault))
        {
            Log.Write("login_with_fb: unreadable profile (" + fault + ")");
            yield break;
        }
        profile.Apply(this, withDeviceValues: true, uName, phone.ToString(System.Globalization.CultureInfo.InvariantCulture), uFbId);
        ProfileStore.WriteInt("isDataSyncFirstTimeDone", ProfileStore.ReadInt("isDataSyncFirstTimeDone") + 1);
        OptionLoginButtonValueFill();
        logINPanel.SetActive(false);
        FreshLeaderboardFetch();
    }

    /// <summary>Takeover panel: move the account to this device.</summary>
    public void FBLogoutButton()
    {
        StartCoroutine(LogINNewUserFB(tempuName, tempuSprite, tempuFbId, tempEmail));
        logoutPanel.SetActive(false);
        Log.Write(nameof(FBLogoutButton));
    }

    public void LogoutPanelCloseButton()
    {
        logoutPanel.SetActive(false);
        Log.Write(nameof(LogoutPanelCloseButton));
    }

    public void LogINPanelCloseButton()
    {
        logINPanel.SetActive(false);
        Log.Write(nameof(LogINPanelCloseButton));
    }

    public void OptionLoginButtonValueFill()
    {
        if (optionsLoginButtonText != null)
            optionsLoginButtonText.text = ProfileStore.HasEntry("username") ? "Update User" : "Login User";
    }

    /// <summary>
    /// The account now belongs to another device: back to the login panel, signed out of the
    /// backend. The identity provider's own session and the rest of the profile stay.
    /// </summary>
    public void ForcedLogout()
    {
        logINPanel.SetActive(true);
        ProfileStore.DeleteEntry("user_id");
        ProfileStore.DeleteEntry("username");
        ResetLoginPanel();
    }
}
