namespace Lanefire.Engine;

/// <summary>
/// A sprite as the game sees it: a resource path, its size in pixels and how many pixels
/// make one world unit. The pixels are produced on demand by <see cref="Paint"/>, so a headless
/// session that never draws never pays for them.
/// </summary>
public sealed class Sprite
{
    public string Path { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Optional nine-slice border in pixels (left, top, right, bottom) for UI panels.</summary>
    public (int l, int t, int r, int b) Border { get; init; }
    /// <summary>
    /// Painted only once something shows it, not ahead at start-up: for the many variants of which a
    /// session shows a few (a back end still paints it ahead if the scene shows it from the start).
    /// </summary>
    public bool PaintWhenShown { get; init; }
    private readonly Func<float, PixelImage> painter;
    private PixelImage painted;
    private float paintedDensity;

    /// <summary>A sprite of fixed pixels (a picture from the network): the same whatever the screen's density.</summary>
    public Sprite(string path, int pixelWidth, int pixelHeight, float pixelsPerUnit, Func<PixelImage> painter)
        : this(path, pixelWidth, pixelHeight, pixelsPerUnit, _ => painter()) { }

    /// <summary>
    /// A sprite painted at a density: pixels per pixel of its size, so a screen that draws it at 2x gets
    /// it painted sharp at 2x (the image is then that many times larger; its size stays the same).
    /// </summary>
    public Sprite(string path, int pixelWidth, int pixelHeight, float pixelsPerUnit, Func<float, PixelImage> painter)
    {
        Path = path; PixelWidth = pixelWidth; PixelHeight = pixelHeight; PixelsPerUnit = pixelsPerUnit; this.painter = painter;
    }

    /// <summary>Size in world units at scale 1.</summary>
    public System.Numerics.Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>Paints (once) and returns the pixels; only render back ends call this.</summary>
    public PixelImage Paint() => Paint(1f);

    /// <summary>Paints (once per density) at <paramref name="density"/> pixels per pixel of the sprite's size.</summary>
    public PixelImage Paint(float density)
    {
        if (painted == null || paintedDensity != density) { painted = painter(density); paintedDensity = density; }
        return painted;
    }

    /// <summary>The painter that takes a density (for a sprite made from another's art).</summary>
    public Func<float, PixelImage> Painter => painter;

    /// <summary>Lets a back end drop the CPU copy once it has uploaded a texture.</summary>
    public void ReleasePixels() => painted = null;

    /// <summary>Opaque per-back-end handle (a GPU texture id, for instance).</summary>
    public object BackendHandle { get; set; }

    public override string ToString() => $"Sprite({Path})";
}
