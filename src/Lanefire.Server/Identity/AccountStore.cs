using Lanefire.Server.Data;

namespace Lanefire.Server.Identity;

/// <summary>A sign-in account as stored (the hash is the password's, never the password).</summary>
internal sealed record Account(string Id, string Name, string Email, string EmailKey, string PasswordHash);

/// <summary>The e-mail and password accounts as stored.</summary>
internal static class AccountStore
{
    /// <summary>Account ids are this plus the row's number: 15 digits, never mistaken for a player's small id.</summary>
    public const long AccountIdBase = 100_000_000_000_000;

    /// <summary>Creates the account and returns its id; null when an account with this e-mail exists.</summary>
    public static async Task<string> CreateAsync(ServerContext s, string name, string email, string passwordHash, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        try
        {
            await using var tx = await s.Db.BeginWriteAsync(c, ct);
            long num;
            // The row's number is known only once it is in, so the id is a stand-in until the update below.
            await using (var cmd = Sql.Command(c, tx,
                             "INSERT INTO id_accounts (id, first_name, email, email_key, password_hash, created) " +
                             "VALUES (@tmp, @n, @e, @k, @p, @t) RETURNING num",
                             ("tmp", "new:" + Guid.NewGuid().ToString("N")), ("n", name), ("e", email),
                             ("k", email.ToLowerInvariant()), ("p", passwordHash), ("t", s.NowMs)))
                num = Convert.ToInt64(await cmd.ExecuteScalarAsync(Sql.For(tx, ct)));
            var id = (AccountIdBase + num).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Sql.ExecAsync(c, tx, "UPDATE id_accounts SET id = @id WHERE num = @num", ct, ("id", id), ("num", num));
            await tx.CommitAsync(ct);
            return id;
        }
        catch (Exception e) when (s.Db.IsUniqueViolation(e))
        {
            return null;
        }
    }

    /// <summary>The account signed in to with this e-mail (lower-cased), or null.</summary>
    public static Task<Account> ByEmailAsync(ServerContext s, string emailKey, CancellationToken ct) =>
        LoadAsync(s, "email_key = @v", emailKey, ct);

    public static Task<Account> ByIdAsync(ServerContext s, string id, CancellationToken ct) => LoadAsync(s, "id = @v", id, ct);

    static async Task<Account> LoadAsync(ServerContext s, string where, string key, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT id, first_name, email, email_key, password_hash FROM id_accounts WHERE " + where, ("v", key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Account(r.Text(0), r.Text(1), r.Text(2), r.Text(3), r.Text(4)) : null;
    }

    /// <summary>The same password's hash at the current rounds; only while the stored hash is still the old one (a password changed meanwhile stays).</summary>
    public static async Task RehashAsync(ServerContext s, string accountId, string old, string hash, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        await Sql.ExecAsync(c, tx, "UPDATE id_accounts SET password_hash = @p WHERE id = @id AND password_hash = @old", ct, ("p", hash), ("id", accountId), ("old", old));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Stores a new password and ends every session of the account but the one with <paramref name="keepTokenHash"/>;
    /// returns the hashes of those ended (their passes are forgotten already).
    /// </summary>
    public static async Task<List<string>> ChangePasswordAsync(ServerContext s, string accountId, string hash, string keepTokenHash, CancellationToken ct)
    {
        List<string> ended;
        await using (var c = await s.Db.OpenAsync(ct))
        {
            await using var tx = await s.Db.BeginWriteAsync(c, ct);
            await Sql.ExecAsync(c, tx, "UPDATE id_accounts SET password_hash = @p WHERE id = @id", ct, ("p", hash), ("id", accountId));
            ended = await Tokens.EndAsync(s, c, tx, "DELETE FROM id_tokens WHERE account_id = @a AND token_hash <> @h RETURNING token_hash",
                ct, ("a", accountId), ("h", keepTokenHash));
            await tx.CommitAsync(ct);
        }
        foreach (var gone in ended) s.TokenPasses.Revoke(gone);
        return ended;
    }
}
