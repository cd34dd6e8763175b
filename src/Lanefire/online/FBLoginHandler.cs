using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Lanefire.Shell;

namespace Lanefire.Online;

/// <summary>
/// Drives the identity provider for a login: opens its sign-in screen, collects the account's
/// first name, picture, id and e-mail, and once the device has a push token hands them to the
/// hub's account check. Also starts the once-per-launch profile sync on installs that logged in before.
/// Lives on the hub's object.
/// </summary>
public sealed class FBLoginHandler : Component
{
    public bool isSyncData;
    public bool isFbLoginProcess;
    public string fbId;
    public string fbName;
    public string fbEmail;
    public Sprite fbSprite;

    public UIHandler uIHandler;
    private int loggedSyncCount = -1;
    private float tokenWaitSince = float.NaN;

    /// <summary>How long a login waits for the push token before it goes ahead without one, in seconds.</summary>
    public const float PushTokenWait = 2;

    /// <summary>
    /// The server tells devices apart by the token the login sends, which is the push token when there
    /// is one. A push service that is away must not keep a fresh install from logging in: after a short
    /// wait the install names itself with an id of its own, kept as its device token from then on (push
    /// goes on registering in the background and needs none of it).
    /// </summary>
    private void WaitForPushToken()
    {
        if (float.IsNaN(tokenWaitSince)) tokenWaitSince = Time.unscaledTime;
        if (Time.unscaledTime - tokenWaitSince < PushTokenWait) return;
        ProfileKeys.DeviceToken.Write("install-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(15)));
        Log.Write("online: no push token yet; this install logs in with an id of its own");
    }

    protected override void Awake()
    {
        // The builder assigns uIHandler only after adding this component, so Awake looks for the
        // hub on its own object when the field is still empty.
        uIHandler ??= GetComponent<UIHandler>();
        if (IdentityProvider.IsInitialized) IdentityProvider.ActivateApp();
        else IdentityProvider.Init(InitCompleteCallBack, VeltoHideDelegate);
    }

    public void InitCompleteCallBack()
    {
        if (IdentityProvider.IsInitialized)
        {
            Log.Write("sdk initialize");
            IdentityProvider.ActivateApp();
        }
        else Log.Write("sdk initialize failed...");
    }

    /// <summary>The provider says whether the game shows: its sign-in screen covering the game stops game time.</summary>
    public void VeltoHideDelegate(bool isVelto) => Time.timeScale = isVelto ? 1 : 0;

    /// <summary>
    /// Arms the profile sync; Update clears the flag when it starts the sync, so one arming gives
    /// one sync.
    /// </summary>
    protected override void Start() => isSyncData = true;

    /// <summary>The login panel's log-in button.</summary>
    public void Login()
    {
        Log.Write(nameof(Login));
        uIHandler.SetLoginMessage("Wait for login");
        if (!IsInternetAvailable())
        {
            uIHandler.SetLoginMessage("No internet connection");
            return;
        }
        // Ends any earlier session first, so that IsLoggedIn in OnLogIn speaks for this attempt
        // and not for the last account.
        IdentityProvider.LogOut();
        // Set before the provider is called, because OnLogIn clears it on a cancelled log-in and
        // must not be overruled afterwards.
        isFbLoginProcess = true;
        IdentityProvider.LogInWithReadPermissions(new[] { "public_profile", "email", "user_friends" }, OnLogIn);
        uIHandler.SetLoginMessage("");
    }

    public void OnLogIn(IdentityLoginResult result)
    {
        if (IdentityProvider.IsLoggedIn) uIHandler.SetLoginMessage("You are logged in. Wait for sync data");
        else
        {
            uIHandler.SetLoginMessage("Canceled Login. Relogin");
            Log.Write("Canceled Login...");
            isFbLoginProcess = false;
            ClearAccountValues();
        }
        // Reached after a cancelled log-in too, where the IsLoggedIn check inside makes it do
        // nothing.
        DealWithLoginLogOut(result);
    }

    public void DealWithLoginLogOut(IdentityLoginResult result)
    {
        if (!IdentityProvider.IsLoggedIn) return;
        // Cleared before the requests go out, so a name from one account can never be paired with
        // the id of another.
        ClearAccountValues();
        IdentityProvider.API("/me?fields=first_name", HttpMethod.Get, DisplayUserName);
        IdentityProvider.API("/me/picture?type=square&height=128&width=128", HttpMethod.Get, DisplayProfilePic);
        IdentityProvider.API("/me?fields=id", HttpMethod.Get, DisplayUserID);
        IdentityProvider.API("/me?fields=email", HttpMethod.Get, DisplayMailid);
    }

    private void ClearAccountValues()
    {
        fbId = fbName = fbEmail = null;
        fbSprite = null;
    }

    /// <summary>
    /// The login needs the account's name, picture and id; when one cannot be read (a reply cut or
    /// timed out) the login cannot go on, and waiting for it would leave the panel saying "Wait for
    /// sync data" for ever. Say it as any failed login is said, and let the next press start afresh.
    /// </summary>
    private void AccountReadFailed(string what, string error)
    {
        Log.Write("online: the account's " + what + " could not be read: " + error);
        if (!isFbLoginProcess) return;
        isFbLoginProcess = false;
        ClearAccountValues();
        IdentityProvider.LogOut();
        uIHandler.SetLoginMessage(IdentityProvider.CannotReachServer);
    }

    public void DisplayUserName(IdentityGraphResult result)
    {
        if (result.Error != null)
        {
            AccountReadFailed("name", result.Error);
            return;
        }
        fbName = result.ResultDictionary.TryGetValue("first_name", out var n) ? n : null;
        Log.Write("Name " + fbName);
    }

    public void DisplayProfilePic(IdentityGraphResult result)
    {
        if (result.Texture != null)
        {
            var picture = result.Texture;
            fbSprite = new Sprite("identity/picture", 128, 128, 100f, () => picture);
        }
        else AccountReadFailed("picture", result.Error);
    }

    public void DisplayUserID(IdentityGraphResult result)
    {
        if (result.Error != null)
        {
            AccountReadFailed("id", result.Error);
            return;
        }
        fbId = result.ResultDictionary.TryGetValue("id", out var id) ? id : null;
        Log.Write("ID  " + fbId);
    }

    public void DisplayMailid(IdentityGraphResult result)
    {
        if (result.Error != null)
        {
            fbEmail = "";
            Log.Write("Email error : " + result.Error);
            return;
        }
        fbEmail = result.ResultDictionary.TryGetValue("email", out var e) ? e : "";
        Log.Write("Email : " + MaskedEmail(fbEmail));
    }

    public bool IsInternetAvailable() => Application.internetReachable;

    /// <summary>
    /// An e-mail address as the log shows it: its first letter and its domain, enough to tell two
    /// accounts apart, not enough to write to the player (the log goes out with bug reports).
    /// </summary>
    public static string MaskedEmail(string email)
    {
        if (string.IsNullOrEmpty(email)) return "";
        int at = email.LastIndexOf('@');
        if (at <= 0) return "…(" + email.Length + ")";
        return email[0] + "…" + email[at..];
    }

    protected override void Update()
    {
        // The e-mail read is waited for too (a failed one leaves it empty): a login sent before its
        // answer came would blank the e-mail the server keeps for the account.
        bool accountRead = isFbLoginProcess && fbName != null && fbSprite != null && fbId != null && fbEmail != null;
        if (!accountRead) tokenWaitSince = float.NaN;
        else if (!ProfileKeys.DeviceToken.Exists) WaitForPushToken();
        if (accountRead && ProfileKeys.DeviceToken.Exists)
        {
            fbEmail ??= "";
            uIHandler.StartCoroutine(uIHandler.FbidExistCheck(fbName, fbSprite, fbId, fbEmail));
            isFbLoginProcess = false;
            ClearAccountValues();
        }
        int syncCount = ProfileKeys.LoginCount.Read();
        if (syncCount >= 1 && isSyncData)
        {
            uIHandler.StartCoroutine(uIHandler.DataSyncForSelectedUser());
            isSyncData = false;
        }
        // Written when it changes rather than every frame, which would bury every other line of the log.
        if (syncCount != loggedSyncCount)
        {
            loggedSyncCount = syncCount;
            Log.Write("isDataSyncFirstTimeDone " + syncCount);
        }
    }
}
