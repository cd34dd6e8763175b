using System.IO.Compression;

namespace Lanefire.Run;

/// <summary>What the player chose during a run, at the step it took effect.</summary>
public enum RunEventKind : byte
{
    /// <summary>The run began with a start-up booster (argument: 0 head start, 1 power time, 2 kill score).</summary>
    Booster = 1,
    Pause = 2,
    /// <summary>The pause card's play button: the 3-2-1 countdown starts.</summary>
    Resume = 3,
    /// <summary>A revive (argument: how it was paid; 0 = gems).</summary>
    Revive = 4,
    /// <summary>The quit question came up (game time stops) …</summary>
    QuitAsked = 5,
    /// <summary>… and was answered no.</summary>
    QuitDeclined = 6,
    /// <summary>The game area took a new size before this step (argument: width × 65536 + height).</summary>
    Resized = 7,
    /// <summary>The daily challenge opened (1) or closed (0).</summary>
    DailyChallenge = 8,
}

/// <summary>Where in a step a choice was made: a click's after the pointer's events, a key's in the hub's own update, the window's focus between steps.</summary>
public enum RunPhase : byte { Click = 0, Key = 1, Focus = 2 }

public readonly record struct RunEvent(int Step, RunEventKind Kind, int Arg, RunPhase Phase = RunPhase.Click);

/// <summary>
/// One run as it was played, enough to play it again anywhere: what it started from (seed, game time,
/// the car and its parts, the power-up levels, the screen), per step the steering target and whether
/// fire was held, and the events the player chose. The outcome it claims (score and distance) rides
/// along for the re-play to be compared with. About a kilobyte per minute of play.
/// </summary>
public sealed class RunRecord
{
    public const int FormatVersion = 1;
    /// <summary>Steering targets are kept in steps of 1/4096 of a world unit, live and re-played alike.</summary>
    public const float SteerScale = 4096f;
    private static readonly byte[] Magic = "LFR"u8.ToArray();

    public int Seed;
    /// <summary>Game time and physics phase when the road came up, and the steps from then to the run's start.</summary>
    public double StartTime, StartPhase;
    public int IdleSteps;
    /// <summary>Physics ticks towards the next point, carried over from the run before.</summary>
    public int ScoreWait;
    /// <summary>Where the car's turrets were aiming (a turret with nothing to aim at holds its aim from the run before).</summary>
    public float[] TurretAngles = Array.Empty<float>();
    public int Car;
    public int[] Upgrades = new int[4];
    public int[] PickUpLevels = new int[5];
    public bool DailyChallenge, Champion;
    public int HelpScreen;
    public int Width, Height;
    /// <summary>Per step: bit 0 the car took input this step, bit 1 fire held, bits 2+ the steering target (two's complement).</summary>
    public int[] Steps = Array.Empty<int>();
    public int StepCount;
    public readonly List<RunEvent> Events = new(64);
    public int Score, Distance;
    /// <summary>A digest of the run's course step by step (the car's place and mode, the score and the kills): a re-play that ends on the same score by another way does not agree.</summary>
    public ulong Course;

    public static int Pack(int target, bool held) => (target << 2) | (held ? 2 : 0) | 1;
    public static bool Took(int packed) => (packed & 1) != 0;
    public static bool Held(int packed) => (packed & 2) != 0;
    public static float Target(int packed) => (packed >> 2) / SteerScale;

    public byte[] Encode()
    {
        using var raw = new MemoryStream();
        using (var z = new DeflateStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z))
        {
            w.Write(Seed);
            w.Write(StartTime);
            w.Write(StartPhase);
            Var(w, IdleSteps);
            Var(w, ScoreWait);
            Var(w, TurretAngles.Length);
            foreach (var a in TurretAngles) w.Write(a);
            Var(w, Car);
            foreach (var u in Upgrades) Var(w, u);
            foreach (var p in PickUpLevels) Var(w, p);
            w.Write((byte)((DailyChallenge ? 1 : 0) | (Champion ? 2 : 0)));
            Var(w, HelpScreen);
            Var(w, Width);
            Var(w, Height);
            Var(w, Score);
            Var(w, Distance);
            w.Write(Course);
            Var(w, Events.Count);
            int last = 0;
            foreach (var e in Events)
            {
                Var(w, e.Step - last);
                last = e.Step;
                w.Write((byte)((byte)e.Kind | (byte)e.Phase << 5));
                Var(w, Zig(e.Arg));
            }
            // Steps as runs: most steps repeat the one before (a car held still, fire held on).
            Var(w, StepCount);
            int prev = 0;
            for (int i = 0; i < StepCount;)
            {
                int v = Steps[i], run = 1;
                while (i + run < StepCount && Steps[i + run] == v) run++;
                Var(w, Zig(v - prev));
                Var(w, run - 1);
                prev = v;
                i += run;
            }
        }
        var body = raw.ToArray();
        var bytes = new byte[Magic.Length + 1 + body.Length];
        Magic.CopyTo(bytes, 0);
        bytes[Magic.Length] = FormatVersion;
        body.CopyTo(bytes, Magic.Length + 1);
        return bytes;
    }

    /// <summary>Reads a record; throws <see cref="InvalidDataException"/> for anything that is not one (the caller refuses it).</summary>
    public static RunRecord Decode(byte[] bytes, int maxSteps = 60 * 60 * 60 * 4)
    {
        if (bytes == null || bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a run record");
        if (bytes[Magic.Length] != FormatVersion) throw new InvalidDataException("run record version " + bytes[Magic.Length]);
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes, Magic.Length + 1, bytes.Length - Magic.Length - 1), CompressionMode.Decompress);
            using var r = new BinaryReader(z);
            var rec = new RunRecord { Seed = r.ReadInt32(), StartTime = r.ReadDouble(), StartPhase = r.ReadDouble(), IdleSteps = Var(r), ScoreWait = Var(r) };
            int turrets = Var(r);
            if (turrets < 0 || turrets > 16) throw new InvalidDataException("too many turrets");
            rec.TurretAngles = new float[turrets];
            for (int i = 0; i < turrets; i++) rec.TurretAngles[i] = r.ReadSingle();
            rec.Car = Var(r);
            for (int i = 0; i < 4; i++) rec.Upgrades[i] = Var(r);
            for (int i = 0; i < 5; i++) rec.PickUpLevels[i] = Var(r);
            int flags = r.ReadByte();
            rec.DailyChallenge = (flags & 1) != 0;
            rec.Champion = (flags & 2) != 0;
            rec.HelpScreen = Var(r);
            rec.Width = Var(r);
            rec.Height = Var(r);
            rec.Score = Var(r);
            rec.Distance = Var(r);
            rec.Course = r.ReadUInt64();
            int events = Var(r);
            if (events < 0 || events > 100_000) throw new InvalidDataException("too many events");
            int at = 0;
            for (int i = 0; i < events; i++)
            {
                at += Var(r);
                int kind = r.ReadByte();
                rec.Events.Add(new RunEvent(at, (RunEventKind)(kind & 31), Unzig(Var(r)), (RunPhase)(kind >> 5)));
            }
            rec.StepCount = Var(r);
            if (rec.StepCount < 0 || rec.StepCount > maxSteps) throw new InvalidDataException("too many steps");
            rec.Steps = new int[rec.StepCount];
            int prev = 0;
            for (int i = 0; i < rec.StepCount;)
            {
                int v = prev + Unzig(Var(r));
                int run = Var(r) + 1;
                if (run <= 0 || i + run > rec.StepCount) throw new InvalidDataException("steps overrun");
                for (int k = 0; k < run; k++) rec.Steps[i + k] = v;
                prev = v;
                i += run;
            }
            if (rec.IdleSteps < 0 || !double.IsFinite(rec.StartTime) || !double.IsFinite(rec.StartPhase) || rec.Width <= 0 || rec.Height <= 0 || rec.Width > 16384 || rec.Height > 16384)
                throw new InvalidDataException("bad start");
            return rec;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("run record cut short"); }
        catch (IOException) { throw new InvalidDataException("run record unreadable"); }
    }

    private static int Zig(int v) => (v << 1) ^ (v >> 31);
    private static int Unzig(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    private static void Var(BinaryWriter w, int v) => w.Write7BitEncodedInt(v);

    private static int Var(BinaryReader r)
    {
        try { return r.Read7BitEncodedInt(); }
        catch (FormatException) { throw new InvalidDataException("bad number in run record"); }
    }
}
