using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Lanefire.Server.Data;

/// <summary>
/// On PostgreSQL, what other instances change that this one keeps in memory (board pages, today's gifts,
/// board token passes), heard through LISTEN/NOTIFY. Every such change sends a notification inside its
/// own transaction, so it is heard exactly when it commits, and never for a change rolled back. While
/// the feed is <see cref="Live"/>, this instance's memory is as complete as on SQLite, and a board page
/// read from memory needs no round trip to the database; another instance's change shows a moment later,
/// once its notification is heard (milliseconds on one network).
/// </summary>
/// <remarks>
/// A connection lost loses the notifications sent meanwhile: the feed is not live until it listens
/// again, and before it says so it forgets everything it kept (pages, passes, gifts), so nothing missed
/// is served. While it is not live, board pages check the database as before. It listens while the
/// host runs: started with it, and stopped (its connection closed) when the host stops.
/// </remarks>
internal sealed class ChangeFeed : BackgroundService
{
    /// <summary>How the listening connection names itself to the database (operators can tell it apart).</summary>
    public const string FeedApplicationName = "lanefire-change-feed";

    /// <summary>Apart per schema: servers of other deployments (or tests) on one database never mix.</summary>
    public string Channel { get; private set; }

    // Our own notifications come back to us too; this tells them apart.
    readonly string origin = Guid.NewGuid().ToString("N")[..12];
    volatile bool live;
    IChangeHearer hearer;
    ILogger log;
    string connectionString;

    /// <summary>Whether every change another instance commits is being heard.</summary>
    public bool Live => live;

    /// <summary>Another instance's changes applied here, and times the feed started listening (tests wait on them).</summary>
    public long Heard, Listens;

    /// <summary>The listening connection's name to the database, this instance's own.</summary>
    public string ApplicationName => FeedApplicationName + "-" + origin;

    /// <summary>A feed on this database's schema, listening once the host starts it.</summary>
    public static async Task<ChangeFeed> OpenAsync(Database db, ILogger log, IChangeHearer s, string connectionString, CancellationToken ct)
    {
        var feed = new ChangeFeed { hearer = s, log = log };
        await using (var c = await db.OpenAsync(ct))
            feed.Channel = ChannelFor(await Sql.ScalarTextAsync(c, null, "SELECT current_schema()", ct) ?? "public");
        // The listening connection is its own, outside the pool: the pool resets what a connection
        // listens to when it is handed back.
        var csb = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 15, ApplicationName = feed.ApplicationName };
        feed.connectionString = csb.ConnectionString;
        return feed;
    }

    protected override Task ExecuteAsync(CancellationToken stop) => Listen(hearer, log, connectionString, stop);

    async Task Listen(IChangeHearer s, ILogger log, string connectionString, CancellationToken stop)
    {
        var wait = TimeSpan.FromMilliseconds(250);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var c = new NpgsqlConnection(connectionString);
                await c.OpenAsync(stop);
                c.Notification += (_, e) => Apply(s, e.Payload);
                await using (var cmd = new NpgsqlCommand("LISTEN " + QuoteIdentifier(Channel), c))
                    await cmd.ExecuteNonQueryAsync(stop);
                // From here on nothing is missed; what may have been missed before is forgotten first.
                s.Forget();
                live = true;
                Interlocked.Increment(ref Listens);
                wait = TimeSpan.FromMilliseconds(250);
                while (true) await c.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception e)
            {
                live = false;
                log.LogWarning("Change feed lost, board pages check the database until it is back: {Kind}: {Message}", e.GetType().Name, e.Message);
            }
            finally { live = false; }
            try { await Task.Delay(wait, stop); } catch (OperationCanceledException) { break; }
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(10).Ticks));
        }
    }

    // ---- what is said ----------------------------------------------------------------------------------

    /// <summary>Sends a change inside <paramref name="tx"/>: heard by the other instances when it commits.</summary>
    public Task SayAsync(DbConnection c, DbTransaction tx, string change, CancellationToken ct) =>
        Sql.ExecAsync(c, tx, "SELECT pg_notify(@ch, @p)", ct, ("ch", Channel), ("p", origin + "|" + change));

    /// <summary>Two changes in one statement (an upload moves a player on both boards).</summary>
    public Task SayAsync(DbConnection c, DbTransaction tx, string first, string second, CancellationToken ct) =>
        Sql.ExecAsync(c, tx, "SELECT pg_notify(@ch, @p), pg_notify(@ch, @q)", ct, ("ch", Channel), ("p", origin + "|" + first), ("q", origin + "|" + second));

    static string Key((long Score, long At)? k) => k is { } v ? string.Create(CultureInfo.InvariantCulture, $"{v.Score}|{v.At}") : "-|-";

    /// <summary>A move on one board; <paramref name="entry"/>, when given, rides last and may hold any character.</summary>
    public static string Moved(int board, long userId, (long Score, long At)? before, (long Score, long At)? after, string entry = null) =>
        string.Create(CultureInfo.InvariantCulture, $"m|{board}|{userId}|{Key(before)}|{Key(after)}") + (entry == null ? "" : "|" + entry);

    public static string Renamed(long userId, string entry = null) => string.Create(CultureInfo.InvariantCulture, $"r|{userId}") + (entry == null ? "" : "|" + entry);
    public const string Everything = "e";
    public static string Gift(string day, long giver, long receiver) => string.Create(CultureInfo.InvariantCulture, $"g|{day}|{giver}|{receiver}");
    public static string SignedOut(string tokenHash) => "t|" + tokenHash;

    // ---- what is heard ---------------------------------------------------------------------------------

    void Apply(IChangeHearer s, string payload)
    {
        var p = payload.Split('|');
        if (p.Length < 2 || p[0] == origin) return;
        try
        {
            switch (p[1])
            {
                case "m" when p.Length >= 8:
                    s.Moved((int)Whole(p[2]), Whole(p[3]), PlaceOf(p[4], p[5]), PlaceOf(p[6], p[7]), After(payload, 8));
                    break;
                case "r" when p.Length >= 3:
                    s.Renamed(Whole(p[2]), After(payload, 3));
                    break;
                case "e":
                    s.Everything();
                    break;
                case "g" when p.Length == 5:
                    s.Gift(p[2], Whole(p[3]), Whole(p[4]));
                    break;
                case "t" when p.Length == 3:
                    s.SignedOut(p[2]);
                    break;
                default:
                    // Not one of ours as we know it (a newer instance, say): assume the worst for what it may touch.
                    s.Forget();
                    break;
            }
        }
        catch (FormatException)
        {
            s.Forget();
        }
        Interlocked.Increment(ref Heard);
    }

    /// <summary>What follows the first <paramref name="fields"/> fields, whole (it may hold the separator), or null.</summary>
    static string After(string payload, int fields)
    {
        int at = -1;
        for (int i = 0; i < fields; i++)
            if ((at = payload.IndexOf('|', at + 1)) < 0) return null;
        return payload[(at + 1)..];
    }

    static long Whole(string t) => long.Parse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    static (long Score, long At)? PlaceOf(string score, string at) => score == "-" ? null : (Whole(score), Whole(at));

    /// <summary>
    /// The channel of a schema. PostgreSQL refuses a channel name over 63 bytes, which would fail every
    /// change's transaction, so a long schema name is stood in for by a digest of it.
    /// </summary>
    internal static string ChannelFor(string schema)
    {
        const string prefix = "lanefire_changes_";
        if (System.Text.Encoding.UTF8.GetByteCount(prefix + schema) <= 63) return prefix + schema;
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(schema));
        return prefix + Convert.ToHexStringLower(digest, 0, 16);
    }

    static string QuoteIdentifier(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";
}
