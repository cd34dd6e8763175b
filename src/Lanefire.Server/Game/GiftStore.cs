using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Lanefire.Server.Data;

namespace Lanefire.Server.Game;

/// <summary>The key gifts as stored: given once a day per pair, handed out to the receiver's current device.</summary>
internal static class GiftStore
{
    /// <summary>Most gifts one poll hands out.</summary>
    public const int MaxPerPoll = 500;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Gifts of past days that were handed over (one still waiting for its receiver stays).</summary>
    public static readonly Prunable Delivered = new(now => ServerContext.DayOf(now),
        ("delivered gifts of past days", "DELETE FROM gifts WHERE id IN (SELECT id FROM gifts WHERE day < @a AND delivered <> 0 LIMIT @n)"));

    /// <summary>
    /// Records today's gift from <paramref name="giver"/> to <paramref name="receiver"/>; false when that pair
    /// has one for the day already. The change is said inside the transaction the caller commits.
    /// </summary>
    public static async Task<bool> GiveAsync(ServerContext s, DbConnection c, DbTransaction tx, long giver, long receiver, string day, CancellationToken ct)
    {
        // The unique (giver, receiver, day) key makes "once a day" hold under any number of concurrent posts.
        var added = await Sql.ExecAsync(c, tx,
            "INSERT INTO gifts (giver_id, receiver_id, day, created, delivered) VALUES (@g, @r, @d, @t, 0) " +
            "ON CONFLICT (giver_id, receiver_id, day) DO NOTHING", ct,
            ("g", giver), ("r", receiver), ("d", day), ("t", s.NowMs));
        if (added == 1) await s.SayAsync(c, tx, ChangeFeed.Gift(day, giver, receiver), ct);
        return added == 1;
    }

    /// <summary>
    /// Ends the acknowledged gifts, then hands out the rest. A gift is held for the device it was first
    /// handed to; another device takes it over only once it is the account's current one (the first was
    /// taken over). A device that is not the current one gets nothing.
    /// </summary>
    public static async Task HandOutAsync(ServerContext s, DbConnection c, Player receiver, string device,
        List<long> acks, List<(long Id, long Giver, string Name)> gifts, CancellationToken ct)
    {
        // Stands for "no push token": never equal to a real token, and never empty (empty means unclaimed).
        var holder = device.Length == 0 ? "-" : device;
        bool current = receiver.DeviceToken == device;
        if (acks.Count > 0)
        {
            await using var tx = await s.Db.BeginWriteAsync(c, ct);
            var args = new List<(string, object)> { ("r", receiver.UserId), ("t", s.NowMs) };
            var names = new List<string>();
            for (int i = 0; i < acks.Count; i++)
            {
                names.Add("@a" + i.ToString(Inv));
                args.Add(("a" + i.ToString(Inv), acks[i]));
            }
            await Sql.ExecAsync(c, tx,
                $"UPDATE gifts SET delivered = @t WHERE receiver_id = @r AND delivered = 0 AND id IN ({string.Join(", ", names)})", ct, args.ToArray());
            await tx.CommitAsync(ct);
        }
        if (!current) return;
        // Most polls find nothing: a plain read answers those without queueing behind writers.
        if (await PendingAsync(c, receiver.UserId, ct) == 0) return;
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            await Sql.ExecAsync(c, tx,
                "UPDATE gifts SET claimed_by = @d WHERE id IN " +
                $"(SELECT id FROM gifts WHERE receiver_id = @r AND delivered = 0 AND claimed_by <> @d ORDER BY id LIMIT {MaxPerPoll}{s.Db.ClaimRows})", ct,
                ("d", holder), ("r", receiver.UserId));
            await using (var cmd = Sql.Command(c, tx,
                             "SELECT g.id, g.giver_id, p.name FROM gifts g JOIN players p ON p.user_id = g.giver_id " +
                             $"WHERE g.receiver_id = @r AND g.delivered = 0 AND g.claimed_by = @d ORDER BY g.id LIMIT {MaxPerPoll}",
                             ("r", receiver.UserId), ("d", holder)))
            await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
                while (await r.ReadAsync(Sql.For(tx, ct)))
                    gifts.Add((r.Long(0), r.Long(1), r.Text(2)));
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>
    /// For games that acknowledge nothing: claims the pending gifts as one batch, each marked delivered as
    /// it is read.
    /// </summary>
    public static async Task ClaimAsync(ServerContext s, DbConnection c, long receiver, List<(long Id, long Giver, string Name)> gifts, CancellationToken ct)
    {
        // Most polls find nothing: a plain read answers those without queueing behind writers. A gift
        // committed meanwhile simply goes with the next poll.
        if (await PendingAsync(c, receiver, ct) == 0) return;
        var batch = RandomNumberGenerator.GetInt32(1, int.MaxValue) * 4_294_967_296L + RandomNumberGenerator.GetInt32(0, int.MaxValue);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        // Rows are claimed under lock, and "delivered = 0" is checked again on the claimed rows, so a
        // gift belongs to one batch only.
        await Sql.ExecAsync(c, tx,
            "UPDATE gifts SET delivered = @b WHERE delivered = 0 AND id IN " +
            $"(SELECT id FROM gifts WHERE receiver_id = @r AND delivered = 0 ORDER BY id LIMIT {MaxPerPoll}{s.Db.ClaimRows})", ct,
            ("b", batch), ("r", receiver));
        await using (var cmd = Sql.Command(c, tx,
                         "SELECT g.id, g.giver_id, p.name FROM gifts g JOIN players p ON p.user_id = g.giver_id " +
                         "WHERE g.receiver_id = @r AND g.delivered = @b ORDER BY g.id", ("r", receiver), ("b", batch)))
        await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
            while (await r.ReadAsync(Sql.For(tx, ct)))
                gifts.Add((r.Long(0), r.Long(1), r.Text(2)));
        await tx.CommitAsync(ct);
    }

    static async Task<long> PendingAsync(DbConnection c, long receiver, CancellationToken ct) =>
        await Sql.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM gifts WHERE receiver_id = @r AND delivered = 0", ct, ("r", receiver)) ?? 0;
}
