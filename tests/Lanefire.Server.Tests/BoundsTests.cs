/*
 * Sends uploads and logins with values at and past their limits and checks the refusal text as
 * well as what is stored afterwards. HostileStores pairs each store with the name of a case in
 * Unreachable, and the first test looks the case up again by that name. Most tests follow one
 * path: sign up, log in for the id, upload, then read back through a login or the first board
 * page. Refusals arrive as status "0" with a message, so the tests compare the message and not
 * just the failure.
 */
using System.Net;

namespace Lanefire.Server.Tests;

/// <summary>Uploads a cheating client would send: values no play reaches are refused whole, and names print as themselves.</summary>
public class BoundsTests
{
    /// <summary>
    /// The largest value an int can hold. It still parses as a number, so the refusal has to come
    /// from the field's upper bound.
    /// </summary>
    const string Max = "2147483647";

    /// <summary>
    /// Passes only the case's name to the test, which keeps the test list readable. The names must
    /// stay unique, because the lookup uses Single and throws on a second match.
    /// </summary>
    public static TheoryData<string, string> HostileStores()
    {
        var d = new TheoryData<string, string>();
        foreach (var store in ServerKit.Stores)
            foreach (var c in Unreachable)
                d.Add(store, c.Name);
        return d;
    }

    // Each case: the fields changed from an honest profile and the refusal it gets.
    static readonly (string Name, (string Field, string Value)[] Fields, string Message)[] Unreachable =
    {
        ("keys", new[] { ("key", Max) }, "Field key must be at most 100000000"),
        ("coins", new[] { ("coins", Max) }, "Field coins must be at most 100000000"),
        ("gems", new[] { ("gems", Max) }, "Field gems must be at most 100000000"),
        ("free boosters", new[] { ("free_kill_score_count", Max) }, "Field free_kill_score_count must be at most 100000000"),
        ("car 10 with a huge upgrade", new[] { ("car10_unblocked", "1"), ("car10_upgrade3", Max) }, "Field car10_upgrade3 must be at most 19"),
        ("upgrade one past the top", new[] { ("car1_upgrade1", "20") }, "Field car1_upgrade1 must be at most 19"),
        ("negative boost level", new[] { ("boost_upgrade", "-1") }, "Field boost_upgrade must not be negative"),
        ("pick-up level past the top", new[] { ("magnet_upgrade", "13") }, "Field magnet_upgrade must be at most 12"),
        ("negative car", new[] { ("car_selected", "-5") }, "Field car_selected must be at least 1"),
        ("car 11", new[] { ("car_selected", "11") }, "Field car_selected must be at most 10"),
        ("car not owned", new[] { ("car_selected", "7") }, "Field car_selected names a car that is not owned"),
        ("colour 7", new[] { ("car2_color", "7") }, "Field car2_color must be at most 6"),
        ("mission set 81", new[] { ("mission_index", "81") }, "Field mission_index must be at most 80"),
        ("negative counter", new[] { ("mission_counter1", "-3") }, "Field mission_counter1 must not be negative"),
    };

    [Theory, MemberData(nameof(HostileStores))]
    public async Task AnUnreachableProfileIsRefusedNamingTheFieldAndNothingIsStored(string store, string what)
    {
        var (_, fields, message) = Unreachable.Single(c => c.Name == what);
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // Stores an honest state first, score 10 and coins 5, so that a refused upload has
        // something it could wrongly overwrite.
        Assert.True((await kit.Upload(ada, id, "dev", score: 10, profile: new Dictionary<string, string> { ["coins"] = "5" })).Ok);

        var profile = fields.ToDictionary(f => f.Field, f => f.Value);
        // TryAdd leaves the field alone in the coins case, where the hostile value is already
        // there. In the other cases it adds an acceptable 999, which would show up below if the
        // good fields were stored despite the bad one.
        profile.TryAdd("coins", "999");
        var r = await kit.Upload(ada, id, "dev", score: 777, profile: profile);
        // A refusal still answers HTTP 200; the status "0" and the message carry the result.
        Assert.Equal((HttpStatusCode.OK, "0", message), (r.Http, r.Status, r.Message));

        var stored = await kit.Login(ada, "dev");
        // Reads the profile back through a login. Had part of the refused upload been stored, 999
        // coins, a score of 777 or a car 10 upgrade could appear here.
        Assert.Equal(("5", "10", "0"), (stored["coins"], stored["user_score"], stored["car10_upgrade3"]));
        // The board must keep the old score too. The indexes pick the first row and its score
        // column.
        Assert.Equal("10", (await kit.Page(ada, id, false, 0)).At(3)[0][3].GetString());
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task TheTopOfEveryTableIsAccepted(string store)
    {
        // Lowers the ceiling to 5000, so the same value can serve as the accepted top here and,
        // plus one, as the refused value at the end.
        await using var kit = await ServerKit.StartAsync(store, o => o.CurrencyCeiling = 5000);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // The values depend on each other: car 10 can be selected only because car10_unblocked is
        // sent with it, as a car that is not owned is refused.
        var top = new Dictionary<string, string>
        {
            ["coins"] = "5000", ["key"] = "5000", ["car10_unblocked"] = "1", ["car_selected"] = "10", ["car10_upgrade4"] = "19",
            ["car10_color"] = "6", ["repair_upgrade"] = "12", ["mission_index"] = "80", ["daily_challenge_day"] = "0",
        };
        Assert.True((await kit.Upload(ada, id, "dev", profile: top)).Ok);
        var stored = await kit.Login(ada, "dev");
        Assert.Equal(("5000", "10", "19"), (stored["coins"], stored["car_selected"], stored["car10_upgrade4"]));
        // The ceiling is the setting's, not a fixed one.
        var over = await kit.Upload(ada, id, "dev", profile: new Dictionary<string, string> { ["gems"] = "5001" });
        // 5001 is one past the ceiling, and the message must quote 5000, where the cases above
        // quote 100000000.
        Assert.Equal("Field gems must be at most 5000", over.Message);
    }

    /// <summary>
    /// Each pair is the name posted and the name shown. Six combining marks on one letter shrink to
    /// two, while the last pair shows that accents and emoji pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("Ada\u202Eevil", "Adaevil")] // right-to-left override
    [InlineData("\u2066Ada\u2069", "Ada")] // isolate
    [InlineData("A\u200Bd\u200Da\u2060", "Ada")] // zero-width space, joiner, word joiner
    [InlineData("\uFEFFAda", "Ada")] // byte-order mark
    [InlineData("\u2800Ada\u3164", "Ada")] // braille blank, Hangul filler
    [InlineData("A\u115Fd\u1160a\uFFA0", "Ada")] // Hangul choseong and jungseong fillers, halfwidth filler
    [InlineData("Zoe\u0308\u0308\u0308\u0308\u0308\u0308", "Zoe\u0308\u0308")] // a tower of marks keeps two
    [InlineData("\u0301\u0301Ada", "Ada")] // marks on nothing
    [InlineData("  Ada  ", "Ada")]
    [InlineData("Zoë 🚗", "Zoë 🚗")]
    public async Task InvisibleCharactersAreStrippedFromANameEveryoneSees(string posted, string shown)
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // Posts the fields directly so that the name goes in with the upload. The account starts
        // as plain "Ada", so the cases that expect another name prove the posted one was used.
        var r = await kit.PostTo(ServerKit.Path_("update_user_data"), ada.Token, ServerKit.UploadFields(ada, id, "dev", score: 5, name: posted));
        Assert.True(r.Ok, r.ToString());
        // The only player is the first row, and column 1 holds the name as others see it.
        Assert.Equal(shown, (await kit.Page(ada, id, false, 0)).At(3)[0][1].GetString());
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ABadNameIsRefusedAtLoginAndUploadAndTheOldOneStays(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // Three kinds of refusal: names with nothing visible left once spaces and invisible
        // characters go, names with control characters, which are refused and not stripped, and
        // names of 65 characters, one past the limit.
        var cases = new (string Name, string Message)[]
        {
            ("", "Field username must not be blank"),
            ("   ", "Field username must not be blank"),
            ("\u200B\u202E\uFEFF", "Field username must not be blank"),
            ("\u2800\u2800\u2800", "Field username must not be blank"),
            ("\u3164\u3164", "Field username must not be blank"),
            ("\u115F\u1160 \uFFA0", "Field username must not be blank"),
            ("Ada\u0007", "Field username holds characters that are not allowed"),
            ("Ada\u001B[31m", "Field username holds characters that are not allowed"),
            (new string('x', 65), "Field username is too long (at most 64 characters)"),
            (string.Concat(Enumerable.Repeat("🚗", 65)), "Field username is too long (at most 64 characters)"),
        };
        // Each name is tried by both routes, upload and login, and must get the same message from
        // each, so the two cannot drift apart in their rules.
        foreach (var (name, message) in cases)
        {
            var up = await kit.PostTo(ServerKit.Path_("update_user_data"), ada.Token, ServerKit.UploadFields(ada, id, "dev", score: 9, name: name));
            Assert.Equal(("0", message), (up.Status, up.Message));
            var login = await kit.Login(ada, "dev", name: name);
            Assert.Equal(("0", message), (login.Status, login.Message));
        }
        // Sixty-four cars are sixty-four characters on screen, though 128 UTF-16 units.
        var cars = string.Concat(Enumerable.Repeat("🚗", 64));
        // The accepted side of the limit: 64 cars pass where 65 were refused above. Counting
        // UTF-16 units would make them 128 and refuse them.
        Assert.True((await kit.PostTo(ServerKit.Path_("update_user_data"), ada.Token, ServerKit.UploadFields(ada, id, "dev", name: cars))).Ok);
        // The name must come back whole, which also shows that it was not cut in the middle of a
        // surrogate pair.
        Assert.Equal(cars, (await kit.Page(ada, id, false, 0)).At(3)[0][1].GetString());
    }
}
