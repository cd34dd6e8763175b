using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>
/// The program's icon: the title's burning "L" on a square of night road, painted at each size it
/// is asked for (a small icon painted small stays sharp where a big one scaled down would blur).
/// The window shows it, and the packaging tool writes it out for the desktop menus.
/// </summary>
public static class AppIcon
{
    /// <summary>The size the shapes below are laid out at; any other is the same picture scaled.</summary>
    private const float Design = 256;

    public static PixelImage Paint(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), "icons are 8 to 1024 pixels");
        float k = size / Design;
        var scale = Matrix3x2.CreateScale(k);
        var c = new Painter(size, size);

        // The tile: a rounded square of road at night, two lane marks running up it.
        var tile = Shape.RoundRect(8, 8, 240, 240, 52).Transformed(scale);
        c.Fill(tile, new LinearGradient(0, 0, 0, size, (0f, C("#2d2840")), (1f, C("#120e1c"))));
        c.PushClip(tile);
        var mark = A(C("#d9d4e8"), 0.22f);
        for (int lane = 0; lane < 2; lane++)
            for (int dash = 0; dash < 4; dash++)
                c.Fill(Shape.RoundRect(70 + lane * 116, 4 + dash * 70, 8, 40, 4).Transformed(scale), mark);
        c.Fill(new Shape().MoveTo(0, 200 * k).LineTo(size, 200 * k).LineTo(size, size).LineTo(0, size).Close(),
            new LinearGradient(0, 170 * k, 0, size, (0f, A(C("#ff6a1a"), 0f)), (1f, A(C("#ff6a1a"), 0.35f))));
        c.PopClip();

        // The letter as the title draws it: slanted, flames behind, fire in the body, two-tone outline.
        var glyph = LogoArt.Letter('L');
        const float letterScale = 1.45f;
        float letterH = 120 * letterScale, baseline = 214, top = baseline - letterH;
        float x0 = (Design - glyph.Width * letterScale) / 2 - 10;
        var italic = new Matrix3x2(1, 0, -0.2f, 1, 0.2f * baseline, 0) * scale;
        var layer = new Painter(size, size) { Transform = italic };
        var fire = new LinearGradient(0, (top - 80) * k, 0, (top + 30) * k, (0f, C("#fff6b0")), (0.35f, C("#ffd23a")), (0.75f, C("#ff7a1a")), (1f, C("#ff4a10")));
        layer.Fill(LogoArt.Tongue(x0 + 18, top + 26, 36, 74, 14), fire);
        layer.Fill(LogoArt.Tongue(x0 + 64, baseline - 30, 30, 44, 10), fire);
        var letter = new Shape();
        var place = Matrix3x2.CreateScale(letterScale) * Matrix3x2.CreateTranslation(x0, top);
        foreach (var s in glyph.Solids) letter.Add(s.Transformed(place).Normalized());
        layer.Fill(letter, new LinearGradient(0, top * k, 0, baseline * k,
            (0f, C("#fff3a0")), (0.3f, C("#ffc21a")), (0.62f, C("#ff6a1a")), (1f, C("#d81e1a"))));
        layer.Transform = Matrix3x2.Identity;
        layer.Outline(MathF.Max(1f, 4f * k), C("#7a1008"));
        layer.Outline(MathF.Max(1f, 6f * k), Ink);
        c.Draw(layer);
        if (size >= 32) c.DropShadow(3 * k, 6 * k, 4 * k, A(Color.Black, 0.45f));
        if (size >= 48) c.Fill(Shape.Star((x0 + 30) * k, (top + 8) * k, 16 * k, 3.5f * k, 4, 0), A(Color.White, 0.95f));
        return c.ToImage();
    }
}
