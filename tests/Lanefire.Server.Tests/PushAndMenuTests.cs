/*
 * Exercises push messaging and the small calls behind the game's menu: clock, latest version,
 * banner and the command that sends a message. The main push test goes in a fixed order: register
 * for a token and secret, subscribe to a topic, open the event stream, then send through the admin
 * route and read the message off the stream. Form and Admin build the requests for it. Other tests
 * start a server with changed options or write into its data folder to see the answers follow.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Lanefire.Server.Tests;

public class PushAndMenuTests
{
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ARegisteredDeviceReceivesWhatIsSentToItsTopic(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        Assert.Equal("{\"status\":\"1\"}", (await kit.Get("/push/health", null)).Body);
        var reg = await kit.PostTo("/push/register", null, Array.Empty<KeyValuePair<string, string>>());
        // Compares names and order, so moving a field in the answer fails the test.
        Assert.Equal(new[] { "status", "message", "token", "secret" }, reg.Root.EnumerateObject().Select(m => m.Name));
        var token = reg.Root.GetProperty("token").GetString();
        var secret = reg.Root.GetProperty("secret").GetString();
        Assert.InRange(token.Length, 36, 44);

        // A wrong secret is turned away with HTTP 401, unlike the bad topic below, which is
        // reported through the status field.
        Assert.Equal(HttpStatusCode.Unauthorized, (await kit.PostTo("/push/subscribe", "wrong-secret", Form(("token", token), ("topic", "TestTopic")))).Http);
        Assert.True((await kit.PostTo("/push/subscribe", secret, Form(("token", token), ("topic", "TestTopic")))).Ok);
        // The token and secret are the good ones here, so the topic's name is what gets refused.
        Assert.Equal("0", (await kit.PostTo("/push/subscribe", secret, Form(("token", token), ("topic", "../etc")))).Status);

        using var streamRequest = new HttpRequestMessage(HttpMethod.Get, "/push/stream?token=" + token);
        streamRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        // Returns once the headers are in. The stream stays open, so waiting for the whole body
        // would never finish.
        using var stream = await kit.Http.SendAsync(streamRequest, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", stream.Content.Headers.ContentType?.MediaType);
        using var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        Assert.StartsWith(":", await reader.ReadLineAsync()); // the stream is open once its first comment arrives

        // The route takes message data as fields that start with data_; data_k arrives as k inside
        // the message's data.
        var sent = await Admin(kit, "test-admin-key", ("topic", "TestTopic"), ("title", "Hello"), ("body", "Double coins today"), ("data_k", "v"));
        Assert.True(sent.Ok, sent.ToString());
        // One device is subscribed and its stream is open. Reading the first line before sending
        // makes sure of that; otherwise the count could depend on timing.
        Assert.Equal(1, sent.Root.GetProperty("delivered").GetInt32());

        string eventLine = null, dataLine = null;
        // Stops a lost message from hanging the test: after ten seconds the read is cancelled and
        // throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Remembers the latest event name and accepts a data line only under "event: message", so
        // data belonging to other events is passed over.
        while (dataLine == null)
        {
            var line = await reader.ReadLineAsync(timeout.Token);
            if (line.StartsWith("event:")) eventLine = line;
            if (line.StartsWith("data:") && eventLine == "event: message") dataLine = line; // after the stream's "hello"
        }
        Assert.Equal("event: message", eventLine);
        // Cuts the field name off; a space left after the colon does no harm, as JSON allows it.
        using var message = JsonDocument.Parse(dataLine["data:".Length..]);
        Assert.Equal("/topics/TestTopic", message.RootElement.GetProperty("from").GetString());
        Assert.Equal("Hello", message.RootElement.GetProperty("notification").GetProperty("title").GetString());
        Assert.Equal("Double coins today", message.RootElement.GetProperty("notification").GetProperty("body").GetString());
        Assert.Equal("v", message.RootElement.GetProperty("data").GetProperty("k").GetString());

        // A stream needs the device's own secret.
        using var bad = new HttpRequestMessage(HttpMethod.Get, "/push/stream?token=" + token) { Headers = { Authorization = new("Bearer", "nope") } };
        // The token is the registered one, so the refusal comes from the secret alone.
        using var refused = await kit.Http.SendAsync(bad);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Fact]
    public async Task AdminRoutesNeedTheKeyAndVanishWithoutOne()
    {
        await using (var kit = await ServerKit.StartAsync("sqlite"))
        {
            Assert.Equal(HttpStatusCode.NotFound, (await Admin(kit, "wrong", ("topic", "TestTopic"), ("title", "x"))).Http);
            // A null key leaves the header out altogether, a separate case from sending a wrong
            // one.
            Assert.Equal(HttpStatusCode.NotFound, (await Admin(kit, null, ("topic", "TestTopic"), ("title", "x"))).Http);
        }
        // With no key set on the server, an empty header must not count as a match.
        await using (var kit = await ServerKit.StartAsync("sqlite", o => o.AdminKey = null))
            Assert.Equal(HttpStatusCode.NotFound, (await Admin(kit, "", ("topic", "TestTopic"), ("title", "x"))).Http);
    }

    [Fact]
    public async Task TheClockIsUtcWhateverZoneIsAsked()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        kit.Clock.Now = new DateTimeOffset(2026, 7, 4, 23, 30, 5, TimeSpan.Zero); // Dublin would already say the 5th, 00:30
        var r = await kit.Post("return_datetime", null, ("timezone", "Europe/Dublin"));
        // Compares the whole text, so field order, number form and the trailing Z are fixed too.
        Assert.Equal("{\"status\":\"1\",\"message\":\"ok\",\"data\":\"2026-07-04T23:30:05Z\",\"year\":2026,\"month\":7,\"day\":4,\"time\":\"23:30:05\"}", r.Body);
    }

    [Fact]
    public async Task VersionAndBannerComeFromSettingsAndTheDataFolder()
    {
        await using (var kit = await ServerKit.StartAsync("sqlite"))
        {
            var v = await kit.Post("latest_version", null, ("user_id", ""));
            Assert.Equal("{\"status\":\"1\",\"message\":\"ok\",\"data\":{\"platform\":\"desktop\",\"name\":\"Lanefire\",\"version\":\"1.0\"}}", v.Body);
            var price = await kit.Post("price_list", null, ("user_id", ""));
            // Both positions matter. At(2) is the answer's third field, after status and message,
            // and the banner address is the second member inside it.
            var banner = price.At(2).EnumerateObject().ElementAt(1).Value.GetString();
            Assert.Equal(kit.Server.BaseAddress + "banner.png", banner);
            var drawn = await kit.Http.GetByteArrayAsync(banner);
            // No banner.png has been put in the data folder yet, so this is the picture the server
            // supplies itself.
            Assert.True(Art.Png.TryReadSize(drawn, out var w, out var h) && (w, h) == (640, 240));

            var custom = ServerKit.TinyPng(300, 100);
            // Written while the server runs: the next request must return exactly these bytes,
            // without a restart or an older copy in between.
            File.WriteAllBytes(Path.Combine(kit.DataDir, "banner.png"), custom);
            Assert.Equal(custom, await kit.Http.GetByteArrayAsync(banner));
        }
        // Changes just the version setting, to show that the 1.0 above is a default and not fixed
        // in the answer.
        await using (var kit = await ServerKit.StartAsync("sqlite", o => o.LatestVersion = "1.3"))
            Assert.Equal("1.3", (await kit.Post("latest_version", null, ("user_id", ""))).At(2).GetProperty("version").GetString());
    }

    [Fact]
    public async Task TheSendCommandPostsToTheAdminRoute()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the old writer is kept and put back in the
        // finally block, even if the command throws. Otherwise later output would go into this
        // test's writer.
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            // The command gets an address and no client, so it makes a real request to the kit's
            // server.
            code = await AdminCommand.SendAsync(new[] { "--server", kit.Server.BaseAddress.ToString(), "--admin-key", "test-admin-key", "--topic", "TestTopic", "--title", "Hi", "--body", "there" });
        }
        finally { Console.SetOut(previous); }
        // No device is subscribed here; a send that reaches nobody still counts as a success.
        Assert.Equal(0, code);
        Assert.Contains("\"status\":\"1\"", output.ToString());
    }

    static IEnumerable<KeyValuePair<string, string>> Form(params (string, string)[] f) => f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2));

    /// <summary>
    /// Posts to the send route with the key as given: null sends no header, an empty string sends
    /// an empty one.
    /// </summary>
    static Task<Answer> Admin(ServerKit kit, string key, params (string, string)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/push/admin/send") { Content = new FormUrlEncodedContent(Form(fields)) };
        if (key != null) request.Headers.Add("X-Admin-Key", key);
        return kit.Send(request);
    }
}
