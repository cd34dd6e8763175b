/*
 * Carries the state of the world's audio sources over to the sound device, one pass per Sync call.
 * Sync finds or makes a SourceState for each source not destroyed, lets SyncSource act on what
 * differs, plays the queued one-shots, then feeds the streams and releases states whose stamp was
 * not renewed. A looping source owns its Track, stream and native buffer together. Sounds are
 * shared per clip through ClipSounds and stay loaded until Dispose.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Plays the world's sources: looping sources as streamed music (so they can seek and loop
/// seamlessly), everything else as sounds with a few aliases per clip for overlapping shots.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Counts the main sound too, as it is the first entry of Aliases: 6 voices are the main sound
    /// and up to five aliases.
    /// </summary>
    public const int VoicesPerClip = 6;

    private sealed class ClipSounds
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        /// <summary>
        /// Index of the voice to cut off when all are busy; it goes round the list, 0 to 5 and back
        /// to 0.
        /// </summary>
        public int Next;
    }

    private sealed class Track
    {
        public Music Music;
        /// <summary>
        /// Native WAV bytes the stream reads from; the track owns them.
        /// </summary>
        public void* Data;
        public AudioClip Clip;
    }

    private sealed class SourceState
    {
        /// <summary>
        /// With this start value a new state counts as changed on its first pass, unless the
        /// source's version is that very number.
        /// </summary>
        public int Version = int.MinValue;
        public Track Track;
        public Sound? Voice;
        public int SeenStamp;
    }

    private static readonly byte[] WavExtension = ".wav\0"u8.ToArray();
    private readonly Dictionary<AudioClip, ClipSounds> sounds = new();
    private readonly Dictionary<AudioSource, SourceState> states = new();
    private readonly List<AudioSource> gone = new();
    /// <summary>
    /// Last master volume as given, before clamping; -1 lies outside 0..1, so the first ordinary
    /// value reaches the device.
    /// </summary>
    private float masterVolume = -1;
    private int stamp;

    public void Sync(IReadOnlyList<AudioSource> sources, float master)
    {
        if (master != masterVolume) { masterVolume = master; Raylib.SetMasterVolume(Math.Clamp(master, 0, 1)); }
        stamp++;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            // A destroyed source keeps its old stamp, so its state is released further down in
            // this same call.
            if (src.IsDestroyed) continue;
            if (!states.TryGetValue(src, out var st)) states[src] = st = new SourceState();
            st.SeenStamp = stamp;
            SyncSource(src, st);
            var shots = AudioSystem.OneShotsOf(src);
            if (shots.Count > 0 && src.isActiveAndEnabled)
                for (int k = 0; k < shots.Count; k++) PlayShot(shots[k], src.Gain);
        }
        // Streams need feeding every frame; sources that left the world stop and free their stream.
        foreach (var (src, st) in states)
        {
            if (st.SeenStamp != stamp) { gone.Add(src); continue; }
            if (st.Track != null) Raylib.UpdateMusicStream(st.Track.Music);
        }
        foreach (var src in gone) { Release(states[src]); states.Remove(src); }
        gone.Clear();
    }

    private void SyncSource(AudioSource src, SourceState st)
    {
        int version = AudioSystem.VersionOf(src);
        bool changed = version != st.Version;
        // Stored before the early returns below, so a loop that waited for its samples no longer
        // counts as changed when they arrive; it starts then because its new stream is not playing
        // yet.
        st.Version = version;
        var clip = src.clip;

        if (src.loop && clip != null)
        {
            if (st.Track != null && st.Track.Clip != clip) { FreeTrack(st.Track); st.Track = null; }
            if (src.isPlaying)
            {
                // A loop is made on a worker after start-up; until it is, the stream waits (the
                // source's position runs on, so it starts where it would have been) rather than
                // making the whole loop on this thread in the middle of a frame.
                if (st.Track == null && !clip.SamplesReady) return;
                st.Track ??= LoadTrack(clip);
                if (st.Track == null) return;
                var m = st.Track.Music;
                // A paused stream also lands here on resuming, and is moved to the source's own
                // time, which decides the position.
                if (changed || !Raylib.IsMusicStreamPlaying(m))
                {
                    Raylib.PlayMusicStream(m);
                    // Keeps the seek short of the end: in a 2 s clip a time of 5 becomes 1.99, and
                    // a clip under 0.01 s starts at 0.
                    Raylib.SeekMusicStream(m, Math.Clamp(src.time, 0, Math.Max(0, clip.Length - 0.01f)));
                }
                Raylib.SetMusicVolume(m, Math.Clamp(src.Gain, 0, 1));
            }
            else if (st.Track != null && Raylib.IsMusicStreamPlaying(st.Track.Music)) Raylib.PauseMusicStream(st.Track.Music);
            return;
        }

        if (st.Track != null) { FreeTrack(st.Track); st.Track = null; }
        // With the version unchanged a sound is never restarted, even once it has run out; only
        // its volume follows Gain.
        if (!changed) { if (st.Voice is Sound v0 && src.isPlaying) Raylib.SetSoundVolume(v0, Math.Clamp(src.Gain, 0, 1)); return; }
        if (st.Voice is Sound v) { Raylib.StopSound(v); st.Voice = null; }
        if (src.isPlaying && clip != null) st.Voice = PlayShot(clip, src.Gain);
    }

    /// <summary>
    /// Gives null when the clip has no samples or fails to load; nothing is stored then, so the
    /// next call tries again.
    /// </summary>
    private Sound? PlayShot(AudioClip clip, float volume)
    {
        if (!sounds.TryGetValue(clip, out var cs))
        {
            var loaded = LoadSound(clip);
            if (loaded is not Sound main) return null;
            sounds[clip] = cs = new ClipSounds { Main = main };
            cs.Aliases.Add(main);
        }
        Sound voice = default;
        bool found = false;
        foreach (var a in cs.Aliases) if (!Raylib.IsSoundPlaying(a)) { voice = a; found = true; break; }
        if (!found)
        {
            // With all six voices busy and Next at 0, voice 0 is stopped and reused, and Next
            // becomes 1.
            if (cs.Aliases.Count < VoicesPerClip) { voice = Raylib.LoadSoundAlias(cs.Main); cs.Aliases.Add(voice); }
            else { voice = cs.Aliases[cs.Next]; cs.Next = (cs.Next + 1) % cs.Aliases.Count; Raylib.StopSound(voice); }
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voice);
        return voice;
    }

    private static Sound? LoadSound(AudioClip clip)
    {
        var samples = clip.Samples;
        if (samples == null || samples.Length == 0) return null;
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            // The samples are pinned only inside this block, which is enough because raylib copies
            // them into its own buffer.
            var s = Raylib.LoadSoundFromWave(wave);
            return s.FrameCount > 0 ? s : null;
        }
    }

    private static Track LoadTrack(AudioClip clip)
    {
        var samples = clip.Samples;
        if (samples == null || samples.Length == 0) return null;
        // The decoder reads the file in place for as long as the stream lives, so it must not move;
        // it is written there directly, never held twice.
        int length = PixelPrep.WavLength(samples);
        void* data = NativeMemory.Alloc((nuint)length);
        PixelPrep.WriteWav(samples, clip.SampleRate, new Span<byte>(data, length));
        Music m;
        fixed (byte* ext = WavExtension) m = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, length);
        if (m.FrameCount == 0) { NativeMemory.Free(data); return null; }
        // Music is a struct, so the flag must be set before the track takes its copy.
        m.Looping = true;
        return new Track { Music = m, Data = data, Clip = clip };
    }

    private static void FreeTrack(Track t)
    {
        Raylib.StopMusicStream(t.Music);
        // The stream has to go before its bytes do, since the decoder reads from them until it is
        // unloaded.
        Raylib.UnloadMusicStream(t.Music);
        NativeMemory.Free(t.Data);
    }

    private static void Release(SourceState st)
    {
        if (st.Track != null) { FreeTrack(st.Track); st.Track = null; }
        // The voice is stopped but not unloaded, as it belongs to the clip's pool and may serve
        // other sources.
        if (st.Voice is Sound v) Raylib.StopSound(v);
    }

    public void Dispose()
    {
        foreach (var st in states.Values) Release(st);
        states.Clear();
        foreach (var cs in sounds.Values)
        {
            // Starts at 1 because entry 0 is Main itself; aliases share Main's sample data, so
            // they are unloaded first.
            for (int i = 1; i < cs.Aliases.Count; i++) Raylib.UnloadSoundAlias(cs.Aliases[i]);
            Raylib.UnloadSound(cs.Main);
        }
        sounds.Clear();
    }
}
