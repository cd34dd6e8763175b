/*
 * Paints a top-down player car onto a Painter from a design index and a paint index. Paint looks
 * both up in static tables and calls the design's delegate, then Finish. Each design draws back to
 * front: a mirrored silhouette goes to BodyBase, accent marks follow, BodyShade shades over them,
 * and glass, roof and fittings are stacked on top. Wheels, pods and suspension go through Under,
 * which lets them sit beneath bodywork already painted. Nothing is kept between calls except the
 * tables, so the result depends on the two indices and the order of the drawing calls.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Art.CarKit;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>The ten player car designs, each in six paint jobs. All face up, centred on x = 38.</summary>
internal static class PlayerCarArt
{
    public const int W = 76, H = 150;
    /// <summary>
    /// Centreline of the canvas, half of W. Left and right details are placed as X + s * offset
    /// with s = -1 and 1, so changing W means changing this too, or the cars sit off centre.
    /// </summary>
    private const float X = 38;

    /// <summary>
    /// The position in this array is the paint index given to Paint, so reordering entries
    /// recolours cars for existing callers. The fourth colour is the accent the designs use for
    /// stripes, bands and neon.
    /// </summary>
    public static readonly CarPaint[] Paints =
    {
        CarPaint.Of("#e8302a", "#ff7d5e", "#8a1212", "#f6f3ea"), // red, white stripes
        CarPaint.Of("#2f7bea", "#74b8ff", "#153c8c", "#ffd23a"), // blue, yellow stripes
        CarPaint.Of("#ffc21a", "#fff08a", "#bf7300", "#26212e"), // yellow, black stripes
        CarPaint.Of("#2fbf4a", "#8cf07c", "#136a26", "#f6f3ea"), // green, white stripes
        CarPaint.Of("#dfe4ec", "#ffffff", "#8390a6", "#e8302a"), // silver, red stripes
        CarPaint.Of("#6a3fd0", "#a884ff", "#2a1764", "#27e0ff"), // purple, cyan stripes
    };

    /// <summary>
    /// Position is the design index, counted from zero, while the section headings below count from
    /// one: index 0 is Hatch, index 9 is Hover. Append new designs at the end to keep existing
    /// indices valid.
    /// </summary>
    public static readonly Action<Painter, CarPaint>[] Designs =
    {
        Hatch, Muscle, Coupe, Pickup, Rally, Armoured, Racer, Van, Supercar, Hover,
    };

    /// <summary>
    /// Both indices must be within their tables. They are looked up before the delegate runs, so a
    /// bad one throws IndexOutOfRangeException with nothing yet drawn on the painter.
    /// </summary>
    public static void Paint(Painter c, int design, int paint)
    {
        Designs[design](c, Paints[paint]);
        // Comes after the design has returned, so the closing pass sees the complete car,
        // including parts added late such as wheels.
        Finish(c);
    }

    // Roof panels are the car colour a touch lighter; most designs leave them clean for the turret.
    internal static void Roof(Painter c, Shape s, CarPaint p, float x0, float x1)
    {
        // The gradient runs only across x and is brightest 35% of the way from the left. For the
        // hatch, x0 = 19 and x1 = 57 put the highlight near x = 32.3. x0 and x1 should match the
        // shape's own edges, or the highlight drifts.
        c.Fill(s, new LinearGradient(x0, 0, x1, 0, (0f, p.Base), (0.35f, Lighten(p.Light, 0.15f)), (1f, Darken(p.Base, 0.1f))));
        Panel(c, s, 0.45f, 1.2f);
    }

    /// <summary>
    /// Draws a mirrored pair, dx being the distance of each lamp's centre from the centreline. The
    /// point passed after the shape is shifted up and left by 30% of the radii on both lamps, not
    /// mirrored, so the pair looks lit from one side. With dx = 16 and rx = 5, the centres are x =
    /// 22 and 54 and the points x = 20.5 and 52.5.
    /// </summary>
    internal static void Headlights(Painter c, float dx, float y, float rx, float ry)
    {
        foreach (float s in new[] { -1f, 1f })
            Lamp(c, Shape.Ellipse(X + s * dx, y, rx, ry), X + s * dx - rx * 0.3f, y - ry * 0.3f, MathF.Max(rx, ry), Headlight);
    }

    /// <summary>
    /// dx0 and dx1 are the inner and outer distances from the centreline, and y is the top edge of
    /// the lamps. The ends are rounded by half of h, giving a pill shape.
    /// </summary>
    internal static void Taillights(Painter c, float dx0, float dx1, float y, float h)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            float a = X + s * dx0, b = X + s * dx1;
            // On the left side the outer end has the smaller x, so the left edge has to be picked.
            // With 14 and 23, the left lamp has a = 24 and b = 15 and starts at 15; the right one
            // starts at 52. Both are 9 wide.
            float l = MathF.Min(a, b);
            Lamp(c, Shape.RoundRect(l, y, MathF.Abs(b - a), h, h / 2), (a + b) / 2, y + h / 2, MathF.Abs(b - a) / 2, Taillight);
        }
    }

    /// <summary>
    /// Adds four tyres beneath the bodywork, which is why designs can call it last. One width
    /// serves both axles, and leaving hRear out, or passing zero or less, gives the rear tyres the
    /// front height.
    /// </summary>
    internal static void Wheels(Painter c, float dx, float yFront, float yRear, float w, float h, float hRear = -1)
    {
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
            {
                // nudged outward so the tread shows past the bodywork
                Wheel(u, X + s * (dx + 1.5f), yFront, w, h);
                // The hatch omits hRear, so its tyres are 20 long front and rear; the muscle car
                // passes 25 against a front height of 22.
                Wheel(u, X + s * (dx + 1.5f), yRear, w, hRear > 0 ? hRear : h);
            }
        });
    }

    // ---- 1: compact hatch -------------------------------------------------------------------
    private static void Hatch(Painter c, CarPaint p)
    {
        // After the centre x, the numbers come in threes: half-width, y and corner rounding,
        // listed from nose to tail. The outline starts and ends at half-width 0 so that the
        // mirrored halves meet on the centreline.
        var body = Shape.Symmetric(X, 0, 16, 0, 20, 16, 12, 27, 32, 9, 27, 122, 9, 23, 136, 8, 0, 137, 0);
        // The last argument repeats the largest half-width in the outline, here 27. Widening a
        // body means updating it here and in BodyShade, which also takes the outline's first and
        // last y.
        BodyBase(c, body, p, X, 27);
        Stripe(c, X - 24, 16, 3.5f, 137, p.Accent);
        // Stripe takes a left edge, a top, a width and a bottom, not a height. The right stripe
        // therefore starts at 24 - 3.5 = 20.5 to mirror the left one, which covers -24 to -20.5.
        Stripe(c, X + 20.5f, 16, 3.5f, 137, p.Accent);
        // Comes after the stripes so that the shading falls across them as well as the paint; the
        // other way round they would look flat.
        BodyShade(c, body, X, 27, 16, 137);
        c.Fill(Shape.RoundRect(X - 9, 17, 18, 4.5f, 2), Darken(p.Dark, 0.4f));
        Headlights(c, 16, 21, 5, 3.2f);
        PanelLine(c, X - 14, 30, X - 12, 44);
        PanelLine(c, X + 14, 30, X + 12, 44);
        // The four trailing numbers repeat the bounding box of the glass. They have to follow any
        // change to the shape.
        Glass(c, Shape.Symmetric(X, 0, 46, 0, 21, 48, 3, 19, 64, 2, 0, 64, 0), X - 21, 46, X + 21, 64);
        // Spans y 64 to 102, exactly from the end of the windscreen to the start of the rear
        // window, so no strip of body colour shows between them.
        Roof(c, Shape.RoundRect(X - 19, 64, 38, 38, 6), p, X - 19, X + 19);
        Glass(c, Shape.Symmetric(X, 0, 102, 0, 19, 102, 2, 20, 114, 3, 0, 116, 0), X - 20, 102, X + 20, 116);
        c.FillOutlined(Shape.RoundRect(X - 21, 118, 42, 4.5f, 2), p.Dark, A(Ink, 0.8f), 1.1f);
        Taillights(c, 14, 23, 130, 4.5f);
        Mirror(c, X - 24, 52, true, p);
        Mirror(c, X + 24, 52, false, p);
        Wheels(c, 26, 40, 112, 9, 20);
    }

    // ---- 2: muscle car ----------------------------------------------------------------------
    private static void Muscle(Painter c, CarPaint p)
    {
        var body = Shape.Symmetric(X, 0, 8, 0, 22, 8, 8, 28, 22, 8, 28, 62, 14, 27, 96, 14, 29, 120, 8, 27, 140, 6, 0, 141, 0);
        BodyBase(c, body, p, X, 29);
        // The stripes cover -10 to -3.5 and 3.5 to 10, leaving a 7 px gap on the centreline.
        Stripe(c, X - 10, 0, 6.5f, 150, p.Accent);
        Stripe(c, X + 3.5f, 0, 6.5f, 150, p.Accent);
        BodyShade(c, body, X, 29, 8, 141);
        c.Fill(Shape.RoundRect(X - 13, 9, 26, 4, 2), Darken(p.Dark, 0.5f));
        Headlights(c, 21, 14, 3.6f, 3.6f);
        // With the outer pair this makes four lamps. The inner ones end 17 px from the centre and
        // the outer ones begin at 17.4, so they sit side by side without overlapping.
        Headlights(c, 14, 13, 3f, 3f);
        // bonnet scoop
        var scoop = Shape.RoundRect(X - 7.5f, 26, 15, 20, 5, 5, 3, 3);
        c.Fill(scoop, new LinearGradient(X - 7.5f, 0, X + 7.5f, 0, p.Base, p.Light, p.Dark));
        c.Fill(Shape.RoundRect(X - 5, 27.5f, 10, 5, 2), Darken(Tyre, 0.2f));
        Panel(c, scoop, 0.8f, 1.3f);
        PanelLine(c, X - 20, 20, X - 17, 58);
        PanelLine(c, X + 20, 20, X + 17, 58);
        Glass(c, Shape.Symmetric(X, 0, 60, 0, 21, 63, 3, 19, 78, 2, 0, 78, 0), X - 21, 60, X + 21, 78);
        Roof(c, Shape.RoundRect(X - 19, 78, 38, 26, 5), p, X - 19, X + 19);
        // The roof has just covered the body stripes, so they are painted again at the same x,
        // between the roof's edges at y 78 and 104. Moving the stripes means changing both sets.
        Stripe(c, X - 10, 78, 6.5f, 104, A(p.Accent, 0.85f));
        Stripe(c, X + 3.5f, 78, 6.5f, 104, A(p.Accent, 0.85f));
        Glass(c, Shape.Symmetric(X, 0, 104, 0, 19, 104, 2, 20, 114, 3, 0, 115, 0), X - 20, 104, X + 20, 115);
        PanelLine(c, X - 22, 118, X + 22, 118, 0.3f);
        c.FillOutlined(Shape.RoundRect(X - 26, 132, 52, 6, 3), new LinearGradient(0, 132, 0, 138, Lighten(p.Dark, 0.2f), Darken(p.Dark, 0.3f)), Ink, 1.2f);
        Taillights(c, 12, 24, 138, 3f);
        Wheels(c, 26, 36, 118, 9, 22, 25);
    }

    // ---- 3: sports coupe --------------------------------------------------------------------
    private static void Coupe(Painter c, CarPaint p)
    {
        // The half-width narrows from 26 to 23 at y 70 and swells to 27 at y 102, which gives the
        // pinched waist ahead of the rear wheels.
        var body = Shape.Symmetric(X, 0, 10, 0, 14, 11, 8, 25, 26, 10, 26, 44, 12, 23, 70, 18, 27, 102, 12, 26, 132, 10, 18, 141, 6, 0, 142, 0);
        BodyBase(c, body, p, X, 27);
        // A single stripe tapering from 12 px at the nose to 6 px at the tail. Atop blending
        // colours only pixels that already have coverage, so it must follow BodyBase and cannot
        // spill past the outline.
        c.Fill(Shape.Polygon(X - 6, 10, X + 6, 10, X + 3, 142, X - 3, 142), A(p.Accent, 0.9f), Blend.Atop);
        BodyShade(c, body, X, 27, 10, 142);
        foreach (float s in new[] { -1f, 1f })
        {
            var lamp = Shape.Polygon(X + s * 10, 13, X + s * 20, 16, X + s * 24, 24, X + s * 14, 19);
            Lamp(c, lamp, X + s * 17, 17, 6, Headlight);
            c.Fill(Shape.Ellipse(X + s * 22, 103, 3.5f, 8), new LinearGradient(0, 95, 0, 111, Darken(Tyre, 0.3f), Tyre));
            c.Stroke(Shape.Ellipse(X + s * 22, 103, 3.5f, 8), 1.1f, A(Ink, 0.8f));
            PanelLine(c, X + s * 12, 30, X + s * 14, 46, 0.4f);
        }
        // One canopy of glass from y 52 to 110. The smaller roof drawn next covers y 74 to 103,
        // and the glass left uncovered becomes the windscreen, side windows and rear window.
        Glass(c, Shape.Symmetric(X, 0, 52, 0, 15, 56, 8, 19, 80, 10, 14, 104, 8, 0, 110, 0), X - 19, 52, X + 19, 110);
        Roof(c, Shape.Symmetric(X, 0, 74, 0, 16, 75, 5, 16, 94, 6, 13, 102, 4, 0, 103, 0), p, X - 16, X + 16);
        c.FillOutlined(Shape.Symmetric(X, 0, 134, 0, 20, 134, 3, 19, 138, 2, 0, 138, 0), p.Dark, A(Ink, 0.8f), 1f);
        Taillights(c, 8, 20, 138.5f, 2.6f);
        Wheels(c, 25, 38, 116, 8, 21, 23);
    }

    // ---- 4: pickup --------------------------------------------------------------------------
    private static void Pickup(Painter c, CarPaint p)
    {
        var body = Shape.Symmetric(X, 0, 12, 0, 24, 12, 5, 28, 20, 5, 28, 138, 4, 26, 142, 3, 0, 142, 0);
        BodyBase(c, body, p, X, 28);
        foreach (float s in new[] { -1f, 1f })
            c.Fill(Shape.Polygon(X + s * 16, 14, X + s * 22, 14, X + s * 14, 40, X + s * 8, 40), p.Accent, Blend.Atop);
        BodyShade(c, body, X, 28, 12, 142);
        c.Fill(Shape.RoundRect(X - 12, 13, 24, 5, 2), Darken(Tyre, 0.1f));
        // Five bars 4.5 px apart, from 9 px left of centre to 9 px right, inside the 24 px wide
        // grille.
        for (int i = -2; i <= 2; i++) c.Line(X + i * 4.5f, 13.5f, X + i * 4.5f, 17.5f, 1f, A(Style.Metal, 0.9f));
        Headlights(c, 19, 16, 4, 2.6f);
        PanelLine(c, X - 6, 20, X - 6, 40);
        PanelLine(c, X + 6, 20, X + 6, 40);
        Glass(c, Shape.Symmetric(X, 0, 41, 0, 23, 42, 3, 21, 55, 2, 0, 55, 0), X - 23, 41, X + 23, 55);
        Roof(c, Shape.RoundRect(X - 21, 55, 42, 26, 4), p, X - 21, X + 21);
        Glass(c, Shape.RoundRect(X - 19, 81, 38, 6, 2), X - 19, 81, X + 19, 87);
        // open bed
        var bed = Shape.RoundRect(X - 23, 92, 46, 43, 3);
        // Darkest at the cab end and lighter towards the tail, so the bed reads as a hollow. The
        // ribs and the inner edge shadow go over this fill, and the panel edge closes it.
        c.Fill(bed, new LinearGradient(0, 92, 0, 135, Darken(p.Dark, 0.55f), Darken(p.Dark, 0.25f)));
        for (int i = -2; i <= 2; i++) c.Line(X + i * 8, 95, X + i * 8, 132, 2f, A(Color.White, 0.1f));
        c.StrokeInside(bed, 2.5f, A(Color.Black, 0.4f));
        Panel(c, bed, 0.9f, 1.3f);
        Taillights(c, 20, 27, 136, 5f);
        // bull bar
        var bar = Shape.RoundRect(X - 25, 5, 50, 4.5f, 2.2f);
        c.Fill(bar, new LinearGradient(0, 5, 0, 9.5f, MetalLight, MetalDark));
        c.Stroke(bar, 1.2f, Ink);
        // The bar ends at y 9.5 and the body begins at y 12, so these two struts run from 8 to 13
        // to bridge the gap.
        foreach (float s in new[] { -1f, 1f }) c.Line(X + s * 14, 8, X + s * 14, 13, 2.5f, MetalDark);
        Mirror(c, X - 26, 44, true, p);
        Mirror(c, X + 26, 44, false, p);
        Wheels(c, 27, 32, 116, 10, 24);
    }

    // ---- 5: rally car -----------------------------------------------------------------------
    private static void Rally(Painter c, CarPaint p)
    {
        var body = Shape.Symmetric(X, 0, 12, 0, 18, 12, 10, 24, 22, 6, 28, 32, 6, 28, 50, 6, 25, 58, 6, 25, 98, 6, 29, 106, 6, 29, 124, 6, 24, 136, 6, 0, 137, 0);
        BodyBase(c, body, p, X, 29);
        // The band reaches 30 px each side while the body is at most 29, and Atop trims the
        // excess. The thinner band below has the same slope and starts 4 px under this one at both
        // ends.
        c.Fill(Shape.Polygon(X - 30, 70, X + 30, 42, X + 30, 56, X - 30, 84), p.Accent, Blend.Atop);
        c.Fill(Shape.Polygon(X - 30, 88, X + 30, 60, X + 30, 64, X - 30, 92), p.Accent, Blend.Atop);
        BodyShade(c, body, X, 29, 12, 137);
        // lamp pod
        c.FillOutlined(Shape.RoundRect(X - 22, 15, 44, 7, 3.5f), Darken(Tyre, 0.1f), Ink, 1.1f);
        // Offsets are written out instead of using Headlights because four lamps share one pod. A
        // radius of 3.4 around y 18.5 just fits the pod's 15 to 22.
        foreach (float dx in new[] { -16f, -6f, 6f, 16f })
            Lamp(c, Shape.Circle(X + dx, 18.5f, 3.4f), X + dx - 1, 17.5f, 3.4f, Headlight);
        // door number roundel
        c.FillOutlined(Shape.Circle(X, 36, 8), Color.White, A(Ink, 0.8f), 1.2f);
        // The digit 1 is built from two polygons: this upright, centred vertically on the roundel,
        // and the small flag to its left.
        c.Fill(Shape.Polygon(X - 1.5f, 31, X + 2.5f, 31, X + 2.5f, 41, X - 1.5f, 41), Ink);
        c.Fill(Shape.Polygon(X - 1.5f, 31, X - 4.5f, 34, X - 1.5f, 34.5f), Ink);
        Glass(c, Shape.Symmetric(X, 0, 50, 0, 20, 52, 3, 19, 65, 2, 0, 65, 0), X - 20, 50, X + 20, 65);
        Roof(c, Shape.RoundRect(X - 19, 65, 38, 34, 5), p, X - 19, X + 19);
        c.FillOutlined(Shape.RoundRect(X - 4, 66, 8, 7, 2, 2, 3, 3), Darken(p.Dark, 0.3f), Ink, 1f);
        Glass(c, Shape.Symmetric(X, 0, 99, 0, 19, 99, 2, 19, 110, 3, 0, 111, 0), X - 19, 99, X + 19, 111);
        Taillights(c, 12, 22, 131, 3.5f);
        // rear wing
        foreach (float s in new[] { -1f, 1f }) c.Line(X + s * 14, 120, X + s * 14, 128, 2.5f, Ink);
        var wing = Shape.RoundRect(X - 31, 124, 62, 8, 3);
        // Painted after the two struts, which run from y 120 to 128, so the wing hides their lower
        // ends and appears to rest on them.
        c.Fill(wing, new LinearGradient(0, 124, 0, 132, Lighten(p.Dark, 0.25f), Darken(p.Dark, 0.35f)));
        c.Stroke(wing, 1.3f, Ink);
        foreach (float s in new[] { -1f, 1f }) c.FillOutlined(Shape.RoundRect(X + s * 30 - 2.5f, 122, 5, 12, 2), p.Accent, Ink, 1.1f);
        Mirror(c, X - 25, 54, true, p);
        Mirror(c, X + 25, 54, false, p);
        Wheels(c, 26, 41, 115, 10, 20);
    }

    // ---- 6: armoured SUV --------------------------------------------------------------------
    private static void Armoured(Painter c, CarPaint p)
    {
        var body = Shape.Symmetric(X, 0, 12, 0, 26, 12, 4, 29, 18, 4, 29, 136, 4, 26, 140, 3, 0, 140, 0);
        BodyBase(c, body, p, X, 29);
        // A crosswise band, 58 px wide and 5 px high. The roof later covers the middle 46 px, so
        // it remains visible only as a 6 px mark on each flank.
        Stripe(c, X - 29, 96, 58, 101, p.Accent);
        BodyShade(c, body, X, 29, 12, 140);
        // bonnet plates
        PanelLine(c, X - 29, 30, X + 29, 30, 0.45f, 1.3f);
        PanelLine(c, X, 14, X, 44, 0.4f, 1.2f);
        var rivets = new List<Vector2>();
        // Gives rows at y 20, 30 and so on to 130, twelve on each side. At 26 px from the centre
        // they stay clear of the roof, which reaches 23.
        for (float y = 20; y <= 132; y += 10) { rivets.Add(new(X - 26, y)); rivets.Add(new(X + 26, y)); }
        Rivets(c, rivets, 1f);
        // slatted windscreen
        var ws = Shape.RoundRect(X - 22, 44, 44, 13, 2);
        Glass(c, ws, X - 22, 44, X + 22, 57);
        for (int i = -2; i <= 2; i++) c.Line(X + i * 8, 44, X + i * 8, 57, 2.6f, MetalDark);
        // The outline follows the slats so that it covers their ends at the top and bottom of the
        // windscreen.
        c.Stroke(ws, 1.4f, Ink);
        Roof(c, Shape.RoundRect(X - 23, 58, 46, 64, 4), p, X - 23, X + 23);
        PanelLine(c, X - 23, 90, X + 23, 90, 0.35f);
        // roof hatch near the back keeps the middle free for weapons
        c.FillOutlined(Shape.Circle(X, 110, 6.5f), new RadialGradient(X - 2, 108, 8, p.Light, p.Dark), Ink, 1.2f);
        c.Fill(Shape.RoundRect(X - 4, 109, 8, 2, 1), A(Ink, 0.7f));
        foreach (float s in new[] { -1f, 1f }) c.Fill(Shape.RoundRect(X + s * 26 - 1.5f, 62, 3, 20, 1.5f), GlassTint);
        // heavy bumper
        var bumper = Shape.RoundRect(X - 31, 6, 62, 9, 3);
        c.Fill(bumper, new LinearGradient(0, 6, 0, 15, Style.Metal, MetalDark));
        c.Stroke(bumper, 1.3f, Ink);
        Rivets(c, new[] { new Vector2(X - 24, 10.5f), new Vector2(X - 12, 10.5f), new Vector2(X + 12, 10.5f), new Vector2(X + 24, 10.5f) });
        Headlights(c, 20, 19, 3.5f, 3f);
        Taillights(c, 20, 27, 136, 3f);
        // spare tyre on the tailgate
        c.FillOutlined(Shape.Circle(X, 138, 8.5f), new RadialGradient(X - 2, 136, 9, Lighten(Tyre, 0.25f), Tyre), Ink, 1.3f);
        c.FillOutlined(Shape.Circle(X, 138, 4), Style.Metal, Ink, 1f);
        Wheels(c, 27, 36, 116, 11, 24);
    }

    // ---- 7: open-wheel racer ----------------------------------------------------------------
    private static void Racer(Painter c, CarPaint p)
    {
        // Suspension arms. Their inner ends lie inside the silhouette, for example 4 px from the
        // centre at y 34 where the body is about 5.6 px wide each side, so the joints are hidden
        // and the arms seem to emerge from the body.
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
            {
                u.Line(X + s * 4, 34, X + s * 20, 34, 1.8f, Ink);
                u.Line(X + s * 4, 42, X + s * 20, 36, 1.8f, Ink);
                u.Line(X + s * 14, 112, X + s * 22, 118, 1.8f, Ink);
                u.Line(X + s * 14, 124, X + s * 22, 120, 1.8f, Ink);
            }
        });
        var body = Shape.Symmetric(X, 0, 12, 0, 4, 12, 3, 6, 40, 3, 10, 60, 4, 17, 70, 6, 20, 80, 6, 21, 110, 8, 12, 130, 4, 9, 136, 2, 0, 136, 0);
        BodyBase(c, body, p, X, 21);
        Stripe(c, X - 1.5f, 10, 3, 136, p.Accent);
        BodyShade(c, body, X, 21, 12, 136);
        foreach (float s in new[] { -1f, 1f })
        {
            var pod = Shape.Ellipse(X + s * 16, 78, 3, 5);
            c.Fill(pod, Darken(Tyre, 0.2f));
            c.Stroke(pod, 1f, A(Ink, 0.8f));
            PanelLine(c, X + s * 19, 88, X + s * 15, 118, 0.35f);
        }
        // cockpit, helmet, halo
        var pit = Shape.Ellipse(X, 72, 7, 12);
        c.Fill(pit, Darken(Tyre, 0.3f));
        c.Stroke(pit, 1.2f, Ink);
        c.FillOutlined(Shape.Circle(X, 75, 5f), Style.Ball(X, 75, 5f, p.Accent), Ink, 1.1f);
        c.Fill(Shape.RoundRect(X - 3.5f, 71, 7, 2.5f, 1.2f), GlassTint);
        // The halo is two curves meeting at the top centre. Both control points share the y of
        // that meeting point, so the curve is level there and shows no kink.
        c.Stroke(new Shape().MoveTo(X - 7, 78).QuadTo(X - 7, 62, X, 62).QuadTo(X + 7, 62, X + 7, 78), 2f, Ink);
        c.FillOutlined(Shape.RoundRect(X - 4.5f, 86, 9, 16, 4), Darken(p.Dark, 0.2f), Ink, 1.1f);
        // wings
        var fw = Shape.RoundRect(X - 30, 6, 60, 7, 3);
        c.Fill(fw, new LinearGradient(0, 6, 0, 13, Lighten(p.Accent, 0.2f), Darken(p.Accent, 0.25f)));
        c.Stroke(fw, 1.3f, Ink);
        var rw = Shape.RoundRect(X - 27, 130, 54, 10, 3);
        c.Fill(rw, new LinearGradient(0, 130, 0, 140, Lighten(p.Dark, 0.25f), Darken(p.Dark, 0.35f)));
        // Sits between the wing's fill and its outline, so the outline stays unbroken over the
        // accent strip.
        c.Fill(Shape.Rect(X - 27, 133, 54, 3), A(p.Accent, 0.9f), Blend.Atop);
        c.Stroke(rw, 1.3f, Ink);
        Lamp(c, Shape.RoundRect(X - 3, 140, 6, 3, 1.5f), X, 141.5f, 3, Taillight);
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
            {
                // Calls Wheel directly because the front and rear tyres differ in width, 11
                // against 13, and Wheels accepts only one width.
                Wheel(u, X + s * 25, 36, 11, 22);
                Wheel(u, X + s * 25, 119, 13, 25);
            }
        });
    }

    // ---- 8: van -----------------------------------------------------------------------------
    private static void Van(Painter c, CarPaint p)
    {
        var body = Shape.Symmetric(X, 0, 8, 0, 22, 8, 8, 27, 18, 6, 27, 140, 4, 25, 142, 3, 0, 142, 0);
        BodyBase(c, body, p, X, 27);
        BodyShade(c, body, X, 27, 8, 142);
        c.Fill(Shape.RoundRect(X - 11, 10, 22, 5, 2), Darken(Tyre, 0.1f));
        Headlights(c, 18, 14, 4, 3f);
        Glass(c, Shape.Symmetric(X, 0, 26, 0, 24, 29, 4, 23, 44, 2, 0, 44, 0), X - 24, 26, X + 24, 44);
        foreach (float s in new[] { -1f, 1f }) c.Fill(Shape.RoundRect(X + s * 24.5f - 1.5f, 46, 3, 16, 1.5f), GlassTint);
        var roof = Shape.RoundRect(X - 23, 46, 46, 90, 5);
        Roof(c, roof, p, X - 23, X + 23);
        // Keeps the front band and the diagonal within the roof's rounded corners. The matching
        // PopClip has to run before the lights and mirrors, which lie outside the roof and would
        // otherwise be cut away.
        c.PushClip(roof);
        c.Fill(Shape.Rect(X - 23, 46, 46, 9), new LinearGradient(0, 46, 0, 55, Lighten(p.Accent, 0.15f), p.Accent));
        c.Fill(Shape.Polygon(X - 23, 118, X + 23, 100, X + 23, 108, X - 23, 126), A(p.Accent, 0.95f));
        c.PopClip();
        for (float y = 92; y <= 132; y += 8)
        {
            PanelLine(c, X - 20, y, X + 20, y, 0.3f, 1.2f);
            c.Line(X - 20, y + 1.3f, X + 20, y + 1.3f, 0.8f, A(Color.White, 0.3f));
        }
        c.FillOutlined(Shape.RoundRect(X - 7, 106, 14, 9, 2), new LinearGradient(0, 106, 0, 115, MetalLight, Style.Metal), Ink, 1.1f);
        Vents(c, X - 5, 108.5f, 10, 3, 2.4f, 0.5f);
        Taillights(c, 20, 26, 137, 4f);
        Mirror(c, X - 26, 30, true, p);
        Mirror(c, X + 26, 30, false, p);
        Wheels(c, 26, 30, 118, 10, 21);
    }

    // ---- 9: supercar ------------------------------------------------------------------------
    private static void Supercar(Painter c, CarPaint p)
    {
        var body = Shape.Symmetric(X, 0, 8, 0, 12, 8, 6, 27, 22, 10, 29, 44, 10, 27, 70, 12, 29, 100, 10, 29, 128, 6, 25, 140, 4, 0, 141, 0);
        BodyBase(c, body, p, X, 29);
        Stripe(c, X - 5, 0, 3, 150, p.Accent);
        Stripe(c, X + 2, 0, 3, 150, p.Accent);
        BodyShade(c, body, X, 29, 8, 141);
        c.Fill(Shape.Symmetric(X, 0, 7.5f, 0, 12, 7.5f, 5, 20, 12, 4, 0, 11, 0), Darken(Tyre, 0.2f));
        foreach (float s in new[] { -1f, 1f })
        {
            var lamp = Shape.Polygon(X + s * 13, 11, X + s * 24, 17, X + s * 26, 22, X + s * 15, 16);
            Lamp(c, lamp, X + s * 20, 16, 6, Headlight);
            c.Fill(Shape.Polygon(X + s * 10, 26, X + s * 16, 26, X + s * 15, 38, X + s * 11, 38), A(Ink, 0.75f));
            // big side intakes
            var intake = Shape.Polygon(X + s * 28, 74, X + s * 21, 82, X + s * 21, 100, X + s * 28.5f, 104);
            c.Fill(intake, new LinearGradient(0, 74, 0, 104, Darken(Tyre, 0.4f), Tyre));
            c.Stroke(intake, 1.1f, A(Ink, 0.9f));
        }
        Glass(c, Shape.Symmetric(X, 0, 44, 0, 19, 49, 6, 17, 74, 4, 0, 74, 0), X - 19, 44, X + 19, 74);
        Roof(c, Shape.Symmetric(X, 0, 74, 0, 16, 74, 4, 14, 94, 4, 0, 96, 0), p, X - 16, X + 16);
        var engine = Shape.RoundRect(X - 13, 98, 26, 26, 4);
        c.Fill(engine, new LinearGradient(0, 98, 0, 124, GlassTint, Darken(GlassTint, 0.5f)));
        // The slats go between the bay's fill and its outline, leaving the edge crisp. The bay
        // starts at y 98, just behind the roof's end at 96.
        Vents(c, X - 10, 102, 20, 8, 2.8f, 0.8f);
        c.Stroke(engine, 1.2f, Ink);
        var wing = Shape.RoundRect(X - 28, 127, 56, 6, 3);
        c.Fill(wing, new LinearGradient(0, 127, 0, 133, Lighten(p.Dark, 0.2f), Darken(p.Dark, 0.4f)));
        c.Stroke(wing, 1.2f, Ink);
        Taillights(c, 8, 24, 135, 2.6f);
        c.Fill(Shape.RoundRect(X - 14, 138, 28, 3, 1.5f), Darken(Tyre, 0.2f));
        Wheels(c, 27, 36, 116, 9, 21, 24);
    }

    // ---- 10: hover car ----------------------------------------------------------------------
    private static void Hover(Painter c, CarPaint p)
    {
        var body = Shape.Symmetric(X, 0, 6, 0, 10, 8, 8, 24, 34, 14, 26, 76, 16, 24, 118, 12, 16, 138, 8, 0, 142, 0);
        BodyBase(c, body, p, X, 26);
        BodyShade(c, body, X, 26, 6, 142);
        // One colour derived from the accent feeds the edge lines, the core, the pod glow and the
        // exhaust, so they change together with the paint.
        var neon = Lighten(p.Accent, 0.1f);
        foreach (float s in new[] { -1f, 1f })
        {
            // The wide line at 35% opacity is the glow, and the thin bright line that follows is
            // the tube. Both use the same five points; edit them together or the glow separates
            // from the tube.
            c.Polyline(A(neon, 0.35f), 4.5f, V(X + s * 8, 14), V(X + s * 20, 36), V(X + s * 22, 76), V(X + s * 19, 116), V(X + s * 12, 134));
            c.Polyline(Lighten(neon, 0.5f), 1.6f, V(X + s * 8, 14), V(X + s * 20, 36), V(X + s * 22, 76), V(X + s * 19, 116), V(X + s * 12, 134));
        }
        Glass(c, Shape.Symmetric(X, 0, 36, 0, 13, 48, 10, 14, 78, 10, 8, 100, 6, 0, 104, 0), X - 14, 36, X + 14, 104);
        c.FillOutlined(Shape.Circle(X, 118, 5), new RadialGradient(X, 118, 5, Color.White, neon, Darken(neon, 0.4f)), Ink, 1.2f);
        // tail fins
        foreach (float s in new[] { -1f, 1f })
        {
            var fin = Shape.Polygon(X + s * 20, 120, X + s * 30, 136, X + s * 28, 142, X + s * 16, 134);
            // The gradient runs from the fin's inner edge to its tip on either side, so both tips
            // are dark. This is mirrored, unlike the roof shading, which is lit from the left.
            c.Fill(fin, new LinearGradient(X + s * 16, 0, X + s * 30, 0, p.Base, p.Dark));
            c.Stroke(fin, 1.2f, Ink);
        }
        // thruster pods with under-glow
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
                foreach (float y in new[] { 40f, 112f })
                {
                    // Fades to zero opacity at its 12 px radius, so there is no hard rim. At 25 px
                    // from the centre the glow spans x 1 to 13 and 63 to 75, just inside the 76 px
                    // canvas.
                    u.Fill(Shape.Circle(X + s * 25, y, 12), new RadialGradient(X + s * 25, y, 12, A(neon, 0.9f), A(neon, 0f)));
                    var pod = Shape.RoundRect(X + s * 25 - 5.5f, y - 10, 11, 20, 5);
                    u.Fill(pod, new LinearGradient(X + s * 25 - 5.5f, 0, X + s * 25 + 5.5f, 0, MetalLight, Style.Metal, MetalDark));
                    u.Fill(Shape.RoundRect(X + s * 25 - 3, y - 7, 6, 14, 3), new RadialGradient(X + s * 25, y, 7, Color.White, neon));
                    u.Stroke(pod, 1.2f, Ink);
                }
        });
        Headlights(c, 7, 13, 3, 2.2f);
        // The exhaust is painted on its own layer and then merged with Behind, which shows it only
        // where the car is not already opaque. Its ellipse covers y 140 to 150, so the part before
        // the tail at 142 is hidden and the rest ends at the canvas edge.
        var ex = c.Layer();
        ex.Fill(Shape.Ellipse(X, 145, 10, 5), new RadialGradient(X, 145, 10, 5, A(Color.White, 0.9f), A(neon, 0.7f), A(neon, 0)));
        c.Draw(ex, blend: Blend.Behind);
    }
}
