using Lanefire.Server.Data;

namespace Lanefire.Server.Game;

internal readonly record struct BoardRow(long UserId, string Name, long Score, long Level, long BScore, long BLevel, bool CanGift);

/// <summary>
/// The two boards. Friends: everyone on this server (the desktop has no social graph). Champion: the players
/// who uploaded as champions. Both rank this calendar month's uploads only: score, then who reached it first,
/// then id, so pages never overlap or skip while nobody uploads.
/// </summary>
internal static class Boards
{
    /// <summary>Every this many rows the board order is remembered, so a deep page seeks instead of counting.</summary>
    public const int FenceStride = 1024;

    static readonly TimeSpan RebuildAfterChange = TimeSpan.FromSeconds(2);
    static readonly TimeSpan RebuildAnyway = TimeSpan.FromSeconds(30);

    sealed record Ranking(int Index, string Score, string At, string Where);

    static readonly Ranking Friends = new(0, "score", "score_at", "month = @m");
    static readonly Ranking Champion = new(1, "b_score", "b_at", "month = @m AND is_bronze = 1");

    // The inner select reads only the covering index in board order; the twenty rows it keeps are then
    // joined to their names. From a fence it starts at the remembered row instead of at the top.
    static string PageSql(Ranking b, bool fromFence) =>
        "SELECT m.user_id, p.name, m.score, m.level, m.b_score, m.b_level FROM " +
        $"(SELECT user_id, score, level, b_score, b_level, {b.At} FROM month_scores WHERE {b.Where}" +
        (fromFence ? $" AND {b.Score} <= @fs AND NOT ({b.Score} = @fs AND ({b.At} < @fa OR ({b.At} = @fa AND user_id <= @fu)))" : "") +
        $" ORDER BY {b.Score} DESC, {b.At}, user_id LIMIT @n OFFSET @o) m " +
        $"JOIN players p ON p.user_id = m.user_id ORDER BY m.{b.Score} DESC, m.{b.At}, m.user_id";

    public static async Task<List<BoardRow>> PageAsync(ServerContext s, bool champion, int offset, long viewer, CancellationToken ct, bool useFences = true)
    {
        var board = champion ? Champion : Friends;
        var month = s.Month;
        var rows = new List<BoardRow>(GameEndpoints.PageSize);
        await using var c = await s.Db.OpenAsync(ct);

        var args = new List<(string, object)> { ("m", month), ("n", (long)GameEndpoints.PageSize) };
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
        await using (var cmd = Sql.Command(c, null, PageSql(board, fence != null), args.ToArray()))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                rows.Add(new BoardRow(r.Long(0), r.Text(1), r.Long(2), r.Long(3), r.Long(4), r.Long(5), false));
        if (rows.Count == 0) return rows;

        // Which of these players the viewer has already given a key today.
        var given = new HashSet<long>();
        var ids = string.Join(", ", rows.Select((_, i) => "@r" + i));
        var giftArgs = new List<(string, object)> { ("g", viewer), ("d", s.Day) };
        for (int i = 0; i < rows.Count; i++) giftArgs.Add(("r" + i, rows[i].UserId));
        await using (var cmd = Sql.Command(c, null, $"SELECT receiver_id FROM gifts WHERE giver_id = @g AND day = @d AND receiver_id IN ({ids})", giftArgs.ToArray()))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                given.Add(r.Long(0));
        for (int i = 0; i < rows.Count; i++)
            rows[i] = rows[i] with { CanGift = rows[i].UserId != viewer && !given.Contains(rows[i].UserId) };
        return rows;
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
                    _ = Task.Run(async () =>
                    {
                        try { await BuildAsync(s, board, month, CancellationToken.None); }
                        catch (Exception e) { s.Log.LogWarning("Board snapshot not rebuilt: {Kind}: {Message}", e.GetType().Name, e.Message); }
                        finally { Volatile.Write(ref state.Building[board.Index], 0); }
                    });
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
