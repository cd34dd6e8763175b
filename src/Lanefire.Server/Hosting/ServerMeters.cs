using System.Diagnostics.Metrics;

namespace Lanefire.Server.Hosting;

/// <summary>
/// The server's own figures, beside ASP.NET Core's request metrics and Npgsql's pool and command metrics.
/// Made only by the standalone server: the game's embedded one has none, so it pays nothing for them.
/// </summary>
internal sealed class ServerMeters : IDisposable
{
    public const string MeterName = "Lanefire.Server";

    readonly Meter meter = new(MeterName);
    readonly Counter<long> giftsGiven, giftsHandedOut, signInsFailed;

    public ServerMeters(ServerContext s)
    {
        giftsGiven = meter.CreateCounter<long>("lanefire.gifts.given", "{gift}", "Key gifts given");
        giftsHandedOut = meter.CreateCounter<long>("lanefire.gifts.handed_out", "{gift}", "Key gifts sent in poll replies (one not yet acknowledged goes again)");
        signInsFailed = meter.CreateCounter<long>("lanefire.signin.failed", "{attempt}", "Sign-ins refused for a wrong e-mail or password");
        meter.CreateObservableCounter("lanefire.board.cache.hits", () => Interlocked.Read(ref s.BoardCache.Hits), "{page}", "Board pages served from memory");
        meter.CreateObservableCounter("lanefire.board.cache.misses", () => Interlocked.Read(ref s.BoardCache.Misses), "{page}", "Board pages read from the database");
        meter.CreateObservableUpDownCounter("lanefire.push.streams", () => (long)(s.Push?.OpenStreams ?? 0), "{stream}", "Push streams open");
    }

    public void GiftGiven() => giftsGiven.Add(1);
    public void GiftsHandedOut(int n) => giftsHandedOut.Add(n);
    public void SignInFailed() => signInsFailed.Add(1);

    public void Dispose() => meter.Dispose();
}
