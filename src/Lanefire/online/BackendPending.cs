/*
 * Sends the identity check and the login to the server, and reads the answers. A call is built
 * with the access token, posted through the current world, then read into a reply whose values are
 * fetched by position. The profile part of a reply is checked first and only then applied to the
 * profile store.
 */
using System.Text.Json;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Online;

// Stand-in for the protocol classes until they are on main; removed at that merge.
public static class Backend
{
    /// <summary>
    /// Read when a call is built, so a token set later does not reach calls already made. While it
    /// is null or empty, calls carry no Authorization header.
    /// </summary>
    public static string AccessToken;
    public static string PathOf(string endpoint) => "/quorvane/api/api/" + endpoint + "/postdata/format/json";
    public static WebCall Post(string endpoint)
    {
        var c = WebCall.Post(PathOf(endpoint));
        if (!string.IsNullOrEmpty(AccessToken)) c.Headers["Authorization"] = "Bearer " + AccessToken;
        return c;
    }
    public static WebCall Send(WebCall call) { World.Current.Web.Send(call); return call; }
    /// <summary>
    /// Already sent when it returns, as is the login; passing the result to Send would submit it
    /// again.
    /// </summary>
    public static WebCall FbidExist(string fbid) => Send(Post("fbid_exist").AddField("fbid", fbid));
    public static WebCall LoginWithFb(string username, int phone, byte[] picturePng, string fbid, string email)
    {
        var c = Post("login_with_fb").AddField("username", username).AddField("phone", phone.ToString());
        // Without a picture the form simply has no file part.
        if (picturePng != null) c.AddFile("user_profile_picture", "user_profile_picture.png", "application/octet-stream", picturePng);
        c.AddField("fbid", fbid).AddField("device_token", Lanefire.Core.ProfileStore.ReadText("device_token")).AddField("user_email", email);
        return Send(c);
    }
}

public sealed class BackendReply : IDisposable
{
    /// <summary>
    /// Stays null when the text does not parse; then Ok is false, TextAt gives null and TryAt gives
    /// false.
    /// </summary>
    private JsonDocument doc;
    public bool IsJson => doc != null;
    public bool Ok => TextAt(0) == "1";
    public static BackendReply Read(WebCall call)
    {
        var r = new BackendReply();
        if (JsonPositions.TryParse(call.text, out var d)) r.doc = d;
        return r;
    }
    public string TextAt(int n) => doc == null ? null : JsonPositions.TextAt(doc.RootElement, n);
    /// <summary>
    /// The element belongs to the document, so use it before the reply is disposed.
    /// </summary>
    public bool TryAt(int n, out JsonElement e) { e = default; return doc != null && JsonPositions.TryAt(doc.RootElement, n, out e); }
    public void Dispose() => doc?.Dispose();
}

public sealed class ProfileReply
{
    private string userId;
    public string IsChange;
    /// <summary>
    /// Only a missing user_id refuses the payload; p is then null and fault names the field.
    /// </summary>
    public static bool TryRead(JsonElement payload, out ProfileReply p, out string fault)
    {
        p = null; fault = null;
        var id = JsonPositions.TextOf(payload, "user_id");
        if (id == null) { fault = "user_id"; return false; }
        p = new ProfileReply { userId = id, IsChange = JsonPositions.TextOf(payload, "is_change") };
        return true;
    }
    public void Apply(UIHandler hub, bool withDeviceValues, string uName, string phone, string fbId)
    {
        Lanefire.Core.ProfileStore.WriteText("user_id", userId);
        // When false, the stored name, phone and fbID stay as they are and only user_id is
        // written.
        if (withDeviceValues)
        {
            Lanefire.Core.ProfileStore.WriteText("username", uName);
            Lanefire.Core.ProfileStore.WriteText("phone", phone);
            Lanefire.Core.ProfileStore.WriteText("fbID", fbId);
        }
    }
}
