/*
 * Exercises keyboard, gamepad and mouse focus, and text editing, by writing one frame of scripted
 * input into Sim.Next, running it with Step and then reading what the UI holds. Two private
 * fixtures, Screen and Form, build a small layout and run one frame, so a test starts with focus
 * already settled. Navigation results are read from UI.Focus.Current, while the field that
 * receives typing is read from UI.Focused. Steps within a test build on one another, because
 * focus, clicks and text carry over from each key to the next.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

/// <summary>Keyboard and gamepad focus over the widgets the pointer could reach, and text-field editing.</summary>
public class FocusTests
{
    /// <summary>
    /// A screen: three buttons in a row (the middle one its main), one under them, and a pop-up
    /// (a full-screen blocker with an OK marked main) that can be opened over it.
    /// </summary>
    private sealed class Screen
    {
        public readonly Sim Sim = new();
        /// <summary>
        /// Each button appends its own name when clicked, so the list shows both which buttons were
        /// pressed and in what order.
        /// </summary>
        public readonly List<string> Clicks = new();
        public readonly UIButton Left, Middle, Right, Below, Ok;
        public readonly GameObject PopUp;

        /// <summary>
        /// The order matters at the end: the pop-up is closed before the first Step, so focus
        /// settles on Middle and not on Ok, which is also marked focusFirst.
        /// </summary>
        public Screen()
        {
            var canvas = Sim.Canvas();
            // Positions are centres and y grows downwards. Middle at (240, 300) with size 120 by
            // 80 therefore spans x 180 to 300 and y 260 to 340.
            UIButton B(Transform parent, string name, float x, float y) =>
                UiBuild.Button(parent, name, new Vector2(x, y), new Vector2(120, 80), () => Clicks.Add(name));
            Left = B(canvas, "Left", 100, 300);
            Middle = B(canvas, "Middle", 240, 300);
            Middle.focusFirst = true;
            Right = B(canvas, "Right", 380, 300);
            Below = B(canvas, "Below", 240, 500);
            // Centred at (240, 360) with size 480 by 720, the box starts at (0, 0), so Ok's
            // position inside it is the same as its position on the canvas.
            PopUp = UiBuild.Box(canvas, "PopUp", new Vector2(240, 360), new Vector2(480, 720));
            // The image is what makes the box catch the pointer. Focus follows what the pointer
            // could reach, so this puts the buttons beneath out of reach.
            PopUp.AddComponent<UIImage>();
            Ok = B(PopUp.transform, "Ok", 240, 360);
            Ok.focusFirst = true;
            // This is a second listener beside the one that logs the name, so a press on Ok both
            // records "Ok" and closes the pop-up.
            Ok.AddListener(() => PopUp.SetActive(false));
            PopUp.SetActive(false);
            Sim.Step();
        }

        public UISelectable Focus => Sim.World.UI.Focus.Current;
        /// <summary>
        /// Only Shift is put back by hand. Keys is left alone, so callers rely on Step not
        /// repeating the key in later frames.
        /// </summary>
        public void Key(KeyPress k, bool shift = false) { Sim.Next.Keys = k; Sim.Next.Shift = shift; Sim.Step(); Sim.Next.Shift = false; }
        public void Enter() { Sim.Next.Enter = true; Sim.Step(); }
        /// <summary>
        /// Held is a state that lasts until changed, so the second, empty step releases the button
        /// and lets the next call count as a new press.
        /// </summary>
        public void Pad(PadButtons b) { Sim.Next.Pad.Held = b; Sim.Step(); Sim.Next.Pad.Held = PadButtons.None; Sim.Step(); }
    }

    [Fact]
    public void Arrows_and_tab_move_focus_from_the_main_button_and_enter_presses_it()
    {
        var s = new Screen();
        // Left was built first, yet focus starts on Middle because of focusFirst.
        Assert.Same(s.Middle, s.Focus);
        Assert.True(s.Sim.World.UI.Focus.RingVisible); // shown from the start

        s.Key(KeyPress.Right);
        Assert.Same(s.Right, s.Focus);
        s.Key(KeyPress.Down);
        // Below is 140 units to the side of Right as well as 200 down, so Down does not need a
        // target straight beneath.
        Assert.Same(s.Below, s.Focus);
        s.Key(KeyPress.Up);
        Assert.Same(s.Middle, s.Focus); // the nearest one above, not the far corner
        s.Key(KeyPress.Left);
        Assert.Same(s.Left, s.Focus);
        s.Key(KeyPress.Left);
        Assert.Same(s.Left, s.Focus); // nothing further that way

        // Tab goes in reading order and wraps round; Shift+Tab goes back.
        s.Key(KeyPress.Tab);
        // The reading order is Left, Middle, Right, Below: one Tab from Left gives Middle, two
        // more pass Right and reach Below, and the fourth wraps to Left.
        Assert.Same(s.Middle, s.Focus);
        s.Key(KeyPress.Tab); s.Key(KeyPress.Tab);
        Assert.Same(s.Below, s.Focus);
        s.Key(KeyPress.Tab);
        Assert.Same(s.Left, s.Focus);
        s.Key(KeyPress.Tab, shift: true);
        Assert.Same(s.Below, s.Focus);

        s.Enter();
        s.Key(KeyPress.Space);
        // Enter and Space each pressed the focused button once, and the first press left focus
        // where it was.
        Assert.Equal(new[] { "Below", "Below" }, s.Clicks);
    }

    [Fact]
    public void Up_and_down_go_to_the_next_row_even_when_it_is_narrower_or_set_to_one_side()
    {
        // A form: a wide slider, two narrower ones set to the right under it, a wide toggle row,
        // then a short button at the left and DONE at the right on the bottom row.
        var sim = new Sim();
        var canvas = sim.Canvas();
        // Each entry is name, centre x, centre y and width, with a fixed height of 50. Music, for
        // example, spans x 160 to 440 under Wide's 40 to 440.
        var order = new[] { ("Wide", 240f, 100f, 400f), ("Music", 300f, 170f, 280f), ("Effects", 300f, 230f, 280f), ("Toggle", 240f, 310f, 420f), ("Phone", 150f, 390f, 260f) };
        var made = order.Select(o => UiBuild.Button(canvas, o.Item1, new Vector2(o.Item2, o.Item3), new Vector2(o.Item4, 50), () => { })).ToList();
        // Done spans x 260 to 460 and Login 30 to 210. Phone above them spans 20 to 280, so it
        // overlaps Done by only 20 units.
        var done = UiBuild.Button(canvas, "Done", new Vector2(360, 620), new Vector2(200, 80), () => { });
        UiBuild.Button(canvas, "Login", new Vector2(120, 620), new Vector2(180, 80), () => { });
        done.focusFirst = true;
        sim.Step();
        var focus = sim.World.UI.Focus;
        void Key(KeyPress k) { sim.Next.Keys = k; sim.Step(); }

        var up = new List<string>();
        for (int i = 0; i < 5; i++) { Key(KeyPress.Up); up.Add(focus.Current.name); }
        // The first Up leaves Done for Phone, the nearest row, although Phone's centre is 210
        // units to the left. No row is skipped after that.
        Assert.Equal(new[] { "Phone", "Toggle", "Effects", "Music", "Wide" }, up);
        var down = new List<string>();
        for (int i = 0; i < 5; i++) { Key(KeyPress.Down); down.Add(focus.Current.name); }
        // The way down starts at Wide, where the loop above ended. It finishes on Login and not
        // Done, since Login's centre is 30 units from Phone's and Done's is 210.
        Assert.Equal(new[] { "Music", "Effects", "Toggle", "Phone", "Login" }, down);
    }

    [Fact]
    public void The_ring_goes_round_a_badge_that_sticks_out_of_its_button_but_not_round_a_caption()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        // The button spans x 140 to 340 and y 180 to 420. The badge then covers y 395 to 445, and
        // the caption x 110 to 370 and y 460 to 500.
        var button = UiBuild.Button(canvas, "Booster", new Vector2(240, 300), new Vector2(200, 240), () => { });
        button.focusFirst = true;
        // A badge astride the bottom edge (its centre is the button's local (100, 240)), and a caption under it.
        var badge = UiBuild.Box(button.transform, "Badge", new Vector2(100, 240), new Vector2(120, 50));
        badge.AddComponent<UIImage>();
        var caption = UiBuild.Box(button.transform, "Caption", new Vector2(100, 300), new Vector2(260, 40));
        caption.AddComponent<UIText>().text = "HEAD START";
        sim.Step();
        Assert.True(sim.World.UI.Focus.TryGetRing(out var ring, out _, out _));
        var own = sim.World.UI.RectOf(button.gameObject).Value;
        var b = sim.World.UI.RectOf(badge).Value;
        // Left, top and right must equal the button's own edges. Had the caption counted, the ring
        // would have widened to x 110 and 370.
        Assert.Equal((own.x, own.y, own.xMax), (ring.x, ring.y, ring.xMax));
        Assert.True(b.yMax > own.yMax);
        // The bottom edge comes from the badge, at 445 where the button ends at 420. The caption
        // would have taken it to 500.
        Assert.Equal(b.yMax, ring.yMax);
    }

    /// <summary>A window's frames: each the devices' sample and how long it took.</summary>
    private sealed class Frames(Queue<(InputSample sample, float dt)> frames) : IBackend
    {
        public bool IsHeadless => false;
        public void Open(World world) => world.SetScreenSize(480, 720);
        /// <summary>
        /// Once the queue is empty, Poll hands out blank samples of a sixtieth of a second, so
        /// running extra frames adds no input.
        /// </summary>
        public bool Poll(World world, out InputSample sample, out float realDelta)
        {
            (sample, realDelta) = frames.Count > 0 ? frames.Dequeue() : (default, 1f / 60);
            return true;
        }
        public double Draw(World world) => 0;
        public void Present(World world) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_key_in_a_slow_frame_moves_once_and_one_in_a_frame_too_short_for_a_step_is_kept()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        // The centres are at x 60, 180, 300 and 420 in one row, so each accepted Right moves focus
        // exactly one letter along.
        var row = new[] { "A", "B", "C", "D" }.Select((n, i) => UiBuild.Button(canvas, n, new Vector2(60 + 120 * i, 300), new Vector2(100, 80), () => { })).ToList();
        row[0].focusFirst = true;
        var right = new InputSample { Keys = KeyPress.Right };
        var frames = new Queue<(InputSample, float)>(new[]
        {
            (default(InputSample), 1f / 60), (right, 3f / 60), (default(InputSample), 1f / 60), // three steps, one Right
            (right, 0.004f), (default(InputSample), 1f / 60),                                     // no step: the next frame's
        });
        // The frame step is fixed at 1/60, so a frame of 3/60 holds three steps and one of 0.004
        // is too short for any.
        var host = new GameHost(sim.World, new Frames(frames)) { FixedFrameStep = 1f / 60 };
        var focus = sim.World.UI.Focus;
        host.Step(3);
        // If all three steps of the slow frame had acted on Right, focus would have gone from A to
        // D.
        Assert.Equal("B", focus.Current.name);
        host.Step(2);
        // The Right came in the 0.004 frame, and the blank frame after it supplies the step that
        // acts on it. A lost key would leave focus on B.
        Assert.Equal("C", focus.Current.name);
    }

    [Fact]
    public void A_pop_up_takes_focus_keeps_it_to_itself_and_gives_it_back_when_closed()
    {
        var s = new Screen();
        // The second Right has nowhere to go. Leaving focus on Right, not on the main button, lets
        // the end of the test tell a remembered position from a reset to Middle.
        s.Key(KeyPress.Right); s.Key(KeyPress.Right);
        Assert.Same(s.Right, s.Focus);

        s.PopUp.SetActive(true);
        s.Sim.Step();
        Assert.Same(s.Ok, s.Focus);
        // The buttons under the pop-up are out of reach: keys cannot move there or press them.
        foreach (var k in new[] { KeyPress.Left, KeyPress.Right, KeyPress.Up, KeyPress.Down, KeyPress.Tab })
        {
            s.Key(k);
            Assert.Same(s.Ok, s.Focus);
        }
        s.Enter();
        Assert.Equal(new[] { "Ok" }, s.Clicks);
        Assert.False(s.PopUp.ActiveSelf);
        // Closing happens inside the Enter frame, and one more step is run before focus is checked
        // on the button behind.
        s.Sim.Step();
        Assert.Same(s.Right, s.Focus); // back where it was
        // Moves focus to Middle, so that the disabled Right and then the hidden Below are the only
        // targets in the directions tried next.
        s.Key(KeyPress.Left);

        // A disabled or hidden button is passed over.
        s.Right.interactable = false;
        s.Key(KeyPress.Right);
        Assert.Same(s.Middle, s.Focus);
        s.Below.gameObject.SetActive(false);
        s.Key(KeyPress.Down);
        Assert.Same(s.Middle, s.Focus);
    }

    [Fact]
    public void A_card_coming_up_takes_focus_for_its_main_button_even_under_a_later_one()
    {
        // A card in the middle of a panel, drawn before the panel's own DONE, which it does not cover.
        var sim = new Sim();
        var canvas = sim.Canvas();
        // The card covers y 150 to 450 and Done covers 610 to 690, so both main buttons can be
        // reached at once and blocking cannot decide between them.
        var card = UiBuild.Box(canvas, "Card", new Vector2(240, 300), new Vector2(400, 300));
        card.AddComponent<UIImage>();
        var close = UiBuild.Button(card.transform, "Close", new Vector2(360, 40), new Vector2(60, 60), () => card.SetActive(false));
        close.focusFirst = true;
        var done = UiBuild.Button(canvas, "Done", new Vector2(240, 650), new Vector2(200, 80), () => { });
        done.focusFirst = true;
        // Hidden before the first step, so that Done holds focus first and the card's appearance
        // is a change.
        card.SetActive(false);
        sim.Step();
        Assert.Same(done, sim.World.UI.Focus.Current);
        card.SetActive(true);
        sim.Step();
        Assert.Same(close, sim.World.UI.Focus.Current);
        sim.Next.Enter = true;
        sim.Step();
        // The first step presses Close, which hides the card. The second gives focus time to
        // return to Done.
        sim.Step();
        Assert.Same(done, sim.World.UI.Focus.Current);
    }

    [Fact]
    public void The_mouse_hides_the_ring_until_a_key_is_used_and_suspended_focus_ignores_keys()
    {
        var s = new Screen();
        var focus = s.Sim.World.UI.Focus;
        Assert.True(focus.RingVisible);
        s.Sim.PointerMove(new Vector2(10, 10)); // where the window first sees the pointer: not a move
        Assert.True(focus.RingVisible);
        s.Sim.PointerMove(new Vector2(30, 10));
        Assert.False(focus.RingVisible);
        Assert.False(focus.TryGetRing(out _, out _, out _));
        // The first key after the mouse shows where focus is rather than moving it.
        s.Key(KeyPress.Down);
        Assert.True(focus.TryGetRing(out var ring, out _, out _));
        // The ring's centre is still Middle's, so the Down was spent on showing the ring. Only the
        // next Down moves to Below.
        Assert.Equal(new Vector2(240, 300), ring.center);
        s.Key(KeyPress.Down);
        Assert.Same(s.Below, s.Focus);

        // A click moves focus to what was clicked.
        s.Sim.Tap(new Vector2(100, 300));
        Assert.Same(s.Left, s.Focus);

        // While suspended, Right does not move focus off Left and Enter adds no second "Left" to
        // the clicks.
        focus.Suspended = true;
        s.Key(KeyPress.Right);
        s.Enter();
        Assert.Same(s.Left, s.Focus);
        Assert.Equal(new[] { "Left" }, s.Clicks);
    }

    [Fact]
    public void A_scripted_gamepad_moves_with_the_d_pad_or_the_stick_and_presses_with_south()
    {
        var s = new Screen();
        s.Pad(PadButtons.Right);
        Assert.Same(s.Right, s.Focus);
        s.Pad(PadButtons.Down);
        Assert.Same(s.Below, s.Focus);
        // A push of the stick is one step, however long it is held.
        s.Sim.Next.Pad.LeftY = -0.9f;
        s.Sim.Step(10);
        s.Sim.Next.Pad.LeftY = 0;
        s.Sim.Step();
        Assert.Same(s.Middle, s.Focus);
        s.Pad(PadButtons.South);
        Assert.Equal(new[] { "Middle" }, s.Clicks);
        // Held down, south presses once.
        s.Sim.Next.Pad.Held = PadButtons.South;
        // Twenty held frames add one click to the one already logged, which makes two.
        s.Sim.Step(20);
        s.Sim.Next.Pad.Held = PadButtons.None;
        Assert.Equal(2, s.Clicks.Count);
        // East is the back key, as Escape is.
        s.Sim.Next.Pad.Held = PadButtons.East;
        s.Sim.Step();
        Assert.True(s.Sim.World.Input.BackKeyDown);
    }

    [Fact]
    public void A_slider_with_focus_moves_with_left_and_right()
    {
        var s = new Screen();
        var go = UiBuild.Box(s.Sim.Canvas(), "Volume", new Vector2(240, 650), new Vector2(300, 40));
        go.AddComponent<UIImage>();
        var slider = go.AddComponent<UISlider>();
        // Starts from a known value without calling the change handlers, so the key presses can be
        // measured against 0.5.
        slider.SetValueWithoutNotify(0.5f);
        s.Sim.Step();
        // From Middle the presses go to Below and then to the slider. The third finds nothing
        // further down and leaves focus there.
        s.Key(KeyPress.Down); s.Key(KeyPress.Down); s.Key(KeyPress.Down);
        Assert.Same(slider, s.Focus);
        s.Key(KeyPress.Right);
        Assert.Equal(0.6f, slider.value, 3);
        s.Key(KeyPress.Left); s.Key(KeyPress.Left);
        // Each press is worth 0.1: one Right gives 0.6 and two Lefts give 0.4. The comparison is
        // to three decimals, as the sums are not exact in floating point.
        Assert.Equal(0.4f, slider.value, 3);
    }

    // ---- text fields ----

    private sealed class Form
    {
        public readonly Sim Sim = new();
        public readonly UIInputField Name, Password;
        public int Sent;

        public Form()
        {
            var canvas = Sim.Canvas();
            UIInputField F(string name, float y)
            {
                var go = UiBuild.Box(canvas, name, new Vector2(240, y), new Vector2(300, 60));
                go.AddComponent<UIImage>();
                return go.AddComponent<UIInputField>();
            }
            Name = F("Name", 200);
            Name.focusFirst = true;
            Password = F("Password", 300);
            Password.masked = true;
            var send = UiBuild.Button(canvas, "Send", new Vector2(240, 420), new Vector2(200, 80), () => Sent++);
            // Both fields name the same button, so Enter pressed in either one goes to Send.
            Name.submit = Password.submit = send;
            Sim.Step();
        }

        public void Key(KeyPress k, bool shift = false) { Sim.Next.Keys = k; Sim.Next.Shift = shift; Sim.Step(); Sim.Next.Shift = false; }
    }

    [Fact]
    public void Tab_moves_between_fields_typing_lands_in_each_and_enter_submits()
    {
        var f = new Form();
        // UI.Focused is the field taking keystrokes. It is set with no tap, which is why the tests
        // can type as soon as the form is made.
        Assert.Same(f.Name, f.Sim.World.UI.Focused); // the form starts on its first field, ready for typing
        f.Sim.Type("Robin");
        f.Key(KeyPress.Tab);
        Assert.Same(f.Password, f.Sim.World.UI.Focused);
        Assert.False(f.Name.isFocused);
        f.Sim.Type("secret1");
        f.Key(KeyPress.Tab, shift: true);
        f.Sim.Type("!");
        // The "!" lands after "Robin", so coming back with Shift+Tab neither selects the old text
        // nor moves the caret to the start.
        Assert.Equal("Robin!", f.Name.text);
        Assert.Equal("secret1", f.Password.text);
        // Space in a field is a space, never a press.
        f.Key(KeyPress.Space);
        Assert.Equal(0, f.Sent);
        f.Sim.Next.Enter = true;
        f.Sim.Step();
        Assert.Equal(1, f.Sent);
    }

    [Theory]
    // Each step: "t:text" types, a key name presses it; then the expected text and caret.
    [InlineData("t:Lanefire|Home|t:>", ">Lanefire", 1)]
    [InlineData("t:Lanefire|Left|Left|Backspace|t:F", "LanefFre", 6)]
    [InlineData("t:Lanefire|Home|Right|Delete", "Lnefire", 1)]
    [InlineData("t:Lanefire|Home|End|t:!", "Lanefire!", 9)]
    [InlineData("t:Lanefire|SelectAll|t:Road", "Road", 4)]
    [InlineData("t:Lanefire|SelectAll|Backspace", "", 0)]
    [InlineData("t:Lanefire|SelectAll|Left|t:<", "<Lanefire", 1)]
    [InlineData("t:ab|Left|Left|Left|Backspace|Right|Right|Right|Delete", "ab", 2)]
    public void Fields_edit_at_the_caret(string steps, string text, int caret)
    {
        // A new form for each row, with Name empty and focused. In the second row the caret goes 8
        // to 6, Backspace removes the "i" and leaves it at 5, and typing F makes it 6.
        var f = new Form();
        foreach (var step in steps.Split('|'))
        {
            if (step.StartsWith("t:")) { f.Sim.Type(step[2..]); continue; }
            // Backspace has its own flag in the sample and is not a KeyPress, so it cannot go
            // through the parse below.
            if (step == "Backspace") { f.Sim.Next.Backspace = true; f.Sim.Step(); continue; }
            // Enum.Parse throws on a name it does not know, so a misspelt step fails the test
            // instead of being skipped.
            f.Key(Enum.Parse<KeyPress>(step));
        }
        Assert.Equal(text, f.Name.text);
        // The last row shows the limits: a third Left stays at 0 where Backspace has nothing to
        // remove, and a third Right stays at 2 where Delete has nothing.
        Assert.Equal(caret, f.Name.caret);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_but_never_for_a_password()
    {
        var f = new Form();
        var clip = f.Sim.World.UI.Clipboard;
        f.Sim.Type("Robin");
        f.Key(KeyPress.SelectAll);
        f.Key(KeyPress.Copy);
        Assert.Equal("Robin", clip.GetText());
        // Drops the selection and puts the caret at the end, so the paste adds to "Robin" instead
        // of replacing it.
        f.Key(KeyPress.End);
        clip.SetText(" the\r\nracer");
        f.Key(KeyPress.Paste);
        // The line break, two characters in the clipboard, arrives in the field as a single space.
        Assert.Equal("Robin the racer", f.Name.text);

        f.Key(KeyPress.Tab);
        f.Sim.Type("hunter22");
        f.Key(KeyPress.SelectAll);
        f.Key(KeyPress.Copy);
        f.Key(KeyPress.Cut);
        // The clipboard still holds the earlier text, so neither Copy nor Cut on the masked field
        // wrote to it.
        Assert.Equal(" the\r\nracer", clip.GetText());
        // Cut did not delete the selected text either, so it is refused as a whole and not only in
        // its copying half.
        Assert.Equal("hunter22", f.Password.text);
        f.Key(KeyPress.Paste);
        // Paste is refused too: with the clipboard text let in, the password would have changed.
        Assert.Equal("hunter22", f.Password.text);
    }
}
