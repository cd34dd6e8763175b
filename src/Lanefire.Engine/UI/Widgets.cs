using System.Numerics;

namespace Lanefire.Engine;

/// <summary>Something drawn on a canvas. With <see cref="raycastTarget"/> it also catches the pointer.</summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}

public enum ImageFill { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite, or without one a rounded box: our panels are drawn from these style values
/// (corner radius, gradient, outline and drop shadow) rather than from textures.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public Sprite sprite;
    public ImageFill fillMethod = ImageFill.None;
    /// <summary>0..1 share of the image shown along <see cref="fillMethod"/>.</summary>
    public float fillAmount = 1f;
    public bool fillFromEnd;
    public bool preserveAspect = true;
    public float cornerRadius;
    /// <summary>Colour at the bottom edge; alpha 0 means a flat fill.</summary>
    public Color gradientColor = Color.Clear;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0, 6);
    /// <summary>A lighter band across the top, for a glossy button look.</summary>
    public float gloss;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class UIText : UIGraphic
{
    private LabelText shown = new();
    public string text { get => shown.Get(); set => shown.Set(value); }
    /// <summary>The text without making a string of it (what the renderer reads).</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;
    /// <summary>Sets the text from an interpolation without making a string: <c>label.SetText($"{score}")</c>.</summary>
    public void SetText(LabelTextBuilder value) { shown.Set(value.Text); value.Release(); }
    protected override void OnCloned() => shown.Detach();
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Heavy weight for titles and numbers, otherwise the bold face.</summary>
    public bool heavy = true;
    public bool wrap = true;
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool bestFit = true;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    public Color shadowColor = new(0, 0, 0, 0.35f);
    public Vector2 shadowOffset = new(0, 3);
    public UIText() { raycastTarget = false; }
}

/// <summary>A widget the pointer can operate.</summary>
public abstract class UISelectable : Component
{
    public bool interactable = true;
    /// <summary>The graphic tinted when pressed or not interactable.</summary>
    public UIGraphic targetGraphic;
    internal bool pressed;
    public bool IsPressed => pressed;
    /// <summary>Takes keyboard focus when it comes up: a screen's main button, a pop-up's close button.</summary>
    public bool focusFirst;
}

public sealed class UIButton : UISelectable
{
    /// <summary>Handlers run in the order they were added.</summary>
    public readonly List<Action> onClick = new();
    public void AddListener(Action a)
    {
        onClick.Add(a);
        // The copy a click runs from is made with the handlers, not by the first press (often mid-run).
        if (snapshot == null || snapshot.Length < onClick.Count) snapshot = new Action[onClick.Count];
    }
    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>Presses the button as a click would (respects <see cref="UISelectable.interactable"/>).</summary>
    public bool Click()
    {
        if (!interactable || !IsLive) return false;
        // Handlers run from a copy (one may add or remove handlers); the copy is kept for the next
        // click, unless this is a click from inside one of this button's own handlers.
        int n = onClick.Count;
        var run = clicking ? new Action[n] : snapshot is { } kept && kept.Length >= n ? kept : snapshot = new Action[n];
        onClick.CopyTo(run);
        bool outer = !clicking;
        clicking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { run[i](); }
                catch (Exception ex) { Log.Error($"button {name}: {ex}"); }
            }
        }
        finally
        {
            if (outer) { clicking = false; Array.Clear(run, 0, n); }
        }
        return true;
    }

    private Action[] snapshot;
    private bool clicking;

    // A clone clicks from a copy of its own: sharing the template's would let one button's click
    // overwrite the handlers another is running.
    protected override void OnCloned()
    {
        if (snapshot != null) snapshot = new Action[snapshot.Length];
        clicking = false;
    }
}

public sealed class UIToggleGroup : Component
{
    internal readonly List<UIToggle> toggles = new();
    public bool allowSwitchOff;
}

public sealed class UIToggle : UISelectable
{
    private bool on;
    /// <summary>Shown while the toggle is on (a check mark or a frame).</summary>
    public GameObject graphic;
    public UIToggleGroup group;
    public readonly List<Action<bool>> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify, bool byGroup = false)
    {
        // Only the user switching the last one off is refused; the group turning the others off is how one stays on.
        if (!byGroup && group != null && !value && on && !group.allowSwitchOff && notify) return;
        bool changed = on != value;
        on = value;
        if (graphic != null) graphic.SetActive(on);
        if (on && group != null)
        {
            if (!group.toggles.Contains(this)) group.toggles.Add(this);
            foreach (var t in group.toggles.ToArray())
                if (!ReferenceEquals(t, this) && t.on) t.Set(false, notify, byGroup: true);
        }
        if (changed && notify)
            foreach (var a in onValueChanged.ToArray())
            {
                try { a(on); }
                catch (Exception ex) { Log.Error($"toggle {name}: {ex}"); }
            }
    }

    protected override void Awake() { if (group != null && !group.toggles.Contains(this)) group.toggles.Add(this); if (graphic != null) graphic.SetActive(on); }

    // The graphic is often wired after the toggle wakes; show its state whenever the toggle goes live.
    protected override void OnEnable() { if (graphic != null) graphic.SetActive(on); }
}

public sealed class UISlider : UISelectable
{
    public float minValue, maxValue = 1f;
    private float val;
    public Color trackColor = new(0, 0, 0, 0.35f), fillColor = Color.Hex("#ffc61a"), knobColor = Color.White;
    public readonly List<Action<float>> onValueChanged = new();

    public float value
    {
        get => val;
        set
        {
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (v == val) return;
            val = v;
            foreach (var a in onValueChanged.ToArray())
            {
                try { a(val); }
                catch (Exception ex) { Log.Error($"slider {name}: {ex}"); }
            }
        }
    }

    public void SetValueWithoutNotify(float v) => val = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
    public float normalizedValue => maxValue == minValue ? 0 : (val - minValue) / (maxValue - minValue);
}

public enum InputContentType { Standard, IntegerNumber, Phone, Name }

public sealed class UIInputField : UISelectable
{
    public string text = "";
    public string placeholder = "";
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public float fontSize = 30f;
    public Color textColor = Color.Hex("#1d2340");
    /// <summary>Shows a dot per character instead of the text (passwords).</summary>
    public bool masked;
    /// <summary>What is drawn: the text, or as many dots when <see cref="masked"/>.</summary>
    public string DisplayText => !masked ? text : maskedText?.Length == text.Length ? maskedText : maskedText = new string('\u2022', text.Length);
    private string maskedText; // drawn every frame: made again only when the length changes
    public bool isFocused { get; internal set; }
    public readonly List<Action<string>> onValueChanged = new();
    public readonly List<Action<string>> onEndEdit = new();

    /// <summary>Where typing goes, 0 … text length (text set from code leaves it at the end).</summary>
    public int caret
    {
        get => Math.Clamp(caretAt < 0 ? text.Length : caretAt, 0, text.Length);
        set => caretAt = Math.Clamp(value, 0, text.Length);
    }
    private int caretAt = -1;
    /// <summary>The whole text is selected (Ctrl+A): typing replaces it, Backspace clears it.</summary>
    public bool allSelected;
    /// <summary>The button Enter presses in this field: the form's send button.</summary>
    public UIButton submit;

    internal void BeginEdit() { isFocused = true; caretAt = -1; allSelected = false; }

    public void SelectAll() => allSelected = text.Length > 0;

    /// <summary>The selected text, or null when nothing is selected.</summary>
    public string Selected() => allSelected && text.Length > 0 ? text : null;

    private bool DropSelection()
    {
        if (!allSelected) return false;
        allSelected = false;
        if (text.Length == 0) return false;
        text = "";
        caretAt = 0;
        return true;
    }

    /// <summary>Types text at the caret as the keyboard would (filtered by the content type and the limit).</summary>
    public void Type(string chars)
    {
        DropSelection();
        int at = caret;
        foreach (char ch in chars)
        {
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            bool ok = contentType switch
            {
                InputContentType.IntegerNumber => char.IsDigit(ch) || (ch == '-' && at == 0 && !text.Contains('-')),
                InputContentType.Phone => char.IsDigit(ch) || ch == '+' || ch == ' ' || ch == '-',
                _ => !char.IsControl(ch),
            };
            if (!ok) continue;
            text = text.Insert(at, ch.ToString());
            at++;
        }
        caretAt = at;
        Notify(onValueChanged);
    }

    /// <summary>Pasted text goes in as typed, on one line.</summary>
    public void Paste(string chars)
    {
        if (string.IsNullOrEmpty(chars)) return;
        Type(chars.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '));
    }

    public void Backspace()
    {
        if (DropSelection()) { Notify(onValueChanged); return; }
        int at = caret;
        if (at == 0) return;
        text = text.Remove(at - 1, 1);
        caretAt = at - 1;
        Notify(onValueChanged);
    }

    public void Delete()
    {
        if (DropSelection()) { Notify(onValueChanged); return; }
        int at = caret;
        if (at >= text.Length) return;
        text = text.Remove(at, 1);
        caretAt = at;
        Notify(onValueChanged);
    }

    /// <summary>Moves the caret by characters (clamped to the text), ending any selection.</summary>
    public void MoveCaret(int by)
    {
        bool was = allSelected;
        allSelected = false;
        // From a selection, the arrow goes to that end of it.
        if (was) { caretAt = by < 0 ? 0 : text.Length; return; }
        caretAt = (int)Math.Clamp((long)caret + by, 0, text.Length);
    }

    public void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        Notify(onEndEdit);
    }

    private void Notify(List<Action<string>> handlers)
    {
        foreach (var a in handlers.ToArray())
        {
            try { a(text); }
            catch (Exception ex) { Log.Error($"input {name}: {ex}"); }
        }
    }
}

/// <summary>
/// A clipped viewport (this object's rectangle) over a taller <see cref="content"/> child that the
/// pointer drags or the wheel scrolls. The content is laid out from the top; scrolling moves it up.
/// </summary>
public sealed class UIScrollView : UISelectable
{
    public RectTransform content;
    public bool vertical = true, horizontal;
    /// <summary>How far the content is scrolled, in canvas units from the top.</summary>
    public float scrollOffset;
    public float scrollOffsetX;

    public float MaxOffset
    {
        get
        {
            if (content == null) return 0;
            var view = rectTransform.CanvasRect;
            return Math.Max(0, content.SizeIn(new Vector2(view.width, view.height)).Y - view.height);
        }
    }

    public float MaxOffsetX
    {
        get
        {
            if (content == null) return 0;
            var view = rectTransform.CanvasRect;
            return Math.Max(0, content.SizeIn(new Vector2(view.width, view.height)).X - view.width);
        }
    }

    public void ScrollBy(float dy, float dx = 0)
    {
        if (vertical) scrollOffset = Math.Clamp(scrollOffset + dy, 0, MaxOffset);
        if (horizontal) scrollOffsetX = Math.Clamp(scrollOffsetX + dx, 0, MaxOffsetX);
        Apply();
    }

    public float verticalNormalizedPosition
    {
        get { float m = MaxOffset; return m <= 0 ? 1 : 1 - scrollOffset / m; }
        set { scrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset; Apply(); }
    }

    internal void Apply()
    {
        if (content == null) return;
        content.animOffset = new Vector2(-scrollOffsetX, -scrollOffset);
    }

    protected override void Start() => Apply();
}
