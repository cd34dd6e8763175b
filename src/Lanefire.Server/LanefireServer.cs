using System.Threading.RateLimiting;
using Lanefire.Server.Data;
using Lanefire.Server.Game;
using Lanefire.Server.Http;
using Lanefire.Server.Identity;
using Lanefire.Server.Push;
using Lanefire.Server.Security;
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

    /// <summary>Attempts per client address (an IPv6 caller by its /64) and minute at sign-up and sign-in together, over a sliding minute. Default 300.</summary>
    public int SignInAttemptsPerMinute = 300;

    /// <summary>Game logins ("login_with_fb") per client address and minute.</summary>
    public int LoginAttemptsPerMinute = 1200;

    /// <summary>Push registrations per client address and minute.</summary>
    public int PushRegistrationsPerMinute = 300;

    /// <summary>Sessions (access tokens) an account keeps; a sign-in past it ends the oldest. Default 20.</summary>
    public int SessionsPerAccount = 20;

    /// <summary>Failed sign-ins an account may have before each further attempt at it waits (growing, see <see cref="SignInDelayFirst"/>). Default 5.</summary>
    public int SignInFailuresPerAccount = 5;

    /// <summary>Failed sign-ins one client address (/64 for IPv6) may have, at any accounts, before each further attempt waits. Default 20.</summary>
    public int SignInFailuresPerAddress = 20;

    /// <summary>The wait after the first failure past the free ones; it doubles with each further failure. Default 2 s.</summary>
    public TimeSpan SignInDelayFirst = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between failed sign-ins at one account or from one address. Default 15 minutes.</summary>
    public TimeSpan SignInDelayMost = TimeSpan.FromMinutes(15);

    /// <summary>PBKDF2-HMAC-SHA256 rounds for new password hashes; older hashes are made anew at their next sign-in. Default 600,000.</summary>
    public int PasswordIterations = Secrets.PasswordIterations;

    /// <summary>Password hashes computed at once (sign-ups, sign-ins, password changes). Default: half the cores.</summary>
    public int PasswordHashesAtOnce = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long a request waits for a turn at <see cref="PasswordHashesAtOnce"/> before it is answered 503. Default 2 s.</summary>
    public TimeSpan PasswordHashWait = TimeSpan.FromSeconds(2);

    /// <summary>Open connections in all; past it new ones are closed at once. Default 4,000 (the descriptor limit is often 20,000 or less; see Reliability in the README).</summary>
    public int MaxConnections = 4000;

    /// <summary>Open connections from one client address (/64 for IPv6); past it new ones are closed at once; 0: no cap (behind a proxy, which connects from one address). Default 256.</summary>
    public int MaxConnectionsPerAddress = 256;

    /// <summary>Push streams open at once for one device; past it a new one is answered 429. Default 2.</summary>
    public int PushStreamsPerDevice = 2;

    /// <summary>Push streams open at once from one client address (/64 for IPv6); past it 429. Default 64.</summary>
    public int PushStreamsPerAddress = 64;

    /// <summary>Writes per account and route in a minute (uploads, key gifts, gift polls, phone numbers, game logins, topic subscriptions per device); past it 429. Default 60.</summary>
    public int WritesPerMinute = 60;

    /// <summary>Topics one push device may subscribe to; past it 429. Default 32.</summary>
    public int TopicsPerDevice = 32;

    /// <summary>How often what is past use is deleted (expired tokens, long-unseen push devices, delivered gifts of past days). Default 1 hour.</summary>
    public TimeSpan PruneEvery = TimeSpan.FromHours(1);

    /// <summary>A push device not seen (registered, subscribed or streaming) for this long is deleted with its topics. Default 90 days.</summary>
    public TimeSpan PushDeviceRetention = TimeSpan.FromDays(90);

    /// <summary>Today's key gifts kept in memory for the boards' flags; past it the flags are read from the database. Default 250,000.</summary>
    public int GiftsInMemory = 250_000;

    /// <summary>
    /// The most keys, coins or gems (and free boosters of each kind) a profile upload may hold: play cannot
    /// reach more, so an upload above it is refused, naming the field, and nothing of it is stored.
    /// </summary>
    public int CurrencyCeiling = 100_000_000;

    /// <summary>
    /// Re-plays the run behind every board score an upload raises; the board takes the score only when the
    /// re-play agrees. Null: the boards take uploads at their word (tests of other parts, and a server
    /// started without a verifier, which says so at start).
    /// </summary>
    public IRunVerifier RunVerifier;

    /// <summary>
    /// The re-play worker program (Lanefire.Verifier.dll) a pool of processes runs when no
    /// <see cref="RunVerifier"/> is given; null: no pool (and no verifier).
    /// </summary>
    public string VerifierPath;

    /// <summary>How many worker processes re-play at once.</summary>
    public int VerifierWorkers = 2;

    /// <summary>Wall-clock seconds a re-play may take; past it the worker is killed and the score refused.</summary>
    public int VerifierSeconds = 20;

    /// <summary>Managed memory a worker may use, in megabytes (its hard heap limit); a worker that runs out dies and the score is refused.</summary>
    public int VerifierMemoryMB = 256;

    /// <summary>
    /// PostgreSQL: where the change feed listens (null: the connection string above). It needs a session
    /// of its own, so behind a pooler in transaction mode give the database's own address here; "off"
    /// runs without it (every board page then checks the database for other instances' changes).
    /// </summary>
    public string FeedConnectionString;

    /// <summary>How often an idle push stream gets a keep-alive comment (games reconnect after three silent periods).</summary>
    public TimeSpan PushKeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>Another place the server's log lines go (tests read the security events from it).</summary>
    internal ILoggerProvider LogTo;

    /// <summary>Serve unchanged board pages from memory (off: every page is read from the database, as a check).</summary>
    public bool CacheBoardPages = true;
}

/// <summary>The game's backend, started in-process by the game or standalone by Program.</summary>
public sealed class LanefireServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly Database db;
    VerifierPool pool;
    bool stopped;

    public Uri BaseAddress { get; }

    /// <summary>The SQLite database's file name in the data folder.</summary>
    public const string SqliteFileName = Database.SqliteFileName;

    internal ServerContext Context { get; }

    /// <summary>Board scores whose runs re-played to them, those refused, and re-plays still going.</summary>
    public (int Accepted, int Refused, int Pending) RunChecks => (Context.RunChecks.Accepted, Context.RunChecks.Refused, Context.RunChecks.Pending);
    public string LastRunRefusal => Context.RunChecks.LastRefusal;
    /// <summary>The connections open now and those refused per address.</summary>
    internal ConnectionCaps Connections { get; private init; }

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
        PrivateFiles.CreateDataFolder(dataDir, Database.SqliteFileName);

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
        if (o.LogTo != null) builder.Logging.AddProvider(o.LogTo);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseUrls(string.IsNullOrWhiteSpace(o.Urls) ? "http://127.0.0.1:0" : o.Urls);
        ServerContext context = null;
        var caps = new ConnectionCaps(o.MaxConnectionsPerAddress, address => context?.Limits.Limited("connections per address", "an address", address));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Past the cap Kestrel closes new connections at once: descriptors run out well above it, so
            // a flood of connections is refused and the server stays up (it ran out of memory at 20,000).
            if (o.MaxConnections > 0) k.Limits.MaxConcurrentConnections = o.MaxConnections;
            k.ConfigureEndpointDefaults(listen => listen.Use(caps.Middleware));
            k.Limits.MaxRequestBodySize = FormInput.MaxFormBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 << 10;
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (ctx, _) =>
            {
                var h = ctx.HttpContext;
                context?.Limits.Limited(h.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName ?? "attempts", "an address", ClientAddress.Of(h));
                return new ValueTask(Reply.TooMany("Too many attempts, try again later", PerClientSegment).ExecuteAsync(h));
            };
            AddPerClientLimit(r, IdentityEndpoints.RateLimitPolicy, o.SignInAttemptsPerMinute);
            AddPerClientLimit(r, GameEndpoints.LoginRateLimitPolicy, o.LoginAttemptsPerMinute);
            AddPerClientLimit(r, PushEndpoints.RateLimitPolicy, o.PushRegistrationsPerMinute);
        });

        var db = Database.Create(dataDir, o.ConnectionString);
        WebApplication app = null;
        ChangeFeed feed = null;
        VerifierPool pool = null;
        // The schema is brought up to date on a worker while the host is built here: neither needs
        // the other, and a game waiting for its built-in server waits for the longer of the two only.
        var migrated = Task.Run(() => db.MigrateAsync(ct), ct);
        try
        {
            try { app = builder.Build(); }
            finally { await migrated.ConfigureAwait(false); }
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            var log = loggers.CreateLogger("Lanefire.Server");
            context = new ServerContext(db, o, dataDir, log, loggers.CreateLogger("Lanefire.Security"));
            if (o.RunVerifier != null) context.Verifier = o.RunVerifier;
            else if (!string.IsNullOrWhiteSpace(o.VerifierPath))
            {
                if (!File.Exists(o.VerifierPath)) throw new FileNotFoundException("The run verifier is not there: " + o.VerifierPath);
                context.Verifier = pool = new VerifierPool(o.VerifierPath, o.VerifierWorkers, o.VerifierSeconds, o.VerifierMemoryMB);
            }
            else log.LogWarning("No run verifier: board scores are taken as uploaded");
            if (db.IsPostgres && !string.Equals(o.FeedConnectionString, "off", StringComparison.OrdinalIgnoreCase))
                feed = context.Feed = await ChangeFeed.StartAsync(context, o.FeedConnectionString ?? o.ConnectionString, ct);
            app.UseRateLimiter();
            GameEndpoints.Map(app, context);
            IdentityEndpoints.Map(app, context);
            PushEndpoints.Map(app, context, new PushHub(o));
            AdminEndpoints.Map(app, context);
            app.MapFallback("{*path}", (HttpContext h) => Endpoints.NotFound(h));
            await app.StartAsync(ct);
            context.Pruner = Pruner.Start(context);

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                          ?? "http://127.0.0.1";
            var uri = new UriBuilder(address);
            // A wildcard binding is reached through loopback from this machine.
            if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*") uri.Host = "127.0.0.1";
            log.LogInformation("Lanefire server listening on {Address} ({Store})", uri.Uri, db.IsPostgres ? "PostgreSQL" : "SQLite in " + dataDir);
            return new LanefireServer(app, db, new Uri(uri.Uri.GetLeftPart(UriPartial.Authority)), context) { Connections = caps, pool = pool };
        }
        catch
        {
            // A port in use or an unreachable database: leave nothing running behind.
            if (app != null) await app.DisposeAsync();
            if (feed != null) await feed.DisposeAsync();
            pool?.Dispose();
            await db.DisposeAsync();
            throw;
        }
    }

    // Apart from StartAsync, so a quiet server (the game's) never loads the console logger.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LogToConsole(ILoggingBuilder logging) =>
        logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });

    // A sliding minute in six steps: a fixed window let a whole budget through on each side of its edge.
    static readonly TimeSpan PerClientSegment = TimeSpan.FromSeconds(10);

    static void AddPerClientLimit(RateLimiterOptions r, string policy, int perMinute)
    {
        r.AddPolicy(policy, ctx => RateLimitPartition.GetSlidingWindowLimiter(
            ClientAddress.Of(ctx),
            _ => new SlidingWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, perMinute),
                Window = TimeSpan.FromMinutes(1),
                SegmentsPerWindow = 6,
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
        pool?.Dispose();
        if (Context.Feed != null) await Context.Feed.DisposeAsync();
        if (Context.Pruner != null) await Context.Pruner.DisposeAsync();
        await db.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
