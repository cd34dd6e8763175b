using System.Globalization;
using System.Text.Json;
using Lanefire.Server.Art;
using Lanefire.Server.Data;
using Lanefire.Server.Http;
using Lanefire.Server.Identity;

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

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Map(WebApplication app, ServerContext s)
    {
        var calls = app.MapGroup(Prefix.TrimEnd('/'));
        // The login has its own route so that it alone carries the attempt limit.
        calls.MapPost("/login_with_fb" + Suffix, (HttpContext h) => Endpoints.Guarded(h, () => LoginWithFb(h, s)))
            .RequireRateLimiting(LoginRateLimitPolicy);
        // The gift list is the one plain GET; everything else is a form post.
        Call(calls, s, "latest_version", HttpMethods.Post, LatestVersion);
        Call(calls, s, "price_list", HttpMethods.Post, PriceList);
        Call(calls, s, "fbid_exist", HttpMethods.Post, FbidExist);
        Call(calls, s, "return_datetime", HttpMethods.Post, ReturnDateTime);
        Call(calls, s, "update_user_data", HttpMethods.Post, UpdateUserData);
        Call(calls, s, "user_list_with_pagination", HttpMethods.Post, UserList);
        Call(calls, s, "sharable_user_list", HttpMethods.Get, SharableUserList);
        Call(calls, s, "sharekey", HttpMethods.Post, ShareKey);
        Call(calls, s, "update_phone_no", HttpMethods.Post, UpdatePhoneNo);
        app.MapGet("/pictures/{file}", (HttpContext h) => Endpoints.Guarded(h, () => PlayerPicture(h, s, h.Request.RouteValues["file"] as string ?? "")));
        app.MapGet("/banner.png", (HttpContext h) => Endpoints.Guarded(h, () => Banner(s)));
    }

    /// <summary>The name of one of the game's calls, on its route (for the request log and the metrics).</summary>
    internal sealed record CallName(string Name);

    /// <summary>
    /// One of the game's calls, by its one method (any other gets the not-found answer, as an unknown
    /// path does). Routes match a path whatever its case; a call's name is matched as the game writes it.
    /// </summary>
    static void Call(RouteGroupBuilder calls, ServerContext s, string name, string method, Func<HttpContext, ServerContext, Task<IResult>> handler) =>
        calls.MapMethods("/" + name + Suffix, [method], (HttpContext h) =>
                NamedExactly(h.Request.Path.Value, name) ? Endpoints.Guarded(h, () => handler(h, s)) : Endpoints.NotFound(h))
            .WithMetadata(new CallName(name));

    // The route matched, so the path is the prefix (in some case), the name (in some case) and the suffix.
    static bool NamedExactly(string path, string name) =>
        path.Length >= Prefix.Length + name.Length && string.CompareOrdinal(path, Prefix.Length, name, 0, name.Length) == 0;

    // ---- who is calling ------------------------------------------------------------------------------

    /// <summary>
    /// Checks the caller's token against the account the call names. Returns the player named by
    /// <paramref name="userId"/> (when given) or an error reply; nothing is changed before this passes.
    /// </summary>
    internal static async Task<(Player Player, Reply Error)> Authorise(HttpContext h, ServerContext s, string userId, string fbid)
    {
        var check = TokenCheck.For(h, s, userId, fbid);
        if (check.Error == null) await Identity.Tokens.CheckAsync(h, s, check);
        return (check.Player, check.Error);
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

    /// <summary>What a login posts. The start-up sync posts placeholders ("A", zero scores, a dummy e-mail) and no picture: it only reads.</summary>
    sealed record LoginForm(string Username, int Phone, int Score, int Level, bool IsBronze, int BronzeScore, int BronzeLevel,
        string Fbid, string DeviceToken, string Email, IFormFile Picture)
    {
        public bool IsSync => Username == "A" && Picture == null;
    }

    static async Task<IResult> LoginWithFb(HttpContext h, ServerContext s)
    {
        var (login, error) = await ReadLogin(h);
        if (error != null) return error;

        var auth = await Authorise(h, s, null, login.Fbid);
        if (auth.Error != null) return auth.Error;
        if (s.Writes.Check(h, "login_with_fb", login.Fbid) is { } limited) return limited;

        byte[] picture = null;
        if (login.Picture != null)
        {
            picture = await ReadPicture(login.Picture, h.RequestAborted);
            if (picture == null)
                return Reply.Fail($"The picture must be a PNG of at most {MaxPictureSide} x {MaxPictureSide} pixels and {MaxPictureBytes / 1024} KB");
        }

        var (player, created, failure) = await LogInAsync(s, login, picture, h.RequestAborted);
        if (failure != null) return Reply.Fail(failure);
        return LoginReply(h, player, login.DeviceToken, created);
    }

    static async Task<(LoginForm Login, Reply Error)> ReadLogin(HttpContext h)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return (null, error);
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
        if (form.Failed) return (null, Reply.Fail(form.Error));
        username = PlayerNames.Clean("username", username, out var nameError);
        if (nameError != null) return (null, Reply.Fail(nameError));
        return (new LoginForm(username, phone, score, level, isBronze, bronzeScore, bronzeLevel, fbid, deviceToken, email,
            form.File("user_profile_picture")), null);
    }

    /// <summary>
    /// The account the login names, created on first login and made this device's (<c>Created</c> says this
    /// call made it); null with the reason when a sync finds no account or finds it taken over by another device.
    /// </summary>
    static async Task<(Player Player, bool Created, string Failure)> LogInAsync(ServerContext s, LoginForm login, byte[] picture, CancellationToken ct)
    {
        await using var c = await s.Db.OpenAsync(ct);
        var player = await Player.ByFbidAsync(c, null, login.Fbid, ct);
        if (login.IsSync)
        {
            if (player == null) return (null, false, "No account for this id");
            if (player.DeviceToken != login.DeviceToken) return (null, false, "This account is now used on another device");
            return (player, false, null);
        }
        // A repeat login from the account's current device changes nothing.
        if (player != null && picture == null &&
            player.Name == login.Username && player.Email == login.Email && player.DeviceToken == login.DeviceToken)
            return (player, false, null);

        bool created = false;
        var tx = await s.Db.BeginWriteAsync(c, ct);
        await using (tx)
        {
            player = await Player.ByFbidAsync(c, tx, login.Fbid, ct);
            if (player == null)
            {
                // Two first logins at once: the one whose insert lands made the account, the other reads it.
                player = await Player.CreateAsync(c, tx, new Player
                {
                    Fbid = login.Fbid, Name = login.Username, Phone = login.Phone.ToString(Inv), Email = login.Email,
                    DeviceToken = login.DeviceToken, Score = login.Score, Level = login.Level, IsBronze = login.IsBronze ? 1 : 0,
                    BScore = login.BronzeScore, BLevel = login.BronzeLevel,
                }, s.NowMs, ct);
                created = player != null;
                player ??= await Player.ByFbidAsync(c, tx, login.Fbid, ct);
            }
            bool renamed = player.Name != login.Username;
            if (renamed || player.Email != login.Email || player.DeviceToken != login.DeviceToken)
            {
                // This device becomes the account's current one; other devices notice at their next check.
                await Player.TakeOverAsync(c, tx, player.UserId, login.Username, login.Email, login.DeviceToken, s.NowMs, ct);
                player.Name = login.Username;
                player.Email = login.Email;
                player.DeviceToken = login.DeviceToken;
            }
            if (picture != null)
                await SavePicture(s, player.UserId, picture);
            if (renamed) await BoardStore.CommitAsync(s, c, tx, BoardChange.Renamed(player.UserId), ct);
            else await tx.CommitAsync(ct);
        }
        return (player, created, null);
    }

    /// <param name="created">This login made the account: said after the payload as "created": "1", so the
    /// game keeps the progress it made before the account existed and uploads it as the account's first copy
    /// (games that do not know the member read only the status and the payload, and take the defaults).</param>
    static IResult LoginReply(HttpContext h, Player player, string deviceToken, bool created)
    {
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
            w.WriteString("created", created ? "1" : "0");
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
        // A concurrent upload of the same player may make it an older place than the last, which still
        // marks every page the player's moves crossed.
        var month = s.Month; // one month for the read and the write, even across midnight at a month's end
        var (friendsBefore, championBefore, shownScore, shownChampion) = await BoardStore.PlacesAsync(c, player.UserId, month, ct);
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
        await Player.SaveUploadAsync(c, tx, player.UserId, username, phone, claimedScore, level, isBronze, claimedChampion, bronzeLevel,
            profileJson, deviceToken, now, ct);
        var (friendsAfter, championAfter) = await BoardStore.KeepBestAsync(c, tx, player.UserId, month, score, level, isBronze, bronzeScore, bronzeLevel, now, ct);
        await BoardStore.CommitAsync(s, c, tx, BoardChange.Moved(player.UserId, friendsBefore, friendsAfter, championBefore, championAfter), ct);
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
        await Player.SetPhoneNoAsync(c, tx, player.UserId, raw, s.NowMs, h.RequestAborted);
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
                await Identity.Tokens.CheckAsync(h, s, check);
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
        var added = await GiftStore.GiveAsync(s, c, tx, giver.UserId, otherId, day, ct);
        await tx.CommitAsync(ct);
        // Once committed, so the boards' "may give now" flag turns at once (a repeat adds nothing new).
        s.GiftsToday.Given(day, giver.UserId, otherId);
        if (added) s.Meters?.GiftGiven();
        return added ? Reply.Ok(null, "Key sent") : Reply.Fail("You already gave this player a key today");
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
                await GiftStore.HandOutAsync(s, c, receiver, device, acks, gifts, ct);
            else
                await GiftStore.ClaimAsync(s, c, receiver.UserId, gifts, ct);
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
}
