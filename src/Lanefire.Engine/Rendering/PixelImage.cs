namespace Lanefire.Engine;

/// <summary>
/// A CPU-side RGBA image. Art is painted into these by code; the window back end
/// uploads them as textures, the headless back end never asks for the pixels.
/// Pixels are packed as 0xAABBGGRR (byte order R, G, B, A in memory), row 0 at the top.
/// </summary>
public sealed class PixelImage
{
    public readonly int Width, Height;
    public readonly uint[] Pixels;

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Pixels = new uint[width * height];
    }

    public uint this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public Color GetPixel(int x, int y)
    {
        uint p = Pixels[y * Width + x];
        return Color.FromBytes((int)(p & 255), (int)((p >> 8) & 255), (int)((p >> 16) & 255), (int)(p >> 24));
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c.ToRgba32();
    }
}
