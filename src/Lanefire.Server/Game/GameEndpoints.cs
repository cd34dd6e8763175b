using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Lanefire.Server.Art;
using Lanefire.Server.Data;
using Lanefire.Server.Http;

namespace Lanefire.Server.Game;

/// <summary>
/// The game's backend calls. Every call but the clock and the two menu look-ups is made for a player, and
/// the player's access token must belong to the account named by its "fbid" or "user_id".
/// </summary>
internal static class GameEndpoints
{
    public const string Prefix = "/quorvane/api/api/";
    public const string Suffix = "/postdata/format/json";
    public const string LoginRateLimitPolicy = "login";
    public const int PageSize = 20;
    public const int MaxPictureBytes = 256 << 10;
    public const int MaxPictureSide = 512;
    const int MaxOffset = 10_000_000;
    const int MaxGiftsPerPoll = 500;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Map(WebApplication app, ServerContext s)
    {
        var handlers = new Dictionary<string, Func<HttpContext, ServerContext, Task<IResult>>>(StringComparer.Ordinal)
        {
            ["latest_version"] = LatestVersion,
            ["price_list"] = PriceList,
            ["fbid_exist"] = FbidExist,
            ["return_datetime"] = ReturnDateTime,
            ["update_user_data"] = UpdateUserData,
            ["user_list_with_pagination"] = UserList,
            ["sharable_user_list"] = SharableUserList,
            ["sharekey"] = ShareKey,
            ["update_phone_no"] = UpdatePhoneNo,
        };
        // The login has its own route so that it alone carries the attempt limit.
        app.MapPost(Prefix + "login_with_fb" + Suffix, (HttpContext h) => Endpoints.Guarded(h, () => LoginWithFb(h, s)))
            .RequireRateLimiting(LoginRateLimitPolicy);
        app.MapMethods(Prefix + "{endpoint}" + Suffix, new[] { "GET", "POST" }, (HttpContext h) =>
        {
            var endpoint = h.Request.RouteValues["endpoint"] as string ?? "";
            // The gift list is the one plain GET; everything else is a form post.
            bool isGet = HttpMethods.IsGet(h.Request.Method);
            if (!handlers.TryGetValue(endpoint, out var handler) || isGet != (endpoint == "sharable_user_list"))
                return Endpoints.NotFound(h);
            return Endpoints.Guarded(h, () => handler(h, s));
        });
        app.MapGet("/pictures/{file}", (HttpContext h) => Endpoints.Guarded(h, () => PlayerPicture(h, s, h.Request.RouteValues["file"] as string ?? "")));
        app.MapGet("/banner.png", (HttpContext h) => Endpoints.Guarded(h, () => Banner(s)));
    }

    // ---- who is calling ------------------------------------------------------------------------------

    /// <summary>
    /// Checks the caller's token against the account the call names. Returns the player named by
    /// <paramref name="userId"/> (when given) or an error reply; nothing is changed before this passes.
    /// </summary>
    internal static async Task<(Player Player, Reply Error)> Authorise(HttpContext h, ServerContext s, string userId, string fbid)
    {
        var check = TokenCheck.For(h, s, userId, fbid);
        if (check.Error == null) await LookUp(h, s, check);
        return (check.Player, check.Error);
    }

    static async Task LookUp(HttpContext h, ServerContext s, TokenCheck check)
    {
        bool passed;
        await using (var c = await s.Db.OpenAsync(h.RequestAborted))
        await using (var cmd = Sql.Command(c, null, TokenCheck.Sql, check.Args))
        await using (var r = await cmd.ExecuteReaderAsync(h.RequestAborted))
            passed = await check.ReadAsync(r, h.RequestAborted);
        // The renewal takes a connection of its own: asked for while this one was still held, a burst of
        // renewals (the first calls of a day) took the whole pool and waited on itself until it timed out.
        if (passed)
            await s.RenewTokenAsync(check.TokenHash, check.Expires, h.RequestAborted);
    }

    /// <summary>The menu look-ups may come before login: an empty user_id needs no token, any other is checked.</summary>
    static async Task<Reply> AuthoriseOptional(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var userId = form.Text("user_id", 20);
        if (form.Failed) return Reply.Fail(form.Error);
        if (userId.Length == 0) return null;
        return (await Authorise(h, s, userId, null)).Error;
    }

    // ---- menu look-ups and the clock -----------------------------------------------------------------

    static async Task<IResult> LatestVersion(HttpContext h, ServerContext s)
    {
        var error = await AuthoriseOptional(h, s);
        if (error != null) return error;
        var version = s.Options.LatestVersion;
        if (string.IsNullOrWhiteSpace(version))
        {
            var v = typeof(GameEndpoints).Assembly.GetName().Version ?? new Version(1, 0);
            version = v.Major.ToString(Inv) + "." + v.Minor.ToString(Inv);
        }
        return Reply.Ok(w =>
        {
            w.WriteStartObject("data");
            w.WriteString("platform", "desktop");
            w.WriteString("name", "Lanefire");
            w.WriteString("version", version);
            w.WriteEndObject();
        });
    }

    static async Task<IResult> PriceList(HttpContext h, ServerContext s)
    {
        var error = await AuthoriseOptional(h, s);
        if (error != null) return error;
        var banner = ServerContext.PublicBase(h) + "/banner.png";
        return Reply.Ok(w =>
        {
            w.WriteStartObject("data");
            w.WriteString("id", "1");
            w.WriteString("banner", banner);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Always UTC, whatever zone is asked for: the game compares the figures with the device's UTC clock, and
    /// a local time (Dublin is an hour ahead all summer) would block every upload.
    /// </summary>
    static async Task<IResult> ReturnDateTime(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        form.OptionalText("timezone", 64);
        if (form.Failed) return Reply.Fail(form.Error);
        var now = s.Now.UtcDateTime;
        return Reply.Ok(w =>
        {
            w.WriteString("data", now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", Inv));
            w.WriteNumber("year", now.Year);
            w.WriteNumber("month", now.Month);
            w.WriteNumber("day", now.Day);
            w.WriteString("time", now.ToString("HH:mm:ss", Inv));
        });
    }

    // ---- accounts --------------------------------------------------------------------------------------

    static async Task<IResult> FbidExist(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var fbid = form.Text("fbid", 64, nonEmpty: true);
        if (form.Failed) return Reply.Fail(form.Error);
        var auth = await Authorise(h, s, null, fbid);
        if (auth.Error != null) return auth.Error;
        await using var c = await s.Db.OpenAsync(h.RequestAborted);
        var player = await Player.ByFbidAsync(c, null, fbid, h.RequestAborted);
        if (player == null) return Reply.Fail("No account for this id");
        return Reply.Ok(w => w.WriteString("data", player.DeviceToken));
    }

    static async Task<IResult> LoginWithFb(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var username = form.Text("username", PlayerNames.MaxPostedUnits);
        var phone = form.Whole("phone", min: 0);
        var score = form.Whole("score", min: 0);
        var level = form.Whole("level", min: 0);
        var isBronze = form.Flag("is_bronze_user");
        var bronzeScore = form.Whole("bronze_user_score", min: 0);
        var bronzeLevel = form.Whole("bronze_user_level", min: 0);
        form.Whole("current_play_status");
        var fbid = form.Text("fbid", 64, nonEmpty: true);
        var deviceToken = form.Text("device_token", 512);
        form.Text("device_type", 32);
        var email = form.Text("user_email", 254);
        if (form.Failed) return Reply.Fail(form.Error);
        username = PlayerNames.Clean("username", username, out var nameError);
        if (nameError != null) return Reply.Fail(nameError);

        var auth = await Authorise(h, s, null, fbid);
        if (auth.Error != null) return auth.Error;
        if (s.Writes.Check(h, "login_with_fb", fbid) is { } limited) return limited;

        byte[] picture = null;
        var file = form.File("user_profile_picture");
        if (file != null)
        {
            picture = await ReadPicture(file, h.RequestAborted);
            if (picture == null)
                return Reply.Fail($"The picture must be a PNG of at most {MaxPictureSide} x {MaxPictureSide} pixels and {MaxPictureBytes / 1024} KB");
        }
        // The start-up sync posts placeholders ("A", zero scores, a dummy e-mail) and no picture: it only reads.
        bool isSync = username == "A" && file == null;

        var ct = h.RequestAborted;
        Player player;
        bool renamed = false;
        await using (var c = await s.Db.OpenAsync(ct))
        {
            if (isSync)
            {
                player = await Player.ByFbidAsync(c, null, fbid, ct);
                if (player == null) return Reply.Fail("No account for this id");
                if (player.DeviceToken != deviceToken) return Reply.Fail("This account is now used on another device");
            }
            else if ((player = await Player.ByFbidAsync(c, null, fbid, ct)) != null && picture == null &&
                     player.Name == username && player.Email == email && player.DeviceToken == deviceToken)
            {
                // A repeat login from the account's current device changes nothing.
            }
            else
            {
                await using var tx = await s.Db.BeginWriteAsync(c, ct);
                player = await Player.ByFbidAsync(c, tx, fbid, ct) ??
                         await Player.CreateAsync(c, tx, new Player
                         {
                             Fbid = fbid, Name = username, Phone = phone.ToString(Inv), Email = email, DeviceToken = deviceToken,
                             Score = score, Level = level, IsBronze = isBronze ? 1 : 0, BScore = bronzeScore, BLevel = bronzeLevel,
                         }, s.NowMs, ct) ??
                         await Player.ByFbidAsync(c, tx, fbid, ct);
                renamed = player.Name != username;
                if (player.Name != username || player.Email != email || player.DeviceToken != deviceToken)
                {
                    // This device becomes the account's current one; other devices notice at their next check.
                    await Sql.ExecAsync(c, tx, "UPDATE players SET name = @n, email = @e, device_token = @d, updated = @t WHERE user_id = @u", ct,
                        ("n", username), ("e", email), ("d", deviceToken), ("t", s.NowMs), ("u", player.UserId));
                    player.Name = username;
                    player.Email = email;
                    player.DeviceToken = deviceToken;
                }
                if (picture != null)
                    await SavePicture(s, player.UserId, picture);
                if (renamed) await s.SayAsync(c, tx, ChangeFeed.Renamed(player.UserId), ct);
                await tx.CommitAsync(ct);
                if (renamed)
                {
                    // The boards show names: pages holding this player are read anew.
                    s.BoardCache.Log(BoardCache.Kind.Renamed, -1, player.UserId);
                    await Boards.ChangedAsync(s, c);
                }
            }
        }
        var isChange = player.ProfileDevice != deviceToken ? "1" : "0";
        var pictureUrl = PictureUrl(h, player.Id);
        var profile = ProfileFields.FromJson(player.Profile);
        return Reply.Ok(w =>
        {
            w.WriteStartObject("data");
            w.WriteString("user_id", player.Id);
            w.WriteString("username", player.Name);
            w.WriteString("user_profile_picture", pictureUrl);
            w.WriteString("user_score", player.Score.ToString(Inv));
            w.WriteString("user_level", player.Level.ToString(Inv));
            w.WriteString("is_bronze_user", player.IsBronze == 1 ? "1" : "0");
            w.WriteString("bronze_user_score", player.BScore.ToString(Inv));
            w.WriteString("bronze_user_level", player.BLevel.ToString(Inv));
            foreach (var f in ProfileFields.All)
                w.WriteString(f.Name, profile[f.Name]);
            w.WriteString("is_change", isChange);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// The server's own encoding of the picture when it is a PNG within the size limits, else null. The
    /// picture is decoded whole (bounded by its header) and drawn anew, so what is stored and served to
    /// every player is pixels this server wrote, never the bytes that were sent.
    /// </summary>
    static async Task<byte[]> ReadPicture(IFormFile file, CancellationToken ct)
    {
        if (file.Length <= 0 || file.Length > MaxPictureBytes) return null;
        using var ms = new MemoryStream((int)file.Length);
        await file.CopyToAsync(ms, ct);
        return Png.TryDecode(ms.GetBuffer().AsSpan(0, (int)ms.Length), MaxPictureSide, out var w, out var hgt, out var rgba) ? Png.Encode(w, hgt, rgba) : null;
    }

    static string PictureDir(ServerContext s) => Path.Combine(s.DataDir, "pictures");

    static Task SavePicture(ServerContext s, long userId, byte[] png)
    {
        var dir = PictureDir(s);
        PrivateFiles.CreateFolder(dir);
        return PrivateFiles.WriteAsync(Path.Combine(dir, userId.ToString(Inv) + ".png"), png, CancellationToken.None);
    }

    static string PictureUrl(HttpContext h, string userId) => ServerContext.PublicBase(h) + "/pictures/" + userId + ".png";

    static async Task<IResult> PlayerPicture(HttpContext h, ServerContext s, string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal) ||
            !long.TryParse(file.AsSpan(0, file.Length - 4), NumberStyles.None, Inv, out var id))
            return Reply.Fail("Not found", 404);
        var path = Path.Combine(PictureDir(s), id.ToString(Inv) + ".png");
        // A picture stored before uploads were drawn anew may be anything: it is served only if it reads
        // as a sound picture within the limits (what this server writes always does), else the stand-in.
        // A file once read sound is not decoded again until it changes.
        var info = new FileInfo(path);
        if (info.Exists && info.Length <= MaxPictureSide * MaxPictureSide * 5)
        {
            var stamp = (info.Length, info.LastWriteTimeUtc.Ticks);
            var stored = await File.ReadAllBytesAsync(path, h.RequestAborted);
            bool known = s.SoundPictures.TryGetValue(id, out var seen) && seen == stamp && stored.Length == stamp.Length;
            if (known || Png.TryDecode(stored, MaxPictureSide, out _, out _, out _))
            {
                if (!known)
                {
                    if (s.SoundPictures.Count > 100_000) s.SoundPictures.Clear();
                    s.SoundPictures[id] = stamp;
                }
                return new PngReply(stored);
            }
        }
        await using var c = await s.Db.OpenAsync(h.RequestAborted);
        var player = await Player.ByIdAsync(c, null, id, h.RequestAborted);
        if (player == null) return Reply.Fail("Not found", 404);
        return new PngReply(Pictures.Avatar(player.Name));
    }

    static async Task<IResult> Banner(ServerContext s)
    {
        var custom = Path.Combine(s.DataDir, "banner.png");
        if (File.Exists(custom))
            return new PngReply(await File.ReadAllBytesAsync(custom));
        return new PngReply(Pictures.Banner);
    }

    // ---- profile upload ----------------------------------------------------------------------------------

    static async Task<IResult> UpdateUserData(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var username = form.Text("username", PlayerNames.MaxPostedUnits);
        var phone = form.Text("phone", 32);
        var score = form.Whole("score", min: 0);
        var level = form.Whole("level", min: 0);
        form.Text("user_profile_picture", 1024);
        var userId = form.Text("user_id", 20, nonEmpty: true);
        var isBronze = form.Flag("is_bronze_user");
        var bronzeScore = form.Whole("bronze_user_score", min: 0);
        var bronzeLevel = form.Whole("bronze_user_level", min: 0);
        form.Whole("current_play_status");
        var fbid = form.Text("fbid", 64);
        var deviceToken = form.Text("device_token", 512);
        form.Text("device_type", 32);
        // The record of the run behind a new best: base64, from games that know of it.
        var recordText = form.OptionalText("run_record", RunChecks.MaxRecordChars);
        if (form.Failed) return Reply.Fail(form.Error);
        username = PlayerNames.Clean("username", username, out var nameError);
        if (nameError != null) return Reply.Fail(nameError);
        var profile = ProfileFields.Read(form, s.Options.CurrencyCeiling);
        if (form.Failed) return Reply.Fail(form.Error);
        byte[] record = null;
        if (!string.IsNullOrEmpty(recordText))
        {
            record = new byte[recordText.Length * 3 / 4 + 3];
            if (!Convert.TryFromBase64String(recordText, record, out int n)) return Reply.Fail("Field run_record must be base64");
            Array.Resize(ref record, n);
        }

        var (player, authError) = await Authorise(h, s, userId, fbid);
        if (authError != null) return authError;
        if (s.Writes.Check(h, "update_user_data", player.Id) is { } limited) return limited;

        var ct = h.RequestAborted;
        var now = s.NowMs;
        var profileJson = ProfileFields.ToJson(profile);
        await using var c = await s.Db.OpenAsync(ct);
        // The player's places before this upload, for the board cache to see which pages it moves across.
        // Read before the write turn, so SQLite's one writer is not kept waiting for it; a concurrent upload
        // of the same player may make it an older place than the last, which still marks every page the
        // player's moves crossed.
        var month = s.Month; // one month for the read and the write, even across midnight at a month's end
        BoardKey? friendsBefore = null, championBefore = null;
        long shownScore = 0, shownChampion = 0;
        await using (var cmd = Sql.Command(c, null, "SELECT score, score_at, is_bronze, b_score, b_at FROM month_scores WHERE user_id = @u AND month = @m",
                         ("u", player.UserId), ("m", month)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                friendsBefore = new BoardKey(r.Long(0), r.Long(1), player.UserId);
                if (r.Long(2) == 1) championBefore = new BoardKey(r.Long(3), r.Long(4), player.UserId);
                (shownScore, shownChampion) = (r.Long(0), r.Long(3));
            }
        // With a verifier the boards keep what they show until the run behind a higher score re-plays to it.
        int claimedScore = score, claimedChampion = bronzeScore, claimedLevel = level, claimedChampionLevel = bronzeLevel;
        bool checkRuns = s.Verifier != null;
        if (checkRuns)
        {
            score = (int)Math.Min(score, shownScore);
            // The champion board's score is the same month's best: up to what the friends board shows, its run
            // has been re-played already (a player joining the champions brings a best verified before).
            bronzeScore = (int)Math.Min(bronzeScore, Math.Max(shownChampion, shownScore));
            // A level is the client's word with no run to re-play, so it rides with the next best the re-play
            // accepts; until then a new entry starts at the first level and an old one keeps its own.
            level = Math.Min(level, 1);
            bronzeLevel = Math.Min(bronzeLevel, 1);
        }
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        await Sql.ExecAsync(c, tx,
            "UPDATE players SET name = @n, phone = @ph, score = @s, level = @l, is_bronze = @ib, b_score = @bs, b_level = @bl, " +
            "profile = @p, profile_device = @d, updated = @t WHERE user_id = @u", ct,
            ("n", username), ("ph", phone), ("s", (long)claimedScore), ("l", (long)level), ("ib", isBronze ? 1L : 0L),
            ("bs", (long)claimedChampion), ("bl", (long)bronzeLevel), ("p", profileJson), ("d", deviceToken),
            ("t", now), ("u", player.UserId));
        // This month's board entry keeps the month's best: an upload never lowers a score or a level
        // already on a board (a profile reset by a wrong clock, an older device, a bug), and the time a
        // score was reached only moves when the score rises. Every SET reads the row as it was.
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
            ("u", player.UserId), ("m", month), ("s", (long)score), ("l", (long)level), ("t", now), ("ib", isBronze ? 1L : 0L),
            ("bs", (long)bronzeScore), ("bl", (long)bronzeLevel)))
        await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
            if (await r.ReadAsync(Sql.For(tx, ct)))
                (scoreAt, championAt, boardScore, boardChampionScore, onChampions) = (r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Long(4) == 1);
        var friendsAfter = new BoardKey(boardScore, scoreAt, player.UserId);
        BoardKey? championAfter = onChampions ? new BoardKey(boardChampionScore, championAt, player.UserId) : null;
        await s.SayAsync(c, tx, ChangeFeed.Moved(0, player.UserId, friendsBefore, friendsAfter), ChangeFeed.Moved(1, player.UserId, championBefore, championAfter), ct);
        await tx.CommitAsync(ct);
        // Logged once committed: a page read that started earlier is checked against it before it is kept.
        s.BoardCache.Log(BoardCache.Kind.Moved, 0, player.UserId, friendsBefore, friendsAfter);
        s.BoardCache.Log(BoardCache.Kind.Moved, 1, player.UserId, championBefore, championAfter);
        await Boards.ChangedAsync(s, c);
        if (checkRuns && (claimedScore > score || (isBronze && claimedChampion > bronzeScore)))
        {
            if (record == null) s.RunChecks.NoRecord(s, player.UserId, Math.Max(claimedScore, claimedChampion));
            else s.RunChecks.Start(s, player.UserId, month, profile, record, claimedScore > score ? claimedScore : -1,
                isBronze && claimedChampion > bronzeScore ? claimedChampion : -1, claimedLevel, claimedChampionLevel);
        }
        return Reply.Ok(null, "Profile saved");
    }

    static async Task<IResult> UpdatePhoneNo(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var userId = form.Text("user_id", 20, nonEmpty: true);
        if (form.Failed) return Reply.Fail(form.Error);
        var raw = form.Has("user_phno") ? form.Text("user_phno", 10_000) : null;
        if (raw == null) return Reply.Fail("Missing field: user_phno");
        if (form.Failed || raw.Length > 32 || !IsPrintable(raw)) return Reply.Fail("A phone number is at most 32 printable characters");
        var (player, authError) = await Authorise(h, s, userId, null);
        if (authError != null) return authError;
        if (s.Writes.Check(h, "update_phone_no", player.Id) is { } limited) return limited;
        await using var c = await s.Db.OpenAsync(h.RequestAborted);
        await using var tx = await s.Db.BeginWriteAsync(c, h.RequestAborted);
        await Sql.ExecAsync(c, tx, "UPDATE players SET phone_no = @p, updated = @t WHERE user_id = @u", h.RequestAborted,
            ("p", raw), ("t", s.NowMs), ("u", player.UserId));
        await tx.CommitAsync(h.RequestAborted);
        return Reply.Ok(null, "Phone number saved");
    }

    static bool IsPrintable(string text)
    {
        foreach (var ch in text)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse)
                return false;
        }
        return true;
    }

    // ---- boards --------------------------------------------------------------------------------------

    static async Task<IResult> UserList(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var userId = form.Text("user_id", 20, nonEmpty: true);
        var champion = form.Flag("is_bronze_user");
        var offset = form.Whole("offset", min: 0, max: MaxOffset);
        if (form.Failed) return Reply.Fail(form.Error);
        BoardPage page;
        if (!s.MemoryComplete)
        {
            // PostgreSQL with its change feed not hearing the other instances (a sign-out there would be
            // missed): the token is checked in the page's own round trip to the database.
            var check = TokenCheck.For(h, s, userId, null);
            if (check.Error != null) return check.Error;
            page = await Boards.PageAsync(s, champion, offset, long.Parse(userId, Inv), h.RequestAborted, check: check);
            if (page == null) return check.Error;
        }
        else
        {
            // This process hears every sign-out, so a pass is remembered for a few seconds and a page read
            // from memory needs no look-up at all. (On SQLite, one command of several statements would also
            // hold its read open across them, which costs many readers at once dearly.)
            var check = TokenCheck.For(h, s, userId, null);
            if (check.Error != null) return check.Error;
            var nowTicks = s.Clock.GetUtcNow().UtcTicks;
            if (!s.TokenPasses.Passes(check.TokenHash, check.UserId, check.NowSeconds, nowTicks))
            {
                long checkedAt = s.TokenPasses.Generation;
                await LookUp(h, s, check);
                if (check.Error != null) return check.Error;
                s.TokenPasses.Keep(check.TokenHash, check.UserId, check.Expires, checkedAt, nowTicks);
            }
            page = await Boards.PageAsync(s, champion, offset, check.UserId, h.RequestAborted);
        }
        var next = (offset + page.Rows.Count).ToString(Inv);
        var pictureBase = ServerContext.PublicBase(h);
        return Reply.Ok(w =>
        {
            w.WriteString("next_offset", next);
            w.WritePropertyName("rows");
            page.Json.WriteArray(w, pictureBase, page.Rows);
        });
    }

    // ---- key gifts -----------------------------------------------------------------------------------

    static async Task<IResult> ShareKey(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var userId = form.Text("user_id", 20, nonEmpty: true);
        var otherText = form.Text("other_id", 20, nonEmpty: true);
        if (form.Failed) return Reply.Fail(form.Error);
        var (giver, authError) = await Authorise(h, s, userId, null);
        if (authError != null) return authError;
        if (s.Writes.Check(h, "sharekey", giver.Id) is { } limited) return limited;
        if (!long.TryParse(otherText, NumberStyles.None, Inv, out var otherId)) return Reply.Fail("Field other_id must be a player id");
        if (otherId == giver.UserId) return Reply.Fail("You cannot give a key to yourself");

        var ct = h.RequestAborted;
        var day = s.Day;
        await using var c = await s.Db.OpenAsync(ct);
        await using var tx = await s.Db.BeginWriteAsync(c, ct);
        if (await Player.ByIdAsync(c, tx, otherId, ct) == null) return Reply.Fail("No such player");
        // The unique (giver, receiver, day) key makes "once a day" hold under any number of concurrent posts.
        var added = await Sql.ExecAsync(c, tx,
            "INSERT INTO gifts (giver_id, receiver_id, day, created, delivered) VALUES (@g, @r, @d, @t, 0) " +
            "ON CONFLICT (giver_id, receiver_id, day) DO NOTHING", ct,
            ("g", giver.UserId), ("r", otherId), ("d", day), ("t", s.NowMs));
        if (added == 1) await s.SayAsync(c, tx, ChangeFeed.Gift(day, giver.UserId, otherId), ct);
        await tx.CommitAsync(ct);
        // Once committed, so the boards' "may give now" flag turns at once (a repeat adds nothing new).
        s.GiftsToday.Given(day, giver.UserId, otherId);
        if (added == 1) s.Meters?.GiftGiven();
        return added == 1 ? Reply.Ok(null, "Key sent") : Reply.Fail("You already gave this player a key today");
    }

    /// <summary>Most gift ids one poll may acknowledge.</summary>
    public const int MaxAcknowledgedPerPoll = 500;

    /// <summary>
    /// The pending gifts, each with its id after the members older games read. A game that sends "ack" (the
    /// ids it has applied, comma-separated; empty when none) gets every gift again until it acknowledges it,
    /// so a reply lost on the way loses nothing: the acknowledged ones end first, then the rest are handed
    /// out, and only to the account's current device, so two installs polling at once never both get one.
    /// A game that sends no "ack" gets each gift once, marked delivered as it is read.
    /// </summary>
    static async Task<IResult> SharableUserList(HttpContext h, ServerContext s)
    {
        var form = FormInput.FromQuery(h);
        var userId = form.Text("user_id", 20, nonEmpty: true);
        bool acknowledging = form.Has("ack");
        var ackText = acknowledging ? form.Text("ack", MaxAcknowledgedPerPoll * 21) : "";
        var device = form.OptionalText("device_token", 512) ?? "";
        if (form.Failed) return Reply.Fail(form.Error);
        var acks = new List<long>();
        foreach (var part in ackText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!long.TryParse(part, NumberStyles.None, Inv, out var id)) return Reply.Fail("Field ack must list gift ids");
            if (acks.Count == MaxAcknowledgedPerPoll) return Reply.Fail($"Field ack lists more than {MaxAcknowledgedPerPoll} gifts");
            acks.Add(id);
        }
        var (receiver, authError) = await Authorise(h, s, userId, null);
        if (authError != null) return authError;
        if (s.Writes.Check(h, "sharable_user_list", receiver.Id) is { } limited) return limited;

        var ct = h.RequestAborted;
        var gifts = new List<(long Id, long Giver, string Name)>();
        await using (var c = await s.Db.OpenAsync(ct))
        {
            if (acknowledging)
                await HandOutGifts(s, c, receiver, device, acks, gifts, ct);
            else
            {
                // Most polls find nothing: a plain read answers those without queueing behind writers. A gift
                // committed meanwhile simply goes with the next poll.
                var pending = await Sql.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM gifts WHERE receiver_id = @r AND delivered = 0", ct, ("r", receiver.UserId));
                if (pending > 0)
                    await ClaimGifts(s, c, receiver.UserId, gifts, ct);
            }
        }
        if (gifts.Count > 0) s.Meters?.GiftsHandedOut(gifts.Count);
        return Reply.Ok(w =>
        {
            w.WriteStartArray("data");
            foreach (var g in gifts)
            {
                w.WriteStartArray();
                w.WriteStringValue(g.Giver.ToString(Inv));
                w.WriteStringValue(PlayerNames.Printable(g.Name));
                w.WriteStringValue(g.Id.ToString(Inv));
                w.WriteEndArray();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// Ends the acknowledged gifts, then hands out the rest. A gift is held for the device it was first
    /// handed to; another device takes it over only once it is the account's current one (the first was
    /// taken over). A device that is not the current one gets nothing.
    /// </summary>
    static async Task HandOutGifts(ServerContext s, System.Data.Common.DbConnection c, Player receiver, string device,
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
        var pending = await Sql.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM gifts WHERE receiver_id = @r AND delivered = 0", ct, ("r", receiver.UserId));
        if (pending == 0) return;
        await using (var tx = await s.Db.BeginWriteAsync(c, ct))
        {
            await Sql.ExecAsync(c, tx,
                "UPDATE gifts SET claimed_by = @d WHERE id IN " +
                $"(SELECT id FROM gifts WHERE receiver_id = @r AND delivered = 0 AND claimed_by <> @d ORDER BY id LIMIT {MaxGiftsPerPoll}{s.Db.ClaimRows})", ct,
                ("d", holder), ("r", receiver.UserId));
            await using (var cmd = Sql.Command(c, tx,
                             "SELECT g.id, g.giver_id, p.name FROM gifts g JOIN players p ON p.user_id = g.giver_id " +
                             $"WHERE g.receiver_id = @r AND g.delivered = 0 AND g.claimed_by = @d ORDER BY g.id LIMIT {MaxGiftsPerPoll}",
                             ("r", receiver.UserId), ("d", holder)))
            await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
                while (await r.ReadAsync(Sql.For(tx, ct)))
                    gifts.Add((r.Long(0), r.Long(1), r.Text(2)));
            await tx.CommitAsync(ct);
        }
    }

    static async Task ClaimGifts(ServerContext s, System.Data.Common.DbConnection c, long receiver, List<(long Id, long Giver, string Name)> gifts, CancellationToken ct)
    {
        var batch = RandomNumberGenerator.GetInt32(1, int.MaxValue) * 4_294_967_296L + RandomNumberGenerator.GetInt32(0, int.MaxValue);
        {
            await using var tx = await s.Db.BeginWriteAsync(c, ct);
            // Rows are claimed under lock, and "delivered = 0" is checked again on the claimed rows, so a
            // gift belongs to one batch only.
            await Sql.ExecAsync(c, tx,
                "UPDATE gifts SET delivered = @b WHERE delivered = 0 AND id IN " +
                $"(SELECT id FROM gifts WHERE receiver_id = @r AND delivered = 0 ORDER BY id LIMIT {MaxGiftsPerPoll}{s.Db.ClaimRows})", ct,
                ("b", batch), ("r", receiver));
            await using (var cmd = Sql.Command(c, tx,
                             "SELECT g.id, g.giver_id, p.name FROM gifts g JOIN players p ON p.user_id = g.giver_id " +
                             "WHERE g.receiver_id = @r AND g.delivered = @b ORDER BY g.id", ("r", receiver), ("b", batch)))
            await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, ct)))
                while (await r.ReadAsync(Sql.For(tx, ct)))
                    gifts.Add((r.Long(0), r.Long(1), r.Text(2)));
            await tx.CommitAsync(ct);
        }
    }
}
