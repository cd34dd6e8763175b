using System.Threading.RateLimiting;
using Lanefire.Server.Data;
using Lanefire.Server.Game;
using Lanefire.Server.Http;
using Lanefire.Server.Identity;
using Lanefire.Server.Push;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Lanefire.Server;

public sealed class ServerOptions
{
    /// <summary>Where the SQLite file, the players' pictures and a banner override live.</summary>
    public string DataDir;

    /// <summary>Null or empty: SQLite in <see cref="DataDir"/>; "Host=...": PostgreSQL.</summary>
    public string ConnectionString;

    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public string Urls = "http://127.0.0.1:0";

    /// <summary>The server's clock: days for key gifts, months for the boards, token expiry.</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>Key for the admin routes (push send, seeding); null leaves them disabled.</summary>
    public string AdminKey;

    /// <summary>The version "latest_version" reports; null: the version of this assembly.</summary>
    public string LatestVersion;

    /// <summary>No console logging (the embedded server).</summary>
    public bool Quiet = true;

    /// <summary>Attempts per client address and minute at sign-up and sign-in together.</summary>
    public int SignInAttemptsPerMinute = 300;

    /// <summary>Game logins ("login_with_fb") per client address and minute.</summary>
    public int LoginAttemptsPerMinute = 1200;

    /// <summary>Push registrations per client address and minute.</summary>
    public int PushRegistrationsPerMinute = 300;

    /// <summary>
    /// PostgreSQL: where the change feed listens (null: the connection string above). It needs a session
    /// of its own, so behind a pooler in transaction mode give the database's own address here; "off"
    /// runs without it (every board page then checks the database for other instances' changes).
    /// </summary>
    public string FeedConnectionString;

    /// <summary>How often an idle push stream gets a keep-alive comment (games reconnect after three silent periods).</summary>
    public TimeSpan PushKeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>Serve unchanged board pages from memory (off: every page is read from the database, as a check).</summary>
    public bool CacheBoardPages = true;
}

/// <summary>The game's backend, started in-process by the game or standalone by Program.</summary>
public sealed class LanefireServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly Database db;
    bool stopped;

    public Uri BaseAddress { get; }

    /// <summary>The SQLite database's file name in the data folder.</summary>
    public const string SqliteFileName = Database.SqliteFileName;

    internal ServerContext Context { get; }

    LanefireServer(WebApplication app, Database db, Uri baseAddress, ServerContext context)
    {
        this.app = app;
        this.db = db;
        BaseAddress = baseAddress;
        Context = context;
    }

    public static async Task<LanefireServer> StartAsync(ServerOptions o, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(o);
        var dataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(o.DataDir) ? "lanefire-server-data" : o.DataDir);
        Directory.CreateDirectory(dataDir);

        // The empty builder, not the slim one: no settings files (and no watcher on them), no host
        // filtering and no console logger unless asked for. Everything the server takes comes from
        // ServerOptions, and inside the game every assembly loaded is memory the game's process keeps.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "Lanefire.Server",
            ContentRootPath = dataDir,
            Args = Array.Empty<string>(),
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        if (!o.Quiet) LogToConsole(builder.Logging);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseUrls(string.IsNullOrWhiteSpace(o.Urls) ? "http://127.0.0.1:0" : o.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = FormInput.MaxFormBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 << 10;
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (ctx, _) => new ValueTask(
                Reply.Fail("Too many attempts, try again later", StatusCodes.Status429TooManyRequests).ExecuteAsync(ctx.HttpContext));
            AddPerClientLimit(r, IdentityEndpoints.RateLimitPolicy, o.SignInAttemptsPerMinute);
            AddPerClientLimit(r, GameEndpoints.LoginRateLimitPolicy, o.LoginAttemptsPerMinute);
            AddPerClientLimit(r, PushEndpoints.RateLimitPolicy, o.PushRegistrationsPerMinute);
        });

        var db = Database.Create(dataDir, o.ConnectionString);
        WebApplication app = null;
        ChangeFeed feed = null;
        // The schema is brought up to date on a worker while the host is built here: neither needs
        // the other, and a game waiting for its built-in server waits for the longer of the two only.
        var migrated = Task.Run(() => db.MigrateAsync(ct), ct);
        try
        {
            try { app = builder.Build(); }
            finally { await migrated.ConfigureAwait(false); }
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lanefire.Server");
            var context = new ServerContext(db, o, dataDir, log);
            if (db.IsPostgres && !string.Equals(o.FeedConnectionString, "off", StringComparison.OrdinalIgnoreCase))
                feed = context.Feed = await ChangeFeed.StartAsync(context, o.FeedConnectionString ?? o.ConnectionString, ct);
            app.UseRateLimiter();
            GameEndpoints.Map(app, context);
            IdentityEndpoints.Map(app, context);
            PushEndpoints.Map(app, context, new PushHub());
            AdminEndpoints.Map(app, context);
            app.MapFallback("{*path}", (HttpContext h) => Endpoints.NotFound(h));
            await app.StartAsync(ct);

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                          ?? "http://127.0.0.1";
            var uri = new UriBuilder(address);
            // A wildcard binding is reached through loopback from this machine.
            if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*") uri.Host = "127.0.0.1";
            log.LogInformation("Lanefire server listening on {Address} ({Store})", uri.Uri, db.IsPostgres ? "PostgreSQL" : "SQLite in " + dataDir);
            return new LanefireServer(app, db, new Uri(uri.Uri.GetLeftPart(UriPartial.Authority)), context);
        }
        catch
        {
            // A port in use or an unreachable database: leave nothing running behind.
            if (app != null) await app.DisposeAsync();
            if (feed != null) await feed.DisposeAsync();
            await db.DisposeAsync();
            throw;
        }
    }

    // Apart from StartAsync, so a quiet server (the game's) never loads the console logger.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LogToConsole(ILoggingBuilder logging) =>
        logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });

    static void AddPerClientLimit(RateLimiterOptions r, string policy, int perMinute)
    {
        r.AddPolicy(policy, ctx => RateLimitPartition.GetFixedWindowLimiter(
            ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, perMinute),
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
    }

    /// <summary>Runs until the host is told to stop (Ctrl+C, SIGTERM) or the token fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
        if (Context.Feed != null) await Context.Feed.DisposeAsync();
        await db.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
