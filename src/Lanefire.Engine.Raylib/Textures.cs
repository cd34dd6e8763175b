using Raylib_cs;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>GPU copy of a sprite, kept in <see cref="Sprite.BackendHandle"/>.</summary>
internal sealed class SpriteTexture
{
    public Texture2D Texture;
    public bool Repeat;
    public readonly object Owner;
    public SpriteTexture(Texture2D t, object owner) { Texture = t; Owner = owner; }
}

/// <summary>Uploads painted sprites once, on first draw, and frees them with the window.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<(Sprite sprite, SpriteTexture tex)> uploaded = new();

    /// <summary>
    /// Paints every sprite up front, on all cores, and uploads them, so no frame of play stalls on
    /// painting an explosion the first time one goes off.
    /// </summary>
    public void Preload(IReadOnlyList<Sprite> sprites)
    {
        System.Threading.Tasks.Parallel.ForEach(sprites, sprite =>
        {
            try
            {
                var img = sprite.Paint();
                PixelPrep.BleedColorIntoTransparent(img.Pixels, img.Width, img.Height);
            }
            catch (Exception) { /* Get reports it on the main thread */ }
        });
        foreach (var sprite in sprites) Get(sprite, alreadyPrepared: true);
    }

    public SpriteTexture Get(Sprite sprite) => Get(sprite, alreadyPrepared: false);

    private SpriteTexture Get(Sprite sprite, bool alreadyPrepared)
    {
        if (sprite.BackendHandle is SpriteTexture have && ReferenceEquals(have.Owner, this)) return have;
        PixelImage img;
        try { img = sprite.Paint(); }
        catch (Exception ex) { Log.Error($"painting {sprite.Path}: {ex.Message}"); img = null; }
        Texture2D tex;
        if (img == null) tex = default;
        else
        {
            if (!alreadyPrepared) PixelPrep.BleedColorIntoTransparent(img.Pixels, img.Width, img.Height);
            fixed (uint* p = img.Pixels)
            {
                var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        if (tex.Id != 0)
        {
            // Sprites are mostly drawn smaller than painted: mipmaps keep them smooth when shrunk.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        var st = new SpriteTexture(tex, this);
        sprite.BackendHandle = st;
        sprite.ReleasePixels();
        uploaded.Add((sprite, st));
        return st;
    }

    /// <summary>The sprite's texture set to tile (the scrolling road).</summary>
    public SpriteTexture GetRepeating(Sprite sprite)
    {
        var st = Get(sprite);
        if (!st.Repeat && st.Texture.Id != 0) { Raylib.SetTextureWrap(st.Texture, TextureWrap.Repeat); st.Repeat = true; }
        return st;
    }

    public void Dispose()
    {
        foreach (var (sprite, st) in uploaded)
        {
            if (st.Texture.Id != 0) Raylib.UnloadTexture(st.Texture);
            if (ReferenceEquals(sprite.BackendHandle, st)) sprite.BackendHandle = null;
        }
        uploaded.Clear();
    }
}
