using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lanefire.Server.Hosting;
using Npgsql;
using static Lanefire.Server.Tests.BoardAndGiftTests;

namespace Lanefire.Server.Tests;

/// <summary>A TCP forwarder on loopback that a test can take away and bring back on the same port.</summary>
internal sealed class Forwarder : IDisposable
{
    readonly IPEndPoint target;
    TcpListener listener;
    readonly List<TcpClient> open = new();
    public int Port { get; private set; }

    public Forwarder(string host, int port)
    {
        target = new IPEndPoint(IPAddress.Parse(host == "localhost" ? "127.0.0.1" : host), port);
        Listen(0);
    }

    void Listen(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var l = listener;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient inbound;
                try { inbound = await l.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                var outbound = new TcpClient();
                try { await outbound.ConnectAsync(target); }
                catch (SocketException) { inbound.Dispose(); continue; }
                lock (open) { open.Add(inbound); open.Add(outbound); }
                _ = Pump(inbound, outbound);
                _ = Pump(outbound, inbound);
            }
        });
    }

    static async Task Pump(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException) { }
        from.Dispose();
        to.Dispose();
    }

    /// <summary>The database goes away: nothing listens, and every connection through here is cut.</summary>
    public void Stop()
    {
        listener.Stop();
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Restart() => Listen(Port);

    public void Dispose() => Stop();
}

public class HostingTests
{
    /// <summary>The standalone server's additions, in this process, with the log kept to warnings.</summary>
    internal static Standalone Standalone() =>
        new(ServerSettings.Build(new[] { "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Lanefire.Server=Warning" },
            new Dictionary<string, string>(), Path.GetTempPath()));

    static async Task<HttpStatusCode> Ready(HttpClient http)
    {
        using var r = await http.GetAsync("/readyz");
        return r.StatusCode;
    }

    [PostgresFact]
    public async Task ReadyzFailsWithinASecondOfTheDatabaseGoingAwayAndRecovers()
    {
        var pg = new NpgsqlConnectionStringBuilder(ServerKit.PostgresConnection);
        using var forwarder = new Forwarder(pg.Host!, pg.Port);
        await using var kit = await ServerKit.StartAsync("postgres", o =>
        {
            o.ConnectionString = new NpgsqlConnectionStringBuilder(o.ConnectionString) { Host = "127.0.0.1", Port = forwarder.Port, Timeout = 2, MaxPoolSize = 4 }.ConnectionString;
            o.FeedConnectionString = "off";
        });
        var a = await kit.SignUp("Ready");
        Assert.Equal(HttpStatusCode.OK, await Ready(kit.Http));

        forwarder.Stop();
        var gone = Stopwatch.StartNew();
        while (await Ready(kit.Http) == HttpStatusCode.OK)
            Assert.True(gone.Elapsed < TimeSpan.FromSeconds(1), "still ready a second after the database went away");
        Assert.True(gone.Elapsed < TimeSpan.FromSeconds(1), "the readiness answer took " + gone.Elapsed);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await kit.Http.GetAsync("/push/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await kit.Http.GetAsync("/healthz")).StatusCode);

        forwarder.Restart();
        var back = Stopwatch.StartNew();
        while (await Ready(kit.Http) != HttpStatusCode.OK)
        {
            Assert.True(back.Elapsed < TimeSpan.FromSeconds(10), "not ready 10 s after the database came back");
            await Task.Delay(50);
        }
        var signIn = await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = a.Email, ["password"] = "secret-pass" });
        Assert.True(signIn.Ok, signIn.ToString());
    }

    [Fact]
    public async Task MetricsShowOnTheAdminPortOnlyAndTheGameServerHasNone()
    {
        var standalone = Standalone();
        await using var kit = await ServerKit.StartAsync("sqlite", o =>
        {
            o.Standalone = standalone;
            o.AdminKey = new string('k', 40);
            o.AdminUrls = "http://127.0.0.1:0";
        });
        var p = await Players(kit, 2, "M");
        Assert.True((await Upload(kit, p[0], 500)).Ok);
        for (int i = 0; i < 3; i++) Assert.True((await kit.Page(p[1].Account, p[1].Id, false, 0)).Ok);
        Assert.True((await kit.ShareKey(p[0].Account, p[0].Id, p[1].Id)).Ok);
        Assert.True((await kit.Poll(p[1].Account, p[1].Id)).Ok);
        Assert.False((await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = p[0].Account.Email, ["password"] = "wrong" })).Ok);

        using var admin = new HttpClient { BaseAddress = standalone.AdminAddress };
        string metrics = "";
        // The exporter answers from a snapshot a moment old: wait until the calls above are in it.
        for (int i = 0; i < 100 && !metrics.Contains("lanefire_gifts_handed_out", StringComparison.Ordinal); i++)
        {
            metrics = await admin.GetStringAsync("/metrics");
            await Task.Delay(100);
        }
        foreach (var figure in new[]
                 {
                     "http_server_request_duration_seconds_bucket", "http_route=\"/id/signup\"", "http_route=\"/quorvane/api/api/login_with_fb/postdata/format/json\"",
                     "lanefire_call=\"user_list_with_pagination\"", "lanefire_gifts_given", "lanefire_gifts_handed_out", "lanefire_signin_failed", "lanefire_board_cache_hits", "lanefire_push_streams",
                 })
            Assert.Contains(figure, metrics);
        Assert.Equal(HttpStatusCode.NotFound, (await kit.Http.GetAsync("/metrics")).StatusCode);
        // A made-up call name is answered 404 and adds no series.
        Assert.Equal(HttpStatusCode.NotFound, (await kit.Post("made_up_call", null)).Http);
        await Task.Delay(200);
        Assert.DoesNotContain("made_up_call", await admin.GetStringAsync("/metrics"));

        // The game's embedded server: no meters at all.
        await using var plain = await ServerKit.StartAsync("sqlite");
        Assert.Null(plain.Server.Context.Meters);
    }

    static (string Cert, string Key, X509Certificate2 Certificate) TestCertificate(string dir)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certFile = Path.Combine(dir, "cert.pem");
        var keyFile = Path.Combine(dir, "key.pem");
        File.WriteAllText(certFile, cert.ExportCertificatePem());
        File.WriteAllText(keyFile, rsa.ExportPkcs8PrivateKeyPem());
        return (certFile, keyFile, cert);
    }

    [Fact]
    public async Task HttpsFromPemFilesServesHttp2AndHandsOutHttpsAddresses()
    {
        var dir = Directory.CreateTempSubdirectory("lanefire-tls-").FullName;
        try
        {
            var (certFile, keyFile, cert) = TestCertificate(dir);
            await using var kit = await ServerKit.StartAsync("sqlite", o =>
            {
                o.Standalone = Standalone();
                o.Urls = "https://127.0.0.1:0";
                o.TlsCertificate = certFile;
                o.TlsKey = keyFile;
            });
            Assert.Equal("https", kit.Server.BaseAddress.Scheme);
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
            using var http = new HttpClient(handler) { BaseAddress = kit.Server.BaseAddress, DefaultRequestVersion = HttpVersion.Version20, DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact };
            using var health = await http.GetAsync("/healthz");
            Assert.Equal((HttpStatusCode.OK, HttpVersion.Version20), (health.StatusCode, health.Version));
            using var price = await http.PostAsync(ServerKit.Path_("price_list"), new FormUrlEncodedContent(new Dictionary<string, string> { ["user_id"] = "" }));
            Assert.Contains("\"banner\":\"https://127.0.0.1:" + kit.Server.BaseAddress.Port + "/banner.png\"", await price.Content.ReadAsStringAsync());

            // A renewed certificate written over the old files serves new connections without a restart.
            Hosting.Standalone.CertificateCheckEvery = TimeSpan.Zero;
            var (_, _, renewed) = TestCertificate(dir);
            File.SetLastWriteTimeUtc(certFile, DateTime.UtcNow.AddMinutes(1));
            string seen = null;
            using var fresh = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => { seen = c?.Thumbprint; return true; } };
            using var again = new HttpClient(fresh) { BaseAddress = kit.Server.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("/healthz")).StatusCode);
            Assert.Equal(renewed.Thumbprint, seen);
        }
        finally
        {
            Hosting.Standalone.CertificateCheckEvery = TimeSpan.FromSeconds(5);
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string, string, string> Proxies() => new()
    {
        // known proxies, public address, the banner address a request through the proxy gets
        { null, null, "http://127.0.0.1:{port}/banner.png" },
        { "10.9.9.9", null, "http://127.0.0.1:{port}/banner.png" },
        { "127.0.0.1", null, "https://games.example.org/banner.png" },
        { "127.0.0.0/8", null, "https://games.example.org/banner.png" },
        { null, "https://cdn.example.net/lanefire/", "https://cdn.example.net/lanefire/banner.png" },
    };

    [Theory, MemberData(nameof(Proxies))]
    public async Task ForwardedHeadersCountOnlyFromKnownProxies(string known, string publicUrl, string banner)
    {
        await using var kit = await ServerKit.StartAsync("sqlite", o =>
        {
            o.KnownProxies = known;
            o.PublicUrl = publicUrl;
            o.SignInAttemptsPerMinute = 2;
        });
        HttpRequestMessage ViaProxy(string path, string client, HttpContent content)
        {
            var r = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
            r.Headers.Add("X-Forwarded-For", client);
            r.Headers.Add("X-Forwarded-Proto", "https");
            r.Headers.Add("X-Forwarded-Host", "games.example.org");
            return r;
        }
        var price = await kit.Send(ViaProxy(ServerKit.Path_("price_list"), "203.0.113.5", new FormUrlEncodedContent(new Dictionary<string, string> { ["user_id"] = "" })));
        Assert.Contains("\"banner\":\"" + banner.Replace("{port}", kit.Server.BaseAddress.Port.ToString()) + "\"", price.Body);

        // Behind a trusted proxy the attempt limit counts each real client; otherwise the proxy is the client.
        HttpContent SignIn() => new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = "x@example.org", ["password"] = "wrong-pass" });
        for (int i = 0; i < 2; i++) await kit.Send(ViaProxy("/id/signin", "203.0.113.5", SignIn()));
        var other = await kit.Send(ViaProxy("/id/signin", "203.0.113.6", SignIn()));
        bool trusted = banner.StartsWith("https://games.", StringComparison.Ordinal);
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other.Http);
        // Probes are never limited.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await kit.Http.GetAsync("/healthz")).StatusCode);
    }

    [Fact]
    public async Task ABackupTakenUnderLoadRestoresEveryAcknowledgedWrite()
    {
        var backupDir = Directory.CreateTempSubdirectory("lanefire-backup-").FullName;
        var file = Path.Combine(backupDir, "copy.db");
        try
        {
            await using var kit = await ServerKit.StartAsync("sqlite", o => o.SignInAttemptsPerMinute = 1_000_000);
            var players = await Players(kit, 8, "Load");
            // What was acknowledged, and when: an upload's score, an account's sign-up.
            var acked = new System.Collections.Concurrent.ConcurrentBag<(long At, Player P, int Score, Account New)>();
            var clock = Stopwatch.StartNew();
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            var writers = players.Select((p, n) => Task.Run(async () =>
            {
                for (int score = 1; !stop.IsCancellationRequested; score++)
                {
                    if ((await Upload(kit, p, score)).Ok) acked.Add((clock.ElapsedTicks, p, score, null));
                    if (score % 5 == 0) acked.Add((clock.ElapsedTicks, null, 0, await kit.SignUp("New" + n)));
                }
            })).ToList();
            await Task.Delay(800);
            long backupStarted = clock.ElapsedTicks;
            // Through the command an operator runs, in a process of its own, while the writers go on.
            var run = await StartupTests.RunServer(new[] { "backup", "--to", file, "--data-dir", kit.DataDir });
            Assert.True(run.Exit == 0, run.Err + run.Out);
            await Task.WhenAll(writers);
            var before = acked.Where(a => a.At < backupStarted).ToList();
            Assert.True(before.Count > 20, "only " + before.Count + " writes before the backup");

            // Restore into a stopped server's folder, start there, and find each write acknowledged before the backup.
            var restored = Path.Combine(backupDir, "restored");
            run = await StartupTests.RunServer(new[] { "restore", "--from", file, "--data-dir", restored });
            Assert.True(run.Exit == 0, run.Err + run.Out);
            await using var again = await ServerKit.StartAsync("sqlite", o => { o.DataDir = restored; o.SignInAttemptsPerMinute = 1_000_000; });
            foreach (var g in before.Where(a => a.P != null).GroupBy(a => a.P))
            {
                var login = await again.Login(g.Key.Account, "dev-" + g.Key.Account.Id);
                Assert.True(int.Parse(login["user_score"]) >= g.Max(a => a.Score), $"{g.Key.Id}: {login}");
            }
            foreach (var a in before.Where(a => a.New != null))
            {
                var signIn = await again.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = a.New.Email, ["password"] = "secret-pass" });
                Assert.True(signIn.Ok, $"{a.New.Email}: {signIn}");
            }
        }
        finally { Directory.Delete(backupDir, true); }
    }

    [Fact]
    public async Task RestoreRefusesARunningServersFolderAndAFileThatIsNoStore()
    {
        var dir = Directory.CreateTempSubdirectory("lanefire-restore-").FullName;
        try
        {
            var junk = Path.Combine(dir, "junk.db");
            File.WriteAllText(junk, "not a database");
            var run = await StartupTests.RunServer(new[] { "restore", "--from", junk, "--data-dir", Path.Combine(dir, "empty") });
            Assert.Equal(1, run.Exit);
            Assert.Contains("is not a Lanefire server store", run.Err);

            await using var kit = await ServerKit.StartAsync("sqlite", o => o.Standalone = Standalone());
            var copy = Path.Combine(dir, "copy.db");
            Backup.Take(kit.DataDir, copy);
            var e = Assert.Throws<InvalidOperationException>(() => Backup.Restore(copy, kit.DataDir, DateTimeOffset.UtcNow));
            Assert.Contains("stop it first", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
