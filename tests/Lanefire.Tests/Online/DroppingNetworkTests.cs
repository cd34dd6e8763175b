/*
 * Checks that gifts survive lost replies, with a real server, a game that reaches it through the
 * cutting proxy, and accounts that talk to the server directly. The test signs up one receiver and
 * many givers, boots the receiver's game and then alternates waves of gifts with polls for them.
 * Further polls let the game confirm what it has applied, after which the counts must match
 * exactly. Accounts must exist before the game boots, because their ids and token are written into
 * its profile store.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Server;
using Lanefire.Shell;
using Xunit;
using GameBackend = Lanefire.Online.Backend;

namespace Lanefire.Tests.Online;

/// <summary>
/// The game against a real server through <see cref="CuttingProxy"/>, which cuts 30 % of the replies in
/// the middle of their bodies: keys given arrive exactly once, whichever replies are lost.
/// </summary>
public sealed class DroppingNetworkTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("lanefire-dropping").FullName;
    /// <summary>
    /// Has no source until the game boots, so the sign-ups before that run at the fallback noon.
    /// </summary>
    private readonly GameClockTime clock = new();
    private readonly HttpClient http = new();
    private LanefireServer server;

    public async Task InitializeAsync()
    {
        server = await LanefireServer.StartAsync(new ServerOptions { DataDir = Path.Combine(root, "server"), Clock = clock, Quiet = true });
        http.BaseAddress = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        // The token is static and would otherwise carry over into the next test.
        GameBackend.AccessToken = null;
        await server.StopAsync();
        http.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Goes straight to the server and not through the proxy, so set-up and giving lose no replies
    /// and the count of given keys is exact. The parsed document is not disposed, because the
    /// returned element still reads from it.
    /// </summary>
    private async Task<JsonElement> Post(string path, string token, params (string, string)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var reply = await http.SendAsync(request);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
    }

    /// <summary>An account with a game player behind it, logged in from <paramref name="device"/>: (player id, token, identity id).</summary>
    private async Task<(string UserId, string Token, string Fbid)> Player(string name, string device)
    {
        var a = await Post("/id/signup", null, ("name", name), ("email", name.ToLowerInvariant() + "@drop.test"), ("password", "secret-" + name));
        // The sign-up comes first because its token authorises the login below, and its id is sent
        // there as fbid.
        string token = a.GetProperty("access_token").GetString(), fbid = a.GetProperty("id").GetString();
        var login = await Post(GameBackend.PathOf("login_with_fb"), token, ("username", name), ("phone", "1"), ("score", "0"), ("level", "1"),
            ("is_bronze_user", "0"), ("bronze_user_score", "0"), ("bronze_user_level", "0"), ("current_play_status", "0"),
            ("fbid", fbid), ("device_token", device), ("device_type", "androiod"), ("user_email", name + "@drop.test"));
        return (login.GetProperty("data").GetProperty("user_id").GetString(), token, fbid);
    }

    /// <summary>
    /// Real network threads answer here, so frames alternate with short sleeps. The loop runs for
    /// at least 30 ms, since nothing may be in flight for a moment between two chained requests,
    /// and for about 20 s at most; running out of time does not fail the test by itself. The last
    /// three frames let the game apply what arrived.
    /// </summary>
    private static void Settle(GameSession s)
    {
        var wait = Stopwatch.StartNew();
        do
        {
            s.Host.Step();
            Thread.Sleep(1);
        } while ((s.World.Web.InFlight > 0 || wait.ElapsedMilliseconds < 30) && wait.Elapsed < TimeSpan.FromSeconds(20));
        s.Host.Step(3);
    }

    [Fact]
    public async Task EveryKeyGivenArrivesExactlyOnceThoughAThirdOfTheRepliesAreCut()
    {
        // Sixty givers with one gift each make 60 keys. Wave 2, for example, takes G20 to G29.
        const int waves = 6, perWave = 10;
        var receiver = await Player("Rae", "device-R");
        var givers = new List<(string UserId, string Token, string Fbid)>();
        for (int i = 0; i < waves * perWave; i++) givers.Add(await Player("G" + i, "device-G" + i));

        using var proxy = new CuttingProxy(server.BaseAddress, 0.3, seed: 19);
        // The proxy's address is given as the server, so the game's own requests are the ones
        // whose replies may be cut.
        using var s = GameSession.Boot(new GameOptions
        {
            Headless = true, DataDir = Path.Combine(root, "rae"), Seed = 4, Clock = LoginKit.Noon, Server = proxy.Address.ToString(),
        });
        clock.Source = s.World.Clock;
        ProfileStore.WriteInt("HelpScreen", 6);
        // Must be the device the receiver logged in from above.
        ProfileStore.WriteText("device_token", "device-R");
        ProfileStore.WriteText("fbID", receiver.Fbid);
        ProfileStore.WriteText("user_id", receiver.UserId);
        ProfileStore.WriteText("username", "Rae");
        GameBackend.AccessToken = receiver.Token;
        Settle(s);
        // Read after the first Settle, so that whatever the start-up brings is not counted as one
        // of the gifts.
        int keysBefore = ProfileStore.ReadInt("key", 6), receivedBefore = BoardStats.GiftsReceived, given = 0, polls = 0;

        void Poll()
        {
            s.Hub.StartCoroutine(s.Hub.SharableAPIList());
            Settle(s);
            polls++;
        }
        for (int wave = 0; wave < waves; wave++)
        {
            foreach (var g in givers.Skip(wave * perWave).Take(perWave))
            {
                var r = await Post(GameBackend.PathOf("sharekey"), g.Token, ("user_id", g.UserId), ("other_id", receiver.UserId));
                // A refused gift stops the test here, so given counts accepted gifts only.
                Assert.Equal("1", r.GetProperty("status").GetString());
                given++;
            }
            // Polling between waves mixes new gifts with earlier ones whose confirmation may have
            // been lost, the case in which a key could be added twice.
            for (int i = 0; i < 3; i++) Poll();
        }
        // Until every gift applied is acknowledged (each poll may lose its reply, so a bounded number more).
        for (int i = 0; i < 40 && (ProfileKeys.GiftsApplied.Exists || BoardStats.GiftsReceived - receivedBefore < given); i++) Poll();
        for (int i = 0; i < 3; i++) Poll(); // and nothing comes again after that

        int received = BoardStats.GiftsReceived - receivedBefore;
        output.WriteLine($"gifts through a proxy cutting 30% of replies: given {given}, received {received}, keys +{ProfileStore.ReadInt("key", 6) - keysBefore}, " +
                         $"polls {polls}, replies {proxy.Replies}, cut {proxy.Cut} ({100.0 * proxy.Cut / Math.Max(1, proxy.Replies):0}%)");
        // Guards against passing without losses: too few cut replies would prove nothing.
        Assert.True(proxy.Cut > 5, proxy.Cut + " replies cut");
        // Equality catches both faults: fewer received means a lost key, more means a repeated
        // one. The stored key count is checked as well, so the counter alone cannot satisfy the
        // test.
        Assert.Equal(given, received);
        Assert.Equal(keysBefore + given, ProfileStore.ReadInt("key", 6));
        Assert.False(ProfileKeys.GiftsApplied.Exists);
    }
}
