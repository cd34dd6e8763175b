using Lanefire.Server.Data;
using Lanefire.Server.Identity;

namespace Lanefire.Server.Game;

/// <summary>
/// A board row; <see cref="At"/> is when the row's board score was reached (its place among equal scores),
/// <see cref="Shown"/> the name as a page shows it when that is already known (rows from memory).
/// </summary>
internal readonly record struct BoardRow(long UserId, string Name, long Score, long Level, long BScore, long BLevel, long At, bool CanGift, string Shown = null);

/// <summary>A page for one viewer (flags filled in), and its rows ready to write.</summary>
internal sealed record BoardPage(List<BoardRow> Rows, PageJson Json);

/// <summary>
/// The two boards. Friends: everyone on this server (the desktop has no social graph). Champion: the players
/// who uploaded as champions. Both rank this calendar month's uploads only: score, then who reached it first,
/// then id, so pages never overlap or skip while nobody uploads.
/// </summary>
internal static class Boards
{
    /// <summary>Every this many rows the board order is remembered, so a deep page seeks instead of counting.</summary>
    public const int FenceStride = 1024;

    /// <summary>Pages sliced from memory at offsets below this (the first hundred) are kept in the page cache; deeper ones are sliced each time.</summary>
    const int KeptSlices = 2000;

    static readonly TimeSpan RebuildAfterChange = TimeSpan.FromSeconds(2);
    static readonly TimeSpan RebuildAnyway = TimeSpan.FromSeconds(30);

    sealed record Ranking(int Index, string Score, string At, string Where);

    static readonly Ranking Friends = new(0, "score", "score_at", "month = @m");
    static readonly Ranking Champion = new(1, "b_score", "b_at", "month = @m AND is_bronze = 1");

    // The inner select reads only the covering index in board order; the twenty rows it keeps are then
    // joined to their names, and each to whether the viewer gave that player a key today. From a fence it
    // starts at the remembered row instead of at the top.
    static string PageSql(Ranking b, bool fromFence, bool guarded = false) =>
        $"SELECT m.user_id, p.name, m.score, m.level, m.b_score, m.b_level, m.{b.At}, " +
        "CASE WHEN EXISTS (SELECT 1 FROM gifts g WHERE g.giver_id = @g AND g.receiver_id = m.user_id AND g.day = @d) THEN 1 ELSE 0 END FROM " +
        $"(SELECT user_id, score, level, b_score, b_level, {b.At} FROM month_scores WHERE {b.Where}" + (guarded ? " AND " + TokenCheck.Valid : "") +
        (fromFence ? $" AND {b.Score} <= @fs AND NOT ({b.Score} = @fs AND ({b.At} < @fa OR ({b.At} = @fa AND user_id <= @fu)))" : "") +
        $" ORDER BY {b.Score} DESC, {b.At}, user_id LIMIT @n OFFSET @o) m " +
        $"JOIN players p ON p.user_id = m.user_id ORDER BY m.{b.Score} DESC, m.{b.At}, m.user_id";

    /// <summary>
    /// The number of the latest board change any instance made (PostgreSQL only), read first in a batch;
    /// 0 before the first (a new sequence reports its first number before it has been drawn).
    /// </summary>
    internal const string ChangeNumberSql = "SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM board_changes; ";

    /// <summary>
    /// One page of a board for <paramref name="viewer"/>, with position 9 ("may give now") worked out for
    /// that viewer on every read. The rows themselves come from <see cref="BoardCache"/> while nothing has
    /// changed them; the flags then come from memory on SQLite, and on PostgreSQL, with the change number,
    /// from one short read.
    /// </summary>
    /// <remarks>
    /// With <paramref name="check"/>, the caller's token is checked in the same round trip, ahead of the
    /// page's own statements (which then read nothing for a token that is not valid); null comes back when
    /// the check refuses the call, and <see cref="TokenCheck.Error"/> says why.
    /// </remarks>
    public static async Task<BoardPage> PageAsync(ServerContext s, bool champion, int offset, long viewer, CancellationToken ct,
        bool useFences = true, bool useCache = true, TokenCheck check = null)
    {
        var board = champion ? Champion : Friends;
        var month = s.Month;
        var day = s.Day;
        var cache = s.BoardCache;
        useCache &= s.Options.CacheBoardPages;
        // Memory holds every change (SQLite, or PostgreSQL with the change feed live): a cached page and
        // today's gifts are used as they are. Otherwise, on PostgreSQL, each read also fetches the number
        // of the latest board change, to tell another instance's changes from this one's.
        bool memory = s.MemoryComplete;
        bool counted = s.Db.IsPostgres && !memory;
        // Noted before anything is read: a change logged from here on is checked against what this read keeps.
        long readFrom = cache.Seq;
        long nowTicks = s.Clock.GetUtcNow().UtcTicks;
        var cached = useCache ? cache.Find(board.Index, month, offset, nowTicks) : null;
        // Not in the cache: a slice of the boards in memory, once they are loaded (kept like a page read).
        bool sliced = false;
        if (cached == null && useCache && memory && check == null)
        {
            if (cache.Index.TryPage(s, board.Index, month, offset, GameEndpoints.PageSize) is { } rows)
            {
                // The first pages are read over and over; a deep one is one of thousands and seldom read
                // twice before the board moves: it is served once, flags set in its own rows and the rows
                // written straight into the reply, and keeping it would only give the collector work.
                if (offset >= KeptSlices && await s.GiftsToday.ForAsync(s.Db, day, ct) is { } given)
                {
                    for (int i = 0; i < rows.Count; i++)
                        rows[i] = rows[i] with { CanGift = rows[i].UserId != viewer && !given.Gave(viewer, rows[i].UserId) };
                    Interlocked.Increment(ref cache.Sliced);
                    return new BoardPage(rows, PageJson.Live);
                }
                cached = offset < KeptSlices ? cache.Keep(board.Index, month, offset, rows, readFrom, 0, nowTicks) : BoardCache.Unkept(board.Index, rows);
                sliced = true;
            }
        }

        if (cached != null && memory && check == null && await s.GiftsToday.ForAsync(s.Db, day, ct) is { } today)
        {
            // Every gift given is in memory, so the flags need no read at all.
            Interlocked.Increment(ref sliced ? ref cache.Sliced : ref cache.Hits);
            return new BoardPage(WithFlags(cached.Rows, viewer, r => today.Gave(viewer, r)), cached.Json);
        }

        await using var c = await s.Db.OpenAsync(ct);

        if (cached != null)
        {
            var given = new HashSet<long>();
            long stamp = 0;
            if (cached.Rows.Length > 0 || counted || check != null)
            {
                var giftArgs = new List<(string, object)> { ("g", viewer), ("d", day) };
                if (check != null) giftArgs.AddRange(check.Args);
                for (int i = 0; i < cached.Rows.Length; i++) giftArgs.Add(("r" + i, cached.Rows[i].UserId));
                var sql = Lead(check, counted) + (cached.Rows.Length == 0 ? "" :
                    $"SELECT receiver_id FROM gifts WHERE giver_id = @g AND day = @d AND receiver_id IN ({string.Join(", ", cached.Rows.Select((_, i) => "@r" + i))})");
                await using var cmd = Sql.Command(c, null, sql, giftArgs.ToArray());
                await using var r = await cmd.ExecuteReaderAsync(ct);
                bool passed;
                (passed, stamp) = await ReadLeadAsync(r, check, counted, ct);
                if (!passed) return null;
                while (await r.ReadAsync(ct))
                    given.Add(r.Long(0));
            }
            if (!counted || cache.CurrentAt(cached, stamp))
            {
                Interlocked.Increment(ref sliced ? ref cache.Sliced : ref cache.Hits);
                return new BoardPage(WithFlags(cached.Rows, viewer, given.Contains), cached.Json);
            }
        }

        var fresh = new List<BoardRow>(GameEndpoints.PageSize);
        var args = new List<(string, object)> { ("m", month), ("n", (long)GameEndpoints.PageSize), ("g", viewer), ("d", day) };
        var fence = useFences && offset >= FenceStride ? await FenceFor(s, board, month, offset, ct) : null;
        if (fence is { } f)
        {
            args.Add(("fs", f.Score));
            args.Add(("fa", f.At));
            args.Add(("fu", f.Id));
            args.Add(("o", (long)(offset - f.Position - 1)));
        }
        else
            args.Add(("o", (long)offset));
        if (check != null)
        {
            args.AddRange(check.Args);
            args.Add(("anow", check.NowSeconds));
        }
        long changeNumber = 0;
        await using (var cmd = Sql.Command(c, null, Lead(check, counted) + PageSql(board, fence != null, check != null), args.ToArray()))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            bool passed;
            (passed, changeNumber) = await ReadLeadAsync(r, check, counted, ct);
            if (!passed) return null;
            while (await r.ReadAsync(ct))
            {
                long id = r.Long(0);
                fresh.Add(new BoardRow(id, r.Text(1), r.Long(2), r.Long(3), r.Long(4), r.Long(5), r.Long(6), id != viewer && r.Long(7) == 0));
            }
        }
        Interlocked.Increment(ref cache.Misses);
        var json = PageJson.Of(fresh);
        if (useCache)
            cache.Keep(board.Index, month, offset, fresh, readFrom, changeNumber, s.Clock.GetUtcNow().UtcTicks, json);
        return new BoardPage(fresh, json);
    }

    static List<BoardRow> WithFlags(BoardRow[] rows, long viewer, Func<long, bool> gave)
    {
        var list = new List<BoardRow>(rows.Length);
        foreach (var row in rows)
            list.Add(row with { CanGift = row.UserId != viewer && !gave(row.UserId) });
        return list;
    }

    /// <summary>The statements a page's batch starts with: the token check (when sent), the change number (PostgreSQL).</summary>
    static string Lead(TokenCheck check, bool counted) => (check != null ? TokenCheck.Sql + "; " : "") + (counted ? ChangeNumberSql : "");

    /// <summary>Reads the results of <see cref="Lead"/>; not passed when the token check refuses the call.</summary>
    static async Task<(bool Passed, long ChangeNumber)> ReadLeadAsync(System.Data.Common.DbDataReader r, TokenCheck check, bool counted, CancellationToken ct)
    {
        long number = 0;
        if (check != null)
        {
            if (!await check.ReadAsync(r, ct)) return (false, 0);
            await r.NextResultAsync(ct);
        }
        if (counted)
        {
            if (await r.ReadAsync(ct)) number = r.Long(0);
            await r.NextResultAsync(ct);
        }
        return (true, number);
    }

    /// <summary>
    /// After a committed change to the boards (logged in <see cref="BoardCache"/> by the caller): deep-page
    /// fences go stale, and on PostgreSQL the change draws its number for the other instances to see.
    /// </summary>
    public static async Task ChangedAsync(ServerContext s, System.Data.Common.DbConnection c)
    {
        Interlocked.Increment(ref s.BoardVersion);
        if (!s.Db.IsPostgres) return;
        // Not cancelled with the request: the change is committed, and its number should follow it.
        var n = await Sql.ScalarLongAsync(c, null, "SELECT nextval('board_changes')", CancellationToken.None);
        if (n is { } drawn) s.BoardCache.Drew(drawn);
    }

    // ---- fences ---------------------------------------------------------------------------------------

    internal readonly record struct Fence(long Position, long Score, long At, long Id);

    internal sealed record Snapshot(string Month, long Version, long BuiltAt, Fence[] Fences);

    /// <summary>Per server: the latest fence snapshot of each board, and whether one is being built.</summary>
    internal sealed class FenceState
    {
        public readonly Snapshot[] Current = new Snapshot[2];
        public readonly int[] Building = new int[2];
    }

    /// <summary>
    /// The nearest remembered row at or before <paramref name="offset"/>. Snapshots are rebuilt in the
    /// background a little after uploads change a board; until then a deep page may be off by as many places
    /// as players moved across that row meanwhile, the same drift plain paging shows while the board moves.
    /// </summary>
    static async Task<Fence?> FenceFor(ServerContext s, Ranking board, string month, int offset, CancellationToken ct)
    {
        var state = s.BoardFences;
        var snap = Volatile.Read(ref state.Current[board.Index]);
        if (snap == null || snap.Month != month)
        {
            // No snapshot for this month yet: build one now (once), or count this page out plainly.
            if (Interlocked.CompareExchange(ref state.Building[board.Index], 1, 0) != 0) return null;
            try { snap = await BuildAsync(s, board, month, ct); }
            finally { Volatile.Write(ref state.Building[board.Index], 0); }
        }
        else
        {
            var age = s.Clock.GetElapsedTime(snap.BuiltAt);
            bool changed = snap.Version != Interlocked.Read(ref s.BoardVersion);
            if ((changed && age > RebuildAfterChange) || age > RebuildAnyway)
                if (Interlocked.CompareExchange(ref state.Building[board.Index], 1, 0) == 0)
                {
                    if (s.BoardWork.Stopping) Volatile.Write(ref state.Building[board.Index], 0);
                    else s.BoardWork.Run(async stop =>
                    {
                        try { await BuildAsync(s, board, month, stop); }
                        catch (Exception e) when (!stop.IsCancellationRequested) { s.Log.LogWarning("Board snapshot not rebuilt: {Kind}: {Message}", e.GetType().Name, e.Message); }
                        catch (Exception) { } // the host is stopping
                        finally { Volatile.Write(ref state.Building[board.Index], 0); }
                    });
                }
        }
        int i = Math.Min(offset / FenceStride, snap.Fences.Length) - 1;
        return i < 0 ? null : snap.Fences[i];
    }

    static async Task<Snapshot> BuildAsync(ServerContext s, Ranking board, string month, CancellationToken ct)
    {
        var version = Interlocked.Read(ref s.BoardVersion);
        var started = s.Clock.GetTimestamp();
        var fences = new List<Fence>();
        await using (var c = await s.Db.OpenAsync(ct))
        await using (var cmd = Sql.Command(c, null,
                         $"SELECT {board.Score}, {board.At}, user_id FROM month_scores WHERE {board.Where} ORDER BY {board.Score} DESC, {board.At}, user_id",
                         ("m", month)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            long position = 0;
            while (await r.ReadAsync(ct))
            {
                if ((position + 1) % FenceStride == 0)
                    fences.Add(new Fence(position, r.Long(0), r.Long(1), r.Long(2)));
                position++;
            }
        }
        var snap = new Snapshot(month, version, started, fences.ToArray());
        Volatile.Write(ref s.BoardFences.Current[board.Index], snap);
        return snap;
    }
}
