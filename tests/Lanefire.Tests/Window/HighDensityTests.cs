using System.Numerics;
using Lanefire.App;
using Lanefire.Art;
using Lanefire.Engine;
using Lanefire.Engine.RaylibBackend;
using Xunit;

namespace Lanefire.Tests.Window;

/// <summary>A window whose framebuffer has more pixels than its units (a Retina Mac) draws the game at that density.</summary>
public class HighDensityTests
{
    [Theory]
    // window units, framebuffer pixels, the window's own scale: game area (w, h) and art density
    [InlineData(480, 720, 480, 720, 1f, 480, 720, 1f)]
    [InlineData(480, 720, 960, 1440, 1f, 960, 1440, 2f)]   // Retina: points, pixels twice over
    [InlineData(960, 1440, 960, 1440, 2f, 960, 1440, 2f)]  // a window grown to --scale 2
    [InlineData(600, 900, 600, 900, 1.25f, 600, 900, 1f)]  // a mild scale keeps the design's pixels
    [InlineData(800, 720, 1600, 1440, 1f, 1080, 1440, 2f)] // letterboxed, in pixels
    public void The_game_area_and_the_art_follow_the_framebuffer(int ww, int wh, int rw, int rh, float uiScale, int w, int h, float density)
    {
        var frame = new WindowFrame(ww, wh, rw, rh);
        var area = frame.Area(WindowBackend.TallestAspect, WindowBackend.WidestAspect);
        Assert.Equal((w, h), (area.w, area.h));
        Assert.Equal(density, frame.ArtDensity(uiScale));
        // The pointer comes in window units and lands on the same spot of the game in pixels.
        var corner = new Vector2(area.x + area.w, area.y + area.h) / frame.PixelsPerUnit;
        Assert.Equal(new Vector2(area.w, area.h), frame.Pointer(corner, area));
    }

    [Theory]
    [InlineData(480, 720, 480, 720, 480f, 1f)]     // a projection in pixels, as everywhere but macOS
    [InlineData(480, 720, 480, 720, 480.00003f, 1f)] // the same width, rounded through a float
    [InlineData(480, 720, 960, 1440, 480f, 0.5f)]  // a Retina Mac: the projection in points
    [InlineData(480, 720, 960, 1440, 960f, 1f)]    // a projection already in the framebuffer's pixels
    public void Drawing_in_pixels_is_scaled_to_whatever_the_projection_is_in(int ww, int wh, int rw, int rh, float projection, float scale) =>
        Assert.Equal(scale, new WindowFrame(ww, wh, rw, rh).PixelsToProjection(projection));

    [Fact]
    public void A_framebuffer_twice_its_window_gets_the_canvases_and_their_text_at_twice_the_size()
    {
        float ScaleAt(WindowFrame f)
        {
            var area = f.Area(WindowBackend.TallestAspect, WindowBackend.WidestAspect);
            using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Offline = true, Seed = 1, Width = area.w, Height = area.h });
            s.Host.Step();
            var t = s.Hub.learderboardsPanel.transform;
            while (t.parent != null) t = t.parent;
            return t.gameObject.GetComponent<Canvas>().ScaleFactor;
        }
        float one = ScaleAt(new WindowFrame(480, 720, 480, 720)), two = ScaleAt(new WindowFrame(480, 720, 960, 1440));
        Assert.Equal(2f * one, two, 4);
    }

    // Sprites of each kind of painting: layers, outlines and shadows, blurs, the road's per-pixel grain, the logo's slant.
    public static TheoryData<string> Sprites => new() { "car/car_3_2", "enemy/tanker_2", "enemy/heli_rotor", "fx/kill_flash", "road/road_2", "ui/logo", "ui/hand" };

    [Theory, MemberData(nameof(Sprites))]
    public void Art_painted_at_twice_the_density_is_the_same_picture_in_four_times_the_pixels(string path)
    {
        var sprite = ArtCatalog.CreateAll().First(s => s.Path == path);
        var one = sprite.Paint(1f);
        var two = sprite.Paint(2f);
        Assert.Equal((sprite.PixelWidth, sprite.PixelHeight), (one.Width, one.Height));
        Assert.Equal((2 * one.Width, 2 * one.Height), (two.Width, two.Height));
        // Averaged back down over each 2x2 block, it differs from the 1x painting only at the edges.
        double diff = 0;
        for (int y = 0; y < one.Height; y++)
            for (int x = 0; x < one.Width; x++)
            {
                var a = Channels(one.Pixels[y * one.Width + x]);
                var b = Vector4.Zero;
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++) b += Channels(two.Pixels[(2 * y + j) * two.Width + 2 * x + i]);
                diff += Vector4.Abs(a - b / 4).Length();
            }
        double mean = diff / (one.Width * one.Height);
        Assert.True(mean < 6, $"{path}: off by {mean:0.0} per pixel on average");
    }

    // Premultiplied, so a transparent pixel's colour counts for nothing.
    private static Vector4 Channels(uint p)
    {
        float a = (p >> 24) & 0xFF;
        return new Vector4((p & 0xFF) * a / 255f, ((p >> 8) & 0xFF) * a / 255f, ((p >> 16) & 0xFF) * a / 255f, a);
    }
}
