using System.Collections.Concurrent;
using Lanefire.Server.Http;

namespace Lanefire.Server.Security;

/// <summary>
/// Writes per account (or push device) and route: a bucket of <see cref="ServerOptions.WritesPerMinute"/>
/// that refills one at a time over the minute, so a player's bursts pass and a flood gets 429. Checked
/// after the caller's token, so nobody spends another account's budget. It runs on the server's clock
/// (a session on a fast clock writes on that clock's minute too); full buckets are dropped as it grows.
/// </summary>
internal sealed class WriteLimits
{
    const int TrimAbove = 100_000;

    sealed class Bucket
    {
        public double Tokens;
        public long AtTicks;
    }

    readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    readonly LimitLog log;
    readonly TimeProvider clock;
    readonly int perMinute;

    public WriteLimits(ServerOptions o, TimeProvider clock, LimitLog log)
    {
        this.log = log;
        this.clock = clock;
        perMinute = Math.Max(1, o.WritesPerMinute);
        Refill = TimeSpan.FromTicks(TimeSpan.TicksPerMinute / perMinute);
    }

    /// <summary>How long one more write takes to become free again.</summary>
    public TimeSpan Refill { get; }

    /// <summary>Null when the write may go ahead, else the 429 to answer.</summary>
    public Reply Check(HttpContext h, string route, string who)
    {
        long now = clock.GetUtcNow().UtcTicks;
        if (buckets.Count > TrimAbove) Trim(now);
        var b = buckets.GetOrAdd(route + "|" + who, _ => new Bucket { Tokens = perMinute, AtTicks = now });
        lock (b)
        {
            b.Tokens = Math.Min(perMinute, b.Tokens + Math.Max(0, now - b.AtTicks) / (double)Refill.Ticks);
            b.AtTicks = now;
            if (b.Tokens >= 1)
            {
                b.Tokens -= 1;
                return null;
            }
        }
        log.Limited(route, who, ClientAddress.Of(h));
        return Reply.TooMany("Too many requests, try again shortly", Refill);
    }

    void Trim(long now)
    {
        foreach (var (key, b) in buckets)
            if (now - b.AtTicks >= TimeSpan.TicksPerMinute) buckets.TryRemove(key, out _);
    }
}

/// <summary>
/// Security log lines for limits reached: one line per limit and caller a minute at most, so a flood
/// is seen without filling the disk.
/// </summary>
internal sealed class LimitLog(ILogger security, TimeProvider clock)
{
    const int TrimAbove = 10_000;
    readonly ConcurrentDictionary<string, (long Since, int Refused)> seen = new(StringComparer.Ordinal);

    public void Limited(string limit, string who, string address)
    {
        var key = limit + "|" + who + "|" + address;
        long now = clock.GetUtcNow().UtcTicks;
        if (seen.Count > TrimAbove) seen.Clear();
        var entry = seen.AddOrUpdate(key, _ => (now, 1), (_, e) => now - e.Since >= TimeSpan.TicksPerMinute ? (now, 1) : (e.Since, e.Refused + 1));
        if (entry.Refused == 1)
            security.LogWarning("Limit {Limit} reached by {Who} from {Address} (429)", limit, who, address);
    }
}
