/*
 * Tests the sprite catalog and the shape painter that fills pixel buffers. A shared fixture paints
 * the catalog once and registers it, and the catalog tests then look images up by path in that
 * fixture. The tests treat those images as read-only, because a change made by one would show up
 * in the next. The painter tests need no fixture: they draw simple shapes on small canvases and
 * compare the alpha or colour they read back with values worked out by hand.
 */
using Lanefire.Art;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Art;

/// <summary>Painting every sprite is slow-ish, so the whole catalog is painted once per test class.</summary>
public sealed class PaintedCatalog
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this list is filled by the time
    /// Images is built from it.
    /// </summary>
    public readonly IReadOnlyList<Sprite> Sprites = ArtCatalog.CreateAll();
    public readonly Dictionary<string, PixelImage> Images;

    public PaintedCatalog()
    {
        // ToDictionary throws on a repeated key, so Images ends up with exactly one entry per
        // sprite in Sprites.
        Images = Sprites.ToDictionary(s => s.Path, s => s.Paint());
        // registering again only overwrites the same paths, so other tests sharing the registry are unaffected
        ArtCatalog.RegisterAll();
    }
}

/// <summary>
/// xUnit builds a new instance of this class for each test case but passes the same fixture to
/// them, which is what keeps the painting to a single pass.
/// </summary>
public class ArtCatalogTests : IClassFixture<PaintedCatalog>
{
    private readonly PaintedCatalog cat;
    public ArtCatalogTests(PaintedCatalog cat) { this.cat = cat; }

    /// <summary>
    /// Must be static, because xUnit reads member data without a test instance. Yields 60 car paths
    /// (10 designs in 6 paints) and then the fixed list, one path per test case.
    /// </summary>
    public static IEnumerable<object[]> RequiredPaths()
    {
        for (int n = 1; n <= 10; n++)
            for (int c = 1; c <= 6; c++)
                yield return new object[] { $"car/car_{n}_{c}" };
        string[] others =
        {
            "weapon/front_gun", "weapon/side_gun", "weapon/main_turret", "weapon/armour",
            "bullet/front", "bullet/side", "bullet/main", "bullet/enemy", "bullet/enemy_big",
            "enemy/car_1", "enemy/car_2", "enemy/car_3", "enemy/car_4", "enemy/tanker_1", "enemy/tanker_2",
            "enemy/tanker_turret", "enemy/repair_truck", "enemy/heli_body", "enemy/heli_rotor",
            "missile/missile_1", "missile/missile_2", "missile/warning", "missile/warning_line",
            "obstacle/obstacle_1", "obstacle/obstacle_2",
            "pickup/coin", "pickup/boost", "pickup/double_shot", "pickup/double_score", "pickup/magnet", "pickup/repair",
            "fx/explosion_1", "fx/explosion_2", "fx/explosion_3", "fx/explosion_4", "fx/explosion_5", "fx/explosion_6",
            "fx/hit_spark", "fx/smoke", "road/road_1", "road/road_2", "road/road_3",
            "ui/key", "ui/coin", "ui/gem", "ui/heart", "ui/pause", "ui/play", "ui/garage", "ui/trophy", "ui/mission",
            "ui/achievement", "ui/gift", "ui/calendar", "ui/settings", "ui/sound", "ui/leaderboard", "ui/star", "ui/lock",
            "ui/check", "ui/arrow_left", "ui/arrow_right", "ui/close", "ui/hand", "ui/booster_headstart",
            "ui/booster_powertime", "ui/booster_killscore", "ui/logo", "ui/medal_bronze", "ui/medal_silver", "ui/medal_gold",
        };
        foreach (var p in others) yield return new object[] { p };
    }

    [Theory]
    [MemberData(nameof(RequiredPaths))]
    public void Required_sprite_is_registered_and_paints_visible_pixels_at_its_declared_size(string path)
    {
        // Looks the path up in the registry that the fixture's constructor filled, so this covers
        // registration as well as painting.
        var sprite = Resources.LoadSprite(path);
        Assert.NotNull(sprite);
        Assert.Equal(100f, sprite.PixelsPerUnit);

        var img = cat.Images[path];
        Assert.Equal(sprite.PixelWidth, img.Width);
        Assert.Equal(sprite.PixelHeight, img.Height);
        // Each pixel is one packed uint with alpha in the top byte, so the length is width times
        // height, and the shift by 24 below leaves an alpha from 0 to 255.
        Assert.Equal(img.Width * img.Height, img.Pixels.Length);
        // a painter that silently draws nothing (or draws off-canvas) leaves every alpha at zero;
        // the threshold is low because smoke and the warning strip are meant to be see-through
        Assert.Contains(img.Pixels, p => (p >> 24) > 80);
    }

    [Fact]
    public void Paths_are_unique_so_no_sprite_silently_replaces_another()
    {
        // Collects the repeated paths themselves, not a count, so a failure names them.
        var dupes = cat.Sprites.GroupBy(s => s.Path).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
    }

    [Fact]
    public void Painting_is_deterministic_across_fresh_catalogs()
    {
        // Paints a second catalog and compares it pixel by pixel with the fixture's images. A
        // painter drawing on an unseeded random source would fail here.
        foreach (var sprite in ArtCatalog.CreateAll())
        {
            var again = sprite.Paint().Pixels;
            Assert.True(cat.Images[sprite.Path].Pixels.AsSpan().SequenceEqual(again), $"{sprite.Path} painted differently the second time");
        }
    }

    [Fact]
    public void Player_car_designs_and_paints_are_all_distinct()
    {
        // Add returns false for a hash already in the set, so one pass over the 60 cars replaces
        // comparing 1770 pairs of images.
        var hashes = new HashSet<string>();
        for (int n = 1; n <= 10; n++)
            for (int c = 1; c <= 6; c++)
                Assert.True(hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(
                    System.Runtime.InteropServices.MemoryMarshal.AsBytes(cat.Images[$"car/car_{n}_{c}"].Pixels.AsSpan())))),
                    $"car_{n}_{c} is a copy of another car");
    }

    [Theory]
    [InlineData("road/road_1")]
    [InlineData("road/road_2")]
    [InlineData("road/road_3")]
    public void Road_texture_wraps_vertically_without_a_seam(string path)
    {
        var img = cat.Images[path];
        // Average over the row of the summed red, green and blue differences between rows a and b;
        // identical rows give 0.
        float RowDiff(int a, int b)
        {
            float sum = 0;
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, a); var q = img.GetPixel(x, b);
                sum += MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b);
            }
            return sum / img.Width;
        }
        // Sorted so that the middle entry is the median step. A few strong steps, such as the ends
        // of painted marks, then hardly move the limit as they would with a mean or a maximum. On
        // a texture with a median of 0 the limit is still 0.004.
        var interior = Enumerable.Range(1, img.Height - 1).Select(y => RowDiff(y - 1, y)).OrderBy(d => d).ToList();
        float typical = interior[interior.Count / 2];
        float seam = RowDiff(img.Height - 1, 0);
        // the wrap from the last row to the first should look like any other step between neighbouring rows
        Assert.True(seam <= typical * 1.5f + 0.004f, $"seam step {seam:0.0000} vs typical {typical:0.0000}");
        // Looks at the first Width entries of the buffer, which is one row, and expects full
        // opacity there.
        Assert.All(Enumerable.Range(0, img.Width), x => Assert.Equal(255u, img.Pixels[x] >> 24));
    }
}

public class PainterTests
{
    /// <summary>
    /// Measures painted area in pixels: a fully covered pixel adds 1 and a half covered one 0.5.
    /// </summary>
    private static float AlphaSum(Painter c)
    {
        float sum = 0;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) sum += c.GetPixel(x, y).a;
        return sum;
    }

    /// <summary>
    /// The ring is the outer disc less the hole, pi * (100 - 36), about 201. The two 10x10 squares
    /// share a 6x10 strip, so their union is 100 + 100 - 60 = 140.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => new[]
    {
        // name, shape, exact area
        new object[] { "pixel-aligned rect", Shape.Rect(4, 4, 10, 6), 60f },
        new object[] { "half-pixel rect", Shape.Rect(4.5f, 4.5f, 10, 6), 60f },
        new object[] { "circle", Shape.Circle(16, 16, 9), MathF.PI * 81 },
        new object[] { "ring keeps its hole", Shape.Ring(16, 16, 10, 6), MathF.PI * (100 - 36) },
        new object[] { "overlapping union counts once", new Shape().Add(Shape.Rect(2, 2, 10, 10).Normalized()).Add(Shape.Rect(6, 2, 10, 10).Normalized()), 140f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Anti_aliased_fill_covers_the_exact_area(string name, Shape shape, float area)
    {
        var c = new Painter(32, 32);
        c.Fill(shape, Color.White);
        // The tolerance grows with the shape: 1.7 pixels for the area of 60, about 5.6 for the
        // circle of about 254.
        Assert.True(MathF.Abs(AlphaSum(c) - area) < area * 0.02f + 0.5f, $"{name}: {AlphaSum(c)} vs {area}");
    }

    [Fact]
    public void Edges_are_blended_not_aliased()
    {
        var c = new Painter(8, 8);
        c.Fill(Shape.Rect(2.5f, 0, 3, 8), Color.White);
        // The rectangle spans x from 2.5 to 5.5, so it covers half of pixel 2, the whole of pixel
        // 3 and nothing of pixel 0.
        Assert.InRange(c.GetPixel(2, 4).a, 0.45f, 0.55f);
        Assert.Equal(1f, c.GetPixel(3, 4).a, 3);
        Assert.Equal(0f, c.GetPixel(0, 4).a, 3);
    }

    [Fact]
    public void Even_odd_fill_cuts_the_overlap_that_nonzero_fills()
    {
        // The same rectangle twice in the same direction gives a winding count of 2 inside: not
        // zero, so the default rule fills it, but even, so the even-odd rule leaves it empty.
        var twice = new Shape().Add(Shape.Rect(0, 0, 8, 8)).Add(Shape.Rect(0, 0, 8, 8));
        var nz = new Painter(8, 8); nz.Fill(twice, Color.White);
        var eo = new Painter(8, 8); eo.Fill(twice, Color.White, Blend.Normal, 1f, FillRule.EvenOdd);
        Assert.Equal(1f, nz.GetPixel(4, 4).a, 3);
        Assert.Equal(0f, eo.GetPixel(4, 4).a, 3);
    }

    [Fact]
    public void Source_over_blends_half_transparent_paint()
    {
        var c = new Painter(2, 2);
        // The opaque blue has to go down first as the backdrop. Half red over it gives 0.5 red and
        // 0.5 blue, and alpha 0.5 + 1 * 0.5 = 1.
        c.FillAll(Color.Hex("#0000ff"));
        c.FillAll(new Color(1, 0, 0, 0.5f));
        var p = c.GetPixel(0, 0);
        Assert.Equal(0.5f, p.r, 2);
        Assert.Equal(0.5f, p.b, 2);
        Assert.Equal(1f, p.a, 3);
    }
}
