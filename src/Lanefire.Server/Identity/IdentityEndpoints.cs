/*
 * Turns HTTP requests into calls on the account, token and attempt-limit stores, keeping no state
 * of its own. Map binds the routes, and Run passes each handler through Endpoints.Guarded. Sign-up
 * and sign-in both finish in TokenReply, whose bearer token the sign-out, password and graph
 * routes then read back from the request. Sign-in and password change share one order: Held before
 * the password is verified, then SignIns.SucceededAsync once it matches. A password reset relies
 * on a one-time code instead of a token and leaves the player signed out.
 */
using System.Text.Json;
using Lanefire.Server.Art;
using Lanefire.Server.Game;
using Lanefire.Server.Http;
using Lanefire.Server.Security;

namespace Lanefire.Server.Identity;

/// <summary>
/// The sign-in service the game logs in with on the desktop: e-mail and password accounts that hand out
/// access tokens, and the small "graph" the login reads the player's name, id, e-mail and picture from.
/// </summary>
internal static class IdentityEndpoints
{
    /// <summary>
    /// Map refers to the limiter policy by this name, so a policy must be registered under the same
    /// name.
    /// </summary>
    public const string RateLimitPolicy = "sign-in";

    /// <summary>
    /// The routes that take a password or a reset code carry the rate limit; sign-out and the graph
    /// reads, which need only a bearer token, do not.
    /// </summary>
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/id/signup", (HttpContext h) => Run(h, () => SignUp(h, s))).RequireRateLimiting(RateLimitPolicy);
        app.MapPost("/id/signin", (HttpContext h) => Run(h, () => SignIn(h, s))).RequireRateLimiting(RateLimitPolicy);
        app.MapPost("/id/reset", (HttpContext h) => Run(h, () => ResetPassword(h, s))).RequireRateLimiting(RateLimitPolicy);
        app.MapPost("/id/signout", (HttpContext h) => Run(h, () => SignOut(h, s)));
        app.MapPost("/id/password", (HttpContext h) => Run(h, () => ChangePassword(h, s))).RequireRateLimiting(RateLimitPolicy);
        app.MapGet("/id/graph/me", (HttpContext h) => Run(h, () => Me(h, s)));
        app.MapGet("/id/graph/me/picture", (HttpContext h) => Run(h, () => Picture(h, s)));
    }

    static Task Run(HttpContext h, Func<Task<IResult>> handler) => Endpoints.Guarded(h, handler);

    /// <summary>
    /// Checks run from cheap to costly: fields, name, e-mail shape and password policy all pass
    /// before the slow hash is made. No look-up for an existing e-mail comes first, because the
    /// insert itself decides: of two sign-ups racing for one e-mail, the second breaks the unique
    /// key and gets a null id.
    /// </summary>
    static async Task<IResult> SignUp(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var name = form.Text("name", PlayerNames.MaxPostedUnits);
        var email = form.Text("email", 254).Trim();
        var password = form.Text("password", 256);
        if (form.Failed) return Reply.Fail(form.Error);
        name = PlayerNames.Clean("name", name, out var nameError, blank: "Enter your name");
        if (nameError != null) return Reply.Fail(nameError);
        if (!LooksLikeEmail(email)) return Reply.Fail("Enter a valid e-mail");
        if (PasswordPolicy.Refusal(password, email, name) is { } weak) return Reply.Fail(weak);

        var hash = await s.Passwords.HashAsync(password, h.RequestAborted);
        var id = await AccountStore.CreateAsync(s, name, email, hash, h.RequestAborted);
        if (id == null) return Reply.Fail("An account with this e-mail already exists");
        return await TokenReply(s, id, h.RequestAborted);
    }

    static async Task<IResult> SignIn(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var email = form.Text("email", 254).Trim();
        var password = form.Text("password", 256);
        // A malformed field gets the same words as a wrong password, unlike sign-up, which passes
        // the form's own error on.
        if (form.Failed) return Reply.Fail("Wrong e-mail or password");
        var key = email.ToLowerInvariant();
        var address = ClientAddress.Of(h);
        // Asked before the look-up and the hash, so a caller who has to wait costs neither. The
        // key is lower-cased just as CreateAsync stores it, so differently cased spellings share
        // one count and one account.
        if (await Held(h, s, key, address, "sign-in") is { } held) return held;
        var account = await AccountStore.ByEmailAsync(s, key, h.RequestAborted);
        string id = account?.Id, stored = account?.PasswordHash;
        // The verification must stay on the left: with the id test first, an unknown e-mail would
        // skip it and answer sooner. For such an e-mail the stored hash passed in is null.
        if (!await s.Passwords.VerifyAsync(password, stored, h.RequestAborted) || id == null)
        {
            s.Meters?.SignInFailed();
            s.Security.LogWarning("Failed sign-in at {Account} from {Address}", id ?? "an unknown e-mail (" + Fingerprint(key) + ")", address);
            return Reply.Fail("Wrong e-mail or password");
        }
        await s.SignIns.SucceededAsync(key, address, h.RequestAborted);
        // The plain password is at hand only during a request like this, so an older hash is
        // upgraded here. For example, a hash made with 100000 rounds is replaced when the current
        // setting is 600000. Passing the old hash along lets a password change made in the
        // meantime win.
        if (Secrets.IterationsOf(stored) < s.Passwords.Iterations)
            await AccountStore.RehashAsync(s, id, stored, await s.Passwords.HashAsync(password, h.RequestAborted), h.RequestAborted);
        // Comes after the password has matched, so the suspension is told only to someone who
        // knows the password.
        if (await Game.PlayerAdmin.IsBannedAsync(s, id, h.RequestAborted))
        {
            s.Security.LogWarning("Refused sign-in at {Account} from {Address}: banned", id, address);
            return Reply.Fail("This account is suspended");
        }
        return await TokenReply(s, id, h.RequestAborted);
    }

    /// <summary>"Forgot password?": the one-time code an operator gave the player, and the new password.</summary>
    static async Task<IResult> ResetPassword(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var email = form.Text("email", 254).Trim();
        var code = form.Text("code", 64);
        var password = form.Text("password", 256);
        if (form.Failed) return Reply.Fail(form.Error);
        // The name is passed as null because no account has been loaded here; the policy gets only
        // the e-mail to compare with.
        if (PasswordPolicy.Refusal(password, email, null) is { } weak) return Reply.Fail(weak);
        var hash = await s.Passwords.HashAsync(password, h.RequestAborted);
        if (!await Game.PlayerAdmin.ResetPasswordAsync(s, email, code, hash, h.RequestAborted))
        {
            s.Security.LogWarning("Refused password reset at {Account} from {Address}: wrong or expired code", Fingerprint(email.ToLowerInvariant()), ClientAddress.Of(h));
            return Reply.Fail("That code is wrong or has expired; ask for a new one");
        }
        s.Security.LogInformation("Password reset with a code at {Account} from {Address}", Fingerprint(email.ToLowerInvariant()), ClientAddress.Of(h));
        return Reply.Ok(null, "Password changed; sign in with the new one");
    }

    /// <summary>The refusal while this account or address waits after failed sign-ins (null: go ahead, counted until it succeeds).</summary>
    static async Task<Reply> Held(HttpContext h, ServerContext s, string emailKey, string address, string what)
    {
        var wait = await s.SignIns.BeginAsync(emailKey, address, h.RequestAborted);
        if (wait <= TimeSpan.Zero) return null;
        s.Security.LogWarning("Refused {What} at {Account} from {Address}: too many failures, {Seconds} s to wait", what, Fingerprint(emailKey), address, (int)Math.Ceiling(wait.TotalSeconds));
        // Rounds up, so the player is not told to return too early: 60 s gives "in a minute", 61 s
        // gives 2 minutes. The reply also carries the exact wait.
        var minutes = (int)Math.Ceiling(wait.TotalMinutes);
        return Reply.TooMany(minutes <= 1 ? "Too many failed sign-ins, try again in a minute" : $"Too many failed sign-ins, try again in {minutes} minutes", wait);
    }

    /// <summary>A short stand-in for an e-mail in the security log: lines about one account can be matched without the address itself.</summary>
    static string Fingerprint(string emailKey) => "e-mail " + Secrets.Hash(emailKey)[..12];

    /// <summary>
    /// A signed-in player's new password: the old one must be given (and counts against the sign-in
    /// limits like a sign-in), and every other session of the account ends; the one asking stays.
    /// </summary>
    static async Task<IResult> ChangePassword(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var oldPassword = form.Text("old_password", 256);
        var newPassword = form.Text("new_password", 256);
        if (form.Failed) return Reply.Fail(form.Error);
        // Kept for its hash, which marks the session to spare below. It cannot be null once an
        // account id is found, since AccountOfAsync returns null without a token.
        var token = Secrets.BearerToken(h);
        var id = await Tokens.AccountOfAsync(s, h);
        // An expired token is also reported as "unknown", because AccountOfAsync answers null for
        // both.
        if (id == null) return Reply.SessionEnded(token == null ? "missing" : "unknown");
        var account = await AccountStore.ByIdAsync(s, id, h.RequestAborted);
        if (account == null) return Reply.SessionEnded("unknown account");
        var (name, email, key, stored) = (account.Name, account.Email, account.EmailKey, account.PasswordHash);
        var address = ClientAddress.Of(h);
        // Uses the account's stored key, so wrong old passwords here and failed sign-ins add to
        // the same count.
        if (await Held(h, s, key, address, "password change") is { } held) return held;
        if (!await s.Passwords.VerifyAsync(oldPassword, stored, h.RequestAborted))
        {
            s.Security.LogWarning("Failed password change at {Account} from {Address}: wrong old password", id, address);
            return Reply.Fail("The old password is wrong");
        }
        // Recorded before the new password is judged: the old one was right, so a refused new one
        // must not leave the attempt counted as a failure.
        await s.SignIns.SucceededAsync(key, address, h.RequestAborted);
        if (PasswordPolicy.Refusal(newPassword, email, name) is { } weak) return Reply.Fail(weak);
        var hash = await s.Passwords.HashAsync(newPassword, h.RequestAborted);

        // The session to keep is named by its token's hash, the form id_tokens holds. The returned
        // list leaves it out, so the logged count covers the other sessions only.
        var ended = await AccountStore.ChangePasswordAsync(s, id, hash, Secrets.Hash(token), h.RequestAborted);
        s.Security.LogInformation("Password changed for {Account} from {Address}; {Sessions} other sessions ended", id, address, ended.Count);
        return Reply.Ok(null, "Password changed");
    }

    /// <summary>
    /// The only place the plain token leaves the server, as the database keeps just its hash.
    /// Issuing may also end the account's oldest sessions when it has more than SessionsPerAccount.
    /// </summary>
    static async Task<IResult> TokenReply(ServerContext s, string id, CancellationToken ct)
    {
        var token = await Tokens.IssueAsync(s, id, ct);
        return Reply.Ok(w =>
        {
            w.WriteString("access_token", token);
            w.WriteNumber("expires_in", (long)ServerContext.TokenLifetime.TotalSeconds);
            w.WriteString("id", id);
        });
    }

    /// <summary>Signs the token out; with the form field "everywhere" = "1", every token of its account (every install).</summary>
    static async Task<IResult> SignOut(HttpContext h, ServerContext s)
    {
        var token = Secrets.BearerToken(h);
        if (token == null) return Reply.Fail("Not signed in", 401);
        bool everywhere = false;
        // The form is optional: a request without one ends just the session of its own token.
        if (h.Request.HasFormContentType)
        {
            var (form, error) = await FormInput.ReadAsync(h);
            if (error != null) return error;
            everywhere = form.OptionalText("everywhere", 1) == "1";
            if (form.Failed) return Reply.Fail(form.Error);
        }
        var gone = await Tokens.SignOutAsync(s, Secrets.Hash(token), everywhere, h.RequestAborted);
        // Goes by how many sessions ended, not by what was asked: "everywhere" with a single
        // session still answers "Signed out".
        return Reply.Ok(null, gone.Count > 1 ? "Signed out everywhere" : "Signed out");
    }

    /// <summary>The account the request's bearer token signs in to, or null.</summary>
    static async Task<Account> CurrentAccount(HttpContext h, ServerContext s)
    {
        var id = await Tokens.AccountOfAsync(s, h);
        return id == null ? null : await AccountStore.ByIdAsync(s, id, h.RequestAborted);
    }

    /// <summary>
    /// One answer for a missing, unknown or expired token and for an account row that is gone,
    /// since CurrentAccount returns null for them all.
    /// </summary>
    static Reply Unauthorised() => Reply.Raw(w => w.WriteString("error", "Invalid or expired access token"), 401);

    static async Task<IResult> Me(HttpContext h, ServerContext s)
    {
        var account = await CurrentAccount(h, s);
        if (account == null) return Unauthorised();
        var fields = h.Request.Query["fields"].ToString();
        if (fields.Length == 0 || fields.Length > 100) fields = "id,first_name";
        return Reply.Raw(w =>
        {
            // Distinct keeps a repeated name from writing the same JSON property twice, and names
            // without a case are skipped. For example, "id, email,id,foo" yields id and email.
            // Matching is case-sensitive.
            foreach (var f in fields.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct())
            {
                switch (f)
                {
                    case "id": w.WriteString("id", account.Id); break;
                    case "first_name": w.WriteString("first_name", account.Name); break;
                    case "email": w.WriteString("email", account.Email); break;
                }
            }
        });
    }

    static async Task<IResult> Picture(HttpContext h, ServerContext s)
    {
        var account = await CurrentAccount(h, s);
        if (account == null) return Unauthorised();
        // The picture is made from the name alone. "private" keeps shared caches from storing an
        // answer that depends on the bearer token; the caller's own cache may reuse it for 300
        // seconds.
        return new PngReply(Pictures.Avatar(account.Name), "private, max-age=300");
    }

    /// <summary>
    /// A check of shape only; it does not show that the mailbox exists.
    /// </summary>
    static bool LooksLikeEmail(string e)
    {
        int at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1) return false;
        var domain = e[(at + 1)..];
        if (!domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.')) return false;
        foreach (var ch in e)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        return true;
    }
}
