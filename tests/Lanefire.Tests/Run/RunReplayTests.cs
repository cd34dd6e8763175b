using Lanefire.App;
using Lanefire.Engine;
using Lanefire.Run;
using Xunit;

namespace Lanefire.Tests.Run;

/// <summary>Every run is recorded as it is played; a record re-plays to the same run headless, and an edited one does not.</summary>
public class RunReplayTests
{
    /// <summary>Plays an autopilot session and returns the record of every run it finished.</summary>
    internal static List<byte[]> RecordedRuns(int seed, double seconds, IBackend backend = null, Action<GameSession> everyFrame = null)
    {
        var records = new List<byte[]>();
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Offline = true, Bot = true, Seed = seed, Clock = RunReplay.Noon }, backend);
        if (backend != null) s.Host.FixedFrameStep = GameSession.StepSeconds;
        byte[] last = null;
        s.Host.AfterFrame = () =>
        {
            var r = s.Hub.Recorder.LastRecord;
            if (r != null && !ReferenceEquals(r, last)) records.Add(last = r);
            everyFrame?.Invoke(s);
        };
        s.Host.Run(seconds);
        return records;
    }

    private static void AllAgree(List<byte[]> records, int atLeast)
    {
        Assert.True(records.Count >= atLeast, "runs: " + records.Count);
        foreach (var bytes in records)
        {
            var o = RunReplay.Replay(bytes);
            Assert.True(o.Agrees, $"{o.Problem}: claimed {o.ClaimedScore} / {o.ClaimedDistance} m, re-played {o.Score} / {o.Distance} m");
        }
    }

    [Fact]
    public void EveryRunOfAnAutopilotSessionReplaysToItsScoreDistanceAndCourse()
    {
        // Sixteen runs: boosters, revives, pauses, the tutorial's first run, a garage that grows between them.
        AllAgree(RecordedRuns(11, 3000), 10);
    }

    [Fact]
    public void RunsPlayedOnAWindowsFramesAndScreenReplayHeadless()
    {
        // A window: frames of every length, and a taller game area than the headless default.
        var frames = new UnevenFrames(new[] { 1f / 144, 1f / 30, 1f / 60, 0.004f, 1f / 50, 0.2f, 1f / 90 }, 540, 1120);
        AllAgree(RecordedRuns(5, 900, frames), 2);
    }

    [Fact]
    public void RunsReplayTheSameWhateverPopsUpOverThemAndWhen()
    {
        // The re-play has none of these: a run's course must not hang on what the screen showed, or when.
        int frame = 0;
        var records = RecordedRuns(5, 1000, everyFrame: s =>
        {
            var h = s.Hub;
            if (++frame % 401 == 0) h.topPopUpAnimationList.Add("Gifted key from Bea");
            if (frame % 677 == 0) h.ShowToast("Weekend race", "Twice the coins");
            if (frame % 947 == 0) h.ShowRewardPanel("Get 100 coins\n ", "ui/coin");
            if (frame % 1229 == 0) h.missionManager.MissionCompletionAnimation("Mission 1 Completed");
        });
        AllAgree(records, 3);
    }

    public static TheoryData<string> Edits => new() { "one step's steering", "one step's fire", "seed", "car", "score", "distance", "a revive" };

    [Theory, MemberData(nameof(Edits))]
    public void ARecordEditedInAnyOnePlaceIsRefused(string edit)
    {
        var bytes = Honest.Value;
        var rec = RunRecord.Decode(bytes);
        // A step in the middle of the run where the car was steering with fire held.
        int mid = Enumerable.Range(rec.StepCount / 2, rec.StepCount / 2).First(i => RunRecord.Took(rec.Steps[i]) && RunRecord.Held(rec.Steps[i]));
        int target = rec.Steps[mid] >> 2;
        switch (edit)
        {
            case "one step's steering": rec.Steps[mid] = RunRecord.Pack(target > 0 ? target - 400 : target + 400, true); break;
            case "one step's fire": rec.Steps[mid] = RunRecord.Pack(target, false); break;
            case "seed": rec.Seed++; break;
            case "car": rec.Car = rec.Car == 10 ? 9 : rec.Car + 1; break;
            case "score": rec.Score++; break;
            case "distance": rec.Distance--; break;
            case "a revive": rec.Events.RemoveAll(e => e.Kind == RunEventKind.Revive); break;
        }
        var o = RunReplay.Replay(rec.Encode());
        Assert.False(o.Agrees, edit);
        // The untouched record still agrees: the edit alone made the difference.
        var again = RunReplay.Replay(bytes);
        Assert.True(again.Agrees, $"{again.Problem}: claimed {again.ClaimedScore} / {again.ClaimedDistance} m, re-played {again.Score} / {again.Distance} m");
    }

    // One honest run with a revive in it, for the edits above.
    private static readonly Lazy<byte[]> Honest = new(() =>
        RecordedRuns(11, 3000).First(b => RunRecord.Decode(b).Events.Any(e => e.Kind == RunEventKind.Revive)));

    [Fact]
    public void ARecordIsCompactAndReadsBackAsWritten()
    {
        var bytes = Honest.Value;
        var rec = RunRecord.Decode(bytes);
        Assert.Equal(bytes, rec.Encode());
        double minutes = rec.StepCount / 3600.0;
        Assert.True(bytes.Length / minutes < 2048, $"{bytes.Length} bytes for {minutes:0.0} minutes");
        foreach (var junk in new[] { Array.Empty<byte>(), "LFR"u8.ToArray(), bytes[..(bytes.Length / 2)], new byte[] { 76, 70, 82, 9, 0 } })
            Assert.False(RunReplay.Replay(junk).Agrees);
    }

    [Fact]
    public void TheGameAssemblyNeedsNeitherTheWindowNorTheServer()
    {
        var refs = typeof(GameSession).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(refs, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase) || n == "Lanefire.Server" || n == "Lanefire");
    }
}

/// <summary>A headless back end whose frames take the given lengths in turn, as a window's do.</summary>
internal sealed class UnevenFrames(float[] lengths, int width = 480, int height = 720) : IBackend
{
    private int next;
    public bool IsHeadless => true;
    public void Open(World world) { world.SetScreenSize(width, height); Application.isHeadless = true; }
    public bool Poll(World world, out InputSample sample, out float realDelta)
    {
        sample = default;
        realDelta = lengths[next++ % lengths.Length];
        return true;
    }
    public double Draw(World world) => 0;
    public void Present(World world) { }
    public void Dispose() { }
}
