using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Lanefire.Shell;

namespace Lanefire.Online;

/// <summary>
/// The wire side of the backend: every endpoint's address and fields, in the order the server
/// expects them. Every call carries the identity provider's access token, so the server can check
/// that the "fbid" or "user_id" a call names is the caller's own.
/// </summary>
public static class Backend
{
    /// <summary>The signed-in player's access token (kept by the identity provider's session), or null.</summary>
    public static string AccessToken;
    public const string DeviceType = "androiod";

    public static string PathOf(string endpoint) => "/quorvane/api/api/" + endpoint + "/postdata/format/json";

    public static WebCall Post(string endpoint) => Authorised(WebCall.Post(PathOf(endpoint)));

    /// <summary>
    /// Told, on the main thread, when a reply says the session is no longer good (its reason: "expired",
    /// "unknown", "unknown account", ...). The one way a session ends on the server's word.
    /// </summary>
    public static Action<string> SessionEnded;
    /// <summary>Told, on the main thread, of every call that was answered (HTTP 200) and of every one that failed.</summary>
    public static Action<WebCall> Answered, Failed;

    public static WebCall Send(WebCall call)
    {
        World.Current.Web.Send(call);
        PlatformRunner.Run(Watch(call));
        return call;
    }

    /// <summary>
    /// Every backend call is looked at here once it is in, whoever made it: a session that ended is
    /// handled in one place, and nothing else ever ends one (a 429, a 503, a timeout or a dropped
    /// connection is a failed call like any other).
    /// </summary>
    private static IEnumerator Watch(WebCall call)
    {
        yield return call;
        if (EndsSession(call, out var reason)) { SessionEnded?.Invoke(reason); yield break; }
        if (call.error == null && call.responseCode == 200)
        {
            if (call.Headers.ContainsKey("Authorization")) IdentityProvider.Used();
            Answered?.Invoke(call);
        }
        else Failed?.Invoke(call);
    }

    /// <summary>The server's "session ended" answer: HTTP 401 whose body says "session": "ended".</summary>
    public static bool EndsSession(WebCall call, out string reason)
    {
        reason = null;
        if (call.responseCode != 401 || call.data.Length == 0 || !JsonPositions.TryParse(call.text, out var doc)) return false;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || JsonPositions.TextOf(root, "session") != "ended") return false;
            reason = JsonPositions.TextOf(root, "reason") ?? "ended";
            return true;
        }
    }

    /// <summary>What a player reads when a call did not get through; the raw error belongs in the log.</summary>
    public const string CannotReachServer = IdentityProvider.CannotReachServer;

    private static WebCall Authorised(WebCall call)
    {
        if (!string.IsNullOrEmpty(AccessToken)) call.Headers["Authorization"] = "Bearer " + AccessToken;
        return call;
    }

    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Real(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    private static string YesNo(string v) => v == "yes" ? "1" : "0";

    /// <summary>Appends the full profile (91 fields: six per car), read from the store at this moment.</summary>
    public static void AddFieldInWebForm(WebCall form)
    {
        foreach (var f in ProfileFields.All)
        {
            string value = f.Kind switch
            {
                FieldKind.Whole => Whole(ProfileStore.ReadInt(f.Key, f.WholeDefault)),
                FieldKind.Real => Real(ProfileStore.ReadFloat(f.Key, f.RealDefault)),
                _ => YesNo(ProfileStore.ReadText(f.Key, "no")),
            };
            form.AddField(f.Field, value);
        }
    }

    public static WebCall FbidExist(string fbid) => Post("fbid_exist").AddField("fbid", fbid);

    /// <summary>
    /// "login_with_fb": with a picture it is the login (multipart, the picture as a file part), without
    /// one the start-up sync (a plain form).
    /// </summary>
    public static WebCall LoginWithFb(string username, int phone, byte[] picturePng, string fbid, string email)
    {
        var c = Post("login_with_fb");
        c.AddField("username", username).AddField("phone", Whole(phone)).AddField("score", "0").AddField("level", "1");
        if (picturePng != null) c.AddFile("user_profile_picture", "user_profile_picture.png", "application/octet-stream", picturePng);
        c.AddField("is_bronze_user", "0").AddField("bronze_user_score", "0").AddField("bronze_user_level", "0")
            .AddField("current_play_status", "0").AddField("fbid", fbid)
            .AddField("device_token", ProfileKeys.DeviceToken.Read()).AddField("device_type", DeviceType)
            .AddField("user_email", email ?? "");
        return c;
    }

    /// <param name="runRecord">The record of the run behind the high score sent, when it is a new best the server has not taken yet.</param>
    public static WebCall UpdateUserData(byte[] runRecord = null)
    {
        var c = Post("update_user_data");
        c.AddField("username", ProfileKeys.UserName.Read())
            .AddField("phone", ProfileKeys.Phone.Read())
            .AddField("score", Whole(ProfileKeys.HighScore.Read()))
            .AddField("level", Whole(ProfileKeys.Level.Read()))
            .AddField("user_profile_picture", "")
            .AddField("user_id", ProfileKeys.UserId.Read())
            .AddField("is_bronze_user", YesNo(ProfileKeys.Champion.Read()))
            .AddField("bronze_user_score", Whole(ProfileKeys.HighScore.Read()))
            .AddField("bronze_user_level", Whole(ProfileKeys.LevelBronze.Read()))
            .AddField("current_play_status", "0")
            .AddField("fbid", ProfileKeys.FbId.Read())
            .AddField("device_token", ProfileKeys.DeviceToken.Read())
            .AddField("device_type", DeviceType);
        AddFieldInWebForm(c);
        if (runRecord != null) c.AddField("run_record", Convert.ToBase64String(runRecord));
        return c;
    }

    public static WebCall ReturnDatetime() => Post("return_datetime").AddField("timezone", "Europe/Dublin");
    public static WebCall LatestVersion() => Post("latest_version").AddField("user_id", ProfileKeys.UserId.Read());
    public static WebCall PriceList() => Post("price_list").AddField("user_id", ProfileKeys.UserId.Read());

    public static WebCall UserListWithPagination(bool champion, int offset) =>
        Post("user_list_with_pagination").AddField("user_id", ProfileKeys.UserId.Read())
            .AddField("is_bronze_user", champion ? "1" : "0").AddField("offset", Whole(offset));

    /// <summary>
    /// The gift list. "ack" names the gifts this install has applied (the server ends them and hands
    /// out the rest until they are acknowledged in turn), and "device_token" which install asks, so two
    /// installs of one account never both get a gift.
    /// </summary>
    public static WebCall SharableUserList(string userId, IEnumerable<long> acknowledged = null) =>
        Authorised(WebCall.Get(PathOf("sharable_user_list") + "?user_id=" + Uri.EscapeDataString(userId ?? "")
            + "&device_token=" + Uri.EscapeDataString(ProfileKeys.DeviceToken.Read())
            + "&ack=" + string.Join(",", (acknowledged ?? Array.Empty<long>()).Select(id => id.ToString(CultureInfo.InvariantCulture)))));

    public static WebCall ShareKey(string otherId) =>
        Post("sharekey").AddField("user_id", ProfileKeys.UserId.Read()).AddField("other_id", otherId ?? "");

    public static WebCall UpdatePhoneNo(string phone) =>
        Post("update_phone_no").AddField("user_id", ProfileKeys.UserId.Read()).AddField("user_phno", phone ?? "");
}

/// <summary>A backend reply read once, whole. Anything that is not JSON reads as a failed status; nothing throws.</summary>
public sealed class BackendReply : IDisposable
{
    private readonly JsonDocument doc;
    public bool IsJson => doc != null;
    /// <summary>Position 0's text is "1".</summary>
    public bool Ok => TextAt(0) == "1";
    public JsonElement Root => doc?.RootElement ?? default;

    private BackendReply(JsonDocument doc) { this.doc = doc; }

    public static BackendReply Read(WebCall call) =>
        new(call != null && call.data.Length > 0 && JsonPositions.TryParse(call.text, out var d) ? d : null);

    public string TextAt(int n) => doc == null ? null : JsonPositions.TextAt(doc.RootElement, n);

    public bool TryAt(int n, out JsonElement e)
    {
        e = default;
        return doc != null && JsonPositions.TryAt(doc.RootElement, n, out e);
    }

    /// <summary>The server's date and time of a "return_datetime" reply (positions 3 to 6), read as universal time.</summary>
    public bool TryReadServerTime(out DateTime utc)
    {
        utc = default;
        var parts = TextAt(6)?.Split(':');
        if (parts is not { Length: 3 }) return false;
        var all = new[] { TextAt(3), TextAt(4), TextAt(5), parts[0], parts[1], parts[2] };
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(all[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return false;
        try { utc = new DateTime(n[0], n[1], n[2], n[3], n[4], n[5], DateTimeKind.Utc); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }

    public void Dispose() => doc?.Dispose();
}

internal enum FieldKind { Whole, Real, Flag }

/// <summary>One synced profile value: its form field, its store key, how it is written and its default when read.</summary>
internal sealed record ProfileField(string Field, string Key, FieldKind Kind, int WholeDefault = 0, float RealDefault = 0f);

/// <summary>The synced profile, in the order the form sends it and the reply is applied.</summary>
internal static class ProfileFields
{
    public static readonly IReadOnlyList<ProfileField> All = Build();

    private static List<ProfileField> Build()
    {
        var l = new List<ProfileField>
        {
            new("key", ProfileKeys.Keys.Name, FieldKind.Whole, ProfileKeys.Keys.Default),
            new("coins", ProfileKeys.Coins.Name, FieldKind.Whole, ProfileKeys.Coins.Default),
            new("gems", ProfileKeys.Gems.Name, FieldKind.Whole, ProfileKeys.Gems.Default),
            new("control_sensity_slider", ProfileKeys.ControlSensitySlider.Name, FieldKind.Real, RealDefault: ProfileKeys.ControlSensitySlider.Default),
            new("sound_volume", ProfileKeys.SoundVolume.Name, FieldKind.Real, RealDefault: ProfileKeys.SoundVolume.Default),
            new("car_selected", ProfileKeys.CarSelected.Name, FieldKind.Whole, ProfileKeys.CarSelected.Default),
        };
        for (int n = 1; n <= 10; n++)
        {
            l.Add(new($"car{n}_{(n <= 4 ? "unlocked" : "unblocked")}", ProfileKeys.CarUnlocked(n).Name, FieldKind.Flag));
            for (int u = 1; u <= 4; u++) l.Add(new($"car{n}_upgrade{u}", ProfileKeys.CarUpgrade(n, u).Name, FieldKind.Whole, ProfileKeys.CarUpgrade(n, u).Default));
            l.Add(new($"car{n}_color", ProfileKeys.CarColour(n).Name, FieldKind.Whole, ProfileKeys.CarColour(n).Default));
        }
        l.Add(new("boost_upgrade", ProfileKeys.BoostLevel.Name, FieldKind.Whole, ProfileKeys.BoostLevel.Default));
        l.Add(new("doubleshoot_upgrade", ProfileKeys.DoubleShotLevel.Name, FieldKind.Whole, ProfileKeys.DoubleShotLevel.Default));
        l.Add(new("magnet_upgrade", ProfileKeys.MagnetLevel.Name, FieldKind.Whole, ProfileKeys.MagnetLevel.Default));
        l.Add(new("scoremultiplier_upgrade", ProfileKeys.ScoreMultiplierLevel.Name, FieldKind.Whole, ProfileKeys.ScoreMultiplierLevel.Default));
        l.Add(new("repair_upgrade", ProfileKeys.RepairLevel.Name, FieldKind.Whole, ProfileKeys.RepairLevel.Default));
        l.Add(new("free_head_start_count", ProfileKeys.FreeHeadStartCount.Name, FieldKind.Whole, ProfileKeys.FreeHeadStartCount.Default));
        l.Add(new("free_power_timer_count", ProfileKeys.FreePowerTimerCount.Name, FieldKind.Whole, ProfileKeys.FreePowerTimerCount.Default));
        l.Add(new("free_kill_score_count", ProfileKeys.FreeKillScoreCount.Name, FieldKind.Whole, ProfileKeys.FreeKillScoreCount.Default));
        l.Add(new("daily_challenge_day", ProfileKeys.ChallengeCount.Name, FieldKind.Whole, ProfileKeys.ChallengeCount.Default));
        l.Add(new("mission_index", ProfileKeys.MissionIndex.Name, FieldKind.Whole, ProfileKeys.MissionIndex.Default));
        for (int i = 1; i <= ProfileKeys.MissionSlots; i++) l.Add(new($"mission_counter{i}", ProfileKeys.MissionCounter(i).Name, FieldKind.Whole, ProfileKeys.MissionCounter(i).Default));
        for (int i = 1; i <= ProfileKeys.MissionSlots; i++) l.Add(new($"mission_complete_part{i}", ProfileKeys.MissionDone(i).Name, FieldKind.Flag));
        foreach (var (field, key) in new[]
                 {
                     ("acm_professional_driver_counter", ProfileKeys.ProfessionalDriverTier),
                     ("acm_roadwarrior_counter", ProfileKeys.RoadWarriorTier), ("acm_roadwarrior", ProfileKeys.RoadWarrior),
                     ("acm_thecollector_counter", ProfileKeys.TheCollectorTier), ("acm_thecollector", ProfileKeys.TheCollector),
                     ("acm_defensivedriving_counter", ProfileKeys.DefensiveDrivingTier), ("acm_defensivedriving", ProfileKeys.DefensiveDriving),
                     ("acm_globetrotter_counter", ProfileKeys.GlobetrotterTier), ("acm_globetrotter", ProfileKeys.Globetrotter),
                 })
            l.Add(new(field, key.Name, FieldKind.Whole, key.Default));
        return l;
    }
}

/// <summary>
/// The profile a login or sync reply carries, parsed whole before anything is written: a reply with
/// a missing member or a value that does not parse is refused as a whole, so it never leaves a
/// half-applied profile behind.
/// </summary>
public sealed class ProfileReply
{
    private string userId;
    private int userScore, userLevel, bronzeScore, bronzeLevel;
    private bool isBronze;
    private readonly List<(ProfileField field, int whole, float real, bool flag)> values = new();
    /// <summary>"is_change" of a start-up sync reply; null when the reply has none.</summary>
    public string IsChange { get; private set; }

    public static bool TryRead(JsonElement payload, out ProfileReply reply, out string fault)
    {
        reply = null;
        fault = null;
        if (payload.ValueKind != JsonValueKind.Object) { fault = "the profile is not an object"; return false; }
        var p = new ProfileReply { IsChange = JsonPositions.TextOf(payload, "is_change") };
        p.userId = JsonPositions.TextOf(payload, "user_id");
        if (p.userId == null) { fault = "user_id is missing"; return false; }
        if (!Whole(payload, "user_score", out p.userScore, ref fault) || !Whole(payload, "user_level", out p.userLevel, ref fault)
            || !Flag(payload, "is_bronze_user", out p.isBronze, ref fault)
            || !Whole(payload, "bronze_user_score", out p.bronzeScore, ref fault) || !Whole(payload, "bronze_user_level", out p.bronzeLevel, ref fault))
            return false;
        foreach (var f in ProfileFields.All)
        {
            if (f.Field == "car1_unlocked") continue; // car 1 is always owned; the reply's flag is not read
            int w = 0; float r = 0; bool b = false;
            bool ok = f.Kind switch
            {
                FieldKind.Whole => Whole(payload, f.Field, out w, ref fault),
                FieldKind.Real => Real(payload, f.Field, out r, ref fault),
                _ => Flag(payload, f.Field, out b, ref fault),
            };
            if (!ok) return false;
            p.values.Add((f, w, r, b));
        }
        reply = p;
        return true;
    }

    private static bool Whole(JsonElement o, string name, out int v, ref string fault)
    {
        if (int.TryParse(JsonPositions.TextOf(o, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) return true;
        fault = name + " is not a whole number";
        return false;
    }

    private static bool Real(JsonElement o, string name, out float v, ref string fault)
    {
        if (float.TryParse(JsonPositions.TextOf(o, name), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v)) return true;
        fault = name + " is not a number";
        return false;
    }

    private static bool Flag(JsonElement o, string name, out bool v, ref string fault)
    {
        var t = JsonPositions.TextOf(o, name);
        v = t == "1";
        if (t != null) return true;
        fault = name + " is missing";
        return false;
    }

    /// <summary>
    /// Only what makes the device this account's: the server's id for it, and the login's name, phone
    /// and the provider's id. The progress on the device stays as it is.
    /// </summary>
    public void ApplyAccount(string uName, string phone, string fbId)
    {
        ProfileKeys.UserId.Write(userId);
        ProfileKeys.UserName.Write(uName ?? "");
        ProfileKeys.Phone.Write(phone ?? "");
        ProfileKeys.FbId.Write(fbId ?? "");
    }

    /// <summary>
    /// Writes the profile into the store in the reply's fixed order. A login also writes the values
    /// that come from the device (name, phone and the provider's id); a sync keeps the device's.
    /// </summary>
    public void Apply(UIHandler hub, bool withDeviceValues, string uName, string phone, string fbId)
    {
        if (withDeviceValues) ApplyAccount(uName, phone, fbId);
        else ProfileKeys.UserId.Write(userId);
        ProfileKeys.HighScore.Write(userScore);
        ProfileKeys.Level.Write(userLevel);
        ProfileKeys.Champion.Write(isBronze ? "yes" : "no");
        ProfileKeys.HighScore.Write(bronzeScore); // the champion score wins, as the server sends both
        ProfileKeys.LevelBronze.Write(bronzeLevel);
        foreach (var (f, w, r, b) in values)
        {
            switch (f.Kind)
            {
                case FieldKind.Whole: ProfileStore.WriteInt(f.Key, w); break;
                case FieldKind.Real: ProfileStore.WriteFloat(f.Key, r); break;
                default: ProfileStore.WriteText(f.Key, b ? "yes" : "no"); break;
            }
            if (f.Key == "gems" && hub != null) hub.SetTopBarValues();
            if (f.Key == ProfileKeys.SoundVolume.Name && hub != null) hub.TakeOneVolume(r);
        }
    }
}
