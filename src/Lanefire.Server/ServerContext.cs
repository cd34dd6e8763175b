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
    /// <summary>Today's key gifts in memory (used while <see cref="MemoryComplete"/>).</summary>
    public readonly Game.GiftsToday GiftsToday;
    /// <summary>Board page token checks that passed lately (used while <see cref="MemoryComplete"/>).</summary>
    public readonly Game.TokenPasses TokenPasses = new();
    public readonly Game.RunChecks RunChecks = new();
    /// <summary>What re-plays runs: the one the options give, the worker pool, or none (boards take uploads as sent).</summary>
    public IRunVerifier Verifier;
    /// <summary>Players' stored pictures that read as sound pictures, by player id: their length and when they were written.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<long, (long Length, long Written)> SoundPictures = new();

    /// <summary>Deletes what is past use on a schedule (started once the server listens).</summary>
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
    public string Day => Now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// "scheme://host" the caller reached us on, for the absolute picture addresses in replies: the
    /// configured public address, or what a trusted proxy forwarded, or the request's own.
    /// </summary>
    public static string PublicBase(HttpContext http) => http.Request.Scheme + "://" + http.Request.Host.ToUriComponent() + http.Request.PathBase.ToUriComponent();

    /// <summary>Issues a fresh access token for an identity account and stores only its hash.</summary>
    public async Task<string> IssueTokenAsync(string accountId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        await using var c = await Db.OpenAsync(ct);
        await using var tx = await Db.BeginWriteAsync(c, ct);
        // The account's expired tokens go as a new one comes.
        await Sql.ExecAsync(c, tx, "DELETE FROM id_tokens WHERE account_id = @a AND expires <= @now", ct,
            ("a", accountId), ("now", Now.ToUnixTimeSeconds()));
        await Sql.ExecAsync(c, tx, "INSERT INTO id_tokens (token_hash, account_id, expires) VALUES (@h, @a, @e)", ct,
            ("h", Secrets.Hash(token)), ("a", accountId), ("e", (Now + TokenLifetime).ToUnixTimeSeconds()));
        // An account keeps its newest sessions only: signing in again and again cannot grow the table
        // without end. The oldest end as a sign-out does.
        var ended = new List<string>();
        await using (var cmd = Sql.Command(c, tx,
                         "DELETE FROM id_tokens WHERE account_id = @a AND token_hash NOT IN " +
                         "(SELECT token_hash FROM id_tokens WHERE account_id = @a ORDER BY expires DESC, token_hash LIMIT @n) RETURNING token_hash",
                         ("a", accountId), ("n", (long)Math.Max(1, Options.SessionsPerAccount))))
        await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
            while (await r.ReadAsync(Sql.For(tx, ct)))
                ended.Add(r.Text(0));
        foreach (var gone in ended)
            await SayAsync(c, tx, ChangeFeed.SignedOut(gone), ct);
        await tx.CommitAsync(ct);
        foreach (var gone in ended) TokenPasses.Revoke(gone);
        return token;
    }

    /// <summary>Gives a token that passed a check a full lifetime again, when a day or more of it has gone.</summary>
    public async Task RenewTokenAsync(string tokenHash, long expires, CancellationToken ct)
    {
        long renewed = (Now + TokenLifetime).ToUnixTimeSeconds();
        if (renewed - expires < (long)RenewAfter.TotalSeconds) return;
        await using var c = await Db.OpenAsync(ct);
        await using var tx = await Db.BeginWriteAsync(c, ct);
        // Never shortens a token, and a token signed out meanwhile stays gone (no row, nothing updated).
        await Sql.ExecAsync(c, tx, "UPDATE id_tokens SET expires = @e WHERE token_hash = @h AND expires < @e", ct,
            ("e", renewed), ("h", tokenHash));
        await tx.CommitAsync(ct);
    }

    /// <summary>The identity account the request's bearer token belongs to, or null (no token, unknown or expired).</summary>
    public async Task<string> AccountOfAsync(HttpContext http)
    {
        var token = Secrets.BearerToken(http);
        if (token == null) return null;
        await using var c = await Db.OpenAsync(http.RequestAborted);
        await using var cmd = Sql.Command(c, null, "SELECT account_id, expires FROM id_tokens WHERE token_hash = @h", ("h", Secrets.Hash(token)));
        await using var r = await cmd.ExecuteReaderAsync(http.RequestAborted);
        if (!await r.ReadAsync(http.RequestAborted)) return null;
        return r.Long(1) > Now.ToUnixTimeSeconds() ? r.Text(0) : null;
    }
}
