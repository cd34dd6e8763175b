using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.App;

/// <summary>What a re-played run came to, and the car and levels it was driven with (for the server to hold to the profile).</summary>
public sealed record ReplayOutcome(bool Finished, int Score, int Distance, int ClaimedScore, int ClaimedDistance,
    int Car, int[] Upgrades, int[] PickUpLevels, string Problem)
{
    /// <summary>The re-play ended where the record says the run did.</summary>
    public bool Agrees => Finished && Score == ClaimedScore && Distance == ClaimedDistance && SameCourse;
    /// <summary>The re-play went the way the record says the run went, step by step.</summary>
    public bool SameCourse { get; init; }
}

/// <summary>
/// Plays a recorded run again, headless and in memory, on a game booted for it: the record's car, parts
/// and power-up levels, its screen, the menus walked as a player walks them, and from the run's start its
/// seed, its game time and, step by step, its inputs and choices. Nothing is read from outside the record.
/// One re-play at a time per process: the game keeps its run in class-wide state.
/// </summary>
public static class RunReplay
{
    public static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);
    /// <summary>Steps allowed past the record's last one: the death, the revive offer and the count-up.</summary>
    public const int TailSteps = 60 * 60;

    public static ReplayOutcome Replay(byte[] bytes, TimeSpan? timeLimit = null, Action<GameSession> afterStep = null)
    {
        RunRecord rec;
        try { rec = RunRecord.Decode(bytes); }
        catch (InvalidDataException e) { return Refused(null, e.Message); }
        var problem = OutOfRange(rec);
        if (problem != null) return Refused(rec, problem);

        var until = DateTime.UtcNow + (timeLimit ?? TimeSpan.FromMinutes(2));
        using var s = GameSession.Boot(new GameOptions
        {
            Headless = true, InMemory = true, Offline = true, Seed = 1, Clock = Noon, Width = rec.Width, Height = rec.Height,
        });
        var hub = s.Hub;
        s.Host.Step();
        ProfileKeys.UserName.Write("Replay");
        ProfileKeys.HelpScreen.Write(rec.HelpScreen);
        ProfileKeys.Keys.Write(6);
        ProfileKeys.Gems.Write(1_000_000); // a revive in the record is paid, whatever it cost then
        foreach (var stock in ProfileKeys.BoosterStocks) stock.Write(1);
        ProfileKeys.CarUnlocked(rec.Car).Write("yes");
        ProfileKeys.CarSelected.Write(rec.Car);
        for (int u = 0; u < GarageRules.UpgradeCount; u++) ProfileKeys.CarUpgrade(rec.Car, u + 1).Write(rec.Upgrades[u]);
        for (int p = 0; p < PickUpRows.All.Length; p++) PickUpRows.All[p].level.Write(rec.PickUpLevels[p]);
        Shell.UIHandler.isBronzePlay = rec.Champion;
        s.Host.Step();
        if (hub.logINPanel.ActiveSelf) hub.logINPanel.SetActive(false);

        // The menu's play button, as a player presses it; the road comes up at the recorded game time, and
        // the run starts as many steps later as it did.
        var recorder = hub.Recorder;
        recorder.Arm(rec);
        hub.GoButton();
        for (int i = 0; i < 600 && hub.IsKeyAnimationRunning; i++) s.Host.Step();
        if (hub.IsKeyAnimationRunning || PlayerHandler.gamePlayMode != GamePlayMode.Idel)
            return Refused(rec, $"the run could not be entered ({PlayerHandler.gamePlayMode})");
        Shell.UIHandler.isBronzePlay = rec.Champion;
        var world = s.World;
        s.Host.InputOverride = _ =>
        {
            if (recorder.ScreenForNextStep() is var (w, h) && (w != Screen.width || h != Screen.height)) world.SetScreenSize(w, h);
            recorder.ReplayBeforeStep();
            return default;
        };
        int most = rec.StepCount + TailSteps + 2;
        if (afterStep != null) s.Host.AfterFrame = () => afterStep(s);
        for (int i = 0; i < most && recorder.ReplayOutcome == null; i++)
        {
            s.Host.Step();
            if ((i & 1023) == 0 && DateTime.UtcNow > until) return Refused(rec, "the re-play ran out of time");
        }
        if (recorder.ReplayOutcome is not var (score, distance) || score < 0) return Refused(rec, "the re-played run did not end as recorded");
        bool same = recorder.ReplayCourse == rec.Course;
        return new ReplayOutcome(true, score, distance, rec.Score, rec.Distance, rec.Car, rec.Upgrades, rec.PickUpLevels,
            same ? null : "the re-played run went another way") { SameCourse = same };
    }

    /// <summary>
    /// A re-play's verdict as one line of JSON: what the verifier's worker answers, and what the game's own
    /// server reads back across the boundary of the copy of the game it re-plays in.
    /// </summary>
    public static string VerdictJson(byte[] record)
    {
        Log.EchoToConsole = false;
        ReplayOutcome o;
        try { o = Replay(record); }
        catch (Exception e) { o = Refused(null, "the re-play failed: " + e.GetType().Name); }
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteBoolean("agrees", o.Agrees);
            w.WriteNumber("score", o.Score);
            w.WriteNumber("distance", o.Distance);
            w.WriteNumber("car", o.Car);
            w.WriteStartArray("upgrades");
            foreach (var u in o.Upgrades) w.WriteNumberValue(u);
            w.WriteEndArray();
            w.WriteStartArray("pickUps");
            foreach (var p in o.PickUpLevels) w.WriteNumberValue(p);
            w.WriteEndArray();
            if (o.Problem != null) w.WriteString("problem", o.Problem);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string OutOfRange(RunRecord r)
    {
        if (r.Car < 1 || r.Car > GarageRules.CarCount) return "no such car";
        foreach (var u in r.Upgrades) if (u < 0 || u > GarageRules.MaxUpgradeLevel) return "no such upgrade level";
        foreach (var p in r.PickUpLevels) if (p < 0 || p > GarageRules.MaxPickUpLevel) return "no such power-up level";
        return null;
    }

    private static ReplayOutcome Refused(RunRecord r, string why) =>
        new(false, -1, -1, r?.Score ?? -1, r?.Distance ?? -1, r?.Car ?? 0, r?.Upgrades ?? new int[4], r?.PickUpLevels ?? new int[5], why);
}
