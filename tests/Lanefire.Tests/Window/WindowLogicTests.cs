/*
 * Checks the window code that can run without opening a window: texture and fill geometry, text
 * layout, pixel and sound data preparation, font metrics and frame timing. Most tests call a
 * static helper with inputs small enough to work out by hand. The frame-loop test drives a real
 * host through a stub backend that dictates each frame's time. The last test boots a headless game
 * and follows a click from window coordinates to a menu button.
 */
using System.Numerics;
using Lanefire.App;
using Lanefire.Engine.RaylibBackend;
using Xunit;

namespace Lanefire.Tests.Window;

public class QuadSourceTests
{
    [Fact]
    public void Growing_vertical_offset_moves_the_window_up_the_texture_so_content_scrolls_down()
    {
        var a = Geometry.QuadSource(new Vector2(0, 0.10f), Vector2.One, 128, 128);
        var b = Geometry.QuadSource(new Vector2(0, 0.20f), Vector2.One, 128, 128);
        // Row 0 is the top of the texture: a smaller source y shows rows that were above, i.e. the
        // picture slides down the screen.
        Assert.Equal(a.y - 12.8f, b.y, 3);
    }

    /// <summary>
    /// The expected y equals (1 - oy - sy) * height, brought back into one tile. For the long drive
    /// that is (1 - 1000.5 - 1) * 64, which wraps to 32; for three tiles it is -2 * 64, which wraps
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 128f, 64f)]
    [InlineData(0.25f, 0f, 2f, 3f, 32f, 0f, 256f, 192f)]  // tiled three times: starts a whole tile off
    [InlineData(0f, 1000.5f, 1f, 1f, 0f, 32f, 128f, 64f)] // long drive: wrapped into one tile
    public void Maps_offset_and_scale_to_texels(float ox, float oy, float sx, float sy, float x, float y, float w, float h)
    {
        var r = Geometry.QuadSource(new Vector2(ox, oy), new Vector2(sx, sy), 128, 64);
        Assert.Equal((x, y, w, h), (r.x, r.y, r.w, r.h));
    }
}

public class RadialFanTests
{
    /// <summary>
    /// Points are fractions of the rectangle with y pointing down: the first is the centre, the
    /// second the middle of the top edge, and the last lies where the fill stops.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 1f, 0.5f)]  // clockwise quarter ends at 3 o'clock (right)
    [InlineData(0.25f, true, 0f, 0.5f)]   // counter-clockwise quarter ends at 9 o'clock (left)
    [InlineData(0.5f, false, 0.5f, 1f)]
    public void Starts_at_twelve_and_ends_at_the_fill_angle(float amount, bool ccw, float ex, float ey)
    {
        var pts = new Vector2[64];
        int n = Geometry.RadialFan(amount, ccw, pts);
        Assert.Equal(new Vector2(0.5f, 0.5f), pts[0]);
        Assert.Equal(0.5f, pts[1].X, 4); Assert.Equal(0f, pts[1].Y, 4);
        Assert.Equal(ex, pts[n - 1].X, 4); Assert.Equal(ey, pts[n - 1].Y, 4);
    }

    [Fact]
    public void Rim_stays_on_the_rectangle_and_passes_through_corners()
    {
        var pts = new Vector2[64];
        int n = Geometry.RadialFan(1f, false, pts);
        // Starts at 1 because point 0 is the centre, which is not on the rim.
        for (int i = 1; i < n; i++)
        {
            var p = pts[i];
            bool onEdge = MathF.Abs(p.X) < 1e-4f || MathF.Abs(p.X - 1) < 1e-4f || MathF.Abs(p.Y) < 1e-4f || MathF.Abs(p.Y - 1) < 1e-4f;
            Assert.True(onEdge, $"point {i} {p} is inside the rectangle");
        }
        // Take(n) matters: unused slots of the array are still (0, 0) and would pass for the top
        // left corner.
        foreach (var corner in new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) })
            Assert.Contains(pts.Take(n), p => Vector2.Distance(p, corner) < 1e-4f);
    }

    [Fact]
    public void Empty_fill_draws_nothing() => Assert.Equal(0, Geometry.RadialFan(0f, false, new Vector2[64]));
}

public class TextLayoutTests
{
    /// <summary>Every character one em wide, so widths are character counts.</summary>
    private sealed class Mono : IGlyphMetrics { public float Advance(int cp) => 1f; }

    /// <summary>
    /// At font size 1 with one-em characters, the width is simply the number of characters that
    /// fit. Lines come back as start and length into the text, so the substring shows exactly which
    /// characters each one kept.
    /// </summary>
    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(new Mono(), text, 1f, width, wrap, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// In the first row "one two" is exactly 7 wide, so a line that just fills the box still fits.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7f, new[] { "one two", "three" })]
    [InlineData("one two three", 100f, new[] { "one two three" })]
    [InlineData("abcdefghij", 4f, new[] { "abcd", "efgh", "ij" })]           // a word wider than the box breaks inside
    [InlineData("a\nb c", 100f, new[] { "a", "b c" })]                        // explicit breaks always count
    [InlineData("go  far", 3f, new[] { "go", "far" })]              // the break swallows the run of spaces
    public void Wraps_at_spaces_and_inside_overlong_words(string text, float width, string[] expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Without_wrap_only_newlines_break()
        => Assert.Equal(new[] { "one two three", "x" }, Lines("one two three\nx", 3f, wrap: false));

    /// <summary>
    /// The line is "ab" followed by three spaces. Counting them would give 5 instead of 2 and push
    /// centred text to the left.
    /// </summary>
    [Fact]
    public void Line_width_ignores_trailing_spaces_so_centring_is_true()
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(new Mono(), "ab   cd", 1f, 4f, true, lines);
        Assert.Equal(2f, lines[0].Width);
    }

    /// <summary>
    /// Ten one-em characters in a width of 100 need size 10, while "short" takes 5 * 40 = 200 of
    /// 300 and keeps its size.
    /// </summary>
    [Theory]
    [InlineData("short", 40f, 300f, 100f, 40f)]         // fits already: never grows or shrinks
    [InlineData("0123456789", 20f, 100f, 50f, 10f)]   // too wide on one line: shrinks to width/len
    public void Best_fit_shrinks_only_as_far_as_needed(string text, float size, float boxW, float boxH, float expected)
    {
        float got = TextLayout.FitSize(new Mono(), text, size, boxW, boxH, 1f, wrap: false, new List<TextLine>());
        Assert.InRange(got, expected - 0.1f, expected + 0.1f);
    }

    [Fact]
    public void Best_fit_with_wrapping_respects_the_height()
    {
        var scratch = new List<TextLine>();
        string text = "aaaa bbbb cccc dddd";
        // At size 10 a line holds four characters, which makes four lines, 40 high in a box of 20.
        // At size 5 the four lines are exactly 20 high, so the answer should lie near 5.
        float size = TextLayout.FitSize(new Mono(), text, 10f, 40f, 20f, 1f, wrap: true, scratch);
        TextLayout.Layout(new Mono(), text, size, 40f, true, scratch);
        Assert.True(scratch.Count * size <= 20.5f, $"{scratch.Count} lines at {size}");
        Assert.All(scratch, l => Assert.True(l.Width <= 40.5f));
        Assert.True(size > 4f, $"shrunk further than needed: {size}");
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, so the range covers 3 chars but only 2 characters of
    /// width.
    /// </summary>
    [Fact]
    public void Surrogate_pairs_measure_as_one_character()
        => Assert.Equal(2f, TextLayout.Measure(new Mono(), "a\U0001F600", 0, 3, 1f));
}

public class PixelPrepTests
{
    /// <summary>
    /// Alpha is the top byte and red the lowest, so masking with 0xFFFFFF keeps the colour and
    /// clears the alpha.
    /// </summary>
    private const uint Red = 0xFF0000FFu, Blue = 0xFFFF0000u;

    /// <summary>
    /// Linear filtering also blends in the colour of fully transparent neighbours, so black ones
    /// would darken a sprite's edge.
    /// </summary>
    [Fact]
    public void Transparent_pixels_take_the_nearest_visible_colour_and_stay_transparent()
    {
        // R . . B  (a 4x1 strip)
        var px = new uint[] { Red, 0, 0, Blue };
        PixelPrep.BleedColorIntoTransparent(px, 4, 1);
        Assert.Equal(new uint[] { Red, Red & 0xFFFFFF, Blue & 0xFFFFFF, Blue }, px);
    }

    [Fact]
    public void Partially_transparent_and_empty_images_are_left_alone()
    {
        // Half-transparent counts as visible: the pixel stays as it is and lends its colour to its
        // empty neighbour.
        var soft = new uint[] { 0x80112233u, 0 };
        PixelPrep.BleedColorIntoTransparent(soft, 2, 1);
        Assert.Equal(0x00112233u, soft[1]);
        // With no visible pixel there is no colour to spread, and the image must come back
        // unchanged.
        var empty = new uint[9];
        PixelPrep.BleedColorIntoTransparent(empty, 3, 3);
        Assert.All(empty, p => Assert.Equal(0u, p));
    }

    [Fact]
    public void Wav_header_describes_mono_16_bit_pcm()
    {
        var wav = PixelPrep.Wav(new short[] { 1, -2, short.MaxValue }, 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(36 + 6, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));      // mono
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(44100, BitConverter.ToInt32(wav, 28));  // byte rate
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        // The second sample sits at 44 + 2; being negative, it also checks that the sign survives.
        Assert.Equal(-2, BitConverter.ToInt16(wav, 46));
        Assert.Equal(50, wav.Length);
    }
}

public class FontMetricsTests
{
    [Fact]
    public void Reads_the_line_box_of_the_shipped_font()
    {
        string path = Path.Combine(FindRepo(), "assets", "fonts", "Lato-Black.ttf");
        float box = FontFace.ReadBoxPerEm(path);
        Assert.InRange(box, 1.1f, 1.3f);
        // An unreadable path must give the default of 1.2 rather than throw.
        Assert.Equal(1.2f, FontFace.ReadBoxPerEm("/nonexistent/font.ttf"));
    }

    /// <summary>
    /// Climbs from the test binary's folder to the first ancestor that holds assets/fonts. Parent
    /// is null at the root, which ends the loop and leads to the fixed fallback path.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "fonts"))) return d.FullName;
        return "/work/main";
    }
}

public class MipChainTests
{
    /// <summary>
    /// Each level halves both sides, rounding down but never below 1, so the longer side decides
    /// the count: 150, 75, 37, 18, 9, 4, 2, 1 is eight.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(76, 150, 8)]     // a car sprite: 76x150, 38x75, 19x37, 9x18, 4x9, 2x4, 1x2, 1x1
    [InlineData(600, 220, 10)]
    public void Chain_has_every_level_down_to_one_texel(int w, int h, int levels)
    {
        Assert.Equal(levels, PixelPrep.MipLevels(w, h));
        long expected = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        Assert.Equal(expected, PixelPrep.MipChain(new byte[w * h * 4], w, h, 4).Length);
    }

    [Fact]
    public void Even_sizes_average_each_two_by_two_block_and_flat_colour_stays_flat()
    {
        // 2x2 grey-alpha texels 0, 100, 200, 50 -> one texel of their mean (87.5 rounds to 88).
        var chain = PixelPrep.MipChain(new byte[] { 0, 10, 100, 10, 200, 10, 50, 10 }, 2, 2, 2);
        // The first 8 bytes are the 2x2 level itself, four texels of two channels, so the 1x1
        // level starts at byte 8.
        Assert.Equal(new byte[] { 88, 10 }, chain.AsSpan(8).ToArray());

        // Odd sizes do not divide into 2x2 blocks. A flat colour shows up any weights that do not
        // add up to one, or reads beyond the edge.
        var flat = Enumerable.Repeat(new byte[] { 12, 200, 7, 255 }, 75 * 37).SelectMany(p => p).ToArray();
        var odd = PixelPrep.MipChain(flat, 75, 37, 4);
        for (int i = 0; i < odd.Length; i += 4) Assert.Equal(new byte[] { 12, 200, 7, 255 }, odd.AsSpan(i, 4).ToArray());
    }
}

public class FrameLoopTests
{
    [Theory]
    [InlineData(0f, 1f / 60f, 1f / 60f)]     // the first frame has no measured time
    [InlineData(0.016f, 1f / 60f, 0.016f)]
    [InlineData(0.25f, 1f / 60f, 0.25f)]
    [InlineData(3.5f, 1f / 60f, 0.25f)]       // a window dragged for seconds: one long frame at most
    public void A_long_frame_is_clamped(float measured, float fallback, float expected)
        => Assert.Equal(expected, Geometry.FrameTime(measured, fallback));

    /// <summary>
    /// At 0.02 s a step, the 2 s frame is worth 100 steps. Eight run and the other 92 are dropped,
    /// so the following 0.02 s frame adds exactly one.
    /// </summary>
    [Fact]
    public void A_hitch_runs_at_most_eight_physics_steps_and_the_next_frame_does_not_pay_for_the_rest()
    {
        var backend = new HeadlessStepper();
        var world = new Lanefire.Engine.World(1);
        var host = new Lanefire.Engine.GameHost(world, backend);
        backend.Next = 2f; // far longer than the clamp would ever let through, straight to the world
        host.Step();
        Assert.Equal(8, world.FixedTicks);
        backend.Next = 0.02f;
        host.Step();
        Assert.Equal(9, world.FixedTicks); // one step, not the 92 left over
    }

    private sealed class HeadlessStepper : Lanefire.Engine.IBackend
    {
        /// <summary>
        /// Handed to the host as the real time of each polled frame, and it stays in force until a
        /// test changes it.
        /// </summary>
        public float Next = 1f / 60f;
        public bool IsHeadless => true;
        public void Open(Lanefire.Engine.World world) { }
        public bool Poll(Lanefire.Engine.World world, out Lanefire.Engine.InputSample sample, out float realDelta) { sample = default; realDelta = Next; return true; }
        public double Draw(Lanefire.Engine.World world) => 0;
        public void Present(Lanefire.Engine.World world) { }
        public void Dispose() { }
    }
}

public class LetterboxClickTests
{
    [Theory]
    [InlineData(1200, 720)]   // wide window: bars left and right
    [InlineData(400, 1200)]   // tall window: bars above and below
    public void A_click_in_a_letterboxed_window_lands_on_the_button_under_the_cursor(int windowW, int windowH)
    {
        var area = Geometry.GameArea(windowW, windowH, WindowBackend.TallestAspect, WindowBackend.WidestAspect);
        // Makes sure there are bars at all; without an offset the mapping below would prove
        // nothing.
        Assert.True(area.x > 0 || area.y > 0);
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0), Width = area.w, Height = area.h });
        Lanefire.Core.ProfileStore.WriteText("username", "Ava"); // no login panel over the menu
        // The menu has to run before the button's place on screen is measured.
        s.Host.Step(2);
        var play = s.Hub.menuPlayButton.gameObject;
        var centre = Lanefire.Bot.ScriptedPointer.ScreenCentre(s.World, play)!.Value;
        // Where the player's cursor is in the window, bars included.
        var window = centre + new Vector2(area.x, area.y);
        var mapped = Geometry.InGameArea(window, area);
        Assert.Equal(centre, mapped);

        bool clicked = false;
        s.Hub.menuPlayButton.AddListener(() => clicked = true);
        // Press and release each get a step of their own, so the game sees the button held in one
        // frame and let go in the next.
        s.Pointer.Press(mapped); s.Host.Step();
        s.Pointer.Release(); s.Host.Step();
        Assert.True(clicked);
    }
}
