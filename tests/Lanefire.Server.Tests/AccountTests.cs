/*
 * Runs the account calls against a started server and checks the answers a game would receive. A
 * test starts its own ServerKit, signs up a player, then logs in, uploads or syncs with a device
 * name, since the outcome depends on which device holds the account. Tests marked as theories
 * repeat for the stores that ServerKit lists; the others run on sqlite alone. The Exists helper
 * reads back the bound device, which shows whether a call really changed the account or just
 * answered as if it had.
 */
using System.Net;

namespace Lanefire.Server.Tests;

/// <summary>Login, the device an account is bound to, the start-up sync and the login's picture.</summary>
public class AccountTests
{
    /// <summary>
    /// The steps build on one another: no account, a first login that creates it, an upload, then a
    /// second login that must return the uploaded values and not the defaults.
    /// </summary>
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task LoginCreatesTheAccountThenReturnsTheStoredProfile(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        // Signing up gives the player an identity but no game account; the login below is what
        // creates one.
        Assert.Equal(("0", "No account for this id"), await Exists(kit, ada));

        var first = await kit.Login(ada, "device-A");
        Assert.True(first.Ok, first.ToString());
        // "created" comes after the payload, where a game that reads positions 0 and 2 never looks.
        Assert.Equal(new[] { "status", "message", "data", "created" }, first.Root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1", first.Root.GetProperty("created").GetString());
        var userId = first["user_id"];
        // A new account starts from the game's own defaults.
        foreach (var (name, value) in ServerKit.DefaultProfile)
            Assert.True(value == first[name], $"{name}: {first[name]}");
        // Values travel as strings, and the level starts at 1 while the bronze level starts at 0.
        Assert.Equal(("0", "1", "0", "0", "0"), (first["user_score"], first["user_level"], first["is_bronze_user"], first["bronze_user_score"], first["bronze_user_level"]));
        Assert.Equal(("1", "device-A"), await Exists(kit, ada));

        // Values differing from the defaults are uploaded, so the next login can match them only
        // by reading what was stored.
        var up = await kit.Upload(ada, userId, "device-A", score: 900, level: 4, profile: new Dictionary<string, string> { ["coins"] = "321", ["car7_unblocked"] = "1", ["sound_volume"] = "0.25" });
        Assert.True(up.Ok, up.ToString());
        var again = await kit.Login(ada, "device-A");
        Assert.Equal(userId, again["user_id"]);
        Assert.Equal(("321", "1", "0.25", "900", "4"), (again["coins"], again["car7_unblocked"], again["sound_volume"], again["user_score"], again["user_level"]));
        // The same device made the last upload, so there is no newer copy for it to take.
        Assert.Equal("0", again["is_change"]);
        Assert.Equal("0", again.Root.GetProperty("created").GetString());
        Assert.Equal("0", (await kit.Sync(ada, "device-A")).Root.GetProperty("created").GetString());
    }

    /// <summary>
    /// Follows one account from device A to B and back. Two things are tracked separately: which
    /// device is bound, which a login changes, and which device uploaded last, which decides
    /// is_change.
    /// </summary>
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ASecondDeviceTakesTheAccountOverAndTheOldDevicesSyncFails(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var userId = await kit.LoginUserId(ada, "device-A");
        Assert.True((await kit.Sync(ada, "device-A")).Ok);

        Assert.True((await kit.Login(ada, "device-B")).Ok);
        Assert.Equal(("1", "device-B"), await Exists(kit, ada));
        // The login from B has replaced the binding, so A's sync is refused although it succeeded
        // a moment earlier.
        var oldSync = await kit.Sync(ada, "device-A");
        Assert.Equal(("0", "This account is now used on another device"), (oldSync.Status, oldSync.Message));

        // B uploads; A takes the account back: its sync must then be told to take the server copy.
        Assert.True((await kit.Upload(ada, userId, "device-B", profile: new Dictionary<string, string> { ["gems"] = "99" })).Ok);
        var aLogin = await kit.Login(ada, "device-A");
        Assert.Equal(("1", "99"), (aLogin["is_change"], aLogin["gems"]));
        // Reporting the change at login does not clear it: the sync still says 1, so a game that
        // missed the first answer is told again. A's own upload below resets it.
        var aSync = await kit.Sync(ada, "device-A");
        Assert.Equal(("1", "99"), (aSync["is_change"], aSync["gems"]));
        // Once A uploads, its own copy is the server's again.
        Assert.True((await kit.Upload(ada, userId, "device-A")).Ok);
        Assert.Equal("0", (await kit.Sync(ada, "device-A"))["is_change"]);
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ConcurrentFirstLoginsMakeOneAccount(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        // Sixteen logins are started before any is awaited, eight for each of two device names, so
        // they compete both to create the account and to bind it.
        var logins = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => kit.Login(ada, "device-" + (i % 2))));
        Assert.All(logins, l => Assert.True(l.Ok, l.ToString()));
        // A single distinct user id shows that the racing logins ended up on the same account.
        Assert.Single(logins.Select(l => l["user_id"]).Distinct());
        // Only the login that made the account says so: the others must take its copy, not upload over it.
        Assert.Single(logins, l => l.Root.GetProperty("created").GetString() == "1");
    }

    /// <summary>
    /// The created flag belongs to the account and not to the device: it is 1 on the first login,
    /// then 0 on a repeat and 0 again from a second device.
    /// </summary>
    [Fact]
    public async Task ALoginWithoutAPictureMakesTheAccountAndSaysSoOnce()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        // The plain-form login (no picture part) of older games: still a login, not the start-up sync.
        async Task<Answer> PlainLogin() => await kit.Post("login_with_fb", ada.Token,
            ("username", "Ada"), ("phone", "3"), ("score", "0"), ("level", "1"), ("is_bronze_user", "0"), ("bronze_user_score", "0"),
            ("bronze_user_level", "0"), ("current_play_status", "0"), ("fbid", ada.Id), ("device_token", "device-A"),
            ("device_type", "androiod"), ("user_email", ada.Email));
        var first = await PlainLogin();
        Assert.True(first.Ok, first.ToString());
        // Checks the name as well as the value at position 3, because the later lines read the
        // flag by position alone.
        Assert.Equal(("created", "1"), (first.NameAt(3), first.At(3).GetString()));
        Assert.Equal("0", (await PlainLogin()).At(3).GetString());
        Assert.Equal("0", (await kit.Login(ada, "device-B")).At(3).GetString());
    }

    /// <summary>
    /// A sync must answer with the stored name, score and level and leave them as they were. The
    /// upload first sets 500 and 3, so a sync that overwrote them would show up in its answer.
    /// </summary>
    [Fact]
    public async Task TheSyncNeverWritesItsPlaceholders()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var userId = await kit.LoginUserId(ada, "dev");
        Assert.True((await kit.Upload(ada, userId, "dev", score: 500, level: 3)).Ok);
        var sync = await kit.Sync(ada, "dev");
        Assert.True(sync.Ok, sync.ToString());
        Assert.Equal(("Ada", "500", "3"), (sync["username"], sync["user_score"], sync["user_level"]));
        // Reads the name back through the leaderboard as well, so the check does not rest on the
        // sync's own answer.
        var board = await kit.Page(ada, userId, false, 0);
        Assert.Equal("Ada", board.At(3)[0][1].GetString());
        // A sync for an id that never logged in creates nothing.
        var bob = await kit.SignUp("Bob");
        Assert.Equal("0", (await kit.Sync(bob, "dev")).Status);
        // Asks again after the failed sync, since a refusal alone would not prove that no account
        // was made.
        Assert.Equal("0", (await Exists(kit, bob)).Item1);
    }

    [Fact]
    public async Task ThePictureIsCheckedKeptAndServedBack()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var picture = ServerKit.TinyPng(64, 48);
        var login = await kit.Login(ada, "dev", picture);
        Assert.True(login.Ok);
        var address = new Uri(login["user_profile_picture"]);
        Assert.True(address.IsAbsoluteUri);
        // The served bytes must equal the uploaded ones, so a server that re-encoded the picture
        // would fail here.
        Assert.Equal(picture, await kit.Http.GetByteArrayAsync(address));

        // One entry per reason for refusal; the text names the case when the assertion below
        // fails.
        var bad = new (string Why, byte[] Bytes)[]
        {
            ("not a PNG", System.Text.Encoding.ASCII.GetBytes("GIF89a this is not a png at all, not even close to one")),
            ("too wide", ServerKit.TinyPng(513, 16)),
            ("too tall", ServerKit.TinyPng(16, 600)),
            ("too many bytes", Oversized()),
            ("broken header", Broken(ServerKit.TinyPng(16, 16))),
        };
        foreach (var (why, bytes) in bad)
        {
            // The bad pictures come from another device name, so a login that was refused but half
            // carried out would show as a changed binding afterwards.
            var r = await kit.Login(ada, "other-device", bytes);
            // A refusal is an ordinary HTTP 200 with status "0", not an HTTP error.
            Assert.True(r.Http == HttpStatusCode.OK && r.Status == "0", why + ": " + r);
        }
        // Nothing of the refused logins stuck: same device, same picture.
        Assert.Equal(("1", "dev"), await Exists(kit, ada));
        Assert.Equal(picture, await kit.Http.GetByteArrayAsync(address));

        // A player without a picture of their own gets a drawn one.
        var bob = await kit.SignUp("Bob");
        var bobId = await kit.LoginUserId(bob, "dev2");
        // Removing the file makes sure there is nothing stored to serve, so the 128 by 128 picture
        // must be produced on request.
        File.Delete(Path.Combine(kit.DataDir, "pictures", bobId + ".png"));
        var drawn = await kit.Http.GetByteArrayAsync("/pictures/" + bobId + ".png");
        Assert.True(Art.Png.TryReadSize(drawn, out var w, out var h) && w == 128 && h == 128);
        // Pictures are drawn just for existing players; an unknown id gets a 404.
        Assert.Equal(HttpStatusCode.NotFound, (await kit.Get("/pictures/999999.png", null)).Http);
        // %2F is an encoded slash, so this name asks for a path outside the picture folder and
        // must also end in a 404.
        Assert.Equal(HttpStatusCode.NotFound, (await kit.Get("/pictures/..%2F..%2Fetc%2Fpasswd", null)).Http);
    }

    /// <summary>
    /// Keeps a valid 64 by 64 PNG at the front and pads it with zeros to 307200 bytes, so the
    /// header and dimensions are acceptable and the size is what stands out.
    /// </summary>
    static byte[] Oversized()
    {
        var png = ServerKit.TinyPng(64, 64);
        var big = new byte[300 << 10];
        png.CopyTo(big, 0);
        return big;
    }

    /// <summary>
    /// A PNG holds its width in bytes 16 to 19, highest byte first, so flipping this bit turns 16
    /// into 16400. The array passed in is changed and returned, not copied.
    /// </summary>
    static byte[] Broken(byte[] png)
    {
        png[18] ^= 0x40; // width changed without its checksum
        return png;
    }

    /// <summary>
    /// Returns the status with the bound device when the account exists, or with the server's
    /// message when it does not, so a test can compare both in one assertion.
    /// </summary>
    static async Task<(string, string)> Exists(ServerKit kit, Account a)
    {
        var r = await kit.Post("fbid_exist", a.Token, ("fbid", a.Id));
        return (r.Status, r.Status == "1" ? r.At(2).GetString() : r.Message);
    }
}
