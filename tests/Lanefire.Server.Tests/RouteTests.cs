/*
 * Sends a table of methods and paths to one running server and compares each answer with the
 * expected status and body. Routes holds the cases, Game fills a call name into the game's path,
 * and the single test walks the table and gathers mismatches. A new route or a change in path
 * matching is covered by adding a row.
 */
using System.Net;

namespace Lanefire.Server.Tests;

/// <summary>
/// Which method and path reach a route. A path the server does not know, and a known one asked with the
/// wrong method, get the one not-found answer (never 405, which would tell a prober the route exists).
/// </summary>
public class RouteTests
{
    /// <summary>
    /// Compared with the whole body, so the server's text must match to the character.
    /// </summary>
    const string NotFound = "{\"status\":\"0\",\"message\":\"Not found\"}";
    const string Call = "/quorvane/api/api/{0}/postdata/format/json";

    /// <summary>
    /// Puts the call in unescaped, so a row can pass an extra segment or a percent escape on
    /// purpose.
    /// </summary>
    static string Game(string call) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Call, call);

    /// <summary>
    /// The HEAD row expects 404 but false, because a HEAD reply has no body to compare. Letter case
    /// is free in the fixed parts of the path, but depends on the call for its name: Login_With_Fb
    /// is accepted and LATEST_VERSION is not. One slash at the end is allowed, a doubled one inside
    /// is not. %5F counts as the underscore it stands for, while %2F does not lead to a known call.
    /// </summary>
    public static readonly TheoryData<string, string, int, bool> Routes = new()
    {
        // method, path, HTTP status, whether the body is the not-found answer
        { "POST", Game("latest_version"), 200, false },
        { "GET", Game("latest_version"), 404, true },
        { "PUT", Game("latest_version"), 404, true },
        { "DELETE", Game("latest_version"), 404, true },
        { "HEAD", Game("latest_version"), 404, false },
        { "GET", Game("sharable_user_list"), 200, false },
        { "POST", Game("sharable_user_list"), 404, true },
        { "POST", Game("login_with_fb"), 200, false },
        { "GET", Game("login_with_fb"), 404, true },
        { "PATCH", Game("login_with_fb"), 404, true },
        { "POST", Game("made_up_call"), 404, true },
        { "GET", Game("made_up_call"), 404, true },
        { "POST", Game(""), 404, true },
        { "POST", Game("LATEST_VERSION"), 404, true },
        { "POST", Game("Login_With_Fb"), 200, false },
        { "POST", "/QUORVANE/API/api/latest_version/POSTDATA/format/json", 200, false },
        { "POST", Game("latest_version") + "/", 200, false },
        { "POST", "/quorvane/api/api/latest_version", 404, true },
        { "POST", Game("latest_version/extra"), 404, true },
        { "POST", Game("latest%5Fversion"), 200, false },
        { "POST", "/quorvane//api/api/latest_version/postdata/format/json", 404, true },
        { "POST", "/quorvane/api/api//latest_version/postdata/format/json", 404, true },
        { "POST", Game("latest_version%2Fx"), 404, true },
        { "GET", "/id/signup", 404, true },
        { "POST", "/id/graph/me", 404, true },
        { "POST", "/healthz", 404, true },
        { "GET", "/healthz", 200, false },
        { "POST", "/push/stream", 404, true },
        { "GET", "/push/register", 404, true },
        { "GET", "/banner.png", 200, false },
        { "POST", "/banner.png", 404, true },
        { "GET", "/admin/seed", 404, true },
        { "GET", "/admin/players", 404, true },
        { "GET", "/nowhere", 404, true },
        { "OPTIONS", "/nowhere", 404, true },
        { "GET", "/", 404, true },
    };

    /// <summary>
    /// One test for the whole table, so the server starts once and not once per row.
    /// </summary>
    [Fact]
    public async Task EachMethodAndPathGetsItsAnswer()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var wrong = new List<string>();
        foreach (var row in Routes)
        {
            // The casts must follow the column order and types of Routes.
            var (method, path, status, notFound) = ((string)row[0], (string)row[1], (int)row[2], (bool)row[3]);
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            // Sends an empty form with the methods that normally carry a body, so a refusal is
            // about the route and not about a missing form.
            if (method is "POST" or "PUT" or "PATCH") request.Content = new FormUrlEncodedContent(new Dictionary<string, string>());
            using var reply = await kit.Http.SendAsync(request);
            var body = await reply.Content.ReadAsStringAsync();
            // Status and body must both agree. Where false is expected, the body merely has to
            // differ from the not-found text; its content is not checked here.
            if ((int)reply.StatusCode != status || (body == NotFound) != notFound)
                wrong.Add($"{method} {path}: {(int)reply.StatusCode} {body[..Math.Min(body.Length, 80)]}");
        }
        // Fails after the last row with a line for each mismatch, so one run shows them together.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
