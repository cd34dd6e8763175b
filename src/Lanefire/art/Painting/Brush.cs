/*
 * Supplies the colour for each point that Painter fills: a constant, a delegate's result, or a
 * gradient. The gradients reduce a point to one number t, along a line or outwards from a centre,
 * and hand it to the shared Sample. Sample reads a table built from the stops on first use, so the
 * stops must be final by then.
 */
using Lanefire.Engine;

namespace Lanefire.Art;

/// <summary>What a fill puts down at each point; coordinates are in the canvas's user space.</summary>
public abstract class Brush
{
    public abstract Color At(float x, float y);

    public static implicit operator Brush(Color c) => new SolidBrush(c);
}

public sealed class SolidBrush : Brush
{
    public readonly Color Color;
    public SolidBrush(Color c) { Color = c; }
    public override Color At(float x, float y) => Color;
}

public sealed class FuncBrush : Brush
{
    private readonly Func<float, float, Color> f;
    public FuncBrush(Func<float, float, Color> f) { this.f = f; }
    public override Color At(float x, float y) => f(x, y);
}

/// <summary>Shared stop lookup for the gradient brushes.</summary>
public abstract class GradientBrush : Brush
{
    /// <summary>
    /// Runs parallel to cs. Positions must be in ascending order and there must be at least one,
    /// because Exact reads the first and then searches upwards.
    /// </summary>
    private readonly float[] ts;
    private readonly Color[] cs;

    protected GradientBrush(Color[] colours)
    {
        cs = colours;
        ts = new float[colours.Length];
        // Spaces the colours evenly: three land at 0, 0.5 and 1. A single colour is handled apart,
        // as 0 / 0 would give NaN.
        for (int i = 0; i < ts.Length; i++) ts[i] = colours.Length == 1 ? 0 : i / (float)(colours.Length - 1);
    }

    protected GradientBrush((float t, Color c)[] stops)
    {
        ts = stops.Select(s => s.t).ToArray();
        cs = stops.Select(s => s.c).ToArray();
    }

    private Color[] lut;
    private const int LutSize = 256;

    /// <summary>Colour at t in [0, 1], read from a lazily built table: fills evaluate this per pixel.</summary>
    protected Color Sample(float t)
    {
        lut ??= BuildLut();
        // Rounds to the nearest entry, so t = 0.5 reads entry 128. Values of t outside 0 to 1
        // clamp to the end colours.
        int i = (int)(t * (LutSize - 1) + 0.5f);
        return lut[i < 0 ? 0 : i >= LutSize ? LutSize - 1 : i];
    }

    private Color[] BuildLut()
    {
        var table = new Color[LutSize];
        for (int i = 0; i < LutSize; i++) table[i] = Exact(i / (float)(LutSize - 1));
        return table;
    }

    private Color Exact(float t)
    {
        if (t <= ts[0]) return cs[0];
        for (int i = 1; i < ts.Length; i++)
        {
            // The first stop at or above t closes the interval. With stops at 0, 0.5, 0.5 and 1, t
            // = 0.5 takes the second colour and anything above starts from the third, giving a
            // hard edge.
            if (t <= ts[i])
            {
                float span = ts[i] - ts[i - 1];
                return Mix(cs[i - 1], cs[i], span <= 0 ? 1 : (t - ts[i - 1]) / span);
            }
        }
        return cs[^1];
    }

    // Mixed premultiplied so fading into a transparent stop doesn't drag in that stop's rgb.
    private static Color Mix(Color a, Color b, float t)
    {
        // Halfway from opaque red to fully transparent black, alpha is 0.5 and red is (1 + (0 - 1)
        // * 0.5) / 0.5 = 1, so the hue holds while it fades.
        float al = a.a + (b.a - a.a) * t;
        if (al <= 1e-6f) return Color.Clear;
        float r = (a.r * a.a + (b.r * b.a - a.r * a.a) * t) / al;
        float g = (a.g * a.a + (b.g * b.a - a.g * a.a) * t) / al;
        float bl = (a.b * a.a + (b.b * b.a - a.b * a.a) * t) / al;
        return new Color(r, g, bl, al);
    }
}

public sealed class LinearGradient : GradientBrush
{
    private readonly float x0, y0, dx, dy, inv;

    public LinearGradient(float x0, float y0, float x1, float y1, params Color[] colours) : base(colours)
    {
        this.x0 = x0; this.y0 = y0; dx = x1 - x0; dy = y1 - y0;
        // Dividing by the squared length makes the projection in At run from 0 to 1 between the
        // end points. If they coincide, the floor prevents a division by zero and t is 0.
        inv = 1f / MathF.Max(1e-6f, dx * dx + dy * dy);
    }

    public LinearGradient(float x0, float y0, float x1, float y1, params (float t, Color c)[] stops) : base(stops)
    {
        this.x0 = x0; this.y0 = y0; dx = x1 - x0; dy = y1 - y0;
        inv = 1f / MathF.Max(1e-6f, dx * dx + dy * dy);
    }

    public override Color At(float x, float y) => Sample(((x - x0) * dx + (y - y0) * dy) * inv);
}

public sealed class RadialGradient : GradientBrush
{
    private readonly float cx, cy, irx, iry;

    public RadialGradient(float cx, float cy, float r, params Color[] colours) : this(cx, cy, r, r, colours) { }

    public RadialGradient(float cx, float cy, float rx, float ry, params Color[] colours) : base(colours)
    {
        this.cx = cx; this.cy = cy; irx = 1f / rx; iry = 1f / ry;
    }

    public RadialGradient(float cx, float cy, float r, params (float t, Color c)[] stops) : this(cx, cy, r, r, stops) { }

    public RadialGradient(float cx, float cy, float rx, float ry, params (float t, Color c)[] stops) : base(stops)
    {
        this.cx = cx; this.cy = cy; irx = 1f / rx; iry = 1f / ry;
    }

    public override Color At(float x, float y)
    {
        // Scaling by the inverse radii makes t exactly 1 on the ellipse's rim; points beyond it
        // take the last colour.
        float u = (x - cx) * irx, v = (y - cy) * iry;
        return Sample(MathF.Sqrt(u * u + v * v));
    }
}
