/*
 * Runs a real server with a scripted verifier to pin down when an uploaded score reaches the
 * friends and champions boards. A test uploads a record whose text already holds its verdict,
 * opens the verifier's gate, waits for the server's accepted and refused counts, and reads the
 * boards back. The counts add up over a server's life, so the pair a test waits for depends on the
 * uploads before it. The last test needs no server: it runs the worker pool against small shell
 * scripts.
 */
using System.Text;

namespace Lanefire.Server.Tests;

/// <summary>With a verifier, the boards take a higher score only once the run behind it re-plays to it; the upload never waits.</summary>
public class RunCheckTests
{
    /// <summary>Answers each record with the verdict written in it ("score;car;upgrade1,...;agrees"), once let go.</summary>
    sealed class ScriptedVerifier : IRunVerifier
    {
        /// <summary>
        /// One SetResult opens the gate for calls already waiting and for later ones, since a
        /// completed task stays completed; a second SetResult would throw. Running continuations
        /// asynchronously keeps the server's follow-up work off the test's own SetResult call.
        /// </summary>
        public readonly TaskCompletionSource Go = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The token is not watched, so a held call ends when Go is set and not when the server
        /// cancels. The test of an abandoned re-play relies on this.
        /// </summary>
        public async Task<RunVerdict> VerifyAsync(byte[] record, CancellationToken ct)
        {
            await Go.Task;
            // "900;7;0,0,0,0;yes" becomes score 900, car 7, four upgrades of 0 and an agreeing
            // verdict without a problem text. A last part other than "yes" makes the verdict
            // disagree.
            var p = Encoding.ASCII.GetString(record).Split(';');
            return new RunVerdict(p[3] == "yes", int.Parse(p[0]), 100, int.Parse(p[1]), p[2].Split(',').Select(int.Parse).ToArray(), new int[5], p[3] == "yes" ? null : "went another way");
        }
    }

    /// <summary>
    /// The verdict travels as base64 because the record is a form field, while the verifier is
    /// handed the decoded bytes. Nothing here ties the score in the record to the one uploaded,
    /// which lets a test make them differ.
    /// </summary>
    static string Record(int score, int car = 1, string upgrades = "0,0,0,0", bool agrees = true) =>
        Convert.ToBase64String(Encoding.ASCII.GetBytes($"{score};{car};{upgrades};{(agrees ? "yes" : "no")}"));

    /// <summary>
    /// Builds the fields itself so that run_record can be added at the end; a null record leaves
    /// the field out altogether. The level is sent for both boards, and the score goes out as the
    /// champion score too when the player joins the champions.
    /// </summary>
    static async Task<Answer> Upload(ServerKit kit, Account a, string id, int score, string record, bool champion = false, IDictionary<string, string> profile = null,
        int level = 1)
    {
        var fields = ServerKit.UploadFields(a, id, "dev", score: score, level: level, champion: champion, championScore: champion ? score : 0,
            championLevel: level, profile: profile);
        if (record != null) fields.Add(new("run_record", record));
        return await kit.PostTo(ServerKit.Path_("update_user_data"), a.Token, fields);
    }

    /// <summary>
    /// Reads the first row of each board, which is enough while one player has signed up. The rows
    /// are the reply's fourth member; the score is column 3 for friends and column 6 for champions,
    /// and an empty board gives "-".
    /// </summary>
    static async Task<(string Friends, string Champion)> Shown(ServerKit kit, Account a, string id)
    {
        var friends = (await kit.Page(a, id, false, 0)).At(3);
        var champions = (await kit.Page(a, id, true, 0)).At(3);
        return (friends.GetArrayLength() > 0 ? friends[0][3].GetString() : "-", champions.GetArrayLength() > 0 ? champions[0][6].GetString() : "-");
    }

    /// <summary>
    /// The third number must be 0 as well, so this returns once no check is pending and the boards
    /// can be read without a race.
    /// </summary>
    static async Task Settled(ServerKit kit, int accepted, int refused) =>
        await ServerKit.WaitUntil(() => kit.Server.RunChecks == (accepted, refused, 0), $"{accepted} accepted and {refused} refused, was {kit.Server.RunChecks}");

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AHigherScoreWaitsForItsReplayAndTheReplyDoesNot(string store)
    {
        var verifier = new ScriptedVerifier();
        await using var kit = await ServerKit.StartAsync(store, o => o.RunVerifier = verifier);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // The re-play is held back: the reply comes all the same, with the profile stored and the board as it was.
        var up = await Upload(kit, ada, id, 500, Record(500), profile: new Dictionary<string, string> { ["coins"] = "77" });
        Assert.True(up.Ok, up.ToString());
        Assert.Equal("77", (await kit.Login(ada, "dev"))["coins"]);
        // "0" and not "-": the login has already put a row on the board, and the held score has
        // not touched it.
        Assert.Equal("0", (await Shown(kit, ada, id)).Friends);
        verifier.Go.SetResult();
        await Settled(kit, 1, 0);
        Assert.Equal("500", (await Shown(kit, ada, id)).Friends);
    }

    /// <summary>The game forgets a record once its upload is answered: a re-play going as the server stops must still land.</summary>
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AReplayGoingWhenTheServerStopsStillReachesTheBoard(string store)
    {
        var verifier = new ScriptedVerifier();
        await using var kit = await ServerKit.StartAsync(store, o => o.RunVerifier = verifier);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        Assert.True((await Upload(kit, ada, id, 500, Record(500))).Ok);

        // Not awaited yet, because the stop is expected to hang on the closed gate.
        var stopping = kit.Server.StopAsync();
        // Gives a stop that ignores the re-play time to finish, so that the next assertion would
        // catch it.
        await Task.Delay(100);
        Assert.False(stopping.IsCompleted, "the stop did not wait for the re-play");
        verifier.Go.SetResult();
        await stopping;
        // Must be read before the restart, which puts a new server with counts of its own in
        // kit.Server.
        Assert.Equal((1, 0, 0), kit.Server.RunChecks);
        // A fresh server on the same store shows that the score was written there and not just
        // held in memory.
        await kit.RestartAsync();
        Assert.Equal("500", (await Shown(kit, ada, id)).Friends);
    }

    /// <summary>A re-play that never answers holds the stop a few seconds only, and touches nothing once abandoned.</summary>
    [Fact]
    public async Task AStopAbandonsAReplayThatDoesNotFinishAndItFailsNothingAfter()
    {
        var verifier = new ScriptedVerifier();
        await using var kit = await ServerKit.StartAsync("sqlite", o => o.RunVerifier = verifier);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        Assert.True((await Upload(kit, ada, id, 500, Record(500))).Ok);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The gate is still shut, so this returns only if the server gives up waiting by itself.
        await kit.Server.StopAsync();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), clock.ElapsedMilliseconds + " ms");
        // Lets the verdict arrive after the stop, when it may no longer count as accepted or
        // refused.
        verifier.Go.SetResult();
        await ServerKit.WaitUntil(() => kit.Server.RunChecks.Pending == 0, "the abandoned re-play to end");
        Assert.Equal((0, 0, 0), kit.Server.RunChecks);
    }

    /// <summary>
    /// Each record goes with an upload of 900 whose profile has car1_upgrade2 at 1, and each row
    /// breaks one condition: 901 is not 900, car 7 is locked in the default profile, and 3 for the
    /// second part is above 1.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "sqlite", "no record", null },
        { "sqlite", "the re-play disagrees", Record(900, agrees: false) },
        { "sqlite", "a record of another score", Record(901) },
        { "sqlite", "a car the profile does not own", Record(900, car: 7) },
        { "sqlite", "a part above the profile's", Record(900, upgrades: "0,3,0,0") },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task AScoreWhoseRunDoesNotReplayToItLeavesTheBoardAsItWas(string store, string what, string record)
    {
        var verifier = new ScriptedVerifier();
        // Opened beforehand, so that each re-play answers at once.
        verifier.Go.SetResult();
        await using var kit = await ServerKit.StartAsync(store, o => o.RunVerifier = verifier);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        Assert.True((await Upload(kit, ada, id, 300, Record(300))).Ok);
        // The 300 must be on the board before the next upload, or the final check could not tell
        // an untouched board from a late one.
        await Settled(kit, 1, 0);

        var up = await Upload(kit, ada, id, 900, record, profile: new Dictionary<string, string> { ["car1_upgrade2"] = "1", ["gems"] = "3" });
        Assert.True(up.Ok, what + ": " + up);
        // A missing record counts as a refusal, just like a verdict that does not fit.
        await Settled(kit, 1, 1);
        Assert.Equal("300", (await Shown(kit, ada, id)).Friends);
        Assert.Equal("3", (await kit.Login(ada, "dev"))["gems"]); // the profile is stored as ever
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AChampionsScoreIsReplayedLikeAnyOther(string store)
    {
        var verifier = new ScriptedVerifier();
        verifier.Go.SetResult();
        await using var kit = await ServerKit.StartAsync(store, o => o.RunVerifier = verifier);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // Joining the champions is the client's say; the score it brings is not.
        Assert.True((await Upload(kit, ada, id, 2_000_000_000, null, champion: true)).Ok);
        await Settled(kit, 0, 1);
        // The row has joined the champions although its score was refused, hence "0" there and not
        // "-".
        Assert.Equal(("0", "0"), await Shown(kit, ada, id));
        Assert.True((await Upload(kit, ada, id, 800, Record(800), champion: true)).Ok);
        // The upload carries 800 twice, once per board, yet adds a single accepted check.
        await Settled(kit, 1, 1);
        Assert.Equal(("800", "800"), await Shown(kit, ada, id));
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ALevelReachesTheBoardsOnlyWithAScoreTheReplayAccepted(string store)
    {
        var verifier = new ScriptedVerifier();
        verifier.Go.SetResult();
        await using var kit = await ServerKit.StartAsync(store, o => o.RunVerifier = verifier);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // The level sits one column after the score on each board. There is no guard for an empty
        // list, so call this only after an upload with champion set.
        async Task<(string, string)> Levels()
        {
            var friends = (await kit.Page(ada, id, false, 0)).At(3);
            var champions = (await kit.Page(ada, id, true, 0)).At(3);
            return (friends[0][4].GetString(), champions[0][7].GetString());
        }
        // A made-up level with no better score: the boards keep the first level.
        Assert.True((await Upload(kit, ada, id, 0, null, champion: true, level: 2_000_000_000)).Ok);
        // No wait is needed: a score of 0 is no better than the stored one, so no check starts.
        // The counts of 0 and 1 awaited below confirm it.
        Assert.Equal(("1", "1"), await Levels());
        // Nor does a made-up best carry it there.
        Assert.True((await Upload(kit, ada, id, 700, Record(700, agrees: false), champion: true, level: 2_000_000_000)).Ok);
        await Settled(kit, 0, 1);
        Assert.Equal(("1", "1"), await Levels());
        // A best the re-play accepts brings the level it was uploaded with, on both boards.
        Assert.True((await Upload(kit, ada, id, 800, Record(800), champion: true, level: 4)).Ok);
        await Settled(kit, 1, 1);
        Assert.Equal(("4", "4"), await Levels());
        // Equal to the best, so not a higher score: nothing is re-played and the level of
        // 2,000,000,000 is dropped.
        Assert.True((await Upload(kit, ada, id, 800, null, champion: true, level: 2_000_000_000)).Ok);
        Assert.Equal(("4", "4"), await Levels());
    }

    [Fact]
    public async Task JoiningTheChampionsBringsABestAlreadyReplayedWithoutAnotherReplay()
    {
        var verifier = new ScriptedVerifier();
        verifier.Go.SetResult();
        await using var kit = await ServerKit.StartAsync("sqlite", o => o.RunVerifier = verifier);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        Assert.True((await Upload(kit, ada, id, 600, Record(600))).Ok);
        await Settled(kit, 1, 0);
        // 600 has already been accepted, so it needs no record and shows on the champions board as
        // soon as the reply is in.
        Assert.True((await Upload(kit, ada, id, 600, null, champion: true)).Ok);
        Assert.Equal(("600", "600"), await Shown(kit, ada, id));
        // One point more is a new claim, and without a record it is refused. The total of one
        // refusal also shows that the upload before it started no check.
        Assert.True((await Upload(kit, ada, id, 601, null, champion: true)).Ok);
        await Settled(kit, 1, 1);
        Assert.Equal(("600", "600"), await Shown(kit, ada, id));
    }

    /// <summary>
    /// Each script plays the worker, which gets a line and answers with a line of JSON. The
    /// expected problem is matched as a prefix, since a worker that exits can fail in more than one
    /// way; null means the verdict must agree.
    /// </summary>
    [Theory]
    [InlineData("sleep 30", "the re-play ran past its time limit, or out of memory")]
    [InlineData("read line; echo not json", "the verifier's answer could not be read")]
    [InlineData("exit 3", "the re-play")] // a dead worker: its pipe breaks, or it never answers
    [InlineData("read line; echo '{\"agrees\":true,\"score\":5,\"distance\":2,\"car\":1,\"upgrades\":[0,0,0,0],\"pickUps\":[0,0,0,0,0]}'", null)]
    public async Task TheWorkerPoolHoldsEachReplayToItsLimits(string worker, string problem)
    {
        // The worker is a shell script that needs Unix file modes, so on other systems the test
        // ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var script = Path.Combine(Path.GetTempPath(), "lf-worker-" + Guid.NewGuid().ToString("N") + ".sh");
        File.WriteAllText(script, "#!/bin/sh\n" + worker + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        try
        {
            // Declared inside the try, so the pool is disposed before the finally block deletes
            // the script it runs.
            using var pool = new Lanefire.Server.Game.VerifierPool(script, 1, 1, 64);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var verdict = await pool.VerifyAsync(new byte[] { 1, 2, 3 }, default);
            if (problem == null) Assert.Null(verdict.Problem);
            else Assert.StartsWith(problem, verdict.Problem);
            Assert.Equal(problem == null, verdict.Agrees);
            // Without a working limit the "sleep 30" case would run well past these 10 seconds.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the limit held: " + watch.Elapsed);
        }
        finally { File.Delete(script); }
    }
}
