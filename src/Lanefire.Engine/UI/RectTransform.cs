using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A rectangle in canvas units, in screen orientation: origin top-left, y down.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly bool Contains(Vector2 p) => p.X >= Math.Min(x, xMax) && p.X <= Math.Max(x, xMax) && p.Y >= Math.Min(y, yMax) && p.Y <= Math.Max(y, yMax);
    public override readonly string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})";
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle, canvas units, y down:
/// anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right); with equal anchors the
/// size is <see cref="sizeDelta"/>, otherwise the anchored span grows by it. The pivot is the point
/// that <see cref="anchoredPosition"/> places and that scale turns about. <see cref="alpha"/> fades
/// the object and everything under it.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public float alpha = 1f;
    /// <summary>Offset written by an animator on top of the layout, so animating never loses the layout.</summary>
    public Vector2 animOffset;

    internal RectTransform(GameObject owner) : base(owner) { }

    internal void CopyLayoutFrom(RectTransform o)
    {
        anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
        anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta; alpha = o.alpha; animOffset = o.animOffset;
    }

    /// <summary>Stretch to fill the parent, inset by the given margins.</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places a fixed-size box with its pivot at an anchor point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The size the layout gives this rectangle inside a parent of the given size.</summary>
    public Vector2 SizeIn(Vector2 parentSize)
        => new((anchorMax.X - anchorMin.X) * parentSize.X + sizeDelta.X, (anchorMax.Y - anchorMin.Y) * parentSize.Y + sizeDelta.Y);

    /// <summary>Layout within a parent rectangle, before this object's own scale.</summary>
    public Rect LayoutIn(Rect parent, Vector2 parentScale)
    {
        float ax0 = parent.x + parent.width * anchorMin.X, ay0 = parent.y + parent.height * anchorMin.Y;
        float ax1 = parent.x + parent.width * anchorMax.X, ay1 = parent.y + parent.height * anchorMax.Y;
        float w = (ax1 - ax0) + sizeDelta.X * parentScale.X, h = (ay1 - ay0) + sizeDelta.Y * parentScale.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + (anchoredPosition.X + animOffset.X) * parentScale.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + (anchoredPosition.Y + animOffset.Y) * parentScale.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>Scales a laid-out rectangle about the pivot (negative scale mirrors it).</summary>
    public Rect ApplyScale(Rect r)
    {
        float sx = localScale.X, sy = localScale.Y;
        if (sx == 1 && sy == 1) return r;
        float px = r.x + r.width * pivot.X, py = r.y + r.height * pivot.Y;
        return new Rect(px - pivot.X * r.width * sx, py - pivot.Y * r.height * sy, r.width * sx, r.height * sy);
    }

    /// <summary>This rectangle in canvas units (walks up to the canvas).</summary>
    public Rect CanvasRect
    {
        get
        {
            var (r, _, _) = Resolve();
            return r;
        }
    }

    /// <summary>Rectangle, accumulated scale and accumulated alpha, resolved from the canvas down.</summary>
    public (Rect rect, Vector2 scale, float alpha) Resolve()
    {
        if (parentTransform is RectTransform p)
        {
            var (pr, ps, pa) = p.Resolve();
            var r = ApplyScale(LayoutIn(pr, ps));
            return (r, new Vector2(ps.X * localScale.X, ps.Y * localScale.Y), pa * alpha);
        }
        var canvas = gameObject.GetComponent<Canvas>();
        var size = canvas != null ? canvas.Size : new Vector2(Screen.width, Screen.height);
        return (new Rect(0, 0, size.X, size.Y), Vector2.One, alpha);
    }
}

/// <summary>
/// The root of a UI tree: the reference canvas scaled to the game area.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(768, 1136);
    public int sortingOrder;

    /// <summary>
    /// Pixels of the game area per canvas unit. The reference canvas always fits whole ("expand"):
    /// a wider or taller area than the reference gains room on that axis instead of cutting panels off.
    /// </summary>
    public float ScaleFactor => MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size { get { float s = ScaleFactor; return new Vector2(Screen.width / s, Screen.height / s); } }

    /// <summary>Game-area pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
}
