using System.Numerics;

namespace Lanefire.Engine;

/// <summary>One UI object as drawn this frame: where, how faded, and the clip it sits in.</summary>
public struct UINode
{
    public GameObject gameObject;
    public Rect rect;
    public Vector2 scale;
    public float alpha;
    public Rect? clip;
    public int depth;
}

/// <summary>
/// Walks the canvases in draw order, and routes the pointer to widgets: the topmost graphic under
/// the pointer that catches rays decides who gets the press; a button clicks when released over it,
/// a drag that starts inside a scroll view scrolls it instead.
/// </summary>
public sealed class UISystem
{
    private readonly World world;
    // Room for the busiest screen up front (the menu walks under a hundred objects, the fullest
    // panels about 160): growing it the first time such a panel opens would land in play.
    private readonly List<UINode> nodes = new(512);
    private UISelectable pressed;
    private UIScrollView dragging;
    private Vector2 pressStart, lastPointer;
    private UIInputField focused;
    private int builtFrame = -1;
    public float DragThreshold = 12f;

    internal UISystem(World world) { this.world = world; Focus = new UIFocus(this); }

    /// <summary>Keyboard and gamepad focus over the widgets the pointer could reach.</summary>
    public readonly UIFocus Focus;
    /// <summary>What Ctrl+C and Ctrl+V in a text field use; the window puts the system's here.</summary>
    public IClipboard Clipboard = new MemoryClipboard();

    /// <summary>All live UI objects in draw order (parents before children, siblings in order).</summary>
    public List<UINode> Walk()
    {
        if (builtFrame == world.frameCount) return nodes;
        builtFrame = world.frameCount;
        nodes.Clear();
        foreach (var canvas in CanvasRoots())
        {
            var root = canvas.gameObject;
            var size = canvas.Size;
            var rt = root.rectTransform;
            var r = new Rect(0, 0, size.X, size.Y);
            Visit(root, r, Vector2.One, rt?.alpha ?? 1f, null, 0);
        }
        return nodes;
    }

    /// <summary>Forces the next <see cref="Walk"/> to rebuild (after code moved things this frame).</summary>
    public void Invalidate() => builtFrame = -1;

    // Every canvas made, in the order made (destroyed ones dropped as they are met): the walk looks
    // at these few rather than asking each root object of the scene for a canvas every frame.
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> canvasRoots = new();

    internal void AddCanvas(Canvas c) => canvases.Add(c);

    /// <summary>
    /// The live canvases on root objects, by sorting order; ties keep scene order, which is the order
    /// the roots were put at the top of the scene. A reused list.
    /// </summary>
    private List<Canvas> CanvasRoots()
    {
        canvasRoots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed) { canvases.RemoveAt(i--); continue; }
            var r = c.gameObject;
            if (r.transform.parentTransform != null || !r.ActiveInHierarchy || !c.enabled) continue;
            // One canvas per root object, the first it holds, as a look-up on the object would find.
            if (!ReferenceEquals(r.GetComponent<Canvas>(), c)) continue;
            int at = canvasRoots.Count;
            while (at > 0 && After(canvasRoots[at - 1], c)) at--;
            canvasRoots.Insert(at, c);
        }
        return canvasRoots;
    }

    private static bool After(Canvas a, Canvas b) =>
        a.sortingOrder > b.sortingOrder || a.sortingOrder == b.sortingOrder && a.gameObject.rootStamp > b.gameObject.rootStamp;

    private void Visit(GameObject go, Rect rect, Vector2 scale, float alpha, Rect? clip, int depth)
    {
        nodes.Add(new UINode { gameObject = go, rect = rect, scale = scale, alpha = alpha, clip = clip, depth = depth });
        var scroll = go.GetComponent<UIScrollView>();
        Rect? childClip = clip;
        if (scroll != null && scroll.enabled) childClip = Intersect(clip, rect);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.ActiveInHierarchy || child.transform is not RectTransform crt) continue;
            var cr = crt.ApplyScale(crt.LayoutIn(rect, scale));
            Visit(child, cr, new Vector2(scale.X * crt.localScale.X, scale.Y * crt.localScale.Y), alpha * crt.alpha, childClip, depth + 1);
        }
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not Rect r) return Norm(b);
        var n = Norm(b);
        float x0 = Math.Max(r.x, n.x), y0 = Math.Max(r.y, n.y), x1 = Math.Min(r.xMax, n.xMax), y1 = Math.Min(r.yMax, n.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Norm(Rect r) => new(Math.Min(r.x, r.xMax), Math.Min(r.y, r.yMax), Math.Abs(r.width), Math.Abs(r.height));

    /// <summary>Game-area pixels to canvas units of the first canvas.</summary>
    public Vector2 ToCanvas(Vector2 screen)
    {
        var roots = CanvasRoots();
        return roots.Count > 0 ? roots[0].ScreenToCanvas(screen) : screen;
    }

    /// <summary>The selectable that a press at this canvas point would reach, or null.</summary>
    public UISelectable HitTest(Vector2 canvasPoint, out UIScrollView scrollParent)
    {
        scrollParent = null;
        var list = Walk();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            var g = n.gameObject.GetComponent<UIGraphic>();
            if (g == null || !g.enabled || !g.raycastTarget) continue;
            if (!n.rect.Contains(canvasPoint)) continue;
            if (n.clip is Rect c && !c.Contains(canvasPoint)) continue;
            // The hit graphic decides; the nearest selectable above it (or itself) takes the press.
            UISelectable target = null;
            for (var t = n.gameObject.transform; t != null; t = t.parent)
            {
                var sel = t.gameObject.GetComponent<UISelectable>();
                if (sel == null || !sel.enabled) continue;
                if (sel is UIScrollView sv) { scrollParent ??= sv; target ??= sv; break; }
                target ??= sel.interactable ? sel : BlockedMarker;
            }
            // A locked item cannot be pressed, but a drag that starts on it still scrolls its list.
            if (ReferenceEquals(target, BlockedMarker)) return scrollParent;
            return target;
        }
        return null;
    }

    private static readonly UIButton BlockedMarker = new();

    /// <summary>Finds the rectangle of a live UI object in canvas units (for bots and tests that click).</summary>
    public Rect? RectOf(GameObject go)
    {
        Invalidate(); // handlers may have opened or moved panels since this frame's walk
        foreach (var n in Walk()) if (ReferenceEquals(n.gameObject, go)) return n.rect;
        return null;
    }

    internal void ProcessPointer()
    {
        var input = world.Input;
        bool began = input.PointerBegan, held = input.PointerHeld, ended = input.PointerEnded;
        Focus.Process(input);
        if (focused != null) FeedKeyboard(input);
        // Whatever the keys pressed may have opened or moved panels: the frame's draw walks anew.
        Invalidate();
        if (!began && !held && !ended && input.Wheel == 0) return;
        Invalidate();
        var p = ToCanvas(input.PointerPosition);

        if (input.Wheel != 0) WheelScroll(p, input.Wheel);

        if (began)
        {
            var target = HitTest(p, out var scroll);
            if (focused != null && !ReferenceEquals(target, focused)) { focused.EndEdit(); focused = null; }
            pressed = target;
            dragging = target as UIScrollView;
            pressStart = lastPointer = p;
            if (pressed != null) pressed.pressed = true;
            if (pressed is UISlider s) Drag(s, p);
            pressedScroll = scroll;
            return;
        }

        if (held && pressed != null)
        {
            if (pressed is UISlider s) Drag(s, p);
            else if (pressedScroll != null && dragging == null && Vector2.Distance(p, pressStart) > DragThreshold)
            {
                // The finger is scrolling the list, not pressing the item under it.
                pressed.pressed = false;
                dragging = pressedScroll;
                pressed = dragging;
            }
            if (dragging != null) dragging.ScrollBy(lastPointer.Y - p.Y, lastPointer.X - p.X);
            lastPointer = p;
            return;
        }

        if (ended && pressed != null)
        {
            var target = pressed;
            pressed.pressed = false;
            pressed = null;
            dragging = null;
            var now = HitTest(p, out _);
            if (!ReferenceEquals(now, target) || !target.interactable || !target.IsLive) return;
            Focus.Set(target);
            switch (target)
            {
                case UIButton b: b.Click(); break;
                case UIToggle t: t.isOn = !t.isOn || (t.group != null && !t.group.allowSwitchOff); break;
                case UIInputField f:
                    // Keys typed in the frame of the click belong to the field it focuses (a slow
                    // frame can hold several), not to nobody.
                    bool fresh = !ReferenceEquals(focused, f);
                    FocusField(f);
                    if (fresh && input.TypedText.Length > 0) f.Type(input.TypedText);
                    break;
            }
        }
    }

    private UIScrollView pressedScroll;

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep = 60f;

    /// <summary>
    /// The wheel scrolls the innermost scroll view under the pointer, also over a gap between its
    /// items (where no graphic catches the ray), unless something drawn over it is under the
    /// pointer. A list that only scrolls sideways takes the wheel sideways.
    /// </summary>
    private void WheelScroll(Vector2 p, float wheel)
    {
        HitTest(p, out var target);
        if (target == null)
        {
            var list = Walk();
            int topHit = -1;
            for (int i = list.Count - 1; i >= 0 && topHit < 0; i--)
            {
                var g = list[i].gameObject.GetComponent<UIGraphic>();
                if (g != null && g.enabled && g.raycastTarget && list[i].rect.Contains(p) && (list[i].clip is not Rect c || c.Contains(p))) topHit = i;
            }
            for (int i = list.Count - 1; i > topHit; i--)
            {
                var sv = list[i].gameObject.GetComponent<UIScrollView>();
                if (sv == null || !sv.enabled || !list[i].rect.Contains(p)) continue;
                target = sv;
                break;
            }
        }
        if (target == null) return;
        float d = -wheel * WheelStep;
        if (target.vertical) target.ScrollBy(d);
        else if (target.horizontal) target.ScrollBy(0, d);
    }

    private void Drag(UISlider s, Vector2 p)
    {
        var r = RectOf(s.gameObject);
        if (r is not Rect rect || rect.width == 0) return;
        float k = Math.Clamp((p.X - rect.x) / rect.width, 0, 1);
        s.value = s.minValue + (s.maxValue - s.minValue) * k;
    }

    private void FeedKeyboard(InputState input)
    {
        if (!focused.IsLive) { focused.isFocused = false; focused = null; return; }
        var f = focused;
        if (input.KeyPressed(KeyPress.SelectAll)) f.SelectAll();
        if (input.KeyPressed(KeyPress.Copy) || input.KeyPressed(KeyPress.Cut))
        {
            // A password never leaves its field.
            if (f.Selected() is string chosen && !f.masked)
            {
                Clipboard.SetText(chosen);
                if (input.KeyPressed(KeyPress.Cut)) f.Backspace();
            }
        }
        if (input.KeyPressed(KeyPress.Paste) && !f.masked) f.Paste(Clipboard.GetText());
        if (input.TypedText.Length > 0) f.Type(input.TypedText);
        if (input.Backspace) f.Backspace();
        if (input.KeyPressed(KeyPress.Delete)) f.Delete();
        if (input.KeyPressed(KeyPress.Left)) f.MoveCaret(-1);
        if (input.KeyPressed(KeyPress.Right)) f.MoveCaret(1);
        if (input.KeyPressed(KeyPress.Home)) f.MoveCaret(int.MinValue / 2);
        if (input.KeyPressed(KeyPress.End)) f.MoveCaret(int.MaxValue / 2);
        if (input.Enter && ReferenceEquals(focused, f)) { f.EndEdit(); focused = null; }
    }

    /// <summary>Makes a field the one typed into (null: none), ending the edit of the one before.</summary>
    public void FocusField(UIInputField f)
    {
        if (ReferenceEquals(focused, f)) return;
        if (focused != null) focused.EndEdit();
        focused = f;
        if (f == null) return;
        f.BeginEdit();
        Focus.Set(f);
    }

    public UIInputField Focused => focused;
}
