using Lanefire.Engine;

namespace Lanefire.Sound;

/// <summary>
/// Every sound and music loop in the game, synthesised on demand. Lengths are fixed here so a
/// headless run can read <see cref="AudioClip.Length"/> without synthesising anything.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    /// <summary>
    /// Peak levels. Effects sit well above the music; guns and UI ticks are lower because they
    /// repeat many times a second and would tire the ear at full level.
    /// </summary>
    public const float MusicPeak = 0.42f;
    private const float Loud = 0.89f, Medium = 0.75f, Soft = 0.6f;

    private sealed record Recipe(string Name, int Samples, float Peak, bool Loop, Func<int, float[]> Render);

    private static int S(double seconds) => Dsp.SampleCount(seconds, SampleRate);

    private static readonly Recipe[] recipes =
    {
        new("car_hit", S(0.35), Loud, false, SoundEffects.CarHit),
        new("car_destroy", S(1.6), Loud, false, SoundEffects.CarDestroy),
        new("button", S(0.06), Soft, false, SoundEffects.Button),
        new("gun_front", S(0.09), Soft, false, SoundEffects.GunFront),
        new("gun_side", S(0.08), 0.5f, false, SoundEffects.GunSide),
        new("gun_main", S(0.12), Medium, false, SoundEffects.GunMain),
        new("enemy_gun", S(0.1), Soft, false, SoundEffects.EnemyGun),
        new("hit", S(0.08), Soft, false, SoundEffects.Hit),
        new("explosion", S(0.8), Loud, false, SoundEffects.Explosion),
        new("explosion_big", S(1.4), Loud, false, SoundEffects.ExplosionBig),
        new("missile_launch", S(0.9), Medium, false, SoundEffects.MissileLaunch),
        new("missile_warning", S(0.5), Medium, false, SoundEffects.MissileWarning),
        new("coin", S(0.26), Medium, false, SoundEffects.Coin),
        new("powerup", S(0.55), Medium, false, SoundEffects.Powerup),
        new("countdown", S(0.22), Medium, false, SoundEffects.Countdown),
        new("go", S(0.42), Medium, false, SoundEffects.Go),
        new("tally", S(0.03), Soft, false, SoundEffects.Tally),
        new("purchase", S(0.65), Medium, false, SoundEffects.Purchase),
        new("level_up", S(1.3), Medium, false, SoundEffects.LevelUp),
        new("error", S(0.35), Medium, false, SoundEffects.Error),
        new("gift_hop", S(0.05), Soft, false, SoundEffects.GiftHop),
        new("gift_win", S(1.1), Medium, false, SoundEffects.GiftWin),
        new("helicopter", Music.HelicopterSamples, Soft, true, Music.Helicopter),
        new("music_menu", Music.MenuSamplesPerStep * Music.Steps, MusicPeak, true, Music.Menu),
        new("music_game", Music.GameSamplesPerStep * Music.Steps, MusicPeak, true, Music.Game),
    };

    /// <summary>Resource names of every clip, in registration order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(recipes, r => r.Name);

    /// <summary>True for clips made to repeat seamlessly (the rotor loop and the music).</summary>
    public static bool IsLoop(string name) => Array.Exists(recipes, r => r.Loop && r.Name == name);

    public static bool IsMusic(string name) => name.StartsWith("music_", StringComparison.Ordinal);

    /// <summary>Fresh, not yet synthesised clips; each generates its samples on first use.</summary>
    public static IReadOnlyList<AudioClip> CreateAll() => Array.ConvertAll(recipes, Create);

    /// <summary>Registers every clip with <see cref="Resources"/> under its name.</summary>
    public static void RegisterAll()
    {
        foreach (var clip in CreateAll()) Resources.Register(clip);
    }

    private static AudioClip Create(Recipe r)
    {
        float length = r.Samples / (float)SampleRate;
        // The engine derives the count from the length; guard against float rounding disagreeing.
        if ((int)Math.Round((double)length * SampleRate) != r.Samples)
            throw new InvalidOperationException($"{r.Name}: length {length} does not round to {r.Samples} samples");
        return new AudioClip(r.Name, SampleRate, length, () => Render(r));
    }

    private static short[] Render(Recipe r)
    {
        var buf = r.Render(r.Samples);
        if (buf.Length != r.Samples) Array.Resize(ref buf, r.Samples);
        if (!r.Loop) Dsp.FadeEdges(buf, 0.0005f, Math.Min(0.006f, r.Samples * 0.1f / SampleRate), SampleRate);
        Dsp.Normalize(buf, r.Peak);
        return Dsp.ToPcm(buf);
    }

    /// <summary>Writes <paramref name="clip"/> as a 16-bit PCM mono WAV. The stream is left open.</summary>
    public static void WriteWav(AudioClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        short[] samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2); // byte rate
        w.Write((short)2); // block align
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        var bytes = new byte[dataBytes];
        for (int i = 0; i < samples.Length; i++)
        {
            bytes[2 * i] = (byte)samples[i];
            bytes[2 * i + 1] = (byte)(samples[i] >> 8);
        }
        w.Write(bytes);
    }
}
