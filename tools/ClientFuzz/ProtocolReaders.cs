using System.Collections;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Shell;

namespace Lanefire.Tools.ClientFuzz;

/// <summary>
/// The client routines the fuzz drives: the menu's own (start-up sync, upload with its clock and
/// account checks, version check, board page with its pictures, gift poll, banner, key gift, phone
/// number) and the login's profile exchange.
/// </summary>
public static class ProtocolReaders
{
    public static readonly IReadOnlyList<FuzzTarget> All = new FuzzTarget[]
    {
        new("login exchange", Login, CarriesProfile: true),
        new("start-up sync", h => h.DataSyncForSelectedUser(), CarriesProfile: true),
        new("version check", h => h.UpdateGameHandler()),
        new("gift banner", h => h.GiftBannerImageLoad()),
        new("board page", BoardPage),
        new("gift poll", h => h.SharableAPIList()),
        new("profile upload", h => h.UpdateUser()),
        new("key gift", h => h.ShareKey("12")),
        new("phone number", h => h.updatePhoneNo("555 0100")),
    };

    private static readonly byte[] Picture = PngCodec.Encode(new PixelImage(8, 8));

    /// <summary>The profile exchange of a login: the reply applies whole or not at all.</summary>
    private static IEnumerator Login(UIHandler hub)
    {
        var call = Backend.Send(Backend.LoginWithFb("Ada", 4, Picture, "acc1", "ada@example.org"));
        yield return call;
        if (call.error != null) yield break;
        using var reply = BackendReply.Read(call);
        if (!reply.Ok || !reply.TryAt(2, out var payload) || !ProfileReply.TryRead(payload, out var p, out var fault)) yield break;
        p.Apply(hub, true, "Ada", "4", "acc1");
    }

    /// <summary>A page of the board, then the pictures its rows name (fetched by routines of their own).</summary>
    private static IEnumerator BoardPage(UIHandler hub)
    {
        // As the menu asks for it: the rows so far cleared, the first page fetched.
        hub.FreshLeaderboardFetch();
        while (hub.isWaitForRegenerate) yield return null;
        // The row pictures load on their own routines; give them the frames to finish in this case.
        for (int i = 0; i < 3; i++) yield return null;
    }
}
