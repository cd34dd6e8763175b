using System.Diagnostics;
using Lanefire.Engine;

namespace Lanefire.Art;

/// <summary>Every sprite in the game, painted in code. Call <see cref="RegisterAll"/> once at boot.</summary>
public static class ArtCatalog
{
    public const float PixelsPerUnit = 100f;

    /// <summary>All sprite definitions (unpainted: pixels are produced when a back end first asks).</summary>
    public static IReadOnlyList<Sprite> CreateAll()
    {
        var list = new List<Sprite>();
        for (int n = 1; n <= PlayerCarArt.Designs.Length; n++)
            for (int k = 1; k <= PlayerCarArt.Paints.Length; k++)
            {
                int design = n - 1, paint = k - 1;
                list.Add(Style.Make($"car/car_{n}_{k}", PlayerCarArt.W, PlayerCarArt.H, c => PlayerCarArt.Paint(c, design, paint)));
            }
        list.AddRange(WeaponArt.Create());
        list.AddRange(EnemyArt.Create());
        list.AddRange(ObstacleArt.Create());
        list.AddRange(PickupArt.Create());
        list.AddRange(FxArt.Create());
        list.AddRange(RoadArt.Create());
        list.AddRange(UiArt.Create());
        return list;
    }

    public static void RegisterAll()
    {
        foreach (var s in CreateAll()) Resources.Register(s);
    }

    /// <summary>
    /// Paints every sprite onto one sheet (dark grey, shelf-packed grid) and writes it as a PNG so
    /// the art can be reviewed outside the game. Returns the time spent painting.
    /// </summary>
    public static TimeSpan WriteContactSheet(string pngPath)
    {
        var sprites = CreateAll();
        var sw = Stopwatch.StartNew();
        var images = sprites.Select(s => s.Paint()).ToList();
        sw.Stop();

        const int sheetWidth = 2400, pad = 10;
        var placed = new List<(int x, int y)>();
        int cx = pad, cy = pad, rowH = 0;
        foreach (var img in images)
        {
            if (cx + img.Width + pad > sheetWidth) { cx = pad; cy += rowH + pad; rowH = 0; }
            placed.Add((cx, cy));
            cx += img.Width + pad;
            rowH = Math.Max(rowH, img.Height);
        }
        int sheetHeight = cy + rowH + pad;

        var sheet = new Painter(sheetWidth, sheetHeight);
        sheet.FillAll(Color.Hex("#3b3d42"));
        for (int i = 0; i < images.Count; i++) Blit(sheet, images[i], placed[i].x, placed[i].y);
        PngWriter.Write(pngPath, sheet.ToImage());
        return sw.Elapsed;
    }

    private static void Blit(Painter sheet, PixelImage img, int ox, int oy)
    {
        var layer = new Painter(img.Width, img.Height);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                int i = (y * img.Width + x) * 4;
                layer.Px[i] = c.r * c.a; layer.Px[i + 1] = c.g * c.a; layer.Px[i + 2] = c.b * c.a; layer.Px[i + 3] = c.a;
            }
        sheet.Draw(layer, ox, oy);
    }
}
