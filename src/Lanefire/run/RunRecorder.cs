using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Run;

/// <summary>
/// Records each run as it is played, or drives one from a record (a re-play). A run starts on a random
/// source of its own, seeded at its start, and from the game time it started at; from then on the
/// steering target and fire of every step and the player's choices (pause, resume, revive, the quit
/// question) are what decide it, so the same record plays the same run on any machine.
/// The player's choices take effect at one point of a step, right after the pointer's events: a key
/// or the window losing focus is held until then, as a click already is.
/// </summary>
public sealed class RunRecorder
{
    public const string BestRunFileName = "best-run.lfr";

    private readonly UIHandler hub;
    private RunRecord live;
    private int startFrame = -1;
    private bool recording;
    private int lastWidth, lastHeight;
    private bool lastDaily;

    // The re-play side.
    private RunRecord replay;
    private int nextEvent;
    private bool replayDaily;

    public RunRecorder(UIHandler hub)
    {
        this.hub = hub;
        // Room for a quarter of an hour of steps up front: steady play must not grow it.
        live = new RunRecord { Steps = new int[60 * 60 * 15] };
    }

    /// <summary>Where in a step the next choice is made (set around a key's or the focus's call, then back to a click's).</summary>
    public RunPhase NextPhase { get; set; }

    public bool Recording => recording;
    public bool Replaying => replay != null;
    /// <summary>The step of the run now (0 is the step it started in).</summary>
    public int Step => Time.frameCount - startFrame;

    /// <summary>The record of the last run finished (null before one is), and where a best is kept until uploaded.</summary>
    public byte[] LastRecord { get; private set; }
    public (int Score, int Distance)? ReplayOutcome { get; private set; }
    /// <summary>The re-played run's course digest (see <see cref="RunRecord.Course"/>).</summary>
    public ulong ReplayCourse { get; private set; }
    private ulong course;

    // ---- live ---------------------------------------------------------------------------------------------

    private int roadFrame = -1;
    private readonly List<Lanefire.Combat.MainWeapon> turrets = new(4);

    private void Turrets()
    {
        turrets.Clear();
        hub.playerHandler.gameObject.GetComponentsInChildren(true, turrets);
    }

    /// <summary>
    /// The road comes up (its guns' timers start now): the run's clock starts here. A re-play puts game
    /// time where the recorded run had it, so every timer of the run rounds as it did then.
    /// </summary>
    public void RoadOpened()
    {
        var world = World.Current;
        roadFrame = Time.frameCount;
        if (replay != null) world.RestoreTimeState(replay.StartTime, replay.StartPhase);
        (live.StartTime, live.StartPhase) = world.TimeState;
    }

    /// <summary>The run starts now (the first touch or a booster): draws its seed and notes what it starts from.</summary>
    public void Begin()
    {
        var world = World.Current;
        startFrame = Time.frameCount;
        recording = true;
        var r = live;
        r.Events.Clear();
        r.StepCount = 0;
        course = 14695981039346656037UL;
        r.IdleSteps = roadFrame < 0 ? 0 : startFrame - roadFrame;
        r.ScoreWait = hub.scoreWait;
        Turrets();
        if (r.TurretAngles.Length != turrets.Count) r.TurretAngles = new float[turrets.Count];
        for (int i = 0; i < turrets.Count; i++) r.TurretAngles[i] = turrets[i].transform.localEulerAngles.Z;
        if (replay != null)
        {
            world.Random.Reseed(replay.Seed);
            r.Seed = replay.Seed;
            hub.scoreWait = replay.ScoreWait;
            Turrets();
            for (int i = 0; i < turrets.Count && i < replay.TurretAngles.Length; i++)
                turrets[i].transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, replay.TurretAngles[i]);
        }
        else
        {
            r.Seed = world.Random.Range(1, int.MaxValue);
            world.Random.Reseed(r.Seed);
        }
        r.Car = ProfileKeys.CarSelected.Read();
        for (int u = 0; u < 4; u++) r.Upgrades[u] = ProfileKeys.CarUpgrade(r.Car, u + 1).Read();
        for (int p = 0; p < 5; p++) r.PickUpLevels[p] = Lanefire.Economy.PickUpRows.All[p].level.Read();
        r.DailyChallenge = lastDaily = DailyChallengeOpen;
        r.Champion = UIHandler.isBronzePlay;
        r.HelpScreen = ProfileKeys.HelpScreen.Read();
        r.Width = lastWidth = Screen.width;
        r.Height = lastHeight = Screen.height;
    }

    /// <summary>The steering target of this step, kept to the record's resolution; in a re-play, ignored for the record's.</summary>
    public float Steer(float target, bool held)
    {
        if (!recording) return target;
        int q = (int)MathF.Round(Math.Clamp(target, -64f, 64f) * RunRecord.SteerScale);
        int step = Step;
        if (step >= 0)
        {
            var r = live;
            if (step >= r.Steps.Length) Array.Resize(ref r.Steps, r.Steps.Length * 2);
            r.Steps[step] = RunRecord.Pack(q, held);
            if (step + 1 > r.StepCount) r.StepCount = step + 1;
        }
        return q / RunRecord.SteerScale;
    }

    /// <summary>Notes a choice of the player's at this step, and where in it (a choice between steps counts for the step to come).</summary>
    public void Event(RunEventKind kind, int arg = 0)
    {
        if (!recording || replay != null) return;
        var phase = NextPhase;
        live.Events.Add(new RunEvent(phase == RunPhase.Focus ? Step + 1 : Step, kind, arg, phase));
    }

    /// <summary>Every step, right after the pointer's events.</summary>
    public void OnStep()
    {
        // A re-play makes the step's choices first, where the clicks of the recorded run were made.
        if (replay != null) ReplayStep();
        if (recording) Fold();
        if (replay != null) return;
        if (!recording) return;
        if (Screen.width != lastWidth || Screen.height != lastHeight)
        {
            (lastWidth, lastHeight) = (Screen.width, Screen.height);
            Event(RunEventKind.Resized, lastWidth * 65536 + lastHeight);
        }
        bool daily = DailyChallengeOpen;
        if (daily != lastDaily)
        {
            lastDaily = daily;
            Event(RunEventKind.DailyChallenge, daily ? 1 : 0);
        }
    }

    // FNV-1a over the state every step starts from: where the car is, what it is doing, the score and the kills.
    private void Fold()
    {
        var p = hub.playerHandler.transform.localPosition;
        Mix(Step);
        Mix(BitConverter.SingleToInt32Bits(p.X));
        Mix(BitConverter.SingleToInt32Bits(p.Y));
        Mix(UIHandler.scoreInt);
        Mix(UIHandler.killScore);
        Mix((int)PlayerHandler.gamePlayMode);
    }

    private void Mix(int v)
    {
        for (int i = 0; i < 4; i++, v >>= 8) course = (course ^ (byte)v) * 1099511628211UL;
    }

    /// <summary>The run's total is counted: the record is complete. A new best is kept in the data folder until its upload is accepted.</summary>
    public void Finish(int total, int distance, bool best)
    {
        if (!recording) return;
        recording = false;
        var r = live;
        r.Score = total;
        r.Distance = distance;
        r.Course = course;
        if (replay != null)
        {
            ReplayCourse = course;
            ReplayOutcome = (total, distance);
            return;
        }
        LastRecord = r.Encode();
        if (best) KeepBest(LastRecord);
    }

    /// <summary>The run was left for the menu: it counts for nothing, and neither does its record.</summary>
    public void Abandon() => recording = false;

    private bool DailyChallengeOpen
    {
        get
        {
            var clock = hub.GetComponent<Lanefire.Goals.keyRefreshment2>();
            return clock != null && clock.isDailyChallegeActive;
        }
        set
        {
            var clock = hub.GetComponent<Lanefire.Goals.keyRefreshment2>();
            if (clock != null) clock.isDailyChallegeActive = value;
        }
    }

    // ---- the best run, kept until its upload is accepted ------------------------------------------------------

    private static string BestPath => string.IsNullOrEmpty(Application.dataPath) ? null : Path.Combine(Application.dataPath, BestRunFileName);
    private byte[] bestInMemory;

    private void KeepBest(byte[] record)
    {
        bestInMemory = record;
        var path = BestPath;
        if (path == null) return;
        try
        {
            var tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                f.Write(record);
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The board then keeps its old score for this best; the game itself goes on unharmed.
            Log.Write("run record not kept: " + e.Message);
        }
    }

    /// <summary>The kept best's record when it is the run behind <paramref name="score"/>, else null.</summary>
    public byte[] BestFor(int score)
    {
        var bytes = bestInMemory;
        if (bytes == null && BestPath is string path && File.Exists(path))
        {
            try { bytes = bestInMemory = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write("run record unreadable: " + e.Message); }
        }
        if (bytes == null) return null;
        try { return RunRecord.Decode(bytes).Score == score ? bytes : null; }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>The upload that carried <paramref name="record"/> was accepted: it need not be kept any longer.</summary>
    public void Delivered(byte[] record)
    {
        if (record == null || !ReferenceEquals(record, bestInMemory)) return;
        bestInMemory = null;
        try { if (BestPath is string path) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write("run record not removed: " + e.Message); }
    }

    // ---- re-play --------------------------------------------------------------------------------------------

    /// <summary>Makes the next run the one in <paramref name="record"/>: it starts at the next step, as it started then.</summary>
    public void Arm(RunRecord record)
    {
        replay = record;
        nextEvent = 0;
        replayDaily = record.DailyChallenge;
        ReplayOutcome = null;
        startFrame = roadFrame = -1;
        recording = false;
    }

    /// <summary>In a re-play, whether the run begins with a touch in the car's step now.</summary>
    public bool StartsByTouchNow => StartsNow && !StartsWithBooster;

    // The road has been up as many steps as it had when the recorded run started.
    private bool StartsNow => replay != null && !recording && ReplayOutcome == null && roadFrame >= 0 && Time.frameCount - roadFrame == replay.IdleSteps;

    private bool StartsWithBooster => replay.Events.Count > 0 && replay.Events[0].Step == 0 && replay.Events[0].Kind == RunEventKind.Booster;

    /// <summary>The record's steering for this step; false when the car took none then (a dialog was up).</summary>
    public bool TryReplaySteer(out float target, out bool held)
    {
        target = 0;
        held = false;
        int step = Step;
        if (!recording || step < 0 || step >= replay.StepCount || !RunRecord.Took(replay.Steps[step])) return false;
        int packed = replay.Steps[step];
        target = RunRecord.Target(packed);
        held = RunRecord.Held(packed);
        return true;
    }

    /// <summary>Called by the re-play's driver before each step: the game area's size for the step to come.</summary>
    public (int Width, int Height)? ScreenForNextStep()
    {
        if (replay == null) return null;
        int step = recording ? Time.frameCount + 1 - startFrame : 0;
        (int, int)? size = recording ? null : (replay.Width, replay.Height);
        for (int i = nextEvent; i < replay.Events.Count && replay.Events[i].Step <= step; i++)
            if (replay.Events[i].Kind == RunEventKind.Resized && replay.Events[i].Step == step)
                size = (replay.Events[i].Arg >> 16, replay.Events[i].Arg & 0xFFFF);
        return size;
    }

    /// <summary>In a re-play, the choices made by key at this point of the hub's update (the back key's, or the pause key's).</summary>
    public void ReplayKeys(bool back)
    {
        if (!recording || ReplayOutcome != null) return;
        int step = Step;
        foreach (var e in replay.Events)
        {
            if (e.Step != step || e.Phase != RunPhase.Key) continue;
            bool isBack = e.Kind is RunEventKind.QuitAsked or RunEventKind.QuitDeclined;
            if (isBack == back) Apply(e);
        }
    }

    /// <summary>Called by the re-play's driver before each step: the choices made between steps (the window's focus).</summary>
    public void ReplayBeforeStep()
    {
        if (!recording || ReplayOutcome != null) return;
        int step = Time.frameCount + 1 - startFrame;
        foreach (var e in replay.Events)
            if (e.Step == step && e.Phase == RunPhase.Focus) Apply(e);
    }

    private void Apply(RunEvent e)
    {
        switch (e.Kind)
        {
            case RunEventKind.Pause: hub.PauseButton(); break;
            case RunEventKind.Resume: hub.PausePanelPlayButton(); break;
            case RunEventKind.Revive: hub.SaveMePanelSaveMeButton(); break;
            // The back key asks, and asked again answers no; a click on "no" answers directly.
            case RunEventKind.QuitAsked: hub.BackKeyFromReplay(); break;
            case RunEventKind.QuitDeclined:
                if (e.Phase == RunPhase.Key) hub.BackKeyFromReplay();
                else hub.QuitConfirmationPanelNoButton();
                break;
            case RunEventKind.DailyChallenge: replayDaily = e.Arg != 0; break;
        }
    }

    private void ReplayStep()
    {
        if (ReplayOutcome != null) return;
        if (!recording)
        {
            if (roadFrame < 0) return;
            DailyChallengeOpen = replayDaily;
            if (Time.frameCount - roadFrame > replay.IdleSteps) { ReplayOutcome = (-1, -1); return; } // the run did not start when it did
            if (!StartsNow || !StartsWithBooster) return;
            nextEvent = 1;
            switch (replay.Events[0].Arg)
            {
                case 0: hub.StartUpPanelHeadStartButton(); break;
                case 1: hub.StartUpPanelPowerTimeButton(); break;
                default: hub.StartUpPanelKillScoreButton(); break;
            }
            if (!recording) { ReplayOutcome = (-1, -1); return; } // the booster could not start the run
        }
        int step = Step;
        for (; nextEvent < replay.Events.Count && replay.Events[nextEvent].Step <= step; nextEvent++)
        {
            var e = replay.Events[nextEvent];
            if (e.Step < step || e.Phase != RunPhase.Click || e.Kind == RunEventKind.Resized) continue;
            Apply(e);
        }
        DailyChallengeOpen = replayDaily;
    }
}
