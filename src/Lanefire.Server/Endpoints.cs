using Lanefire.Server.Data;
using Lanefire.Server.Http;
using Lanefire.Server.Identity;

namespace Lanefire.Server;

/// <summary>
/// What every route shares: one failure shape for every answer that is not a success. Refusals the game
/// reads (wrong input, not your account) are HTTP 200 with status "0"; a fault of the server is 500 and
/// an overload (database busy, out of connections) 503, so a proxy can fail over and a monitor can see it.
/// </summary>
internal static class Endpoints
{
    public static async Task Guarded(HttpContext h, Func<Task<IResult>> handler)
    {
        try
        {
            var result = await handler();
            await result.ExecuteAsync(h);
        }
        catch (OperationCanceledException) when (h.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            // Request paths and field values stay out of the log: they may carry tokens or personal data.
            var overload = Database.IsOverload(e);
            h.RequestServices.GetService<ILoggerFactory>()?.CreateLogger("Lanefire.Server").Log(overload ? LogLevel.Warning : LogLevel.Error,
                "{Endpoint} failed{Overload}: {Kind}: {Message}", h.GetEndpoint()?.DisplayName ?? "request", overload ? " (overloaded, 503)" : "", e.GetType().Name, e.Message);
            if (!h.Response.HasStarted)
            {
                h.Response.Clear();
                await (overload ? Busy() : Reply.Fail("The server could not do that now, try again later", StatusCodes.Status500InternalServerError)).ExecuteAsync(h);
            }
        }
    }

    /// <summary>The answer to an overload: the same failure shape, 503, and when to come back.</summary>
    public static Reply Busy(int retryAfterSeconds = 5) =>
        Reply.Fail("The server is busy, try again shortly", StatusCodes.Status503ServiceUnavailable, retryAfterSeconds);

    public static Task NotFound(HttpContext h) => Reply.Fail("Not found", 404).ExecuteAsync(h);

    /// <summary>
    /// The admin key header matches the configured key; with no key configured the admin routes do not
    /// exist. Every use, and every wrong key, is a line in the security log (never the key itself).
    /// </summary>
    public static bool IsAdmin(HttpContext h, ServerContext s, string what) => IsAdminKey(h, s, h.Request.Headers["X-Admin-Key"].ToString(), what);

    /// <summary>
    /// Whether <paramref name="sent"/> is the admin key. Wrong keys count against the caller's address:
    /// past a handful a minute even the right one is refused until the minute is over.
    /// </summary>
    public static bool IsAdminKey(HttpContext h, ServerContext s, string sent, string what)
    {
        var configured = s.Options.AdminKey;
        if (string.IsNullOrEmpty(configured)) return false;
        var address = Security.ClientAddress.Of(h);
        var minute = s.Now.ToUnixTimeSeconds() / 60;
        if (s.AdminGate.Blocked(address, minute))
        {
            s.Security.LogWarning("Admin {What} refused from {Address}: too many wrong keys this minute", what, address);
            return false;
        }
        bool ok = sent.Length > 0 && Secrets.SameSecret(sent, configured);
        if (ok) s.Security.LogInformation("Admin {What} from {Address}", what, address);
        else
        {
            s.Security.LogWarning("Admin {What} refused from {Address}: {Why}", what, address, sent.Length == 0 ? "no key" : "wrong key");
            if (sent.Length > 0) s.AdminGate.Wrong(address, minute);
        }
        return ok;
    }
}
