/*
 * Checks the generated sound effects and music, and the synthesis pieces beneath them, by
 * measuring samples. The bank tests read their clips from one lazily rendered dictionary, so the
 * first test to touch it pays for the synthesis and the others reuse the same arrays without
 * changing them. Registration by name is tested in its own class, inside a collection kept from
 * running in parallel. The toolkit tests build small envelopes, sequencers and buffers by hand,
 * sized so that the expected output can be counted sample by sample.
 */
using Lanefire.Engine;
using Lanefire.Sound;
using Xunit;

namespace Lanefire.Tests.Sound;

public class SoundBankTests
{
    // Synthesis takes around a second for the whole bank; share one rendering across tests.
    private static readonly Lazy<Dictionary<string, AudioClip>> bank = new(() =>
    {
        // ToDictionary throws on a repeated name, and Lazy keeps that exception, so two clips
        // sharing a name fail every test that reads the bank.
        var clips = SoundBank.CreateAll().ToDictionary(c => c.Name);
        foreach (var c in clips.Values) _ = c.Samples;
        return clips;
    });

    /// <summary>
    /// Written out by hand rather than taken from SoundBank.Names, so the two lists check each
    /// other. A new clip has to be added here as well, and a new loop also to LoopNames and to the
    /// expected loops below.
    /// </summary>
    private static readonly string[] gameNames =
    {
        "car_hit", "car_destroy", "button", "gun_front", "gun_side", "gun_main", "enemy_gun", "hit",
        "explosion", "explosion_big", "missile_launch", "missile_warning", "coin", "powerup", "countdown",
        "go", "tally", "purchase", "level_up", "error", "gift_hop", "gift_win", "helicopter",
        "music_menu", "music_game",
    };

    public static TheoryData<string> AllNames => new(gameNames);
    public static TheoryData<string> LoopNames => new("helicopter", "music_menu", "music_game");

    [Fact]
    public void Bank_holds_exactly_the_names_the_game_loads()
    {
        // Both sides are sorted because order does not matter, while a missing, extra or repeated
        // name still does.
        Assert.Equal(gameNames.OrderBy(n => n), SoundBank.Names.OrderBy(n => n));
        Assert.Equal(new[] { "helicopter", "music_game", "music_menu" },
            gameNames.Where(SoundBank.IsLoop).OrderBy(n => n));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_well_formed(string name)
    {
        var clip = bank.Value[name];
        short[] s = clip.Samples;

        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        // Length is a float in seconds, so its product with the rate can land just beside a whole
        // number and must be rounded, not truncated.
        Assert.Equal((int)Math.Round(clip.Length * clip.SampleRate), s.Length);
        Assert.True(s.Length > 0);

        // A clipped waveform sits at full scale for many samples, while a clean peak touches it
        // once or twice.
        int fullScale = s.Count(x => x >= 32767 || x <= -32767);
        Assert.True(fullScale <= 2, $"{name}: {fullScale} samples at full scale");
        // The cast to int matters: Math.Abs on the short -32768 throws an overflow.
        Assert.True(s.Max(x => Math.Abs((int)x)) > 3000, $"{name} is nearly silent");

        if (!SoundBank.IsLoop(name))
        {
            // One-shots must start and stop on silence or every trigger clicks.
            Assert.InRange(Math.Abs((int)s[0]), 0, 50);
            Assert.InRange(Math.Abs((int)s[^1]), 0, 50);
        }
    }

    /// <summary>
    /// Ten shots a second are 0.1 s apart, so a clip at the 0.12 s limit overlaps the next shot by
    /// 20 ms.
    /// </summary>
    [Theory]
    [InlineData("gun_front")]
    [InlineData("gun_side")]
    [InlineData("gun_main")]
    [InlineData("enemy_gun")]
    public void Guns_are_short_enough_to_fire_ten_times_a_second(string name) =>
        Assert.InRange(bank.Value[name].Length, 0.02f, 0.12f);

    [Theory]
    [InlineData("helicopter", 1.5f, 2.5f)]
    [InlineData("music_menu", 24f, 32f)]
    [InlineData("music_game", 24f, 32f)]
    public void Loops_have_their_intended_length(string name, float min, float max) =>
        Assert.InRange(bank.Value[name].Length, min, max);

    [Fact]
    public void Lengths_are_known_before_synthesis_and_rendering_is_deterministic()
    {
        var fresh = SoundBank.CreateAll();
        foreach (var clip in fresh)
        {
            var shared = bank.Value[clip.Name];
            // Length has to be compared before Samples is read: these clips are new, and that
            // order shows the length is right without rendering. The sample comparison then
            // renders a second time and needs identical values, which rules out noise seeded
            // differently on each run.
            Assert.Equal(shared.Length, clip.Length);
            Assert.Equal(shared.Samples, clip.Samples);
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loop_wraps_without_a_seam(string name)
    {
        short[] s = bank.Value[name].Samples;
        var deltas = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) deltas[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(deltas);
        // The 99th percentile stands in for the largest step, so a single sharp attack in the clip
        // cannot excuse a click at the seam. With 1000 sorted steps this is index 990.
        int typicalMax = deltas[(int)(deltas.Length * 0.99)];
        // When the clip loops, the last sample is followed directly by the first, so this is the
        // step heard at the join.
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typicalMax, $"{name}: seam jump {seam} exceeds the clip's own 99th percentile step {typicalMax}");

        // The level either side of the join must match too: a loop whose tails were cut
        // would drop out for the last moment before jumping back in.
        int w = SoundBank.SampleRate / 50;
        double Rms(int from) => Math.Sqrt(Enumerable.Range(from, w).Average(i => (double)s[i] * s[i]));
        // Each window next to the join lasts a fiftieth of a second and must carry over a tenth of
        // the whole clip's RMS level.
        double before = Rms(s.Length - w), after = Rms(0), overall = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(before > overall * 0.1 && after > overall * 0.1, $"{name}: gap at the loop point");
    }

    [Fact]
    public void Every_effect_peaks_above_the_music()
    {
        int Peak(string n) => bank.Value[n].Samples.Max(x => Math.Abs((int)x));
        // The louder of the two tracks sets the bar: if it peaks at 10000, an effect must peak
        // above 11000.
        int music = Math.Max(Peak("music_menu"), Peak("music_game"));
        foreach (string name in gameNames.Where(n => !SoundBank.IsMusic(n)))
            Assert.True(Peak(name) > music * 1.1, $"{name} is not above the music");
    }

    [Fact]
    public void WriteWav_writes_a_16_bit_mono_pcm_file_and_leaves_the_stream_open()
    {
        // 258 is 0x0102, so its two bytes differ and writing them in the wrong order would read
        // back as 513.
        var clip = new AudioClip("t", 22050, 3 / 22050f, () => new short[] { 0, -32767, 258 });
        using var ms = new MemoryStream();
        SoundBank.WriteWav(clip, ms);
        // CanWrite turns false once a MemoryStream is disposed, whereas ToArray would still work,
        // so this is the line that notices a closed stream.
        Assert.True(ms.CanWrite);
        byte[] b = ms.ToArray();

        Assert.Equal(44 + 6, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size field leaves out the first eight bytes, the tag and the field itself.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(b, 22));      // mono
        Assert.Equal(22050, BitConverter.ToInt32(b, 24));
        Assert.Equal(44100, BitConverter.ToInt32(b, 28));  // byte rate
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(6, BitConverter.ToInt32(b, 40));
        Assert.Equal(new short[] { 0, -32767, 258 },
            new[] { BitConverter.ToInt16(b, 44), BitConverter.ToInt16(b, 46), BitConverter.ToInt16(b, 48) });
    }
}

[CollectionDefinition(nameof(AudioResourceRegistry), DisableParallelization = true)]
public class AudioResourceRegistry { }

[Collection(nameof(AudioResourceRegistry))]
public class SoundBankRegistrationTests
{
    [Fact]
    public void RegisterAll_makes_every_clip_loadable_by_name_without_synthesising()
    {
        SoundBank.RegisterAll();
        foreach (string name in SoundBank.Names)
        {
            // Samples is left unread here, since touching it would start the synthesis that
            // registration is meant to put off.
            var clip = Resources.LoadClip(name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.Name);
            Assert.True(clip.Length > 0);
        }
    }
}

public class SynthToolkitTests
{
    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitone above C: Bb3 gives 48 + 10 = 58, and C-1,
    /// where the minus belongs to the octave, gives 0.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("g#5", 80)]
    [InlineData("C-1", 0)]
    public void Note_names_parse_to_midi(string name, int midi)
    {
        Assert.True(Synth.TryParseNote(name, out int m));
        Assert.Equal(midi, m);
    }

    [Theory]
    [InlineData("")]
    [InlineData("H2")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Bad_note_names_are_rejected(string name)
    {
        Assert.False(Synth.TryParseNote(name, out _));
        Assert.Throws<FormatException>(() => Synth.Note(name));
    }

    /// <summary>
    /// The second value is the gate, how long the note is held. In the first row attack and decay
    /// are over at 0.11 s, so a release at 0.5 s starts from the sustain level.
    /// </summary>
    public static TheoryData<Adsr, float> Envelopes => new()
    {
        { new Adsr(0.01f, 0.1f, 0.6f, 0.2f), 0.5f },   // released while sustaining
        { new Adsr(0.05f, 0.2f, 0.6f, 0.1f), 0.02f },  // released during the attack
        { Adsr.Pluck(0.3f), 1f },                      // percussive, gate longer than the sound
        { Adsr.Pluck(0.3f), 0.05f },                   // percussive, cut short
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Envelope_is_continuous_and_reaches_silence_at_its_length(Adsr env, float gate)
    {
        const float dt = 1f / 22050;
        float prev = env.Level(0, gate);
        Assert.Equal(0f, prev, 3);
        for (float t = dt; t < env.Length(gate); t += dt)
        {
            float v = env.Level(t, gate);
            Assert.InRange(v, 0f, 1f);
            // A linear attack of 0.01 s climbs about 0.0045 per sample, so 0.03 leaves room for
            // steep slopes but catches a jump between stages.
            Assert.True(Math.Abs(v - prev) < 0.03f, $"jump at t={t}: {prev} -> {v}");
            prev = v;
        }
        Assert.Equal(0f, env.Level(env.Length(gate) + dt, gate));
    }

    [Fact]
    public void Sequencer_wraps_tails_past_the_end_to_the_start()
    {
        // The mix is 40 samples long and step 3 starts at 30. Of the 25 samples added, 10 fill 30
        // to 39 and the other 15 wrap to 0 to 14, leaving 15 to 29 silent.
        var seq = new Sequencer(22050, samplesPerStep: 10, stepCount: 4);
        seq.Add(Enumerable.Repeat(1f, 25).ToArray(), step: 3);
        Assert.Equal(Enumerable.Repeat(1f, 15), seq.Mix.Take(15));
        Assert.All(seq.Mix.Skip(15).Take(15), v => Assert.Equal(0f, v));
        Assert.Equal(Enumerable.Repeat(1f, 10), seq.Mix.Skip(30));
    }

    [Fact]
    public void Pattern_holds_notes_over_dashes_and_plays_chords()
    {
        var inst = new Instrument { Wave = Waveform.Sine, Envelope = new Adsr(0.001f, 0f, 1f, 0f) };
        var seq = new Sequencer(22050, samplesPerStep: 100, stepCount: 8);
        // The bar line takes no step, so this is 3 + 1 + 1 + 3 = 8 steps. A dash after a note
        // holds the note; after a rest it stays silent.
        int used = seq.Pattern(inst, 0, "C4 - - | . A3+E4 . - -");
        Assert.Equal(8, used);

        // Looks at samples 20 to 79 of each 100-sample step, clear of the edges where notes start
        // and stop. That is over half a cycle of C4 (about 84 samples), so a zero crossing cannot
        // pass for silence.
        bool Sounding(int step) => seq.Mix.Skip(step * 100 + 20).Take(60).Any(v => Math.Abs(v) > 1e-3f);
        Assert.Equal(new[] { true, true, true, false, true, false, false, false },
            Enumerable.Range(0, 8).Select(Sounding));
    }

    [Fact]
    public void Drum_patterns_reject_unknown_symbols() =>
        Assert.Throws<FormatException>(() => new Sequencer(22050, 10, 4).Hits(new float[] { 1 }, 0, "x.y."));

    [Fact]
    public void Looping_filter_leaves_a_periodic_signal_periodic()
    {
        // Three whole cycles of a square: a filter primed on its own tail must produce the
        // same output at the start as one running through the cycle before.
        var buf = new float[300];
        // The last cycle has two cycles of history before it, so the first can match it only if
        // the filter did not start from rest.
        for (int i = 0; i < buf.Length; i++) buf[i] = i % 100 < 50 ? 1 : -1;
        Dsp.Filter(buf, FilterMode.LowPass, Sweep.Constant(500), 0.7f, 22050, loop: true);
        for (int i = 0; i < 100; i++) Assert.Equal(buf[i + 200], buf[i], 2);
    }
}
