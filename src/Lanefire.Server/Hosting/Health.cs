using Lanefire.Server.Data;
using Lanefire.Server.Http;

namespace Lanefire.Server.Hosting;

/// <summary>
/// Probes for load balancers and service managers: /healthz says the process answers, /readyz that the
/// store answers a query in time. Neither carries a rate limit: a prober polling often must never be
/// the one turned away.
/// </summary>
internal static class Health
{
    /// <summary>How long the store may take to answer before the server calls itself not ready.</summary>
    public static readonly TimeSpan DatabaseTimeout = TimeSpan.FromSeconds(0.8);

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapGet("/healthz", (HttpContext h) => Reply.Raw(w => w.WriteString("status", "ok")).ExecuteAsync(h)).DisableRateLimiting();
        app.MapGet("/readyz", async (HttpContext h) =>
        {
            var (ok, detail) = await DatabaseAnswersAsync(s, h.RequestAborted);
            var feed = !s.Db.IsPostgres ? "none" : s.Feed == null ? "off" : s.Feed.Live ? "live" : "catching up";
            await Reply.Raw(w =>
            {
                w.WriteString("status", ok ? "ready" : "not ready");
                w.WriteString("database", detail);
                w.WriteString("store", s.Db.IsPostgres ? "postgres" : "sqlite");
                w.WriteString("change_feed", feed);
            }, ok ? 200 : 503).ExecuteAsync(h);
        }).DisableRateLimiting();
    }

    /// <summary>Whether a trivial query comes back within <see cref="DatabaseTimeout"/>, and a word on why not.</summary>
    public static async Task<(bool Ok, string Detail)> DatabaseAnswersAsync(ServerContext s, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(DatabaseTimeout);
        try
        {
            // The query on a worker, so a driver that blocks on a dead socket cannot hold the probe past its timeout.
            var query = Task.Run(async () =>
            {
                await using var c = await s.Db.OpenAsync(timeout.Token);
                await Sql.ScalarLongAsync(c, null, "SELECT 1", timeout.Token);
            }, CancellationToken.None);
            await query.WaitAsync(timeout.Token);
            return (true, "ok");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (false, "no answer within " + DatabaseTimeout.TotalMilliseconds + " ms");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            s.Log.LogWarning("Readiness check: the database did not answer: {Kind}: {Message}", e.GetType().Name, e.Message);
            s.Db.ForgetIdleConnections();
            return (false, "unreachable");
        }
    }
}
