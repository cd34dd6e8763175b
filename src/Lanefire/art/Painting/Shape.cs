using System.Numerics;

namespace Lanefire.Art;

/// <summary>
/// A set of closed contours, already flattened to straight segments. Curves are flattened when
/// they are added so the rasterizer only ever sees polygons.
/// </summary>
public sealed class Shape
{
    internal readonly List<Vector2[]> Contours = new();
    private List<Vector2> current;

    public Shape MoveTo(float x, float y)
    {
        Flush();
        current = new List<Vector2> { new(x, y) };
        return this;
    }

    public Shape LineTo(float x, float y)
    {
        if (current == null) return MoveTo(x, y);
        current.Add(new Vector2(x, y));
        return this;
    }

    public Shape QuadTo(float cx, float cy, float x, float y)
    {
        var p0 = Last;
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        int n = Segments(Vector2.Distance(p0, c) + Vector2.Distance(c, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            current.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public Shape CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Last;
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        int n = Segments(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            current.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>Elliptical arc around a centre, angles in radians, y pointing down (0 = right, π/2 = down).</summary>
    public Shape ArcTo(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        int n = Math.Max(2, Segments(MathF.Abs(a1 - a0) * MathF.Max(rx, ry)));
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            LineTo(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return this;
    }

    public Shape Close()
    {
        Flush();
        return this;
    }

    public Shape Add(Shape other)
    {
        Flush();
        other.Flush();
        Contours.AddRange(other.Contours);
        return this;
    }

    public Shape Transformed(Matrix3x2 m)
    {
        Flush();
        var p = new Shape();
        foreach (var c in Contours)
        {
            var n = new Vector2[c.Length];
            for (int i = 0; i < c.Length; i++) n[i] = Vector2.Transform(c[i], m);
            p.Contours.Add(n);
        }
        return p;
    }

    public Shape Translated(float dx, float dy) => Transformed(Matrix3x2.CreateTranslation(dx, dy));

    /// <summary>Mirror across the vertical line x = <paramref name="cx"/>; contour direction flips, which nonzero fill doesn't mind.</summary>
    public Shape MirroredX(float cx) => Transformed(new Matrix3x2(-1, 0, 0, 1, 2 * cx, 0));

    public Shape MirroredY(float cy) => Transformed(new Matrix3x2(1, 0, 0, -1, 0, 2 * cy));

    /// <summary>The same shape with every contour wound the other way: inside a nonzero fill this cuts a hole.</summary>
    public Shape Reversed()
    {
        Flush();
        var p = new Shape();
        foreach (var c in Contours)
        {
            var n = (Vector2[])c.Clone();
            Array.Reverse(n);
            p.Contours.Add(n);
        }
        return p;
    }

    /// <summary>Every contour turned to positive (clockwise on screen) winding so overlapping parts union cleanly.</summary>
    public Shape Normalized()
    {
        Flush();
        var p = new Shape();
        foreach (var c in Contours)
        {
            var n = (Vector2[])c.Clone();
            if (SignedArea(n) < 0) Array.Reverse(n);
            p.Contours.Add(n);
        }
        return p;
    }

    internal void Flush()
    {
        if (current != null && current.Count >= 2) Contours.Add(current.ToArray());
        current = null;
    }

    internal static float SignedArea(Vector2[] c)
    {
        float a = 0;
        for (int i = 0, j = c.Length - 1; i < c.Length; j = i++) a += (c[j].X * c[i].Y) - (c[i].X * c[j].Y);
        return a * 0.5f;
    }

    private Vector2 Last => current[^1];

    private static int Segments(float length) => Math.Clamp((int)(length / 2.5f) + 2, 3, 64);

    // ---- shape helpers -------------------------------------------------------------------

    public static Shape Rect(float x, float y, float w, float h) =>
        new Shape().MoveTo(x, y).LineTo(x + w, y).LineTo(x + w, y + h).LineTo(x, y + h).Close();

    public static Shape RoundRect(float x, float y, float w, float h, float r) => RoundRect(x, y, w, h, r, r, r, r);

    /// <summary>Rounded rectangle with its own radius per corner (top-left, top-right, bottom-right, bottom-left).</summary>
    public static Shape RoundRect(float x, float y, float w, float h, float tl, float tr, float br, float bl)
    {
        float m = MathF.Min(w, h) / 2;
        tl = MathF.Min(tl, m); tr = MathF.Min(tr, m); br = MathF.Min(br, m); bl = MathF.Min(bl, m);
        var p = new Shape().MoveTo(x + tl, y).LineTo(x + w - tr, y);
        if (tr > 0) p.ArcTo(x + w - tr, y + tr, tr, tr, -MathF.PI / 2, 0);
        p.LineTo(x + w, y + h - br);
        if (br > 0) p.ArcTo(x + w - br, y + h - br, br, br, 0, MathF.PI / 2);
        p.LineTo(x + bl, y + h);
        if (bl > 0) p.ArcTo(x + bl, y + h - bl, bl, bl, MathF.PI / 2, MathF.PI);
        p.LineTo(x, y + tl);
        if (tl > 0) p.ArcTo(x + tl, y + tl, tl, tl, MathF.PI, MathF.PI * 1.5f);
        return p.Close();
    }

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new Shape();
        int n = Math.Clamp((int)(MathF.Max(rx, ry) * 1.6f) + 12, 16, 160);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            if (i == 0) p.MoveTo(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
            else p.LineTo(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return p.Close();
    }

    public static Shape Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>A ring (annulus); the inner contour is reversed so it stays open under nonzero fill.</summary>
    public static Shape Ring(float cx, float cy, float rOuter, float rInner) =>
        Circle(cx, cy, rOuter).Add(Circle(cx, cy, rInner).Reversed());

    public static Shape Polygon(params float[] xy)
    {
        var p = new Shape().MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p.Close();
    }

    public static Shape Star(float cx, float cy, float rOuter, float rInner, int points, float rotation = -MathF.PI / 2)
    {
        var p = new Shape();
        for (int i = 0; i < points * 2; i++)
        {
            float r = (i & 1) == 0 ? rOuter : rInner;
            float a = rotation + MathF.PI * i / points;
            if (i == 0) p.MoveTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            else p.LineTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return p.Close();
    }

    /// <summary>A pie slice / arc band between two radii, angles in radians (y down).</summary>
    public static Shape ArcBand(float cx, float cy, float rOuter, float rInner, float a0, float a1)
    {
        var p = new Shape().MoveTo(cx + MathF.Cos(a0) * rOuter, cy + MathF.Sin(a0) * rOuter);
        p.ArcTo(cx, cy, rOuter, rOuter, a0, a1);
        if (rInner <= 0) p.LineTo(cx, cy);
        else p.ArcTo(cx, cy, rInner, rInner, a1, a0);
        return p.Close();
    }

    /// <summary>
    /// A polygon whose corners are rounded by their own radius (x, y, r). Lets body outlines be
    /// written as a handful of points instead of hand-placed curves.
    /// </summary>
    public static Shape Rounded(IReadOnlyList<Vector3> pts)
    {
        var p = new Shape();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = new Vector2(pts[(i + n - 1) % n].X, pts[(i + n - 1) % n].Y);
            var cur = new Vector2(pts[i].X, pts[i].Y);
            var next = new Vector2(pts[(i + 1) % n].X, pts[(i + 1) % n].Y);
            float r = pts[i].Z;
            float lp = Vector2.Distance(prev, cur), ln = Vector2.Distance(cur, next);
            if (r <= 0 || lp < 1e-3f || ln < 1e-3f)
            {
                if (i == 0) p.MoveTo(cur.X, cur.Y); else p.LineTo(cur.X, cur.Y);
                continue;
            }
            float d = MathF.Min(r, MathF.Min(lp, ln) * 0.5f);
            var a = cur + (prev - cur) / lp * d;
            var b = cur + (next - cur) / ln * d;
            if (i == 0) p.MoveTo(a.X, a.Y); else p.LineTo(a.X, a.Y);
            p.QuadTo(cur.X, cur.Y, b.X, b.Y);
        }
        return p.Close();
    }

    /// <summary>
    /// Left-right symmetric rounded outline. <paramref name="half"/> lists (offset from the centre
    /// line, y, corner radius) going down the right-hand side; the left side is its mirror.
    /// </summary>
    public static Shape Symmetric(float cx, params float[] half)
    {
        var right = new List<Vector3>();
        for (int i = 0; i + 2 < half.Length; i += 3) right.Add(new Vector3(cx + half[i], half[i + 1], half[i + 2]));
        var all = new List<Vector3>(right);
        for (int i = right.Count - 1; i >= 0; i--)
        {
            var v = right[i];
            if (MathF.Abs(v.X - cx) < 1e-4f) continue; // points on the axis aren't doubled
            all.Add(new Vector3(2 * cx - v.X, v.Y, v.Z));
        }
        return Rounded(all);
    }
}
