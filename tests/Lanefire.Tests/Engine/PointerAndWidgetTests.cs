/*
 * Checks pointer edges, buttons, sliders, toggles, scroll views, input fields and the drawing
 * order of canvases through scripted frames. A test builds its widgets, feeds pointer, wheel or
 * key input through the Sim helpers or Sim.Next, and then compares the state or the callbacks
 * received. The fixtures return the Sim with the widget under test, and click counts come back as
 * functions that read a captured counter, so they show the count at the time of the call. Pointer
 * results are checked straight after a helper call, whereas values written to Sim.Next take effect
 * only when Step runs.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class PointerEdgeTests
{
    /// <summary>
    /// Records one string per update from the static Input: B for began, H for held, E for ended.
    /// An empty string means that none of them was set.
    /// </summary>
    private sealed class PointerWatch : Component
    {
        public readonly List<string> frames = new();
        protected override void Update() =>
            frames.Add($"{(Input.PointerBegan ? "B" : "")}{(Input.PointerHeld ? "H" : "")}{(Input.PointerEnded ? "E" : "")}");
    }

    [Fact]
    public void Began_and_ended_are_single_frame_edges_around_held()
    {
        var sim = new Sim();
        var watch = new GameObject("watch").AddComponent<PointerWatch>();
        var script = new[] { false, true, true, true, false, false, true, false };
        foreach (bool down in script)
        {
            // The script gives only whether the pointer is down. Began and ended must be worked
            // out by comparing one frame with the previous one.
            sim.Next.PointerDown = down;
            sim.Step();
        }
        // The first down frame reads "BH" and the first up frame "E" without H. A press lasting a
        // single frame still gives both edges, as the last two entries show.
        Assert.Equal(new[] { "", "BH", "H", "H", "E", "", "BH", "E" }, watch.frames);
    }
}

public class ButtonTests
{
    /// <summary>
    /// Inside is also the centre of the button that Setup builds, which spans x 40 to 160 and y 70
    /// to 130. Outside is well clear of it.
    /// </summary>
    private static readonly Vector2 Inside = new(100, 100), Outside = new(300, 500);

    private static (Sim sim, UIButton button, Func<int> clicks) Setup()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        int n = 0;
        var b = UiBuild.Button(canvas, "Play", Inside, new Vector2(120, 60), () => n++);
        sim.Step();
        // The count is returned as a function because a plain int would be copied at zero and miss
        // later clicks.
        return (sim, b, () => n);
    }

    [Theory]
    [InlineData(100f, 100f, 100f, 100f, 1)] // tap
    [InlineData(100f, 100f, 150f, 120f, 1)] // slid but still inside
    [InlineData(100f, 100f, 300f, 500f, 0)] // released outside: the player changed their mind
    [InlineData(300f, 500f, 100f, 100f, 0)] // pressed elsewhere and slid onto it
    public void Button_clicks_only_when_pressed_and_released_over_it(float px, float py, float rx, float ry, int expected)
    {
        // The slide to (150, 120) stays within the button's 40 to 160 by 70 to 130, which is why
        // that row still expects a click.
        var (sim, _, clicks) = Setup();
        sim.PointerDown(new Vector2(px, py));
        sim.PointerMove(new Vector2(rx, ry));
        // Being held over the button is not enough: in all the rows the count stays at zero until
        // the release.
        Assert.Equal(0, clicks());
        sim.PointerUp(new Vector2(rx, ry));
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void Button_is_pressed_while_held_and_clicks_once_per_release()
    {
        var (sim, b, clicks) = Setup();
        sim.PointerDown(Inside);
        Assert.True(b.IsPressed);
        // Holding for five more frames must not repeat the click, and the five after the release
        // must not add a late one.
        sim.Step(5);
        sim.PointerUp(Inside);
        sim.Step(5);
        Assert.False(b.IsPressed);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_click_runs_the_handlers_it_started_with_even_when_they_change_them_or_click_again()
    {
        var (_, b, _) = Setup();
        var order = new List<string>();
        // Removes the counting handler from Setup, so that only the handlers added below write to
        // the order list.
        b.RemoveAllListeners();
        int depth = 0;
        b.AddListener(() =>
        {
            order.Add("first" + depth);
            // The increment happens with the comparison, so depth is already 1 when the inner
            // click reaches this handler. That stops the recursion after one level.
            if (depth++ == 0) b.Click(); // a handler clicking its own button runs the handlers once more, inside
            b.AddListener(() => order.Add("late"));
        });
        b.AddListener(() => order.Add("second"));

        Assert.True(b.Click());
        // The outer click ran its two handlers, the inner one (inside the first) the two it found;
        // handlers added meanwhile wait for the next click.
        Assert.Equal(new[] { "first0", "first1", "second", "second" }, order);
        order.Clear();
        // Any value but zero keeps the first handler from clicking again, so if it had lingered it
        // would show up as a plain "first5" entry.
        depth = 5;
        b.RemoveAllListeners();
        b.AddListener(() => order.Add("only"));
        b.Click();
        Assert.Equal(new[] { "only" }, order); // nothing of the earlier click lingers in its kept copy
    }

    [Fact]
    public void Non_interactable_button_does_not_click()
    {
        var (sim, b, clicks) = Setup();
        b.interactable = false;
        sim.Tap(Inside);
        Assert.Equal(0, clicks());
        // Click reports whether it ran. The interactable flag therefore stops calls from code as
        // well as taps.
        Assert.False(b.Click());

        b.interactable = true;
        sim.Tap(Inside);
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(true, 0)]   // a panel that catches the pointer shields what is under it
    [InlineData(false, 1)]  // a purely decorative overlay lets the press through
    public void Image_drawn_on_top_blocks_the_button_below_when_it_catches_the_pointer(bool raycastTarget, int expected)
    {
        var (sim, b, clicks) = Setup();
        // Added after the button under the same parent, the panel is drawn over it, and at 480 by
        // 720 it covers the point being tapped.
        var panel = UiBuild.Box(b.transform.parent, "Panel", new Vector2(240, 360), new Vector2(480, 720));
        panel.AddComponent<UIImage>().raycastTarget = raycastTarget;
        sim.Tap(Inside);
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void Hidden_panel_no_longer_blocks()
    {
        var (sim, b, clicks) = Setup();
        var panel = UiBuild.Box(b.transform.parent, "Panel", new Vector2(240, 360), new Vector2(480, 720));
        panel.AddComponent<UIImage>();
        // This tap is swallowed by the panel. The final count of one therefore belongs to the
        // second tap alone.
        sim.Tap(Inside);
        panel.SetActive(false);
        sim.Tap(Inside);
        Assert.Equal(1, clicks());
    }
}

public class WidgetTests
{
    [Fact]
    public void Slider_follows_the_pointer_across_its_track_and_clamps_past_the_ends()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        // Track from x=40 to x=440.
        var go = UiBuild.Box(canvas, "Volume", new Vector2(240, 300), new Vector2(400, 40));
        go.AddComponent<UIImage>();
        var slider = go.AddComponent<UISlider>();
        // A range of 10 spread over 400 units of track makes 40 units worth 1. At x 140 the
        // pointer is 100 units in, a quarter of the way, which gives 12.5.
        slider.minValue = 10; slider.maxValue = 20;
        var reported = new List<float>();
        slider.onValueChanged.Add(reported.Add);
        sim.Step();

        sim.PointerDown(new Vector2(140, 300));
        Assert.Equal(12.5f, slider.value, 3);
        // At x 340 the pointer is three quarters along, giving 17.5. The change in y from 300 to
        // 310 has no effect on the value.
        sim.PointerMove(new Vector2(340, 310));
        Assert.Equal(17.5f, slider.value, 3);
        // The drag keeps hold of the slider after the pointer has left its track, and the value
        // stops at the maximum.
        sim.PointerMove(new Vector2(900, 300));
        Assert.Equal(20f, slider.value);
        sim.PointerMove(new Vector2(-50, 300));
        Assert.Equal(10f, slider.value);
        sim.PointerUp(new Vector2(-50, 300));

        // Four moves, four reports: the release at the same place as the last move adds none.
        // Rounding is there because the values come from floating-point division.
        Assert.Equal(new[] { 12.5f, 17.5f, 20f, 10f }, reported.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0f, slider.normalizedValue);
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_toggle_on()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        var group = new GameObject("Group", canvas).AddComponent<UIToggleGroup>();
        var toggles = new List<UIToggle>();
        var centers = new List<Vector2>();
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector2(80 + 150 * i, 200);
            var go = UiBuild.Box(canvas, $"T{i}", c, new Vector2(100, 60));
            go.SetActive(false); // so Awake sees the group
            go.AddComponent<UIImage>();
            var t = go.AddComponent<UIToggle>();
            // The group is set while the object is inactive, and activating it afterwards is what
            // lets the toggle find its group on waking.
            t.group = group;
            go.SetActive(true);
            toggles.Add(t);
            centers.Add(c);
        }
        toggles[0].isOn = true;
        sim.Step();

        // One digit per toggle in the order made, so "010" means that only the middle one is on.
        string State() => string.Concat(toggles.Select(t => t.isOn ? "1" : "0"));
        Assert.Equal("100", State());

        sim.Tap(centers[1]);
        Assert.Equal("010", State());
        // A tap on the toggle that is already on leaves it on, otherwise the group would be left
        // with none.
        sim.Tap(centers[1]);
        Assert.Equal("010", State());
        sim.Tap(centers[2]);
        Assert.Equal("001", State());

        // Setting the value from code follows the same rule as a tap: turning the first on turns
        // the third off.
        toggles[0].isOn = true;
        Assert.Equal("100", State());
        // Turning off the only one that is on is refused, so the state remains "100".
        toggles[0].isOn = false;
        Assert.Equal("100", State());
    }

    [Fact]
    public void Toggle_without_a_group_flips_on_each_tap_and_reports_it()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        var go = UiBuild.Box(canvas, "Sound", new Vector2(100, 100), new Vector2(80, 80));
        go.AddComponent<UIImage>();
        var t = go.AddComponent<UIToggle>();
        var seen = new List<bool>();
        t.onValueChanged.Add(seen.Add);
        sim.Step();

        sim.Tap(new Vector2(100, 100));
        sim.Tap(new Vector2(100, 100));
        // The first report is true, so the toggle starts off, and each tap produces one report
        // with the new value.
        Assert.Equal(new[] { true, false }, seen);
    }

    /// <summary>
    /// Builds a vertical list with one button in it. Item's centre is (200, 150) in the content,
    /// which the viewport's corner at (40, 100) turns into (240, 250) on screen, the point
    /// returned.
    /// </summary>
    private static (Sim sim, UIScrollView view, Vector2 itemCenter, Func<int> clicks) ScrollFixture()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        // Viewport 400 x 300 at (40, 100); content 1000 tall, laid out from the top.
        var viewport = new GameObject("Viewport", canvas);
        viewport.rectTransform.Place(Vector2.Zero, new Vector2(40, 100), new Vector2(400, 300), Vector2.Zero);
        viewport.AddComponent<UIImage>();
        var view = viewport.AddComponent<UIScrollView>();
        var content = new GameObject("Content", viewport.transform).rectTransform;
        // The anchors stretch the content across the viewport's width and hold it to the top edge.
        // A sizeDelta x of 0 thus means the full 400 units.
        content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(1, 0); content.pivot = new Vector2(0.5f, 0);
        content.sizeDelta = new Vector2(0, 1000);
        view.content = content;
        int n = 0;
        UiBuild.Button(content, "Item", new Vector2(200, 150), new Vector2(300, 80), () => n++);
        sim.Step();
        return (sim, view, new Vector2(240, 250), () => n);
    }

    [Fact]
    public void The_wheel_scrolls_a_list_under_the_pointer_even_between_items_unless_something_covers_it()
    {
        var (sim, view, item, _) = ScrollFixture();
        view.GetComponent<UIImage>().raycastTarget = false; // a list with no backdrop: gaps catch nothing
        // Item ends at y 290 and the viewport at 400, so this point is inside the list but on no
        // button.
        var gap = new Vector2(240, 380);
        // The wheel value is cleared by hand after each step, so that later frames do not scroll
        // again.
        sim.Next.Wheel = -1; sim.Step(); sim.Next.Wheel = 0;
        Assert.Equal(0f, view.scrollOffset); // the pointer was not over it
        sim.Next.PointerPosition = gap;
        sim.Next.Wheel = -2; sim.Step(); sim.Next.Wheel = 0;
        // A negative wheel value moves further into the list, and the distance grows with the
        // value: -2 gives two wheel steps.
        Assert.Equal(2 * sim.World.UI.WheelStep, view.scrollOffset, 2);

        // Sideways lists take the wheel sideways.
        view.vertical = false; view.horizontal = true;
        // Added to the stretched width of 400, this makes the content 1200 wide and leaves 800
        // units to scroll sideways.
        view.content.sizeDelta = new Vector2(800, 1000);
        sim.Next.Wheel = -1; sim.Step(); sim.Next.Wheel = 0;
        Assert.Equal(sim.World.UI.WheelStep, view.scrollOffsetX, 2);

        // A panel over the list takes the wheel away from it.
        var cover = new GameObject("Cover", view.transform.parent);
        cover.rectTransform.Fill();
        cover.AddComponent<UIImage>();
        sim.Next.Wheel = -1; sim.Step(); sim.Next.Wheel = 0;
        // The offset is the same as before the last wheel turn, so that turn did not reach the
        // list.
        Assert.Equal(sim.World.UI.WheelStep, view.scrollOffsetX, 2);
    }

    [Fact]
    public void Tapping_an_item_in_a_scroll_view_clicks_it()
    {
        var (sim, view, item, clicks) = ScrollFixture();
        sim.Tap(item);
        Assert.Equal(1, clicks());
        // A press and release in one place must not nudge the list, so the offset is compared
        // exactly with zero.
        Assert.Equal(0f, view.scrollOffset);
    }

    [Fact]
    public void Dragging_from_an_item_scrolls_the_list_instead_of_clicking()
    {
        var (sim, view, item, clicks) = ScrollFixture();
        sim.PointerDown(item);
        // Ten moves of 10 units carry the pointer 100 units up. Moving in small steps takes the
        // drag across DragThreshold gradually, as a finger would.
        for (int i = 1; i <= 10; i++) sim.PointerMove(item - new Vector2(0, 10 * i));
        sim.PointerUp(item - new Vector2(0, 100));

        Assert.Equal(0, clicks());
        // The few units before the drag is recognised as one may be spent, but no more.
        Assert.InRange(view.scrollOffset, 100f - sim.World.UI.DragThreshold, 100f);
        // The furthest scroll is content height less viewport height: 1000 - 300 = 700.
        Assert.Equal(700f, view.MaxOffset, 2);

        // Content moved up with the finger.
        sim.World.UI.Invalidate();
        var itemRect = sim.World.UI.RectOf(World.Current.FindByName("Item")).Value;
        Assert.Equal(250f - view.scrollOffset, itemRect.center.Y, 2);
    }

    [Fact]
    public void Dragging_from_a_locked_item_still_scrolls_the_list_but_a_tap_clicks_nothing()
    {
        var (sim, view, item, clicks) = ScrollFixture();
        var button = World.Current.FindByName("Item").GetComponent<UIButton>();
        // Looked up by name because the fixture returns only the point to press. The button stays
        // in place and visible but takes no clicks.
        button.interactable = false;

        sim.Tap(item);
        Assert.Equal(0, clicks());

        sim.PointerDown(item);
        for (int i = 1; i <= 10; i++) sim.PointerMove(item - new Vector2(0, 10 * i));
        sim.PointerUp(item - new Vector2(0, 100));
        Assert.Equal(0, clicks());
        // The range is the same as for a working item, so a locked button must still pass its drag
        // on to the list.
        Assert.InRange(view.scrollOffset, 100f - sim.World.UI.DragThreshold, 100f);
    }

    [Fact]
    public void Scrolling_stops_at_the_end_of_the_content()
    {
        var (sim, view, item, _) = ScrollFixture();
        // 5000 is far beyond the maximum of 700 and -9000 far below zero, so both calls must end
        // exactly on a limit.
        view.ScrollBy(5000);
        Assert.Equal(view.MaxOffset, view.scrollOffset);
        view.ScrollBy(-9000);
        Assert.Equal(0f, view.scrollOffset);
    }

    private static (Sim sim, UIInputField field, Vector2 at) FieldFixture(InputContentType type, int limit = 0)
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        var at = new Vector2(240, 200);
        var go = UiBuild.Box(canvas, "Name", at, new Vector2(300, 60));
        go.AddComponent<UIImage>();
        var f = go.AddComponent<UIInputField>();
        f.contentType = type;
        // A limit of 0 means no limit: the rows that pass 0 keep every character their content
        // type allows.
        f.characterLimit = limit;
        sim.Step();
        return (sim, f, at);
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "Ace\tRider!", "AceRider!")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(InputContentType.Phone, 0, "+1 555-12ab", "+1 555-12")]
    [InlineData(InputContentType.Standard, 5, "Lanefire", "Lanef")]
    public void Focused_input_field_takes_typing_filtered_by_its_content_type(InputContentType type, int limit, string typed, string expected)
    {
        var (sim, field, at) = FieldFixture(type, limit);
        // Typing before the tap must be dropped, not stored, or it would turn up in front of the
        // expected text later.
        sim.Type("ignored while not focused");
        Assert.Equal("", field.text);

        sim.Tap(at);
        Assert.True(field.isFocused);
        Assert.Same(field, sim.World.UI.Focused);
        sim.Type(typed);
        // For integers "-12a-3.4" becomes "-1234": a minus is kept only at the front, and the
        // letter and the point go. With a limit of 5, "Lanefire" stops at "Lanef".
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Input_field_edits_with_backspace_and_ends_on_enter_or_a_press_elsewhere()
    {
        var (sim, field, at) = FieldFixture(InputContentType.Standard);
        var ended = new List<string>();
        field.onEndEdit.Add(ended.Add);

        sim.Tap(at);
        sim.Type("Max");
        sim.Next.Backspace = true;
        sim.Step();
        Assert.Equal("Ma", field.text);
        // Enter ends the edit and reports the text once, and the field lets go of the keyboard in
        // the same frame.
        sim.Next.Enter = true;
        sim.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Ma" }, ended);

        sim.Tap(at);
        // The field spans x 90 to 390 and y 170 to 230, so this point is outside it and on no
        // other widget.
        sim.Tap(new Vector2(10, 700));
        Assert.False(field.isFocused);
        Assert.Null(sim.World.UI.Focused);
        // The second edit is reported although no character was typed in it.
        Assert.Equal(2, ended.Count);
        sim.Type("x");
        Assert.Equal("Ma", field.text);
    }
}

public class CanvasOrderTests
{
    /// <summary>
    /// Takes the nodes at depth 0 in the order the walk yields them, which gives one name for each
    /// root canvas that is drawn.
    /// </summary>
    private static string DrawOrder(World w) =>
        string.Join(" ", w.UI.Walk().Where(n => n.depth == 0).Select(n => n.gameObject.name));

    // The canvases are kept in a list as they are made; the walk must still take only live, enabled
    // canvases on root objects, by sorting order, ties in the order the roots came to the top.
    [Fact]
    public void CanvasesDrawBySortingOrderThenSceneOrderWhateverHappensToThem()
    {
        var sim = new Sim();
        Canvas Make(string name, int order)
        {
            var go = new GameObject(name, ui: true);
            var c = go.AddComponent<Canvas>();
            c.sortingOrder = order;
            return c;
        }
        // The orders 1, 0, 1, 0 put b and d before a and c, and each pair keeps the order in which
        // it was made.
        var a = Make("a", 1); var b = Make("b", 0); var c = Make("c", 1); var d = Make("d", 0);
        // A root object without a canvas, which must not appear in the walk until one is added to
        // it.
        var plain = new GameObject("plain", ui: true);
        sim.Step();
        Assert.Equal("b d a c", DrawOrder(sim.World));

        // One canvas is switched off as a component and the other through its object. Either is
        // enough to drop it.
        b.enabled = false;
        d.gameObject.SetActive(false);
        sim.Step();
        Assert.Equal("a c", DrawOrder(sim.World));

        // Moved under another object it is no root; back at the top it comes after the others.
        b.enabled = true; d.gameObject.SetActive(true);
        a.transform.SetParent(plain.transform);
        sim.Step();
        // Once back on, b and d take their old places again, so hiding a canvas does not send it
        // to the end of its ties.
        Assert.Equal("b d c", DrawOrder(sim.World));
        a.transform.SetParent(null);
        sim.Step();
        // Both c and a have order 1, and a now comes second because it returned to the top level
        // after c.
        Assert.Equal("b d c a", DrawOrder(sim.World));

        // A canvas put on an object that is already there, and one destroyed.
        plain.AddComponent<Canvas>().sortingOrder = 0;
        EngineObject.Destroy(d);
        sim.Step(2);
        // With d gone, b and plain share order 0. Plain's canvas is the newest, but the place of
        // its object among the roots decides, and its order puts it ahead of c and a.
        Assert.Equal("b plain c a", DrawOrder(sim.World));
    }
}
