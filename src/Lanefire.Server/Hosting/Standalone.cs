using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using Lanefire.Server.Game;
using Lanefire.Server.Http;
using Lanefire.Server.Identity;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Console;
using OpenTelemetry.Metrics;

namespace Lanefire.Server.Hosting;

/// <summary>
/// What the standalone server adds to the one the game embeds: logging as configured, one log line per
/// request, TLS, a lock on the data folder, OpenTelemetry metrics, and the admin port (metrics and the
/// console). None of it is reached from the game, so none of its assemblies load there.
/// </summary>
internal sealed class Standalone(IConfiguration config)
{
    public const string LockFileName = "lanefire-server.lock";
    public const string ConsoleCookie = "lanefire_console";
    static readonly TimeSpan ConsoleSessionLifetime = TimeSpan.FromHours(8);

    X509Certificate2 certificate;
    FileStream folderLock;
    WebApplication main, admin;
    readonly ConcurrentDictionary<string, DateTimeOffset> consoleSessions = new();

    /// <summary>Where the admin port answers once started (null while off).</summary>
    public Uri AdminAddress { get; private set; }

    public void ConfigureBuilder(WebApplicationBuilder b, ServerOptions o)
    {
        ConfigureLogging(b.Logging);
        TakeFolder(o.DataDir);
        LoadCertificate(o);
        if (certificate != null) UseCertificate(b.WebHost);
        if (!string.IsNullOrWhiteSpace(o.AdminUrls) && string.IsNullOrEmpty(o.AdminKey))
            throw new StartupException("the admin port needs an admin key", nameof(ServerOptions.AdminKey));
        b.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", ServerMeters.MeterName, "Npgsql")
            .AddPrometheusExporter());
    }

    void ConfigureLogging(ILoggingBuilder logging)
    {
        logging.AddConfiguration(config.GetSection("Logging"));
        logging.AddConsole();
        // Defaults that the Logging:Console:FormatterOptions section can still override.
        logging.Services.Configure<SimpleConsoleFormatterOptions>(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        logging.Services.Configure<SimpleConsoleFormatterOptions>(config.GetSection("Logging:Console:FormatterOptions"));
    }

    /// <summary>One server per data folder: a second one (or a restore while serving) is refused.</summary>
    void TakeFolder(string dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return;
        try
        {
            Directory.CreateDirectory(dataDir);
            folderLock = new FileStream(Path.Combine(dataDir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new StartupException("the data folder " + dataDir + " is in use by another server (" + e.Message + ")", nameof(ServerOptions.DataDir), e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StartupException("the data folder " + dataDir + " is not writable: " + e.Message, nameof(ServerOptions.DataDir), e);
        }
    }

    /// <summary>Whether another process holds the data folder (a server is running on it).</summary>
    public static bool FolderInUse(string dataDir)
    {
        var path = Path.Combine(dataDir, LockFileName);
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }

    void LoadCertificate(ServerOptions o)
    {
        bool wantsHttps = (o.Urls ?? "").Contains("https://", StringComparison.OrdinalIgnoreCase)
                          || (o.AdminUrls ?? "").Contains("https://", StringComparison.OrdinalIgnoreCase);
        if (string.IsNullOrWhiteSpace(o.TlsCertificate))
        {
            if (wantsHttps) throw new StartupException("an https:// address needs a certificate", nameof(ServerOptions.TlsCertificate));
            return;
        }
        if (!File.Exists(o.TlsCertificate))
            throw new StartupException("the certificate file " + o.TlsCertificate + " is missing", nameof(ServerOptions.TlsCertificate));
        if (string.IsNullOrWhiteSpace(o.TlsKey) || !File.Exists(o.TlsKey))
            throw new StartupException("the certificate's key file " + (o.TlsKey ?? "(none)") + " is missing", nameof(ServerOptions.TlsKey));
        try { certificate = X509Certificate2.CreateFromPemFile(o.TlsCertificate, o.TlsKey); }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new StartupException("the certificate and key cannot be read as PEM: " + e.Message, nameof(ServerOptions.TlsCertificate), e);
        }
        certificateFiles = (o.TlsCertificate, o.TlsKey);
        certificateStamp = Stamp();
    }

    /// <summary>How often a handshake looks whether the certificate files were renewed.</summary>
    internal static TimeSpan CertificateCheckEvery = TimeSpan.FromSeconds(5);

    (string Cert, string Key) certificateFiles;
    (DateTime, DateTime) certificateStamp;
    long certificateCheckedAt;
    readonly object certificateLock = new();

    (DateTime, DateTime) Stamp() => (File.GetLastWriteTimeUtc(certificateFiles.Cert), File.GetLastWriteTimeUtc(certificateFiles.Key));

    /// <summary>
    /// The certificate for a new connection: a renewed one (new files written in place) is taken up
    /// without a restart. The files are looked at once every few seconds at most; a pair that does not
    /// read (half written, or a key that does not match) leaves the one in use.
    /// </summary>
    X509Certificate2 CurrentCertificate()
    {
        long now = Environment.TickCount64;
        long every = (long)CertificateCheckEvery.TotalMilliseconds;
        if (now - Volatile.Read(ref certificateCheckedAt) < every) return certificate;
        lock (certificateLock)
        {
            if (now - certificateCheckedAt < every) return certificate;
            certificateCheckedAt = now;
            try
            {
                var stamp = Stamp();
                if (stamp == certificateStamp) return certificate;
                certificate = X509Certificate2.CreateFromPemFile(certificateFiles.Cert, certificateFiles.Key);
                certificateStamp = stamp;
                log?.LogInformation("TLS certificate reloaded: {Subject}, valid until {NotAfter:u}", certificate.Subject, certificate.NotAfter.ToUniversalTime());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                log?.LogWarning("TLS certificate files changed but cannot be read ({Message}); the one in use stays", e.Message);
            }
            return certificate;
        }
    }

    ILogger log;

    void UseCertificate(IWebHostBuilder web)
    {
        web.UseKestrelHttpsConfiguration();
        // HTTP/1.1 and HTTP/2 on every address; browsers and the game pick by ALPN on https.
        web.ConfigureKestrel(k =>
        {
            k.ConfigureEndpointDefaults(l => l.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http1AndHttp2);
            k.ConfigureHttpsDefaults(h => h.ServerCertificateSelector = (_, _) => CurrentCertificate());
        });
    }

    public void ConfigureApp(WebApplication app, ServerContext s)
    {
        main = app;
        log = s.Log;
        s.Meters = new ServerMeters(s);
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lanefire.Server.Requests");
        app.Use(async (h, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try { await next(h); }
            finally
            {
                TagGameCall(h);
                LogRequest(requests, h, start);
            }
        });
    }

    /// <summary>
    /// A game call answered (not 404) gets its name as a tag of its own, beside its route, so the
    /// request metrics group by call. The name is the route's, never what a client sent: no client can
    /// add series to the metrics at will.
    /// </summary>
    static void TagGameCall(HttpContext h)
    {
        if (h.Response.StatusCode == StatusCodes.Status404NotFound || GameCall(h) is not { } call) return;
        h.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMetricsTagsFeature>()?.Tags.Add(new("lanefire.call", call));
    }

    static string GameCall(HttpContext h) => h.GetEndpoint()?.Metadata.GetMetadata<GameEndpoints.CallName>()?.Name;

    /// <summary>Method, route, status and time: the route's pattern, never the path or query a client sent (they may carry tokens).</summary>
    static void LogRequest(ILogger log, HttpContext h, long start)
    {
        if (!log.IsEnabled(LogLevel.Information)) return;
        var route = (h.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(none)";
        log.LogInformation("{Method} {Route} {Status} {Ms:0.0} ms", h.Request.Method, route, h.Response.StatusCode,
            Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public async Task StartedAsync(ServerContext s, CancellationToken ct)
    {
        var o = s.Options;
        if (string.IsNullOrWhiteSpace(o.AdminUrls)) return;
        var b = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "Lanefire.Server.Admin",
            ContentRootPath = s.DataDir,
            Args = Array.Empty<string>(),
        });
        b.WebHost.UseKestrelCore();
        b.Services.AddRoutingCore();
        ConfigureLogging(b.Logging);
        if (certificate != null) UseCertificate(b.WebHost);
        b.WebHost.UseUrls(o.AdminUrls);
        b.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = FormInput.MaxFormBytes;
        });
        admin = b.Build();
        var meters = main.Services.GetRequiredService<MeterProvider>();
        admin.UseOpenTelemetryPrometheusScrapingEndpoint(meters, h => h.Request.Path == "/metrics", null, null, null);
        ConsolePage.Map(admin, s, this);
        OperatorEndpoints.Map(admin, s, ConsoleGate, "/api", 401);
        admin.MapFallback("{*path}", (HttpContext h) => Endpoints.NotFound(h));
        try { await admin.StartAsync(ct); }
        catch (IOException e)
        {
            throw new StartupException("cannot listen on " + o.AdminUrls + ": " + e.Message, nameof(ServerOptions.AdminUrls), e);
        }
        var address = admin.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (address != null)
        {
            AdminAddress = new Uri(address);
            s.Log.LogInformation("Admin port (metrics, console) on {Address}", AdminAddress);
        }
    }

    /// <summary>The console's session cookie, or the admin key header (for scripts on the admin port).</summary>
    string ConsoleGate(HttpContext h, ServerContext s)
    {
        if (h.Request.Headers.ContainsKey("X-Admin-Key"))
            return Endpoints.IsAdmin(h, s, OperatorEndpoints.What(h)) ? "admin key from " + Security.ClientAddress.Of(h) + " (admin port)" : null;
        if (!HasSession(h, s)) return null;
        // A form posted from another site carries no such header (and the cookie is SameSite=Strict besides).
        if (!HttpMethods.IsGet(h.Request.Method) && h.Request.Headers["X-Console"] != "1") return null;
        return "console from " + Security.ClientAddress.Of(h);
    }

    public bool HasSession(HttpContext h, ServerContext s)
    {
        var token = h.Request.Cookies[ConsoleCookie];
        if (string.IsNullOrEmpty(token) || token.Length > 100) return false;
        return consoleSessions.TryGetValue(Secrets.Hash(token), out var until) && until > s.Now;
    }

    /// <summary>A new console session; only its hash is kept.</summary>
    public string OpenSession(ServerContext s)
    {
        foreach (var (k, until) in consoleSessions)
            if (until <= s.Now) consoleSessions.TryRemove(k, out _);
        var token = Secrets.NewToken();
        consoleSessions[Secrets.Hash(token)] = s.Now + ConsoleSessionLifetime;
        return token;
    }

    public void CloseSession(HttpContext h)
    {
        var token = h.Request.Cookies[ConsoleCookie];
        if (!string.IsNullOrEmpty(token)) consoleSessions.TryRemove(Secrets.Hash(token), out _);
    }

    public async Task StopAsync()
    {
        var a = admin;
        admin = null;
        if (a != null)
        {
            try { await a.StopAsync(); } catch (OperationCanceledException) { }
            await a.DisposeAsync();
        }
        folderLock?.Dispose();
        folderLock = null;
    }
}
