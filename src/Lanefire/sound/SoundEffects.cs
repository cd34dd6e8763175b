/*
 * Synthesises the one-shot sound effects in code, as float sample buffers built from layers of
 * tone, noise, FM bells and instrument notes. A recipe takes its length n in samples, starts from
 * a first layer or a silent buffer, and mixes further layers in at offsets in seconds. Clang,
 * Bell, Blast and Beep are shared building blocks; CarDestroy builds on ExplosionBig, which layers
 * two Blasts. Filters, mixing and distortion change the buffer in place, so their order is part of
 * the sound. No state survives a call, and noise and scatter come from fixed seeds.
 */
namespace Lanefire.Sound;

/// <summary>Recipes for the one-shot effects. Each fills exactly <c>n</c> samples at <see cref="R"/>.</summary>
internal static class SoundEffects
{
    private const int R = SoundBank.SampleRate;

    /// <summary>
    /// Of the optional arguments, seed matters just to Waveform.Noise and pw just to
    /// Waveform.Square; the other shapes ignore them. The gate is the time the key is held, after
    /// which the envelope's release runs.
    /// </summary>
    private static float[] Tone(int n, Waveform w, Sweep pitch, Adsr env, float gate, uint seed = 1, float pw = 0.5f) =>
        Synth.Tone(n, R, w, pitch, env, gate, seed, pw);

    /// <summary>
    /// The noise waveform ignores frequency, so the constant pitch of 1 is a filler and colour has
    /// to come from a filter afterwards. Two layers with the same seed would start with identical
    /// samples.
    /// </summary>
    private static float[] Noise(int n, Adsr env, float gate, uint seed) =>
        Synth.Tone(n, R, Waveform.Noise, Sweep.Constant(1), env, gate, seed);

    private static void Add(float[] dst, float[] src, float atSeconds, float gain = 1f) =>
        Dsp.MixInto(dst, src, atSeconds, R, gain);

    private static int N(float seconds) => Dsp.SampleCount(seconds, R);

    /// <summary>A struck metal object: a few inharmonic partials with short, unequal decays.</summary>
    private static float[] Clang(int n, float baseHz, float decay, uint seed)
    {
        var buf = new float[n];
        // The ratios must stay in ascending order, because the loop stops at the first partial
        // that is too high. At a 22050 Hz rate the limit is about 9922 Hz, so a base of 1450 keeps
        // 7830 Hz and drops 12948 Hz.
        float[] ratios = { 1f, 2.76f, 5.40f, 8.93f };
        for (int k = 0; k < ratios.Length; k++)
        {
            // Partials above Nyquist would fold back as unrelated low tones.
            if (baseHz * ratios[k] > R * 0.45f) break;
            // Higher partials die sooner and are mixed in quieter. With a decay of 0.22 s they
            // last about 0.22, 0.13, 0.09 and 0.07 s, at gains of 1, 1/2, 1/3 and 1/4.
            var p = Tone(n, Waveform.Sine, Sweep.Constant(baseHz * ratios[k]), Adsr.Pluck(decay / (1 + k * 0.7f), 0.0005f), decay, seed);
            Dsp.MixInto(buf, p, 0, 1f / (1 + k));
        }
        return buf;
    }

    /// <summary>High bells use a closer modulator ratio so they keep some shimmer under Nyquist.</summary>
    private static float[] Bell(int n, float hz, float decay) =>
        Synth.Fm(n, R, hz, hz > 1500 ? 1.41f : 3.5f, new Sweep(3f, 0.2f, decay * 0.6f), Adsr.Pluck(decay, 0.001f), decay);

    // ---- combat -------------------------------------------------------------------------------

    public static float[] CarHit(int n)
    {
        var buf = Tone(n, Waveform.Sine, new Sweep(140, 55, 0.15f), Adsr.Pluck(0.3f), 0.3f);
        var thud = Noise(n, Adsr.Pluck(0.12f), 0.12f, 21);
        // Filtering the noise before it is mixed in leaves the sine and the metal partials
        // untouched; the distortion at the end then acts on the sum and binds the layers together.
        Dsp.Filter(thud, FilterMode.LowPass, new Sweep(2500, 300, 0.1f), 0.8f, R);
        Dsp.MixInto(buf, thud, 0, 0.9f);
        Dsp.MixInto(buf, Clang(n, 310, 0.22f, 3), 0, 0.35f);
        Dsp.Distort(buf, 2f);
        return buf;
    }

    /// <summary>Filtered-noise blast with a falling sub boom; the body of all explosions.</summary>
    private static float[] Blast(int n, float seconds, float boomHz, float brightness, uint seed)
    {
        // With zero sustain the noise is silent at 0.003 + 0.95 * seconds, which falls inside the
        // given length once that is 0.06 s or more.
        var buf = Noise(n, new Adsr(0.003f, seconds * 0.95f, 0f, 0f), seconds, seed);
        Dsp.Filter(buf, FilterMode.LowPass, new Sweep(brightness, 180, seconds * 0.7f), 0.9f, R);
        var boom = Tone(n, Waveform.Sine, new Sweep(boomHz, boomHz * 0.35f, seconds * 0.5f), new Adsr(0.002f, seconds * 0.75f, 0f, 0f), seconds);
        Dsp.MixInto(buf, boom, 0, 0.9f);
        // The crack uses seed + 1 because the same seed would repeat the opening samples of the
        // body. Callers should therefore keep their seeds at least two apart, as 31, 41 and 43
        // are.
        var crack = Noise(N(0.04f), Adsr.Pluck(0.04f), 0.04f, seed + 1);
        Dsp.MixInto(buf, crack, 0, 0.6f);
        // Distortion depends on input level, so the mix is normalised first; otherwise a change to
        // a layer's gain would also change how hard the blast is driven.
        Dsp.Normalize(buf, 1f);
        Dsp.Distort(buf, 2.2f);
        return buf;
    }

    /// <summary>
    /// The cast keeps the division in floating point; dividing two integers would cut the length to
    /// whole seconds.
    /// </summary>
    public static float[] Explosion(int n) => Blast(n, n / (float)R, 110, 4000, 31);

    public static float[] ExplosionBig(int n)
    {
        float s = n / (float)R;
        var buf = Blast(n, s, 85, 3500, 41);
        // A second, later detonation and a long rumble sell the size of a tanker going up.
        var second = Blast(N(s * 0.6f), s * 0.6f, 70, 2500, 43);
        // The second blast lasts 0.6 * s from 0.16 s, so it ends within the buffer when s is at
        // least 0.4.
        Add(buf, second, 0.16f, 0.7f);
        // Sustain is above zero here, so the sound lasts gate plus release: 0.3 * s + 0.6 * s,
        // leaving the last tenth of the buffer without rumble.
        var rumble = Noise(n, new Adsr(0.05f, 0.2f, 0.6f, s * 0.6f), s * 0.3f, 47);
        Dsp.Filter(rumble, FilterMode.LowPass, Sweep.Constant(160), 0.9f, R);
        // A 160 Hz low-pass removes most of the energy of white noise, so the level is restored
        // before the 0.5 mix gain is applied.
        Dsp.Normalize(rumble, 1f);
        Dsp.MixInto(buf, rumble, 0, 0.5f);
        return buf;
    }

    public static float[] CarDestroy(int n)
    {
        float s = n / (float)R;
        var buf = ExplosionBig(n);
        // Bringing the blast down to 0.8 leaves some headroom for the debris added on top.
        Dsp.Normalize(buf, 0.8f);
        // Debris: scattered metal tinks and clunks landing after the blast.
        var rng = new NoiseSource(77);
        // Four random values are drawn per piece, in the order time, pitch, decay, gain. Adding,
        // removing or reordering a draw changes the pieces that follow.
        for (int k = 0; k < 14; k++)
        {
            // Start times lie from 0.18 up to s - 0.27, given s above 0.45. The longest piece is
            // 0.15 s, so the last one ends by s - 0.12.
            float at = 0.18f + rng.NextUnit() * (s - 0.45f);
            float hz = 500 + rng.NextUnit() * 2200;
            float dec = 0.04f + rng.NextUnit() * 0.1f;
            var tink = Clang(N(dec + 0.01f), hz, dec, (uint)(k + 90));
            // Gain lies between 0.10 and 0.28, and the random part shrinks as the start time nears
            // the end, so late pieces tend to be quieter.
            Add(buf, tink, at, 0.10f + 0.18f * rng.NextUnit() * (1 - at / s));
        }
        return buf;
    }

    public static float[] GunFront(int n)
    {
        float s = n / (float)R;
        var buf = Noise(n, Adsr.Pluck(s * 0.8f, 0.001f), s, 51);
        Dsp.Filter(buf, FilterMode.BandPass, new Sweep(3200, 900, s * 0.6f), 0.9f, R);
        // The pitch drop takes a fixed 0.05 s while the envelope scales with s, so a longer clip
        // gets a longer low tail rather than a slower thump.
        var thump = Tone(n, Waveform.Sine, new Sweep(190, 70, 0.05f), Adsr.Pluck(s * 0.75f, 0.001f), s);
        Dsp.MixInto(buf, thump, 0, 0.8f);
        Dsp.Normalize(buf, 1f);
        Dsp.Distort(buf, 2.5f);
        return buf;
    }

    public static float[] GunSide(int n)
    {
        float s = n / (float)R;
        var buf = Tone(n, Waveform.Square, new Sweep(1700, 420, s * 0.8f), Adsr.Pluck(s * 0.9f, 0.001f), s, pw: 0.3f);
        // The square is dulled before the hiss joins; filtering after the mix would take away most
        // of the hiss, which is high-passed at 3000 Hz.
        Dsp.LowPass(buf, 3500, R);
        var hiss = Noise(n, Adsr.Pluck(0.02f), 0.02f, 53);
        Dsp.HighPass(hiss, 3000, R);
        Dsp.MixInto(buf, hiss, 0, 0.3f);
        return buf;
    }

    public static float[] GunMain(int n)
    {
        float s = n / (float)R;
        var buf = Tone(n, Waveform.Sine, new Sweep(120, 38, s * 0.6f), Adsr.Pluck(s * 0.95f, 0.001f), s);
        var blast = Noise(n, Adsr.Pluck(s * 0.7f, 0.001f), s, 57);
        Dsp.Filter(blast, FilterMode.LowPass, new Sweep(3000, 250, s * 0.6f), 1.0f, R);
        // The noise goes in louder than the sine, and the sum is then normalised, so the gain of
        // 1.1 sets the balance between the two and not the final level.
        Dsp.MixInto(buf, blast, 0, 1.1f);
        Dsp.Normalize(buf, 1f);
        Dsp.Distort(buf, 3.5f);
        return buf;
    }

    /// <summary>Lower and buzzier than any player gun so the ear can tell incoming fire apart.</summary>
    public static float[] EnemyGun(int n)
    {
        float s = n / (float)R;
        var buf = Tone(n, Waveform.Saw, new Sweep(520, 160, s * 0.7f), Adsr.Pluck(s * 0.9f, 0.001f), s);
        // Both ends of this sweep are half those of the saw and the time is the same, so the
        // square stays exactly one octave below it throughout.
        var buzz = Tone(n, Waveform.Square, new Sweep(260, 80, s * 0.7f), Adsr.Pluck(s * 0.9f, 0.001f), s, pw: 0.2f);
        Dsp.MixInto(buf, buzz, 0, 0.6f);
        Dsp.Filter(buf, FilterMode.LowPass, new Sweep(2600, 700, s), 1.6f, R);
        Dsp.Normalize(buf, 1f);
        Dsp.Crush(buf, 24);
        return buf;
    }

    public static float[] Hit(int n)
    {
        float s = n / (float)R;
        var buf = Clang(n, 1450, s * 0.9f, 61);
        var tick = Noise(N(0.012f), Adsr.Pluck(0.012f, 0.0005f), 0.012f, 63);
        Dsp.HighPass(tick, 2000, R);
        Dsp.MixInto(buf, tick, 0, 0.8f);
        return buf;
    }

    public static float[] MissileLaunch(int n)
    {
        float s = n / (float)R;
        // A gate of 0.35 * s plus a release of 0.55 * s ends the rush at 0.9 * s. The 0.12 s
        // attack makes it swell, while the separate ignition layer supplies the sharp start.
        var buf = Noise(n, new Adsr(0.12f, 0.1f, 0.8f, s * 0.55f), s * 0.35f, 71);
        Dsp.Filter(buf, FilterMode.BandPass, new Sweep(400, 3200, s * 0.6f), 1.4f, R);
        var ignite = Noise(n, Adsr.Pluck(0.15f), 0.15f, 73);
        Dsp.Filter(ignite, FilterMode.LowPass, Sweep.Constant(700), 0.8f, R);
        Dsp.MixInto(buf, ignite, 0, 0.8f);
        // This layer is silent from 0.8 * s, before the noise has gone, so the launch fades out as
        // air and not as pitch.
        var scream = Tone(n, Waveform.Saw, new Sweep(300, 900, s * 0.7f), new Adsr(0.1f, 0.1f, 0.5f, s * 0.5f), s * 0.3f);
        Dsp.LowPass(scream, 1500, R);
        Dsp.MixInto(buf, scream, 0, 0.12f);
        return buf;
    }

    /// <summary>Two urgent two-tone beeps.</summary>
    public static float[] MissileWarning(int n)
    {
        var buf = new float[n];
        var env = new Adsr(0.004f, 0.02f, 0.8f, 0.02f);
        for (int k = 0; k < 2; k++)
        {
            // A gate of 0.085 plus a release of 0.02 is 0.105 s, so the tone reaches silence
            // inside its 0.11 s buffer and does not click when cut.
            var hi = Tone(N(0.11f), Waveform.Square, Sweep.Constant(1245), env, 0.085f, pw: 0.5f);
            var lo = Tone(N(0.11f), Waveform.Square, Sweep.Constant(988), env, 0.085f, pw: 0.5f);
            Add(buf, hi, k * 0.25f);
            // The tones start at 0, 0.11, 0.25 and 0.36 s, which puts a short gap between the
            // pairs; n has to cover about 0.47 s.
            Add(buf, lo, k * 0.25f + 0.11f);
        }
        Dsp.LowPass(buf, 4000, R);
        return buf;
    }

    // ---- pickups and UI --------------------------------------------------------------------

    public static float[] Button(int n)
    {
        var buf = Tone(n, Waveform.Square, new Sweep(1400, 900, 0.02f), Adsr.Pluck(0.035f, 0.0008f), 0.035f, pw: 0.35f);
        Dsp.LowPass(buf, 5000, R);
        var tick = Noise(N(0.006f), Adsr.Pluck(0.006f, 0.0003f), 0.006f, 81);
        // Mixed in after the low-pass, so the tick keeps the highs that the tone has lost.
        Dsp.MixInto(buf, tick, 0, 0.4f);
        return buf;
    }

    public static float[] Coin(int n)
    {
        var buf = new float[n];
        var a = Tone(N(0.07f), Waveform.Square, Sweep.Constant(Synth.MidiToHz(83)), new Adsr(0.002f, 0.05f, 0.5f, 0.015f), 0.055f, pw: 0.25f);
        // The length is what remains after the 0.065 s offset, so the note's buffer ends with the
        // clip; n must not be shorter than that offset, or the array size turns negative. The
        // first note ends at 0.07 s, so the two overlap by 5 ms.
        var b = Tone(n - N(0.065f), Waveform.Square, Sweep.Constant(Synth.MidiToHz(88)), Adsr.Pluck(0.18f), 0.18f, pw: 0.25f);
        Add(buf, a, 0);
        Add(buf, b, 0.065f);
        // MIDI 100 is an octave above the second note. The index falls to 0, and an exponential
        // sweep needs both ends above zero, so this one runs linearly.
        var sparkle = Synth.Fm(n - N(0.065f), R, Synth.MidiToHz(100), 1.41f, new Sweep(1.5f, 0f, 0.1f), Adsr.Pluck(0.15f), 0.15f);
        Add(buf, sparkle, 0.065f, 0.25f);
        Dsp.LowPass(buf, 7000, R);
        return buf;
    }

    /// <summary>A rising major arpeggio with a light echo.</summary>
    public static float[] Powerup(int n)
    {
        var buf = new float[n];
        int[] notes = { 72, 76, 79, 84, 88, 91 };
        for (int k = 0; k < notes.Length; k++)
        {
            // A note lasts about 0.112 s but the next starts after 0.055 s, so neighbours overlap.
            // The triangle below doubles the square an octave down to give it body.
            var v = Tone(N(0.12f), Waveform.Square, Sweep.Constant(Synth.MidiToHz(notes[k])), Adsr.Pluck(0.11f), 0.11f, pw: 0.3f);
            var t = Tone(N(0.12f), Waveform.Triangle, Sweep.Constant(Synth.MidiToHz(notes[k] - 12)), Adsr.Pluck(0.11f), 0.11f);
            Add(buf, v, k * 0.055f, 0.6f);
            Add(buf, t, k * 0.055f, 0.5f);
        }
        Dsp.LowPass(buf, 6000, R);
        Dsp.Echo(buf, 0.09f, 0.35f, 2, R);
        return buf;
    }

    private static float[] Beep(int n, float hz, float gate)
    {
        var buf = Tone(n, Waveform.Square, Sweep.Constant(hz), new Adsr(0.003f, 0.04f, 0.7f, 0.04f), gate, pw: 0.5f);
        var sine = Tone(n, Waveform.Sine, Sweep.Constant(hz), new Adsr(0.003f, 0.04f, 0.7f, 0.04f), gate);
        Dsp.LowPass(buf, 3000, R);
        // The sine is added after the low-pass so that the fundamental stays strong even for the
        // 1760 Hz beep.
        Dsp.MixInto(buf, sine, 0, 0.8f);
        return buf;
    }

    /// <summary>
    /// Sounds for 0.2 s, the gate plus 0.04 s of release; Go is an octave higher and lasts 0.4 s.
    /// </summary>
    public static float[] Countdown(int n) => Beep(n, 880, 0.16f);

    public static float[] Go(int n) => Beep(n, 1760, 0.36f);

    public static float[] Tally(int n)
    {
        var buf = Tone(n, Waveform.Triangle, Sweep.Constant(2100), Adsr.Pluck(0.022f, 0.0005f), 0.022f);
        // An octave above the main tone and gone after about 6 ms, so it sharpens the onset
        // without being heard as a second note.
        var click = Tone(n, Waveform.Square, Sweep.Constant(4200), Adsr.Pluck(0.006f, 0.0003f), 0.006f);
        Dsp.MixInto(buf, click, 0, 0.25f);
        return buf;
    }

    /// <summary>A drawer-slam clack followed by a two-bell "ka-ching".</summary>
    public static float[] Purchase(int n)
    {
        var buf = new float[n];
        var clack = Noise(N(0.05f), Adsr.Pluck(0.05f, 0.0005f), 0.05f, 91);
        Dsp.Filter(clack, FilterMode.BandPass, Sweep.Constant(1800), 1.5f, R);
        Add(buf, clack, 0, 1.2f);
        Add(buf, Clang(N(0.06f), 900, 0.05f, 93), 0.03f, 0.4f);
        Add(buf, Bell(N(0.5f), Synth.MidiToHz(86), 0.45f), 0.07f, 0.7f);
        // The two bells fall on either side of Bell's 1500 Hz switch: MIDI 86 is about 1175 Hz and
        // takes ratio 3.5, MIDI 91 is about 1568 Hz and takes 1.41.
        Add(buf, Bell(N(0.5f), Synth.MidiToHz(91), 0.45f), 0.15f, 0.8f);
        return buf;
    }

    public static float[] LevelUp(int n)
    {
        float s = n / (float)R;
        var buf = new float[n];
        var brass = new Instrument
        {
            Wave = Waveform.Saw, DetuneCents = 8, Envelope = new Adsr(0.02f, 0.1f, 0.75f, 0.12f),
            Cutoff = 900, CutoffEnvAmount = 2.5f, VibratoDepth = 0.15f,
        };
        (int note, float at, float gate)[] line = { (67, 0, 0.1f), (72, 0.12f, 0.1f), (76, 0.24f, 0.1f), (79, 0.36f, 0.18f), (76, 0.56f, 0.08f) };
        foreach (var (note, at, gate) in line)
            Add(buf, brass.Play(Synth.MidiToHz(note), gate, R, (uint)note), at);
        // The final chord starts at 0.68 s and is held until 0.2 s before the end, leaving room
        // for the 0.12 s release. A clip of 2 s gives a hold of 1.12 s; s must exceed 0.88 for the
        // hold to be positive.
        float last = 0.68f, hold = s - last - 0.2f;
        foreach (int note in new[] { 72, 76, 79, 84 })
            Add(buf, brass.Play(Synth.MidiToHz(note), hold, R, (uint)note), last, 0.6f);
        var hit = Drums.Crash(R);
        Add(buf, hit, last, 0.07f);
        return buf;
    }

    /// <summary>Two low, slightly dissonant buzzes: unmistakably "no".</summary>
    public static float[] Error(int n)
    {
        var buf = new float[n];
        var env = new Adsr(0.005f, 0.03f, 0.85f, 0.03f);
        for (int k = 0; k < 2; k++)
        {
            // 146 and 155 Hz beat against each other about nine times a second, which gives the
            // roughness. The buzz is silent after 0.15 s and the second starts at 0.17.
            var a = Tone(N(0.16f), Waveform.Square, Sweep.Constant(146), env, 0.12f, pw: 0.4f);
            var b = Tone(N(0.16f), Waveform.Saw, Sweep.Constant(155), env, 0.12f);
            Dsp.MixInto(a, b, 0, 0.7f);
            Add(buf, a, k * 0.17f);
        }
        Dsp.LowPass(buf, 2200, R);
        return buf;
    }

    public static float[] GiftHop(int n)
    {
        var buf = Tone(n, Waveform.Sine, new Sweep(1900, 1500, 0.01f), Adsr.Pluck(0.035f, 0.0005f), 0.035f);
        // The lower body ends at about 20 ms, before the 35 ms sine.
        var body = Tone(n, Waveform.Triangle, Sweep.Constant(760), Adsr.Pluck(0.02f, 0.0005f), 0.02f);
        Dsp.MixInto(buf, body, 0, 0.5f);
        return buf;
    }

    public static float[] GiftWin(int n)
    {
        float s = n / (float)R;
        var buf = new float[n];
        int[] notes = { 84, 88, 91, 96, 91, 96 };
        float[] at = { 0, 0.09f, 0.18f, 0.27f, 0.40f, 0.49f };
        for (int k = 0; k < notes.Length; k++)
        {
            // The last bell rings for the rest of the clip, less 0.02 s: with s at 1.5 it decays
            // over 0.99 s. This needs s above 0.51.
            float dec = k == notes.Length - 1 ? s - at[k] - 0.02f : 0.3f;
            Add(buf, Bell(N(dec + 0.01f), Synth.MidiToHz(notes[k]), dec), at[k], 0.5f);
            var sq = Tone(N(0.1f), Waveform.Square, Sweep.Constant(Synth.MidiToHz(notes[k] - 12)), Adsr.Pluck(0.09f), 0.09f, pw: 0.25f);
            Add(buf, sq, at[k], 0.25f);
        }
        // Sparkle: a scatter of tiny high chimes over the tail.
        var rng = new NoiseSource(101);
        for (int k = 0; k < 10; k++)
        {
            // Chimes start from 0.45 up to s - 0.25 and last 0.12 s, so they finish before the
            // clip does.
            float t = 0.45f + rng.NextUnit() * (s - 0.7f);
            // NextUnit stays below 1, so the cast yields 0 to 11 and the notes span one octave, 96
            // to 107.
            int note = 96 + (int)(rng.NextUnit() * 12);
            Add(buf, Bell(N(0.12f), Synth.MidiToHz(note), 0.1f), t, 0.12f);
        }
        // The echo runs last so that it repeats the melody and the sparkle alike.
        Dsp.Echo(buf, 0.12f, 0.3f, 2, R);
        return buf;
    }
}
