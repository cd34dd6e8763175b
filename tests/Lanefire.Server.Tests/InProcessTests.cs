/*
 * Sends requests to one running server by two routes, its socket through kit.Http and its
 * in-process handler through a second HttpClient, and checks that both behave alike. Form builds a
 * request and Call sends it, reducing the reply to status, content type and bytes that can be
 * compared. The tests cover equal answers, tokens shared between the routes, a shared rate limit
 * and the failure seen after a stop. The server has to be started before the in-process client is
 * made, because the client takes its handler and base address from it.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Lanefire.Server.Tests;

/// <summary>
/// The built-in server answering its headless game in-process: the same application as its socket, so
/// every answer, refusal and limit is the socket's, and the caller counts as the same loopback address.
/// </summary>
public class InProcessTests
{
    /// <summary>
    /// The base address lets callers pass relative paths, as with kit.Http. The client owns the
    /// handler, so disposing the client disposes both.
    /// </summary>
    static HttpClient InProcess(ServerKit kit) => new(kit.Server.InProcessHandler()) { BaseAddress = kit.Server.BaseAddress };

    /// <summary>
    /// Takes a factory instead of a message because HttpClient refuses to send the same
    /// HttpRequestMessage twice. The body is read in full before the reply is disposed, and Type is
    /// null when the reply has no content type.
    /// </summary>
    static async Task<(HttpStatusCode Code, string Type, byte[] Body)> Call(HttpClient http, Func<HttpRequestMessage> make)
    {
        using var reply = await http.SendAsync(make());
        return (reply.StatusCode, reply.Content.Headers.ContentType?.ToString(), await reply.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A null token leaves the Authorization header out altogether, which is how the cases without
    /// a sign-in are made. With no fields the form body is empty.
    /// </summary>
    static HttpRequestMessage Form(string path, string token, params (string, string)[] fields)
    {
        var r = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token != null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return r;
    }

    [Fact]
    public async Task Every_kind_of_answer_is_the_one_the_socket_gives()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        using var inProcess = InProcess(kit);
        var a = await kit.SignUp();
        var userId = await kit.LoginUserId(a, "device-1");
        // Each case is sent twice to the same server, first over the socket and then in-process. A
        // case added here must therefore give the same answer when repeated, and must not change
        // what later cases read.
        var cases = new (string What, Func<HttpRequestMessage> Make)[]
        {
            ("a read with the account's token", () => Form(ServerKit.Path_("fbid_exist"), a.Token, ("fbid", a.Id))),
            ("the board page", () => Form(ServerKit.Path_("user_list_with_pagination"), a.Token, ("user_id", userId), ("is_bronze_user", "0"), ("offset", "0"))),
            ("a query-string read", () => new HttpRequestMessage(HttpMethod.Get, "/quorvane/api/api/sharable_user_list/postdata/format/json?user_id=" + userId)
                { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", a.Token) } }),
            ("a forged token", () => Form(ServerKit.Path_("fbid_exist"), "not-a-token", ("fbid", a.Id))),
            ("no token", () => Form(ServerKit.Path_("fbid_exist"), null, ("fbid", a.Id))),
            ("another account's id", () => Form(ServerKit.Path_("user_list_with_pagination"), a.Token, ("user_id", "999"), ("is_bronze_user", "0"), ("offset", "0"))),
            ("a malformed field", () => Form(ServerKit.Path_("user_list_with_pagination"), a.Token, ("user_id", userId), ("is_bronze_user", "0"), ("offset", "minus one"))),
            ("not a form", () => new HttpRequestMessage(HttpMethod.Post, ServerKit.Path_("fbid_exist")) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") }),
            ("an unknown route", () => new HttpRequestMessage(HttpMethod.Get, "/no/such/route")),
            ("a picture (binary)", () => new HttpRequestMessage(HttpMethod.Get, "/pictures/" + userId + ".png")),
            ("the banner, an address built from the request", () => new HttpRequestMessage(HttpMethod.Get, "/banner.png")),
        };
        foreach (var (what, make) in cases)
        {
            var socket = await Call(kit.Http, make);
            var direct = await Call(inProcess, make);
            // Assert.True with a message is used so that a failure names the case and both
            // results.
            Assert.True(socket.Code == direct.Code, $"{what}: {socket.Code} over the socket, {direct.Code} in-process");
            Assert.True(socket.Type == direct.Type, $"{what}: {socket.Type} over the socket, {direct.Type} in-process");
            Assert.True(socket.Body.AsSpan().SequenceEqual(direct.Body), $"{what}: the bodies differ:\n{System.Text.Encoding.UTF8.GetString(socket.Body)}\n{System.Text.Encoding.UTF8.GetString(direct.Body)}");
        }
        // Index ^2 is the second case from the end, the picture. Cases appended after the banner
        // would shift it, and this check would then look at another request.
        Assert.Equal(HttpStatusCode.OK, (await Call(inProcess, cases[^2].Make)).Code); // the picture is there, not two 404s

        // Past the body limit (over the socket Kestrel may reset the upload mid-send, so in-process alone).
        var tooLarge = await Call(inProcess, () => Form(ServerKit.Path_("fbid_exist"), a.Token, ("fbid", new string('x', 1_100_000))));
        // The form comes to 1,100,005 bytes: "fbid=" and 1,100,000 letters that need no escaping.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.Code);
        Assert.Contains("Request too large", System.Text.Encoding.UTF8.GetString(tooLarge.Body));
    }

    [Fact]
    public async Task A_token_made_in_process_works_over_the_socket_and_its_sign_out_ends_it_there_too()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        using var inProcess = InProcess(kit);
        var signUp = await Call(inProcess, () => Form("/id/signup", null, ("name", "Ines"), ("email", "ines@example.org"), ("password", "secret-pass")));
        Assert.Equal(HttpStatusCode.OK, signUp.Code);
        var token = System.Text.Json.JsonDocument.Parse(signUp.Body).RootElement.GetProperty("access_token").GetString();

        // The account was created in-process, so acceptance here shows that both routes look
        // tokens up in the same place.
        Assert.Equal(HttpStatusCode.OK, (await kit.Get("/id/graph/me", token)).Http);
        var signOut = await Call(inProcess, () => Form("/id/signout", token));
        Assert.Equal(HttpStatusCode.OK, signOut.Code);
        // The same call succeeded just before the sign-out, so the refusal can only come from the
        // token having been ended in-process.
        Assert.NotEqual(HttpStatusCode.OK, (await kit.Get("/id/graph/me", token)).Http);
    }

    [Fact]
    public async Task In_process_callers_share_the_loopback_address_s_rate_limit_with_the_socket()
    {
        await using var kit = await ServerKit.StartAsync("sqlite", o => o.SignInAttemptsPerMinute = 2);
        using var inProcess = InProcess(kit);
        // A local function, so that each call below gets a fresh message. The attempts fail as
        // sign-ins but still use up the budget.
        HttpRequestMessage Attempt() => Form("/id/signin", null, ("email", "nobody@example.org"), ("password", "wrong-pass"));
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await Call(kit.Http, Attempt)).Code);
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await Call(inProcess, Attempt)).Code);
        // One attempt came by each route, which fills the shared budget of two. With separate
        // counts this would be only the second in-process attempt and would pass.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Call(inProcess, Attempt)).Code);
        // The socket has sent just one attempt before this, so its refusal shows that the
        // in-process attempts count against it as well.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Call(kit.Http, Attempt)).Code);
    }

    [Fact]
    public async Task A_stopped_server_refuses_in_process_calls_as_a_transport_failure()
    {
        var kit = await ServerKit.StartAsync("sqlite");
        var inProcess = InProcess(kit);
        try
        {
            await kit.Server.StopAsync();
            // HttpRequestException is also what HttpClient throws when a connection is refused, so
            // a caller can handle a stopped server the same way on either route.
            await Assert.ThrowsAsync<HttpRequestException>(() => inProcess.GetAsync("/healthz"));
        }
        finally
        {
            // The client goes before the kit whose server its handler belongs to, and both are
            // released even when the assertion fails.
            inProcess.Dispose();
            await kit.DisposeAsync();
        }
    }
}
