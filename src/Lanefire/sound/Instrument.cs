namespace Lanefire.Sound;

/// <summary>
/// A playable synth voice: one or two (detuned) oscillators, an amplitude envelope, and a
/// low-pass whose cutoff opens with the envelope so notes are brighter on the attack.
/// </summary>
public sealed class Instrument
{
    public Waveform Wave { get; init; } = Waveform.Saw;
    public float PulseWidth { get; init; } = 0.5f;
    /// <summary>Cents between the two oscillators; 0 plays a single oscillator.</summary>
    public float DetuneCents { get; init; }
    /// <summary>Level of an extra sine an octave below, for weight in basses.</summary>
    public float SubLevel { get; init; }
    public Adsr Envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.1f);
    /// <summary>Base low-pass cutoff in Hz; 0 leaves the voice unfiltered.</summary>
    public float Cutoff { get; init; }
    /// <summary>How far the envelope opens the cutoff, as a multiple of it.</summary>
    public float CutoffEnvAmount { get; init; }
    public float Resonance { get; init; } = 0.7f;
    public float VibratoHz { get; init; } = 5.5f;
    /// <summary>Vibrato depth in semitones; it fades in over the first quarter second.</summary>
    public float VibratoDepth { get; init; }
    public float Drive { get; init; }
    public float Gain { get; init; } = 1f;

    /// <summary>Renders one note with the key held <paramref name="gate"/> seconds, including its release tail.</summary>
    public float[] Play(float frequency, float gate, int sampleRate, uint seed = 1)
    {
        float[] buf = null;
        Render(frequency, gate, sampleRate, seed, ref buf, exact: true);
        return buf;
    }

    /// <summary>
    /// Renders one note into <paramref name="buf"/>, made (or grown) only when the note does not fit,
    /// and returns its length: a loop of thousands of notes then leaves no garbage per note, which at
    /// start-up would sit on top of everything else the game holds.
    /// </summary>
    public int Render(float frequency, float gate, int sampleRate, uint seed, ref float[] buf, bool exact = false)
    {
        int n = Dsp.SampleCount(Envelope.Length(gate), sampleRate);
        if (buf == null || buf.Length < n || (exact && buf.Length != n)) buf = new float[exact ? n : Math.Max(n, sampleRate)];
        var a = new Oscillator(Wave, sampleRate, seed, PulseWidth);
        var b = DetuneCents != 0 ? new Oscillator(Wave, sampleRate, seed + 7, PulseWidth, 0.37) : null;
        var sub = SubLevel > 0 ? new Oscillator(Waveform.Sine, sampleRate) : null;
        var filter = Cutoff > 0 ? new StateVariableFilter() : null;
        float detune = MathF.Pow(2f, DetuneCents / 1200f);
        float inv = 1f / sampleRate;
        float norm = b != null ? 0.6f : 1f;
        for (int i = 0; i < n; i++)
        {
            float t = i * inv;
            float env = Envelope.Level(t, gate);
            float f = frequency;
            if (VibratoDepth > 0)
                f *= MathF.Pow(2f, VibratoDepth * Math.Min(1f, t * 4f) * MathF.Sin(2 * MathF.PI * VibratoHz * t) / 12f);
            float s = a.Next(f);
            if (b != null) s = (s + b.Next(f * detune)) * norm;
            if (sub != null) s += sub.Next(f * 0.5f) * SubLevel;
            // Saturate before filtering, as an amp into a speaker would, so the filter tames the
            // harmonics the saturation adds instead of letting them alias into hiss.
            if (Drive > 0) s = MathF.Tanh(s * Drive) / MathF.Tanh(Drive);
            if (filter != null) s = filter.Process(s, Cutoff * (1 + CutoffEnvAmount * env), Resonance, sampleRate, FilterMode.LowPass);
            buf[i] = s * env * Gain;
        }
        return n;
    }
}

/// <summary>Drum sounds built from sine sweeps and filtered noise.</summary>
public static class Drums
{
    /// <summary>A sine dropping from 150 to 45 Hz with a short click on top.</summary>
    public static float[] Kick(int sampleRate, float punch = 1f)
    {
        int n = Dsp.SampleCount(0.32, sampleRate);
        var body = Synth.Tone(n, sampleRate, Waveform.Sine, new Sweep(150f, 45f, 0.11f), new Adsr(0.001f, 0.3f, 0f, 0f), 0.3f);
        var click = Synth.Tone(Dsp.SampleCount(0.012, sampleRate), sampleRate, Waveform.Noise, Sweep.Constant(1), new Adsr(0.0005f, 0.011f, 0f, 0f), 0.012f, 17);
        Dsp.LowPass(click, 3000, sampleRate);
        Dsp.MixInto(body, click, 0, 0.5f * punch);
        Dsp.Distort(body, 1.5f);
        return body;
    }

    /// <summary>A short tonal body under a burst of high-passed noise.</summary>
    public static float[] Snare(int sampleRate, uint seed = 5)
    {
        int n = Dsp.SampleCount(0.2, sampleRate);
        var noise = Synth.Tone(n, sampleRate, Waveform.Noise, Sweep.Constant(1), new Adsr(0.001f, 0.19f, 0f, 0f), 0.2f, seed);
        Dsp.Filter(noise, FilterMode.HighPass, Sweep.Constant(1500), 0.7f, sampleRate);
        var body = Synth.Tone(n, sampleRate, Waveform.Triangle, new Sweep(240f, 170f, 0.05f), new Adsr(0.001f, 0.08f, 0f, 0f), 0.08f);
        Dsp.MixInto(noise, body, 0, 0.7f);
        return noise;
    }

    public static float[] HiHat(int sampleRate, bool open = false, uint seed = 9)
    {
        float len = open ? 0.22f : 0.045f;
        int n = Dsp.SampleCount(len, sampleRate);
        var buf = Synth.Tone(n, sampleRate, Waveform.Noise, Sweep.Constant(1), new Adsr(0.001f, len - 0.001f, 0f, 0f), len, seed);
        Dsp.Filter(buf, FilterMode.HighPass, Sweep.Constant(6500), 0.8f, sampleRate);
        return buf;
    }

    public static float[] Crash(int sampleRate, uint seed = 13)
    {
        int n = Dsp.SampleCount(1.1, sampleRate);
        var buf = Synth.Tone(n, sampleRate, Waveform.Noise, Sweep.Constant(1), new Adsr(0.002f, 1.09f, 0f, 0f), 1.1f, seed);
        Dsp.Filter(buf, FilterMode.HighPass, new Sweep(3000, 6000, 0.5f), 0.6f, sampleRate);
        return buf;
    }

    /// <summary>A pitched drum for fills.</summary>
    public static float[] Tom(int sampleRate, float hz)
    {
        int n = Dsp.SampleCount(0.25, sampleRate);
        var buf = Synth.Tone(n, sampleRate, Waveform.Sine, new Sweep(hz * 1.6f, hz, 0.06f), new Adsr(0.001f, 0.24f, 0f, 0f), 0.25f);
        Dsp.Distort(buf, 1.2f);
        return buf;
    }
}
