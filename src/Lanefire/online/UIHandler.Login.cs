using System.Collections;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform.Online;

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

    /// <summary>Why the player was signed out, shown on the login panel until the next login (null: nothing to say).</summary>
    public string LoginReason { get; private set; }

    public const string SessionEndedText = "Your session has ended. Log in again.";
    public const string AccountMovedText = "Your account is now used on another device.";
    public const string LoggedOutText = "You are logged out. Log in with any account.";
    public const string ServerDataLostText = "Server data lost. Create your account again.";

    private void ResetLoginPanel()
    {
        SetLoginMessage(LoginReason ?? "");
        LoginInput(1).text = "";
        LoginInput(2).text = "";
    }

    /// <summary>
    /// The one path for a session the server no longer takes (expired, signed out, an account it no
    /// longer knows): signed out here too, the way the forced logout does it, with the reason on the
    /// login panel and in the log. A device that was not logged in only drops the token.
    /// </summary>
    public void EndSession(string reason)
    {
        bool loggedIn = ProfileKeys.UserName.Exists || ProfileKeys.UserId.Exists;
        IdentityProvider.Forget();
        if (!loggedIn) return;
        Log.Write("online: the session has ended (" + reason + "); logged out");
        ForcedLogout(OnlinePlatform.BuiltInDataReplaced ? ServerDataLostText : SessionEndedText);
        SetInfoText(NotLoggedInText());
    }

    /// <summary>The account check at login: a new account or this device's → log in; another device's → ask.</summary>
    public IEnumerator FbidExistCheck(string uName, Sprite uSprite, string uFbId, string uEmail)
    {
        var call = Backend.Send(Backend.FbidExist(uFbId));
        yield return call;
        if (call.error != null)
        {
            SetLoginMessage(Backend.EndsSession(call, out _) ? SessionEndedText : Backend.CannotReachServer);
            Log.Write("fbid_exist: " + call.error);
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
        if (heldBy == null || heldBy == ProfileKeys.DeviceToken.Read())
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

    /// <summary>
    /// The login exchange: registers or logs in. Logging in to an account that was there before, the
    /// server's profile replaces the local one. When this login made the account (the server says
    /// "created": "1" after the payload), the server's copy is only the defaults: the device keeps the
    /// progress it made so far, takes only the account's own values, and uploads its profile as the
    /// account's first copy, so the next computer that signs in gets it.
    /// </summary>
    public IEnumerator LogINNewUserFB(string uName, Sprite uSprite, string uFbId, string uEmail)
    {
        int phone = Rand.Range(0, 9);
        byte[] picture = uSprite != null ? PngCodec.Encode(uSprite.Paint()) : Array.Empty<byte>();
        var call = Backend.Send(Backend.LoginWithFb(uName, phone, picture, uFbId, uEmail));
        yield return call;
        if (call.error != null)
        {
            SetLoginMessage(Backend.EndsSession(call, out _) ? SessionEndedText : Backend.CannotReachServer);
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
        bool created = reply.TextAt(3) == "1";
        string phoneText = phone.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (created) profile.ApplyAccount(uName, phoneText, uFbId);
        else
        {
            KeepReplacedProfile();
            profile.Apply(this, withDeviceValues: true, uName, phoneText, uFbId);
        }
        ProfileKeys.LoginCount.Write(ProfileKeys.LoginCount.Read() + 1);
        if (!created) ProfileKeys.UploadPending.Delete(); // what was waiting belonged to the profile just replaced
        LoginReason = null;
        OptionLoginButtonValueFill();
        logINPanel.SetActive(false);
        if (created) StartCoroutine(FirstCopyUpload());
        else FreshLeaderboardFetch();
    }

    public const string FirstCopySavedText = "Your progress is saved to your new account";
    public const string FirstCopyNotSavedText = "Not saved online yet. It is kept here and sent later.";

    /// <summary>
    /// A new account's first copy is the device's profile, sent by the usual upload. Until the server
    /// has taken it the account online holds only the defaults, so the player is told either way: one that
    /// does not get through stays pending like any upload and goes again at the next chance.
    /// </summary>
    private IEnumerator FirstCopyUpload()
    {
        Log.Write("online: a new account: the progress on this device is uploaded as its first copy");
        yield return UpdateUser();
        if (!ProfileKeys.UserId.Exists) yield break; // logged out meanwhile: the login panel says why
        if (UploadPending)
        {
            FreshLeaderboardFetch();
        }
        string said = UploadPending ? FirstCopyNotSavedText : FirstCopySavedText;
        Log.Write("online: told the player: " + said);
        topPopUpAnimationList.Add(said);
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
        bool loggedIn = ProfileKeys.UserName.Exists;
        if (optionsLoginButtonText != null)
            optionsLoginButtonText.text = loggedIn ? "Update User" : "Login User";
        if (optionsLogOutButton != null) optionsLogOutButton.SetActive(loggedIn);
    }

    /// <summary>
    /// Back to the login panel, signed out of the backend, with <paramref name="reason"/> on the panel
    /// (the account now belongs to another device, the session ended, the player logged out). The
    /// identity provider's own session and the rest of the profile stay.
    /// </summary>
    public void ForcedLogout(string reason = null)
    {
        LoginReason = reason;
        logINPanel.SetActive(true);
        ProfileKeys.UserId.Delete();
        ProfileKeys.UserName.Delete();
        ResetLoginPanel();
        OptionLoginButtonValueFill();
    }

    /// <summary>The account check found another device's token: this device is logged out, and told why.</summary>
    private void AccountTakenOver()
    {
        Log.Write("online: the account is now used on another device; logged out");
        ForcedLogout(AccountMovedText);
    }

    // ---- log out, from the options panel ----

    public GameObject optionsLogOutButton, logOutQuestionPanel;

    public void OptionsPanelLogOutButton()
    {
        Log.Write(nameof(OptionsPanelLogOutButton));
        if (logOutQuestionPanel != null) logOutQuestionPanel.SetActive(true);
    }

    public void LogOutQuestionPanelNoButton()
    {
        Log.Write(nameof(LogOutQuestionPanelNoButton));
        if (logOutQuestionPanel != null) logOutQuestionPanel.SetActive(false);
    }

    public void LogOutQuestionPanelYesButton()
    {
        Log.Write(nameof(LogOutQuestionPanelYesButton));
        LogOut(everywhere: false);
    }

    /// <summary>The same, and every other install signed into the account is signed out at its next call.</summary>
    public void LogOutQuestionPanelEverywhereButton()
    {
        Log.Write(nameof(LogOutQuestionPanelEverywhereButton));
        LogOut(everywhere: true);
    }

    /// <summary>Signed out of the service and the backend; the local profile stays, and the login panel offers any account.</summary>
    private void LogOut(bool everywhere)
    {
        if (logOutQuestionPanel != null) logOutQuestionPanel.SetActive(false);
        if (optionsPanel != null) optionsPanel.SetActive(false);
        IdentityProvider.LogOut(everywhere);
        ForcedLogout(LoggedOutText);
        SetInfoText(NotLoggedInText());
        ClearFriendList();
    }

    // ---- what a login replaces ----

    /// <summary>How many replaced copies of the profile are kept (the newest).</summary>
    public const int KeptReplacedProfiles = 10;

    /// <summary>The replaced copies kept so far this boot (the summary and tests read it).</summary>
    public static string LastReplacedProfile { get; private set; }

    /// <summary>
    /// A login (or a sync the server asks for) writes the server's copy over the local profile; the
    /// local one is copied aside first as "profile.json.replaced-&lt;time&gt;", so runs, purchases and
    /// gems spent that never reached the server are not lost for good.
    /// </summary>
    public static void KeepReplacedProfile()
    {
        var store = World.Current.Settings;
        if (store?.FilePath == null) return;
        string stamp = World.Current.Clock.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = store.FilePath + ".replaced-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = store.FilePath + ".replaced-" + stamp + "-" + n;
        try
        {
            File.WriteAllBytes(target, store.Serialize());
            LastReplacedProfile = target;
            Log.Write("online: the local profile is kept as " + Path.GetFileName(target) + " before the server's copy replaces it");
            // Every login makes one; the newest few are what anyone would go back to.
            var older = Directory.GetFiles(Path.GetDirectoryName(target), Path.GetFileName(store.FilePath) + ".replaced-*")
                .OrderByDescending(File.GetLastWriteTimeUtc).ThenByDescending(f => f, StringComparer.Ordinal).Skip(KeptReplacedProfiles);
            foreach (var f in older) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("online: cannot keep a copy of the profile before a login replaces it: " + ex.Message);
        }
    }
}
