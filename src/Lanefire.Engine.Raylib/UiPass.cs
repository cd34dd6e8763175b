/*
 * Turns the nodes of the UI walk into boxes, textured quads and text, painted in walk order with
 * the focus ring last. For each node Draw drops the states of branches it has left, sets the clip,
 * lets PushState record a pressed or disabled widget, then calls DrawNode, which picks a drawing
 * method by component type. Those methods get geometry from ToPx and Unit and colours from Tint,
 * which read the shared area, scale and states, so their results hold only while that node is the
 * current one. Draw returns with a scissor still running, and EndClip closes it.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Draws the canvases from the UI walk: canvas units scaled into the game area, scroll views
/// clipped with the scissor, pressed buttons shrunk and darkened with everything on them,
/// disabled widgets greyed the same way.
/// </summary>
internal sealed class UiPass
{
    private const float PressedScale = 0.95f;

    /// <summary>
    /// The effect of one pressed or disabled widget, in force for its own node and the deeper nodes
    /// that follow it in the walk.
    /// </summary>
    private struct State
    {
        public int Depth;
        /// <summary>
        /// Centre of the widget in framebuffer pixels, already moved by the pressed widgets around
        /// it, so Press can apply the states one after another.
        /// </summary>
        public Vector2 Pivot;
        public bool Pressed, Disabled;
    }

    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly BoxPainter boxes;
    /// <summary>
    /// A stack with the outermost widget first. Plain widgets add nothing, so it is empty for most
    /// of an idle screen and the loops over it cost nothing there.
    /// </summary>
    private readonly List<State> states = new();
    /// <summary>
    /// Refilled by each RadialSprite call, which reads only the points RadialFan reports; it saves
    /// an allocation per image.
    /// </summary>
    private readonly Vector2[] fan = new Vector2[64];
    /// <summary>
    /// The scissor field is the last rectangle asked for, before rounding to whole pixels, and
    /// means something only while scissorOn is true.
    /// </summary>
    private PixelRect area, scissor;
    private bool scissorOn;
    /// <summary>
    /// Framebuffer pixels per canvas unit, replaced at each node of depth 0, so canvases with
    /// different factors can follow one another in a single walk.
    /// </summary>
    private float scale;

    public UiPass(TextureCache textures, TextDrawer text, BoxPainter boxes) { this.textures = textures; this.text = text; this.boxes = boxes; }

    private int framebufferHeight;

    /// <summary>Draws the canvases into the game area, both in framebuffer pixels (<paramref name="fbHeight"/> high).</summary>
    public void Draw(World world, PixelRect gameArea, int fbHeight)
    {
        area = gameArea;
        framebufferHeight = fbHeight;
        // The whole of the canvases goes through one shader: boxes, outlines, sprites and text alike.
        CanvasShader.On();
        states.Clear();
        // Forgetting the previous clip makes the next SetScissor begin a new one even when the
        // rectangle is the same as last time.
        scissorOn = false;
        SetScissor(area);
        var nodes = world.UI.Walk();
        var focus = world.UI.Focus;
        // Stays null when there is no ring to show, and then no node matches it, since null
        // objects are skipped before the comparison.
        var ringOn = focus.TryGetRing(out var ringRect, out var ringClip, out float ringRadius) ? focus.Current.gameObject : null;
        float ringScale = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var go = n.gameObject;
            if (go == null || go.IsDestroyed) continue;
            // The ring is drawn after the loop, when scale may belong to another canvas, so the
            // factor is kept here. If the focused object is not met in the walk, ringScale stays 0
            // and no ring is drawn.
            if (ReferenceEquals(go, ringOn)) ringScale = scale;
            if (n.depth == 0)
            {
                states.Clear();
                var canvas = go.GetComponent<Canvas>();
                scale = canvas != null ? canvas.ScaleFactor : 1f;
            }
            while (states.Count > 0 && states[^1].Depth >= n.depth) states.RemoveAt(states.Count - 1);

            // The clip is mapped after old states are popped and before this node's own is pushed:
            // a pressed ancestor shrinks it along with its content, while the node's own press
            // does not.
            var clip = n.clip is Rect c ? area.Intersect(ToPx(c)) : area;
            SetScissor(clip);
            // Comes before the alpha test so that a node too faint to draw still passes its
            // pressed or disabled look on to the nodes below it.
            PushState(go, n);
            if (n.alpha <= 0.002f) continue;
            DrawNode(go, n);
        }
        if (ringScale > 0) DrawRing(focus, ringRect, ringClip, ringRadius, ringScale);
        SetScissor(area);
    }

    /// <summary>The focus ring: a dark line with the accent inside it, a little outside the widget.</summary>
    private void DrawRing(UIFocus focus, Rect r, Rect? clip, float radius, float k)
    {
        // States left by the last nodes of the walk would otherwise shrink the ring through ToPx.
        states.Clear();
        scale = k;
        SetScissor(clip is Rect c ? area.Intersect(ToPx(c)) : area);
        float gap = focus.RingGap, w = focus.RingWidth;
        // Both boxes grow from the widget's rectangle by a distance on each side. With a gap of 2
        // and a width of 5, outer reaches 7 units out and inner 5, so 2 units of the edge colour
        // remain visible around the accent.
        var outer = ToPx(new Rect(r.x - gap - w, r.y - gap - w, r.width + 2 * (gap + w), r.height + 2 * (gap + w)));
        var inner = ToPx(new Rect(r.x - gap - w * 0.6f, r.y - gap - w * 0.6f, r.width + 2 * (gap + w * 0.6f), r.height + 2 * (gap + w * 0.6f)));
        float rad = (radius + gap + w) * k;
        boxes.Draw(outer, rad, default, default, WorldPass.ToRl(focus.RingEdgeColor), w * k);
        // The radius drops by the same 0.4 of the width that separates the two boxes, which keeps
        // their corners concentric.
        boxes.Draw(inner, rad - w * 0.4f * k, default, default, WorldPass.ToRl(focus.RingColor), w * 0.6f * k, 0, 1f);
    }

    private void PushState(GameObject go, UINode n)
    {
        var sel = go.GetComponent<UISelectable>();
        // A scroll view is selectable too, but a state of its own would grey everything it holds,
        // so it never gets one.
        if (sel == null || !sel.enabled || sel is UIScrollView) return;
        // The type pattern binds tighter than the && operators: the widget must be held,
        // interactable, and either a button or a toggle. Other selectables, such as sliders, do
        // not shrink when held.
        bool pressed = sel.IsPressed && sel.interactable && sel is UIButton or UIToggle;
        bool disabled = !sel.interactable;
        if (!pressed && !disabled) return;
        // Mapped before the new state is added, so the pivot carries the outer presses but not its
        // own.
        var r = ToPx(n.rect);
        states.Add(new State { Depth = n.depth, Pivot = new Vector2(r.X + r.W / 2, r.Y + r.H / 2), Pressed = pressed, Disabled = disabled });
    }

    private void DrawNode(GameObject go, UINode n)
    {
        var comps = go.Components;
        // Components draw in list order, so on one object a later component covers an earlier one.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed || !comp.enabled) continue;
            switch (comp)
            {
                case UIImage img: DrawImage(img, n); break;
                case UISlider s: DrawSlider(s, n); break;
                case UIInputField f: DrawInput(f, n); break;
                case UIText t: DrawText(t, n); break;
            }
        }
    }

    // ---- mapping ----

    private PixelRect ToPx(Rect r) => Press(PixelRect.Normalized(area.X + r.x * scale, area.Y + r.y * scale, r.width * scale, r.height * scale));

    /// <summary>
    /// Pulls the rectangle towards each pressed widget's centre, outermost first, the order in
    /// which the pivots were computed. A button at X 200 and 100 wide has its pivot at 250 and
    /// becomes X 202.5, width 95; a label inside it moves by the same rule and so keeps its place
    /// on the button.
    /// </summary>
    private PixelRect Press(PixelRect r)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (!states[i].Pressed) continue;
            var p = states[i].Pivot;
            r = new PixelRect(p.X + (r.X - p.X) * PressedScale, p.Y + (r.Y - p.Y) * PressedScale, r.W * PressedScale, r.H * PressedScale);
        }
        return r;
    }

    /// <summary>Pixels per canvas unit for sizes (radii, fonts) under the node's accumulated scale.</summary>
    private float Unit(UINode n)
    {
        // A negative scale means mirroring, not size, hence the absolute values. The smaller axis
        // decides, so a scale of (-1, 1.5) on a canvas at 2 gives 2 pixels per unit, or 1.9 inside
        // one pressed button.
        float k = scale * MathF.Min(MathF.Abs(n.scale.X), MathF.Abs(n.scale.Y));
        for (int i = 0; i < states.Count; i++) if (states[i].Pressed) k *= PressedScale;
        return k;
    }

    /// <summary>
    /// Runs the colour through each state in the stack, so nested effects multiply. Callers test
    /// the alpha of the result to skip what would be invisible.
    /// </summary>
    private RColor Tint(Color c, float alpha)
    {
        float r = c.r, g = c.g, b = c.b, a = c.a * alpha;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Pressed) { r *= 0.82f; g *= 0.82f; b *= 0.82f; }
            if (states[i].Disabled)
            {
                // Keeps a quarter of the distance from the grey of equal brightness, then dims.
                // Pure red has l = 0.3, so it turns into about (0.43, 0.20, 0.20) with alpha at
                // 0.8 of what it was.
                float l = 0.3f * r + 0.59f * g + 0.11f * b;
                r = l + (r - l) * 0.25f; g = l + (g - l) * 0.25f; b = l + (b - l) * 0.25f;
                r *= 0.9f; g *= 0.9f; b *= 0.9f; a *= 0.8f;
            }
        }
        return WorldPass.ToRl(new Color(r, g, b, a));
    }

    private void SetScissor(PixelRect r)
    {
        // Neighbouring nodes often share a clip, and this spares an End and Begin pair for each of
        // them.
        if (scissorOn && r.Equals(scissor)) return;
        if (scissorOn) Scissor.End();
        // Rounds outwards so that partly covered edge pixels are kept: 10.4 to 20.2 becomes 10 to
        // 21, a width of 11. An intersection that came out inverted is clamped to size 0.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        Scissor.Begin(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0), framebufferHeight);
        scissor = r;
        scissorOn = true;
    }

    /// <summary>
    /// Has to follow Draw, which returns with the game area's scissor still begun. A second call
    /// does nothing, because the flag is already down.
    /// </summary>
    public void EndClip()
    {
        if (scissorOn) Scissor.End();
        scissorOn = false;
    }

    // ---- images ----

    private void DrawImage(UIImage img, UINode n)
    {
        var r = ToPx(n.rect);
        if (r.W < 0.5f || r.H < 0.5f) return;
        bool filled = img.fillMethod != ImageFill.None;
        float amount = Math.Clamp(img.fillAmount, 0, 1);
        if (filled && amount <= 0) return;
        float u = Unit(n);

        if (img.sprite != null) { DrawSpriteImage(img, n, r, u, filled, amount); return; }

        var fill = Tint(img.color, n.alpha);
        var outline = Tint(img.outlineColor, n.alpha);
        float ow = img.outlineWidth * u;
        if (fill.A == 0 && (outline.A == 0 || ow <= 0)) return;
        float radius = img.cornerRadius * u;

        // The visible part of a linear fill. It is exact along the fill direction and 64 pixels
        // wider on both sides across it, leaving room for outline and shadow. At X 100, width 200
        // and amount 0.25 it spans 100 to 150, or 250 to 300 when filled from the end. Vertical
        // fills rise from the bottom unless fillFromEnd is set.
        PixelRect? cut = null;
        if (img.fillMethod == ImageFill.Horizontal)
            cut = img.fillFromEnd ? new PixelRect(r.Right - r.W * amount, r.Y - 64, r.W * amount, r.H + 128) : new PixelRect(r.X, r.Y - 64, r.W * amount, r.H + 128);
        else if (img.fillMethod == ImageFill.Vertical)
            cut = img.fillFromEnd ? new PixelRect(r.X - 64, r.Y, r.W + 128, r.H * amount) : new PixelRect(r.X - 64, r.Bottom - r.H * amount, r.W + 128, r.H * amount);
        // Minus one tells the painter that there is no radial fill; 0 could not, being a valid
        // amount.
        float radial = img.fillMethod == ImageFill.Radial360 ? amount : -1;
        if (amount >= 1) cut = null;

        var shadow = Tint(img.shadowColor, n.alpha);
        // A box with a transparent fill, such as a bare outline, casts no shadow.
        if (shadow.A > 0 && fill.A > 0)
        {
            var off = img.shadowOffset * u;
            // Softness grows with the distance: an offset of (3, 4) pixels has length 5 and gives
            // 6, and short offsets still get 2.
            float soft = Math.Max(2f, off.Length() * 1.2f);
            var sr = new PixelRect(r.X + off.X, r.Y + off.Y, r.W, r.H);
            boxes.Draw(sr, radius, shadow, shadow, default, 0, 0, soft, radial, img.fillFromEnd, cut);
        }
        // A gradient alpha of 0 means a flat box. Otherwise it is multiplied by the main colour's
        // alpha, so fading the image's colour fades both ends.
        var bottom = img.gradientColor.a > 0 ? Tint(new Color(img.gradientColor.r, img.gradientColor.g, img.gradientColor.b, img.gradientColor.a * img.color.a), n.alpha) : fill;
        boxes.Draw(r, radius, fill, bottom, outline, ow, img.gloss, 1f, radial, img.fillFromEnd, cut);
    }

    private void DrawSpriteImage(UIImage img, UINode n, PixelRect r, float u, bool filled, float amount)
    {
        var sprite = img.sprite;
        var tint = Tint(img.color, n.alpha);
        if (tint.A == 0) return;
        var tex = textures.Get(sprite).Texture;
        if (tex.Id == 0) return;
        // Changes r before anything is drawn, so the shadow and the fill amounts refer to the
        // fitted rectangle.
        if (img.preserveAspect) r = Geometry.FitAspect(r, sprite.PixelWidth, sprite.PixelHeight);
        bool fx = n.scale.X < 0, fy = n.scale.Y < 0;
        var border = sprite.Border;
        var shadow = Tint(img.shadowColor, n.alpha);
        if (shadow.A > 0)
        {
            var off = img.shadowOffset * u;
            SpriteQuad(tex, new PixelRect(r.X + off.X, r.Y + off.Y, r.W, r.H), 0, 0, 1, 1, fx, fy, shadow);
        }

        if (!filled || amount >= 1)
        {
            // Sprites with a border are sliced only when shown whole and are not mirrored; a
            // partial fill stretches the plain image.
            if (border.l + border.t + border.r + border.b > 0) NineSlice(tex, sprite, r, border, scale, tint);
            else SpriteQuad(tex, r, 0, 0, 1, 1, fx, fy, tint);
            return;
        }
        switch (img.fillMethod)
        {
            case ImageFill.Horizontal:
                // Rectangle and texture range are cut by the same fraction, so the picture is
                // uncovered rather than squeezed.
                if (img.fillFromEnd) SpriteQuad(tex, new PixelRect(r.Right - r.W * amount, r.Y, r.W * amount, r.H), 1 - amount, 0, 1, 1, fx, fy, tint);
                else SpriteQuad(tex, new PixelRect(r.X, r.Y, r.W * amount, r.H), 0, 0, amount, 1, fx, fy, tint);
                break;
            case ImageFill.Vertical:
                if (img.fillFromEnd) SpriteQuad(tex, new PixelRect(r.X, r.Y, r.W, r.H * amount), 0, 0, 1, amount, fx, fy, tint);
                else SpriteQuad(tex, new PixelRect(r.X, r.Bottom - r.H * amount, r.W, r.H * amount), 0, 1 - amount, 1, 1, fx, fy, tint);
                break;
            case ImageFill.Radial360:
                RadialSprite(tex, r, amount, img.fillFromEnd, fx, fy, tint);
                break;
        }
    }

    /// <summary>Part of a texture (u/v in 0..1, row 0 at the top) into a rectangle.</summary>
    private static void SpriteQuad(Texture2D tex, PixelRect dst, float u0, float v0, float u1, float v1, bool fx, bool fy, RColor tint)
    {
        // Mirrors the range as well as the direction: the left quarter of a flipped image, 0 to
        // 0.25, is the texture's 0.75 to 1 read backwards. The negative source size below does the
        // reading backwards.
        if (fx) (u0, u1) = (1 - u1, 1 - u0);
        if (fy) (v0, v1) = (1 - v1, 1 - v0);
        float w = (u1 - u0) * tex.Width, h = (v1 - v0) * tex.Height;
        var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, fx ? -w : w, fy ? -h : h);
        Raylib.DrawTexturePro(tex, src, new Rectangle(dst.X, dst.Y, dst.W, dst.H), Vector2.Zero, 0, tint);
    }

    private static void NineSlice(Texture2D tex, Sprite sprite, PixelRect r, (int l, int t, int r, int b) b, float unit, RColor tint)
    {
        // The border is in the sprite's pixels, whatever density its texture was painted at.
        float tw = sprite.PixelWidth, th = sprite.PixelHeight;
        float l = b.l * unit, t = b.t * unit, rr = b.r * unit, bb = b.b * unit;
        // Borders shrink together when the box is smaller than them.
        float kx = l + rr > r.W ? r.W / (l + rr) : 1, ky = t + bb > r.H ? r.H / (t + bb) : 1;
        // Each axis shrinks by its own factor. Borders of 30 and 30 in a box 40 wide become 20 and
        // 20, and the middle column, now of width 0, is skipped in the loop.
        l *= kx; rr *= kx; t *= ky; bb *= ky;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.Right - rr, r.Right };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + t, r.Bottom - bb, r.Bottom };
        // Texture cuts use the unshrunk borders, so a tight box squeezes the whole corner art
        // instead of cropping it.
        Span<float> us = stackalloc float[] { 0, b.l / tw, 1 - b.r / tw, 1 };
        Span<float> vs = stackalloc float[] { 0, b.t / th, 1 - b.b / th, 1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var d = new PixelRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                if (d.W <= 0 || d.H <= 0) continue;
                SpriteQuad(tex, d, us[i], vs[j], us[i + 1], vs[j + 1], false, false, tint);
            }
    }

    private void RadialSprite(Texture2D tex, PixelRect r, float amount, bool ccw, bool fx, bool fy, RColor tint)
    {
        int n = Geometry.RadialFan(amount, ccw, fan);
        // A triangle needs the shared point fan[0] and two more.
        if (n < 3) return;
        // Begin with a new mode resets the batch texture, so the texture is set after it.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < n; i++)
        {
            // Counter-clockwise on screen (y down) keeps the triangles facing the camera.
            FanVertex(r, fan[0], fx, fy);
            if (ccw) { FanVertex(r, fan[i], fx, fy); FanVertex(r, fan[i + 1], fx, fy); }
            else { FanVertex(r, fan[i + 1], fx, fy); FanVertex(r, fan[i], fx, fy); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(PixelRect r, Vector2 p, bool fx, bool fy)
    {
        // Mirroring touches only the texture coordinate; the position is left alone, so the sweep
        // still runs the way the caller asked.
        Rlgl.TexCoord2f(fx ? 1 - p.X : p.X, fy ? 1 - p.Y : p.Y);
        Rlgl.Vertex2f(r.X + p.X * r.W, r.Y + p.Y * r.H);
    }

    // ---- text and widgets ----

    private static (int h, int v) Align(TextAnchor a) => ((int)a % 3, (int)a / 3);

    private void DrawText(UIText t, UINode n)
    {
        var chars = t.Chars;
        if (chars.IsEmpty) return;
        var color = Tint(t.color, n.alpha);
        if (color.A == 0) return;
        var r = ToPx(n.rect);
        float u = Unit(n);
        // The lines are measured at the em returned with them, so that value, not the requested
        // font size, goes on to DrawBlock.
        var (lines, em) = text.Layout(t, chars, t.heavy, t.fontSize * u, r.W, r.H, t.wrap, t.bestFit);
        var (h, v) = Align(t.alignment);
        text.DrawBlock(chars, lines, t.heavy, em, r, h, v, color, Tint(t.outlineColor, n.alpha), t.outlineWidth * u,
                       Tint(t.shadowColor, n.alpha), t.shadowOffset * u, t);
    }

    private void DrawSlider(UISlider s, UINode n)
    {
        var r = ToPx(n.rect);
        if (r.W <= 1 || r.H <= 1) return;
        float knobD = Math.Min(r.H, r.W * 0.5f) * 0.92f;
        float trackH = Math.Max(4f, r.H * 0.34f);
        float cy = r.Y + r.H / 2;
        var track = new PixelRect(r.X, cy - trackH / 2, r.W, trackH);
        float k = Math.Clamp(s.normalizedValue, 0, 1);
        // The knob's centre travels half a knob inside each end, so the knob never leaves the
        // track. For a slider 200 by 40 the knob is 36.8 wide and its centre runs from 18.4 to
        // 181.6.
        float kx = r.X + knobD / 2 + (r.W - knobD) * k;
        var trackCol = Tint(s.trackColor, n.alpha);
        var fillCol = Tint(s.fillColor, n.alpha);
        boxes.Draw(track, trackH / 2, trackCol, trackCol, default, 0);
        if (k > 0)
        {
            // Ends at the knob's centre, so the knob, drawn later, hides the fill's rounded end.
            var fill = new PixelRect(r.X, track.Y, kx - r.X, trackH);
            boxes.Draw(fill, trackH / 2, fillCol, BoxPainter.Lerp(fillCol, new RColor((byte)(fillCol.R * 0.85f), (byte)(fillCol.G * 0.85f), (byte)(fillCol.B * 0.85f), fillCol.A), 1f), default, 0, 0.6f);
        }
        var knob = new PixelRect(kx - knobD / 2, cy - knobD / 2, knobD, knobD);
        var shadow = Tint(new Color(0, 0, 0, 0.3f), n.alpha);
        boxes.Draw(new PixelRect(knob.X, knob.Y + knobD * 0.06f, knobD, knobD), knobD / 2, shadow, shadow, default, 0, 0, Math.Max(2, knobD * 0.12f));
        var kc = Tint(s.knobColor, n.alpha);
        var kb = Tint(Color.Lerp(s.knobColor, Color.Black, 0.12f), n.alpha);
        boxes.Draw(knob, knobD / 2, kc, kb, Tint(new Color(0, 0, 0, 0.18f), n.alpha), Math.Max(1, knobD * 0.04f));
    }

    private void DrawInput(UIInputField f, UINode n)
    {
        var r = ToPx(n.rect);
        if (r.W <= 2 || r.H <= 2) return;
        float u = Unit(n);
        var white = Tint(Color.White, n.alpha);
        var under = Tint(Color.Hex("#eef0f6"), n.alpha);
        var edge = Tint(f.isFocused ? Color.Hex("#4a7dff") : new Color(0, 0, 0, 0.16f), n.alpha);
        float radius = Math.Min(r.H * 0.3f, 18 * u);
        boxes.Draw(r, radius, white, under, edge, Math.Max(1f, (f.isFocused ? 3f : 2f) * u));

        float pad = Math.Max(6, 16 * u);
        var inner = new PixelRect(r.X + pad, r.Y, Math.Max(0, r.W - 2 * pad), r.H);
        bool empty = string.IsNullOrEmpty(f.text);
        string s = empty ? f.placeholder : f.DisplayText;
        var color = empty ? Tint(f.textColor.WithAlpha(f.textColor.a * 0.45f), n.alpha) : Tint(f.textColor, n.alpha);
        // Without wrapping or best fit the box size plays no part, hence the zeros.
        var (lines, em) = text.Layout(f, s ?? "", false, f.fontSize * u, 0, 0, false, false);
        float w = lines.Count > 0 ? lines[0].Width : 0;
        var saved = scissor;
        var box = inner;
        // An overflowing text is first aligned to the right edge. With inner at X 10 and 100 wide,
        // a text of 150 starts at -40.
        if (!empty && w > inner.W) box = new PixelRect(inner.Right - w, inner.Y, w, inner.H); // keep the caret end in view
        SetScissor(saved.Intersect(new PixelRect(r.X + 2, r.Y, r.W - 4, r.H)));
        // The caret's place: the width of what is before it, kept in view.
        int caret = empty ? 0 : Math.Min(f.caret, s.Length);
        // Measured with the same face and em as the drawn line, otherwise the caret would drift
        // from the letters.
        float before = caret >= s.Length ? w : TextLayout.Measure(text.Face(false), s, 0, caret, em);
        // If the caret would fall left of the field, the text slides until the caret sits on the
        // inner edge. Continuing the example, 30 pixels before the caret put it at -10, so the box
        // moves to -20 and the caret to 10.
        if (!empty && w > inner.W && box.X + before < inner.X) box = new PixelRect(inner.X - before, inner.Y, w, inner.H);
        // Painted before the text so the letters stay on top of the highlight.
        if (f.isFocused && f.allSelected && !empty)
            boxes.Draw(new PixelRect(box.X - 2, r.Y + r.H * 0.18f, w + 4, r.H * 0.64f), 4 * u, Tint(Color.Hex("#9cc0ff"), n.alpha), Tint(Color.Hex("#9cc0ff"), n.alpha), default, 0);
        if (!string.IsNullOrEmpty(s))
            text.DrawBlock(s, lines, false, em, box, 0, 1, color, default, 0, default, Vector2.Zero, f);
        // Blinks on the global clock: visible for the first 0.55 of each second.
        if (f.isFocused && (Raylib.GetTime() % 1.0) < 0.55)
        {
            float x = MathF.Round(empty ? box.X : box.X + before + (caret > 0 ? 1.5f * u : 0));
            float ch = em * 1.05f;
                Raylib.DrawRectangleRec(new Rectangle(x, r.Y + (r.H - ch) / 2, Math.Max(1.5f, 2.5f * u), ch), Tint(f.textColor, n.alpha));
        }
        // Later components of this node rely on the node's own clip being back.
        SetScissor(saved);
    }
}
