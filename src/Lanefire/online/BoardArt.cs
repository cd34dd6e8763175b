using Lanefire.Art;
using Lanefire.Engine;

namespace Lanefire.Online;

/// <summary>Sprites only the boards use, painted in the house style, and the round cut of downloaded pictures.</summary>
internal static class BoardArt
{
    public const string FriendsBackground = "boards/friends_bg";
    public const string ChampionBackground = "boards/champion_bg";
    public const string Avatar = "boards/avatar";
    public const string AvatarRing = "boards/avatar_ring";
    private const int Bg = 128, BgBorder = 44;

    public static void Register()
    {
        if (Resources.LoadSprite(FriendsBackground) != null) return;
        Resources.Register(Panel(FriendsBackground, Style.C("#3b4fb0"), Style.C("#1c2458"), Style.C("#6f86ff")));
        Resources.Register(Panel(ChampionBackground, Style.C("#7b3fc4"), Style.C("#2c1458"), Style.C("#ffc61a")));
        Resources.Register(Style.Make(Avatar, 128, 128, PaintAvatar));
        Resources.Register(Style.Make(AvatarRing, 128, 128, c =>
        {
            c.Fill(Shape.Ring(64, 64, 63, 55), new LinearGradient(0, 0, 0, 128, Color.White, Style.C("#c4cedd")));
            c.Stroke(Shape.Circle(64, 64, 62.5f), 2f, Style.A(Style.Ink, 0.9f));
            c.Stroke(Shape.Circle(64, 64, 55.5f), 1.5f, Style.A(Style.Ink, 0.6f));
        }));
    }

    // A nine-slice board card: rounded, lit from the top, with a coloured rim, so both boards read as one family.
    private static Sprite Panel(string path, Color top, Color bottom, Color rim)
    {
        var s = Style.Make(path, Bg, Bg, c =>
        {
            var card = Shape.RoundRect(3, 3, Bg - 6, Bg - 6, 30);
            c.Fill(card, new LinearGradient(0, 0, 0, Bg, top, bottom));
            c.StrokeInside(card, 5, new SolidBrush(rim));
            c.Stroke(card, 2.5f, new SolidBrush(Style.Ink));
        });
        return new Sprite(s.Path, s.PixelWidth, s.PixelHeight, s.PixelsPerUnit, s.Painter) { Border = (BgBorder, BgBorder, BgBorder, BgBorder) };
    }

    // A driver's helmet on a slate disc: shown until (or instead of) a player's picture.
    private static void PaintAvatar(Painter c)
    {
        c.Fill(Shape.Circle(64, 64, 60), new RadialGradient(50, 40, 80, Style.C("#8d99c4"), Style.C("#4a5690"), Style.C("#2a3366")));
        var helmet = Shape.Ellipse(64, 64, 30, 32);
        c.Fill(helmet, new LinearGradient(0, 30, 0, 96, Style.C("#ff6b5e"), Style.C("#c9202e")));
        c.Fill(Shape.RoundRect(40, 58, 48, 16, 7), new LinearGradient(0, 58, 0, 74, Style.C("#5b88b8"), Style.C("#223554")));
        c.Fill(Shape.RoundRect(46, 61, 20, 4, 2), Style.A(Color.White, 0.6f));
        c.Fill(Shape.Rect(61, 32, 6, 26), Style.A(Color.White, 0.85f));
        c.Fill(Shape.RoundRect(38, 100, 52, 22, 10), Style.C("#c9202e"));
    }

    /// <summary>The picture cut to a disc (soft edge), so every row's photo sits round inside its frame.</summary>
    public static PixelImage Round(PixelImage src)
    {
        var img = new PixelImage(src.Width, src.Height);
        float cx = src.Width / 2f, cy = src.Height / 2f, r = MathF.Min(cx, cy);
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                uint p = src[x, y];
                uint a = (uint)((p >> 24) * cover);
                img[x, y] = (p & 0x00ffffffu) | (a << 24);
            }
        return img;
    }
}
