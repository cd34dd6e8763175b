using System.Reflection;
using Lanefire.Server.Http;

namespace Lanefire.Server.Hosting;

/// <summary>
/// The operator's console on the admin port: one static page (no build step) that calls the admin API
/// with a session cookie. Signing in takes the admin key; wrong keys count like any other wrong guess.
/// </summary>
internal static class ConsolePage
{
    static readonly Lazy<byte[]> Page = new(() =>
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Lanefire.Server.Console.html")
                           ?? throw new InvalidOperationException("console page missing from the assembly");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    });

    public static void Map(WebApplication app, ServerContext s, Standalone host)
    {
        app.MapGet("/", async (HttpContext h) =>
        {
            h.Response.ContentType = "text/html; charset=utf-8";
            h.Response.Headers.CacheControl = "no-store";
            // Nothing but this page's own script and styles, and never inside another site's frame.
            h.Response.Headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self' 'unsafe-inline'; style-src 'unsafe-inline'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'";
            h.Response.Headers.XContentTypeOptions = "nosniff";
            await h.Response.Body.WriteAsync(Page.Value);
        });
        app.MapPost("/login", (HttpContext h) => Endpoints.Guarded(h, async () =>
        {
            var (form, error) = await FormInput.ReadAsync(h);
            if (error != null) return error;
            var key = form.Text("key", 512);
            if (form.Failed || !Endpoints.IsAdminKey(h, s, key))
                return Reply.Fail("Wrong admin key", 401);
            var token = host.OpenSession(s);
            h.Response.Cookies.Append(Standalone.ConsoleCookie, token, new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = h.Request.IsHttps, Path = "/",
            });
            s.Log.LogInformation("Admin console from {Client}: signed in", h.Connection.RemoteIpAddress);
            return Reply.Ok(null, "Signed in");
        }));
        app.MapPost("/logout", (HttpContext h) =>
        {
            host.CloseSession(h);
            h.Response.Cookies.Delete(Standalone.ConsoleCookie);
            return Reply.Ok(null, "Signed out").ExecuteAsync(h);
        });
    }
}
