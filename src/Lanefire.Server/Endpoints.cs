using Lanefire.Server.Http;
using Lanefire.Server.Identity;

namespace Lanefire.Server;

/// <summary>What every route shares: one failure shape, and no exception ever reaching the client as a 500.</summary>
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
            h.RequestServices.GetService<ILoggerFactory>()?.CreateLogger("Lanefire.Server").LogError("{Endpoint} failed: {Kind}: {Message}", h.GetEndpoint()?.DisplayName ?? "request", e.GetType().Name, e.Message);
            if (!h.Response.HasStarted)
            {
                h.Response.Clear();
                await Reply.Fail("The server could not do that now, try again later").ExecuteAsync(h);
            }
        }
    }

    public static Task NotFound(HttpContext h) => Reply.Fail("Not found", 404).ExecuteAsync(h);

    /// <summary>The admin key header matches the configured key; with no key configured the admin routes do not exist.</summary>
    public static bool IsAdmin(HttpContext h, ServerContext s) => IsAdminKey(h, s, h.Request.Headers["X-Admin-Key"].ToString());

    /// <summary>Whether <paramref name="sent"/> is the admin key; wrong guesses count against the caller's address.</summary>
    public static bool IsAdminKey(HttpContext h, ServerContext s, string sent)
    {
        var configured = s.Options.AdminKey;
        if (string.IsNullOrEmpty(configured) || sent.Length == 0) return false;
        var client = h.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var minute = s.Now.ToUnixTimeSeconds() / 60;
        if (s.AdminGate.Blocked(client, minute)) return false;
        if (Secrets.SameSecret(sent, configured)) return true;
        s.AdminGate.Wrong(client, minute, s.Log);
        return false;
    }
}
