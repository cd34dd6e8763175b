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
/// In memory: several instances on one PostgreSQL each keep their own counts, so the figures hold per
/// instance. A quiet day forgets an entry; the tables drop entries that are not waiting when they grow large.
/// </remarks>
internal sealed class SignInGuard
{
    static readonly TimeSpan ForgetAfter = TimeSpan.FromDays(1);
    const int TrimAbove = 100_000;

    sealed class Entry
    {
        public int Failures;
        public long LastTicks;
        public long WaitUntilTicks;
    }

    // Sign-ins are few (each one costs a password hash), so one lock over both tables keeps a check
    // and its count one step.
    readonly object gate = new();
    readonly Dictionary<string, Entry> accounts = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry> addresses = new(StringComparer.Ordinal);
    readonly ServerOptions options;
    readonly TimeProvider clock;

    public SignInGuard(ServerOptions options, TimeProvider clock)
    {
        this.options = options;
        this.clock = clock;
    }

    /// <summary>
    /// Zero when the attempt may go ahead (it then counts as a failure until <see cref="Succeeded"/>);
    /// otherwise how long this account or address must still wait.
    /// </summary>
    public TimeSpan Begin(string account, string address)
    {
        long now = clock.GetUtcNow().UtcTicks;
        lock (gate)
        {
            var a = Find(accounts, account, now);
            var b = Find(addresses, address, now);
            long until = Math.Max(a.WaitUntilTicks, b.WaitUntilTicks);
            if (until > now) return TimeSpan.FromTicks(until - now);
            Count(a, options.SignInFailuresPerAccount, now);
            Count(b, options.SignInFailuresPerAddress, now);
            return TimeSpan.Zero;
        }
    }

    /// <summary>The attempt begun for this account and address was right.</summary>
    public void Succeeded(string account, string address)
    {
        lock (gate)
        {
            accounts.Remove(account);
            if (addresses.TryGetValue(address, out var b) && b.Failures > 0) b.Failures--;
        }
    }

    Entry Find(Dictionary<string, Entry> table, string key, long now)
    {
        if (!table.TryGetValue(key, out var e))
        {
            if (table.Count >= TrimAbove)
                foreach (var (k, old) in table)
                    if (old.WaitUntilTicks <= now) table.Remove(k);
            table[key] = e = new Entry();
        }
        else if (now - e.LastTicks > ForgetAfter.Ticks && e.WaitUntilTicks <= now)
            e.Failures = 0;
        return e;
    }

    void Count(Entry e, int free, long now)
    {
        e.Failures++;
        e.LastTicks = now;
        // The last free failure already makes the next attempt wait.
        int over = e.Failures - Math.Max(1, free) + 1;
        if (over <= 0) return;
        long first = Math.Max(1, options.SignInDelayFirst.Ticks);
        long most = Math.Max(first, options.SignInDelayMost.Ticks);
        e.WaitUntilTicks = now + (over >= 40 ? most : (long)Math.Min(most, first * Math.Pow(2, over - 1)));
    }
}
