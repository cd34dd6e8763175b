namespace Lanefire.Sound;

/// <summary>
/// A step sequencer over a fixed-length loop. Everything placed on it wraps: a note whose release
/// runs past the last step sounds at the start, so the rendered loop repeats without a seam.
/// </summary>
public sealed class Sequencer
{
    private readonly float[] mix;
    // One note's samples at a time, reused for every note placed on this loop.
    private float[] note;

    public int SampleRate { get; }
    public int SamplesPerStep { get; }
    public int StepCount { get; }
    public int Length => mix.Length;
    public float StepSeconds => SamplesPerStep / (float)SampleRate;

    public Sequencer(int sampleRate, int samplesPerStep, int stepCount)
    {
        if (samplesPerStep <= 0 || stepCount <= 0) throw new ArgumentOutOfRangeException(nameof(stepCount));
        SampleRate = sampleRate;
        SamplesPerStep = samplesPerStep;
        StepCount = stepCount;
        mix = new float[samplesPerStep * stepCount];
    }

    /// <summary>The mixed loop so far (live: later additions change it).</summary>
    public float[] Mix => mix;

    public void Add(float[] sound, int step, float gain = 1f) =>
        Dsp.MixInto(mix, sound, step * SamplesPerStep, gain, wrap: true);

    public void Note(Instrument instrument, int step, int steps, int midi, float velocity = 1f)
    {
        float gate = steps * StepSeconds * 0.92f;
        int n = instrument.Render(Synth.MidiToHz(midi), gate, SampleRate, (uint)(midi * 31 + step), ref note);
        Dsp.MixInto(mix, note.AsSpan(0, n), step * SamplesPerStep, velocity, wrap: true);
    }

    /// <summary>
    /// Places a melody written one token per step from <paramref name="startStep"/>: a note name
    /// ("C4", "F#3", "Bb5", or a chord such as "A3+C4+E4") starts a note, "-" holds the previous one,
    /// "." is a rest, and "|" is ignored so bars can be marked. Returns the number of steps used.
    /// </summary>
    public int Pattern(Instrument instrument, int startStep, string pattern, float velocity = 1f, int transpose = 0)
    {
        var tokens = Tokens(pattern);
        int i = 0;
        while (i < tokens.Count)
        {
            string tok = tokens[i];
            if (tok == "." || tok == "-") { i++; continue; }
            int len = 1;
            while (i + len < tokens.Count && tokens[i + len] == "-") len++;
            foreach (string name in tok.Split('+'))
                Note(instrument, startStep + i, len, Synth.Note(name) + transpose, velocity);
            i += len;
        }
        return tokens.Count;
    }

    /// <summary>
    /// Places a drum hit per step: "x" full, "o" softer, "." nothing, "|" ignored.
    /// Returns the number of steps used.
    /// </summary>
    public int Hits(float[] sound, int startStep, string pattern, float gain = 1f)
    {
        var tokens = Tokens(pattern, perChar: true);
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i] == "x") Add(sound, startStep + i, gain);
            else if (tokens[i] == "o") Add(sound, startStep + i, gain * 0.5f);
            else if (tokens[i] != ".") throw new FormatException($"Unknown drum step '{tokens[i]}'");
        }
        return tokens.Count;
    }

    private static List<string> Tokens(string pattern, bool perChar = false)
    {
        var list = new List<string>();
        if (perChar)
        {
            foreach (char c in pattern)
                if (!char.IsWhiteSpace(c) && c != '|') list.Add(c.ToString());
            return list;
        }
        foreach (string t in pattern.Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
            if (t != "|") list.Add(t);
        return list;
    }
}
