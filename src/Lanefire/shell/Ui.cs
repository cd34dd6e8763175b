using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Shell;

/// <summary>
/// The game's look in one place: palette, and builders for the boxes, labels, buttons and panels
/// every menu is made of, so the garage and the HUD share one style.
/// </summary>
/// <summary>Marks a panel's title ribbon, which pop-ups keep clear of.</summary>
public sealed class PanelTitle : Component { }

public static class Ui
{
    // Palette: deep night-blue panels, warm yellow accent, glossy green for "go" and red for "danger".
    public static readonly Color Ink = Color.Hex("#0b1030");
    /// <summary>
    /// A Top colour goes to Box as the fill and its Bottom as the gradient's other end, so change
    /// the two as a pair.
    /// </summary>
    public static readonly Color PanelTop = Color.Hex("#34438f");
    public static readonly Color PanelBottom = Color.Hex("#1c2458");
    public static readonly Color CardTop = Color.Hex("#f4f6ff");
    public static readonly Color CardBottom = Color.Hex("#d3d9f2");
    public static readonly Color Accent = Color.Hex("#ffc61a");
    public static readonly Color AccentDark = Color.Hex("#e08a00");
    public static readonly Color GoTop = Color.Hex("#5ee36b");
    public static readonly Color GoBottom = Color.Hex("#1e9f3a");
    public static readonly Color RedTop = Color.Hex("#ff6b5e");
    public static readonly Color RedBottom = Color.Hex("#c9202e");
    public static readonly Color BlueTop = Color.Hex("#4fb6ff");
    public static readonly Color BlueBottom = Color.Hex("#1f63d6");
    public static readonly Color PurpleTop = Color.Hex("#b979ff");
    public static readonly Color PurpleBottom = Color.Hex("#6a2fd0");
    /// <summary>
    /// Button compares its text colour with this value to decide on an outline; a style given
    /// another text colour loses the dark edge around its label.
    /// </summary>
    public static readonly Color TextLight = Color.Hex("#ffffff");
    public static readonly Color TextDark = Color.Hex("#1d2340");
    public static readonly Color TextMuted = Color.Hex("#aab4e8");
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.1f, 0.72f);

    /// <summary>Played by every button; the hub points it at its click sound.</summary>
    public static Action ClickSound;

    /// <summary>
    /// Makes the object fill its parent, so a widget that should be smaller needs a Place call
    /// afterwards.
    /// </summary>
    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent, ui: true);
        go.rectTransform.Fill();
        return go;
    }

    public static RectTransform Rt(this GameObject go) => go.rectTransform;

    /// <summary>
    /// The pivot is fixed at the centre, so x and y give the position of the widget's middle
    /// relative to the anchor (ax, ay), not of a corner.
    /// </summary>
    public static RectTransform At(this GameObject go, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f)
        => go.rectTransform.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f));

    public static UIImage Box(Transform parent, string name, Color top, Color bottom, float radius = 24, Color? outline = null, float outlineWidth = 0, bool shadow = true)
    {
        var go = Node(parent, name);
        var img = go.AddComponent<UIImage>();
        img.color = top;
        img.gradientColor = bottom;
        img.cornerRadius = radius;
        // A width counts only together with an outline colour. Left at zero it becomes 4, so
        // passing just Ink still draws an edge, while Panel's 5 is kept.
        if (outline is Color o) { img.outlineColor = o; img.outlineWidth = outlineWidth > 0 ? outlineWidth : 4; }
        if (shadow) { img.shadowColor = new Color(0, 0, 0, 0.35f); img.shadowOffset = new Vector2(0, 8); }
        return img;
    }

    public static UIImage Icon(Transform parent, string name, string spritePath, float size)
    {
        // Created directly and not through Node, because an icon keeps a square of its own size
        // instead of filling the parent.
        var go = new GameObject(name, parent, ui: true);
        go.rectTransform.sizeDelta = new Vector2(size, size);
        var img = go.AddComponent<UIImage>();
        img.sprite = Resources.LoadSprite(spritePath);
        // An icon usually lies on top of a button; as a touch target it would take the press meant
        // for the button below.
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    public static UIText Label(Transform parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var go = Node(parent, name);
        var t = go.AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        // The outline grows with the text but stays at least 2 wide: size 48 gives about 3.4,
        // while size 22 would give 1.6 and is raised to 2.
        if (outline) { t.outlineColor = Ink; t.outlineWidth = Math.Max(2, size / 14f); }
        return t;
    }

    public enum Style { Go, Accent, Red, Blue, Purple, Light, Dark }

    /// <summary>
    /// The last arm serves Dark and would also catch a style added to the enum without its own
    /// line, which would then silently look dark.
    /// </summary>
    public static (Color top, Color bottom, Color text) Colors(Style s) => s switch
    {
        Style.Go => (GoTop, GoBottom, TextLight),
        Style.Accent => (Accent, AccentDark, TextDark),
        Style.Red => (RedTop, RedBottom, TextLight),
        Style.Blue => (BlueTop, BlueBottom, TextLight),
        Style.Purple => (PurpleTop, PurpleBottom, TextLight),
        Style.Light => (CardTop, CardBottom, TextDark),
        _ => (Color.Hex("#3a4680"), Color.Hex("#242c5e"), TextLight),
    };

    /// <summary>A glossy rounded button; the label (if any) is its first child.</summary>
    public static UIButton Button(Transform parent, string name, string label, Style style, Action onClick, float fontSize = 40, float radius = 28)
    {
        var (top, bottom, textColor) = Colors(style);
        var img = Box(parent, name, top, bottom, radius, Ink, 4);
        img.gloss = 0.35f;
        var b = img.gameObject.AddComponent<UIButton>();
        b.targetGraphic = img;
        if (label != null)
        {
            // Only white text gets the outline, so Accent and Light buttons, whose text is dark,
            // stay plain. A null label adds no child at all.
            var t = Label(img.transform, "Text", label, fontSize, textColor, TextAnchor.MiddleCenter, outline: textColor == TextLight);
            t.gameObject.rectTransform.Fill(12, 4, 12, 4);
        }
        // The lambda looks ClickSound up at each press. Buttons built before the hub sets it
        // therefore still click, and a null value is simply silent.
        b.AddListener(() => ClickSound?.Invoke());
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    /// <summary>Marks the button that takes keyboard focus when its screen or pop-up comes up.</summary>
    public static UIButton Main(this UIButton b) { b.focusFirst = true; return b; }

    /// <summary>A round icon button (the menu's row of shortcuts).</summary>
    public static UIButton IconButton(Transform parent, string name, string spritePath, Style style, Action onClick, float size = 112, string caption = null)
    {
        // The null label leaves child 0 free for the icon created below. A radius of half the size
        // turns the square into a circle: 112 gives 56.
        var b = Button(parent, name, null, style, onClick, 30, size / 2);
        b.gameObject.rectTransform.sizeDelta = new Vector2(size, size);
        var icon = Icon(b.transform, "Icon", spritePath, size * 0.64f);
        icon.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.64f, size * 0.64f));
        if (caption != null)
        {
            var cap = Label(b.transform, "Caption", caption, 22, TextLight, TextAnchor.MiddleCenter, outline: true);
            // The caption hangs outside the button, 18 units beyond its edge, and is 40 wider than
            // the button so that short words fit.
            cap.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(size + 40, 30), new Vector2(0.5f, 0f));
        }
        return b;
    }

    /// <summary>
    /// A full-screen panel: a dim backdrop that swallows touches, and a titled card. Returns the
    /// panel object; its card is child 1, the content area (under the title) is the card's child 1.
    /// </summary>
    public static (GameObject panel, Transform content) Panel(Transform parent, string name, string title, float width = 700, float height = 980, bool backdrop = true)
    {
        var panel = Node(parent, name);
        var bd = panel.AddComponent<UIImage>();
        bd.color = backdrop ? Backdrop : Color.Clear;
        var back = Node(panel.transform, "Shade");
        back.AddComponent<UIImage>().color = Color.Clear;
        back.GetComponent<UIImage>().raycastTarget = false;
        var card = Box(panel.transform, "Card", PanelTop, PanelBottom, 36, Ink, 5);
        card.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(width, height));
        var ribbon = Box(card.transform, "Title", Accent, AccentDark, 26, Ink, 5);
        ribbon.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(width * 0.72f, 96));
        ribbon.gloss = 0.3f;
        ribbon.gameObject.AddComponent<PanelTitle>();
        var tt = Label(ribbon.transform, "Text", title, 48, TextDark);
        tt.gameObject.rectTransform.Fill(16, 6, 16, 6);
        var content = Node(card.transform, "Content");
        content.rectTransform.Fill(28, 70, 28, 28);
        // Child order of the card: title, content; the ribbon sits first so content draws over its shadow.
        return (panel, content.transform);
    }
}
