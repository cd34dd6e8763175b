/*
 * Starts a real server per test through ServerKit, lowers one limit to a small number where a
 * limit is tested, and sends requests until the limit bites. Results are read from two sides: the
 * HTTP answer the client sees, and row counts taken straight from the database with SQL. Time is
 * mostly the kit's own clock, which the tests move by hand; only the wait for a closed stream to
 * be noticed uses real time. Tests that take a store parameter run once for each of ServerKit's
 * stores, the others on sqlite alone.
 */
using System.Net;
using System.Net.Http.Headers;
using static Lanefire.Server.Tests.BoardAndGiftTests;

namespace Lanefire.Server.Tests;

/// <summary>Write floods: limits per account and route, caps on topics and push streams, tables pruned, memory bounded.</summary>
public class WriteFloodTests
{
    static IEnumerable<KeyValuePair<string, string>> Form(params (string, string)[] f) => f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2));

    /// <summary>
    /// Ten forged calls are twice the limit of five, yet each gets the token message and not a 429,
    /// so the token check has to answer before the limiter counts anything. If the order were
    /// swapped, Eve could use up Ada's budget.
    /// </summary>
    [Fact]
    public async Task WritesPastTheLimitAre429PerAccountAndRouteAndNobodySpendsAnothersBudget()
    {
        // Five writes a minute means a bucket of five that regains one write every 60 / 5 = 12
        // seconds.
        await using var kit = await ServerKit.StartAsync("sqlite", o => o.WritesPerMinute = 5);
        var p = await Players(kit, 3);
        var (ada, eve, bob) = (p[0], p[1], p[2]);
        // Eve posting as Ada is refused by the token check and costs Ada nothing.
        for (int i = 0; i < 10; i++)
            Assert.Equal("This account is not yours", (await kit.ShareKey(eve.Account, ada.Id, bob.Id)).Message);

        // Eve gets the writes for i = 0, 2, 4 and Bob those for 1 and 3. The repeats are answered
        // OK but add no row, so five accepted writes leave two gifts, and a repeat still costs one
        // write of the budget.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await kit.ShareKey(ada.Account, ada.Id, i % 2 == 0 ? eve.Id : bob.Id)).Http);
        var limited = await kit.ShareKey(ada.Account, ada.Id, eve.Id);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Http);
        Assert.Equal("{\"status\":\"0\",\"message\":\"Too many requests, try again shortly\"}", limited.Body);
        Assert.Equal(2, await kit.Sql("SELECT COUNT(*) FROM gifts"));
        // The bucket refills one write at a time over the server's minute.
        kit.Clock.Advance(TimeSpan.FromSeconds(12));
        // Twelve seconds bought back exactly one write: this call spends it and the next one is
        // refused again.
        Assert.Equal(HttpStatusCode.OK, (await kit.ShareKey(ada.Account, ada.Id, eve.Id)).Http);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await kit.ShareKey(ada.Account, ada.Id, eve.Id)).Http);

        // Another route of Ada's, and the same route of another account, have budgets of their own.
        Assert.True((await kit.Upload(ada.Account, ada.Id, "dev-P1", score: 5)).Ok);
        Assert.True((await kit.ShareKey(eve.Account, eve.Id, ada.Id)).Ok);
        // Reads are not writes.
        for (int i = 0; i < 10; i++) Assert.True((await kit.Page(ada.Account, ada.Id, false, 0)).Ok);
    }

    /// <summary>
    /// Registers a device with an empty form and no credentials. The token names the device in
    /// forms and queries, and the secret goes with it as the bearer credential.
    /// </summary>
    static async Task<(string Token, string Secret)> Register(ServerKit kit)
    {
        var reg = await kit.PostTo("/push/register", null, Array.Empty<KeyValuePair<string, string>>());
        return (reg.Root.GetProperty("token").GetString(), reg.Root.GetProperty("secret").GetString());
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ADeviceFollowsAtMostItsShareOfTopicsAndHoldsAtMostItsShareOfStreams(string store)
    {
        await using var kit = await ServerKit.StartAsync(store, o => { o.TopicsPerDevice = 3; o.PushStreamsPerDevice = 1; });
        var (token, secret) = await Register(kit);
        // The last "a" comes when the device already follows three topics. Following a topic again
        // must pass even at the cap and add no row, so the count below stays at 3.
        foreach (var topic in new[] { "a", "b", "c", "a" })
            Assert.True((await kit.PostTo("/push/subscribe", secret, Form(("token", token), ("topic", topic)))).Ok, topic);
        var over = await kit.PostTo("/push/subscribe", secret, Form(("token", token), ("topic", "d")));
        Assert.Equal((HttpStatusCode.TooManyRequests, "A device may follow at most 3 topics"), (over.Http, over.Message));
        Assert.Equal(3, await kit.Sql("SELECT COUNT(*) FROM push_topics"));

        // A request message can be sent only once, so each attempt builds a new one.
        HttpRequestMessage Stream() => new(HttpMethod.Get, "/push/stream?token=" + token) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", secret) } };
        // An event stream's body does not end by itself, so the call must return once the headers
        // are in; waiting for the whole body would hang here.
        var first = await kit.Http.SendAsync(Stream(), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", first.Content.Headers.ContentType?.MediaType);
        using (var second = await kit.Http.SendAsync(Stream()))
            Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
        // Disposing the response closes the connection, which is what gives the place back. That
        // is why this one is not held by a using.
        first.Dispose();
        // Once the first is closed its place is free again (the server notices the close a moment later).
        HttpStatusCode again = 0;
        // The zero start value is no real status, so at least one attempt is made. A hundred tries
        // with 50 ms between them give the server about five seconds.
        for (int i = 0; i < 100 && again != HttpStatusCode.OK; i++)
        {
            using var third = await kit.Http.SendAsync(Stream(), HttpCompletionOption.ResponseHeadersRead);
            again = third.StatusCode;
            if (again != HttpStatusCode.OK) await Task.Delay(50);
        }
        Assert.Equal(HttpStatusCode.OK, again);
    }

    [Fact]
    public async Task OneAddressHoldsAtMostItsShareOfPushStreams()
    {
        await using var kit = await ServerKit.StartAsync("sqlite", o => o.PushStreamsPerAddress = 2);
        // Three separate devices with one stream each, so a refusal comes from the address cap and
        // not from the cap per device.
        var devices = new List<(string Token, string Secret)>();
        for (int i = 0; i < 3; i++) devices.Add(await Register(kit));
        HttpRequestMessage Stream((string Token, string Secret) d) =>
            new(HttpMethod.Get, "/push/stream?token=" + d.Token) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", d.Secret) } };
        using var a = await kit.Http.SendAsync(Stream(devices[0]), HttpCompletionOption.ResponseHeadersRead);
        using var b = await kit.Http.SendAsync(Stream(devices[1]), HttpCompletionOption.ResponseHeadersRead);
        using var c = await kit.Http.SendAsync(Stream(devices[2]));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests), (a.StatusCode, b.StatusCode, c.StatusCode));
        // Another address still gets its own.
        using var elsewhere = kit.ClientFrom(IPAddress.Parse("127.0.4.2"));
        // This is the device that was just refused. It gets through from a second loopback
        // address, which shows that the count belongs to the address.
        using var d = await elsewhere.SendAsync(Stream(devices[2]), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, d.StatusCode);
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task PruningDeletesWhatIsPastUseAndKeepsTheRest(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 3);
        var (ada, eve, bob) = (p[0], p[1], p[2]);
        var (oldDevice, oldSecret) = await Register(kit);
        Assert.True((await kit.PostTo("/push/subscribe", oldSecret, Form(("token", oldDevice), ("topic", "TestTopic")))).Ok);
        // The difference from the first device is the missing topic: this one goes in the first
        // round after 25 hours, the other stays.
        var (idleDevice, _) = await Register(kit); // registers and never follows a topic
        Assert.True((await kit.ShareKey(ada.Account, ada.Id, eve.Id)).Ok);
        Assert.Single((await kit.Poll(eve.Account, eve.Id)).At(2).EnumerateArray()); // delivered
        Assert.True((await kit.ShareKey(ada.Account, ada.Id, bob.Id)).Ok);           // still waiting for Bob

        // Twenty-five hours cross a UTC midnight whatever the starting time, so the first two
        // gifts now belong to a past day while the sign-in tokens are still valid.
        kit.Clock.Advance(TimeSpan.FromHours(25));
        Assert.True((await kit.ShareKey(ada.Account, ada.Id, eve.Id)).Ok);
        Assert.Single((await kit.Poll(eve.Account, eve.Id)).At(2).EnumerateArray()); // today's, delivered
        var first = await kit.Server.Context.Pruner.PruneAsync(default);
        // In the order of Counts: no tokens, the idle device, no topics, and Eve's delivered gift
        // of the past day. Three gifts less one leaves the two counted below.
        Assert.Equal((0L, 1L, 0L, 1L), Counts(first));
        Assert.Equal(0, await kit.Sql($"SELECT COUNT(*) FROM push_devices WHERE token = '{idleDevice}'"));
        Assert.Equal(2, await kit.Sql("SELECT COUNT(*) FROM gifts")); // Bob's waiting one and today's
        // Days are stored as yyyy-MM-dd text, so comparing them as strings gives date order.
        Assert.Equal(0, await kit.Sql("SELECT COUNT(*) FROM gifts WHERE day < '" + kit.Clock.Now.UtcDateTime.ToString("yyyy-MM-dd") + "' AND delivered <> 0"));

        // Three months on: every token has expired, the old device has not been seen since.
        kit.Clock.Advance(TimeSpan.FromDays(91));
        // Registered after the jump, so the second round has a fresh device and topic that it must
        // spare beside the old ones.
        var (newDevice, newSecret) = await Register(kit);
        Assert.True((await kit.PostTo("/push/subscribe", newSecret, Form(("token", newDevice), ("topic", "TestTopic")))).Ok);
        // Counted before pruning, so the round has to report exactly the rows that were there,
        // however many sign-ins the setup made.
        var tokens = await kit.Sql("SELECT COUNT(*) FROM id_tokens");
        var second = await kit.Server.Context.Pruner.PruneAsync(default);
        var (secondTokens, secondDevices, secondTopics, _) = Counts(second);
        Assert.Equal((tokens, 1L, 1L), (secondTokens, secondDevices, secondTopics));
        Assert.Equal(0, await kit.Sql("SELECT COUNT(*) FROM id_tokens"));
        Assert.Equal(0, await kit.Sql($"SELECT COUNT(*) FROM push_topics WHERE token = '{oldDevice}'"));
        Assert.Equal(1, await kit.Sql($"SELECT COUNT(*) FROM push_devices WHERE token = '{newDevice}'"));
        Assert.Equal(1, await kit.Sql("SELECT COUNT(*) FROM push_topics"));
        // A round with nothing past use deletes nothing.
        Assert.Equal(0, (await kit.Server.Context.Pruner.PruneAsync(default)).Total);

        // Looks the counts up by the labels the pruner reports under, so renaming a label there
        // breaks this test.
        static (long Tokens, long Devices, long Topics, long Gifts) Counts(Data.Pruner.Pruned p) =>
            (p["expired tokens"], p["unseen push devices"], p["push topics"], p["delivered gifts of past days"]);
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AnAccountKeepsItsNewestSessionsOnly(string store)
    {
        await using var kit = await ServerKit.StartAsync(store, o => o.SessionsPerAccount = 3);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // This must come before the later sign-ins: once the server has remembered the pass,
        // dropping the session has to clear that memory too, not only the table row.
        Assert.True((await kit.Page(ada, id, false, 0)).Ok); // the first session's pass is remembered
        var later = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A second between sign-ins gives the sessions different times, so it is clear which
            // is the oldest.
            kit.Clock.Advance(TimeSpan.FromSeconds(1));
            later.Add((await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "secret-pass" })).Root.GetProperty("access_token").GetString());
        }
        // The first session and three more would make four; the cap of three pushes out the first.
        Assert.Equal(3, await kit.Sql("SELECT COUNT(*) FROM id_tokens"));
        Assert.Equal("Please log in again", (await kit.Page(ada, id, false, 0)).Message);
        foreach (var token in later) Assert.True((await kit.Page(ada with { Token = token }, id, false, 0)).Ok);
    }

    [Fact]
    public async Task TodaysGiftsInMemoryAreBoundedAndTheFlagsStayRight()
    {
        await using var kit = await ServerKit.StartAsync("sqlite", o => o.GiftsInMemory = 2);
        var p = await Players(kit, 5);
        foreach (var x in p) Assert.True((await kit.Upload(x.Account, x.Id, "dev-" + x.Account.Name, score: 10)).Ok);
        Assert.True((await kit.Page(p[0].Account, p[0].Id, false, 0)).Ok); // fills the set for today
        // Four gifts here and one on the next line make five, against a cap of two in memory. The
        // pages below must therefore be right about gifts that memory no longer holds.
        for (int i = 1; i < 5; i++) Assert.True((await kit.ShareKey(p[0].Account, p[0].Id, p[i].Id)).Ok);
        Assert.True((await kit.ShareKey(p[1].Account, p[1].Id, p[2].Id)).Ok);
        Assert.True(kit.Server.Context.GiftsToday.Count <= 2, kit.Server.Context.GiftsToday.Count.ToString());

        // Numbers are positions in p. The third player has only received, which must not take away
        // the right to give.
        foreach (var (viewer, gaveTo) in new[] { (p[0], new[] { 1, 2, 3, 4 }), (p[1], new[] { 2 }), (p[2], Array.Empty<int>()) })
        {
            var rows = (await kit.Page(viewer.Account, viewer.Id, false, 0)).At(3).EnumerateArray().ToList();
            foreach (var row in rows)
            {
                var other = p.FindIndex(x => x.Id == row[0].GetString());
                // For the second player this is false for themselves and for the third, and true
                // for the other three. Column 9 of the row must be "1" in exactly those cases.
                var may = other != p.IndexOf(viewer) && !gaveTo.Contains(other);
                Assert.True((row[9].GetString() == "1") == may, $"{viewer.Account.Name} on {row[1]}: {row[9]}");
            }
        }
    }
}
