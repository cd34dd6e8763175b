using Lanefire.Server.Data;
using Lanefire.Server.Identity;

namespace Lanefire.Server;

/// <summary>What every endpoint shares: the store, the settings and the server's clock.</summary>
internal sealed class ServerContext
{
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// A token in use is pushed back to a full lifetime once this much of it has gone: a session lasts while
    /// the player plays, and a token that goes unused for a whole lifetime expires. At most one write per
    /// token and day.
    /// </summary>
    public static readonly TimeSpan RenewAfter = TimeSpan.FromDays(1);

    public readonly Database Db;
    public readonly ServerOptions Options;
    public readonly TimeProvider Clock;
    public readonly string DataDir;
    public readonly ILogger Log;
    /// <summary>Security events (failed sign-ins, limits reached, admin use): never a password, token or key.</summary>
    public readonly ILogger Security;
    public readonly Lanefire.Server.Security.SignInGuard SignIns;
    public readonly Lanefire.Server.Security.PasswordWork Passwords;
    public readonly Lanefire.Server.Security.LimitLog Limits;
    public readonly Lanefire.Server.Security.WriteLimits Writes;

    /// <summary>Bumped by every change to a board, so remembered board positions know they are stale.</summary>
    public long BoardVersion;
    public readonly Game.Boards.FenceState BoardFences = new();
    public readonly Game.BoardCache BoardCache = new();
    /// <summary>The boards' rebuilds and loads, stopped with the host.</summary>
    public readonly Game.BoardWork BoardWork = new();
    /// <summary>Today's key gifts in memory (used while <see cref="MemoryComplete"/>).</summary>
    public readonly Game.GiftsToday GiftsToday;
    /// <summary>Board page token checks that passed lately (used while <see cref="MemoryComplete"/>).</summary>
    public readonly Identity.TokenPasses TokenPasses = new();
    public readonly Game.RunChecks RunChecks = new();
    /// <summary>What re-plays runs: the one the options give, the worker pool, or none (boards take uploads as sent).</summary>
    public IRunVerifier Verifier;
    /// <summary>Players' stored pictures that read as sound pictures, by player id: their length and when they were written.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<long, (long Length, long Written)> SoundPictures = new();

    /// <summary>Deletes what is past use on a schedule, while the host runs.</summary>
    public Pruner Pruner;
    /// <summary>PostgreSQL: what other instances change, as it commits (null on SQLite).</summary>
    public ChangeFeed Feed;
    public Push.PushHub Push;
    public readonly Game.AdminKeyGate AdminGate = new();
    /// <summary>The standalone server's figures; null in the game, which keeps meters off.</summary>
    public Hosting.ServerMeters Meters;

    /// <summary>
    /// Whether the memory above holds every change there is: always on SQLite (this process makes them
    /// all), on PostgreSQL while the change feed hears the other instances.
    /// </summary>
    public bool MemoryComplete => !Db.IsPostgres || (Feed?.Live ?? false);

    /// <summary>Tells the other instances of a change, inside its transaction (nothing on SQLite).</summary>
    public Task SayAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string change, CancellationToken ct) =>
        Feed == null ? Task.CompletedTask : Feed.SayAsync(c, tx, change, ct);

    public Task SayAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string first, string second, CancellationToken ct) =>
        Feed == null ? Task.CompletedTask : Feed.SayAsync(c, tx, first, second, ct);

    public ServerContext(Database db, ServerOptions options, string dataDir, ILogger log, ILogger security)
    {
        Db = db;
        Options = options;
        Clock = options.Clock ?? TimeProvider.System;
        DataDir = dataDir;
        Log = log;
        Security = security;
        SignIns = new(this);
        Passwords = new(options);
        GiftsToday = new(options.GiftsInMemory);
        Limits = new(security, Clock);
        Writes = new(options, Clock, Limits);
    }

    public DateTimeOffset Now => Clock.GetUtcNow();
    public long NowMs => Now.ToUnixTimeMilliseconds();

    /// <summary>The calendar month (UTC) the boards rank, as "yyyy-MM".</summary>
    public string Month => Now.UtcDateTime.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The UTC day that limits key gifts, as "yyyy-MM-dd".</summary>
    public string Day => DayOf(Now);

    public static string DayOf(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// "scheme://host" the caller reached us on, for the absolute picture addresses in replies: the
    /// configured public address, or what a trusted proxy forwarded, or the request's own.
    /// </summary>
    public static string PublicBase(HttpContext http) => http.Request.Scheme + "://" + http.Request.Host.ToUriComponent() + http.Request.PathBase.ToUriComponent();
}
