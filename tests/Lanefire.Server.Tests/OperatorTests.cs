/*
 * Checks the admin player routes by running an operator action over HTTP and then looking at the
 * result as a player would, through board pages, sign-in, sync and uploads. A test starts its own
 * server with ServerKit, makes players with the shared Players helper, acts through Admin, and
 * reads back with kit.Page or SignIn. Steps within a test build on each other: a ban is tested
 * before the same player is deleted, and a reset code is spent before a second one is issued. The
 * key-limit test moves the kit's clock instead of waiting.
 */
using System.Net;
using System.Text.Json;
using static Lanefire.Server.Tests.BoardAndGiftTests;

namespace Lanefire.Server.Tests;

/// <summary>The operator's commands through the admin routes, as the command line and the console call them.</summary>
public class OperatorTests
{
    const string Key = ServerKit.AdminKey;

    /// <summary>
    /// Sends the right admin key with the request. Fields become a form body for POST alone, so
    /// fields given with a GET are dropped; a query must already be part of the path.
    /// </summary>
    static Task<Answer> Admin(ServerKit kit, HttpMethod method, string path, params (string, string)[] fields)
    {
        var request = new HttpRequestMessage(method, path);
        if (method == HttpMethod.Post)
            request.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        request.Headers.Add("X-Admin-Key", Key);
        return kit.Send(request);
    }

    /// <summary>
    /// Takes the first cell of each board row, which holds the player id.
    /// </summary>
    static List<string> BoardIds(Answer page) => Rows(page).Select(r => r[0].GetString()).ToList();

    static Task<Answer> SignIn(ServerKit kit, string email, string password) =>
        kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = email, ["password"] = password });

    /// <summary>
    /// Runs once for each store that ServerKit.Stores names, so searches, removals and deletes must
    /// behave the same on each of them.
    /// </summary>
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task FindShowRenameRemoveBanAndDeleteChangeWhatTheGameSees(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 3, "Op");
        // Scores come out as 1000, 900 and 800, championship scores as 500, 499 and 498. The three
        // players therefore hold different places on both boards, with p[0] first.
        for (int i = 0; i < 3; i++) Assert.True((await Upload(kit, p[i], 1000 - i * 100, champion: true, championScore: 500 - i)).Ok);
        var cheat = p[0];
        var viewer = p[2];

        // Found by part of the name, by e-mail and by id, each naming the same player.
        foreach (var q in new[] { "op0", cheat.Account.Email.ToUpperInvariant(), cheat.Id, cheat.Account.Id })
        {
            // The query is escaped because an e-mail address holds characters that have their own
            // meaning in a URL.
            var found = await Admin(kit, HttpMethod.Get, "/admin/players?q=" + Uri.EscapeDataString(q));
            Assert.True(found.Ok, found.ToString());
            Assert.Contains(found.Root.GetProperty("players").EnumerateArray(), e => e.GetProperty("id").GetString() == cheat.Id);
        }
        // A LIKE wildcard in the search is a plain character.
        var wildcard = await Admin(kit, HttpMethod.Get, "/admin/players?q=%25");
        // %25 reaches the server as a single % sign. Used as a pattern it would match all three
        // players, so an empty list shows it was taken literally.
        Assert.Empty(wildcard.Root.GetProperty("players").EnumerateArray());

        var shown = await Admin(kit, HttpMethod.Get, "/admin/players/" + cheat.Id);
        Assert.True(shown.Ok, shown.ToString());
        var detail = shown.Root.GetProperty("player");
        Assert.Equal(cheat.Account.Email, detail.GetProperty("account_email").GetString());
        // The first player uploaded 1000 - 0 * 100 = 1000.
        Assert.Equal(1000, detail.GetProperty("board_rows")[0].GetProperty("score").GetInt64());
        Assert.Equal(1, detail.GetProperty("sessions").GetInt64());
        // Searches the raw body rather than one field, so a session token would be caught under
        // whatever name it came out.
        Assert.DoesNotContain(cheat.Account.Token, shown.Body);

        Assert.True((await Admin(kit, HttpMethod.Post, $"/admin/players/{cheat.Id}/rename", ("name", "Renamed"))).Ok);
        // The viewer is the third player, whom no command touches, so its session can read the
        // boards up to the end of the test.
        var page = await kit.Page(viewer.Account, viewer.Id, false, 0);
        // Cell 0 is the id and cell 1 the name. Single also fails the test if the player is
        // missing or listed twice.
        Assert.Equal("Renamed", Rows(page).Single(r => r[0].GetString() == cheat.Id)[1].GetString());

        // A removed score leaves both boards at once (the cached page too).
        Assert.True((await Admin(kit, HttpMethod.Post, $"/admin/players/{cheat.Id}/remove-score")).Ok);
        Assert.DoesNotContain(cheat.Id, BoardIds(await kit.Page(viewer.Account, viewer.Id, false, 0)));
        Assert.DoesNotContain(cheat.Id, BoardIds(await kit.Page(viewer.Account, viewer.Id, true, 0)));
        // With the score already gone, a second removal has nothing to do and must report failure.
        Assert.False((await Admin(kit, HttpMethod.Post, $"/admin/players/{cheat.Id}/remove-score")).Ok);

        // A ban ends the sessions, refuses sign-in and hides the player; an unban puts the rows back.
        var banned = p[1];
        // Reading the page before the ban proves the row was there, so its absence afterwards is
        // the work of the ban.
        Assert.Contains(banned.Id, BoardIds(await kit.Page(viewer.Account, viewer.Id, false, 0)));
        Assert.True((await Admin(kit, HttpMethod.Post, $"/admin/players/{banned.Id}/ban")).Ok);
        Assert.DoesNotContain(banned.Id, BoardIds(await kit.Page(viewer.Account, viewer.Id, false, 0)));
        // Uses the token from before the ban, which must no longer be accepted.
        Assert.False((await kit.Upload(banned.Account, banned.Id, "dev-" + banned.Account.Id, score: 5000)).Ok);
        // The password is the right one, as the sign-in after the unban shows, so the refusal
        // comes from the ban and not from a mismatch.
        var refused = await SignIn(kit, banned.Account.Email, "secret-pass");
        Assert.Equal("This account is suspended", refused.Message);
        Assert.True((await Admin(kit, HttpMethod.Post, $"/admin/players/{banned.Id}/unban")).Ok);
        Assert.Contains(banned.Id, BoardIds(await kit.Page(viewer.Account, viewer.Id, false, 0)));
        Assert.True((await SignIn(kit, banned.Account.Email, "secret-pass")).Ok);

        // Deleted: nothing of the player is left to find, and its token is dead.
        Assert.True((await kit.ShareKey(viewer.Account, viewer.Id, banned.Id)).Ok);
        // The key shared just above ties this player to the viewer, so the delete has to cope with
        // a player that another one is linked to.
        Assert.True((await Admin(kit, HttpMethod.Post, $"/admin/players/{banned.Id}/delete")).Ok);
        Assert.Empty((await Admin(kit, HttpMethod.Get, "/admin/players?q=" + Uri.EscapeDataString(banned.Account.Email))).Root.GetProperty("players").EnumerateArray());
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(kit, HttpMethod.Get, "/admin/players/" + banned.Id)).Http);
        Assert.False((await SignIn(kit, banned.Account.Email, "secret-pass")).Ok);
        Assert.DoesNotContain(banned.Id, BoardIds(await kit.Page(viewer.Account, viewer.Id, false, 0)));
        // The viewer must still get a page after the player it shared a key with is gone.
        Assert.True((await kit.Page(viewer.Account, viewer.Id, false, 0)).Ok);
    }

    /// <summary>
    /// Follows one code through a wrong guess, its use and its reuse, then a second code through
    /// too many guesses.
    /// </summary>
    [Fact]
    public async Task AResetCodeSetsANewPasswordOnceAndEndsTheOldSessions()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var p = (await Players(kit, 1, "Forgetful"))[0];
        var issued = await Admin(kit, HttpMethod.Post, $"/admin/players/{p.Id}/reset-code");
        Assert.True(issued.Ok, issued.ToString());
        // Sent back below as its first five characters in lower case, a space, and the rest:
        // ABCDEFGHIJ would go as "abcde FGHIJ".
        var code = issued.Root.GetProperty("code").GetString();
        // Posts without a session token, since a player who has forgotten the password has none to
        // offer.
        Task<Answer> Reset(string c, string password) =>
            kit.PostTo("/id/reset", null, new Dictionary<string, string> { ["email"] = p.Account.Email, ["code"] = c, ["password"] = password });

        // One wrong guess fails but must leave the code usable, because the right code is accepted
        // next.
        Assert.False((await Reset("WRONGCODE1", "new-secret")).Ok);
        // Typed in lower case with a space, as a player copies it.
        var done = await Reset(code[..5].ToLowerInvariant() + " " + code[5..], "new-secret");
        Assert.True(done.Ok, done.ToString());
        Assert.False((await SignIn(kit, p.Account.Email, "secret-pass")).Ok);
        Assert.True((await SignIn(kit, p.Account.Email, "new-secret")).Ok);
        // p.Account still carries the token from before the reset. The sign-in just above opened a
        // new session but did not change it, so this shows the old session has ended.
        Assert.False((await kit.Sync(p.Account, "dev")).Ok);
        // The code in its exact issued form is refused now, because a successful reset uses it up.
        Assert.False((await Reset(code, "another-one")).Ok);

        // A code guessed at too often stops working, even when the right one comes next.
        code = (await Admin(kit, HttpMethod.Post, $"/admin/players/{p.Id}/reset-code")).Root.GetProperty("code").GetString();
        // The limit is read from the server's own constant, so the test follows if that number
        // changes.
        for (int i = 0; i < Game.PlayerAdmin.ResetCodeTries; i++) Assert.False((await Reset("AAAAAAAAAA", "guess-pass")).Ok);
        Assert.False((await Reset(code, "late-right")).Ok);
    }

    [Fact]
    public async Task WrongAdminKeysAreLimitedPerAddress()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        // Builds its own request because Admin always sends the right key.
        Task<Answer> Find(string key)
        {
            var r = new HttpRequestMessage(HttpMethod.Get, "/admin/players?q=x");
            r.Headers.Add("X-Admin-Key", key);
            return kit.Send(r);
        }
        // Shows the key works before the guessing starts, so the later not-found answer to the
        // same key can only be the block.
        Assert.True((await Find(Key)).Ok);
        // Each guess is a different key, so the count has to belong to the caller and not to one
        // repeated value.
        for (int i = 0; i < Game.AdminKeyGate.WrongGuessesPerMinute; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await Find("guess-" + i)).Http);
        // Blocked for the rest of the minute, the right key too; then the count starts again.
        Assert.Equal(HttpStatusCode.NotFound, (await Find(Key)).Http);
        // Moves the kit's clock a full minute on. The limiter must take its time from that clock
        // for the next request to pass.
        kit.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await Find(Key)).Ok);
    }
}
