using Lanefire.Server.Game;
using static Lanefire.Server.Tests.BoardAndGiftTests;
using Player = Lanefire.Server.Tests.BoardAndGiftTests.Player;

namespace Lanefire.Server.Tests;

/// <summary>
/// Board pages served from the page cache must be the pages the database holds now: after uploads that
/// move players across them, renames, new champions, gifts, a new month, and changes made by another
/// instance on the same PostgreSQL.
/// </summary>
public class BoardCacheTests
{
    static readonly CancellationToken None = CancellationToken.None;

    static List<string> Served(Answer a) => Rows(a).Select(r => string.Join("|", r.EnumerateArray().Where((_, i) => i != 8).Select(v => v.GetString()))).ToList();

    static List<string> Truth(List<BoardRow> rows) => rows.Select(r =>
        string.Join("|", r.UserId, r.Name, "", r.Score, r.Level, "", r.BScore, r.BLevel, r.CanGift ? "1" : "0")).ToList();

    /// <summary>What the database says the page is right now, read past the cache.</summary>
    static async Task<List<string>> Uncached(ServerKit kit, Player viewer, bool champion, int offset) =>
        Truth((await Boards.PageAsync(kit.Server.Context, champion, offset, long.Parse(viewer.Id), None, useCache: false)).Rows);

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task EveryServedPageIsTheStoredPageWhateverChangedSince(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 30);
        var rng = new Random(5);
        foreach (var x in p) Assert.True((await Upload(kit, x, rng.Next(1000), champion: rng.Next(3) == 0, championScore: rng.Next(1000))).Ok);
        var cache = kit.Server.Context.BoardCache;
        long hits0 = cache.Hits;

        // One change at a time, each followed by reads of every page by a random viewer.
        for (int step = 0; step < 120; step++)
        {
            var who = p[rng.Next(p.Count)];
            // Half-way, a new month: the old month's pages must not be served, and the board starts empty.
            if (step == 60) kit.Clock.Now = new DateTimeOffset(2026, 7, 1, 0, 0, 5, TimeSpan.Zero);
            switch (rng.Next(10))
            {
                case < 4: // a new score, maybe joining or leaving the champions
                    Assert.True((await Upload(kit, who, rng.Next(1000), champion: rng.Next(3) == 0, championScore: rng.Next(1000))).Ok);
                    break;
                case 4: // the same score again: nothing moves
                    break;
                case 5:
                    Assert.True((await kit.Login(who.Account, "dev-" + who.Account.Id, name: "Renamed" + step)).Ok);
                    break;
                case 6:
                    await kit.ShareKey(who.Account, who.Id, p[rng.Next(p.Count)].Id);
                    break;
                default:
                    kit.Clock.Advance(TimeSpan.FromSeconds(1));
                    break;
            }
            foreach (var (champion, offset) in new[] { (false, 0), (false, 20), (true, 0), (false, 0) })
            {
                var viewer = p[rng.Next(p.Count)];
                var served = await kit.Page(viewer.Account, viewer.Id, champion, offset);
                Assert.True(served.Ok, served.ToString());
                Assert.Equal(await Uncached(kit, viewer, champion, offset), Served(served));
            }
        }
        // Most reads change nothing in between, so the cache is really what served them.
        Assert.True(cache.Hits - hits0 > 150, $"only {cache.Hits - hits0} pages came from the cache");
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ReadsRacingUploadsLeaveNoStalePageBehind(string store)
    {
        // Races as fast as the machine goes: far past the write limit a player meets.
        await using var kit = await ServerKit.StartAsync(store, o => o.WritesPerMinute = 1_000_000);
        var p = await Players(kit, 24);
        foreach (var x in p) Assert.True((await Upload(kit, x, 500, champion: true, championScore: 500)).Ok);
        // Uploads and page reads at once, for a bounded time; a read that began before an upload's commit
        // must not keep its page once the upload is logged.
        var until = DateTime.UtcNow.AddSeconds(2);
        var writers = p.Take(8).Select((x, i) => Task.Run(async () =>
        {
            var rng = new Random(i);
            for (int n = 0; n < 2000 && DateTime.UtcNow < until; n++)
                Assert.True((await Upload(kit, x, rng.Next(1000), champion: true, championScore: rng.Next(1000))).Ok);
        }));
        var readers = p.Skip(8).Take(8).Select((x, i) => Task.Run(async () =>
        {
            for (int n = 0; n < 4000 && DateTime.UtcNow < until; n++)
                Assert.True((await kit.Page(x.Account, x.Id, n % 3 == 0, n % 2 * 20)).Ok);
        }));
        await Task.WhenAll(writers.Concat(readers));

        var viewer = p[^1];
        foreach (var (champion, offset) in new[] { (false, 0), (false, 20), (true, 0), (true, 20) })
            for (int again = 0; again < 2; again++) // the second read comes from the cache
                Assert.Equal(await Uncached(kit, viewer, champion, offset), Served(await kit.Page(viewer.Account, viewer.Id, champion, offset)));
    }

    static string FlagOf(Answer page, Player row) => Rows(page).Single(r => r[0].GetString() == row.Id)[9].GetString();

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ACachedPagesGiftFlagTurnsWithAGiftAndBackAtMidnight(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 4);
        foreach (var x in p) Assert.True((await Upload(kit, x, 100)).Ok);
        var (viewer, given, other, before) = (p[0], p[1], p[2], p[3]);
        var cache = kit.Server.Context.BoardCache;
        // Just before midnight, a gift given before anything about today is in memory.
        kit.Clock.Now = new DateTimeOffset(2026, 6, 15, 23, 59, 57, TimeSpan.Zero);
        Assert.True((await kit.ShareKey(viewer.Account, viewer.Id, before.Id)).Ok);
        Task<Answer> Page() => kit.Page(viewer.Account, viewer.Id, false, 0);
        await Page(); // read from the database and kept
        long hits0 = cache.Hits;

        Assert.Equal(("1", "1", "0"), (FlagOf(await Page(), given), FlagOf(await Page(), other), FlagOf(await Page(), before)));
        Assert.True((await kit.ShareKey(viewer.Account, viewer.Id, given.Id)).Ok);
        Assert.True((await kit.ShareKey(other.Account, other.Id, given.Id)).Ok); // someone else's gift is not the viewer's
        Assert.Equal(("0", "1"), (FlagOf(await Page(), given), FlagOf(await Page(), other)));

        kit.Clock.Now = new DateTimeOffset(2026, 6, 16, 0, 0, 1, TimeSpan.Zero);
        Assert.Equal(("1", "1"), (FlagOf(await Page(), given), FlagOf(await Page(), before)));
        Assert.True((await kit.ShareKey(viewer.Account, viewer.Id, given.Id)).Ok);
        Assert.Equal(("0", "1"), (FlagOf(await Page(), given), FlagOf(await Page(), before)));
        // Every one of those pages came from the cache, so it was the cached path whose flags were checked.
        Assert.Equal(9, cache.Hits - hits0);
        Assert.Equal(await Uncached(kit, viewer, false, 0), Served(await Page()));
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ACachedPageWritesNamesAndPictureAddressesAsAFreshOneDoes(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 2);
        const string name = "Zo\u00eb \"<&>\" \\ \u2603 \U0001F697";
        foreach (var x in p) Assert.True((await Upload(kit, x, 100)).Ok);
        Assert.True((await kit.Login(p[1].Account, "dev-" + p[1].Account.Id, name: name)).Ok);
        var fresh = await kit.Page(p[0].Account, p[0].Id, false, 0);
        var cached = await kit.Page(p[0].Account, p[0].Id, false, 0);
        Assert.Equal(fresh.ToString(), cached.ToString());
        var row = Rows(cached).Single(r => r[0].GetString() == p[1].Id);
        Assert.Equal(name, row[1].GetString());
        Assert.Equal(new Uri(kit.Http.BaseAddress!, "/pictures/" + p[1].Id + ".png").ToString(), row[8].GetString());
        Assert.Equal(10, row.GetArrayLength());
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ABoardPagesTokenIsRefusedAtOnceWhenSignedOutOrExpiredOrUsedForAnotherPlayer(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 2);
        var (ada, bob) = (p[0], p[1]);
        var signIn = await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Account.Email, ["password"] = "secret-pass" });
        var second = ada.Account with { Token = signIn.Root.GetProperty("access_token").GetString() };
        async Task<string> PageAs(Account a, string userId) => (await kit.Page(a, userId, false, 0)).Message;

        // Each token passes (twice: the second pass may be a remembered one)...
        foreach (var a in new[] { ada.Account, second, ada.Account, second }) Assert.Equal("ok", await PageAs(a, ada.Id));
        // ...but only for its own player,
        Assert.Equal("This account is not yours", await PageAs(ada.Account, bob.Id));
        // and not once it is signed out, while the account's other token still is.
        Assert.True((await kit.PostTo("/id/signout", ada.Account.Token, Array.Empty<KeyValuePair<string, string>>())).Ok);
        Assert.Equal("Please log in again", await PageAs(ada.Account, ada.Id));
        Assert.Equal("ok", await PageAs(second, ada.Id));

        // A token in use is renewed, even seconds before its end; one left idle for its whole lifetime is
        // refused, with the answer that ends a session, though it passed a moment before its end.
        kit.Clock.Advance(ServerContext.TokenLifetime - TimeSpan.FromSeconds(3));
        Assert.Equal("ok", await PageAs(bob.Account, bob.Id));
        Assert.Equal("ok", await PageAs(bob.Account, bob.Id));
        kit.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal("ok", await PageAs(bob.Account, bob.Id));
        var idle = await kit.Page(second, ada.Id, false, 0);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, idle.Http);
        Assert.Equal("Please log in again", idle.Message);
        Assert.Equal("ended", idle.Root.GetProperty("session").GetString());
        Assert.Equal("expired", idle.Root.GetProperty("reason").GetString());
        kit.Clock.Advance(ServerContext.TokenLifetime - TimeSpan.FromHours(1));
        Assert.Equal("ok", await PageAs(bob.Account, bob.Id));
    }

    [PostgresFact]
    public async Task AnotherInstancesChangesAreServedFromMemoryOnceHeard()
    {
        await using var t = await TwoInstances.StartAsync();
        var (kit, other, p, viewer, cache) = (t.Kit, t.Other, t.P, t.Viewer, t.Cache);
        var feed = kit.Server.Context.Feed;
        Func<Task<List<string>>> Read = t.Read;
        async Task Heard(Func<Task> change)
        {
            long heard = Interlocked.Read(ref feed.Heard);
            await change();
            await ServerKit.WaitUntil(() => Interlocked.Read(ref feed.Heard) > heard, "the other instance's change to be heard");
        }

        await Read();
        long hits = cache.Hits, misses = cache.Misses;
        // This instance's own change below the page is known to leave it as it is: still served from memory.
        Assert.True((await Upload(kit, p[24], 5)).Ok);
        var before = await Read();
        Assert.Equal(hits + 1, cache.Hits);

        // The same player moved to the top through the other instance: read anew once heard.
        await Heard(async () => Assert.True((await Upload(other, p[24], 5000)).Ok));
        var after = await Read();
        Assert.NotEqual(before, after);
        Assert.StartsWith(p[24].Id + "|", after[0]);
        Assert.Equal(await Uncached(kit, viewer, false, 0), after);

        // A gift given there turns the flag here; a sign-out there refuses the token here.
        await Heard(async () => Assert.True((await other.ShareKey(viewer.Account, viewer.Id, p[5].Id)).Ok));
        Assert.Equal("0", FlagOf(await kit.Page(viewer.Account, viewer.Id, false, 0), p[5]));
        var signIn = await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = viewer.Account.Email, ["password"] = "secret-pass" });
        var second = viewer.Account with { Token = signIn.Root.GetProperty("access_token").GetString() };
        for (int i = 0; i < 2; i++) Assert.Equal("ok", (await kit.Page(second, viewer.Id, false, 0)).Message);
        await Heard(async () => Assert.True((await other.PostTo("/id/signout", second.Token, Array.Empty<KeyValuePair<string, string>>())).Ok));
        Assert.Equal("Please log in again", (await kit.Page(second, viewer.Id, false, 0)).Message);
        // Between the other instance's changes, pages came from memory.
        Assert.True(cache.Hits - hits >= 4, $"{cache.Hits - hits} pages from memory");
        Assert.True(cache.Misses - misses <= 2, $"{cache.Misses - misses} pages read anew");
    }

    /// <summary>Two instances on one PostgreSQL schema, 25 players on the board (scores 1000 down to 760), read by the first.</summary>
    sealed class TwoInstances : IAsyncDisposable
    {
        public ServerKit Kit, Other;
        public List<Player> P;
        public Player Viewer => P[0];
        public BoardCache Cache => Kit.Server.Context.BoardCache;

        public static async Task<TwoInstances> StartAsync(bool feed = true)
        {
            var t = new TwoInstances();
            t.Kit = await ServerKit.StartAsync("postgres", feed ? null : o => o.FeedConnectionString = "off");
            t.Other = await t.Kit.SecondInstanceAsync();
            if (feed) await ServerKit.WaitUntil(() => t.Kit.Server.Context.Feed.Live && t.Other.Server.Context.Feed.Live, "both change feeds");
            t.P = await Players(t.Kit, 25);
            for (int i = 0; i < t.P.Count; i++) Assert.True((await Upload(t.Kit, t.P[i], 1000 - i * 10)).Ok);
            return t;
        }

        public async Task<List<string>> Read() => Served(await Kit.Page(Viewer.Account, Viewer.Id, false, 0));

        public async ValueTask DisposeAsync()
        {
            await Other.DisposeAsync();
            await Kit.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task WithoutTheChangeFeedAnotherInstancesChangesAreSeenByTheNextRead()
    {
        await using var t = await TwoInstances.StartAsync(feed: false);
        var (kit, other, p, viewer, cache) = (t.Kit, t.Other, t.P, t.Viewer, t.Cache);
        Assert.Null(kit.Server.Context.Feed);
        Func<Task<List<string>>> Read = t.Read;

        await Read();
        long hits = cache.Hits;
        // This instance's own change below the page is known to leave it as it is: still served from the cache.
        Assert.True((await Upload(kit, p[24], 5)).Ok);
        var before = await Read();
        Assert.Equal(hits + 1, cache.Hits);
        // The same player moved to the top through the other instance: the change counter tells at once.
        Assert.True((await Upload(other, p[24], 5000)).Ok);
        var after = await Read();
        Assert.NotEqual(before, after);
        Assert.StartsWith(p[24].Id + "|", after[0]);
        Assert.Equal(await Uncached(kit, viewer, false, 0), after);
    }

    [PostgresFact]
    public async Task ALostChangeFeedForgetsWhatItMayHaveMissedAndListensAgain()
    {
        await using var t = await TwoInstances.StartAsync();
        var (kit, other, p, viewer) = (t.Kit, t.Other, t.P, t.Viewer);
        var feed = kit.Server.Context.Feed;
        Func<Task<List<string>>> Read = t.Read;
        await Read();
        long listens = Interlocked.Read(ref feed.Listens);

        // The listening connection is cut, and the other instance changes the page at once: its
        // notification may well be lost. Whatever is served meanwhile and after is the stored page.
        await using (var c = new Npgsql.NpgsqlConnection(ServerKit.PostgresConnection))
        {
            await c.OpenAsync();
            await using var cut = new Npgsql.NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = @a", c);
            cut.Parameters.AddWithValue("a", feed.ApplicationName);
            Assert.Equal(true, await cut.ExecuteScalarAsync());
        }
        Assert.True((await Upload(other, p[24], 5000)).Ok);
        Assert.Equal(await Uncached(kit, viewer, false, 0), await Read());
        await ServerKit.WaitUntil(() => feed.Live && Interlocked.Read(ref feed.Listens) > listens, "the change feed to listen again");
        var after = await Read();
        Assert.StartsWith(p[24].Id + "|", after[0]);
        Assert.Equal(await Uncached(kit, viewer, false, 0), after);
    }

    [PostgresFact]
    public async Task EverySchemasChannelIsOnePostgreSqlTakes()
    {
        string longest = new('s', 63), other = new string('s', 62) + "t";
        Assert.Equal("lanefire_changes_public", Lanefire.Server.Data.ChangeFeed.ChannelFor("public"));
        Assert.NotEqual(Lanefire.Server.Data.ChangeFeed.ChannelFor(longest), Lanefire.Server.Data.ChangeFeed.ChannelFor(other));
        await using var c = new Npgsql.NpgsqlConnection(ServerKit.PostgresConnection);
        await c.OpenAsync();
        foreach (var schema in new[] { "public", longest, "ünïcödé_" + new string('x', 50) })
        {
            await using var say = new Npgsql.NpgsqlCommand("SELECT pg_notify(@ch, 'x')", c);
            say.Parameters.AddWithValue("ch", Lanefire.Server.Data.ChangeFeed.ChannelFor(schema));
            await say.ExecuteNonQueryAsync(); // a name over 63 bytes would throw here, and fail every change's transaction
        }
    }

    // ---- which changes touch a cached page ---------------------------------------------------------------

    static BoardKey K(long score, long at = 0, long id = 50) => new(score, at, id);

    /// <summary>A friends-board page holding scores 800 down to 700 (ids 10 and 11), full or the board's last.</summary>
    static BoardCache.Page PageOf(bool full) => new()
    {
        Board = 0, Full = full, First = K(800, 0, 10), Last = K(700, 0, 11),
        Rows = new[] { new BoardRow(10, "a", 800, 1, 0, 0, 0, false), new BoardRow(11, "b", 700, 1, 0, 0, 0, false) },
    };

    static BoardCache.Change Move(BoardKey? before, BoardKey? after) => new(1, BoardCache.Kind.Moved, 0, 50, before, after);

    static readonly Dictionary<string, (BoardCache.Change Change, bool Full, bool Touches)> ChangeCases = new()
    {
        ["moves about above the page"] = (Move(K(900), K(950)), true, false),
        ["moves about below a full page"] = (Move(K(100), K(300)), true, false),
        ["moves below the board's last page"] = (Move(K(100), K(300)), false, true),
        ["new on the board, below a full page"] = (Move(null, K(10)), true, false),
        ["new on the board, above the page"] = (Move(null, K(900)), true, true),
        ["drops from above to below"] = (Move(K(900), K(100)), true, true),
        ["climbs into the page"] = (Move(K(100), K(750)), true, true),
        ["ties the last row, reached earlier"] = (Move(K(100), K(700, 0, 5)), true, true),
        ["ties the first row, reached later"] = (Move(K(900), K(800, 1, 10)), true, true),
        ["leaves the board from the page"] = (Move(K(750), null), true, true),
        ["the other board"] = (new BoardCache.Change(1, BoardCache.Kind.Moved, 1, 50, K(100), K(900)), true, false),
        ["a row's player renamed"] = (new BoardCache.Change(1, BoardCache.Kind.Renamed, -1, 11, null, null), true, true),
        ["someone else renamed"] = (new BoardCache.Change(1, BoardCache.Kind.Renamed, -1, 12, null, null), true, false),
        ["everything (seeding)"] = (new BoardCache.Change(1, BoardCache.Kind.Everything, -1, 0, null, null), true, true),
    };

    public static TheoryData<string> Changes => new(ChangeCases.Keys);

    [Theory, MemberData(nameof(Changes))]
    public void AChangeTouchesAPageOnlyWhenItCanShiftOrAlterItsRows(string what)
    {
        var (change, full, touches) = ChangeCases[what];
        Assert.Equal(touches, BoardCache.Touches(change, PageOf(full)));
    }

    [Fact]
    public void APageReadWhileAChangeWasCommittedIsKeptOnlyIfTheChangeMissesIt()
    {
        var rows = Enumerable.Range(0, GameEndpoints.PageSize).Select(i => new BoardRow(10 + i, "p", 800 - i * 5, 1, 0, 0, 0, true)).ToList();
        foreach (var (change, kept) in new[] { (Move(K(100), K(750)), false), (Move(K(100), K(50)), true) })
        {
            var cache = new BoardCache();
            long readFrom = cache.Seq;      // the read starts...
            cache.Log(change.Kind, change.Board, change.UserId, change.Before, change.After); // ...an upload commits...
            cache.Keep(0, "2026-06", 0, rows, readFrom, 0, now: 1); // ...and the read, maybe from before it, ends
            var found = cache.Find(0, "2026-06", 0, now: 2);
            Assert.Equal(kept, found != null);
            if (found != null) Assert.All(found.Rows, r => Assert.False(r.CanGift)); // no viewer's flags are kept
        }
    }

    [Fact]
    public void AnEmptyPageIsTouchedByAnyoneJoiningItsBoard()
    {
        var empty = new BoardCache.Page { Board = 1, Rows = Array.Empty<BoardRow>() };
        Assert.True(BoardCache.Touches(new BoardCache.Change(1, BoardCache.Kind.Moved, 1, 5, null, K(3)), empty));
        Assert.False(BoardCache.Touches(new BoardCache.Change(1, BoardCache.Kind.Moved, 0, 5, null, K(3)), empty));
    }
}
