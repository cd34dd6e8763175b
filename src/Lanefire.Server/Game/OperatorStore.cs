using System.Globalization;
using Lanefire.Server.Data;

namespace Lanefire.Server.Game;

/// <summary>
/// The operator's queries that are about no one player (those are <see cref="PlayerAdmin"/>'s): the board
/// as stored, what the store holds, and made-up players for load tests.
/// </summary>
internal static class OperatorStore
{
    /// <summary>A page of this month's board straight from the table (no cache, no flags): what the operator sees is what is stored.</summary>
    public static async Task<List<(long Id, string Name, long Score, long Level)>> BoardAsync(ServerContext s, bool champion, int offset, CancellationToken ct)
    {
        var (score, at, where) = champion ? ("b_score", "b_at", "AND m.is_bronze = 1") : ("score", "score_at", "");
        var rows = new List<(long Id, string Name, long Score, long Level)>();
        await using var c = await s.Db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null,
            $"SELECT m.user_id, p.name, m.{score}, m.{(champion ? "b_level" : "level")} FROM month_scores m JOIN players p ON p.user_id = m.user_id " +
            $"WHERE m.month = @m {where} ORDER BY m.{score} DESC, m.{at}, m.user_id LIMIT @n OFFSET @o",
            ("m", s.Month), ("n", (long)GameEndpoints.PageSize), ("o", (long)offset));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add((r.Long(0), r.Text(1), r.Long(2), r.Long(3)));
        return rows;
    }

    /// <summary>Game players, sign-in accounts and this month's board rows.</summary>
    public static async Task<(long Players, long Accounts, long BoardRows)> CountsAsync(ServerContext s, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        var players = await Sql.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM players", ct) ?? 0;
        var accounts = await Sql.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM id_accounts", ct) ?? 0;
        var rows = await Sql.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM month_scores WHERE month = @m", ct, ("m", s.Month)) ?? 0;
        return (players, accounts, rows);
    }

    /// <summary>
    /// Adds <paramref name="count"/> players named "Driver n" with this month's scores (a third of them
    /// champions), drawn from <paramref name="seed"/>. They have no sign-in, so nobody can log in as them.
    /// </summary>
    public static async Task<int> SeedAsync(ServerContext s, int count, int seed, CancellationToken ct)
    {
        var rng = new Random(seed);
        var now = s.NowMs;
        var month = s.Month;
        var tag = "seed-" + Guid.NewGuid().ToString("N")[..8] + "-";
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        // SQLite looks parameters up by a linear search, so it gets short statements; PostgreSQL long ones.
        int batch = s.Db.IsPostgres ? 500 : 25;
        for (int start = 0; start < count; start += batch)
        {
            int n = Math.Min(batch, count - start);
            var values = new System.Text.StringBuilder();
            var args = new List<(string, object)> { ("t", now) };
            for (int i = 0; i < n; i++)
            {
                int k = start + i;
                long score = rng.Next(0, 200_000);
                if (i > 0) values.Append(", ");
                values.Append($"(@f{i}, @n{i}, '0', '', '', '', @s{i}, @l{i}, @b{i}, @s{i}, @l{i}, '', '', @t, @t)");
                args.Add(("f" + i, tag + k.ToString(CultureInfo.InvariantCulture)));
                args.Add(("n" + i, "Driver " + (k + 1).ToString(CultureInfo.InvariantCulture)));
                args.Add(("s" + i, score));
                args.Add(("l" + i, score / 1000 + 1));
                args.Add(("b" + i, k % 3 == 0 ? 1L : 0L));
            }
            await Sql.ExecAsync(c, tx,
                "INSERT INTO players (fbid, name, phone, email, device_token, profile_device, score, level, is_bronze, b_score, b_level, profile, phone_no, created, updated) VALUES " +
                values, ct, args.ToArray());
        }
        // Their board entries for this month, reached in id order.
        await Sql.ExecAsync(c, tx,
            "INSERT INTO month_scores (user_id, month, score, level, score_at, is_bronze, b_score, b_level, b_at) " +
            "SELECT user_id, @m, score, level, @t + user_id, is_bronze, b_score, b_level, @t + user_id FROM players WHERE fbid LIKE @tag " +
            "ON CONFLICT (user_id, month) DO NOTHING", ct, ("m", month), ("t", now), ("tag", tag + "%"));
        if (!s.Db.IsPostgres)
            await Sql.ExecAsync(c, tx, "ANALYZE", ct);
        await BoardStore.CommitAsync(s, c, tx, BoardChange.Everything, ct);
        // PostgreSQL: fresh statistics and a visibility map that lets board pages read the index only.
        if (s.Db.IsPostgres)
        {
            await Sql.ExecAsync(c, null, "VACUUM ANALYZE players", ct);
            await Sql.ExecAsync(c, null, "VACUUM ANALYZE month_scores", ct);
        }
        return count;
    }
}
