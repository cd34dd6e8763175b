/*
 * Checks how the game's portrait area is placed inside a window of any shape, first with worked
 * sizes and then over a grid of windows that must keep the aspect limits and stay inside the
 * window.
 */
using Lanefire.App;
using Lanefire.Engine.RaylibBackend;
using Xunit;

namespace Lanefire.Tests.Window;

public class GameAreaTests
{
    /// <summary>
    /// 1000x600 gives 600 * 3/4 = 450 wide, centred at (1000 - 450) / 2 = 275.
    /// </summary>
    [Theory]
    [InlineData(480, 720, 0, 0, 480, 720)]      // between the limits: fills the window
    [InlineData(1000, 600, 275, 0, 450, 600)]   // landscape: 3:4 pillarbox
    [InlineData(400, 1000, 0, 66, 400, 867)]    // very tall: 9:19.5 letterbox
    [InlineData(300, 400, 0, 0, 300, 400)]      // exactly 3:4
    [InlineData(0, 0, 0, 0, 1, 1)]              // minimised window reports zero
    public void Letterboxes_into_the_portrait_range(int ww, int wh, int x, int y, int w, int h)
        => Assert.Equal((x, y, w, h), Geometry.GameArea(ww, wh, WindowBackend.TallestAspect, WindowBackend.WidestAspect));

    [Fact]
    public void Area_aspect_stays_within_limits_for_any_window()
    {
        for (int ww = 50; ww < 3000; ww += 137)
            for (int wh = 50; wh < 3000; wh += 151)
            {
                var (x, y, w, h) = Geometry.GameArea(ww, wh, WindowBackend.TallestAspect, WindowBackend.WidestAspect);
                float a = w / (float)h;
                // Whole-pixel sizes cannot hit the limits exactly, so the aspect may be off by two
                // pixels of width.
                Assert.InRange(a, WindowBackend.TallestAspect - 2f / h, WindowBackend.WidestAspect + 2f / h);
                Assert.True(x >= 0 && y >= 0 && x + w <= ww && y + h <= wh, $"{ww}x{wh} -> {x},{y} {w}x{h}");
            }
    }
}
