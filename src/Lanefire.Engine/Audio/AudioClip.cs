namespace Lanefire.Engine;

/// <summary>
/// A sound: mono 16-bit samples produced on demand by a generator (sounds are synthesised
/// in code). Headless sessions only use <see cref="Length"/>, so they never synthesise.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds, known without synthesising.</summary>
    public float Length { get; }
    private readonly Func<short[]> generator;
    private short[] samples;

    public AudioClip(string name, int sampleRate, float length, Func<short[]> generator)
    {
        Name = name; SampleRate = sampleRate; Length = length; this.generator = generator;
    }

    /// <summary>The samples, synthesised on first use; a back end may warm them up on another thread.</summary>
    public short[] Samples
    {
        get
        {
            var have = Volatile.Read(ref samples);
            if (have != null) return have;
            lock (generator) return samples ??= generator();
        }
    }

    /// <summary>Whether the samples are made already (reading <see cref="Samples"/> then never waits).</summary>
    public bool SamplesReady => Volatile.Read(ref samples) != null;

    /// <summary>Opaque per-back-end handle.</summary>
    public object BackendHandle { get; set; }

    public override string ToString() => $"AudioClip({Name})";
}
