/*
 * Boots an in-memory session on a window backend, swaps its web layer for a BoardFakes instance,
 * and then plays a fixed click path by calling the UI handler's methods directly. Players, routes
 * and profile values are all in place before MenuStartUp. After that the steps depend on their
 * order, since each picture shows the state left by the calls above it. Frames lets the game run
 * on between steps, and Face paints the pictures that the fake backend serves.
 */
using System.Numerics;
using Lanefire.App;
using Lanefire.Art;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;
using Lanefire.Tests.Online;

// The online menu in a real window against a scripted backend: both boards over several pages,
// the champion offer, the banner, the update notice, the name and phone panels. One PNG each:
//   xvfb-run -a dotnet run --project tools/BoardTour -- OUT_DIR [WxH]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : "board-screens");
int width = 480, height = 720;
// The size is taken only when the text splits at a lower-case x into exactly two integers:
// 900x1600 gives 900 by 1600, while 900 alone keeps 480 by 720.
if (args.Length > 1 && args[1].Split('x') is [var w, var hh] && int.TryParse(w, out var pw) && int.TryParse(hh, out var ph)) (width, height) = (pw, ph);
Directory.CreateDirectory(outDir);
var options = new GameOptions { Seed = 4, InMemory = true, Clock = new DateTime(2026, 6, 15, 12, 0, 0), Width = width, Height = height };
using var session = GameSession.Boot(options, WindowBackend.Create(options));
var host = session.Host;
host.InputOverride = session.Pointer.Next;
UIHandler h = session.Hub;

var net = new BoardFakes { LatestVersion = "9.0" };
string[] names = { "Rosa Lightfoot", "Kenji", "Amara Okafor-Whitfield", "Lukas", "Priya", "Mateo", "Zoe", "Ivan the Terrible Driver",
    "Hana", "Omar", "Freya", "Diego", "Aiko", "Sven", "Nia", "Tomasz", "Lea", "Ravi", "Chloe", "Bao" };
// Index 6 carries the signed-in user's own id. Names repeat after 20 with a number added, so i =
// 20 is "Rosa Lightfoot 2"; scores fall by 950 a row, from 48,000 to 6,200.
for (int i = 0; i < 45; i++)
{
    string id = i == 6 ? BoardFakes_Self() : "p" + i;
    net.Players.Add(new FakePlayer(id, i == 6 ? "You" : names[i % names.Length] + (i >= names.Length ? " " + (i / names.Length + 1) : ""),
        48_000 - i * 950, 30 - i / 2, Gift: i % 3 == 2 ? "0" : "1"));
    // The first 12 ids are champions too, with names shifted by five, so p0 is Rosa Lightfoot on
    // one board and Mateo on the other.
    if (i < 12) net.Champions.Add(new FakePlayer(id, i == 6 ? "You" : names[(i + 5) % names.Length], 0, 1, 90_000 - i * 4100, 40 - i));
}
net.Routes["picture"] = call => new BoardFakes.Reply(null, Picture: Face(call.Url));
net.Routes["price_list"] = _ => new BoardFakes.Reply("{\"status\":\"1\",\"message\":\"\",\"data\":{\"id\":\"1\",\"banner\":\"http://pictures.test/banner.png\"}}");
net.Routes["sharable_user_list"] = _ => BoardFakes.Ok(new object[] { new object[] { "p1", "Kenji" } });
session.World.Web = net;
session.World.InternetReachable = true;
ProfileStore.WriteInt("HelpScreen", 6);
ProfileStore.WriteText("username", "You");
ProfileStore.WriteText("user_id", BoardKit.UserId);
ProfileStore.WriteText("fbID", BoardKit.FbId);
ProfileStore.WriteText("device_token", BoardKit.Token);
ProfileStore.WriteInt("highScore", 42_000);

var shots = new Lanefire.Tools.ShotTaker(session, outDir);
void Frames(int n) => shots.Frames(n);
void Shot(string name) => shots.Shot(name);

h.MenuStartUp();
Frames(20);
Shot("b01-banner");
h.GiftBannerImageCloseButton();
Shot("b02-update");
h.UpdateGamePanelCloseButton();
Frames(200); // the gift pop-up passes
Shot("b03-friends-top");
// Nine small scrolls with frames between them let the list react on the way, unlike the single
// jumps that follow.
for (int i = 0; i < 9; i++) { h.scrollRect.ScrollBy(200); Frames(3); }
Shot("b04-friends-page2");
h.scrollRect.ScrollBy(100_000);
Frames(10);
// Jumping again after ten frames also passes any rows added since the first jump.
h.scrollRect.ScrollBy(100_000);
Shot("b05-friends-end");
h.LeaderboardPanelBronzeButton();
Shot("b06-champion-offer");
h.BronzePurchaseConfirmationPanelNoButton();
Shot("b07-champion-not-joined");
h.LeaderboardPanelBronzePurchaseButton();
h.BronzePurchaseConfirmationPanelYesButton();
Frames(20);
Shot("b08-champions");
h.OptionsButton();
Shot("b09-options");
h.OptionsPanelUpdateUserButton();
Shot("b10-name");
h.UpdateUserPanelCloseButton();
// The id stays empty from here on, which the last picture of the friends board relies on.
ProfileStore.WriteText("user_id", "");
h.EnterPhoneNo();
h.EnterPhoneNoDoneButton();
Shot("b11-phone-error");
h.phoneNoCloseButton();
h.OptionsPanelDoneButton();
h.LeaderboardPanelFriendsButton();
Frames(20);
Shot("b12-friends-logged-out-id");

static string BoardFakes_Self() => BoardKit.UserId;

// A stand-in photo: a coloured backdrop and a head-and-shoulders silhouette, different per player.
static PixelImage Face(string url)
{
    // Hashed by hand because string.GetHashCode differs between .NET processes; this way a URL
    // gets the same seed in each run. "ab" gives (17 * 31 + 97) * 31 + 98 = 19442.
    int seed = url.Aggregate(17, (a, c) => a * 31 + c);
    var rng = new Random(seed);
    bool banner = url.Contains("banner");
    int w = banner ? 600 : 128, hgt = banner ? 760 : 128;
    var c = new Painter(w, hgt);
    // Colours come from one generator in sequence, so adding or moving a draw changes those after
    // it.
    var top = Color.FromBytes(rng.Next(60, 255), rng.Next(60, 255), rng.Next(60, 255));
    var bottom = Color.FromBytes(rng.Next(20, 120), rng.Next(20, 120), rng.Next(40, 160));
    c.FillAll(new LinearGradient(0, 0, 0, hgt, top, bottom));
    if (banner)
    {
        c.Fill(Shape.RoundRect(40, 40, w - 80, hgt - 80, 40), Color.FromBytes(255, 198, 26, 230));
        c.Fill(Shape.Star(w / 2f, hgt / 2f - 60, 200, 90, 5), Color.FromBytes(255, 255, 255, 240));
        c.Fill(Shape.RoundRect(90, hgt - 230, w - 180, 110, 30), Color.FromBytes(30, 159, 58));
        return c.ToImage();
    }
    // These coordinates are fixed for the 128-pixel square, whereas the banner's are mostly worked
    // out from its size.
    var skin = Color.FromBytes(rng.Next(120, 250), rng.Next(90, 200), rng.Next(70, 170));
    c.Fill(Shape.Ellipse(64, 116, 44, 30), Color.FromBytes(rng.Next(0, 255), rng.Next(0, 255), rng.Next(0, 255)));
    c.Fill(Shape.Circle(64, 54, 26), skin);
    return c.ToImage();
}
