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

    public short[] Samples => samples ??= generator();

    /// <summary>Opaque per-back-end handle.</summary>
    public object BackendHandle { get; set; }

    public override string ToString() => $"AudioClip({Name})";
}
