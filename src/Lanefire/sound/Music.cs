/*
 * Synthesises two sixteen-bar tunes and a rotor loop as float buffers, which SoundBank's recipes
 * request by sample count and then normalise and convert to PCM. Each tune fills a Sequencer with
 * notes, melody patterns and drum hits, takes the finished mix, high-passes it circularly and
 * passes it to Master for a length check and saturation. The rotor loop skips the sequencer and
 * computes each sample from its position in the clip. Between calls the code shares only constants
 * and the chord tables, which it reads but does not change.
 */
namespace Lanefire.Sound;

/// <summary>
/// The looping clips. Tempos are picked so a sixteenth note is a whole number of samples at
/// 22050 Hz; the loop is then an exact number of steps and the sequencer's wrap makes it seamless.
/// </summary>
internal static class Music
{
    /// <summary>
    /// The samples-per-step constants below are worked out for 22050 Hz and do not follow this
    /// value: at 44100 Hz, 2625 samples a step would play the menu tune at 252 BPM.
    /// </summary>
    private const int R = SoundBank.SampleRate;

    /// <summary>126 BPM: 22050 * 60 / 126 / 4 = 2625 samples a sixteenth.</summary>
    public const int MenuSamplesPerStep = 2625;
    /// <summary>150 BPM: 2205 samples a sixteenth.</summary>
    public const int GameSamplesPerStep = 2205;
    /// <summary>
    /// The lead patterns are placed by hand on bars 4 to 15, so changing this count also means
    /// changing the melody layout.
    /// </summary>
    public const int Bars = 16;
    /// <summary>
    /// Pattern strings hold sixteen steps and arpShape has sixteen entries, so a larger value would
    /// index past the end of arpShape.
    /// </summary>
    public const int StepsPerBar = 16;
    public const int Steps = Bars * StepsPerBar;

    /// <summary>
    /// Two seconds gives 22 / 2 = 11 chops a second. Helicopter's fixed 1100 Hz and 55 Hz tones
    /// close on themselves only if this length holds whole cycles of both, here 2200 and 110.
    /// </summary>
    public const int HelicopterSamples = 2 * R;
    /// <summary>Blade passes in the helicopter loop; a whole number keeps the chop periodic.</summary>
    private const int RotorChops = 22;

    // Chord roots and qualities as MIDI note lists (root position, octave 3).
    private static readonly int[] C = { 48, 52, 55 }, G = { 43, 47, 50 }, Am = { 45, 48, 52 }, F = { 41, 45, 48 },
        E = { 40, 44, 47 };

    public static float[] Menu(int n)
    {
        var seq = new Sequencer(R, MenuSamplesPerStep, Steps);
        int[][] chords = { C, G, Am, F };

        // A pad note is held for 0.92 of its 1.9 s bar and then releases over 0.6 s, so it
        // overlaps the next chord; the tail from bar 15 wraps into bar 0.
        var pad = new Instrument
        {
            Wave = Waveform.Saw, DetuneCents = 12, Envelope = new Adsr(0.35f, 0.5f, 0.7f, 0.6f),
            Cutoff = 900, CutoffEnvAmount = 0.6f, Gain = 0.22f,
        };
        // The envelope sweeps the filter: at level 1 the cutoff is 350 * (1 + 3) = 1400 Hz, and at
        // the 0.5 sustain it is 875 Hz.
        var bass = new Instrument
        {
            Wave = Waveform.Saw, SubLevel = 0.6f, Envelope = new Adsr(0.004f, 0.15f, 0.5f, 0.06f),
            Cutoff = 350, CutoffEnvAmount = 3f, Resonance = 1.2f, Gain = 0.55f,
        };
        var arp = new Instrument
        {
            Wave = Waveform.Square, PulseWidth = 0.3f, Envelope = new Adsr(0.002f, 0.12f, 0f, 0.03f),
            Cutoff = 1800, CutoffEnvAmount = 1.5f, Gain = 0.16f,
        };
        var lead = new Instrument
        {
            Wave = Waveform.Square, PulseWidth = 0.4f, DetuneCents = 6, Envelope = new Adsr(0.01f, 0.2f, 0.6f, 0.12f),
            Cutoff = 1600, CutoffEnvAmount = 1.8f, VibratoDepth = 0.2f, Gain = 0.30f,
        };

        // Indices into the chord tones, where 3 and above continue into the next octave.
        int[] arpShape = { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 4, 3, 2, 1, 2, 3 };
        for (int bar = 0; bar < Bars; bar++)
        {
            int[] ch = chords[bar % 4];
            int s0 = bar * StepsPerBar;
            foreach (int note in ch) seq.Note(pad, s0, StepsPerBar, note + 12);
            // Bass: root on the eighths with an octave pop, entering after the intro.
            if (bar >= 4)
            {
                int[] bassSteps = { 0, 3, 6, 8, 10, 11, 14 };
                // Steps 0 and 8 last two steps at full velocity. Over C (48) the bass plays 36,
                // and step 11 jumps to 48.
                foreach (int st in bassSteps)
                    seq.Note(bass, s0 + st, st == 0 || st == 8 ? 2 : 1, ch[0] - 12 + (st == 11 ? 12 : 0), st == 0 || st == 8 ? 1f : 0.8f);
            }
            for (int st = 0; st < StepsPerBar; st++)
            {
                int idx = arpShape[st];
                // With C = {48, 52, 55}, idx 1 gives 52 + 24 = 76, while idx 4 wraps to the same
                // tone an octave up, 52 + 24 + 12 = 88.
                int note = ch[idx % 3] + 24 + 12 * (idx / 3);
                seq.Note(arp, s0 + st, 1, note, st % 4 == 0 ? 1f : 0.7f);
            }
        }

        string[] melodyA =
        {
            "E5 - - - G5 - E5 - D5 - C5 - D5 - E5 -",
            "D5 - - - B4 - - - G4 - A4 - B4 - D5 -",
            "C5 - - - E5 - - - A5 - G5 - E5 - C5 -",
            "F5 - - - E5 - D5 - C5 - - - D5 - - -",
        };
        string[] melodyB =
        {
            "G5 - - - E5 - G5 - C6 - - - B5 - G5 -",
            "B5 - - - A5 - G5 - D5 - - - G5 - B5 -",
            "C6 - - - B5 - A5 - E5 - - - A5 - C6 -",
            "A5 - G5 - F5 - E5 - D5 - - - C5 - D5 -",
        };
        string[] melodyEnd =
        {
            "E5 - - - G5 - E5 - D5 - C5 - D5 - E5 -",
            "D5 - - - B4 - - - G4 - A4 - B4 - D5 -",
            "C5 - - - E5 - - - A5 - G5 - E5 - G5 -",
            "F5 - - - - - - - E5 - - - . . . .",
        };
        // Each string is a separate Pattern call, so a hold cannot cross a bar line: a leading "-"
        // would be skipped like a rest. Bars 0 to 3 stay without a lead.
        for (int b = 0; b < 4; b++)
        {
            seq.Pattern(lead, (4 + b) * StepsPerBar, melodyA[b]);
            seq.Pattern(lead, (8 + b) * StepsPerBar, melodyB[b]);
            seq.Pattern(lead, (12 + b) * StepsPerBar, melodyEnd[b]);
        }

        // Each drum is rendered once and its buffer is mixed in again for every hit.
        var kick = Drums.Kick(R);
        var snare = Drums.Snare(R);
        var hat = Drums.HiHat(R);
        var openHat = Drums.HiHat(R, open: true);
        for (int bar = 0; bar < Bars; bar++)
        {
            int s0 = bar * StepsPerBar;
            bool intro = bar < 4;
            seq.Hits(kick, s0, intro ? "x.......x......." : "x.....x.x.......", 0.75f);
            seq.Hits(hat, s0, "..x...x...x...x.", 0.18f);
            if (!intro) seq.Hits(snare, s0, "....x.......x...", 0.3f);
            if (bar % 4 == 3) seq.Hits(openHat, s0, "..............x.", 0.15f);
        }

        // Mix is the sequencer's own array, not a copy, so the filter and Master edit it in place
        // and everything must be placed before this point.
        var mix = seq.Mix;
        Dsp.HighPass(mix, 30, R, loop: true);
        return Master(mix, n, 1.3f);
    }

    public static float[] Game(int n)
    {
        var seq = new Sequencer(R, GameSamplesPerStep, Steps);
        int[][] phraseA = { Am, F, C, G };
        int[][] phraseB = { F, G, Am, E };
        int[][] chords = new int[Bars][];
        // Bars 8 to 11 take phraseB and the rest phraseA. Bar 11, for example, has 11 / 4 == 2 and
        // 11 % 4 == 3, which selects E; the G#5 in the last line of riffB is that chord's third.
        for (int bar = 0; bar < Bars; bar++) chords[bar] = (bar / 4 == 2 ? phraseB : phraseA)[bar % 4];

        var bass = new Instrument
        {
            Wave = Waveform.Saw, SubLevel = 0.5f, Envelope = new Adsr(0.002f, 0.08f, 0.35f, 0.03f),
            Cutoff = 420, CutoffEnvAmount = 3.5f, Resonance = 1.4f, Drive = 1.6f, Gain = 0.5f,
        };
        var power = new Instrument
        {
            Wave = Waveform.Saw, DetuneCents = 14, Envelope = new Adsr(0.003f, 0.2f, 0.55f, 0.08f),
            Cutoff = 1100, CutoffEnvAmount = 1.5f, Drive = 2.5f, Gain = 0.2f,
        };
        var lead = new Instrument
        {
            Wave = Waveform.Square, PulseWidth = 0.25f, DetuneCents = 8, Envelope = new Adsr(0.005f, 0.15f, 0.65f, 0.08f),
            Cutoff = 2000, CutoffEnvAmount = 1.5f, VibratoDepth = 0.25f, Gain = 0.27f,
        };
        var arp = new Instrument
        {
            Wave = Waveform.Square, PulseWidth = 0.5f, Envelope = new Adsr(0.002f, 0.08f, 0f, 0.02f),
            Cutoff = 2500, Gain = 0.1f,
        };

        for (int bar = 0; bar < Bars; bar++)
        {
            int[] ch = chords[bar];
            int s0 = bar * StepsPerBar;
            int root = ch[0] - 12;
            // Galloping sixteenth bass with octave kicks on the off-beats.
            for (int st = 0; st < StepsPerBar; st++)
            {
                bool up = st % 4 == 2;
                seq.Note(bass, s0 + st, 1, root + (up ? 12 : 0), st % 4 == 0 ? 1f : 0.7f);
            }
            // Power-chord stabs in a 3-3-2 push.
            foreach (var (st, len) in new[] { (0, 3), (3, 3), (6, 2), (8, 3), (11, 3), (14, 2) })
            {
                seq.Note(power, s0 + st, len, ch[0] + 12);
                // Root plus 19 is the fifth above the first note (Am: 57 and 64). Leaving out the
                // third lets the same offsets serve major and minor chords.
                seq.Note(power, s0 + st, len, ch[0] + 19);
            }
            // Three chord tones cycle against accents on every second step, so the accent moves
            // from tone to tone; the cycle restarts with each bar.
            if (bar >= 12)
                for (int st = 0; st < StepsPerBar; st++)
                    seq.Note(arp, s0 + st, 1, ch[st % 3] + 36, st % 2 == 0 ? 1f : 0.6f);
        }

        string[] riffA =
        {
            "A4 - C5 - E5 - A5 - G5 - E5 - D5 - E5 -",
            "F5 - - - E5 - C5 - A4 - - - C5 - D5 -",
            "E5 - - - G5 - E5 - C5 - D5 - E5 - G5 -",
            "D5 - - - B4 - G4 - B4 - D5 - G5 - F5 -",
        };
        string[] riffB =
        {
            "A5 - - - G5 - F5 - E5 - F5 - A5 - C6 -",
            "B5 - - - A5 - G5 - D5 - - - G5 - B5 -",
            "C6 - - - B5 - A5 - E5 - A5 - C6 - E6 -",
            "D6 - C6 - B5 - G#5 - - - E5 - - - - -",
        };
        for (int b = 0; b < 4; b++)
        {
            seq.Pattern(lead, (4 + b) * StepsPerBar, riffA[b]);
            seq.Pattern(lead, (8 + b) * StepsPerBar, riffB[b]);
            // Bars 12 to 15 return to phraseA's chords, so riffA fits again, slightly quieter now
            // that the arpeggio has joined.
            seq.Pattern(lead, (12 + b) * StepsPerBar, riffA[b], 0.9f);
        }

        var kick = Drums.Kick(R, 1.3f);
        var snare = Drums.Snare(R);
        var hat = Drums.HiHat(R);
        var openHat = Drums.HiHat(R, open: true);
        var crash = Drums.Crash(R);
        var tomHi = Drums.Tom(R, 180);
        var tomLo = Drums.Tom(R, 110);
        for (int bar = 0; bar < Bars; bar++)
        {
            int s0 = bar * StepsPerBar;
            bool fill = bar % 4 == 3;
            seq.Hits(kick, s0, fill ? "x...x...x...x.x." : "x...x...x...x...", 0.8f);
            seq.Hits(hat, s0, "oxoxoxoxoxoxoxox", 0.2f);
            // Fill bars pass a gain of 0, which silences the open hat there.
            seq.Hits(openHat, s0, "..............x.", fill ? 0f : 0.12f);
            if (fill)
            {
                // The fill runs through the second half of the bar: high and low toms alternate on
                // steps 8 to 11, then the snare takes 12 to 15.
                seq.Hits(snare, s0, "....x.......xoxx", 0.45f);
                seq.Hits(tomHi, s0, "........x.x.....", 0.45f);
                seq.Hits(tomLo, s0, ".........x.x....", 0.45f);
            }
            else
            {
                seq.Hits(snare, s0, "....x.......x...", 0.5f);
            }
            if (bar % 8 == 0) seq.Add(crash, s0, 0.25f);
        }

        var mix = seq.Mix;
        Dsp.HighPass(mix, 35, R, loop: true);
        return Master(mix, n, 1.6f);
    }

    /// <summary>
    /// A rotor chop loop. The chop rate, turbine whine and tail-rotor buzz all complete a whole
    /// number of cycles in the clip, and the noise filters run circularly, so it repeats cleanly.
    /// </summary>
    public static float[] Helicopter(int n)
    {
        var buf = new float[n];
        var rng = new NoiseSource(111);
        var noise = new float[n];
        for (int i = 0; i < n; i++) noise[i] = rng.Next();
        Dsp.Filter(noise, FilterMode.LowPass, Sweep.Constant(700), 0.9f, R, loop: true);

        // A chop spans 44100 / 22, about 2004.5 samples, so phase is computed from i as a fraction
        // rather than by counting whole samples, which would drift.
        double chopsPerSample = RotorChops / (double)n;
        double whineCycles = 1100.0 * n / R, buzzCycles = 55.0 * n / R;
        for (int i = 0; i < n; i++)
        {
            double ph = i * chopsPerSample;
            float p = (float)(ph - Math.Floor(ph));
            // Sharp rise, exponential fall: the "whup" of each blade pass.
            float env = p < 0.04f ? p / 0.04f : MathF.Exp(-(p - 0.04f) * 7f);
            // Three full sine cycles fit in each pass, so the thump is at zero where p wraps from
            // 1 to 0 and does not click.
            float thump = MathF.Sin(2 * MathF.PI * p * 3f) * env;
            float whine = (float)Math.Sin(2 * Math.PI * (i * (whineCycles / n)));
            double bp = i * (buzzCycles / n); bp -= Math.Floor(bp);
            float buzz = (float)(2 * bp - 1);
            // Half the buzz is constant and half follows the chop, so its level moves between 0.03
            // and 0.06.
            buf[i] = noise[i] * env * 2.2f + thump * 0.55f + whine * 0.035f + buzz * 0.06f * (0.5f + 0.5f * env);
        }
        Dsp.LowPass(buf, 3000, R, loop: true);
        Dsp.HighPass(buf, 30, R, loop: true);
        return buf;
    }

    /// <summary>Gentle bus saturation so peaks are rounded before the level is set.</summary>
    private static float[] Master(float[] mix, int n, float drive)
    {
        // A mismatch must stop here, because SoundBank would otherwise resize the buffer, cutting
        // the loop or padding it with silence and breaking the seam.
        if (mix.Length != n) throw new InvalidOperationException($"loop is {mix.Length} samples, clip declares {n}");
        // Levelling comes first so that drive acts on a known peak however many voices were
        // summed; SoundBank sets the final level afterwards.
        Dsp.Normalize(mix, 1f);
        Dsp.Distort(mix, drive);
        return mix;
    }
}
