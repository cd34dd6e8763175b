using System.ComponentModel;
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
    [Description("SQLite file, players' pictures (pictures/), a banner.png that replaces the drawn gift banner")]
    public string DataDir;

    [Description("Host=... selects PostgreSQL; none: SQLite in the data folder")]
    public string ConnectionString;

    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    [Description("where to listen, ';' between addresses (https:// needs TlsCertificate and TlsKey); also ASPNETCORE_URLS")]
    public string Urls = "http://127.0.0.1:0";

    /// <summary>The server's clock: days for key gifts, months for the boards, token expiry.</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>Key for the admin routes (push send, seeding); null leaves them disabled.</summary>
    [Description("key for the admin routes and the console, at least 32 characters (prefer AdminKeyFile); none: no admin routes")]
    public string AdminKey;

    [Description("a file holding the admin key (read once at start; the environment and command line then need no secret)")]
    public string AdminKeyFile;

    /// <summary>The version "latest_version" reports; null: the version of this assembly.</summary>
    [Description("what \"latest_version\" reports (none: the server's own version, kept equal to the game's)")]
    public string LatestVersion;

    /// <summary>No console logging (the embedded server).</summary>
    public bool Quiet = true;

    /// <summary>Attempts per client address (an IPv6 caller by its /64) and minute at sign-up and sign-in together, over a sliding minute. Default 300.</summary>
    [Description("attempts per client address and minute at sign-up and sign-in together (also --signin-limit); over it: 429")]
    public int SignInAttemptsPerMinute = 300;

    [Description("game logins per client address and minute (also --login-limit)")]
    public int LoginAttemptsPerMinute = 1200;

    [Description("push registrations per client address and minute (also --push-limit)")]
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
    [Description("PostgreSQL: where the change feed listens (none: ConnectionString; off: no feed)")]
    public string FeedConnectionString;

    /// <summary>How often an idle push stream gets a keep-alive comment (games reconnect after three silent periods).</summary>
    [Description("how often an idle push stream gets a keep-alive comment (hh:mm:ss)")]
    public TimeSpan PushKeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Asks itself in-process for a readiness probe and the banner as its socket is bound, and has the
    /// host's container code compiled on a worker while the host is set up (the game's built-in server:
    /// the game's first calls then find the route table built, the store open and the banner drawn, or
    /// under way).
    /// </summary>
    public bool WarmUp;

    /// <summary>Another place the server's log lines go (tests read the security events from it).</summary>
    internal ILoggerProvider LogTo;

    /// <summary>Serve unchanged board pages from memory (off: every page is read from the database, as a check).</summary>
    [Description("serve unchanged board pages from memory (false: every page from the database)")]
    public bool CacheBoardPages = true;

    [Description("the address players reach this server on (https://games.example.org); every address handed out is built from it")]
    public string PublicUrl;

    [Description("PEM certificate (chain) for the https:// addresses")]
    public string TlsCertificate;

    [Description("PEM private key of TlsCertificate")]
    public string TlsKey;

    [Description("proxy addresses or networks (10.0.0.0/8) whose X-Forwarded-For/-Proto/-Host are believed, ',' between")]
    public string KnownProxies;

    [Description("where the admin port listens (metrics, console), e.g. http://127.0.0.1:9090; none: off")]
    public string AdminUrls;

    /// <summary>What only the standalone server adds (logging set-up, request log, metrics, admin port); null in the game.</summary>
    internal Hosting.Standalone Standalone;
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

    /// <summary>The host's start and stop (a signal stops it through this).</summary>
    internal IHostApplicationLifetime Lifetime => app.Lifetime;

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
        EnsureWritable(dataDir);
        if (o.WarmUp) _ = Task.Run(WarmContainers, CancellationToken.None);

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
        if (o.Standalone == null)
        {
            if (!o.Quiet) LogToConsole(builder.Logging);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        if (o.LogTo != null) builder.Logging.AddProvider(o.LogTo);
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
        o.Standalone?.ConfigureBuilder(builder, o);
        // The game's own server also answers its game in-process (InProcessHandler), through the same application.
        if (o.Standalone == null) Hosting.InProcessServer.Wrap(builder.Services, o.WarmUp ? WarmUpPaths : null);

        Database db;
        try { db = Database.Create(dataDir, o.ConnectionString); }
        catch (ArgumentException e)
        {
            throw new StartupException("the connection string cannot be read: " + e.Message, nameof(ServerOptions.ConnectionString));
        }
        // What runs beside the requests starts when the host starts and stops when it stops: nothing of
        // it outlives the server. Made once the context exists, which is after the host is built.
        bool feedWanted = db.IsPostgres && !string.Equals(o.FeedConnectionString, "off", StringComparison.OrdinalIgnoreCase);
        builder.Services.AddHostedService(_ => context.Pruner);
        builder.Services.AddHostedService(_ => context.BoardWork);
        if (feedWanted) builder.Services.AddHostedService(_ => context.Feed);
        WebApplication app = null;
        VerifierPool pool = null;
        // The schema is brought up to date on a worker while the host is built here: neither needs
        // the other, and a game waiting for its built-in server waits for the longer of the two only.
        var migrated = Task.Run(() => MigrateAsync(db, dataDir, ct), ct);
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
            context.Pruner = new Pruner(db, context.Clock, o.PruneEvery, log,
                [Tokens.Expired, .. PushStore.PastUse(o.PushDeviceRetention), SignInGuard.Forgotten, GiftStore.Delivered]);
            if (feedWanted)
                context.Feed = await ChangeFeed.OpenAsync(context.Db, context.Log, new Game.FeedHearer(context), o.FeedConnectionString ?? o.ConnectionString, ct);
            if (!string.IsNullOrWhiteSpace(o.KnownProxies)) TrustProxies(app, o.KnownProxies);
            if (!string.IsNullOrWhiteSpace(o.PublicUrl)) UsePublicUrl(app, o.PublicUrl);
            o.Standalone?.ConfigureApp(app, context);
            app.UseRateLimiter();
            var hub = new PushHub(o);
            context.Push = hub;
            Hosting.Health.Map(app, context);
            GameEndpoints.Map(app, context);
            IdentityEndpoints.Map(app, context);
            PushEndpoints.Map(app, context, hub);
            AdminEndpoints.Map(app, context);
            OperatorEndpoints.Map(app, context, OperatorEndpoints.KeyHeader);
            app.MapFallback("{*path}", (HttpContext h) => Endpoints.NotFound(h));
            try { await app.StartAsync(ct); }
            catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
                                        || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                throw new StartupException("cannot listen on " + (o.Urls ?? "") + ": the address is already in use", nameof(ServerOptions.Urls), e);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException && e is not StartupException)
            {
                throw new StartupException("cannot listen on " + (o.Urls ?? "") + ": " + e.Message, nameof(ServerOptions.Urls), e);
            }

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                          ?? "http://127.0.0.1";
            var uri = new UriBuilder(address);
            // A wildcard binding is reached through loopback from this machine.
            if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*") uri.Host = "127.0.0.1";
            log.LogInformation("Lanefire server listening on {Address} ({Store})", uri.Uri, db.IsPostgres ? "PostgreSQL" : "SQLite in " + dataDir);
            var server = new LanefireServer(app, db, new Uri(uri.Uri.GetLeftPart(UriPartial.Authority)), context) { Connections = caps, pool = pool };
            if (o.Standalone != null) await o.Standalone.StartedAsync(context, ct);
            return server;
        }
        catch
        {
            // A port in use or an unreachable database: leave nothing running behind.
            if (o.Standalone != null) await o.Standalone.StopAsync();
            // The host may have started them before it failed to listen.
            if (context?.Pruner != null) await context.Pruner.StopAsync(CancellationToken.None);
            if (context != null) await context.BoardWork.StopAsync(CancellationToken.None);
            if (context?.Feed != null) await context.Feed.StopAsync(CancellationToken.None);
            if (app != null) await app.DisposeAsync();
            pool?.Dispose();
            await db.DisposeAsync();
            throw;
        }
    }

    // The host's container and logging, and much of what a request goes through, are generic code over
    // the framework's own types, which no precompiled image holds: they were compiled on first use (loops
    // at full optimisation), the container's about 20 ms of JIT while the host was built, on the start's
    // one thread, the rest while the game's first calls waited. A throwaway container and a request kept
    // in memory, made on a worker as the start begins, have most of that compiled before either needs it.
    sealed class WarmPart;
    sealed class WarmWhole(WarmPart part, IEnumerable<WarmPart> all) { public readonly object Parts = (part, all); }

    static void WarmContainers()
    {
        try
        {
            var services = new ServiceCollection();
            services.AddSingleton<WarmPart>();
            services.AddScoped<WarmWhole>();
            services.AddLogging();
            using var provider = services.BuildServiceProvider();
            using var scope = provider.CreateScope();
            scope.ServiceProvider.GetService<WarmWhole>();
            provider.GetService<ILoggerFactory>()?.CreateLogger("warm-up");

            // What every call does before and after its route: the request's features, the form read,
            // the reply written. On a context of its own, in memory, with nothing of the server's.
            var body = "user_id=1&device_token=warm"u8.ToArray();
            var h = new DefaultHttpContext();
            h.Request.Method = HttpMethods.Post;
            h.Request.Path = GameEndpoints.Prefix + "latest_version" + GameEndpoints.Suffix;
            h.Request.QueryString = new QueryString("?ack=");
            h.Request.ContentType = "application/x-www-form-urlencoded";
            h.Request.ContentLength = body.Length;
            h.Request.Body = new MemoryStream(body);
            h.Response.Body = new MemoryStream();
            _ = h.Request.Query["ack"];
            _ = h.Request.Headers.Authorization;
            var (form, _) = FormInput.ReadAsync(h).GetAwaiter().GetResult();
            _ = form?.Text("user_id", 32);
            Reply.Fail("warm-up").ExecuteAsync(h).GetAwaiter().GetResult();
            // The token check's hash and a sign-up's (one round: only the code, not the work).
            _ = Secrets.Hash(Secrets.NewToken());
            Secrets.VerifyPassword("warm-up", Secrets.HashPassword("warm-up", 1), 1);
        }
        catch (Exception) { /* only ever a head start: the real host meets whatever this met and says */ }
    }

    /// <summary>Creates the data folder and proves it takes a file, so a read-only folder fails at start, not at the first upload.</summary>
    static void EnsureWritable(string dataDir)
    {
        try
        {
            PrivateFiles.CreateDataFolder(dataDir, Database.SqliteFileName);
            var probe = Path.Combine(dataDir, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException("the data folder " + dataDir + " is not writable: " + e.Message, nameof(ServerOptions.DataDir), e);
        }
    }

    static async Task MigrateAsync(Database db, string dataDir, CancellationToken ct)
    {
        try { await db.MigrateAsync(ct); }
        catch (Exception e) when (e is System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException
                                  || (e is InvalidOperationException && db.IsPostgres))
        {
            if (!db.IsPostgres)
                throw new StartupException("the SQLite store in " + dataDir + " cannot be opened: " + e.Message, nameof(ServerOptions.DataDir), e);
            var refused = db.IsServerRefusal(e);
            throw new StartupException((refused ? "the database refused the connection: " : "cannot reach the database: ") + e.Message,
                nameof(ServerOptions.ConnectionString), e);
        }
    }

    // In methods of their own, so a server that uses neither never loads their assemblies.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void TrustProxies(WebApplication app, string known)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor
                               | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto
                               | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedHost,
            ForwardLimit = 1,
        };
        // Only the proxies named: the framework's default also trusts loopback, which on a shared host is anyone.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var part in known.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.Contains('/') && System.Net.IPNetwork.TryParse(part, out var net)) options.KnownIPNetworks.Add(net);
            else if (System.Net.IPAddress.TryParse(part, out var ip)) options.KnownProxies.Add(ip);
            else throw new StartupException("'" + part + "' is not an address or network", nameof(ServerOptions.KnownProxies));
        }
        app.UseForwardedHeaders(options);
    }

    /// <summary>Every address handed out (pictures, banner) is built from the request: here it is the public one.</summary>
    static void UsePublicUrl(WebApplication app, string publicUrl)
    {
        if (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            throw new StartupException("'" + publicUrl + "' is not an http:// or https:// address", nameof(ServerOptions.PublicUrl));
        var host = new HostString(u.IsDefaultPort ? u.Host : u.Host + ":" + u.Port);
        var pathBase = new PathString(u.AbsolutePath.TrimEnd('/'));
        app.Use((h, next) =>
        {
            h.Request.Scheme = u.Scheme;
            h.Request.Host = host;
            h.Request.PathBase = pathBase;
            return next(h);
        });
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

    /// <summary>What the game asks for first and costs most cold: the pipeline with the store, and the drawn banner.</summary>
    static readonly string[] WarmUpPaths = { "/readyz", "/banner.png" };

    /// <summary>
    /// A handler that has each request answered by this server's own application in this process: its
    /// middleware, rate limits, routes and token checks, without the loopback socket (null for the
    /// standalone server). The caller is seen as 127.0.0.1.
    /// </summary>
    public HttpMessageHandler InProcessHandler() =>
        app.Services.GetRequiredService<IServer>() is Hosting.InProcessServer s ? new Hosting.InProcessHandler(s, BaseAddress, FormInput.MaxFormBytes) : null;

    /// <summary>Runs until the host is told to stop (Ctrl+C, SIGTERM) or the token fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    /// <summary>How long a stopping server waits for the run re-plays going: short, as a game quitting waits for its built-in server.</summary>
    static readonly TimeSpan RunChecksFinishWithin = TimeSpan.FromSeconds(5);

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        if (Context.Options.Standalone != null) await Context.Options.Standalone.StopAsync();
        // The host stops the pruning, the change feed and the boards' background work with it.
        await app.StopAsync();
        // Uploads answered before the stop may still wait for their re-plays: those land before the store closes.
        var abandoned = await Context.RunChecks.FinishAsync(RunChecksFinishWithin);
        if (abandoned > 0)
            Context.Log.LogWarning("Stopped with {Count} run re-plays unfinished: their scores do not reach the boards", abandoned);
        await app.DisposeAsync();
        pool?.Dispose();
        await db.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
