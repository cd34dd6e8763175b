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

    public static Task<Player> ByIdAsync(DbConnection c, DbTransaction tx, long userId, CancellationToken ct) =>
        LoadAsync(c, tx, $"SELECT {Columns} FROM players WHERE user_id = @v", userId, ct);

    public static Task<Player> ByFbidAsync(DbConnection c, DbTransaction tx, string fbid, CancellationToken ct) =>
        LoadAsync(c, tx, $"SELECT {Columns} FROM players WHERE fbid = @v", fbid, ct);

    static async Task<Player> LoadAsync(DbConnection c, DbTransaction tx, string sql, object key, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, tx, sql, ("v", key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Player
        {
            UserId = r.Long(0), Fbid = r.Text(1), Name = r.Text(2), Phone = r.Text(3), Email = r.Text(4),
            DeviceToken = r.Text(5), ProfileDevice = r.Text(6), Score = r.Long(7), Level = r.Long(8),
            IsBronze = r.Long(9), BScore = r.Long(10), BLevel = r.Long(11), Profile = r.Text(12),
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
        var id = await cmd.ExecuteScalarAsync(ct);
        if (id == null || id is DBNull) return null;
        p.UserId = Convert.ToInt64(id);
        p.ProfileDevice = p.DeviceToken;
        return p;
    }
}
