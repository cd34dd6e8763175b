using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Shell;

namespace Lanefire.Tools.ClientFuzz;

/// <summary>
/// Each endpoint's exchange as the client reads it, built on the protocol layer alone: send, wait,
/// read the status and the payload positions the endpoint needs, act on them. The fuzz drives these
/// next to the menu's own routines, so the reading layer is covered whatever the menus call.
/// </summary>
public static class ProtocolReaders
{
    public static readonly IReadOnlyList<FuzzTarget> All = new FuzzTarget[]
    {
        new("login exchange", Login, CarriesProfile: true),
        new("start-up sync", Sync, CarriesProfile: true),
        new("version check", Version),
        new("gift banner", Banner),
        new("account check", AccountCheck),
        new("board page", BoardPage),
        new("gift poll", GiftPoll),
        new("server clock", Clock),
        new("profile upload", Upload),
        new("key gift", ShareKey),
        new("phone number", Phone),
    };

    private static readonly byte[] Picture = PngCodec.Encode(new PixelImage(8, 8));

    private static IEnumerator Exchange(WebCall call, Action<BackendReply> read)
    {
        Backend.Send(call);
        yield return call;
        if (call.error != null) { Log.Write("fuzz: " + call.error); yield break; }
        using var reply = BackendReply.Read(call);
        if (!reply.Ok) yield break;
        read(reply);
    }

    private static IEnumerator Login(UIHandler hub) => Exchange(Backend.LoginWithFb("Ada", 4, Picture, "acc1", "ada@example.org"), r =>
    {
        string fault = "no payload";
        if (!r.TryAt(2, out var payload) || !ProfileReply.TryRead(payload, out var p, out fault)) { Log.Write("fuzz: refused, " + fault); return; }
        p.Apply(hub, true, "Ada", "4", "acc1");
    });

    private static IEnumerator Sync(UIHandler hub) =>
        Exchange(Backend.LoginWithFb("A", 3, null, ProfileStore.ReadText("fbID", ""), "player@lanefire.invalid"), r =>
        {
            if (!r.TryAt(2, out var payload) || !ProfileReply.TryRead(payload, out var p, out _)) return;
            if (p.IsChange == "1") p.Apply(hub, false, null, null, null);
        });

    private static IEnumerator Version(UIHandler hub) => Exchange(Backend.LatestVersion(), r =>
    {
        if (r.TryAt(2, out var data)) float.TryParse(JsonPositions.TextAt(data, 2), NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    });

    private static IEnumerator Banner(UIHandler hub)
    {
        var call = Backend.Send(Backend.PriceList());
        yield return call;
        if (call.error != null) yield break;
        string address;
        using (var r = BackendReply.Read(call))
            address = r.TryAt(2, out var data) ? JsonPositions.TextAt(data, 1) : null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) yield break;
        var picture = WebCall.Get(address);
        picture.WantTexture = true;
        Backend.Send(picture);
        yield return picture;
        if (picture.texture != null && (picture.texture.Width <= 0 || picture.texture.Width > PngCodec.MaxSide))
            Log.Write("fuzz: a picture outside the decoder's limits came through");
    }

    private static IEnumerator AccountCheck(UIHandler hub) => Exchange(Backend.FbidExist(ProfileStore.ReadText("fbID", "")), r =>
    {
        _ = r.TextAt(2) == ProfileStore.ReadText("device_token", "");
    });

    private static IEnumerator BoardPage(UIHandler hub)
    {
        var call = Backend.Send(Backend.UserListWithPagination(false, 0));
        yield return call;
        if (call.error != null) yield break;
        string firstPicture = null;
        using (var r = BackendReply.Read(call))
        {
            if (!r.Ok) yield break;
            int.TryParse(r.TextAt(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
            if (!r.TryAt(3, out var rows) || rows.ValueKind != JsonValueKind.Array) yield break;
            foreach (var row in rows.EnumerateArray())
            {
                string id = JsonPositions.TextAt(row, 0), name = JsonPositions.TextAt(row, 1);
                int.TryParse(JsonPositions.TextAt(row, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
                _ = JsonPositions.TextAt(row, 4) + JsonPositions.TextAt(row, 6) + JsonPositions.TextAt(row, 7) + JsonPositions.TextAt(row, 9) + id + name;
                firstPicture ??= JsonPositions.TextAt(row, 8);
            }
        }
        if (!Uri.TryCreate(firstPicture, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) yield break;
        var picture = WebCall.Get(firstPicture);
        picture.WantTexture = true;
        Backend.Send(picture);
        yield return picture;
    }

    private static IEnumerator GiftPoll(UIHandler hub) => Exchange(Backend.SharableUserList(ProfileStore.ReadText("user_id", "")), r =>
    {
        if (!r.TryAt(2, out var list) || list.ValueKind != JsonValueKind.Array) return;
        int n = 0;
        foreach (var entry in list.EnumerateArray())
            if (JsonPositions.TextAt(entry, 1) != null) n++;
        // Keys stay a sane count whatever a list claims.
        long keys = (long)ProfileStore.ReadInt("key", 6) + n;
        ProfileStore.WriteInt("key", (int)Math.Min(keys, 99_999));
    });

    private static IEnumerator Clock(UIHandler hub) => Exchange(Backend.ReturnDatetime(), r => r.TryReadServerTime(out _));

    private static IEnumerator Upload(UIHandler hub) => Exchange(Backend.UpdateUserData(), _ => { });

    private static IEnumerator ShareKey(UIHandler hub) => Exchange(Backend.ShareKey("12"), _ => { });

    private static IEnumerator Phone(UIHandler hub) => Exchange(Backend.UpdatePhoneNo("555 0100"), _ => { });
}
