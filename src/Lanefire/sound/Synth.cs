namespace Lanefire.Sound;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// White noise from a fixed seed (xorshift32), so every render of a clip is bit-identical
/// and nothing depends on a shared random generator.
/// </summary>
public sealed class NoiseSource
{
    private uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;
}

/// <summary>
/// One running oscillator. Square and saw are band-limited with PolyBLEP: at 22050 Hz the naive
/// shapes alias audibly into harsh whistles on high notes.
/// </summary>
public sealed class Oscillator
{
    private readonly Waveform wave;
    private readonly double invRate;
    private readonly NoiseSource noise;
    private double phase;

    /// <summary>Pulse width of the square, 0..1 (0.5 = square).</summary>
    public float PulseWidth { get; set; }

    public Oscillator(Waveform wave, int sampleRate, uint seed = 1, float pulseWidth = 0.5f, double startPhase = 0)
    {
        this.wave = wave;
        invRate = 1.0 / sampleRate;
        noise = new NoiseSource(seed);
        PulseWidth = pulseWidth;
        phase = startPhase - Math.Floor(startPhase);
    }

    public float Next(float frequency)
    {
        double dt = Math.Min(Math.Abs(frequency) * invRate, 0.5);
        double p = phase;
        float v;
        switch (wave)
        {
            case Waveform.Sine:
                v = MathF.Sin((float)(2 * Math.PI * p));
                break;
            case Waveform.Saw:
                // Offset by half a cycle so a note starting at phase 0 starts at 0, not at -1.
                double sp = p + 0.5; if (sp >= 1) sp -= 1;
                v = (float)(2 * sp - 1 - Blep(sp, dt));
                break;
            case Waveform.Square:
                double pw = Math.Clamp(PulseWidth, 0.02f, 0.98f);
                double down = p - pw; if (down < 0) down += 1;
                v = (float)((p < pw ? 1 : -1) + Blep(p, dt) - Blep(down, dt));
                break;
            case Waveform.Triangle:
                double tp = p + 0.25; if (tp >= 1) tp -= 1;
                v = (float)(1 - 4 * Math.Abs(tp - 0.5));
                break;
            default:
                v = noise.Next();
                break;
        }
        phase += dt;
        if (phase >= 1) phase -= Math.Floor(phase);
        return v;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>
/// Attack/decay/sustain/release in seconds. Decay and release curve smoothly to their target and
/// reach it exactly, so a sound ends on true silence instead of a click.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A percussive shape: fast attack, falls to silence over <paramref name="decay"/>.</summary>
    public static Adsr Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f);

    /// <summary>Seconds from note start until silence, for a key held <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => Sustain <= 0 ? Math.Min(Attack + Decay, gate + Release) : gate + Release;

    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (Sustain <= 0 && t >= Attack + Decay) return 0;
        if (t < gate) return Held(t);
        float r = Release <= 0 ? 1 : (t - gate) / Release;
        if (r >= 1) return 0;
        float u = 1 - r;
        return Held(gate) * u * u;
    }

    private float Held(float t)
    {
        if (t < Attack) return Attack <= 0 ? 1 : t / Attack;
        float d = Decay <= 0 ? 1 : Math.Min(1, (t - Attack) / Decay);
        float u = 1 - d;
        return Sustain + (1 - Sustain) * u * u;
    }
}

/// <summary>A value moving from <see cref="From"/> to <see cref="To"/> over <see cref="Time"/> seconds, then holding.</summary>
public readonly record struct Sweep(float From, float To, float Time, bool Exponential = true)
{
    public static Sweep Constant(float value) => new(value, value, 0f);

    public float At(float t)
    {
        if (Time <= 0 || t >= Time) return To;
        if (t <= 0) return From;
        float u = t / Time;
        if (Exponential && From > 0 && To > 0) return From * MathF.Pow(To / From, u);
        return From + (To - From) * u;
    }
}

/// <summary>Single-voice renderers that the sound effects are assembled from.</summary>
public static class Synth
{
    /// <summary>Equal-tempered pitch; MIDI 69 is A4 = 440 Hz.</summary>
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// A note name such as "C4", "F#3" or "Bb5" as a MIDI number; returns false when it is not one.
    /// </summary>
    public static bool TryParseNote(string name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(name)) return false;
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semis < 0) return false;
        int i = 1;
        if (i < name.Length && name[i] == '#') { semis++; i++; }
        else if (i < name.Length && name[i] == 'b') { semis--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        midi = (octave + 1) * 12 + semis;
        return true;
    }

    public static int Note(string name) =>
        TryParseNote(name, out int m) ? m : throw new FormatException($"Not a note name: '{name}'");

    /// <summary>
    /// <paramref name="count"/> samples of one oscillator gliding along <paramref name="pitch"/>,
    /// shaped by <paramref name="envelope"/> with the key held <paramref name="gate"/> seconds.
    /// </summary>
    public static float[] Tone(int count, int sampleRate, Waveform wave, Sweep pitch, Adsr envelope, float gate,
        uint seed = 1, float pulseWidth = 0.5f)
    {
        var buf = new float[count];
        var osc = new Oscillator(wave, sampleRate, seed, pulseWidth);
        float inv = 1f / sampleRate;
        for (int i = 0; i < count; i++)
        {
            float t = i * inv;
            float e = envelope.Level(t, gate);
            float s = osc.Next(pitch.At(t));
            buf[i] = s * e;
        }
        return buf;
    }

    /// <summary>
    /// A two-operator FM tone: bells and chimes come out of a modulator at a non-integer ratio whose
    /// depth decays faster than the note. The depth is capped so the strong sidebands stay under
    /// Nyquist; past it they fold back as clangorous low tones.
    /// </summary>
    public static float[] Fm(int count, int sampleRate, float carrierHz, float ratio, Sweep index, Adsr envelope, float gate)
    {
        var buf = new float[count];
        double cp = 0, mp = 0;
        double ci = carrierHz / (double)sampleRate, mi = carrierHz * ratio / (double)sampleRate;
        float inv = 1f / sampleRate;
        double modHz = carrierHz * ratio;
        double maxIndex = modHz > 0 ? Math.Max(0, (0.45 * sampleRate - carrierHz) / modHz - 1) : 0;
        for (int i = 0; i < count; i++)
        {
            float t = i * inv;
            double mod = Math.Sin(2 * Math.PI * mp) * Math.Min(index.At(t), maxIndex);
            buf[i] = (float)Math.Sin(2 * Math.PI * cp + mod) * envelope.Level(t, gate);
            cp += ci; mp += mi;
            if (cp >= 1) cp -= 1;
            if (mp >= 1) mp -= 1;
        }
        return buf;
    }
}
