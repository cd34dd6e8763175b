/*
 * Checks how a RectTransform's anchors, pivot, offset, size and scale become a rectangle in canvas
 * units, and how a Canvas picks its size from the screen. A test builds a Sim first, because the
 * objects made after it live in that world, then makes boxes through Make and compares rectangles
 * through Near. Where the world's UI is asked for the same object, its answer must agree with
 * CanvasRect.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class RectTransformLayoutTests
{
    // Canvas is 480 x 720, y down.
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { anchorMinX, anchorMinY, anchorMaxX, anchorMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY, scaleX, scaleY }, { x, y, w, h }
        { "centred box", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 1f, 1f }, new[] { 190f, 335f, 100f, 50f } },
        { "centred, moved", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 10f, -20f, 100f, 50f, 1f, 1f }, new[] { 200f, 315f, 100f, 50f } },
        { "top-left corner", new[] { 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 1f, 1f }, new[] { 10f, 20f, 100f, 50f } },
        { "bottom-right corner", new[] { 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1f, 1f }, new[] { 370f, 650f, 100f, 50f } },
        { "pivot differs from anchor", new[] { 0f, 0f, 0f, 0f, 1f, 1f, 200f, 100f, 100f, 50f, 1f, 1f }, new[] { 100f, 50f, 100f, 50f } },
        { "stretch, inset", new[] { 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -60f, 1f, 1f }, new[] { 20f, 30f, 440f, 660f } },
        { "top bar", new[] { 0f, 0f, 1f, 0f, .5f, 0f, 0f, 0f, 0f, 80f, 1f, 1f }, new[] { 0f, 0f, 480f, 80f } },
        { "right half", new[] { .5f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, 0f, 0f, 1f, 1f }, new[] { 240f, 0f, 240f, 720f } },
        { "scale about centre", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 2f, 2f }, new[] { 140f, 310f, 200f, 100f } },
        { "scale about top-left", new[] { 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 2f, .5f }, new[] { 10f, 20f, 200f, 25f } },
        { "scale about bottom", new[] { .5f, 1f, .5f, 1f, .5f, 1f, 0f, 0f, 100f, 100f, .5f, .5f }, new[] { 215f, 670f, 50f, 50f } },
    };

    /// <summary>
    /// Reads the twelve numbers in the order given above the cases. Width is the anchor span times
    /// the parent's width plus sizeDelta.x, then times scale, with the pivot point held still. For
    /// "scale about bottom" that point is (240, 720) and 100 x 100 shrinks to 50 x 50, so pivot
    /// (.5, 1) puts the corner at 240 - 25 = 215 and 720 - 50 = 670.
    /// </summary>
    private static RectTransform Make(Sim sim, Transform parent, float[] c)
    {
        var rt = new GameObject("box", parent).rectTransform;
        rt.anchorMin = new(c[0], c[1]); rt.anchorMax = new(c[2], c[3]); rt.pivot = new(c[4], c[5]);
        rt.anchoredPosition = new(c[6], c[7]); rt.sizeDelta = new(c[8], c[9]);
        rt.localScale = new Vector3(c[10], c[11], 1);
        return rt;
    }

    /// <summary>
    /// Expected order is x, y, width, height; comparing three decimals leaves room for float
    /// rounding.
    /// </summary>
    private static void Near(float[] expected, Rect r)
    {
        Assert.Equal(expected[0], r.x, 3);
        Assert.Equal(expected[1], r.y, 3);
        Assert.Equal(expected[2], r.width, 3);
        Assert.Equal(expected[3], r.height, 3);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_places_the_rectangle_inside_its_parent(string name, float[] layout, float[] expected)
    {
        _ = name;
        var sim = new Sim();
        var rt = Make(sim, sim.Canvas(), layout);

        Near(expected, rt.CanvasRect);
        // What the pointer and the renderer see agrees with the rectangle code asks for.
        Near(expected, sim.World.UI.RectOf(rt.gameObject).Value);
    }

    /// <summary>
    /// The parent's scale of 2 multiplies the child's offset as well as its size: 10 becomes 20, so
    /// the child's centre is at x 260, and its 20 x 20 becomes 40 x 40 with the left edge at 240.
    /// </summary>
    [Fact]
    public void Child_offsets_and_sizes_grow_with_a_scaled_parent()
    {
        var sim = new Sim();
        var parent = Make(sim, sim.Canvas(), new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 2f, 2f });
        var child = Make(sim, parent, new[] { .5f, .5f, .5f, .5f, .5f, .5f, 10f, 0f, 20f, 20f, 1f, 1f });

        Near(new[] { 140f, 260f, 200f, 200f }, parent.CanvasRect);
        Near(new[] { 240f, 340f, 40f, 40f }, child.CanvasRect);
        Near(new[] { 240f, 340f, 40f, 40f }, sim.World.UI.RectOf(child.gameObject).Value);
    }

    [Fact]
    public void Fill_insets_by_each_margin()
    {
        var sim = new Sim();
        // The margins come off the 480 x 720 canvas: 480 - 10 - 30 = 440 wide, 720 - 20 - 40 = 660
        // high.
        var rt = new GameObject("panel", sim.Canvas()).rectTransform.Fill(left: 10, top: 20, right: 30, bottom: 40);
        Near(new[] { 10f, 20f, 440f, 660f }, rt.CanvasRect);
    }

    /// <summary>
    /// The smaller of w / refW and h / refH sets the scale. For 540 x 720 against 768 x 1136 the
    /// height ratio 0.634 is below 0.703, so the height stays 1136 and the width grows to 852.
    /// </summary>
    [Theory]
    // game area, reference, expected canvas size: the reference always fits whole, the spare room goes to one axis
    [InlineData(480, 720, 960, 1200, 960, 1440)]
    [InlineData(480, 720, 768, 1136, 768, 1152)]
    [InlineData(540, 720, 768, 1136, 852, 1136)]
    [InlineData(405, 720, 768, 1136, 768, 1365)]
    public void Canvas_keeps_the_whole_reference_on_screen(int w, int h, int refW, int refH, float expectW, float expectH)
    {
        var sim = new Sim();
        World.Current.SetScreenSize(w, h);
        var c = new GameObject("c", ui: true).AddComponent<Canvas>();
        c.referenceResolution = new Vector2(refW, refH);
        // Compared to whole units because a size can be fractional: the last case works out at
        // 1365.33.
        Assert.Equal(expectW, c.Size.X, 0);
        Assert.Equal(expectH, c.Size.Y, 0);
        var p = c.ScreenToCanvas(new Vector2(w / 2f, h / 2f));
        Assert.Equal(c.Size.X / 2, p.X, 1);
        Assert.Equal(c.Size.Y / 2, p.Y, 1);
    }
}
