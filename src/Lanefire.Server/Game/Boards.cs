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
    // The inner select reads only the covering index in board order (offset included); the twenty rows
    // it keeps are then joined to their names.
    const string FriendsPage =
        "SELECT m.user_id, p.name, m.score, m.level, m.b_score, m.b_level FROM " +
        "(SELECT user_id, score, level, b_score, b_level, score_at FROM month_scores WHERE month = @m " +
        " ORDER BY score DESC, score_at, user_id LIMIT @n OFFSET @o) m " +
        "JOIN players p ON p.user_id = m.user_id ORDER BY m.score DESC, m.score_at, m.user_id";

    const string ChampionPage =
        "SELECT m.user_id, p.name, m.score, m.level, m.b_score, m.b_level FROM " +
        "(SELECT user_id, score, level, b_score, b_level, b_at FROM month_scores WHERE month = @m AND is_bronze = 1 " +
        " ORDER BY b_score DESC, b_at, user_id LIMIT @n OFFSET @o) m " +
        "JOIN players p ON p.user_id = m.user_id ORDER BY m.b_score DESC, m.b_at, m.user_id";

    public static async Task<List<BoardRow>> PageAsync(ServerContext s, bool champion, int offset, long viewer, CancellationToken ct)
    {
        var rows = new List<BoardRow>(GameEndpoints.PageSize);
        await using var c = await s.Db.OpenAsync(ct);
        await using (var cmd = Sql.Command(c, null, champion ? ChampionPage : FriendsPage,
                         ("m", s.Month), ("n", (long)GameEndpoints.PageSize), ("o", (long)offset)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                rows.Add(new BoardRow(r.Long(0), r.Text(1), r.Long(2), r.Long(3), r.Long(4), r.Long(5), false));
        if (rows.Count == 0) return rows;

        // Which of these players the viewer has already given a key today.
        var given = new HashSet<long>();
        var ids = string.Join(", ", rows.Select((_, i) => "@r" + i));
        var args = new List<(string, object)> { ("g", viewer), ("d", s.Day) };
        for (int i = 0; i < rows.Count; i++) args.Add(("r" + i, rows[i].UserId));
        await using (var cmd = Sql.Command(c, null, $"SELECT receiver_id FROM gifts WHERE giver_id = @g AND day = @d AND receiver_id IN ({ids})", args.ToArray()))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                given.Add(r.Long(0));
        for (int i = 0; i < rows.Count; i++)
            rows[i] = rows[i] with { CanGift = rows[i].UserId != viewer && !given.Contains(rows[i].UserId) };
        return rows;
    }
}
