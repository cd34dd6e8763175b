using System.Globalization;
using Lanefire.Server.Data;
using Microsoft.Extensions.Logging;

namespace Lanefire.Server.Game;

/// <summary>
/// A board score rises only when the run behind it re-plays to it. The upload is stored at once and its
/// reply does not wait; the re-play runs after it, and only when it agrees, and the record drove no car,
/// part or power-up level the player's stored profile lacks, does the month's entry take the new score.
/// A refusal is logged here, never shown to the player: an honest game never meets one.
/// </summary>
internal sealed class RunChecks
{
    public const int MaxRecordChars = 48 << 10;

    int accepted, refused, pending;
    // The highest score each player has a re-play going for: the game sends a best's record once, and the
    // uploads after it (while its re-play runs) claim the same score with nothing to show for it.
    readonly System.Collections.Concurrent.ConcurrentDictionary<long, int> checking = new();
    public int Accepted => Volatile.Read(ref accepted);
    public int Refused => Volatile.Read(ref refused);
    public int Pending => Volatile.Read(ref pending);
    // The re-plays going, so a stopping server can let them finish before the store closes: the game
    // forgets a record once its upload is answered, so a re-play cut off loses its score for good.
    readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> going = new();
    readonly CancellationTokenSource abandoned = new();
    /// <summary>Why the last refused score was refused (as logged).</summary>
    public string LastRefusal { get; private set; }

    /// <summary>
    /// Re-plays <paramref name="record"/> and raises the boards it earns; <paramref name="championScore"/> is -1 off
    /// the champion board. The levels the upload claimed go up with the score they came with, and only then.
    /// </summary>
    public void Start(ServerContext s, long userId, string month, Dictionary<string, string> profile, byte[] record, int friendsScore, int championScore,
        int level, int championLevel)
    {
        int claim = Math.Max(friendsScore, championScore);
        checking.AddOrUpdate(userId, claim, (_, had) => Math.Max(had, claim));
        Interlocked.Increment(ref pending);
        var replay = Task.Run(async () =>
        {
            try { await SettleAsync(s, userId, month, profile, record, friendsScore, championScore, level, championLevel); }
            catch (Exception) when (abandoned.IsCancellationRequested)
            {
                // The server stopped before this re-play finished (said once, as it stopped).
            }
            catch (Exception e)
            {
                LastRefusal = e.Message;
                Interlocked.Increment(ref refused);
                s.Log.LogError("Run check for player {User} failed: {Kind}: {Message}", userId, e.GetType().Name, e.Message);
            }
            finally
            {
                checking.TryUpdate(userId, int.MinValue, claim);
                Interlocked.Decrement(ref pending);
            }
        });
        going.TryAdd(replay, 0);
        _ = replay.ContinueWith(static (done, set) => ((System.Collections.Concurrent.ConcurrentDictionary<Task, byte>)set).TryRemove(done, out _),
            going, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Once no more uploads come (the host has stopped): waits at most <paramref name="most"/> for the
    /// re-plays going, so their scores reach the boards before the store closes, and abandons the rest
    /// without touching the store. Returns how many were abandoned.
    /// </summary>
    public async Task<int> FinishAsync(TimeSpan most)
    {
        var left = going.Keys.ToArray();
        try { await Task.WhenAll(left).WaitAsync(most); }
        catch (TimeoutException) { }
        abandoned.Cancel();
        return left.Count(t => !t.IsCompleted);
    }

    /// <summary>An upload that claims a higher score with no record to show for it.</summary>
    public void NoRecord(ServerContext s, long userId, int score)
    {
        if (checking.TryGetValue(userId, out var going) && going >= score) return;
        LastRefusal = "the upload carried no run record";
        Interlocked.Increment(ref refused);
        s.Log.LogWarning("Board score {Score} of player {User} refused: the upload carried no run record", score, userId);
    }

    async Task SettleAsync(ServerContext s, long userId, string month, Dictionary<string, string> profile, byte[] record, int friendsScore, int championScore,
        int level, int championLevel)
    {
        var verdict = await s.Verifier.VerifyAsync(record, abandoned.Token);
        int claimed = Math.Max(friendsScore, championScore);
        var problem = !verdict.Agrees ? verdict.Problem ?? "the re-played run ended otherwise"
            : verdict.Score != claimed ? $"the record is of a run that scored {verdict.Score}"
            : NotOwned(profile, verdict);
        if (problem != null)
        {
            LastRefusal = problem;
            Interlocked.Increment(ref refused);
            s.Log.LogWarning("Board score {Score} of player {User} refused: {Problem}", claimed, userId, problem);
            return;
        }
        abandoned.Token.ThrowIfCancellationRequested();
        await RaiseAsync(s, userId, month, friendsScore == claimed ? claimed : -1, championScore == claimed ? claimed : -1, level, championLevel);
        Interlocked.Increment(ref accepted);
    }

    /// <summary>Why the record's car or levels are not the player's, or null when they are.</summary>
    static string NotOwned(Dictionary<string, string> profile, RunVerdict v)
    {
        if (v.Car < 1 || v.Car > GarageLimits.Shipped.Cars || profile.GetValueOrDefault(ProfileFields.UnlockName(v.Car)) != "1")
            return $"the record drove car {v.Car}, which the profile does not own";
        for (int u = 0; u < v.Upgrades.Length; u++)
            if (v.Upgrades[u] > Level(profile, $"car{v.Car}_upgrade{u + 1}"))
                return $"the record drove car {v.Car} with part {u + 1} at level {v.Upgrades[u]}, above the profile's";
        for (int p = 0; p < v.PickUpLevels.Length && p < ProfileFields.PickUpUpgrades.Length; p++)
            if (v.PickUpLevels[p] > Level(profile, ProfileFields.PickUpUpgrades[p]))
                return $"the record had {ProfileFields.PickUpUpgrades[p]} at level {v.PickUpLevels[p]}, above the profile's";
        return null;
    }

    static int Level(Dictionary<string, string> profile, string field) =>
        int.TryParse(profile.GetValueOrDefault(field), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Puts the re-played score, and the level uploaded with it, on the month's boards where it beats what they show.</summary>
    static async Task RaiseAsync(ServerContext s, long userId, string month, int friends, int champion, int level, int championLevel)
    {
        var now = s.NowMs;
        await using var c = await s.Db.OpenAsync(CancellationToken.None);
        await using var tx = await s.Db.BeginWriteAsync(c, CancellationToken.None);
        BoardKey? friendsBefore = null, championBefore = null;
        long score = 0, scoreAt = now, bScore = 0, bAt = now, isBronze = 0, shownLevel = 0, shownChampionLevel = 0;
        bool found = false;
        await using (var cmd = Sql.Command(c, tx, "SELECT score, score_at, is_bronze, b_score, b_at, level, b_level FROM month_scores WHERE user_id = @u AND month = @m",
                         ("u", userId), ("m", month)))
        await using (var r = await cmd.ExecuteReaderAsync(Sql.For(tx, CancellationToken.None)))
            if (await r.ReadAsync(Sql.For(tx, CancellationToken.None)))
            {
                found = true;
                (score, scoreAt, isBronze, bScore, bAt) = (r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Long(4));
                (shownLevel, shownChampionLevel) = (r.Long(5), r.Long(6));
                friendsBefore = new BoardKey(score, scoreAt, userId);
                if (isBronze == 1) championBefore = new BoardKey(bScore, bAt, userId);
            }
        if (!found) return; // the month turned since the upload: its entry is gone with it
        bool raiseFriends = friends > score, raiseChampion = isBronze == 1 && champion > bScore;
        if (!raiseFriends && !raiseChampion) return;
        // Levels, like scores, never go down on a board.
        if (raiseFriends) (score, scoreAt, shownLevel) = (friends, now, Math.Max(shownLevel, level));
        if (raiseChampion) (bScore, bAt, shownChampionLevel) = (champion, now, Math.Max(shownChampionLevel, championLevel));
        await Sql.ExecAsync(c, tx, "UPDATE month_scores SET score = @s, score_at = @sa, b_score = @b, b_at = @ba, level = @l, b_level = @bl WHERE user_id = @u AND month = @m",
            CancellationToken.None, ("s", score), ("sa", scoreAt), ("b", bScore), ("ba", bAt), ("l", shownLevel), ("bl", shownChampionLevel),
            ("u", userId), ("m", month));
        var friendsAfter = new BoardKey(score, scoreAt, userId);
        BoardKey? championAfter = isBronze == 1 ? new BoardKey(bScore, bAt, userId) : null;
        await BoardStore.CommitAsync(s, c, tx, BoardChange.Moved(userId, friendsBefore, friendsAfter, championBefore, championAfter), CancellationToken.None);
    }
}
