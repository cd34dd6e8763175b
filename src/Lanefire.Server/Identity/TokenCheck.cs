using System.Data.Common;
using System.Globalization;
using Lanefire.Server.Data;
using Lanefire.Server.Http;
using Lanefire.Server.Game;

namespace Lanefire.Server.Identity;

/// <summary>
/// The check of a caller's token against the account its call names, as one statement that can also lead
/// a batch (on PostgreSQL a board page sends it with the page's own read, in one round trip to the
/// database). Nothing a caller may not see is answered before <see cref="ReadAsync"/> has passed it.
/// </summary>
internal sealed class TokenCheck
{
    /// <summary>The token and the player it must own, in one look-up (parameters @au, @ah).</summary>
    public static readonly string Sql =
        $"SELECT t.account_id, t.expires, {Player.ColumnsOf("p")} FROM id_tokens t LEFT JOIN players p ON p.user_id = @au WHERE t.token_hash = @ah";

    /// <summary>A condition true only for a token that exists and has not expired (parameters @ah, @anow).</summary>
    public const string Valid = "EXISTS (SELECT 1 FROM id_tokens tv WHERE tv.token_hash = @ah AND tv.expires > @anow)";

    public (string, object)[] Args { get; private set; }
    public long NowSeconds { get; private set; }
    public Player Player { get; private set; }
    /// <summary>The player id the call names (0 when it names none), the token's hash, and when it expires once read.</summary>
    public long UserId { get; private set; }
    public string TokenHash { get; private set; }
    public long Expires { get; private set; }
    /// <summary>The refusal to answer; set before the look-up when the call cannot pass at all.</summary>
    public Reply Error { get; private set; }
    string userId, fbid;

    public static TokenCheck For(HttpContext h, ServerContext s, string userId, string fbid)
    {
        var check = new TokenCheck { userId = userId, fbid = fbid, NowSeconds = s.Now.ToUnixTimeSeconds() };
        long id = 0;
        if (userId != null && !long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out id))
            check.Error = Reply.Fail("Field user_id must be a player id");
        else if (Identity.Secrets.BearerToken(h) is not { } token)
            check.Error = Reply.SessionEnded("missing");
        else
        {
            check.UserId = id;
            check.TokenHash = Identity.Secrets.Hash(token);
            check.Args = new (string, object)[] { ("au", id), ("ah", check.TokenHash) };
        }
        return check;
    }

    /// <summary>Reads the look-up's rows; false (with <see cref="Error"/> set) when the call is refused.</summary>
    public async Task<bool> ReadAsync(DbDataReader r, CancellationToken ct)
    {
        string account = null;
        Player player = null;
        bool found = await r.ReadAsync(ct);
        if (found && r.Long(1) > NowSeconds)
        {
            Expires = r.Long(1);
            account = r.Text(0);
            player = Player.Read(r, 2);
        }
        if (account == null) Error = Reply.SessionEnded(found ? "expired" : "unknown");
        else if (fbid != null && fbid != account) Error = Reply.Fail("This account is not yours");
        // A player id the server no longer has (its data was reset) ends the session as surely as the token:
        // the game's account is gone, and only a new login makes one.
        else if (userId != null && player == null) Error = Reply.SessionEnded("unknown account");
        else if (userId != null && player.Fbid != account) Error = Reply.Fail("This account is not yours");
        else if (userId != null) Player = player;
        return Error == null;
    }
}
