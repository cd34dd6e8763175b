using System.Numerics;

namespace Lanefire.Engine;

/// <summary>Where text goes when copied and comes from when pasted.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the process alone (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>
/// Keyboard and gamepad focus: one widget of those the pointer could press now (nothing drawn over
/// its centre) has focus; arrows and the d-pad move it to the nearest one in that direction, Tab and
/// Shift+Tab through them in reading order, Enter, Space or the pad's south button press it.
/// A widget marked <see cref="UISelectable.focusFirst"/> takes focus when it comes up (a screen's
/// main button, a pop-up's close button); when the focused widget goes away or is covered, focus
/// goes to the topmost such widget still there. Using the mouse hides the ring until a key is used.
/// </summary>
public sealed class UIFocus
{
    private readonly UISystem ui;
    private readonly List<UISelectable> reachable = new(64);
    private readonly List<Rect> rects = new(64);
    private readonly List<Rect?> clips = new(64);
    private UISelectable current;
    // The main widgets in reach last frame and this one: one that has just come up takes focus.
    private List<UISelectable> mains = new(8), mainsBefore = new(8);
    // Where focus was when something came up over it, so closing that brings focus back there.
    private readonly List<UISelectable> cameFrom = new(8);

    /// <summary>Set by the game while keys belong to something else (steering a car): nothing moves or presses.</summary>
    public bool Suspended;
    /// <summary>The focus ring is drawn: from the start, and again once keys or a pad are used after the mouse.</summary>
    public bool RingVisible { get; private set; } = true;
    /// <summary>The ring's look: the game sets it to match its art.</summary>
    public Color RingColor = Color.Hex("#ffc61a"), RingEdgeColor = Color.Hex("#0b1030");
    /// <summary>Canvas units of the ring's width and its gap outside the widget.</summary>
    public float RingWidth = 6f, RingGap = 5f;
    /// <summary>
    /// Space and the pad's south button press as Enter does; the game turns that off where they are
    /// the fire buttons and a stray press would answer a question (only Enter answers then).
    /// </summary>
    public bool FireKeysPress = true;
    /// <summary>A slider moves this share of its range per arrow press.</summary>
    public float SliderStep = 0.1f;

    internal UIFocus(UISystem ui) { this.ui = ui; }

    public UISelectable Current => current;

    /// <summary>The focused widget's rectangle and clip in canvas units while the ring shows.</summary>
    public bool TryGetRing(out Rect rect, out Rect? clip, out float cornerRadius)
    {
        rect = default; clip = null; cornerRadius = 0;
        if (!RingVisible || Suspended || current == null || !current.IsLive) return false;
        int i = reachable.IndexOf(current);
        if (i < 0) return false;
        rect = WithPartsOutside(current.gameObject, rects[i]);
        clip = clips[i];
        cornerRadius = current.targetGraphic is UIImage img ? img.cornerRadius : current.GetComponent<UIImage>()?.cornerRadius ?? 0;
        return true;
    }

    /// <summary>
    /// The widget's rectangle grown over the pictures it holds that stick out of it (a price badge on
    /// a button's edge, a slider's knob), so the ring goes round them rather than across them.
    /// </summary>
    private Rect WithPartsOutside(GameObject widget, Rect r)
    {
        var nodes = ui.Walk();
        int at = -1;
        for (int i = 0; i < nodes.Count; i++) if (ReferenceEquals(nodes[i].gameObject, widget)) { at = i; break; }
        if (at < 0) return r;
        float x0 = r.x, y0 = r.y, x1 = r.xMax, y1 = r.yMax;
        for (int i = at + 1; i < nodes.Count && nodes[i].depth > nodes[at].depth; i++)
        {
            var n = nodes[i];
            if (n.alpha <= 0.05f || n.gameObject.GetComponent<UIImage>() is not { enabled: true } img || img.color.a <= 0.05f) continue;
            x0 = Math.Min(x0, n.rect.x); y0 = Math.Min(y0, n.rect.y);
            x1 = Math.Max(x1, n.rect.xMax); y1 = Math.Max(y1, n.rect.yMax);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Puts focus on a widget (a click on it does too).</summary>
    public void Set(UISelectable s) => current = s;

    internal void Process(InputState input)
    {
        if (input.PointerUsed) RingVisible = false;
        if (Suspended) { reachable.Clear(); mains.Clear(); cameFrom.Clear(); return; }
        Collect();
        var before = current;
        var arrived = NewMain();
        if (current != null && reachable.Contains(current))
        {
            // Something came up beside or over part of the screen: its main button takes focus.
            if (arrived != null && !ReferenceEquals(arrived, current)) { Remember(current); current = arrived; }
        }
        else
        {
            // Covered by what came up (its main takes focus, and focus comes back here after), or
            // gone because what it was on closed (focus goes back to where it was before that).
            bool closed = before == null || !before.IsLive;
            if (!closed && arrived != null) { Remember(before); current = arrived; }
            else
            {
                var back = closed ? CameBack() : null;
                // Switched away for what arrived (a menu button whose full-screen panel hides the menu):
                // it is where focus goes back to when that panel closes and the menu returns.
                if (back == null && arrived != null && before != null) Remember(before);
                current = back ?? arrived ?? TopMain() ?? First();
            }
        }
        if (current == null) return;

        bool editing = current is UIInputField f && f.isFocused;
        bool arrows = input.NavUp || input.NavDown || input.NavLeft || input.NavRight;
        if (!RingVisible && (arrows && !editing || input.KeyPressed(KeyPress.Tab) && !editing) && !input.Submit)
        {
            // The first key after the mouse shows where focus is rather than moving it.
            RingVisible = true;
            SyncField(before, input.NavUsed);
            return;
        }
        if (input.NavUsed) RingVisible = true;

        if (input.KeyPressed(KeyPress.Tab)) Step(input.ShiftHeld ? -1 : 1);
        else if (current is UISlider s && (input.NavLeft || input.NavRight) && !editing)
            s.value += (input.NavRight ? 1 : -1) * SliderStep * (s.maxValue - s.minValue);
        else if (input.NavUp) Move(0, -1);
        else if (input.NavDown) Move(0, 1);
        else if (!editing && input.NavLeft) Move(-1, 0);
        else if (!editing && input.NavRight) Move(1, 0);
        else if (Submitted(input) && current != null && (!editing || input.Enter)) Press(current, input);
        SyncField(before, input.NavUsed);
        ScrollIntoView();
    }

    private bool Submitted(InputState input) => FireKeysPress ? input.Submit : input.Enter;

    // Focus moved onto a field: it is the one typed into; moved off it: its edit ends. (A click
    // elsewhere ends an edit by itself.)
    private void SyncField(UISelectable before, bool byKeys)
    {
        if (ReferenceEquals(before, current) || ReferenceEquals(ui.Focused, current)) return;
        // A field the fallback landed on waits for a key or a click; one the screen starts on takes typing.
        if (current is UIInputField f) { if (f.focusFirst || byKeys) ui.FocusField(f); }
        else if (ui.Focused != null) ui.FocusField(null);
    }

    private void Press(UISelectable s, InputState input)
    {
        switch (s)
        {
            case UIButton b: b.Click(); break;
            case UIToggle t: t.isOn = !t.isOn || (t.group != null && !t.group.allowSwitchOff); break;
            case UIInputField f:
                // Enter in a field sends its form; without one it only ends the edit.
                if (input.Enter && f.submit != null && f.submit.interactable) { f.EndEdit(); f.submit.Click(); }
                break;
        }
    }

    private void Collect()
    {
        reachable.Clear();
        rects.Clear();
        clips.Clear();
        var nodes = ui.Walk();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var sel = n.gameObject.GetComponent<UISelectable>();
            if (sel == null || sel is UIScrollView || !sel.enabled || !sel.interactable || n.alpha <= 0.05f) continue;
            if (n.rect.width == 0 || n.rect.height == 0) continue;
            if (!Reachable(sel, n)) continue;
            reachable.Add(sel);
            rects.Add(n.rect);
            clips.Add(n.clip);
        }
    }

    // What the pointer could press at the widget's centre; in a list, a widget scrolled out of view
    // counts when the list itself is what a press there would reach.
    private bool Reachable(UISelectable sel, UINode n)
    {
        var c = n.rect.center;
        if (n.clip is not Rect clip || clip.Contains(c)) return ReferenceEquals(ui.HitTest(c, out _), sel);
        var list = ScrollParent(sel);
        if (list == null) return false;
        var at = new Vector2(Math.Clamp(c.X, clip.x + 1, clip.xMax - 1), Math.Clamp(c.Y, clip.y + 1, clip.yMax - 1));
        ui.HitTest(at, out var sp);
        return ReferenceEquals(sp, list);
    }

    private static UIScrollView ScrollParent(Component c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UIScrollView>() is { enabled: true } sv) return sv;
        return null;
    }

    private UISelectable TopMain()
    {
        for (int i = reachable.Count - 1; i >= 0; i--) if (reachable[i].focusFirst) return reachable[i];
        return null;
    }

    private void Remember(UISelectable s)
    {
        if (cameFrom.Count == cameFrom.Capacity) cameFrom.RemoveAt(0);
        cameFrom.Add(s);
    }

    /// <summary>
    /// The latest widget focus was taken from that is in reach again (what closed was over it). Those
    /// taken later go with it; earlier ones out of reach stay: a menu hidden under a panel's own
    /// pop-up comes back once the panel closes too.
    /// </summary>
    private UISelectable CameBack()
    {
        for (int i = cameFrom.Count - 1; i >= 0; i--)
        {
            var s = cameFrom[i];
            if (!s.IsLive || !reachable.Contains(s)) continue;
            cameFrom.RemoveRange(i, cameFrom.Count - i);
            return s;
        }
        return null;
    }

    /// <summary>The topmost main widget that was not in reach last frame (a screen or a pop-up just came up).</summary>
    private UISelectable NewMain()
    {
        (mains, mainsBefore) = (mainsBefore, mains);
        mains.Clear();
        for (int i = 0; i < reachable.Count; i++) if (reachable[i].focusFirst) mains.Add(reachable[i]);
        for (int i = mains.Count - 1; i >= 0; i--) if (!mainsBefore.Contains(mains[i])) return mains[i];
        return null;
    }

    /// <summary>Without a main widget, focus starts on the first in reading order.</summary>
    private UISelectable First()
    {
        int best = -1;
        for (int i = 0; i < reachable.Count; i++) if (best < 0 || Order(i, best) < 0) best = i;
        return best < 0 ? null : reachable[best];
    }

    /// <summary>Tab order: top to bottom, then left to right (rows within a few units count as one).</summary>
    private int ReadingCompare(int a, int b)
    {
        var ca = rects[a].center; var cb = rects[b].center;
        float rowTol = Math.Min(Math.Abs(rects[a].height), Math.Abs(rects[b].height)) * 0.5f;
        if (Math.Abs(ca.Y - cb.Y) > rowTol) return ca.Y.CompareTo(cb.Y);
        return ca.X.CompareTo(cb.X);
    }

    // Reading order made total: widgets at the same place go by draw order.
    private int Order(int a, int b) { int c = ReadingCompare(a, b); return c != 0 ? c : a.CompareTo(b); }

    private void Step(int dir)
    {
        int me = reachable.IndexOf(current);
        if (me < 0) { current = TopMain() ?? First(); return; }
        // The next one in reading order, wrapping round; the widgets are few, so nothing is sorted.
        int next = -1, wrap = -1;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (i == me) continue;
            if (Order(i, me) * dir > 0 && (next < 0 || Order(i, next) * dir < 0)) next = i;
            if (wrap < 0 || Order(i, wrap) * dir < 0) wrap = i;
        }
        int to = next >= 0 ? next : wrap;
        if (to >= 0) current = reachable[to];
    }

    /// <summary>The nearest widget whose centre lies that way, favouring ones in line.</summary>
    private void Move(int dx, int dy)
    {
        int me = reachable.IndexOf(current);
        if (me < 0) { current = TopMain() ?? First(); return; }
        var mine = rects[me];
        var from = mine.center;
        var home = Container(current);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (i == me) continue;
            var r = rects[i];
            var d = r.center - from;
            float along = d.X * dx + d.Y * dy;
            if (along <= 1f) continue;
            // Off-line distance is the gap between the two across the move (none when they overlap,
            // so Down from a wide slider reaches the narrower one under it, not the next wide one),
            // and costs more than distance along: Down from PLAY goes to the row under it. Among those
            // in line, the one most nearly under the centre; and the keys stay on the card they are on
            // rather than jump to a bar beside it.
            float gap = dx != 0 ? Math.Max(0, Math.Max(r.y - mine.yMax, mine.y - r.yMax)) : Math.Max(0, Math.Max(r.x - mine.xMax, mine.x - r.xMax));
            float offCentre = Math.Abs(d.X * dy + d.Y * dx);
            float score = along + gap * 2.5f + offCentre * 0.25f;
            if (!ReferenceEquals(Container(reachable[i]), home)) score *= 1.6f;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) current = reachable[best];
    }

    /// <summary>The card a widget sits on: its nearest ancestor drawn as a box that catches the pointer.</summary>
    private static GameObject Container(Component c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<UIImage>() is { raycastTarget: true, enabled: true } && go.GetComponent<UISelectable>() == null) return go;
        }
        return null;
    }

    private void ScrollIntoView()
    {
        int i = current == null ? -1 : reachable.IndexOf(current);
        if (i < 0 || clips[i] is not Rect clip) return;
        var list = ScrollParent(current);
        if (list == null) return;
        var r = rects[i];
        float dy = 0, dx = 0;
        if (r.y < clip.y) dy = r.y - clip.y;
        else if (r.yMax > clip.yMax) dy = Math.Min(r.yMax - clip.yMax, r.y - clip.y);
        if (r.x < clip.x) dx = r.x - clip.x;
        else if (r.xMax > clip.xMax) dx = Math.Min(r.xMax - clip.xMax, r.x - clip.x);
        if (dx == 0 && dy == 0) return;
        list.ScrollBy(dy, dx);
        ui.Invalidate();
        rects[i] = new Rect(r.x - (list.horizontal ? dx : 0), r.y - (list.vertical ? dy : 0), r.width, r.height);
    }
}
