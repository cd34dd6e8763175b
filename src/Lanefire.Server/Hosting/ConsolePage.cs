using System.Reflection;
using Lanefire.Server.Http;

namespace Lanefire.Server.Hosting;

/// <summary>
/// The operator's console on the admin port: one static page (no build step) that calls the admin API
/// with a session cookie. Signing in takes the admin key; wrong keys count like any other wrong guess.
/// </summary>
internal static class ConsolePage
{
    static readonly Lazy<byte[]> Page = new(() => Resource("Lanefire.Server.Console.html"));
    static readonly Lazy<byte[]> Script = new(() => Resource("Lanefire.Server.Console.js"));

    static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException(name + " missing from the assembly");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }

    static Task Serve(HttpContext h, byte[] body, string type)
    {
        h.Response.ContentType = type;
        h.Response.Headers.CacheControl = "no-store";
        // This page's own script and styles only, and never inside another site's frame.
        h.Response.Headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'unsafe-inline'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'";
        h.Response.Headers.XContentTypeOptions = "nosniff";
        return h.Response.Body.WriteAsync(body).AsTask();
    }

    public static void Map(WebApplication app, ServerContext s, Standalone host)
    {
        app.MapGet("/", (HttpContext h) => Serve(h, Page.Value, "text/html; charset=utf-8"));
        app.MapGet("/console.js", (HttpContext h) => Serve(h, Script.Value, "text/javascript; charset=utf-8"));
        app.MapPost("/login", (HttpContext h) => Endpoints.Guarded(h, async () =>
        {
            var (form, error) = await FormInput.ReadAsync(h);
            if (error != null) return error;
            var key = form.Text("key", 512);
            if (form.Failed || !Endpoints.IsAdminKey(h, s, key, "console sign-in"))
                return Reply.Fail("Wrong admin key", 401);
            var token = host.OpenSession(s);
            h.Response.Cookies.Append(Standalone.ConsoleCookie, token, new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = h.Request.IsHttps, Path = "/",
            });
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
