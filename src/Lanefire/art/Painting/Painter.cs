/*
 * Paints shapes into a floating-point pixel buffer in software and converts the result to an
 * image. Fill sends a path through Rasterize, which reports coverage one pixel row at a time;
 * CompositeRow applies clip, brush and opacity, and BlendPixel writes the buffer. Strokes are
 * turned into ordinary fills, and clips are masks made by the same rasterizer. Px holds colour
 * already multiplied by alpha, so code that scales one must scale the other. Callers work in
 * design units, while W, H and Px count pixels. Outline, Glow and DropShadow work from existing
 * paint, so they come after the shapes they surround.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lanefire.Engine;

namespace Lanefire.Art;

/// <summary>
/// BlendPixel has one case per member and no default, so a new member paints nothing until it gets
/// a case there.
/// </summary>
public enum Blend
{
    /// <summary>Source over destination.</summary>
    Normal,
    /// <summary>Source only where the destination already has paint: shading that stays inside a body.</summary>
    Atop,
    /// <summary>Additive light, for glows and flames.</summary>
    Add,
    /// <summary>Removes destination paint by the source's alpha (cut-outs).</summary>
    Erase,
    /// <summary>Destination over source: paints underneath what is already there.</summary>
    Behind,
}

/// <summary>
/// Where two contours with the same direction overlap, the winding is 2: NonZero fills the overlap
/// and EvenOdd leaves it open. With opposite directions it is 0, a gap under both.
/// </summary>
public enum FillRule { NonZero, EvenOdd }

/// <summary>
/// A software canvas: premultiplied float RGBA, anti-aliased scanline fills (several sub-rows per
/// pixel row, exact horizontal coverage), clipping masks, layers and a few soft effects.
/// </summary>
public sealed class Painter
{
    /// <summary>The canvas in design units: what the art is drawn to, whatever the density.</summary>
    public readonly int Width, Height;
    /// <summary>Pixels per design unit: 2 paints the same design at twice the resolution, for a screen that draws it at 2x.</summary>
    public readonly float Density;
    // The pixel buffer's own size.
    internal readonly int W, H;
    /// <summary>
    /// Four floats per pixel, row by row, starting at (y * W + x) * 4: red, green, blue, alpha,
    /// with the colours multiplied by alpha.
    /// </summary>
    internal readonly float[] Px;

    /// <summary>Applied to every path (and to gradient lookups) at fill time, in design units.</summary>
    public Matrix3x2 Transform = Matrix3x2.Identity;

    // Design units to pixels: the art's transform, then the density.
    private Matrix3x2 Full => Density == 1f ? Transform : Transform * Matrix3x2.CreateScale(Density);

    /// <summary>
    /// Null means no clipping. Otherwise one coverage from 0 to 1 per pixel, already multiplied by
    /// the clips around it, so a fill needs to read just this one mask.
    /// </summary>
    private float[] clip;
    /// <summary>
    /// The masks to return to, including the null of an unclipped canvas.
    /// </summary>
    private readonly Stack<float[]> clipStack = new();

    /// <summary>
    /// Sample lines per pixel row. Vertical coverage moves in steps of 1/5; more lines smooth
    /// shallow edges and cost time in proportion.
    /// </summary>
    private const int SubRows = 5;

    public Painter(int width, int height, float density = 1f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        // Written as a negated test so that NaN is rejected along with zero and negative values.
        if (!(density > 0)) throw new ArgumentOutOfRangeException(nameof(density));
        Width = width; Height = height; Density = density;
        // Rounded to whole pixels but never below one, so a tiny density still gives a usable
        // buffer: 5 units at 0.05 would round to 0 and become 1.
        W = Math.Max(1, (int)MathF.Round(width * density));
        H = Math.Max(1, (int)MathF.Round(height * density));
        Px = new float[W * H * 4];
    }

    /// <summary>An empty canvas of the same design size and density (a layer to paint apart and draw back).</summary>
    public Painter Layer() => new(Width, Height, Density);

    /// <summary>
    /// Copies pixels alone; the copy starts with an identity Transform and no clip.
    /// </summary>
    public Painter Clone()
    {
        var c = Layer();
        Array.Copy(Px, c.Px, Px.Length);
        return c;
    }

    // ---- filling --------------------------------------------------------------------------

    public void Fill(Shape path, Brush brush, Blend blend = Blend.Normal, float opacity = 1f, FillRule rule = FillRule.NonZero)
    {
        if (opacity <= 0) return;
        Color solid = brush is SolidBrush sb ? sb.Color : default;
        bool isSolid = brush is SolidBrush;
        var full = Full;
        bool identity = full.IsIdentity;
        // Maps pixels back to design units so gradients move with the shape. At density 2 with no
        // other transform, pixel column 101 looks up its brush at 101.5 / 2 = 50.75.
        Matrix3x2.Invert(full, out var inv);
        Rasterize(path, rule, (py, cov, x0, x1) => CompositeRow(py, cov, x0, x1, brush, isSolid, solid, identity, inv, blend, opacity));
    }

    /// <summary>
    /// Shades one row from the coverage Rasterize has gathered. Coverage, clip and opacity multiply
    /// into one factor, which then scales the brush's alpha.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CompositeRow(int py, float[] cov, int x0, int x1, Brush brush, bool isSolid, Color solid, bool identity, Matrix3x2 inv, Blend blend, float opacity)
    {
        var mask = clip;
        int row = py * W;
        for (int x = x0; x <= x1; x++)
        {
            float c = cov[x];
            // Skips traces of coverage too faint to see, such as rounding residue at span ends.
            if (c <= 0.0008f) continue;
            if (c > 1f) c = 1f;
            if (mask != null) { c *= mask[row + x]; if (c <= 0) continue; }
            // nothing to shade or cut where the canvas is still empty
            if ((blend == Blend.Atop || blend == Blend.Erase) && Px[(row + x) * 4 + 3] <= 0) continue;
            c *= opacity;
            Color col;
            if (isSolid) col = solid;
            else if (identity) col = brush.At(x + 0.5f, py + 0.5f);
            else
            {
                var u = Vector2.Transform(new Vector2(x + 0.5f, py + 0.5f), inv);
                col = brush.At(u.X, u.Y);
            }
            // Brush colours arrive unmultiplied, so they are scaled by the final alpha here, as
            // BlendPixel expects.
            float sa = col.a * c;
            if (sa <= 0) continue;
            BlendPixel((row + x) * 4, col.r * sa, col.g * sa, col.b * sa, sa, blend);
        }
    }

    public void Fill(Shape path, Color c, Blend blend = Blend.Normal) => Fill(path, new SolidBrush(c), blend);

    /// <summary>Fill plus a centred stroke: the standard outlined look for a part.</summary>
    public void FillOutlined(Shape path, Brush fill, Color outline, float width)
    {
        Fill(path, fill);
        Stroke(path, width, outline);
    }

    /// <summary>Fills every pixel (respecting the clip).</summary>
    public void FillAll(Brush brush, Blend blend = Blend.Normal, float opacity = 1f) =>
        Fill(Shape.Rect(-1, -1, Width + 2, Height + 2).Transformed(InverseTransform), brush, blend, opacity);

    private Matrix3x2 InverseTransform
    {
        // Inverts Transform without the density, because Rasterize applies both: FillAll's
        // rectangle is undone here, transformed again there and ends up covering the canvas.
        get { Matrix3x2.Invert(Transform, out var inv); return inv; }
    }

    /// <summary>
    /// Blends one pixel, with i the index of its red value. The source colour must already be
    /// multiplied by sa.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlendPixel(int i, float sr, float sg, float sb, float sa, Blend blend)
    {
        var p = Px;
        switch (blend)
        {
            case Blend.Normal:
            {
                float k = 1f - sa;
                p[i] = sr + p[i] * k; p[i + 1] = sg + p[i + 1] * k; p[i + 2] = sb + p[i + 2] * k; p[i + 3] = sa + p[i + 3] * k;
                break;
            }
            case Blend.Atop:
            {
                // The destination alpha is left alone, since sa * da + da * (1 - sa) is da again.
                // That is what keeps shading inside a silhouette.
                float da = p[i + 3], k = 1f - sa;
                p[i] = sr * da + p[i] * k; p[i + 1] = sg * da + p[i + 1] * k; p[i + 2] = sb * da + p[i + 2] * k;
                break;
            }
            case Blend.Add:
                p[i] = MathF.Min(1f, p[i] + sr); p[i + 1] = MathF.Min(1f, p[i + 1] + sg);
                p[i + 2] = MathF.Min(1f, p[i + 2] + sb); p[i + 3] = MathF.Min(1f, p[i + 3] + sa);
                break;
            case Blend.Erase:
            {
                // The source colour plays no part; its alpha alone decides how much is removed.
                float k = 1f - sa;
                p[i] *= k; p[i + 1] *= k; p[i + 2] *= k; p[i + 3] *= k;
                break;
            }
            case Blend.Behind:
            {
                // The source gets the share still uncovered: under paint of alpha 0.75, an opaque
                // source adds 0.25, and under opaque paint nothing.
                float k = 1f - p[i + 3];
                p[i] += sr * k; p[i + 1] += sg * k; p[i + 2] += sb * k; p[i + 3] += sa * k;
                break;
            }
        }
    }

    /// <summary>
    /// One sloping side of a contour, stored from its top point down to Y1. Slope is the change in
    /// x per unit of y, and Dir remembers whether the contour ran down (1) or up (-1), which the
    /// winding count needs.
    /// </summary>
    private struct Edge
    {
        public float X0, Y0, Y1, Slope;
        public int Dir;
    }

    /// <summary>
    /// Scanline coverage. For each pixel row that the path touches, calls back with per-pixel
    /// coverage (may exceed 1 slightly where spans meet; callers clamp) over [x0, x1].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rasterize(Shape path, FillRule rule, Action<int, float[], int, int> row)
    {
        path.Flush();
        var edges = new List<Edge>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var full = Full;
        bool identity = full.IsIdentity;
        foreach (var contour in path.Contours)
        {
            int n = contour.Length;
            if (n < 2) continue;
            for (int i = 0; i < n; i++)
            {
                var a = contour[i];
                // The modulo joins the last point to the first, so each contour is filled as if
                // closed.
                var b = contour[(i + 1) % n];
                if (!identity) { a = Vector2.Transform(a, full); b = Vector2.Transform(b, full); }
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                // Horizontal sides never cross a sample line and would divide by zero in Slope.
                // They have already counted towards the bounds.
                if (a.Y == b.Y) continue;
                int dir = b.Y > a.Y ? 1 : -1;
                var top = dir > 0 ? a : b;
                var bot = dir > 0 ? b : a;
                edges.Add(new Edge { X0 = top.X, Y0 = top.Y, Y1 = bot.Y, Slope = (bot.X - top.X) / (bot.Y - top.Y), Dir = dir });
            }
        }
        if (edges.Count == 0) return;
        int y0 = Math.Max(0, (int)MathF.Floor(minY));
        int y1 = Math.Min(H - 1, (int)MathF.Ceiling(maxY));
        int xa = Math.Max(0, (int)MathF.Floor(minX));
        int xb = Math.Min(W - 1, (int)MathF.Floor(maxX));
        if (y0 > y1 || xa > xb) return;

        // Sorted by top so that next can admit edges in order as the rows advance, without
        // searching the whole list again.
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        var all = edges.ToArray();
        var active = new List<int>();
        var cx = new float[all.Length];
        var cd = new int[all.Length];
        // One buffer reused for all rows, so a callback must use it before returning. The extra
        // cells take the write at index W when a span ends exactly on the right border.
        var cov = new float[W + 2];
        int next = 0;
        const float weight = 1f / SubRows;
        bool evenOdd = rule == FillRule.EvenOdd;

        for (int py = y0; py <= y1; py++)
        {
            while (next < all.Length && all[next].Y0 < py + 1) active.Add(next++);
            // Drops edges that ended above this row; the test on each sample line below still
            // decides which of the rest count.
            active.RemoveAll(k => all[k].Y1 <= py);
            if (active.Count == 0) continue;
            Array.Clear(cov, xa, xb - xa + 2);
            for (int s = 0; s < SubRows; s++)
            {
                // Samples the middle of each fifth: py + 0.1, 0.3, 0.5, 0.7 and 0.9.
                float sy = py + (s + 0.5f) * weight;
                int n = 0;
                foreach (int k in active)
                {
                    ref var e = ref all[k];
                    // The top is included and the bottom is not, so a line through a point shared
                    // by two stacked edges counts one crossing, not two.
                    if (e.Y0 <= sy && sy < e.Y1)
                    {
                        float x = e.X0 + (sy - e.Y0) * e.Slope;
                        int j = n++;
                        // Insertion sort by x that carries the directions along, since the winding
                        // count must meet the crossings from left to right.
                        while (j > 0 && cx[j - 1] > x) { cx[j] = cx[j - 1]; cd[j] = cd[j - 1]; j--; }
                        cx[j] = x; cd[j] = e.Dir;
                    }
                }
                int wind = 0;
                float start = 0;
                for (int i = 0; i < n; i++)
                {
                    // A span opens when the count goes from outside to inside and closes on the
                    // way back. Directions 1, -1, 1, -1 give counts 1, 0, 1, 0 and so two spans
                    // with a gap between them.
                    bool wasIn = evenOdd ? (wind & 1) != 0 : wind != 0;
                    wind += cd[i];
                    bool isIn = evenOdd ? (wind & 1) != 0 : wind != 0;
                    if (!wasIn && isIn) start = cx[i];
                    else if (wasIn && !isIn) Span(cov, start, cx[i], weight);
                }
            }
            row(py, cov, xa, xb);
        }
    }

    /// <summary>
    /// Adds one sample line's span, giving the end pixels their exact horizontal share. From 2.25
    /// to 4.5 with weight 0.2, pixel 2 gets 0.15, pixel 3 gets 0.2 and pixel 4 gets 0.1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Span(float[] cov, float a, float b, float w)
    {
        // Clamped before the casts to int so the indexes stay in the buffer. A span wholly off the
        // canvas ends up with b <= a and is dropped.
        if (a < 0) a = 0;
        if (b > W) b = W;
        if (b <= a) return;
        int ia = (int)a, ib = (int)b;
        if (ia == ib) { cov[ia] += (b - a) * w; return; }
        cov[ia] += (ia + 1 - a) * w;
        for (int i = ia + 1; i < ib; i++) cov[i] += w;
        if (ib < cov.Length) cov[ib] += (b - ib) * w;
    }

    // ---- strokes --------------------------------------------------------------------------

    /// <summary>Strokes every contour (closed) with round joins.</summary>
    public void Stroke(Shape path, float width, Brush brush, Blend blend = Blend.Normal, float opacity = 1f)
    {
        path.Flush();
        var geo = new Shape();
        // All pieces go into one shape and are filled once, so a translucent brush does not darken
        // where segments and joins overlap.
        foreach (var c in path.Contours) AddStroke(geo, c, width, true, true);
        Fill(geo, brush, blend, opacity);
    }

    /// <summary>An open polyline with round caps.</summary>
    public void Polyline(Brush brush, float width, params Vector2[] pts)
    {
        var geo = new Shape();
        // A single point has no segments but still gets its cap, so it paints a dot as wide as the
        // line.
        AddStroke(geo, pts, width, false, true);
        Fill(geo, brush);
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Brush brush, bool roundCaps = true, Blend blend = Blend.Normal)
    {
        var geo = new Shape();
        AddStroke(geo, new[] { new Vector2(x0, y0), new Vector2(x1, y1) }, width, false, roundCaps);
        Fill(geo, brush, blend);
    }

    /// <summary>A stroke that only shows inside the path: a crisp inner bevel or rim.</summary>
    public void StrokeInside(Shape path, float width, Brush brush, Blend blend = Blend.Normal)
    {
        // The stroke is centred on the path and the clip removes its outer half, hence the doubled
        // width.
        PushClip(path);
        Stroke(path, width * 2, brush, blend);
        PopClip();
    }

    /// <summary>
    /// Appends one rectangle per segment and a circle at each cap or sharp turn. The pieces overlap
    /// freely and rely on the non-zero rule to merge.
    /// </summary>
    private static void AddStroke(Shape geo, IReadOnlyList<Vector2> pts, float width, bool closed, bool caps)
    {
        float h = width / 2;
        int n = pts.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = b - a;
            float len = d.Length();
            // Repeated points give no direction, and dividing by their length would yield NaN.
            if (len < 1e-5f) continue;
            var nrm = new Vector2(-d.Y, d.X) / len * h;
            var q = new[] { a + nrm, b + nrm, b - nrm, a - nrm };
            // Rectangles are turned to one winding direction so that overlaps add up; opposite
            // directions would cancel and leave holes.
            if (Shape.SignedArea(q) < 0) Array.Reverse(q);
            geo.Contours.Add(q);
        }
        for (int i = 0; i < n; i++)
        {
            bool end = !closed && (i == 0 || i == n - 1);
            if (end && !caps) continue;
            if (!end)
            {
                // Only visible turns need a round join; gentle bends on flattened curves close up by themselves.
                var p = pts[(i + n - 1) % n];
                var c = pts[i];
                var nx = pts[(i + 1) % n];
                var d1 = Vector2.Normalize(c - p);
                var d2 = Vector2.Normalize(nx - c);
                // A dot product above 0.985 means a turn of less than about 10 degrees. NaN comes
                // from normalizing the zero step between repeated points, which also gets no join.
                if (float.IsNaN(d1.X) || float.IsNaN(d2.X) || Vector2.Dot(d1, d2) > 0.985f) continue;
            }
            var circ = Shape.Circle(pts[i].X, pts[i].Y, h).Normalized();
            geo.Contours.AddRange(circ.Contours);
        }
    }

    // ---- clipping -------------------------------------------------------------------------

    public void PushClip(Shape path, FillRule rule = FillRule.NonZero)
    {
        // Starts at zero, so pixels the path does not reach are clipped away; an empty path hides
        // everything until PopClip.
        var m = new float[W * H];
        var prev = clip;
        int w = W;
        Rasterize(path, rule, (py, cov, x0, x1) =>
        {
            int row = py * w;
            for (int x = x0; x <= x1; x++)
            {
                float c = MathF.Min(1f, cov[x]);
                // Multiplying by the outer mask intersects the two clips and keeps soft edges: 0.5
                // inside 0.5 gives 0.25.
                m[row + x] = prev == null ? c : c * prev[row + x];
            }
        });
        clipStack.Push(prev);
        clip = m;
    }

    /// <summary>
    /// Needs a matching PushClip; popping an empty stack throws.
    /// </summary>
    public void PopClip() => clip = clipStack.Pop();

    // ---- layers & effects -----------------------------------------------------------------

    /// <summary>Composites another canvas of any size onto this one at an integer offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Painter src, int dx = 0, int dy = 0, float opacity = 1f, Blend blend = Blend.Normal)
    {
        // The offset is in design units; both canvases share a density.
        if (Density != 1f) { dx = (int)MathF.Round(dx * Density); dy = (int)MathF.Round(dy * Density); }
        // Copies pixel to pixel, so the Transform of either canvas has no effect here, while this
        // canvas's clip does.
        for (int y = 0; y < src.H; y++)
        {
            int ty = y + dy;
            // The cast turns a negative index into a huge one, so a single comparison rejects both
            // sides of the canvas.
            if ((uint)ty >= (uint)H) continue;
            for (int x = 0; x < src.W; x++)
            {
                int tx = x + dx;
                if ((uint)tx >= (uint)W) continue;
                int si = (y * src.W + x) * 4;
                float a = src.Px[si + 3] * opacity;
                if (a <= 0 && blend != Blend.Add) continue;
                if (clip != null) { float m = clip[ty * W + tx]; if (m <= 0) continue; a *= m; }
                // Source colours already contain their own alpha, so they are scaled by the ratio
                // of new to old alpha. Alpha 0.5 at opacity 0.9 gives a = 0.45 and k = 0.9; an
                // empty pixel gives 0 rather than a division by zero.
                float k = src.Px[si + 3] > 0 ? a / src.Px[si + 3] : 0;
                BlendPixel((ty * W + tx) * 4, src.Px[si] * k, src.Px[si + 1] * k, src.Px[si + 2] * k, a, blend);
            }
        }
    }

    /// <summary>Gaussian-ish blur of the whole canvas (three box passes per axis).</summary>
    public void Blur(float radius)
    {
        // Works in whole pixels; a radius that rounds to 0 leaves the canvas unchanged.
        int r = (int)MathF.Round(radius * Density);
        if (r <= 0) return;
        for (int ch = 0; ch < 4; ch++)
        {
            // The channels are blurred apart but with the same weights. Since colour is multiplied
            // by alpha, empty pixels bring no tint into the edges.
            var buf = new float[W * H];
            for (int i = 0; i < buf.Length; i++) buf[i] = Px[i * 4 + ch];
            BlurPlane(buf, W, H, r);
            for (int i = 0; i < buf.Length; i++) Px[i * 4 + ch] = buf[i];
        }
    }

    /// <summary>
    /// Blurs one w by h plane in place. The scratch lines are as long as the longer side so that
    /// they serve rows and columns alike, and three passes spread a value up to 3 * r pixels each
    /// way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void BlurPlane(float[] p, int w, int h, int r)
    {
        var tmp = new float[Math.Max(w, h)];
        var line = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++) line[x] = p[y * w + x];
                BoxLine(line, tmp, w, r);
                for (int x = 0; x < w; x++) p[y * w + x] = tmp[x];
            }
            for (int x = 0; x < w; x++)
            {
                for (int y = 0; y < h; y++) line[y] = p[y * w + x];
                BoxLine(line, tmp, h, r);
                for (int y = 0; y < h; y++) p[y * w + x] = tmp[y];
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxLine(float[] src, float[] dst, int n, int r)
    {
        float inv = 1f / (2 * r + 1);
        float sum = 0;
        for (int i = -r; i <= r; i++) if (i >= 0 && i < n) sum += src[i];
        for (int i = 0; i < n; i++)
        {
            dst[i] = sum * inv;
            // Slides the window one step on for the next cell: the value entering on the right is
            // added and the one leaving on the left removed.
            int add = i + r + 1, sub = i - r;
            if (add < n) sum += src[add];
            if (sub >= 0) sum -= src[sub];
        }
    }

    /// <summary>
    /// A copy, so the effects can blur or widen it while Px still holds the paint.
    /// </summary>
    private float[] Alpha()
    {
        var a = new float[W * H];
        for (int i = 0; i < a.Length; i++) a[i] = Px[i * 4 + 3];
        return a;
    }

    /// <summary>
    /// The same sum as Blend.Behind, run over the whole canvas with one strength per pixel. It does
    /// not consult the clip, so shadows, glows and outlines spread past it.
    /// </summary>
    private void CompositeBehind(float[] amount, Color c)
    {
        for (int i = 0; i < amount.Length; i++)
        {
            float sa = amount[i] * c.a;
            if (sa <= 0) continue;
            float k = 1f - Px[i * 4 + 3];
            Px[i * 4] += c.r * sa * k; Px[i * 4 + 1] += c.g * sa * k; Px[i * 4 + 2] += c.b * sa * k; Px[i * 4 + 3] += sa * k;
        }
    }

    /// <summary>Soft shadow of everything painted so far, offset and blurred, placed underneath.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DropShadow(float dx, float dy, float blur, Color color)
    {
        dx *= Density; dy *= Density; blur *= Density;
        var a = Alpha();
        var s = new float[a.Length];
        // Floor rather than a cast keeps the fraction between 0 and 1 for negative offsets too:
        // -1.25 splits into -2 and 0.75.
        int ox = (int)MathF.Floor(dx), oy = (int)MathF.Floor(dy);
        float fx = dx - ox, fy = dy - oy;
        float A(int x, int y) => (uint)x < (uint)W && (uint)y < (uint)H ? a[y * W + x] : 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int sx = x - ox, sy = y - oy;
                // Blends the four source pixels around the shifted point. An offset of 1.25 to the
                // right takes 0.75 of the pixel one to the left and 0.25 of the pixel two to the
                // left.
                s[y * W + x] = A(sx, sy) * (1 - fx) * (1 - fy) + A(sx - 1, sy) * fx * (1 - fy)
                                 + A(sx, sy - 1) * (1 - fx) * fy + A(sx - 1, sy - 1) * fx * fy;
            }
        BlurPlane(s, W, H, Math.Max(1, (int)MathF.Round(blur)));
        CompositeBehind(s, color);
    }

    /// <summary>Soft halo underneath everything painted so far.</summary>
    public void Glow(float radius, Color color)
    {
        var a = Alpha();
        // A radius of at least one pixel, so even a small glow reaches past the silhouette it
        // would otherwise hide behind.
        BlurPlane(a, W, H, Math.Max(1, (int)MathF.Round(radius * Density)));
        CompositeBehind(a, color);
    }

    /// <summary>
    /// A solid outline of <paramref name="width"/> px around the silhouette of everything painted so
    /// far (alpha dilation), so composite shapes get one clean outer edge.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(float width, Color color)
    {
        width *= Density;
        var a = Alpha();
        var grow = new float[a.Length];
        int r = (int)MathF.Ceiling(width + 0.5f);
        var offs = new List<(int dx, int dy, float w)>();
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                // A disc of neighbours with a soft rim one pixel wide. For width 1.5 a neighbour
                // at distance 1 weighs 1, a diagonal one about 0.59, and one at distance 2 weighs
                // 0.
                float wgt = Math.Clamp(width + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (wgt > 0) offs.Add((dx, dy, wgt));
            }
        var arr = offs.ToArray();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float m = a[y * W + x];
                // Opaque pixels cannot grow further, so the costly neighbour search is left to the
                // edges and empty areas.
                if (m >= 1f) { grow[y * W + x] = 1f; continue; }
                foreach (var (dx, dy, wgt) in arr)
                {
                    int sx = x + dx, sy = y + dy;
                    if ((uint)sx >= (uint)W || (uint)sy >= (uint)H) continue;
                    float v = a[sy * W + sx] * wgt;
                    // Takes the strongest neighbour instead of a sum, so many faint ones do not
                    // build up into a solid edge.
                    if (v > m) { m = v; if (m >= 1f) break; }
                }
                grow[y * W + x] = m;
            }
        CompositeBehind(grow, color);
    }

    public void FlipVertical()
    {
        int rowLen = W * 4;
        var tmp = new float[rowLen];
        // Swaps rows up to the middle; going through all rows would swap them back. With an odd
        // height the centre row stays put.
        for (int y = 0; y < H / 2; y++)
        {
            Array.Copy(Px, y * rowLen, tmp, 0, rowLen);
            Array.Copy(Px, (H - 1 - y) * rowLen, Px, y * rowLen, rowLen);
            Array.Copy(tmp, 0, Px, (H - 1 - y) * rowLen, rowLen);
        }
    }

    public void FlipHorizontal()
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W / 2; x++)
            {
                int a = (y * W + x) * 4, b = (y * W + W - 1 - x) * 4;
                // Swaps all four channels together so colour and alpha stay matched.
                for (int c = 0; c < 4; c++) (Px[a + c], Px[b + c]) = (Px[b + c], Px[a + c]);
            }
    }

    /// <summary>Turns a sprite drawn facing up into one facing down.</summary>
    public void Rotate180()
    {
        // The two flips together equal a half turn, and their order does not matter.
        FlipVertical();
        FlipHorizontal();
    }

    /// <summary>Multiplies all alpha (and premultiplied colour) by <paramref name="k"/>.</summary>
    public void Fade(float k)
    {
        // Scales all four channels alike, which keeps the colours multiplied by the right alpha.
        for (int i = 0; i < Px.Length; i++) Px[i] *= k;
    }

    /// <summary>The pixel at design point (x, y).</summary>
    public Color GetPixel(int x, int y)
    {
        if (Density != 1f) { x = Math.Min(W - 1, (int)(x * Density)); y = Math.Min(H - 1, (int)(y * Density)); }
        int i = (y * W + x) * 4;
        // Divides the alpha back out to return a plain colour; an empty pixel returns Clear
        // instead of dividing by zero.
        float a = Px[i + 3];
        return a <= 0 ? Color.Clear : new Color(Px[i] / a, Px[i + 1] / a, Px[i + 2] / a, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PixelImage ToImage()
    {
        var img = new PixelImage(W, H);
        for (int i = 0; i < W * H; i++)
        {
            float a = Px[i * 4 + 3];
            // Alpha below half of one byte step would round to 0, so the pixel is written as
            // empty.
            if (a <= 0.5f / 255f) { img.Pixels[i] = 0; continue; }
            if (a > 1f) a = 1f;
            float k = 1f / a;
            uint r = ToByte(Px[i * 4] * k), g = ToByte(Px[i * 4 + 1] * k), b = ToByte(Px[i * 4 + 2] * k), al = ToByte(a);
            // Packs red into the lowest byte, then green, blue and alpha in the highest, with the
            // colours no longer multiplied by alpha.
            img.Pixels[i] = r | (g << 8) | (b << 16) | (al << 24);
        }
        return img;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128, and the clamp catches
    /// colours slightly outside 0 to 1.
    /// </summary>
    private static uint ToByte(float f) => (uint)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
