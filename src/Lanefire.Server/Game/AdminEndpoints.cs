using System.Globalization;
using Lanefire.Server.Data;
using Lanefire.Server.Http;

namespace Lanefire.Server.Game;

/// <summary>Operator routes behind the admin key (404 without one configured).</summary>
internal static class AdminEndpoints
{
    const int MaxSeed = 1_000_000;

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/admin/seed", (HttpContext h) => Endpoints.Guarded(h, () => Seed(h, s)));
    }

    /// <summary>
    /// Fills the boards with made-up players for load tests: "count" players named "Driver n" with this
    /// month's scores (a third of them champions). They have no sign-in, so nobody can log in as them.
    /// </summary>
    static async Task<IResult> Seed(HttpContext h, ServerContext s)
    {
        if (!Endpoints.IsAdmin(h, s, "seed")) return Reply.Fail("Not found", 404);
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var count = form.Whole("count", min: 1, max: MaxSeed);
        var seed = form.Has("seed") ? form.Whole("seed", min: 0) : 1;
        if (form.Failed) return Reply.Fail(form.Error);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var created = await SeedAsync(s, count, seed, h.RequestAborted);
        return Reply.Ok(w =>
        {
            w.WriteNumber("created", created);
            w.WriteNumber("ms", started.ElapsedMilliseconds);
        }, "Seeded");
    }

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
