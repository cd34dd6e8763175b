using Lanefire.Engine.RaylibBackend;
using Lanefire.Tests.Engine;
using Xunit;

namespace Lanefire.Tests.Window;

public class WindowPlacementTests
{
    private static readonly PixelRect[] TwoScreens = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(2500, 200, true)]      // on the second screen
    [InlineData(1900, 100, true)]      // straddling both
    [InlineData(4000, 100, false)]     // where a screen used to be
    [InlineData(-600, 100, false)]     // nearly all left of the first screen
    [InlineData(100, -700, false)]     // title bar above every screen
    public void A_saved_place_is_used_only_when_the_window_would_be_on_a_screen(int x, int y, bool used)
        => Assert.Equal(used, new WindowPlacement(x, y, 480, 720, false).IsOnScreen(TwoScreens));

    [Theory]
    [InlineData(null, 1f, 1f, 1f)]      // an ordinary screen
    [InlineData(null, 2f, 2f, 2f)]      // a Retina or 4K screen at 200 %
    [InlineData(null, 1.5f, 1.5f, 1.5f)]
    [InlineData(null, 1.0001f, 1f, 1f)] // what a system may report for 100 %
    [InlineData(null, 0f, 0f, 1f)]      // no answer
    [InlineData(null, 9f, 9f, 4f)]
    [InlineData(2f, 1f, 1f, 2f)]        // forced, as under Xvfb
    [InlineData(1.3f, 2f, 2f, 1.3f)]
    public void The_window_scale_is_the_forced_one_or_the_monitors(float? forced, float x, float y, float scale)
        => Assert.Equal(scale, Geometry.UiScale(forced, x, y));

    [Theory]
    [InlineData("{\"x\":10,\"y\":20,\"width\":400,\"height\":866,\"fullscreen\":true}", true)]
    [InlineData("{\"x\":10,\"y\":20,\"width\":4,\"height\":866,\"fullscreen\":false}", false)]
    [InlineData("{\"x\":10}", false)]
    [InlineData("not json", false)]
    [InlineData("", false)]
    public void The_place_file_reads_back_or_falls_back_to_the_default(string text, bool read)
    {
        var path = Path.Combine(Path.GetTempPath(), "lanefire-window-" + Guid.NewGuid() + ".json");
        try
        {
            File.WriteAllText(path, text);
            var p = WindowPlacement.Load(path);
            Assert.Equal(read, p != null);
            if (!read) return;
            Assert.Equal(new WindowPlacement(10, 20, 400, 866, true), p);
            // Sizes are logical pixels; the scale is written beside them and the file still reads the same.
            p.Save(path, 2f);
            Assert.Contains("\"scale\":2", File.ReadAllText(path));
            Assert.Equal(p, WindowPlacement.Load(path));
        }
        finally { File.Delete(path); }
    }
}
