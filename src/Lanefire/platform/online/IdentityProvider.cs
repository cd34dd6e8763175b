using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lanefire.Engine;

namespace Lanefire.Platform.Online;

/// <summary>The outcome of a log-in: signed in, cancelled by the player, or failed.</summary>
public sealed class IdentityLoginResult
{
    public bool Cancelled { get; init; }
    public string Error { get; init; }
}

/// <summary>The answer to a graph query: members as text, or a picture, or an error text.</summary>
public sealed class IdentityGraphResult
{
    public string Error { get; init; }
    public IReadOnlyDictionary<string, string> ResultDictionary { get; init; } = new Dictionary<string, string>();
    public PixelImage Texture { get; init; }
}

/// <summary>
/// One open sign-in screen: what the player typed goes to <see cref="SignIn"/> or
/// <see cref="SignUp"/>; the screen shows <see cref="Busy"/> and <see cref="Message"/>.
/// </summary>
public sealed class SignInRequest
{
    internal Action<bool, string, string, string> submit;
    internal Action<string, string, string, Action> reset;
    internal Action cancel;
    public bool Busy { get; internal set; }
    /// <summary>Why the last attempt failed (the service's own words), or null.</summary>
    public string Message { get; internal set; }
    /// <summary>Called when the screen must close (signed in or cancelled).</summary>
    public Action Close;

    public void SignIn(string email, string password) { if (!Busy) submit(false, "", email, password); }
    public void SignUp(string name, string email, string password) { if (!Busy) submit(true, name, email, password); }
    public void Cancel() { if (!Busy) cancel(); }
    /// <summary>"Forgot password?": the code an operator gave, and a new password; <paramref name="done"/> runs once it is set.</summary>
    public void ResetPassword(string email, string code, string newPassword, Action done) { if (!Busy) reset(email, code, newPassword, done); }
}

/// <summary>
/// The game's own identity provider, in the shape of a social-login service: initialise, log in
/// with read permissions through its own sign-in screen, log out, and answer graph queries about
/// the signed-in account. Accounts live on the game's server (routes under "/id/"), so one account
/// works from several installs. The session (an access token) is kept in its own file in the
/// data folder, readable by the user only, and never logged.
/// </summary>
public static class IdentityProvider
{
    public const string SessionFileName = "identity.json";
    /// <summary>What the player reads when the server did not answer (the error itself goes to the log).</summary>
    public const string CannotReachServer = "Cannot reach the game server. Check your connection and try again.";
    public const int NameLimit = 40, EmailLimit = 254, PasswordLimit = 128;
    private const int MessageLimit = 200;

    public static bool IsInitialized { get; private set; }
    public static bool IsLoggedIn => session != null && session.ExpiresUtc > DeviceClock.UtcNow;
    /// <summary>The signed-in account's id, or null.</summary>
    public static string AccountId => IsLoggedIn ? session.AccountId : null;

    /// <summary>Opens the sign-in screen over the game; set by the scene. False when there is none.</summary>
    public static Func<SignInRequest, bool> OpenScreen;
    /// <summary>Told the access token whenever it changes (null when signed out).</summary>
    public static Action<string> AccessTokenChanged;

    private static Action<bool> visibility;
    private static string sessionPath;
    private static Session session;
    /// <summary>The e-mail of the last sign-up that got no readable answer: the service may have made that account.</summary>
    private static string unansweredSignUp;
    /// <summary>The service's refusal of a sign-up for an e-mail that already has an account.</summary>
    internal const string EmailTaken = "An account with this e-mail already exists";

    private sealed class Session
    {
        public string AccessToken, AccountId;
        public DateTime ExpiresUtc;
        /// <summary>How long the service gives a token from its last use (it renews one in use).</summary>
        public TimeSpan Lifetime = DefaultLifetime;
    }

    private static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);
    /// <summary>The service pushes a token in use back to a full lifetime once a day of it has gone; so does this copy.</summary>
    private static readonly TimeSpan RenewAfter = TimeSpan.FromDays(1);

    /// <summary>The saved session had expired at this boot: the player was signed in and is no longer.</summary>
    public static bool ExpiredAtStart { get; private set; }

    /// <summary>Whether the saved session had expired at this boot; true once only.</summary>
    public static bool TakeExpiredAtStart()
    {
        bool was = ExpiredAtStart;
        ExpiredAtStart = false;
        return was;
    }

    /// <summary>A new boot: forget everything, then read the session of this data folder (null: keep it in memory only).</summary>
    public static void Configure(string dataDir)
    {
        IsInitialized = false;
        visibility = null;
        OpenScreen = null;
        session = null;
        unansweredSignUp = null;
        ExpiredAtStart = false;
        sessionPath = dataDir == null ? null : Path.Combine(dataDir, SessionFileName);
        if (sessionPath != null) session = ReadSession(sessionPath);
        if (session != null && session.ExpiresUtc <= DeviceClock.UtcNow)
        {
            session = null;
            ExpiredAtStart = true;
            Log.Write("identity: the saved session has expired");
        }
        AccessTokenChanged?.Invoke(session?.AccessToken);
    }

    /// <param name="onInitComplete">Runs in the next frame.</param>
    /// <param name="onHideUnity">Told false when the provider's screen covers the game, true when the game shows again.</param>
    public static void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        visibility = onHideUnity;
        IsInitialized = true;
        if (onInitComplete != null) World.Current.MainThread.Post(onInitComplete);
    }

    /// <summary>The app came to the front. Our provider keeps no usage figures, so there is nothing to report.</summary>
    public static void ActivateApp() { }

    /// <param name="everywhere">Also signs out every other install of the account (each is told at its next call).</param>
    public static void LogOut(bool everywhere = false)
    {
        if (session == null) return;
        var token = session.AccessToken;
        session = null;
        if (sessionPath != null) PrivateFile.Delete(sessionPath);
        AccessTokenChanged?.Invoke(null);
        // The server forgets the token too; nobody waits for its answer.
        var call = WebCall.Post("/id/signout");
        if (everywhere) call.AddField("everywhere", "1");
        call.Headers["Authorization"] = "Bearer " + token;
        World.Current.Web.Send(call);
    }

    /// <summary>
    /// The service said the session is over (expired, signed out elsewhere, or an account it no longer
    /// knows): the token is dropped here too, without telling the service, which has already forgotten it.
    /// </summary>
    public static void Forget()
    {
        if (session == null) return;
        session = null;
        if (sessionPath != null) PrivateFile.Delete(sessionPath);
        AccessTokenChanged?.Invoke(null);
    }

    /// <summary>
    /// A call made with the token was accepted: the service renewed it (once a day of its lifetime has
    /// gone), so this copy's expiry moves on by the same rule, and a player who keeps playing stays signed in.
    /// </summary>
    public static void Used()
    {
        if (session == null) return;
        var renewed = DeviceClock.UtcNow + session.Lifetime;
        if (renewed - session.ExpiresUtc < RenewAfter) return;
        session.ExpiresUtc = renewed;
        if (sessionPath != null) PrivateFile.Write(sessionPath, SessionText(session));
    }

    /// <summary>Opens the sign-in screen; <paramref name="callback"/> runs once, signed in or cancelled.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<IdentityLoginResult> callback)
    {
        _ = permissions; // every account shares its name, id, e-mail and picture with the game
        var request = new SignInRequest();
        bool finished = false;
        void Finish(IdentityLoginResult result)
        {
            if (finished) return;
            finished = true;
            request.Close?.Invoke();
            visibility?.Invoke(true);
            callback?.Invoke(result);
        }
        request.cancel = () => Finish(new IdentityLoginResult { Cancelled = true });
        request.submit = (create, name, email, password) =>
        {
            var fault = Validate(create, name, email, password);
            if (fault != null) { request.Message = fault; return; }
            request.Busy = true;
            request.Message = null;
            PlatformRunner.Run(SignInRoutine(request, create, name.Trim(), email.Trim(), password, Finish));
        };
        request.reset = (email, code, password, done) =>
        {
            var fault = Validate(false, "", email, password) ?? (string.IsNullOrWhiteSpace(code) ? "Enter the reset code you were given" : null);
            if (fault != null) { request.Message = fault; return; }
            request.Busy = true;
            request.Message = null;
            PlatformRunner.Run(ResetRoutine(request, email.Trim(), code.Trim(), password, done));
        };
        if (OpenScreen == null || !OpenScreen(request))
        {
            callback?.Invoke(new IdentityLoginResult { Error = "The sign-in screen is not available" });
            return;
        }
        visibility?.Invoke(false);
    }

    /// <summary>The checks the service makes too, in its words, so a plain typing slip needs no round trip.</summary>
    public static string Validate(bool create, string name, string email, string password)
    {
        name ??= ""; email = (email ?? "").Trim(); password ??= "";
        if (create && (name.Trim().Length == 0 || name.Length > NameLimit)) return "Enter your name";
        if (!LooksLikeEmail(email)) return "Enter a valid e-mail";
        if (password.Length < 6 || password.Length > PasswordLimit) return "Password needs at least 6 characters";
        return null;
    }

    private static bool LooksLikeEmail(string e)
    {
        if (e.Length < 3 || e.Length > EmailLimit) return false;
        int at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1) return false;
        foreach (char c in e) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        var domain = e[(at + 1)..];
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.');
    }

    private static IEnumerator SignInRoutine(SignInRequest request, bool create, string name, string email, string password, Action<IdentityLoginResult> finish)
    {
        var call = SignInCall(create, name, email, password);
        World.Current.Web.Send(call);
        yield return call;
        var (signedIn, message) = Read(call);
        if (create && signedIn == null && message == EmailTaken && string.Equals(unansweredSignUp, email, StringComparison.OrdinalIgnoreCase))
        {
            // The earlier sign-up made the account and only its reply was lost: the account is this player's,
            // so it is signed in to with what they typed, once, and the player goes on as if that reply had come.
            Log.Write("identity: the reply to the earlier sign-up was lost; signing in to the account it made");
            call = SignInCall(false, "", email, password);
            World.Current.Web.Send(call);
            yield return call;
            (signedIn, var signInMessage) = Read(call);
            // Unanswered again, the next press tries again; refused, the sign-up's own words say why.
            if (signedIn == null && signInMessage == null) message = null;
            else unansweredSignUp = null;
        }
        request.Busy = false;
        if (signedIn == null)
        {
            if (create && message == null) unansweredSignUp = email;
            // The service's own words when it answered; a plain sentence (the raw error in the log) when it did not.
            request.Message = Clip(message ?? (call.error != null ? CannotReachServer : "The sign-in service gave no answer"));
            Log.Write("identity: " + (create ? "sign-up" : "sign-in") + " refused: " + (message != null ? request.Message : call.error ?? request.Message));
            yield break;
        }
        unansweredSignUp = null;
        session = signedIn;
        if (sessionPath != null) PrivateFile.Write(sessionPath, SessionText(session));
        AccessTokenChanged?.Invoke(session.AccessToken);
        Log.Write("identity: signed in as account " + session.AccountId);
        finish(new IdentityLoginResult());
    }

    private static WebCall SignInCall(bool create, string name, string email, string password)
    {
        var call = WebCall.Post(create ? "/id/signup" : "/id/signin");
        if (create) call.AddField("name", name);
        call.AddField("email", email).AddField("password", password);
        return call;
    }

    /// <summary>The session a sign-in or sign-up answered with, or the service's refusal (null: no readable answer).</summary>
    private static (Session SignedIn, string Message) Read(WebCall call)
    {
        if (!JsonPositions.TryParse(call.text, out var doc)) return (null, null);
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null);
            return JsonPositions.TextOf(root, "status") == "1" ? (SessionFrom(root), null) : (null, JsonPositions.TextOf(root, "message"));
        }
    }

    private static IEnumerator ResetRoutine(SignInRequest request, string email, string code, string password, Action done)
    {
        var call = WebCall.Post("/id/reset");
        call.AddField("email", email).AddField("code", code).AddField("password", password);
        World.Current.Web.Send(call);
        yield return call;
        request.Busy = false;
        string status = null, message = null;
        if (JsonPositions.TryParse(call.text, out var doc))
            using (doc)
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    status = JsonPositions.TextOf(doc.RootElement, "status");
                    message = JsonPositions.TextOf(doc.RootElement, "message");
                }
        request.Message = Clip(message ?? call.error ?? "The sign-in service gave no answer");
        if (status == "1")
        {
            Log.Write("identity: password reset with a code");
            done?.Invoke();
        }
        else Log.Write("identity: password reset refused: " + request.Message);
    }

    private static string Clip(string s)
    {
        s = new string(s.Where(c => !char.IsControl(c)).ToArray());
        return s.Length <= MessageLimit ? s : s[..MessageLimit] + "…";
    }

    private static Session SessionFrom(JsonElement root)
    {
        var token = JsonPositions.TextOf(root, "access_token");
        var id = JsonPositions.TextOf(root, "id");
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(id)) return null;
        double seconds = double.TryParse(JsonPositions.TextOf(root, "expires_in"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? Math.Min(s, 3650 * 86400.0) : 86400;
        return new Session { AccessToken = token, AccountId = id, ExpiresUtc = DeviceClock.UtcNow.AddSeconds(seconds), Lifetime = TimeSpan.FromSeconds(seconds) };
    }

    private static string SessionText(Session s) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["access_token"] = s.AccessToken,
        ["id"] = s.AccountId,
        ["expires_utc"] = s.ExpiresUtc.ToString("O", CultureInfo.InvariantCulture),
        ["lifetime_s"] = ((long)s.Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture),
    }, PlatformJson.Default.DictionaryStringString);

    private static Session ReadSession(string path)
    {
        var text = PrivateFile.Read(path);
        if (text == null || !JsonPositions.TryParse(text, out var doc)) return null;
        using (doc)
        {
            var root = doc.RootElement;
            var token = JsonPositions.TextOf(root, "access_token");
            var id = JsonPositions.TextOf(root, "id");
            if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(id)
                || !DateTime.TryParse(JsonPositions.TextOf(root, "expires_utc"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var until))
            {
                Log.Write("identity: the saved session is unreadable; signed out");
                return null;
            }
            // Sessions saved before the lifetime was kept had the service's 30 days.
            var lifetime = long.TryParse(JsonPositions.TextOf(root, "lifetime_s"), NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0
                ? TimeSpan.FromSeconds(Math.Min(l, 3650 * 86400L)) : DefaultLifetime;
            return new Session { AccessToken = token, AccountId = id, ExpiresUtc = until.ToUniversalTime(), Lifetime = lifetime };
        }
    }

    /// <summary>
    /// A query about the signed-in account: "/me?fields=first_name", "/me?fields=id",
    /// "/me?fields=email" or "/me/picture?type=square&amp;height=128&amp;width=128". The callback runs on the main thread.
    /// </summary>
    public static void API(string query, HttpMethod method, Action<IdentityGraphResult> callback)
    {
        if (method != HttpMethod.Get || query == null || !query.StartsWith("/me", StringComparison.Ordinal))
        {
            World.Current.MainThread.Post(() => callback?.Invoke(new IdentityGraphResult { Error = "Unsupported query" }));
            return;
        }
        if (!IsLoggedIn)
        {
            World.Current.MainThread.Post(() => callback?.Invoke(new IdentityGraphResult { Error = "Not logged in" }));
            return;
        }
        PlatformRunner.Run(GraphRoutine(query, callback));
    }

    private static IEnumerator GraphRoutine(string query, Action<IdentityGraphResult> callback)
    {
        bool picture = query.StartsWith("/me/picture", StringComparison.Ordinal);
        var call = WebCall.Get("/id/graph" + query);
        call.Headers["Authorization"] = "Bearer " + session.AccessToken;
        call.WantTexture = picture;
        World.Current.Web.Send(call);
        yield return call;

        IdentityGraphResult result;
        if (call.error != null) result = new IdentityGraphResult { Error = call.error };
        else if (picture)
            result = call.texture != null ? new IdentityGraphResult { Texture = call.texture }
                : new IdentityGraphResult { Error = "The picture could not be read" };
        else
        {
            var members = new Dictionary<string, string>();
            if (JsonPositions.TryParse(call.text, out var doc))
                using (doc)
                    if (doc.RootElement.ValueKind == JsonValueKind.Object)
                        foreach (var p in doc.RootElement.EnumerateObject())
                            members[p.Name] = JsonPositions.TextOf(p.Value);
            result = members.Count > 0 ? new IdentityGraphResult { ResultDictionary = members }
                : new IdentityGraphResult { Error = "The answer could not be read" };
        }
        callback?.Invoke(result);
    }
}
