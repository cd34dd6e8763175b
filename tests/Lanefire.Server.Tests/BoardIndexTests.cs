/*
 * Checks the in-memory boards by setting each result beside one worked out another way. The first
 * four tests need no server: they drive RankedKeys, BoardEntry and PageJson with plain values and
 * compare with a SortedSet, a last state, the entry itself or the standard JSON writer. The others
 * start a ServerKit, change scores, names or bans through requests, then compare Stored, which
 * passes useCache: false, with pages asked for with the cache on, mostly through FromMemory.
 * FromMemory waits until the index can give a page, so a test that needs the boards loaded calls
 * it before taking counters. The Sliced, Loads and Heard counters show that the intended path ran,
 * since equal pages alone would not.
 */
using Lanefire.Server.Game;
using static Lanefire.Server.Tests.BoardAndGiftTests;
using Player = Lanefire.Server.Tests.BoardAndGiftTests.Player;

namespace Lanefire.Server.Tests;

/// <summary>
/// The boards held in memory: their order structure against a plain sorted list, entries applied in any
/// order, and pages sliced from them against the pages the store holds after every kind of change, here
/// and on another instance of the same PostgreSQL.
/// </summary>
public class BoardIndexTests
{
    static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public void RankedKeysFindAddRemoveAndSliceAsASortedListDoes()
    {
        // The fixed seed draws the same keys and offsets on each run, so a failure can be
        // repeated.
        var rng = new Random(11);
        var truth = new SortedSet<BoardKey>();
        // Loaded part-full, then grown far past a block so blocks split, then thinned until some empty out.
        var start = Enumerable.Range(0, 3000).Select(i => new BoardKey(rng.Next(500), rng.Next(50), i)).Distinct().OrderBy(k => k).ToArray();
        // FromSorted gets keys already in order. The running number i is part of each key, so no
        // two of the 3000 are equal, however often the random parts repeat.
        var set = RankedKeys.FromSorted(start);
        foreach (var k in start) truth.Add(k);
        // Compares the whole structure with truth through its three reads: Count, CopyRange and
        // RankOf. It captures set, truth and rng, so its own random draws also move the sequence
        // the later rounds use.
        void Check()
        {
            Assert.Equal(truth.Count, set.Count);
            var all = truth.ToArray();
            // The offsets cover the start, the middle, the last full page, the last key, the exact
            // end and a point past it. On an empty set they shrink to 0, 1 and 5, and CopyRange
            // must return 0 for them.
            foreach (int offset in new[] { 0, 1, all.Length / 2, Math.Max(0, all.Length - 20), Math.Max(0, all.Length - 1), all.Length, all.Length + 5 }
                         .Concat(Enumerable.Range(0, 10).Select(_ => rng.Next(all.Length + 1))))
            {
                var page = new BoardKey[20];
                int n = set.CopyRange(offset, page);
                // Only the first n slots are compared, since the rest of the array keeps default
                // keys. At offset Length - 1, for example, n must be 1.
                Assert.Equal(all.Skip(offset).Take(20), page.Take(n));
            }
            // The length guard matters after the set is emptied: rng.Next(0) gives 0, and all[0]
            // would then throw.
            for (int i = 0; i < 20 && all.Length > 0; i++)
            {
                int at = rng.Next(all.Length);
                Assert.Equal(at, set.RankOf(all[at]));
            }
        }
        Check();
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < 2500; i++)
            {
                // Ids from 10,000 up keep new keys apart from the starting ones, whose ids stop at
                // 2999. Should a draw repeat an earlier new key, SortedSet ignores it, so Add must
                // do so too or the counts part.
                var k = new BoardKey(rng.Next(500), rng.Next(50), 10_000 + rng.Next(20_000));
                set.Add(k);
                truth.Add(k);
            }
            Check();
            // ToList takes a copy first, because removing from a SortedSet while enumerating it
            // throws. About two keys in three go, so the first round falls from 5500 to roughly
            // 1800.
            foreach (var k in truth.Where(_ => rng.Next(3) > 0).ToList())
            {
                Assert.True(set.Remove(k));
                truth.Remove(k);
            }
            // No drawn key has a negative first part, so this one is surely absent: Remove must
            // answer false and RankOf -1.
            Assert.False(set.Remove(new BoardKey(-1, 0, 0)));
            Assert.Equal(-1, set.RankOf(new BoardKey(-1, 0, 0)));
            Check();
        }
        // Takes out the last keys one by one, then adds a single key below, to show that a set
        // emptied by removal still answers reads and can grow again.
        foreach (var k in truth.ToList()) Assert.True(set.Remove(k));
        truth.Clear();
        Check();
        set.Add(new BoardKey(1, 1, 1));
        truth.Add(new BoardKey(1, 1, 1));
        Check();
    }

    [Fact]
    public void AMonthsEntriesAppliedInAnyOrderComeToTheLastOne()
    {
        var rng = new Random(3);
        for (int trial = 0; trial < 200; trial++)
        {
            // One player's month as the store writes it: each upload raises some of it, never lowers any.
            var states = new List<BoardEntry> { new(7, "n0", rng.Next(100), 1, 1000, false, rng.Next(100), 1, 1000) };
            for (int step = 1; step < 6; step++)
            {
                // Copies the latest state and gives it a name of its own, so the final check can
                // tell which arrival the merged name came from.
                var e = states[^1] with { Name = "n" + step };
                long at = 1000 + step;
                // At moves only together with a strictly higher score. That pairing lets Merge
                // settle the time from the score, whatever the arrival order.
                if (rng.Next(2) == 0) e = e with { Score = e.Score + 1 + rng.Next(50), At = at };
                // The level can rise alone, or by 0, without touching At, so Merge cannot simply
                // take one entry whole.
                if (rng.Next(2) == 0) e = e with { Level = e.Level + rng.Next(3) };
                // Turning champion sets BAt even when BScore gains 0, so two states may share a
                // BScore and differ in flag and time. No branch clears the flag again.
                if (rng.Next(3) == 0 && !e.Champion) e = e with { Champion = true, BAt = at, BScore = e.BScore + rng.Next(2) * rng.Next(50) };
                else if (rng.Next(2) == 0) e = e with { BScore = e.BScore + 1 + rng.Next(50), BAt = at };
                if (rng.Next(2) == 0) e = e with { BLevel = e.BLevel + 1 };
                states.Add(e);
            }
            // Every entry arrives, some twice, in a shuffled order; the name aside, the result is the last.
            var arrivals = states.Concat(states.Where(_ => rng.Next(3) == 0)).OrderBy(_ => rng.Next()).ToList();
            // Folds from the left: the first arrival is the seed and each later one is the
            // argument of Merge, as when entries reach memory one after another.
            var merged = arrivals.Skip(1).Aggregate(arrivals[0], (a, b) => a.Merge(b));
            Assert.Equal(states[^1] with { Name = arrivals[^1].Name }, merged);
        }
    }

    /// <summary>
    /// The second argument says how to read the first: true makes it a name to write out and read
    /// back, false makes it raw feed text that must be refused. A name holding bars must survive
    /// although the bar also separates fields.
    /// </summary>
    [Theory]
    [InlineData("Ada", true)]
    [InlineData("pipe | in | name", true)]
    [InlineData("", true)]
    [InlineData("2026-06|1|2|3|4|5|6|7", false)] // too few fields
    [InlineData("2026-06|1|2|3|2|5|6|7|x", false)] // a champion flag that is neither 0 nor 1
    [InlineData("2026-06|1|two|3|1|5|6|7|x", false)]
    public void AnEntryCrossesTheFeedWholeOrNotAtAll(string nameOrText, bool isName)
    {
        var e = new BoardEntry(42, nameOrText, 900, 10, 123456789, true, -5, 2, 987654321);
        var text = isName ? e.ToFeed("2026-06") : nameOrText;
        // The player's id is handed to TryParse beside the text, so 42 must come back in the
        // entry. For refused text only the false result is checked, not the out values.
        Assert.Equal(isName, BoardEntry.TryParse(text, 42, out var month, out var back));
        if (isName)
        {
            Assert.Equal("2026-06", month);
            Assert.Equal(e, back);
        }
    }

    [Fact]
    public void APagesBytesAreWhatTheReplyWriterWritesRowByRow()
    {
        // Mixes what JSON escaping treats differently: quotes, backslash, tab, HTML characters, a
        // surrogate pair, wide characters, an empty name and one 600 characters long.
        var names = new[] { "Ada", "Zo\u00eb \"<&>\" \\ \u2603 \U0001F697", "", "tab\there", "'quote' + plus", "\u4e2d\u6587", new string('\u4e2d', 600), "back`tick \u00a0 \u200b" };
        // The arithmetic adds negative numbers (the first row's third value is 0 * 77 - 3 = -3),
        // values near the top of long, and both gift flags in turn.
        var rows = names.Select((n, i) => new BoardRow(1000 + i, n, i * 77 - 3, i, long.MaxValue - i, -i, i, i % 2 == 0)).ToList();
        // The inner using must end before the buffer is read, because disposing the writer flushes
        // it; otherwise the last bytes could be missing from WrittenSpan.
        string Write(Action<System.Text.Json.Utf8JsonWriter> body)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) body(w);
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        // The letter outside ASCII makes the base address itself need escaping, so a writer that
        // copied it raw would differ from the expected text.
        const string pictureBase = "http://h\u00f6st:8080/base";
        var expected = Write(w =>
        {
            w.WriteStartArray();
            foreach (var r in rows)
            {
                w.WriteStartArray();
                // Ten strings per row, with blanks at positions 2 and 5. Clients read by position,
                // as the deep page test below does, so the order is part of the reply's form.
                foreach (var v in new[] { r.UserId.ToString(), PlayerNames.Printable(r.Name), "", r.Score.ToString(), r.Level.ToString(), "", r.BScore.ToString(), r.BLevel.ToString(),
                             pictureBase + "/pictures/" + r.UserId + ".png", r.CanGift ? "1" : "0" })
                    w.WriteStringValue(v);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        });
        Assert.Equal(expected, Write(w => PageJson.Of(rows).WriteArray(w, pictureBase, rows)));
        Assert.Equal(expected, Write(w => PageJson.Live.WriteArray(w, pictureBase, rows)));
        // A base of over 5000 characters tries both writers with rows far longer than usual. Here
        // they are compared only with each other.
        var longBase = "http://" + new string('h', 5000);
        Assert.Equal(Write(w => PageJson.Of(rows).WriteArray(w, longBase, rows)), Write(w => PageJson.Live.WriteArray(w, longBase, rows)));
        Assert.Equal("[]", Write(w => PageJson.Of(new List<BoardRow>()).WriteArray(w, pictureBase, new List<BoardRow>())));
    }

    /// <summary>What the store says the page is right now, read past all memory.</summary>
    static async Task<List<string>> Stored(ServerKit kit, Player viewer, bool champion, int offset) =>
        Rows(await Boards.PageAsync(kit.Server.Context, champion, offset, long.Parse(viewer.Id), None, useCache: false));

    /// <summary>
    /// Turns rows into text so that Assert.Equal compares lists by value and in order, and a
    /// failure shows the rows. At is left out, so a wrong time shows only when it moves a row.
    /// </summary>
    static List<string> Rows(BoardPage page) => page.Rows.Select(r => string.Join("|", r.UserId, r.Name, r.Score, r.Level, r.BScore, r.BLevel, r.CanGift)).ToList();

    /// <summary>Reads a page the way a request does, first waiting until the boards are in memory.</summary>
    static async Task<List<string>> FromMemory(ServerKit kit, Player viewer, bool champion, int offset)
    {
        var s = kit.Server.Context;
        // TryPage gives null while the boards are not in memory. Without the wait, a page asked
        // for right after a change might not exercise the index at all.
        await ServerKit.WaitUntil(() => s.BoardCache.Index.TryPage(s, 0, s.Month, 0, 1) != null, "the boards to be loaded into memory");
        return Rows(await Boards.PageAsync(s, champion, offset, long.Parse(viewer.Id), None));
    }

    /// <summary>
    /// Posts an empty form with the admin key and returns the answer unchecked, so that each caller
    /// decides what counts as success.
    /// </summary>
    static Task<Answer> Admin(ServerKit kit, string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(Array.Empty<KeyValuePair<string, string>>()) };
        request.Headers.Add("X-Admin-Key", ServerKit.AdminKey);
        return kit.Send(request);
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task PagesSlicedFromMemoryAreTheStoredPagesAfterEveryKindOfChange(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 50);
        var rng = new Random(8);
        // Ties on purpose: ten scores for fifty players, so the time reached and the id decide places.
        foreach (var x in p) Assert.True((await Upload(kit, x, rng.Next(10) * 100, champion: rng.Next(3) == 0, championScore: rng.Next(10) * 100)).Ok);
        var cache = kit.Server.Context.BoardCache;
        // Taken after the first uploads, so the closing check counts only slices made during the
        // steps.
        long sliced0 = cache.Sliced;

        // The last ten are banned and unbanned (which ends their sessions); the others upload and rename.
        for (int step = 0; step < 60; step++)
        {
            // The two draws never overlap: who comes from players 0 to 39 and outlaw from 40 to
            // 49. A banned player is therefore never asked to upload or log in, where the success
            // checks would fail.
            var who = p[rng.Next(40)];
            var outlaw = p[40 + rng.Next(10)];
            // Moves the clock to five seconds into a month, so the last fifteen steps run after
            // the jump and memory has to follow the store there too.
            if (step == 45) kit.Clock.Now = new DateTimeOffset(2026, 7, 1, 0, 0, 5, TimeSpan.Zero);
            // Of nine equal draws three upload, one each renames, bans, unbans and removes a
            // score, and the last two only let a second pass, which spreads the times that break
            // ties.
            switch (rng.Next(9))
            {
                case < 3:
                    Assert.True((await Upload(kit, who, rng.Next(10) * 100, champion: rng.Next(3) == 0, championScore: rng.Next(10) * 100)).Ok);
                    break;
                case 3:
                    Assert.True((await kit.Login(who.Account, "dev-" + who.Account.Id, name: "Renamed " + step)).Ok);
                    break;
                case 4:
                    Assert.True((await Admin(kit, $"/admin/players/{outlaw.Id}/ban")).Ok);
                    break;
                case 5:
                    // The player drawn may not be banned at all, so only the HTTP status is
                    // required, not Ok.
                    Assert.True((await Admin(kit, $"/admin/players/{outlaw.Id}/unban")).Http == System.Net.HttpStatusCode.OK);
                    break;
                case 6:
                    await Admin(kit, $"/admin/players/{who.Id}/remove-score");
                    break;
                default:
                    kit.Clock.Advance(TimeSpan.FromSeconds(1));
                    break;
            }
            var viewer = p[0];
            // With fifty players and pages of twenty, offset 40 gives at most ten rows, which
            // tests the short last page.
            foreach (var (champion, offset) in new[] { (false, 0), (false, 20), (false, 40), (true, 0), (true, 20) })
                Assert.Equal(await Stored(kit, viewer, champion, offset), await FromMemory(kit, viewer, champion, offset));
        }
        // The steps compare 300 pages. Equality would also hold if they had all been read from the
        // store, so this demands that more than 50 were really cut from memory.
        Assert.True(cache.Sliced - sliced0 > 50, $"only {cache.Sliced - sliced0} pages were sliced from memory");
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task UploadsRacingEachOtherAndReloadsLeaveTheBoardsInMemoryAsStored(string store)
    {
        await using var kit = await ServerKit.StartAsync(store, o => o.WritesPerMinute = 1_000_000);
        // Each player has one role: 0 to 7 upload, 8 to 14 are renamed or lose their score, and
        // the last one only views, so the roles do not disturb each other's checks.
        var p = await Players(kit, 16);
        foreach (var x in p) Assert.True((await Upload(kit, x, 500)).Ok);
        var viewer = p[^1];
        await FromMemory(kit, viewer, false, 0);
        var index = kit.Server.Context.BoardCache.Index;
        long loads = index.Loads;

        // Two writers per player, so one player's uploads commit and reach memory in either order;
        // renames and removed scores between them, each of the latter dropping the boards for a reload
        // that the uploads race.
        var until = DateTime.UtcNow.AddSeconds(2);
        // Tasks i and i + 8 share a player: 3 and 11 both upload for p[3]. Each has its own
        // Random, which is not safe to share between threads, and stops after 1000 uploads or when
        // the two seconds are over.
        var writers = Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
        {
            var rng = new Random(i);
            var who = p[i % 8];
            for (int n = 0; n < 1000 && DateTime.UtcNow < until; n++)
                Assert.True((await Upload(kit, who, rng.Next(2000), champion: rng.Next(4) == 0, championScore: rng.Next(2000))).Ok);
        })).ToList();
        writers.Add(Task.Run(async () =>
        {
            for (int n = 0; n < 200 && DateTime.UtcNow < until; n++)
            {
                var who = p[8 + n % 7];
                // Each third turn removes a score and the others rename. As 3 and 7 share no
                // factor, 21 turns give each of the seven players both kinds.
                if (n % 3 == 0) await Admin(kit, $"/admin/players/{who.Id}/remove-score");
                else Assert.True((await kit.Login(who.Account, "dev-" + who.Account.Id, name: "Racer " + n)).Ok);
                await kit.Page(viewer.Account, viewer.Id, false, 0); // wants the boards back after each drop
            }
        }));
        // Awaiting the tasks rethrows a failed assertion from inside them, and makes sure no
        // writer is still running when the pages are compared.
        await Task.WhenAll(writers);

        Assert.True(index.Loads > loads, "no reload raced the uploads");
        foreach (var (champion, offset) in new[] { (false, 0), (true, 0) })
            Assert.Equal(await Stored(kit, viewer, champion, offset), await FromMemory(kit, viewer, champion, offset));
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AnOlderNameArrivingLateIsReadAgainFromTheStore(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var p = await Players(kit, 3);
        foreach (var x in p) Assert.True((await Upload(kit, x, 100)).Ok);
        var viewer = p[0];
        // Brings the boards into memory first, so both the rename and the late entry meet a loaded
        // index.
        await FromMemory(kit, viewer, false, 0);
        var s = kit.Server.Context;
        // Keeps the row as it was before the rename. The late entry is built from it, so it
        // differs from the stored state in its name and not in its scores.
        var before = Assert.Single((await Boards.PageAsync(s, false, 0, long.Parse(viewer.Id), None)).Rows, r => r.UserId == long.Parse(p[1].Id));
        Assert.True((await kit.Login(p[1].Account, "dev-" + p[1].Account.Id, name: "Newer")).Ok);

        // The entry of the upload before the rename, applied after it (two commits whose applies crossed).
        s.BoardCache.Index.Apply(s, s.Month, new BoardEntry(before.UserId, before.Name, before.Score, before.Level, before.At, false, before.BScore, before.BLevel, before.At));
        // Polls, because the stored name may return only some time after Apply has.
        await ServerKit.WaitUntil(() => s.BoardCache.Index.TryPage(s, 0, s.Month, 0, 20)!.Any(r => r.Name == "Newer"), "the stored name back in memory");
        Assert.Equal(await Stored(kit, viewer, false, 0), await FromMemory(kit, viewer, false, 0));
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AChangeCommittedWhileTheBoardsLoadIsKept(string store)
    {
        await using var kit = await ServerKit.StartAsync(store, o => o.WritesPerMinute = 1_000_000);
        var p = await Players(kit, 2);
        foreach (var x in p) Assert.True((await Upload(kit, x, 5)).Ok);
        // Enough players that a load takes a while (tens of milliseconds at least).
        await OperatorStore.SeedAsync(kit.Server.Context, 30_000, 1, None);
        var viewer = p[1];
        await FromMemory(kit, viewer, false, 0);
        var index = kit.Server.Context.BoardCache.Index;
        long loads = index.Loads;

        // A removed score drops the boards and starts a load; uploads go on meanwhile, climbing each time.
        Assert.True((await Admin(kit, $"/admin/players/{p[1].Id}/remove-score")).Ok);
        // The first upload scores 301,000 and each later one 1000 more. The last assertion needs
        // these to beat every seeded score, so that p[0] leads both boards.
        int during = 0, score = 300_000;
        // Makes at least two uploads and at most 200, stopping in between once Loads has moved.
        for (int n = 0; n < 200 && (n < 2 || index.Loads == loads); n++)
        {
            bool loading = index.Loads == loads;
            Assert.True((await Upload(kit, p[0], score += 1000, champion: true, championScore: score)).Ok);
            // Counts an upload only if Loads stood still both before and after it, so the whole
            // upload fell before the reload was counted.
            if (loading && index.Loads == loads) during++;
        }
        Assert.True(during > 0, "every upload came after the load");
        foreach (var champion in new[] { false, true })
        {
            var page = await FromMemory(kit, viewer, champion, 0);
            Assert.Equal(await Stored(kit, viewer, champion, 0), page);
            // The bar after the id makes the match exact: without it, id 1 would also match a row
            // of player 12.
            Assert.StartsWith(p[0].Id + "|", page[0]);
        }
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ADeepPageServedOnceCarriesTheViewersFlagsAndIsNotKept(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var viewer = (await Players(kit, 1))[0];
        Assert.True((await Upload(kit, viewer, 5)).Ok);
        await OperatorStore.SeedAsync(kit.Server.Context, 2100, 1, None);
        // With 2100 seeded players, rows 2040 to 2059 exist, so the page is full while lying far
        // down the board.
        const int deep = 2040;
        var stored = await Stored(kit, viewer, false, deep);
        // Takes the id from the fourth stored row. The gift sent to that player next must turn
        // this row's flag to "0" for this viewer.
        var given = long.Parse(stored[3].Split('|')[0]);
        Assert.True((await kit.ShareKey(viewer.Account, viewer.Id, given.ToString())).Ok);

        var cache = kit.Server.Context.BoardCache;
        await FromMemory(kit, viewer, false, 0);
        // Read after FromMemory, so that its own page is not counted and the request below must
        // add exactly one.
        long sliced = cache.Sliced;
        var served = await kit.Page(viewer.Account, viewer.Id, false, deep);
        Assert.Equal(sliced + 1, cache.Sliced);
        Assert.Null(cache.Find(0, kit.Server.Context.Month, deep, kit.Clock.Now.UtcTicks));
        // The class name is needed because this class has a Rows of its own that takes a
        // BoardPage.
        var rows = BoardAndGiftTests.Rows(served);
        // Rebuilds the text form of Rows from the reply's columns, skipping the blanks and the
        // picture. Comparing the flag with "1" gives a bool, which prints as True or False just as
        // CanGift does.
        Assert.Equal(await Stored(kit, viewer, false, deep), rows.Select(r =>
            string.Join("|", r[0].GetString(), r[1].GetString(), r[3].GetString(), r[4].GetString(), r[6].GetString(), r[7].GetString(), r[9].GetString() == "1")).ToList());
        Assert.Equal("0", rows[3][9].GetString());
        Assert.Equal(20, rows.Count(r => r[8].GetString() == new Uri(kit.Http.BaseAddress!, "/pictures/" + r[0].GetString() + ".png").ToString()));
    }

    [PostgresFact]
    public async Task ADeepPageOnOneInstanceShowsAWriteMadeThroughAnother()
    {
        await using var kit = await ServerKit.StartAsync("postgres");
        await using var other = await kit.SecondInstanceAsync();
        // Both feeds must be live before the first write, or a change could pass unheard and the
        // waits below would time out.
        await ServerKit.WaitUntil(() => kit.Server.Context.Feed.Live && other.Server.Context.Feed.Live, "both change feeds");
        var p = await Players(kit, 70);
        // Scores fall by ten per player, from 10,000 for p[0] to 9,310 for p[69], so a player's
        // place equals his index.
        for (int i = 0; i < p.Count; i++) Assert.True((await Upload(kit, p[i], 10_000 - i * 10)).Ok);
        var viewer = p[0];
        var before = await FromMemory(kit, viewer, false, 40);
        var feed = kit.Server.Context.Feed;
        var cache = kit.Server.Context.BoardCache;

        // The last player climbs to just below the 45th through the other instance, and renames there.
        long heard = Interlocked.Read(ref feed.Heard);
        // 10,000 - 445 = 9,555 lies between p[44] at 9,560 and p[45] at 9,550. The climber thus
        // takes index 45, which is row 5 of the page at offset 40.
        Assert.True((await Upload(other, p[69], 10_000 - 44 * 10 - 5)).Ok);
        Assert.True((await other.Login(p[69].Account, "dev-" + p[69].Account.Id, name: "Climber")).Ok);
        await ServerKit.WaitUntil(() => Interlocked.Read(ref feed.Heard) >= heard + 3, "the other instance's upload and rename to be heard");
        long sliced = cache.Sliced;
        var after = Rows(await Boards.PageAsync(kit.Server.Context, false, 40, long.Parse(viewer.Id), None));
        // One more slice shows that this instance cut the page from its own memory, so the other
        // instance's write must have reached it there.
        Assert.Equal(sliced + 1, cache.Sliced);
        Assert.NotEqual(before, after);
        Assert.StartsWith(p[69].Id + "|Climber|", after[5]);
        Assert.Equal(await Stored(kit, viewer, false, 40), after);
        // And the champion board, joined there, here.
        heard = Interlocked.Read(ref feed.Heard);
        // 10,000 - 300 is the score p[30] already has, so this upload changes his champion
        // standing without raising his main score.
        Assert.True((await Upload(other, p[30], 10_000 - 300, champion: true, championScore: 77)).Ok);
        await ServerKit.WaitUntil(() => Interlocked.Read(ref feed.Heard) >= heard + 2, "the other instance's champion to be heard");
        Assert.Equal(await Stored(kit, viewer, true, 0), Rows(await Boards.PageAsync(kit.Server.Context, true, 0, long.Parse(viewer.Id), None)));
    }
}
