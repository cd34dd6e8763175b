using System.Net;
using System.Text.Json;

namespace Lanefire.Server.Tests;

public class BoardAndGiftTests
{
    /// <summary>
    /// Account carries the login identity and token, Id the user id the server assigned at login.
    /// Board rows and gifts use the latter.
    /// </summary>
    internal sealed record Player(Account Account, string Id);

    /// <summary>
    /// Works one player at a time, so list index, name and order of creation agree: index 0 is
    /// "P0". Use another prefix for a second group in the same test.
    /// </summary>
    internal static async Task<List<Player>> Players(ServerKit kit, int count, string prefix = "P")
    {
        var list = new List<Player>();
        for (int i = 0; i < count; i++)
        {
            var a = await kit.SignUp(prefix + i);
            list.Add(new Player(a, await kit.LoginUserId(a, "dev-" + a.Id)));
        }
        return list;
    }

    /// <summary>
    /// Levels follow from the scores: 3 gives level 1 and 9,990 gives level 100. The champion
    /// values are sent even when champion is false.
    /// </summary>
    internal static Task<Answer> Upload(ServerKit kit, Player p, int score, bool champion = false, int championScore = 0) =>
        kit.Upload(p.Account, p.Id, "dev-" + p.Account.Id, score: score, level: score / 100 + 1, champion: champion, championScore: championScore, championLevel: championScore / 100 + 1);

    internal static List<JsonElement> Rows(Answer a) => a.At(3).EnumerateArray().ToList();

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task BoardsRankThisMonthInAStableOrderPageByPage(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        // 45 players make two full pages of 20 and a last one of 5.
        var p = await Players(kit, 45);
        // Scores fall by index, except that pairs share a score: the one who reached it first ranks first.
        for (int i = p.Count - 1; i >= 0; i--)
        {
            // Halving the index makes the pairs: 0 and 1 both get 10,000, 2 and 3 get 9,990, and
            // 44 stands alone with 9,780. Champion scores rise with the index instead, so the two
            // boards run in opposite directions.
            Assert.True((await Upload(kit, p[i], 10_000 - (i / 2) * 10, champion: i % 3 == 0, championScore: 5000 + i)).Ok);
            // Gives each upload its own second; without it the two players of a pair would share a
            // time and their order would be undefined.
            kit.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var viewer = p[0];
        var seen = new List<string>();
        int offset = 0;
        for (int page = 0; page < 3; page++)
        {
            var a = await kit.Page(viewer.Account, viewer.Id, false, offset);
            Assert.True(a.Ok, a.ToString());
            Assert.Equal(new[] { "status", "message", "next_offset", "rows" }, a.Root.EnumerateObject().Select(m => m.Name));
            var rows = Rows(a);
            Assert.Equal(page < 2 ? 20 : 5, rows.Count);
            offset += rows.Count;
            // The next offset is the count of rows read so far, sent as text: "20", "40", then
            // "45".
            Assert.Equal(offset.ToString(), a.At(2).GetString());
            foreach (var row in rows)
            {
                Assert.Equal(10, row.GetArrayLength());
                // Numbers travel as strings too, so a cell that turns into a JSON number fails
                // here.
                Assert.All(row.EnumerateArray(), v => Assert.Equal(JsonValueKind.String, v.ValueKind));
                Assert.True(Uri.IsWellFormedUriString(row[8].GetString(), UriKind.Absolute));
                seen.Add(row[0].GetString());
            }
        }
        // Within a shared score the later index uploaded first (the loop runs backwards), so it ranks higher.
        var expected = Enumerable.Range(0, 45).OrderBy(i => i / 2).ThenByDescending(i => i).Select(i => p[i].Id).ToList();
        Assert.Equal(expected, seen);
        // Asking beyond the end is no error: the page is empty and the offset stays at 45, so a
        // client can repeat the request.
        var past = await kit.Page(viewer.Account, viewer.Id, false, offset);
        Assert.True(past.Ok);
        Assert.Empty(Rows(past));
        Assert.Equal(offset.ToString(), past.At(2).GetString());

        // The champion board: only champions, by champion score.
        var champ = Rows(await kit.Page(viewer.Account, viewer.Id, true, 0));
        // Indexes divisible by 3 give 15 champions, which fit on one page. The highest, 42, leads
        // with 5042.
        var champions = Enumerable.Range(0, 45).Where(i => i % 3 == 0).OrderByDescending(i => 5000 + i).Take(20).Select(i => p[i].Id);
        Assert.Equal(champions, champ.Select(r => r[0].GetString()));
        Assert.Equal("5042", champ[0][6].GetString());

        // A new month: nobody has a place until they upload again.
        kit.Clock.Now = new DateTimeOffset(2026, 7, 1, 0, 0, 1, TimeSpan.Zero);
        Assert.Empty(Rows(await kit.Page(viewer.Account, viewer.Id, false, 0)));
        // The tiny score is enough for first place, since June's results no longer count.
        Assert.True((await Upload(kit, p[44], 3)).Ok);
        var july = Rows(await kit.Page(viewer.Account, viewer.Id, false, 0));
        Assert.Equal(p[44].Id, Assert.Single(july)[0].GetString());
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AnUploadNeverLowersTheMonthsBoardEntry(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 2);
        var me = p[0];
        Assert.True((await kit.Upload(me.Account, me.Id, "dev-" + me.Account.Id, score: 16_295, level: 9, champion: true, championScore: 4000, championLevel: 5)).Ok);
        Assert.True((await Upload(kit, p[1], 10_000)).Ok);
        kit.Clock.Advance(TimeSpan.FromMinutes(5));
        // A profile wiped by a wrong clock uploads nothing: the board keeps the month's best, and its place.
        Assert.True((await kit.Upload(me.Account, me.Id, "dev-" + me.Account.Id, score: 0, level: 1, champion: false, championScore: 0, championLevel: 1)).Ok);
        var row = Rows(await kit.Page(me.Account, me.Id, false, 0))[0];
        Assert.Equal(new[] { me.Id, "16295", "9" }, new[] { row[0].GetString(), row[3].GetString(), row[4].GetString() });
        var champ = Assert.Single(Rows(await kit.Page(me.Account, me.Id, true, 0)));
        Assert.Equal(new[] { "4000", "5" }, new[] { champ[6].GetString(), champ[7].GetString() });

        // A better score still moves it, and a higher level alone is kept too.
        Assert.True((await kit.Upload(me.Account, me.Id, "dev-" + me.Account.Id, score: 20_000, level: 7)).Ok);
        Assert.True((await kit.Upload(me.Account, me.Id, "dev-" + me.Account.Id, score: 100, level: 12)).Ok);
        row = Rows(await kit.Page(me.Account, me.Id, false, 0))[0];
        Assert.Equal(new[] { "20000", "12" }, new[] { row[3].GetString(), row[4].GetString() });
        // Ties keep the first to reach them ahead: a lower upload does not restamp the time.
        Assert.True((await Upload(kit, p[1], 20_000)).Ok);
        Assert.True((await kit.Upload(me.Account, me.Id, "dev-" + me.Account.Id, score: 5)).Ok);
        Assert.Equal(me.Id, Rows(await kit.Page(me.Account, me.Id, false, 0))[0][0].GetString());
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task DeepPagesSeekFromRememberedRowsAndMatchPlainPaging(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var viewer = (await Players(kit, 1, "V"))[0];
        int seeded = 5 * Game.Boards.FenceStride + 37;
        await Game.OperatorStore.SeedAsync(kit.Server.Context, seeded, seed: 3, CancellationToken.None);
        Assert.True((await Upload(kit, viewer, 150_000, champion: true, championScore: 150_000)).Ok);
        int total = seeded + 1, champions = (seeded + 2) / 3 + 1;

        foreach (var (champion, size) in new[] { (false, total), (true, champions) })
        {
            foreach (var offset in new[] { Game.Boards.FenceStride - 1, Game.Boards.FenceStride, 2 * Game.Boards.FenceStride + 5, size - 7, size, size + 500 })
            {
                var expected = (await Game.Boards.PageAsync(kit.Server.Context, champion, offset, 0, CancellationToken.None, useFences: false)).Rows;
                var a = await kit.Page(viewer.Account, viewer.Id, champion, offset);
                Assert.True(a.Ok, a.ToString());
                Assert.Equal(expected.Select(r => r.UserId.ToString()), Rows(a).Select(r => r[0].GetString()));
                Assert.Equal(Math.Clamp(size - offset, 0, 20), expected.Count);
            }
        }
        // After more uploads the board is remembered anew, and pages are exact again.
        Assert.True((await Upload(kit, viewer, 5, champion: true, championScore: 5)).Ok);
        await Task.Delay(2500);
        await kit.Page(viewer.Account, viewer.Id, false, 3 * Game.Boards.FenceStride); // starts the rebuild
        for (int i = 0; i < 50; i++)
        {
            await Task.Delay(100);
            var expected = (await Game.Boards.PageAsync(kit.Server.Context, false, 3 * Game.Boards.FenceStride + 3, 0, CancellationToken.None, useFences: false)).Rows;
            var a = await kit.Page(viewer.Account, viewer.Id, false, 3 * Game.Boards.FenceStride + 3);
            if (expected.Select(r => r.UserId.ToString()).SequenceEqual(Rows(a).Select(r => r[0].GetString()))) return;
        }
        Assert.Fail("deep pages never matched plain paging after the board changed");
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AKeyGoesOncePerDayToAnotherExistingPlayer(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 3);
        // Only players who have uploaded this month appear on the board, and the flags are read
        // from its rows.
        foreach (var x in p) Assert.True((await Upload(kit, x, 100)).Ok);
        var (ada, bob) = (p[0], p[1]);

        Flags(await kit.Page(ada.Account, ada.Id, false, 0), ada.Id, out var flags);
        // "1" means the viewer may still give that player a key. The viewer's own row is "0" from
        // the start.
        Assert.Equal(("0", "1", "1"), (flags[ada.Id], flags[bob.Id], flags[p[2].Id]));

        Assert.True((await kit.ShareKey(ada.Account, ada.Id, bob.Id)).Ok);
        var again = await kit.ShareKey(ada.Account, ada.Id, bob.Id);
        Assert.Equal(("0", "You already gave this player a key today"), (again.Status, again.Message));
        Assert.Equal("You cannot give a key to yourself", (await kit.ShareKey(ada.Account, ada.Id, ada.Id)).Message);
        Assert.Equal("No such player", (await kit.ShareKey(ada.Account, ada.Id, "987654")).Message);
        // Only Bob's flag may drop, which shows that the limit holds per receiver and not for the
        // giver's whole day.
        Flags(await kit.Page(ada.Account, ada.Id, false, 0), ada.Id, out flags);
        Assert.Equal(("0", "0", "1"), (flags[ada.Id], flags[bob.Id], flags[p[2].Id]));
        // Bob's own view of Ada is not affected by what Ada gave.
        Flags(await kit.Page(bob.Account, bob.Id, false, 0), bob.Id, out var bobFlags);
        Assert.Equal("1", bobFlags[ada.Id]);

        var poll = await kit.Poll(bob.Account, bob.Id);
        Assert.Equal(new[] { "status", "message", "data" }, poll.Root.EnumerateObject().Select(m => m.Name));
        var gift = Assert.Single(poll.At(2).EnumerateArray());
        Assert.Equal((ada.Id, "P0"), (gift[0].GetString(), gift[1].GetString()));
        // Polling hands the gift over and uses it up, so a second poll finds nothing.
        Assert.Empty((await kit.Poll(bob.Account, bob.Id)).At(2).EnumerateArray());

        // The next UTC day (not 24 hours later) opens the gift again.
        kit.Clock.Now = new DateTimeOffset(2026, 6, 15, 23, 59, 0, TimeSpan.Zero);
        // One minute before midnight the gift is still refused, which relies on the first one
        // carrying the date 15 June as well.
        Assert.Equal("0", (await kit.ShareKey(ada.Account, ada.Id, bob.Id)).Status);
        // Just 90 seconds later the date has changed, and that alone must open the gift again.
        kit.Clock.Now = new DateTimeOffset(2026, 6, 16, 0, 0, 30, TimeSpan.Zero);
        Assert.True((await Upload(kit, ada, 100)).Ok);
        Flags(await kit.Page(ada.Account, ada.Id, false, 0), ada.Id, out flags);
        Assert.Equal("1", flags[bob.Id]);
        Assert.True((await kit.ShareKey(ada.Account, ada.Id, bob.Id)).Ok);
        Assert.Single((await kit.Poll(bob.Account, bob.Id)).At(2).EnumerateArray());
    }

    /// <summary>
    /// Maps the user id in cell 0 to the flag in cell 9. It covers the given page only, and
    /// ToDictionary throws if a player is listed twice.
    /// </summary>
    static void Flags(Answer page, string viewer, out Dictionary<string, string> flags) =>
        flags = Rows(page).ToDictionary(r => r[0].GetString(), r => r[9].GetString());

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task SixtyFourConcurrentPollsDeliverEachGiftExactlyOnce(string store)
    {
        // Races as fast as the machine goes: far past the write limit a player meets.
        await using var kit = await ServerKit.StartAsync(store, o => o.WritesPerMinute = 1_000_000);
        var receiver = (await Players(kit, 1, "R"))[0];
        var givers = new List<Player>();
        givers.AddRange(await Players(kit, 10, "G"));
        int sent = 0;
        for (int day = 0; day < 6; day++)
        {
            foreach (var g in givers)
            {
                Assert.True((await kit.ShareKey(g.Account, g.Id, receiver.Id)).Ok);
                sent++;
            }
            // Polls race with each other while more gifts arrive on the last day.
            kit.Clock.Advance(TimeSpan.FromDays(1));
        }
        var polls = Enumerable.Range(0, 64).Select(_ => kit.Poll(receiver.Account, receiver.Id)).ToArray();
        var late = givers.Select(g => kit.ShareKey(g.Account, g.Id, receiver.Id)).ToArray();
        var answers = await Task.WhenAll(polls);
        Assert.All(await Task.WhenAll(late), a => Assert.True(a.Ok, a.ToString()));
        sent += late.Length;
        var delivered = answers.Sum(a => { Assert.True(a.Ok, a.ToString()); return a.At(2).GetArrayLength(); });
        delivered += (await kit.Poll(receiver.Account, receiver.Id)).At(2).GetArrayLength();
        Assert.Equal(sent, delivered);
        Assert.Empty((await kit.Poll(receiver.Account, receiver.Id)).At(2).EnumerateArray());
    }

    static Task<Answer> PollAck(ServerKit kit, Player p, string device, string ack) =>
        kit.Get("/quorvane/api/api/sharable_user_list/postdata/format/json?user_id=" + p.Id + "&device_token=" + Uri.EscapeDataString(device)
                + "&ack=" + Uri.EscapeDataString(ack), p.Account.Token);

    static List<(string Giver, string Id)> Gifts(Answer a)
    {
        Assert.True(a.Ok, a.ToString());
        return a.At(2).EnumerateArray().Select(g => (g[0].GetString(), g[2].GetString())).ToList();
    }

    /// <summary>
    /// A game that acknowledges gets each gift until it says it applied it, so a lost reply loses nothing;
    /// only the account's current device gets them, so two installs of one account never both apply one.
    /// </summary>
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AGiftIsHandedOutUntilAcknowledgedAndOnlyToTheCurrentDevice(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 4);
        var (receiver, givers) = (p[0], p.Skip(1).ToList());
        string first = "dev-" + receiver.Account.Id;
        foreach (var g in givers) Assert.True((await kit.ShareKey(g.Account, g.Id, receiver.Id)).Ok);

        var handed = Gifts(await PollAck(kit, receiver, first, ""));
        Assert.Equal(givers.Select(g => g.Id), handed.Select(h => h.Giver));
        // Not acknowledged: handed out again, the same ids (a reply cut on the way costs nothing).
        Assert.Equal(handed, Gifts(await PollAck(kit, receiver, first, "")));

        // Racing polls of one device all get the same gifts, and applying by id keeps them once.
        var racing = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => PollAck(kit, receiver, first, "")));
        Assert.All(racing, r => Assert.Equal(handed, Gifts(r)));

        // Another install of the account is not its current device: it gets nothing.
        Assert.Empty(Gifts(await PollAck(kit, receiver, "dev-other", "")));

        // Acknowledged gifts end; the rest are still handed out.
        Assert.Equal(handed.Skip(2), Gifts(await PollAck(kit, receiver, first, handed[0].Id + "," + handed[1].Id)));

        // The account moves to the other install: the unacknowledged gift goes there, and the first gets nothing.
        Assert.True((await kit.Login(receiver.Account, "dev-other")).Ok);
        Assert.Empty(Gifts(await PollAck(kit, receiver, first, "")));
        Assert.Equal(handed.Skip(2), Gifts(await PollAck(kit, receiver, "dev-other", "")));
        Assert.Empty(Gifts(await PollAck(kit, receiver, "dev-other", handed[2].Id)));
        // Acknowledging again, or someone else's gift ids, changes nothing.
        Assert.Empty(Gifts(await PollAck(kit, receiver, "dev-other", string.Join(",", handed.Select(h => h.Id)) + ",1,2,3")));

        // A game that sends no acknowledgement gets a gift once, as before.
        kit.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True((await kit.ShareKey(givers[0].Account, givers[0].Id, receiver.Id)).Ok);
        Assert.Single((await kit.Poll(receiver.Account, receiver.Id)).At(2).EnumerateArray());
        Assert.Empty((await kit.Poll(receiver.Account, receiver.Id)).At(2).EnumerateArray());
    }

    [Theory]
    [InlineData("1;DROP TABLE gifts")]
    [InlineData("-1")]
    [InlineData("1,,x")]
    [InlineData("99999999999999999999")]
    public async Task AnAcknowledgementThatIsNotAListOfIdsIsRefusedAndChangesNothing(string ack)
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var p = await Players(kit, 2);
        Assert.True((await kit.ShareKey(p[1].Account, p[1].Id, p[0].Id)).Ok);
        var refused = await PollAck(kit, p[0], "dev-" + p[0].Account.Id, ack);
        Assert.Equal("0", refused.Status);
        Assert.Single(Gifts(await PollAck(kit, p[0], "dev-" + p[0].Account.Id, "")));
        var tooMany = string.Join(",", Enumerable.Range(1, 501));
        Assert.Equal("0", (await PollAck(kit, p[0], "dev-" + p[0].Account.Id, tooMany)).Status);
    }
}
