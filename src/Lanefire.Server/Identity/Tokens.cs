using Lanefire.Server.Data;
using Lanefire.Server.Game;

namespace Lanefire.Server.Identity;

/// <summary>The access tokens as stored: only their hashes are kept, each with its account and expiry.</summary>
internal static class Tokens
{
    /// <summary>Tokens past their expiry (a call with one is refused already).</summary>
    public static readonly Prunable Expired = new(now => now.ToUnixTimeSeconds(),
        ("expired tokens", "DELETE FROM id_tokens WHERE token_hash IN (SELECT token_hash FROM id_tokens WHERE expires <= @a LIMIT @n)"));

    /// <summary>Looks the check's token up; the check holds whether it passed, and a token that passed is renewed.</summary>
    public static async Task CheckAsync(HttpContext h, ServerContext s, TokenCheck check)
    {
        bool passed;
        await using (var c = await s.Db.OpenAsync(h.RequestAborted))
        await using (var cmd = Sql.Command(c, null, TokenCheck.Sql, check.Args))
        await using (var r = await cmd.ExecuteReaderAsync(h.RequestAborted))
            passed = await check.ReadAsync(r, h.RequestAborted);
        // The renewal takes a connection of its own: asked for while this one was still held, a burst of
        // renewals (the first calls of a day) took the whole pool and waited on itself until it timed out.
        if (passed)
            await RenewAsync(s, check.TokenHash, check.Expires, h.RequestAborted);
    }

    /// <summary>Issues a fresh access token for an identity account and stores only its hash.</summary>
    public static async Task<string> IssueAsync(ServerContext s, string accountId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        // The account's expired tokens go as a new one comes.
        await Sql.ExecAsync(c, tx, "DELETE FROM id_tokens WHERE account_id = @a AND expires <= @now", ct,
            ("a", accountId), ("now", s.Now.ToUnixTimeSeconds()));
        await Sql.ExecAsync(c, tx, "INSERT INTO id_tokens (token_hash, account_id, expires) VALUES (@h, @a, @e)", ct,
            ("h", Secrets.Hash(token)), ("a", accountId), ("e", (s.Now + ServerContext.TokenLifetime).ToUnixTimeSeconds()));
        // An account keeps its newest sessions only: signing in again and again cannot grow the table
        // without end. The oldest end as a sign-out does.
        var ended = await EndAsync(s, c, tx,
            "DELETE FROM id_tokens WHERE account_id = @a AND token_hash NOT IN " +
            "(SELECT token_hash FROM id_tokens WHERE account_id = @a ORDER BY expires DESC, token_hash LIMIT @n) RETURNING token_hash",
            ct, ("a", accountId), ("n", (long)Math.Max(1, s.Options.SessionsPerAccount)));
        await tx.CommitAsync(ct);
        foreach (var gone in ended) s.TokenPasses.Revoke(gone);
        return token;
    }

    /// <summary>
    /// Ends the sessions a "DELETE ... RETURNING token_hash" picks, inside the caller's transaction, where
    /// other instances hear of each. The caller forgets their passes once it has committed.
    /// </summary>
    public static async Task<List<string>> EndAsync(ServerContext s, System.Data.Common.DbConnection c, WriteTx tx,
        string deleteReturning, CancellationToken ct, params (string Name, object Value)[] args)
    {
        var ended = new List<string>();
        await using (var cmd = Sql.Command(c, tx, deleteReturning, args))
        await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
            while (await r.ReadAsync(Sql.For(tx, ct)))
                ended.Add(r.Text(0));
        foreach (var gone in ended)
            await s.SayAsync(c, tx, ChangeFeed.SignedOut(gone), ct);
        return ended;
    }

    /// <summary>
    /// Ends the session with this token hash, or with <paramref name="everywhere"/> every session of its
    /// account; returns the hashes ended. An unknown token is signed out all the same (nothing to delete).
    /// </summary>
    public static async Task<List<string>> SignOutAsync(ServerContext s, string tokenHash, bool everywhere, CancellationToken ct)
    {
        List<string> gone;
        await using (var c = await s.Db.OpenAsync(ct))
        {
            await using var tx = await s.Db.BeginWriteAsync(c, ct);
            var account = everywhere
                ? await Sql.ScalarTextAsync(c, tx, "SELECT account_id FROM id_tokens WHERE token_hash = @h", ct, ("h", tokenHash))
                : null;
            if (account != null)
                gone = await EndAsync(s, c, tx, "DELETE FROM id_tokens WHERE account_id = @a RETURNING token_hash", ct, ("a", account));
            else
            {
                await Sql.ExecAsync(c, tx, "DELETE FROM id_tokens WHERE token_hash = @h", ct, ("h", tokenHash));
                await s.SayAsync(c, tx, ChangeFeed.SignedOut(tokenHash), ct);
                gone = [tokenHash];
            }
            await tx.CommitAsync(ct);
        }
        foreach (var g in gone) s.TokenPasses.Revoke(g);
        return gone;
    }

    /// <summary>Gives a token that passed a check a full lifetime again, when a day or more of it has gone.</summary>
    public static async Task RenewAsync(ServerContext s, string tokenHash, long expires, CancellationToken ct)
    {
        long renewed = (s.Now + ServerContext.TokenLifetime).ToUnixTimeSeconds();
        if (renewed - expires < (long)ServerContext.RenewAfter.TotalSeconds) return;
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        // Never shortens a token, and a token signed out meanwhile stays gone (no row, nothing updated).
        await Sql.ExecAsync(c, tx, "UPDATE id_tokens SET expires = @e WHERE token_hash = @h AND expires < @e", ct,
            ("e", renewed), ("h", tokenHash));
        await tx.CommitAsync(ct);
    }

    /// <summary>The identity account the request's bearer token belongs to, or null (no token, unknown or expired).</summary>
    public static async Task<string> AccountOfAsync(ServerContext s, HttpContext http)
    {
        var token = Secrets.BearerToken(http);
        if (token == null) return null;
        await using var c = await s.Db.OpenAsync(http.RequestAborted);
        await using var cmd = Sql.Command(c, null, "SELECT account_id, expires FROM id_tokens WHERE token_hash = @h", ("h", Secrets.Hash(token)));
        await using var r = await cmd.ExecuteReaderAsync(http.RequestAborted);
        if (!await r.ReadAsync(http.RequestAborted)) return null;
        return r.Long(1) > s.Now.ToUnixTimeSeconds() ? r.Text(0) : null;
    }
}
