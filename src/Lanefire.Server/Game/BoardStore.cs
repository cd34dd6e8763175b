using System.Data.Common;
using Lanefire.Server.Data;

namespace Lanefire.Server.Game;

/// <summary>What a board change moved, for the other instances, the page cache and the board version.</summary>
internal readonly record struct BoardChange(BoardCache.Kind Kind, long UserId,
    BoardKey? FriendsBefore = null, BoardKey? FriendsAfter = null, BoardKey? ChampionBefore = null, BoardKey? ChampionAfter = null)
{
    public static BoardChange Moved(long userId, BoardKey? friendsBefore, BoardKey? friendsAfter, BoardKey? championBefore, BoardKey? championAfter) =>
        new(BoardCache.Kind.Moved, userId, friendsBefore, friendsAfter, championBefore, championAfter);

    /// <summary>The boards show names: pages holding this player are read anew.</summary>
    public static BoardChange Renamed(long userId) => new(BoardCache.Kind.Renamed, userId);

    public static BoardChange Everything => new(BoardCache.Kind.Everything, 0);
}

/// <summary>The month's board entries as stored, and the one way a change to them is committed.</summary>
internal static class BoardStore
{
    /// <summary>
    /// Commits <paramref name="tx"/> with the change on the boards: said to the other instances inside the
    /// transaction (so it is heard exactly when it commits), with the player's entry as the transaction
    /// wrote it; once committed the boards in memory take that entry, the page cache logs the change (a page
    /// read that started earlier is checked against it before it is kept), then the board version moves.
    /// <paramref name="committed"/> is what else must turn the moment the change commits, before the boards do.
    /// </summary>
    public static async Task CommitAsync(ServerContext s, DbConnection c, WriteTx tx, BoardChange change, CancellationToken ct, Action committed = null)
    {
        var month = s.Month;
        // What the boards show of the player now; none when the player has no entry this month.
        BoardEntry? entry = change.Kind == BoardCache.Kind.Everything ? null : await EntryAsync(c, tx, change.UserId, month, ct);
        var said = entry?.ToFeed(month);
        if (change.Kind == BoardCache.Kind.Moved)
            await s.SayAsync(c, tx, ChangeFeed.Moved(0, change.UserId, FeedHearer.Place(change.FriendsBefore), FeedHearer.Place(change.FriendsAfter), said),
                ChangeFeed.Moved(1, change.UserId, FeedHearer.Place(change.ChampionBefore), FeedHearer.Place(change.ChampionAfter)), ct);
        else
            await s.SayAsync(c, tx, change.Kind == BoardCache.Kind.Renamed ? ChangeFeed.Renamed(change.UserId, said) : ChangeFeed.Everything, ct);
        await tx.CommitAsync(ct);
        committed?.Invoke();
        var index = s.BoardCache.Index;
        if (change.Kind == BoardCache.Kind.Everything) index.Invalidate(s);
        else if (entry is { } e) index.Apply(s, month, e);
        if (change.Kind == BoardCache.Kind.Moved)
        {
            s.BoardCache.Log(BoardCache.Kind.Moved, 0, change.UserId, change.FriendsBefore, change.FriendsAfter);
            s.BoardCache.Log(BoardCache.Kind.Moved, 1, change.UserId, change.ChampionBefore, change.ChampionAfter);
        }
        else
            s.BoardCache.Log(change.Kind, -1, change.Kind == BoardCache.Kind.Renamed ? change.UserId : 0);
        await Boards.ChangedAsync(s, c);
    }

    const string EntryColumns = "m.user_id, p.name, m.score, m.level, m.score_at, m.is_bronze, m.b_score, m.b_level, m.b_at FROM month_scores m JOIN players p ON p.user_id = m.user_id";

    static BoardEntry EntryOf(DbDataReader r) =>
        new(r.Long(0), r.Text(1), r.Long(2), r.Long(3), r.Long(4), r.Long(5) == 1, r.Long(6), r.Long(7), r.Long(8));

    /// <summary>The player's entry this month as <paramref name="tx"/> sees it, with the name; null when there is none.</summary>
    static async Task<BoardEntry?> EntryAsync(DbConnection c, DbTransaction tx, long userId, string month, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, tx, $"SELECT {EntryColumns} WHERE m.user_id = @u AND m.month = @m", ("u", userId), ("m", month));
        await using var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct));
        return await r.ReadAsync(Sql.For(tx, ct)) ? EntryOf(r) : null;
    }

    /// <summary>The player's name as stored now; null when there is no such player.</summary>
    public static Task<string> NameAsync(DbConnection c, long userId, CancellationToken ct) =>
        Sql.ScalarTextAsync(c, null, "SELECT name FROM players WHERE user_id = @u", ct, ("u", userId));

    /// <summary>Every entry of a month, in no order, in one read (the boards in memory load from it).</summary>
    public static async Task ReadMonthAsync(DbConnection c, string month, Action<BoardEntry> each, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, null, $"SELECT {EntryColumns} WHERE m.month = @m", ("m", month));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) each(EntryOf(r));
    }

    /// <summary>
    /// The player's places on this month's boards (null: not on it), and the scores they show. Read outside
    /// any write turn, so SQLite's one writer is not kept waiting for it.
    /// </summary>
    public static async Task<(BoardKey? Friends, BoardKey? Champion, long Score, long ChampionScore)> PlacesAsync(
        DbConnection c, long userId, string month, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, null, "SELECT score, score_at, is_bronze, b_score, b_at FROM month_scores WHERE user_id = @u AND month = @m",
            ("u", userId), ("m", month));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return (null, null, 0, 0);
        var friends = new BoardKey(r.Long(0), r.Long(1), userId);
        BoardKey? champion = r.Long(2) == 1 ? new BoardKey(r.Long(3), r.Long(4), userId) : null;
        return (friends, champion, r.Long(0), r.Long(3));
    }

    /// <summary>
    /// Raises this month's entry to an upload's figures and returns the places it holds after. The entry keeps
    /// the month's best: an upload never lowers a score or a level already on a board (a profile reset by a
    /// wrong clock, an older device, a bug), and the time a score was reached only moves when the score rises.
    /// Every SET reads the row as it was.
    /// </summary>
    public static async Task<(BoardKey Friends, BoardKey? Champion)> KeepBestAsync(DbConnection c, DbTransaction tx, long userId, string month,
        long score, long level, bool isBronze, long bronzeScore, long bronzeLevel, long now, CancellationToken ct)
    {
        long scoreAt = now, championAt = now, boardScore = score, boardChampionScore = bronzeScore;
        bool onChampions = isBronze;
        await using (var cmd = Sql.Command(c, tx,
            "INSERT INTO month_scores (user_id, month, score, level, score_at, is_bronze, b_score, b_level, b_at) " +
            "VALUES (@u, @m, @s, @l, @t, @ib, @bs, @bl, @t) ON CONFLICT (user_id, month) DO UPDATE SET " +
            "score_at = CASE WHEN excluded.score > month_scores.score THEN excluded.score_at ELSE month_scores.score_at END, " +
            "b_at = CASE WHEN excluded.b_score > month_scores.b_score OR excluded.is_bronze > month_scores.is_bronze THEN excluded.b_at ELSE month_scores.b_at END, " +
            "score = CASE WHEN excluded.score > month_scores.score THEN excluded.score ELSE month_scores.score END, " +
            "level = CASE WHEN excluded.level > month_scores.level THEN excluded.level ELSE month_scores.level END, " +
            "is_bronze = CASE WHEN excluded.is_bronze > month_scores.is_bronze THEN excluded.is_bronze ELSE month_scores.is_bronze END, " +
            "b_score = CASE WHEN excluded.b_score > month_scores.b_score THEN excluded.b_score ELSE month_scores.b_score END, " +
            "b_level = CASE WHEN excluded.b_level > month_scores.b_level THEN excluded.b_level ELSE month_scores.b_level END " +
            "RETURNING score_at, b_at, score, b_score, is_bronze",
            ("u", userId), ("m", month), ("s", score), ("l", level), ("t", now), ("ib", isBronze ? 1L : 0L),
            ("bs", bronzeScore), ("bl", bronzeLevel)))
        await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
            if (await r.ReadAsync(Sql.For(tx, ct)))
                (scoreAt, championAt, boardScore, boardChampionScore, onChampions) = (r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Long(4) == 1);
        return (new BoardKey(boardScore, scoreAt, userId), onChampions ? new BoardKey(boardChampionScore, championAt, userId) : null);
    }
}
