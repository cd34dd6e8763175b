using System.Globalization;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Online;

// Stand-in for the shared protocol file until it lands on main; same surface, fewer fields.
public static class Backend
{
    public static string AccessToken;

    public static string PathOf(string endpoint) => "/quorvane/api/api/" + endpoint + "/postdata/format/json";

    public static WebCall Post(string endpoint)
    {
        var call = WebCall.Post(PathOf(endpoint));
        if (!string.IsNullOrEmpty(AccessToken)) call.Headers["Authorization"] = "Bearer " + AccessToken;
        return call;
    }

    public static WebCall SharableUserList(string userId)
    {
        var call = WebCall.Get(PathOf("sharable_user_list") + "?user_id=" + Uri.EscapeDataString(userId ?? ""));
        if (!string.IsNullOrEmpty(AccessToken)) call.Headers["Authorization"] = "Bearer " + AccessToken;
        return call;
    }

    public static WebCall Send(WebCall call) { World.Current.Web.Send(call); return call; }

    public static void AddFieldInWebForm(WebCall form)
    {
        form.AddField("key", ProfileStore.ReadInt("key", 6).ToString(CultureInfo.InvariantCulture));
        form.AddField("coins", ProfileStore.ReadInt("coins").ToString(CultureInfo.InvariantCulture));
        form.AddField("gems", ProfileStore.ReadInt("gems", 25).ToString(CultureInfo.InvariantCulture));
    }

    public static WebCall FbidExist(string fbid) => Post("fbid_exist").AddField("fbid", fbid);

    public static WebCall LoginWithFb(string username, int phone, byte[] picturePng, string fbid, string email)
    {
        var c = Post("login_with_fb").AddField("username", username).AddField("phone", phone.ToString(CultureInfo.InvariantCulture))
            .AddField("score", "0").AddField("level", "1");
        if (picturePng != null) c.AddFile("user_profile_picture", "user_profile_picture.png", "application/octet-stream", picturePng);
        return c.AddField("is_bronze_user", "0").AddField("bronze_user_score", "0").AddField("bronze_user_level", "0")
            .AddField("current_play_status", "0").AddField("fbid", fbid).AddField("device_token", ProfileStore.ReadText("device_token"))
            .AddField("device_type", "androiod").AddField("user_email", email);
    }

    public static WebCall UpdateUserData()
    {
        var c = Post("update_user_data")
            .AddField("username", ProfileStore.ReadText("username")).AddField("phone", ProfileStore.ReadText("phone"))
            .AddField("score", ProfileStore.ReadInt("highScore").ToString(CultureInfo.InvariantCulture))
            .AddField("level", ProfileStore.ReadInt("level", 1).ToString(CultureInfo.InvariantCulture))
            .AddField("user_profile_picture", "").AddField("user_id", ProfileStore.ReadText("user_id"))
            .AddField("is_bronze_user", ProfileStore.ReadText("BronzeEnable", "no") == "yes" ? "1" : "0")
            .AddField("bronze_user_score", ProfileStore.ReadInt("highScore").ToString(CultureInfo.InvariantCulture))
            .AddField("bronze_user_level", ProfileStore.ReadInt("levelBronze", 1).ToString(CultureInfo.InvariantCulture))
            .AddField("current_play_status", "0").AddField("fbid", ProfileStore.ReadText("fbID"))
            .AddField("device_token", ProfileStore.ReadText("device_token")).AddField("device_type", "androiod");
        AddFieldInWebForm(c);
        return c;
    }

    public static WebCall ReturnDatetime() => Post("return_datetime").AddField("timezone", "Europe/Dublin");
    public static WebCall LatestVersion() => Post("latest_version").AddField("user_id", ProfileStore.ReadText("user_id"));
    public static WebCall PriceList() => Post("price_list").AddField("user_id", ProfileStore.ReadText("user_id"));

    public static WebCall UserListWithPagination(bool champion, int offset) => Post("user_list_with_pagination")
        .AddField("user_id", ProfileStore.ReadText("user_id")).AddField("is_bronze_user", champion ? "1" : "0")
        .AddField("offset", offset.ToString(CultureInfo.InvariantCulture));

    public static WebCall ShareKey(string otherId) => Post("sharekey").AddField("user_id", ProfileStore.ReadText("user_id")).AddField("other_id", otherId);
    public static WebCall UpdatePhoneNo(string phone) => Post("update_phone_no").AddField("user_id", ProfileStore.ReadText("user_id")).AddField("user_phno", phone);
}

public sealed class BackendReply : IDisposable
{
    private JsonDocument doc;
    public JsonDocument Json => doc;
    public bool IsJson => doc != null;
    public bool Ok => TextAt(0) == "1";

    public static BackendReply Read(WebCall call)
    {
        var r = new BackendReply();
        if (call.error == null || call.data.Length > 0) JsonPositions.TryParse(call.text, out r.doc);
        return r;
    }

    public string TextAt(int n) => doc == null ? null : JsonPositions.TextAt(doc.RootElement, n);

    public bool TryAt(int n, out JsonElement e)
    {
        e = default;
        return doc != null && JsonPositions.TryAt(doc.RootElement, n, out e);
    }

    public void Dispose() => doc?.Dispose();
}

public sealed class ProfileReply
{
    public string IsChange;
    private int key, coins, gems, bronzeScore, bronzeLevel;
    private string userId;

    public static bool TryRead(JsonElement payload, out ProfileReply p, out string fault)
    {
        p = null; fault = null;
        if (payload.ValueKind != JsonValueKind.Object) { fault = "not an object"; return false; }
        var r = new ProfileReply { IsChange = JsonPositions.TextOf(payload, "is_change"), userId = JsonPositions.TextOf(payload, "user_id") };
        bool Int(string name, out int v)
        {
            v = 0;
            return int.TryParse(JsonPositions.TextOf(payload, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        }
        if (r.userId == null || !Int("key", out r.key) || !Int("coins", out r.coins) || !Int("gems", out r.gems)
            || !Int("bronze_user_score", out r.bronzeScore) || !Int("bronze_user_level", out r.bronzeLevel)) { fault = "missing member"; return false; }
        p = r;
        return true;
    }

    public void Apply(UIHandler hub, bool withDeviceValues, string uName, string phone, string fbId)
    {
        ProfileStore.WriteText("user_id", userId);
        ProfileStore.WriteInt("highScore", bronzeScore);
        ProfileStore.WriteInt("levelBronze", bronzeLevel);
        ProfileStore.WriteInt("key", key);
        ProfileStore.WriteInt("coins", coins);
        ProfileStore.WriteInt("gems", gems);
        hub.SetTopBarValues();
    }
}
