using Lanefire.Server.Data;

namespace Lanefire.Server.Push;

/// <summary>Push devices (a token and the hash of its secret) and the topics they follow, as stored.</summary>
internal static class PushStore
{
    const string Unseen = "SELECT token FROM push_devices WHERE last_seen < @a ORDER BY token LIMIT @n";

    /// <summary>
    /// Devices not seen (registered, subscribed or streaming) for <paramref name="retention"/>, with their
    /// topics; a device that registered and never followed a topic has nothing to receive, and goes after a day.
    /// </summary>
    public static Prunable[] PastUse(TimeSpan retention) =>
    [
        // A batch of devices and their topics in one transaction, so no topic outlives its device.
        new(now => (now - retention).ToUnixTimeMilliseconds(),
            ("push topics", $"DELETE FROM push_topics WHERE token IN ({Unseen})"),
            ("unseen push devices", $"DELETE FROM push_devices WHERE token IN ({Unseen})")),
        new(now => (now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds(),
            ("unseen push devices", "DELETE FROM push_devices WHERE token IN (SELECT d.token FROM push_devices d WHERE d.last_seen < @a " +
                                    "AND NOT EXISTS (SELECT 1 FROM push_topics t WHERE t.token = d.token) LIMIT @n)")),
    ];

    public static async Task RegisterAsync(ServerContext s, string token, string secretHash, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        await Sql.ExecAsync(c, tx, "INSERT INTO push_devices (token, secret_hash, created, last_seen) VALUES (@t, @h, @c, @c)", ct,
            ("t", token), ("h", secretHash), ("c", s.NowMs));
        await tx.CommitAsync(ct);
    }

    /// <summary>The device's secret hash and when it was last seen (ms), or null for a token never registered (or pruned).</summary>
    public static async Task<(string SecretHash, long LastSeen)?> DeviceAsync(ServerContext s, string token, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT secret_hash, last_seen FROM push_devices WHERE token = @t", ("t", token));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (r.Text(0), r.Long(1)) : null;
    }

    public static async Task SeenAsync(ServerContext s, string token, long nowMs, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        await Sql.ExecAsync(c, tx, "UPDATE push_devices SET last_seen = @n WHERE token = @t", ct, ("n", nowMs), ("t", token));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Adds the topic to the device's (once); false, and nothing stored, when the device follows
    /// <paramref name="most"/> other topics already.
    /// </summary>
    public static async Task<bool> SubscribeAsync(ServerContext s, string token, string topic, int most, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        // Counted inside the write, so racing subscriptions cannot pass the cap together (SQLite has one
        // writer; on PostgreSQL the device's row is locked first).
        await Sql.ExecAsync(c, tx, "SELECT token FROM push_devices WHERE token = @t" + (s.Db.IsPostgres ? " FOR UPDATE" : ""), ct, ("t", token));
        var has = await Sql.ScalarLongAsync(c, tx, "SELECT COUNT(*) FROM push_topics WHERE token = @t AND topic <> @p", ct, ("t", token), ("p", topic));
        if (has >= most) return false;
        await Sql.ExecAsync(c, tx, "INSERT INTO push_topics (token, topic) VALUES (@t, @p) ON CONFLICT (topic, token) DO NOTHING", ct,
            ("t", token), ("p", topic));
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>The tokens of the devices that follow the topic.</summary>
    public static async Task<List<string>> FollowersAsync(ServerContext s, string topic, CancellationToken ct)
    {
        var tokens = new List<string>();
        await using var c = await s.Db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT token FROM push_topics WHERE topic = @p", ("p", topic));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            tokens.Add(r.Text(0));
        return tokens;
    }
}
