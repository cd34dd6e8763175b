using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Lanefire.Server.Http;

namespace Lanefire.Server.Security;

/// <summary>
/// Writes per account (or push device) and route: a bucket of <see cref="ServerOptions.WritesPerMinute"/>
/// that refills one at a time over the minute, so a player's bursts pass and a flood gets 429. Checked
/// after the caller's token, so nobody spends another account's budget. Idle buckets are dropped.
/// </summary>
internal sealed class WriteLimits : IDisposable
{
    readonly PartitionedRateLimiter<string> limiter;
    readonly LimitLog log;

    public WriteLimits(ServerOptions o, LimitLog log)
    {
        this.log = log;
        int perMinute = Math.Max(1, o.WritesPerMinute);
        var refill = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, TimeSpan.FromMinutes(1).Ticks / perMinute));
        limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = refill,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        Refill = refill;
    }

    /// <summary>How long one more write takes to become free again.</summary>
    public TimeSpan Refill { get; }

    /// <summary>Null when the write may go ahead, else the 429 to answer.</summary>
    public Reply Check(HttpContext h, string route, string who)
    {
        using var lease = limiter.AttemptAcquire(route + "|" + who);
        if (lease.IsAcquired) return null;
        log.Limited(route, who, ClientAddress.Of(h));
        return Reply.TooMany("Too many requests, try again shortly", Refill);
    }

    public void Dispose() => limiter.Dispose();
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
        var key = limit + "|" + who;
        long now = clock.GetUtcNow().UtcTicks;
        if (seen.Count > TrimAbove) seen.Clear();
        var entry = seen.AddOrUpdate(key, _ => (now, 1), (_, e) => now - e.Since >= TimeSpan.TicksPerMinute ? (now, 1) : (e.Since, e.Refused + 1));
        if (entry.Refused == 1)
            security.LogWarning("Limit {Limit} reached by {Who} from {Address} (429)", limit, who, address);
    }
}
