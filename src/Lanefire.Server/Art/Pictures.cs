/*
 * Draws avatars and a banner on a Canvas and keeps the encoded PNG bytes in memory. An avatar
 * depends only on an initial and a palette colour, both worked out from the name, so names that
 * agree on both share one picture. Callers receive the kept array itself and must not write to it.
 */
using System.Collections.Concurrent;

namespace Lanefire.Server.Art;

/// <summary>The server's own pictures: a player's stand-in avatar and the gift banner.</summary>
internal static class Pictures
{
    /// <summary>
    /// The name's hash picks an index here, so reordering or resizing the list changes players'
    /// colours.
    /// </summary>
    static readonly Rgb[] DiscColours =
    {
        Rgb.Hex(0xE8453C), Rgb.Hex(0xF29E1F), Rgb.Hex(0x2FA84F), Rgb.Hex(0x1E88E5),
        Rgb.Hex(0x8E44AD), Rgb.Hex(0x00A6A6), Rgb.Hex(0xD81B60), Rgb.Hex(0x5D6D7E),
    };

    static readonly ConcurrentDictionary<string, byte[]> AvatarCache = new();
    static readonly Lazy<byte[]> BannerPng = new(DrawBanner);

    public static byte[] Banner => BannerPng.Value;

    /// <summary>A 128 × 128 coloured disc with the name's initial; the colour follows the name, so it stays the same.</summary>
    public static byte[] Avatar(string name)
    {
        name = (name ?? "").Trim();
        char initial = '?';
        // Takes the first character the font can draw, skipping any before it; if there is none,
        // '?' stays.
        foreach (var ch in name)
            if (PixelFont.Has(ch)) { initial = char.ToUpperInvariant(ch); break; }
        // Computed by hand because string.GetHashCode varies between processes in .NET, which
        // would change the colours at each restart.
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        var colour = DiscColours[h % (uint)DiscColours.Length];
        var key = initial + ":" + colour;
        // Clearing loses only pictures that can be drawn again.
        if (AvatarCache.Count > 512) AvatarCache.Clear();
        // Simultaneous first requests may each draw the picture, but one result is kept and they
        // are identical.
        return AvatarCache.GetOrAdd(key, _ =>
        {
            var c = new Canvas(128, 128);
            // The darker disc goes first and shows as a rim around the smaller one, 2 pixels at
            // the top and 6 at the bottom.
            c.Disc(64, 64, 63, Rgb.Lerp(colour, new Rgb(0, 0, 0), 0.35f));
            c.Disc(64, 62, 59, colour);
            c.Disc(52, 44, 30, new Rgb(255, 255, 255), 0.12f);
            c.TextCentred(initial.ToString(), 66, 38, 8, new Rgb(0, 0, 0), 0.25f);
            c.TextCentred(initial.ToString(), 64, 35, 8, new Rgb(255, 255, 255));
            return c.ToPng();
        });
    }

    /// <summary>A 640 × 240 promotional banner: night road, lane marks, a golden key and the offer.</summary>
    static byte[] DrawBanner()
    {
        var c = new Canvas(640, 240);
        c.VerticalGradient(Rgb.Hex(0x1B1F4B), Rgb.Hex(0x6A1B6E));
        // Road receding to the right with dashed lane marks.
        c.FillRect(0, 206, 640, 34, Rgb.Hex(0x2B2B3A));
        c.FillRect(0, 204, 640, 3, Rgb.Hex(0xFFC62E), 0.8f);
        // The last mark starts at 602 and would end at 642; Blend drops the overhang.
        for (int i = 0; i < 9; i++)
            c.RoundRect(10 + i * 74, 221, 40, 5, 2.5f, new Rgb(255, 255, 255), 0.8f);
        // The multiply and remainder scatter the dots the same way on every run: i = 13 lands at x
        // = 30 + 611 % 600 = 41, y = 20 + 481 % 90 = 51.
        for (int i = 0; i < 14; i++)
            c.Disc(30 + i * 47 % 600, 20 + i * 37 % 90, 1.5f + i % 3, new Rgb(255, 255, 255), 0.5f);
        // The key.
        var gold = Rgb.Hex(0xFFC62E);
        var goldDark = Rgb.Hex(0xB8860B);
        c.Ring(92, 120, 46, 18, goldDark);
        c.Ring(90, 117, 44, 16, gold);
        c.RoundRect(128, 108, 120, 18, 6, gold);
        // Both teeth start at 122, inside the shaft that ends at 126, so no gap shows.
        c.RoundRect(206, 122, 14, 30, 4, gold);
        c.RoundRect(232, 122, 14, 22, 4, gold);
        c.Disc(80, 104, 10, new Rgb(255, 255, 255), 0.35f);
        // The offer.
        c.RoundRect(272, 44, 344, 144, 22, new Rgb(0, 0, 0), 0.3f);
        // The shadow must precede the gold text it sits behind, 3 pixels right and down. The other
        // lines centre on 444, the panel's middle (272 + 344 / 2).
        c.TextCentred("FREE KEYS", 447, 73, 5, Rgb.Hex(0x3A2A00), 0.6f);
        c.TextCentred("FREE KEYS", 444, 70, 5, gold);
        c.TextCentred("GIFT A KEY", 444, 122, 3, new Rgb(255, 255, 255));
        c.TextCentred("TO A RIVAL EVERY DAY", 444, 158, 2, Rgb.Hex(0xE0D7FF));
        return c.ToPng();
    }
}
