namespace Lanefire.Engine;

/// <summary>
/// The resource registry: sprites by path ("car/car_3_2") and sound clips by name.
/// Game code registers its painted art and synthesised sounds at boot and loads them by path,
/// the way a packaged game would load from its resources folder.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public static void Register(Sprite sprite) => sprites[sprite.Path] = sprite;
    public static void Register(AudioClip clip) => clips[clip.Name] = clip;

    /// <summary>The sprite at <paramref name="path"/>, or null when there is none (callers leave the renderer empty).</summary>
    public static Sprite LoadSprite(string path) => path != null && sprites.TryGetValue(path, out var s) ? s : null;

    public static AudioClip LoadClip(string name) => name != null && clips.TryGetValue(name, out var c) ? c : null;

    public static IEnumerable<Sprite> AllSprites => sprites.Values;
    public static IEnumerable<AudioClip> AllClips => clips.Values;
    public static int SpriteCount => sprites.Count;

    /// <summary>Folder holding fonts and other files shipped beside the executable.</summary>
    public static string AssetRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static void Clear() { sprites.Clear(); clips.Clear(); }
}
