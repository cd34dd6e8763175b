/*
 * Carries out an operator's commands on players and their sign-in accounts, and handles the codes
 * with which a player sets a new password. ResolveAsync turns a typed id into an AdminTarget, in
 * which UserId 0 or a null AccountId means that half does not exist, and the methods that take a
 * target have to allow for both. Changes run in one write transaction per call, so the tables
 * involved change together or not at all; those that touch the boards commit through
 * BoardStore.CommitAsync. Ending sessions takes two steps: EndSessionsAsync deletes the token rows
 * in the transaction, and its caller revokes the returned hashes in s.TokenPasses.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Lanefire.Server.Data;
using Lanefire.Server.Identity;

namespace Lanefire.Server.Game;

/// <summary>One line of a player search: a game player (user id) with its sign-in account, or an account that never played.</summary>
internal sealed record FoundPlayer(long UserId, string AccountId, string Name, string Email, long Score, long ChampionScore, bool Banned);

/// <summary>Whom an operator's command is about: a game player, its sign-in account, or both.</summary>
internal sealed record AdminTarget(long UserId, string AccountId)
{
    /// <summary>
    /// UserId 0 stands for an account without a game player, so the account id is shown in that
    /// case; a target with both halves is shown by its player id.
    /// </summary>
    public string Shown => UserId > 0 ? "player " + UserId.ToString(CultureInfo.InvariantCulture) : "account " + AccountId;
}

/// <summary>The SQL of the operator's commands (find, show, rename, remove a score, ban, reset code, delete).</summary>
internal static class PlayerAdmin
{
    /// <summary>
    /// Bound as the LIMIT of the whole union in FindAsync, so players and accounts that never
    /// played share these 50 places.
    /// </summary>
    public const int MaxFound = 50;
    public static readonly TimeSpan ResetCodeLifetime = TimeSpan.FromHours(1);
    /// <summary>
    /// Counts wrong codes against one issued code. After five of them ResetPasswordAsync refuses
    /// even the right code, until IssueResetCodeAsync writes a new one with tries back at 0.
    /// </summary>
    public const int ResetCodeTries = 5;
    // No 0/O or 1/I: the player types this from an e-mail or a chat.
    const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>
    /// The backslash has to be doubled first; done last, it would also double the ones put before %
    /// and _. A search for "50%_A" becomes %50\%\_a%, which finds that text literally. Lower-casing
    /// matches the LOWER(...) columns and email_key, and an empty search gives %%, which matches
    /// any non-null text.
    /// </summary>
    static string LikePattern(string q) =>
        "%" + q.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";

    public static async Task<List<FoundPlayer>> FindAsync(ServerContext s, string q, CancellationToken ct)
    {
        // NumberStyles.None takes digits alone, without sign or spaces. Text such as "12a", or a
        // number too large for a long, becomes -1, which is no player's id because player ids are
        // positive; the search then rests on the other conditions.
        long id = long.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
        var found = new List<FoundPlayer>();
        await using var c = await s.Db.OpenAsync(ct);
        // The first SELECT finds game players, with or without an account row; the second adds
        // accounts no player points to, so an account with a player is not listed twice. Both must
        // keep the same seven columns in the same order, as the reader below goes by position.
        // ORDER BY 1 sorts on the user id, so accounts that never played, with 0, come before the
        // players.
        await using var cmd = Sql.Command(c, null,
            "SELECT p.user_id, a.id, p.name, COALESCE(a.email, ''), p.score, p.b_score, " +
            "CASE WHEN EXISTS (SELECT 1 FROM bans b WHERE b.user_id = p.user_id) THEN 1 ELSE 0 END " +
            "FROM players p LEFT JOIN id_accounts a ON a.id = p.fbid " +
            "WHERE p.user_id = @id OR p.fbid = @q OR LOWER(p.name) LIKE @like ESCAPE '\\' OR a.email_key LIKE @like ESCAPE '\\' " +
            "UNION ALL " +
            "SELECT 0, a.id, a.first_name, a.email, 0, 0, 0 FROM id_accounts a " +
            "WHERE NOT EXISTS (SELECT 1 FROM players p WHERE p.fbid = a.id) " +
            "AND (a.id = @q OR LOWER(a.first_name) LIKE @like ESCAPE '\\' OR a.email_key LIKE @like ESCAPE '\\') " +
            "ORDER BY 1 LIMIT @n",
            ("id", id), ("q", q), ("like", LikePattern(q)), ("n", (long)MaxFound));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Column 1 is null when the LEFT JOIN found no account for the player, and AccountId is
        // then null as well.
        while (await r.ReadAsync(ct))
            found.Add(new FoundPlayer(r.Long(0), r.IsDBNull(1) ? null : r.Text(1), r.Text(2), r.Text(3), r.Long(4), r.Long(5), r.Long(6) == 1));
        return found;
    }

    /// <summary>A player id (small numbers) or an account id (the sign-in service's 15-digit ones); null when neither exists.</summary>
    public static async Task<AdminTarget> ResolveAsync(ServerContext s, string id, CancellationToken ct)
    {
        // Names and e-mail addresses end here with null; they are for FindAsync, which can show
        // the operator the id to use.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        await using var c = await s.Db.OpenAsync(ct);
        // The number alone decides which kind of id was typed: below AccountIdBase it is looked up
        // as a player's, from there on as an account's.
        if (n < AccountStore.AccountIdBase)
        {
            var fbid = await Sql.ScalarTextAsync(c, null, "SELECT fbid FROM players WHERE user_id = @u", ct, ("u", n));
            if (fbid == null) return null;
            // The player's fbid may have no row in id_accounts. Asking for the row, instead of
            // reusing fbid, leaves AccountId null in that case, so later steps skip the account.
            var account = await Sql.ScalarTextAsync(c, null, "SELECT id FROM id_accounts WHERE id = @a", ct, ("a", fbid));
            return new AdminTarget(n, account);
        }
        var exists = await Sql.ScalarTextAsync(c, null, "SELECT id FROM id_accounts WHERE id = @a", ct, ("a", id));
        // Either row is enough for a target. An account without a player gives UserId 0, and a
        // player whose account row is absent gives a null AccountId.
        var user = await Sql.ScalarLongAsync(c, null, "SELECT user_id FROM players WHERE fbid = @a", ct, ("a", id));
        return exists == null && user == null ? null : new AdminTarget(user ?? 0, exists);
    }

    /// <summary>Everything the server holds about one player, as JSON for the operator (never a hash or token).</summary>
    public static async Task WriteShowAsync(ServerContext s, AdminTarget t, System.Text.Json.Utf8JsonWriter w, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        // Writes named properties, so the caller must already have an object open on the writer
        // and must close it afterwards.
        w.WriteNumber("user_id", t.UserId);
        w.WriteString("account_id", t.AccountId);
        if (t.UserId > 0)
        {
            var p = await Player.ByIdAsync(c, null, t.UserId, ct);
            w.WriteString("name", p.Name);
            w.WriteString("email", p.Email);
            w.WriteNumber("score", p.Score);
            w.WriteNumber("level", p.Level);
            w.WriteNumber("champion_score", p.BScore);
            // A ban is the mere presence of a row, so any non-null result means banned.
            w.WriteBoolean("banned", await Sql.ScalarLongAsync(c, null, "SELECT 1 FROM bans WHERE user_id = @u", ct, ("u", t.UserId)) != null);
            w.WritePropertyName("profile");
            // Parse reads the whole profile before WriteTo writes anything. A malformed profile
            // therefore throws while the property name still waits for its value, and the catch
            // can supply the raw text as a string without spoiling the JSON.
            try { System.Text.Json.JsonDocument.Parse(p.Profile).WriteTo(w); }
            catch (System.Text.Json.JsonException) { w.WriteStringValue(p.Profile); }
            w.WriteStartArray("board_rows");
            // A ban moves rows from month_scores to banned_scores, so both are read to show the
            // full history. The table name is put into the SQL as text because a parameter cannot
            // stand for one; it comes from this fixed list, and both tables must have the selected
            // columns.
            foreach (var table in new[] { "month_scores", "banned_scores" })
            {
                await using var cmd = Sql.Command(c, null, $"SELECT month, score, level, is_bronze, b_score, b_level FROM {table} WHERE user_id = @u ORDER BY month DESC", ("u", t.UserId));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct))
                {
                    w.WriteStartObject();
                    w.WriteString("month", r.Text(0));
                    w.WriteNumber("score", r.Long(1));
                    w.WriteNumber("level", r.Long(2));
                    w.WriteBoolean("champion", r.Long(3) == 1);
                    w.WriteNumber("champion_score", r.Long(4));
                    w.WriteBoolean("hidden_by_ban", table == "banned_scores");
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteStartArray("gifts");
            // Shows gifts in both directions, the 50 with the highest ids first. The nested usings
            // close this reader before the next command runs on the same connection.
            await using (var cmd = Sql.Command(c, null,
                             "SELECT giver_id, receiver_id, day, delivered FROM gifts WHERE giver_id = @u OR receiver_id = @u ORDER BY id DESC LIMIT 50", ("u", t.UserId)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct))
                {
                    w.WriteStartObject();
                    w.WriteNumber("giver", r.Long(0));
                    w.WriteNumber("receiver", r.Long(1));
                    w.WriteString("day", r.Text(2));
                    w.WriteBoolean("delivered", r.Long(3) != 0);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
        }
        if (t.AccountId != null)
        {
            // If the account row has gone since the target was resolved, the three account fields
            // are left out instead of being written as null.
            await using (var cmd = Sql.Command(c, null, "SELECT first_name, email, created FROM id_accounts WHERE id = @a", ("a", t.AccountId)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                if (await r.ReadAsync(ct))
                {
                    w.WriteString("account_name", r.Text(0));
                    w.WriteString("account_email", r.Text(1));
                    w.WriteNumber("account_created", r.Long(2));
                }
            // Sessions are tokens; only how many and until when, never the token or its hash.
            await using (var cmd = Sql.Command(c, null, "SELECT COUNT(*), COALESCE(MAX(expires), 0) FROM id_tokens WHERE account_id = @a AND expires > @now",
                             ("a", t.AccountId), ("now", s.Now.ToUnixTimeSeconds())))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                if (await r.ReadAsync(ct))
                {
                    w.WriteNumber("sessions", r.Long(0));
                    w.WriteNumber("sessions_expire", r.Long(1));
                }
        }
    }

    /// <summary>
    /// The name is written as given, so it must arrive in the form in which it is to be stored.
    /// Player and account are updated in one transaction, which keeps the two names the same.
    /// </summary>
    public static async Task RenameAsync(ServerContext s, AdminTarget t, string name, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            if (t.UserId > 0) await Sql.ExecAsync(c, tx, "UPDATE players SET name = @n WHERE user_id = @u", ct, ("n", name), ("u", t.UserId));
            if (t.AccountId != null) await Sql.ExecAsync(c, tx, "UPDATE id_accounts SET first_name = @n WHERE id = @a", ct, ("n", name), ("a", t.AccountId));
            // The boards show players' names, so renaming a player commits together with a board
            // change. An account without a player is not on a board, and a plain commit will do.
            if (t.UserId > 0) await BoardStore.CommitAsync(s, c, tx, BoardChange.Renamed(t.UserId), ct);
            else await tx.CommitAsync(ct);
        }
    }

    /// <summary>Takes a month's board row off both boards; returns whether there was one.</summary>
    public static async Task<bool> RemoveScoreAsync(ServerContext s, AdminTarget t, string month, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        int removed;
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            removed = await Sql.ExecAsync(c, tx, "DELETE FROM month_scores WHERE user_id = @u AND month = @m", ct, ("u", t.UserId), ("m", month));
            // A banned player's row waits here instead of in month_scores. Left in place, it would
            // return to the board when UnbanAsync moves the rows back.
            removed += await Sql.ExecAsync(c, tx, "DELETE FROM banned_scores WHERE user_id = @u AND month = @m", ct, ("u", t.UserId), ("m", month));
            // When neither table had the row nothing has changed, so the boards are not told of a
            // change.
            if (removed > 0) await BoardStore.CommitAsync(s, c, tx, BoardChange.Everything, ct);
            else await tx.CommitAsync(ct);
        }
        return removed > 0;
    }

    /// <summary>
    /// Ends the account's sessions and refuses its sign-ins; its board rows move aside, so the boards no
    /// longer show it and an unban can put them back.
    /// </summary>
    public static async Task BanAsync(ServerContext s, AdminTarget t, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        List<string> ended;
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            // A player without an account row still has an fbid. Storing it in the ban matters
            // because IsBannedAsync looks bans up by fbid, not by user id.
            var fbid = t.AccountId ?? await Sql.ScalarTextAsync(c, tx, "SELECT fbid FROM players WHERE user_id = @u", ct, ("u", t.UserId));
            // Banning a player who is already banned keeps the first row and its time.
            await Sql.ExecAsync(c, tx, "INSERT INTO bans (user_id, fbid, at) VALUES (@u, @f, @t) ON CONFLICT (user_id) DO NOTHING", ct,
                ("u", t.UserId), ("f", fbid ?? ""), ("t", s.NowMs));
            if (t.UserId > 0)
            {
                // The INSERT names no columns, so the SELECT must follow the column order of
                // banned_scores. If a month is already set aside, that row stays, and the delete
                // below drops the one from month_scores. The copy has to come before that delete,
                // or there would be nothing left to copy.
                await Sql.ExecAsync(c, tx,
                    "INSERT INTO banned_scores SELECT user_id, month, score, level, score_at, is_bronze, b_score, b_level, b_at FROM month_scores WHERE user_id = @u " +
                    "ON CONFLICT (user_id, month) DO NOTHING", ct, ("u", t.UserId));
                await Sql.ExecAsync(c, tx, "DELETE FROM month_scores WHERE user_id = @u", ct, ("u", t.UserId));
            }
            ended = await EndSessionsAsync(s, c, tx, t.AccountId, ct);
            // Deleting the token rows does not clear the checks TokenPasses remembers as passed,
            // so the hashes are revoked there too. The work is handed to CommitAsync because the
            // transaction is still open at this point.
            await BoardStore.CommitAsync(s, c, tx, BoardChange.Everything, ct, () =>
            {
                foreach (var hash in ended) s.TokenPasses.Revoke(hash);
            });
        }
    }

    /// <summary>
    /// Returns whether a ban row was removed; the scores are moved back in either case. Sessions
    /// ended by the ban do not return, so the player has to sign in again.
    /// </summary>
    public static async Task<bool> UnbanAsync(ServerContext s, AdminTarget t, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        int lifted;
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            lifted = await Sql.ExecAsync(c, tx, "DELETE FROM bans WHERE user_id = @u", ct, ("u", t.UserId));
            // Catches a ban that carries this account's id under another user id. A row taken by
            // the delete above is already gone, so it is not counted twice.
            if (t.AccountId != null) lifted += await Sql.ExecAsync(c, tx, "DELETE FROM bans WHERE fbid = @f", ct, ("f", t.AccountId));
            // The reverse of the move in BanAsync, with the same need for matching column order.
            // If month_scores already has a row for the month, that one stays and the set-aside
            // row is dropped by the next delete.
            await Sql.ExecAsync(c, tx,
                "INSERT INTO month_scores SELECT user_id, month, score, level, score_at, is_bronze, b_score, b_level, b_at FROM banned_scores WHERE user_id = @u " +
                "ON CONFLICT (user_id, month) DO NOTHING", ct, ("u", t.UserId));
            await Sql.ExecAsync(c, tx, "DELETE FROM banned_scores WHERE user_id = @u", ct, ("u", t.UserId));
            await BoardStore.CommitAsync(s, c, tx, BoardChange.Everything, ct);
        }
        return lifted > 0;
    }

    /// <summary>Whether sign-in is refused to this account.</summary>
    public static async Task<bool> IsBannedAsync(ServerContext s, string accountId, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        return await Sql.ScalarLongAsync(c, null, "SELECT 1 FROM bans WHERE fbid = @f", ct, ("f", accountId)) != null;
    }

    /// <summary>Deletes the account's tokens inside <paramref name="tx"/> and returns their hashes, for the memory of passed checks.</summary>
    static async Task<List<string>> EndSessionsAsync(ServerContext s, DbConnection c, DbTransaction tx, string accountId, CancellationToken ct)
    {
        var hashes = new List<string>();
        // A target without an account has no sessions to end; callers get an empty list and need
        // no test of their own.
        if (accountId == null) return hashes;
        // The hashes must be read before the delete, since afterwards nothing tells which sessions
        // were ended. The reader is closed before the next command uses the connection.
        await using (var cmd = Sql.Command(c, tx, "SELECT token_hash FROM id_tokens WHERE account_id = @a", ("a", accountId)))
        await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
            while (await r.ReadAsync(Sql.For(tx, ct)))
                hashes.Add(r.Text(0));
        await Sql.ExecAsync(c, tx, "DELETE FROM id_tokens WHERE account_id = @a", ct, ("a", accountId));
        foreach (var hash in hashes) await s.SayAsync(c, tx, Data.ChangeFeed.SignedOut(hash), ct);
        return hashes;
    }

    /// <summary>A one-time code that lets the player choose a new password (an hour; a new code replaces the old one).</summary>
    public static async Task<string> IssueResetCodeAsync(ServerContext s, string accountId, CancellationToken ct)
    {
        // Ten characters from an alphabet of 32 give 32^10, or 2^50, possible codes. GetInt32
        // excludes its upper bound, so the index runs from 0 to 31 and stays inside the alphabet.
        var code = string.Create(10, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        });
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        // There is one row per account: a second code overwrites the first, which stops working,
        // and sets tries back to 0. The table holds a hash, so the code returned below cannot be
        // read back later and has to reach the player from this call. It is hashed in normalised
        // form, as ResetPasswordAsync does with the typed one.
        await Sql.ExecAsync(c, tx,
            "INSERT INTO reset_codes (account_id, code_hash, expires, tries) VALUES (@a, @h, @e, 0) " +
            "ON CONFLICT (account_id) DO UPDATE SET code_hash = excluded.code_hash, expires = excluded.expires, tries = 0", ct,
            ("a", accountId), ("h", Secrets.Hash(NormaliseCode(code))), ("e", (s.Now + ResetCodeLifetime).ToUnixTimeSeconds()));
        await tx.CommitAsync(ct);
        return code;
    }

    /// <summary>What the player typed, read as the code was written (case and spaces aside).</summary>
    public static string NormaliseCode(string typed) => new string((typed ?? "").Where(ch => !char.IsWhiteSpace(ch) && ch != '-').ToArray()).ToUpperInvariant();

    /// <summary>
    /// Sets a new password when the code is the account's, unexpired and not yet tried too often; ends
    /// every session (whoever knew the old password is signed out). False for any wrong part.
    /// </summary>
    public static async Task<bool> ResetPasswordAsync(ServerContext s, string email, string code, string passwordHash, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        List<string> ended;
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            // email_key is compared with the lower-cased address, so the case in which the player
            // types it does not matter.
            var account = await Sql.ScalarTextAsync(c, tx, "SELECT id FROM id_accounts WHERE email_key = @k", ct, ("k", email.ToLowerInvariant()));
            if (account == null) return false;
            string stored = null;
            long expires = 0, tries = 0;
            await using (var cmd = Sql.Command(c, tx, "SELECT code_hash, expires, tries FROM reset_codes WHERE account_id = @a", ("a", account)))
            await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
                if (await r.ReadAsync(Sql.For(tx, ct))) { stored = r.Text(0); expires = r.Long(1); tries = r.Long(2); }
            // Checked before the code is compared, so a used-up or expired row refuses the right
            // code as well. A code is already expired in the second equal to expires. With tries
            // at 4 one more attempt is compared; if wrong, it makes 5 and the next is refused
            // here.
            if (stored == null || expires <= s.Now.ToUnixTimeSeconds() || tries >= ResetCodeTries) return false;
            // Both sides are hashes of the normalised code, so "abcd-efgh 23" matches an issued
            // ABCDEFGH23.
            if (!Secrets.SameSecret(stored, Secrets.Hash(NormaliseCode(code))))
            {
                await Sql.ExecAsync(c, tx, "UPDATE reset_codes SET tries = tries + 1 WHERE account_id = @a", ct, ("a", account));
                // The failed attempt has to be committed although the method returns false.
                // Leaving without a commit would roll the count back, and the limit of tries would
                // never be reached.
                await tx.CommitAsync(ct);
                return false;
            }
            await Sql.ExecAsync(c, tx, "UPDATE id_accounts SET password_hash = @p WHERE id = @a", ct, ("p", passwordHash), ("a", account));
            // Removing the row makes the code good for one use; it goes in the same transaction
            // that stores the new password.
            await Sql.ExecAsync(c, tx, "DELETE FROM reset_codes WHERE account_id = @a", ct, ("a", account));
            ended = await EndSessionsAsync(s, c, tx, account, ct);
            await tx.CommitAsync(ct);
        }
        // Runs once the commit has succeeded, so a failed reset leaves the remembered checks as
        // they were, in step with the token rows that were rolled back.
        foreach (var hash in ended) s.TokenPasses.Revoke(hash);
        return true;
    }

    /// <summary>Deletes the player and its account and everything of theirs: boards, gifts, sessions, codes, the picture.</summary>
    public static async Task DeleteAsync(ServerContext s, AdminTarget t, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        List<string> ended;
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            if (t.UserId > 0)
            {
                // Gifts go in both directions, so those exchanged with other players disappear
                // from their side too. The ban row goes as well, and a later ban of the same
                // person has to be entered anew.
                foreach (var sql in new[]
                         {
                             "DELETE FROM month_scores WHERE user_id = @u", "DELETE FROM banned_scores WHERE user_id = @u",
                             "DELETE FROM gifts WHERE giver_id = @u OR receiver_id = @u", "DELETE FROM bans WHERE user_id = @u",
                             "DELETE FROM players WHERE user_id = @u",
                         })
                    await Sql.ExecAsync(c, tx, sql, ct, ("u", t.UserId));
            }
            ended = await EndSessionsAsync(s, c, tx, t.AccountId, ct);
            if (t.AccountId != null)
                foreach (var sql in new[] { "DELETE FROM reset_codes WHERE account_id = @a", "DELETE FROM bans WHERE fbid = @a", "DELETE FROM id_accounts WHERE id = @a" })
                    await Sql.ExecAsync(c, tx, sql, ct, ("a", t.AccountId));
            await BoardStore.CommitAsync(s, c, tx, BoardChange.Everything, ct, () =>
            {
                foreach (var hash in ended) s.TokenPasses.Revoke(hash);
                // Today's gifts in memory may name the player; the next page reads them afresh.
                s.GiftsToday.Forget();
            });
        }
        // The file is deleted after the transaction because it cannot be rolled back; if the
        // commit fails, the player still has the picture. File.Delete accepts a file that does not
        // exist, so a player without a picture passes quietly. An IOException is logged and the
        // deletion in the database stands.
        if (t.UserId > 0)
        {
            var picture = Path.Combine(s.DataDir, "pictures", t.UserId.ToString(CultureInfo.InvariantCulture) + ".png");
            try { File.Delete(picture); }
            catch (IOException e) { s.Log.LogWarning("Deleted player {User}: the picture stays: {Message}", t.UserId, e.Message); }
        }
    }
}
