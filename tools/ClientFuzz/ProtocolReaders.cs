using System.Collections;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform.Online;
using Lanefire.Shell;

namespace Lanefire.Tools.ClientFuzz;

/// <summary>
/// The client routines the fuzz drives: the identity provider's sign-in and graph queries, the
/// login's account check and profile exchange, and the menu's own (start-up sync, upload with its
/// clock and account checks, version check, board page with its pictures, gift poll, banner, key
/// gift, phone number).
/// </summary>
public static class ProtocolReaders
{
    public static readonly IReadOnlyList<FuzzTarget> All = new FuzzTarget[]
    {
        new("identity sign-in", IdentitySignIn),
        new("login account check", AccountCheckThenLogin, CarriesProfile: true),
        new("login exchange", h => h.LogINNewUserFB("Ada", Avatar, "acc1", "ada@example.org"), CarriesProfile: true),
        new("start-up sync", h => h.DataSyncForSelectedUser(), CarriesProfile: true),
        new("version check", h => h.UpdateGameHandler()),
        new("gift banner", h => h.GiftBannerImageLoad()),
        new("board page", BoardPage),
        new("gift poll", h => h.SharableAPIList()),
        new("profile upload", h => h.UpdateUser()),
        new("key gift", h => h.ShareKey("12")),
        new("phone number", h => h.updatePhoneNo("555 0100")),
    };

    private static readonly Sprite Avatar = new("fuzz/avatar", 8, 8, 100f, () => new PixelImage(8, 8));

    /// <summary>The account check; when it goes on to the login exchange, that runs (and ends) within the case.</summary>
    private static IEnumerator AccountCheckThenLogin(UIHandler hub)
    {
        yield return hub.FbidExistCheck("Ada", Avatar, "acc1", "ada@example.org");
        for (int i = 0; i < 4; i++) yield return null;
    }

    /// <summary>Sign-in through the provider's screen, then the graph queries the login makes.</summary>
    private static IEnumerator IdentitySignIn(UIHandler hub)
    {
        SignInRequest screen = null;
        bool finished = false;
        var opener = IdentityProvider.OpenScreen;
        IdentityProvider.OpenScreen = r => { screen = r; return true; };
        IdentityProvider.LogInWithReadPermissions(new[] { "public_profile", "email" }, _ => finished = true);
        IdentityProvider.OpenScreen = opener;
        if (screen == null) yield break;
        screen.SignIn("ada@example.org", "secret-pass");
        for (int i = 0; i < 8 && !finished && screen.Busy; i++) yield return null;
        if (!finished) { screen.Cancel(); yield break; }
        foreach (var query in new[] { "/me?fields=first_name", "/me?fields=id", "/me?fields=email", "/me/picture?type=square&height=128&width=128" })
        {
            bool answered = false;
            IdentityProvider.API(query, HttpMethod.Get, _ => answered = true);
            for (int i = 0; i < 8 && !answered; i++) yield return null;
        }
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
