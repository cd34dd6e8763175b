using Lanefire.Server.Data;

namespace Lanefire.Server.Security;

/// <summary>
/// Brute force against passwords: sign-in attempts are counted per account and per client address, and
/// past a few free failures each further one makes the next attempt wait twice as long as the last, up
/// to a ceiling. While either waits, attempts are refused before any password is checked (so they cost
/// no hashing either). An attempt counts as a failure from the moment it begins, so guesses sent all at
/// once are held back as well as guesses in a row; a success takes its own count back and clears its
/// account, never its address: an attacker with an account of their own cannot wash the address clean
/// between guesses at another.
/// </summary>
/// <remarks>
/// The counts are rows of the database, so every instance on one PostgreSQL holds the same account
/// back (counted in memory, each instance would let its own share of guesses through). A day without a
/// failure forgets a count; the pruning deletes such rows.
/// </remarks>
internal sealed class SignInGuard(ServerContext s)
{
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromDays(1);

    /// <summary>Counts a day quiet and not waiting (the guard forgets them anyway).</summary>
    public static readonly Prunable Forgotten = new(now => (now - ForgetAfter).UtcTicks,
        ("sign-in holds", "DELETE FROM sign_in_holds WHERE key IN (SELECT key FROM sign_in_holds WHERE last_at < @a AND wait_until < @a LIMIT @n)"));

    /// <summary>
    /// Zero when the attempt may go ahead (it then counts as a failure until <see cref="SucceededAsync"/>);
    /// otherwise how long this account or address must still wait.
    /// </summary>
    public async Task<TimeSpan> BeginAsync(string account, string address, CancellationToken ct)
    {
        long now = s.Now.UtcTicks;
        var keys = new[] { ("a:" + account, s.Options.SignInFailuresPerAccount), ("n:" + address, s.Options.SignInFailuresPerAddress) };
        await using var c = await s.Db.OpenAsync(ct);
        // Most attempts are not held: a plain read answers the ones that are without queueing for a write.
        var held = await Sql.ScalarLongAsync(c, null, "SELECT MAX(wait_until) FROM sign_in_holds WHERE key IN (@a, @b)", ct,
            ("a", keys[0].Item1), ("b", keys[1].Item1)) ?? 0;
        if (held > now) return TimeSpan.FromTicks(held - now);

        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        var waits = new List<(string Key, long Failures, int Free)>();
        foreach (var (key, free) in keys)
        {
            // Counted only while not waiting: the row is locked by the upsert, so racing attempts at one
            // account (on any instance) are counted one after another.
            await using var cmd = Sql.Command(c, tx,
                "INSERT INTO sign_in_holds (key, failures, last_at, wait_until) VALUES (@k, 1, @now, 0) " +
                "ON CONFLICT (key) DO UPDATE SET failures = CASE WHEN sign_in_holds.last_at < @forget THEN 1 ELSE sign_in_holds.failures + 1 END, last_at = @now " +
                "WHERE sign_in_holds.wait_until <= @now RETURNING failures",
                ("k", key), ("now", now), ("forget", now - ForgetAfter.Ticks));
            var failures = await cmd.ExecuteScalarAsync(Sql.For(tx, ct));
            if (failures == null || failures is DBNull)
            {
                // Held by an attempt that got there first: nothing of this one is kept.
                var until = await Sql.ScalarLongAsync(c, tx, "SELECT wait_until FROM sign_in_holds WHERE key = @k", ct, ("k", key)) ?? now;
                return TimeSpan.FromTicks(Math.Max(1, until - now));
            }
            waits.Add((key, Convert.ToInt64(failures), free));
        }
        foreach (var (key, failures, free) in waits)
        {
            long wait = WaitAfter(failures, free);
            if (wait > 0)
                await Sql.ExecAsync(c, tx, "UPDATE sign_in_holds SET wait_until = @w WHERE key = @k", ct, ("w", now + wait), ("k", key));
        }
        await tx.CommitAsync(ct);
        return TimeSpan.Zero;
    }

    /// <summary>The attempt begun for this account and address was right.</summary>
    public async Task SucceededAsync(string account, string address, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        await Sql.ExecAsync(c, tx, "DELETE FROM sign_in_holds WHERE key = @k", ct, ("k", "a:" + account));
        await Sql.ExecAsync(c, tx, "UPDATE sign_in_holds SET failures = failures - 1 WHERE key = @k AND failures > 0", ct, ("k", "n:" + address));
        await tx.CommitAsync(ct);
    }

    /// <summary>The wait that follows the <paramref name="failures"/>-th failure (ticks; 0: none).</summary>
    long WaitAfter(long failures, int free)
    {
        // The last free failure already makes the next attempt wait.
        long over = failures - Math.Max(1, free) + 1;
        if (over <= 0) return 0;
        long first = Math.Max(1, s.Options.SignInDelayFirst.Ticks);
        long most = Math.Max(first, s.Options.SignInDelayMost.Ticks);
        return over >= 40 ? most : (long)Math.Min(most, first * Math.Pow(2, over - 1));
    }
}
