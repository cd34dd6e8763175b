/*
 * Turns the scene into one frame of raylib draw calls. Draw has Visit flatten the active
 * transforms into items, sorts an index list over them, then lets PrepareSprite and PrepareQuad
 * cull each renderer and fill a Pending slot. EmitBatched draws those slots in the order
 * TextureRuns picks, sending labels to DrawLabel. The arrays are reused between calls and grow
 * only during the walk, so the later steps index them without checking for room.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Draws the scene's renderers through the main camera. The scene is walked from the roots each
/// frame, carrying the parent transform down (no per-object parent walks), into reused arrays;
/// a packed (sortingOrder, creation id) key sorts them without allocating.
/// </summary>
internal sealed class WorldPass
{
    private struct Item
    {
        /// <summary>
        /// Set to null at the end of Draw, so it is valid only while a frame is being drawn.
        /// </summary>
        public Renderer Renderer;
        public Vector2 Position;
        public float RotationZ;
        public Vector2 Scale;
    }

    private Item[] items = new Item[256];
    private long[] keys = new long[256];
    /// <summary>
    /// Holds indexes into items; sorting moves these and leaves the larger structs in place.
    /// </summary>
    private int[] order = new int[256];
    private int count;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly List<TextLine> lines = new();

    /// <summary>
    /// Counts the labels handed to DrawLabel too, even one that returns there without drawing.
    /// </summary>
    public int LastDrawn { get; private set; }

    public WorldPass(TextureCache textures, TextDrawer text) { this.textures = textures; this.text = text; }

    public void Draw(World world, Camera cam, PixelRect area)
    {
        count = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go.ActiveInHierarchy) Visit(go.transform, Matrix3x2.Identity, 0, Vector2.One, Vector2.Zero);
        }
        for (int i = 0; i < count; i++)
        {
            // The sorting order fills the high half and the id breaks ties in the low half. Order
            // -1 with id 5 gives -4294967291, which sorts before order 0 with id 5, which is 5.
            // The uint cast keeps the id from spilling into the order's bits.
            keys[i] = ((long)items[i].Renderer.sortingOrder << 32) | (uint)items[i].Renderer.InstanceId;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, count);

        var camPos = cam.transform.position;
        // orthographicSize is half the view's height in world units: an area 720 high with size 5
        // gives 72 pixels per unit. The floor avoids dividing by zero.
        float ppu = area.H / (2f * Math.Max(0.0001f, cam.orthographicSize));
        var view = new View(area, new Vector2(camPos.X, camPos.Y), ppu);
        int drawn = 0, n = 0;
        for (int k = 0; k < count; k++)
        {
            ref var it = ref items[order[k]];
            // n moves on only when a renderer is accepted, so a rejected one's slot is overwritten
            // by the next. As n never passes count, the slot exists.
            ref var d = ref draws[n];
            d.Item = order[k];
            switch (it.Renderer)
            {
                case SpriteRenderer sr: if (PrepareSprite(sr, ref it, view, ref d, ref runs[n])) { n++; drawn++; } break;
                case QuadRenderer qr: if (PrepareQuad(qr, ref it, view, ref d, ref runs[n])) { n++; drawn++; } break;
                // A label is not culled here and has no bounds or texture to batch by, so its
                // entry is a barrier.
                case TextMesh: d.Label = true; runs[n] = new TextureRuns.Entry { Barrier = true }; n++; drawn++; break;
            }
        }
        // Must come before the references are cleared, because labels read their TextMesh back
        // from items.
        EmitBatched(n, view);
        for (int k = 0; k < count; k++) items[k].Renderer = null; // do not keep destroyed objects alive until the slot is reused
        LastDrawn = drawn;
    }

    /// <summary>One textured quad ready to go, or a label drawn in its place in the order.</summary>
    private struct Pending
    {
        public int Item;
        public bool Label;
        public Texture2D Texture;
        public Rectangle Source, Dest;
        public Vector2 Origin;
        public float Rotation;
        public RColor Tint;
    }

    private Pending[] draws = new Pending[256];
    private TextureRuns.Entry[] runs = new TextureRuns.Entry[256];
    private int[] runOrder = new int[256];
    private bool[] runDone = new bool[256];

    /// <summary>Draws what was prepared, a texture's quads together where that changes no pixel (see <see cref="TextureRuns"/>).</summary>
    private void EmitBatched(int n, View view)
    {
        // The span stops at n, since later entries are left over from earlier frames.
        TextureRuns.Order(runs.AsSpan(0, n), runOrder, runDone);
        for (int k = 0; k < n; k++)
        {
            ref var d = ref draws[runOrder[k]];
            if (!d.Label) { Emit(ref d); continue; }
            ref var it = ref items[d.Item];
            DrawLabel((TextMesh)it.Renderer, ref it, view);
        }
    }

    private static void Emit(ref Pending d)
    {
        CanvasShader.Off();
        Raylib.DrawTexturePro(d.Texture, d.Source, d.Dest, d.Origin, d.Rotation, d.Tint);
    }

    /// <summary>
    /// Gives an upright square around the centre, whatever the rotation. A 30 by 40 quad has a
    /// diagonal of 50, so r is 26, and centred at x = 100 it spans 74 to 126.
    /// </summary>
    private static TextureRuns.Entry Bound(uint texture, Vector2 c, float w, float h)
    {
        // Half the diagonal holds the quad at any turn; a pixel more for the edge's filtering.
        float r = 0.5f * MathF.Sqrt(w * w + h * h) + 1;
        return new TextureRuns.Entry { Texture = texture, X0 = c.X - r, X1 = c.X + r, Y0 = c.Y - r, Y1 = c.Y + r };
    }

    private readonly record struct View(PixelRect Area, Vector2 Cam, float Ppu)
    {
        /// <summary>
        /// World y points up and screen y down, hence the minus. With a 1280 by 720 area at the
        /// origin, 72 pixels per unit and the camera at (0, 0), world (1, 1) lands at (712, 288).
        /// </summary>
        public Vector2 ToScreen(Vector2 w) => new(Area.X + Area.W / 2 + (w.X - Cam.X) * Ppu, Area.Y + Area.H / 2 - (w.Y - Cam.Y) * Ppu);

        public bool Visible(Vector2 centre, float halfDiagonal)
            => centre.X + halfDiagonal >= Area.X && centre.X - halfDiagonal <= Area.Right
               && centre.Y + halfDiagonal >= Area.Y && centre.Y - halfDiagonal <= Area.Bottom;
    }

    /// <summary>
    /// The caller must have checked that the object is active; for children, ActiveSelf is then
    /// enough. The matrix supplies only the position, while rotation, scale and tilt are
    /// accumulated beside it.
    /// </summary>
    private void Visit(Transform t, Matrix3x2 parent, float parentRot, Vector2 parentScale, Vector2 parentTilt)
    {
        // Returning here skips the whole subtree, not just this transform.
        if (t is RectTransform) return; // canvases are drawn by the UI pass
        // What the physics tick moves is drawn eased between its last two ticks, so it moves evenly.
        var lp = t.renderLocalPosition;
        var ls = t.localScale;
        var le = t.localEulerAngles;
        float lz = t.renderRotationZ;
        // Row-vector order: scale, then turn, then move, and the parent's matrix last. Under a
        // parent at (10, 0) turned 90 degrees, a child at (2, 0) ends up at (10, 2).
        var local = Matrix3x2.CreateScale(ls.X, ls.Y) * Matrix3x2.CreateRotation(lz * MathF.PI / 180f) * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        var m = local * parent;
        float rot = parentRot + lz;
        var scale = new Vector2(parentScale.X * ls.X, parentScale.Y * ls.Y);
        var tilt = new Vector2(parentTilt.X + le.X, parentTilt.Y + le.Y);

        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r || !r.enabled || r.IsDestroyed) continue;
            if (count == items.Length) Grow();
            // Turning about x or y on a flat sprite shows as a squash along the other axis.
            var squash = new Vector2(tilt.Y == 0 ? 1 : MathF.Cos(tilt.Y * MathF.PI / 180f), tilt.X == 0 ? 1 : MathF.Cos(tilt.X * MathF.PI / 180f));
            // A y tilt of 60 degrees halves the width. One of 180 gives -1, and the prepare
            // methods turn that sign into a mirrored image.
            items[count++] = new Item { Renderer = r, Position = m.Translation, RotationZ = rot, Scale = scale * squash };
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.gameObject.ActiveSelf && !c.gameObject.IsDestroyed) Visit(c, m, rot, scale, tilt);
        }
    }

    private void Grow()
    {
        // items is resized first because the other arrays take their length from it.
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref keys, items.Length);
        Array.Resize(ref order, items.Length);
        Array.Resize(ref draws, items.Length);
        Array.Resize(ref runs, items.Length);
        Array.Resize(ref runOrder, items.Length);
        Array.Resize(ref runDone, items.Length);
    }

    private bool PrepareSprite(SpriteRenderer sr, ref Item it, View v, ref Pending d, ref TextureRuns.Entry run)
    {
        var sprite = sr.sprite;
        if (sprite == null || sr.color.a <= 0) return false;
        var size = (sr.size ?? sprite.WorldSize) * it.Scale * v.Ppu;
        if (size.X == 0 || size.Y == 0) return false;
        var c = v.ToScreen(it.Position);
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (!v.Visible(c, 0.5f * MathF.Sqrt(w * w + h * h))) return false;
        // Looked up only after culling, so an off-screen sprite never reaches the texture cache.
        var tex = textures.Get(sprite).Texture;
        if (tex.Id == 0) return false;
        // A flip flag and a negative size on the same axis cancel out.
        bool fx = sr.flipX ^ (size.X < 0), fy = sr.flipY ^ (size.Y < 0);
        d.Label = false;
        d.Texture = tex;
        // A negative source width or height makes raylib mirror the image; Dest keeps positive
        // sizes.
        d.Source = new Rectangle(0, 0, fx ? -tex.Width : tex.Width, fy ? -tex.Height : tex.Height);
        d.Dest = new Rectangle(c.X, c.Y, w, h);
        d.Origin = new Vector2(w / 2, h / 2);
        // World angles turn counter-clockwise with y up, raylib's clockwise on screen, so the sign
        // is reversed.
        d.Rotation = -it.RotationZ;
        d.Tint = ToRl(sr.color);
        run = Bound(tex.Id, c, w, h);
        return true;
    }

    private bool PrepareQuad(QuadRenderer qr, ref Item it, View v, ref Pending d, ref TextureRuns.Entry run)
    {
        var mat = qr.material;
        if (mat?.mainTexture == null) return false;
        // Renderer and material colours multiply, so either one at zero alpha hides the quad.
        var tint = qr.color * mat.color;
        if (tint.a <= 0) return false;
        var size = qr.size * it.Scale * v.Ppu;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (w == 0 || h == 0) return false;
        var c = v.ToScreen(it.Position);
        if (!v.Visible(c, 0.5f * MathF.Sqrt(w * w + h * h))) return false;
        var tex = textures.GetRepeating(mat.mainTexture).Texture;
        if (tex.Id == 0) return false;
        var (sx, sy, sw, sh) = Geometry.QuadSource(mat.mainTextureOffset, mat.mainTextureScale, tex.Width, tex.Height);
        if (size.X < 0) sw = -sw;
        if (size.Y < 0) sh = -sh;
        d.Label = false;
        d.Texture = tex;
        d.Source = new Rectangle(sx, sy, sw, sh);
        d.Dest = new Rectangle(c.X, c.Y, w, h);
        d.Origin = new Vector2(w / 2, h / 2);
        d.Rotation = -it.RotationZ;
        d.Tint = ToRl(tint);
        run = Bound(tex.Id, c, w, h);
        return true;
    }

    /// <summary>
    /// Takes only the position and the absolute y scale from the item, so a negative scale does not
    /// mirror text.
    /// </summary>
    private void DrawLabel(TextMesh tm, ref Item it, View v)
    {
        var chars = tm.Chars;
        if (chars.IsEmpty || tm.color.a <= 0) return;
        var face = text.Face(true);
        float lineH = tm.characterSize * MathF.Abs(it.Scale.Y) * v.Ppu;
        if (lineH < 1) return;
        // lineH is the line's height in pixels; at 24 with a BoxPerEm of 1.2, the em size is 20.
        float em = lineH / face.BoxPerEm;
        var c = v.ToScreen(it.Position);
        var (ls, _) = text.Layout(tm, chars, true, em, 0, 0, false, false);
        float blockH = lineH * ls.Count;
        float maxW = 0;
        foreach (var l in ls) maxW = Math.Max(maxW, l.Width);
        // The position is the block's left edge, right edge or middle. With c.X = 300 and maxW =
        // 100, x becomes 300, 200 or 250.
        float x = tm.alignment switch { TextAlign.Left => c.X, TextAlign.Right => c.X - maxW, _ => c.X - maxW / 2 };
        var box = new PixelRect(x, c.Y - blockH / 2, maxW, blockH);
        int h = tm.alignment switch { TextAlign.Left => 0, TextAlign.Right => 2, _ => 1 };
        // The outline's alpha is multiplied by the text's, so both fade together.
        text.DrawBlock(chars, ls, true, em, box, h, 1, ToRl(tm.color), ToRl(tm.outlineColor * new Color(1, 1, 1, tm.color.a)),
                       tm.outlineWidth * v.Ppu, default, Vector2.Zero, tm);
    }

    /// <summary>
    /// Out-of-range channels are clamped: 0.5 becomes 128 and 1.5 becomes 255.
    /// </summary>
    internal static RColor ToRl(Color c)
    {
        static byte b(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new RColor(b(c.r), b(c.g), b(c.b), b(c.a));
    }
}
