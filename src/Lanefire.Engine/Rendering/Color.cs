/*
 * Holds a colour as four floats and converts it to and from hex text, bytes and packed pixels.
 * Construction and multiplication do not clamp, so a channel can leave 0..1 until ToRgba32 limits
 * it. Equality and hashing use the exact floats.
 */
namespace Lanefire.Engine;

/// <summary>An RGBA colour with channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        // Reads two hex digits at i: "#ff8000" gives 255, 128, 0 and alpha 255, while fewer than
        // six digits throws.
        int v(int i) => Convert.ToInt32(s.Substring(i, 2), 16);
        return FromBytes(v(0), v(2), v(4), s.Length >= 8 ? v(6) : 255);
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public readonly uint ToRgba32()
    {
        // Rounds, then clamps: 0.5 becomes 127.5 and then 128, and 1.2 becomes 306, held to 255.
        static uint c(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        // Red goes in the low byte, as PixelImage.GetPixel expects, so opaque red is 0xFF0000FF.
        return c(r) | (c(g) << 8) | (c(b) << 16) | (c(a) << 24);
    }

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
