using System.Data.Common;
using Lanefire.Server.Data;

namespace Lanefire.Server.Game;

/// <summary>A player's game account as stored.</summary>
internal sealed class Player
{
    public long UserId;
    public string Fbid, Name, Phone, Email, DeviceToken, ProfileDevice, Profile;
    public long Score, Level, IsBronze, BScore, BLevel;

    public string Id => UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    const string Columns = "user_id, fbid, name, phone, email, device_token, profile_device, score, level, is_bronze, b_score, b_level, profile";

    /// <summary>The stored columns, each prefixed with a table alias, for queries that join players.</summary>
    public static string ColumnsOf(string alias) => string.Join(", ", Columns.Split(", ").Select(c => alias + "." + c));

    public static Task<Player> ByIdAsync(DbConnection c, DbTransaction tx, long userId, CancellationToken ct) =>
        LoadAsync(c, tx, $"SELECT {Columns} FROM players WHERE user_id = @v", userId, ct);

    public static Task<Player> ByFbidAsync(DbConnection c, DbTransaction tx, string fbid, CancellationToken ct) =>
        LoadAsync(c, tx, $"SELECT {Columns} FROM players WHERE fbid = @v", fbid, ct);

    static async Task<Player> LoadAsync(DbConnection c, DbTransaction tx, string sql, object key, CancellationToken ct)
    {
        ct = Sql.For(tx, ct);
        await using var cmd = Sql.Command(c, tx, sql, ("v", key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Read(r, 0) : null;
    }

    /// <summary>The player in the reader's current row from column <paramref name="at"/> on; null when the row has none (an outer join).</summary>
    public static Player Read(DbDataReader r, int at)
    {
        if (r.IsDBNull(at)) return null;
        return new Player
        {
            UserId = r.Long(at), Fbid = r.Text(at + 1), Name = r.Text(at + 2), Phone = r.Text(at + 3), Email = r.Text(at + 4),
            DeviceToken = r.Text(at + 5), ProfileDevice = r.Text(at + 6), Score = r.Long(at + 7), Level = r.Long(at + 8),
            IsBronze = r.Long(at + 9), BScore = r.Long(at + 10), BLevel = r.Long(at + 11), Profile = r.Text(at + 12),
        };
    }

    /// <summary>
    /// Creates the account with the game's starting profile and returns it; null when a concurrent login
    /// created the same account first (then read that one).
    /// </summary>
    public static async Task<Player> CreateAsync(DbConnection c, DbTransaction tx, Player p, long now, CancellationToken ct)
    {
        p.Profile ??= ProfileFields.ToJson(ProfileFields.Defaults());
        await using var cmd = Sql.Command(c, tx,
            "INSERT INTO players (fbid, name, phone, email, device_token, profile_device, score, level, is_bronze, b_score, b_level, profile, phone_no, created, updated) " +
            "VALUES (@f, @n, @ph, @e, @d, @d, @s, @l, @ib, @bs, @bl, @p, '', @t, @t) ON CONFLICT (fbid) DO NOTHING RETURNING user_id",
            ("f", p.Fbid), ("n", p.Name), ("ph", p.Phone), ("e", p.Email), ("d", p.DeviceToken), ("s", p.Score), ("l", p.Level),
            ("ib", p.IsBronze), ("bs", p.BScore), ("bl", p.BLevel), ("p", p.Profile), ("t", now));
        var id = await cmd.ExecuteScalarAsync(Sql.For(tx, ct));
        if (id == null || id is DBNull) return null;
        p.UserId = Convert.ToInt64(id);
        p.ProfileDevice = p.DeviceToken;
        return p;
    }
    /// <summary>Makes <paramref name="device"/> the account's current one, under the name and e-mail it logged in with.</summary>
    public static Task TakeOverAsync(DbConnection c, DbTransaction tx, long userId, string name, string email, string device, long now, CancellationToken ct) =>
        Sql.ExecAsync(c, tx, "UPDATE players SET name = @n, email = @e, device_token = @d, updated = @t WHERE user_id = @u", ct,
            ("n", name), ("e", email), ("d", device), ("t", now), ("u", userId));

    /// <summary>Stores an upload's name, figures and profile, and the device it came from.</summary>
    public static Task SaveUploadAsync(DbConnection c, DbTransaction tx, long userId, string name, string phone, long score, long level,
        bool isBronze, long bronzeScore, long bronzeLevel, string profileJson, string device, long now, CancellationToken ct) =>
        Sql.ExecAsync(c, tx,
            "UPDATE players SET name = @n, phone = @ph, score = @s, level = @l, is_bronze = @ib, b_score = @bs, b_level = @bl, " +
            "profile = @p, profile_device = @d, updated = @t WHERE user_id = @u", ct,
            ("n", name), ("ph", phone), ("s", score), ("l", level), ("ib", isBronze ? 1L : 0L),
            ("bs", bronzeScore), ("bl", bronzeLevel), ("p", profileJson), ("d", device),
            ("t", now), ("u", userId));

    public static Task SetPhoneNoAsync(DbConnection c, DbTransaction tx, long userId, string phoneNo, long now, CancellationToken ct) =>
        Sql.ExecAsync(c, tx, "UPDATE players SET phone_no = @p, updated = @t WHERE user_id = @u", ct,
            ("p", phoneNo), ("t", now), ("u", userId));
}
