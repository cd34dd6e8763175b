namespace Lanefire.Engine;

/// <summary>Which volume a source follows: the music's or the effects'.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// Plays a clip. The play position is kept here, in real time, so a track can be paused and
/// resumed where it stopped even with no audio device (as on CI), where everything stays silent.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public bool loop;
    public float volume = 1f;
    public AudioChannel channel = AudioChannel.Effects;
    /// <summary>What the device plays it at: its volume times its channel's (set each frame).</summary>
    public float Gain { get; internal set; } = 1f;
    public bool playOnAwake;
    internal bool playing;
    internal float playPosition;
    /// <summary>Bumped on play, stop and seek, so the device knows to restart its voice.</summary>
    [KeptOnReuse] internal int version;
    // Room for a busy frame's shots from the start (a few kills at once): growing it at the first
    // crowded frame would be garbage made by play.
    internal readonly List<AudioClip> oneShots = new(4);

    /// <summary>Makes room now for <paramref name="count"/> one-shots in a frame: for a source that voices many things at once.</summary>
    public void ReserveOneShots(int count) => oneShots.EnsureCapacity(count);

    public bool isPlaying => playing;

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => playPosition;
        set { playPosition = clip == null ? 0 : Math.Clamp(value, 0, clip.Length); version++; }
    }

    public void Play() { if (clip == null) return; playing = true; version++; }
    public void Stop() { playing = false; playPosition = 0; version++; }
    public void Pause() { playing = false; version++; }
    public void PlayOneShot(AudioClip c) { if (c != null) oneShots.Add(c); }

    protected override void OnEnable() { if (playOnAwake) Play(); }

    // A reused source is a new one to the device: its voice from the last life is not carried on.
    private protected override void OnReused(Component template) => version++;
    protected override void OnDisable() { if (playing) { playing = false; version++; } }

    internal void Advance(float dt)
    {
        if (!playing || clip == null || !IsLive) return;
        playPosition += dt;
        if (playPosition >= clip.Length)
        {
            if (loop && clip.Length > 0) playPosition %= clip.Length;
            else { playPosition = 0; playing = false; version++; }
        }
    }
}

/// <summary>The sound device a back end provides. Headless sessions have none.</summary>
public interface IAudioDevice
{
    void Sync(IReadOnlyList<AudioSource> sources, float masterVolume);
}

public static class AudioListener
{
    /// <summary>Master volume 0..1.</summary>
    public static float volume
    {
        get => World.Current.Audio.MasterVolume;
        set => World.Current.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}

public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new(256);
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>Everything silent, the volumes kept (the mute key).</summary>
    public bool Muted { get; set; }
    public IAudioDevice Device { get; set; }
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Compact() => sources.RemoveAll(static s => s.IsDestroyed);

    internal void Update(float realDelta)
    {
        float music = Math.Clamp(MusicVolume, 0f, 1f), effects = Math.Clamp(EffectsVolume, 0f, 1f);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            s.Advance(realDelta);
            s.Gain = s.volume * (s.channel == AudioChannel.Music ? music : effects);
        }
        Device?.Sync(sources, Muted ? 0f : MasterVolume);
        for (int i = 0; i < sources.Count; i++) sources[i].oneShots.Clear();
    }

    /// <summary>The one-shots queued this frame (for devices).</summary>
    public static IReadOnlyList<AudioClip> OneShotsOf(AudioSource s) => s.oneShots;
    public static int VersionOf(AudioSource s) => s.version;
}
