/*
 * Breaks push messaging in three ways and checks that it recovers without help. Two tests run a
 * real server, cutting the stream through a proxy in one and wiping the server's data in the
 * other, and the third scripts an outage with ScriptedTransport. The game advances only when a
 * test steps its host, so each wait has to keep stepping. The keep-alive period is static and
 * shared, so it is put back after each test.
 */
using Lanefire.Tests.Online;
using System.Diagnostics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Lanefire.Server;
using Xunit;

namespace Lanefire.Tests.Platform.Online;

/// <summary>Push that comes back by itself: a stream cut without a word, a service away at launch, a login that cannot wait for it.</summary>
public sealed class PushRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the class after each test, so the short period set by one does not leak into
    /// the next.
    /// </summary>
    public void Dispose() => PushMessaging.KeepAlivePeriod = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task MessagesSentWhileTheStreamWasSilentlyCutArriveAfterTheReconnect()
    {
        var root = Directory.CreateTempSubdirectory("lanefire-push-cut").FullName;
        // Server and game get the same period, because the game judges silence by how often the
        // server is meant to speak. A quarter of a second keeps the test short.
        var period = TimeSpan.FromMilliseconds(250);
        await using var server = await LanefireServer.StartAsync(new ServerOptions
        {
            DataDir = Path.Combine(root, "server"), AdminKey = "test-admin-key", Quiet = true, PushKeepAlive = period,
        });
        // Only the game connects through the proxy. The test posts its messages straight to the
        // server, so stalling the proxy does not hold them up.
        using var proxy = new CuttingProxy(server.BaseAddress, 0, seed: 1);
        PushMessaging.KeepAlivePeriod = period;
        try
        {
            using var s = LoginKit.Boot(server: proxy.Address.ToString(), dataDir: Path.Combine(root, "game"));
            // Steps the game while real time passes, since the sockets work in real time and the
            // game only in steps. The condition is evaluated once more at the end, so one that
            // came true in the last step still counts.
            bool Wait(Func<bool> done)
            {
                var clock = Stopwatch.StartNew();
                while (!done() && clock.Elapsed < TimeSpan.FromSeconds(15)) { Thread.Sleep(5); s.Host.Step(); }
                return done();
            }
            // Both are needed before sending: a message to the topic reaches this game only once
            // it has subscribed and its stream is open.
            Assert.True(Wait(() => PushMessaging.StreamConnected && Log.Recent.Contains("push: subscribed to TestTopic")));
            // Still connected after many keep-alive periods: only silence counts.
            Thread.Sleep(period * 5);
            // Five periods make 1.25 s without a single message, so the keep-alives alone must
            // hold the stream.
            Assert.Equal(0, PushMessaging.SilentReconnects);

            proxy.StallOpenStreams();
            using var http = new HttpClient();
            for (int i = 1; i <= 3; i++)
            {
                var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "/push/admin/send"))
                {
                    Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["topic"] = "TestTopic", ["title"] = "Cut " + i, ["body"] = "b" }),
                };
                request.Headers.Add("X-Admin-Key", "test-admin-key");
                var reply = await http.SendAsync(request);
                // The count includes a stream that is already dead, so the messages can arrive
                // only if they are sent again after the reconnect.
                Assert.Contains("\"delivered\":1", await reply.Content.ReadAsStringAsync()); // the server believes it delivered
            }
            Assert.True(Wait(() => PushMessaging.MessagesReceived == 3), PushMessaging.MessagesReceived + " of 3 arrived");
            // At least one, because a slow machine may see more than one silence.
            Assert.True(PushMessaging.SilentReconnects >= 1);
            // Each title must be logged exactly once, so a message sent again after the reconnect
            // may not be shown twice.
            foreach (var title in new[] { "title: Cut 1", "title: Cut 2", "title: Cut 3" }) Assert.Single(Log.Recent, l => l == title);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task AServerThatLostItsDataMidSessionIsRegisteredWithAgainAndMessagesArrive()
    {
        var root = Directory.CreateTempSubdirectory("lanefire-push-reset").FullName;
        var period = TimeSpan.FromMilliseconds(250);
        // Builds a new object for each start, because the second start also sets Urls. Folder and
        // key stay the same.
        ServerOptions Options() => new() { DataDir = Path.Combine(root, "server"), AdminKey = "test-admin-key", Quiet = true, PushKeepAlive = period };
        // Not an await using, because the variable is assigned again below. The finally block
        // stops whichever server it holds by then.
        var server = await LanefireServer.StartAsync(Options());
        PushMessaging.KeepAlivePeriod = period;
        try
        {
            using var s = LoginKit.Boot(server: server.BaseAddress.ToString(), dataDir: Path.Combine(root, "game"));
            bool Wait(Func<bool> done)
            {
                var clock = Stopwatch.StartNew();
                while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(5); s.Host.Step(); }
                return done();
            }
            Assert.True(Wait(() => PushMessaging.StreamConnected && Log.Recent.Contains("push: subscribed to TestTopic")));

            // The line from the first subscription stays in the log, so only a higher count proves
            // a new one.
            int subscribed = Log.Recent.Count(l => l == "push: subscribed to TestTopic");
            // The server's data is deleted and it comes back on the same address, knowing no device.
            var address = server.BaseAddress;
            await server.StopAsync();
            Directory.Delete(Path.Combine(root, "server"), true);
            var options = Options();
            // The game knows only the old address, so the new server must listen on the same host
            // and port. The old one is stopped first to free them.
            options.Urls = address.GetLeftPart(UriPartial.Authority);
            server = await LanefireServer.StartAsync(options);
            // The wiped server does not know the device's credentials, and this refusal is what
            // must lead to a new registration.
            Assert.True(Wait(() => Log.Recent.Contains("push: the message stream was refused (HTTP 401)")));
            Assert.True(Wait(() => PushMessaging.StreamConnected && Log.Recent.Count(l => l == "push: subscribed to TestTopic") > subscribed),
                "push never came back: " + string.Join(" | ", Log.Recent.Where(l => l.StartsWith("push:")).TakeLast(6)));

            using var http = new HttpClient();
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "/push/admin/send"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["topic"] = "TestTopic", ["title"] = "Back", ["body"] = "b" }),
            };
            request.Headers.Add("X-Admin-Key", "test-admin-key");
            Assert.Contains("\"delivered\":1", await (await http.SendAsync(request)).Content.ReadAsStringAsync());
            Assert.True(Wait(() => PushMessaging.MessagesReceived == 1));
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AServiceAwayAtLaunchIsAskedAgainUntilItAnswersAndALoginGoesAheadWithoutIt()
    {
        var net = new ScriptedTransport { PushWorks = false };
        using var s = LoginKit.Boot(net);
        // Sixty steps make one second of game time, so this is 2400 steps.
        s.Host.Step(60 * 40); // forty seconds away
        Assert.False(ProfileStore.HasEntry("device_token"));
        int checks = net.CountOf("/push/health");
        // Asking every second would give about forty checks.
        Assert.InRange(checks, 4, 10); // backing off, not hammering

        // A login meanwhile goes ahead after a short wait, with an id of the install's own.
        s.SignUp("Robin", "robin@lanefire.test", "secret12");
        net.Backend["fbid_exist"] = _ => "{\"status\":\"0\"}";
        net.Backend["login_with_fb"] = _ => null;
        Assert.True(s.StepUntil(() => net.CountOf("login_with_fb") == 1, 60 * 5));
        var sent = net.Sent.Last(c => c.Url.Contains("/login_with_fb/")).Field("device_token");
        Assert.StartsWith("install-", sent);
        // The id that was sent is also stored, so it is fixed from here on as the install's token.
        Assert.Equal(sent, ProfileStore.ReadText("device_token"));

        // The service comes back: registered and subscribed within the back-off, the install's id kept.
        net.PushWorks = true;
        // The limit is longer than the outage because the wait between checks has grown by now. A
        // subscription counts only when it finished without an error.
        Assert.True(s.StepUntil(() => net.Sent.Any(c => c.Url == "/push/subscribe" && c.isDone && c.error == null), 60 * 70));
        Assert.Equal(1, net.CountOf("/push/register"));
        // The token from the late registration must not replace the id the login has already used.
        Assert.Equal(sent, ProfileStore.ReadText("device_token"));
    }
}
