using System.Collections.Concurrent;
using Lanefire.Server.Game;

namespace Lanefire.Server.Identity;

/// <summary>
/// Tokens that passed the check for a board page, remembered for a few seconds so the busiest read needs
/// no look-up of its own. Used only while this process hears every sign-out (SQLite; PostgreSQL while its
/// change feed is live): a token is dropped here the moment it is signed out (<see cref="Revoke"/>), and a
/// remembered pass never outlives the token's expiry. Only passes are kept; a refusal is always looked up again.
/// </summary>
/// <remarks>
/// A check that read the database just before a sign-out committed must not store its now stale pass:
/// revoking bumps <see cref="generation"/> before it removes, and a pass is stored and then withdrawn again
/// if the generation moved since its check began.
/// </remarks>
internal sealed class TokenPasses
{
    public static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(10);
    const int MaxEntries = 100_000;

    readonly record struct Pass(long UserId, long Expires, long KeptUntil);

    readonly ConcurrentDictionary<string, Pass> passes = new(StringComparer.Ordinal);
    long generation;
    int stores;

    /// <summary>Noted before a check reads the database, and handed to <see cref="Keep"/>.</summary>
    public long Generation => Interlocked.Read(ref generation);

    /// <summary>Whether the token (by its hash) passed lately for this player and has not expired.</summary>
    public bool Passes(string tokenHash, long userId, long nowSeconds, long nowTicks) =>
        passes.TryGetValue(tokenHash, out var p) && p.UserId == userId && nowSeconds < p.Expires && nowTicks < p.KeptUntil;

    public void Keep(string tokenHash, long userId, long expires, long checkedAt, long nowTicks)
    {
        if (Interlocked.Increment(ref stores) % 1024 == 0 && passes.Count > MaxEntries) passes.Clear();
        var pass = new Pass(userId, expires, nowTicks + KeepFor.Ticks);
        passes[tokenHash] = pass;
        if (Generation != checkedAt)
            passes.TryRemove(new KeyValuePair<string, Pass>(tokenHash, pass));
    }

    /// <summary>Forgets every pass (the change feed may have missed sign-outs).</summary>
    public void RevokeAll()
    {
        Interlocked.Increment(ref generation);
        passes.Clear();
    }

    /// <summary>The token is gone from the database (committed): no pass for it is served from here on.</summary>
    public void Revoke(string tokenHash)
    {
        Interlocked.Increment(ref generation);
        passes.TryRemove(tokenHash, out _);
    }
}
