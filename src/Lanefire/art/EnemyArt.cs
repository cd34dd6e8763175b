/*
 * Builds the sprite definitions for enemy vehicles, each pairing a name and canvas size with a
 * callback that paints it. Create hands the callbacks out; all but the rotor's go through Down,
 * which runs a nose-up painter, turns the result and then finishes it. The vehicle painters lay
 * down a shell, decals blended onto it, shading over both, and then lamps, glass and fittings, so
 * the order of calls decides what gets shaded and what covers what. The methods share only fixed
 * colours and the centre line X; the picture itself lives in the Painter passed along.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Art.CarKit;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>
/// Enemy vehicles. Each is drawn nose-up with the same kit as the player cars, then turned to face
/// down before the outline and shadow go on, so the shadow falls the same way as everyone else's.
/// </summary>
internal static class EnemyArt
{
    /// <summary>
    /// Centre line of the 76-wide car canvases, in design units. Half of 76 is 38, so a car drawn
    /// symmetrically about X is still centred after the half turn. The tanker, truck and helicopter
    /// have wider canvases and use a local cx instead, so helpers that read X, such as RedEyes, fit
    /// only the four cars.
    /// </summary>
    private const float X = 38;
    private static readonly Color Menace = C("#ff2a2a");

    /// <summary>
    /// An iterator: enumerating it creates the sprites, and a second enumeration creates new ones.
    /// The sizes given here are the canvases that the coordinates in the painters are laid out for,
    /// so changing one means moving the other.
    /// </summary>
    public static IEnumerable<Sprite> Create()
    {
        yield return Make("enemy/car_1", 76, 150, c => Down(c, Raider));
        yield return Make("enemy/car_2", 76, 150, c => Down(c, Brute));
        yield return Make("enemy/car_3", 76, 150, c => Down(c, Gunner));
        yield return Make("enemy/car_4", 76, 150, c => Down(c, Buggy));
        // Both tankers come from one painter; the inner lambda binds the cab colour, the tank
        // colour and whether hazard stripes are drawn, because Down accepts only an action taking
        // a Painter.
        yield return Make("enemy/tanker_1", 96, 300, c => Down(c, k => Tanker(k, C("#c8262a"), C("#d8dee8"), false)));
        yield return Make("enemy/tanker_2", 96, 300, c => Down(c, k => Tanker(k, C("#2a3550"), C("#ffb21a"), true)));
        // The turret and the helicopter body pass their own outline and shadow values to Finish,
        // where the other turned sprites take the defaults declared on Down.
        yield return Make("enemy/tanker_turret", 44, 60, c => Down(c, k => WeaponArt.Turret(k, C("#ff3030")), 1.8f, 0.6f));
        yield return Make("enemy/repair_truck", 100, 220, c => Down(c, RepairTruck));
        yield return Make("enemy/heli_body", 140, 200, c => Down(c, HeliBody, 2.5f, 1.6f));
        // The rotor skips Down, so it gets neither the half turn nor the finishing outline and
        // shadow. Its painter strokes its own faint ring and hub outline.
        yield return Make("enemy/heli_rotor", 230, 230, HeliRotor);
    }

    /// <summary>
    /// The half turn sends a point (x, y) to (width - x, height - y): on a 76 by 150 car, a lamp at
    /// (20, 17) ends at (56, 133). Left and right therefore swap as well as front and back, which
    /// matters when placing anything that is not symmetrical.
    /// </summary>
    private static void Down(Painter c, Action<Painter> paintFacingUp, float outline = InkWidth, float shadow = 1f)
    {
        paintFacingUp(c);
        c.Rotate180();
        Finish(c, outline, shadow);
    }

    /// <summary>
    /// The four colours are base, light, dark and accent, in that order. The shell gradient runs
    /// dark at the flanks to light near the middle, and the accent goes to stripes and gun trim.
    /// </summary>
    private static readonly CarPaint Black = CarPaint.Of("#2c2a36", "#5a5870", "#121018", "#e02a2a");
    private static readonly CarPaint Rust = CarPaint.Of("#7a3a22", "#b86a3a", "#3a170c", "#f0b020");
    private static readonly CarPaint Gunmetal = CarPaint.Of("#4a5058", "#7d8692", "#23272e", "#ff4020");
    private static readonly CarPaint Violet = CarPaint.Of("#3b1f52", "#6e3f94", "#1a0c26", "#ff2a8a");

    /// <summary>
    /// Draws a mirrored pair of lamps dx either side of X. The glow radius is the larger of rx and
    /// ry, so the gradient reaches the far ends of a flat ellipse: 5 by 2.2 gives a radius of 5.
    /// </summary>
    private static void RedEyes(Painter c, float dx, float y, float rx, float ry)
    {
        foreach (float s in new[] { -1f, 1f })
            Lamp(c, Shape.Ellipse(X + s * dx, y, rx, ry), X + s * dx, y, MathF.Max(rx, ry), Menace);
    }

    // sedan with a spiked ram
    private static void Raider(Painter c)
    {
        var p = Black;
        var body = Shape.Symmetric(X, 0, 12, 0, 22, 12, 8, 28, 26, 8, 28, 124, 8, 24, 138, 8, 0, 139, 0);
        // The 28 is the widest offset in the outline above. It has to match, here and in
        // BodyShade, for the dark ends of the gradients to fall on the flanks.
        BodyBase(c, body, p, X, 28);
        // Atop blending colours only pixels that are already painted, so the shell must be down
        // first and a decal may overshoot its edge without spilling onto the background.
        c.Fill(Shape.Polygon(X - 28, 30, X - 20, 30, X - 28, 60), p.Accent, Blend.Atop);
        c.Fill(Shape.Polygon(X + 28, 30, X + 20, 30, X + 28, 60), p.Accent, Blend.Atop);
        // Stripe takes x, top, width and bottom, not a height: this one runs from y 12 to y 139,
        // which is 127 long.
        Stripe(c, X - 2, 12, 4, 139, A(p.Accent, 0.9f));
        // BodyShade fills over everything painted so far, so it follows the decals, to shade them
        // with the shell, and precedes the lamps and glass, which would otherwise be darkened too.
        BodyShade(c, body, X, 28, 12, 139);
        RedEyes(c, 18, 17, 5, 2.2f);
        // The last four numbers are the bounding box of the pane. Glass lays its gradient and
        // slanted reflections out from that box, so it must be changed together with the shape.
        Glass(c, Shape.Symmetric(X, 0, 46, 0, 22, 49, 3, 20, 64, 2, 0, 64, 0), X - 22, 46, X + 22, 64);
        PlayerCarArt.Roof(c, Shape.RoundRect(X - 20, 64, 40, 36, 6), p, X - 20, X + 20);
        Glass(c, Shape.Symmetric(X, 0, 100, 0, 20, 100, 2, 21, 112, 3, 0, 114, 0), X - 21, 100, X + 21, 114);
        PlayerCarArt.Taillights(c, 14, 24, 133, 3.5f);
        // ram with spikes
        var ram = Shape.RoundRect(X - 29, 5, 58, 6, 3);
        c.Fill(ram, new LinearGradient(0, 5, 0, 11, MetalLight, MetalDark));
        c.Stroke(ram, 1.3f, Ink);
        // Four spikes at a spacing of 14. Their bases sit at y 6, one unit inside the ram that
        // starts at y 5, and they are painted after it so that no gap shows at the joint.
        foreach (float dx in new[] { -21f, -7f, 7f, 21f })
        {
            var spike = Shape.Polygon(X + dx - 3.5f, 6, X + dx, -1, X + dx + 3.5f, 6);
            c.Fill(spike, new LinearGradient(X + dx - 3, 0, X + dx + 3, 0, MetalLight, MetalDark));
            c.Stroke(spike, 1.1f, Ink);
        }
        PlayerCarArt.Wheels(c, 26, 38, 114, 10, 22);
    }

    // rusty armoured muscle car
    private static void Brute(Painter c)
    {
        var p = Rust;
        var body = Shape.Symmetric(X, 0, 10, 0, 24, 10, 6, 29, 22, 6, 29, 128, 6, 26, 140, 5, 0, 141, 0);
        BodyBase(c, body, p, X, 29);
        // Slanted blocks 7 wide at a spacing of 14, which leaves equal gaps. The first starts at X
        // - 30 and leans out to X - 37, beyond the flank at X - 29; Atop trims the excess.
        for (int i = 0; i < 5; i++) c.Fill(Shape.Polygon(X - 30 + i * 14, 40, X - 23 + i * 14, 40, X - 30 + i * 14, 50, X - 37 + i * 14, 50), A(p.Accent, 0.95f), Blend.Atop);
        BodyShade(c, body, X, 29, 10, 141);
        // rust speckle keeps it grimy without noise textures
        var rng = new Noise.Rng(7);
        // Each speck takes three draws in argument order: x, y, then radius. An extra draw inside
        // the loop would shift the specks after it. They come after BodyShade, so they keep their
        // own tone, and Atop holds them to the painted car.
        for (int i = 0; i < 40; i++)
            c.Fill(Shape.Circle(rng.Range(X - 26, X + 26), rng.Range(14, 138), rng.Range(0.6f, 1.6f)), A(C("#2a1006"), 0.45f), Blend.Atop);
        RedEyes(c, 19, 15, 4, 3);
        var scoop = Shape.RoundRect(X - 9, 22, 18, 16, 3);
        c.Fill(scoop, new LinearGradient(0, 22, 0, 38, Style.MetalLight, Style.MetalDark));
        c.Stroke(scoop, 1.2f, Ink);
        Vents(c, X - 6, 26, 12, 4, 2.8f, 0.8f);
        var ws = Shape.RoundRect(X - 22, 52, 44, 14, 2);
        Glass(c, ws, X - 22, 52, X + 22, 66);
        // Armour bars at X - 16 to X + 16 in steps of 8, drawn after the glass so that they cover
        // its reflections.
        for (int i = -2; i <= 2; i++) c.Line(X + i * 8, 52, X + i * 8, 66, 2.2f, Style.MetalDark);
        PlayerCarArt.Roof(c, Shape.RoundRect(X - 21, 66, 42, 40, 4), p, X - 21, X + 21);
        Rivets(c, new[] { V(X - 18, 69), V(X + 18, 69), V(X - 18, 103), V(X + 18, 103) });
        Glass(c, Shape.RoundRect(X - 19, 107, 38, 9, 2), X - 19, 107, X + 19, 116);
        PlayerCarArt.Taillights(c, 16, 26, 136, 3f);
        var exhaust = Shape.RoundRect(X - 31, 60, 5, 30, 2.5f);
        foreach (float s in new[] { -1f, 1f })
        {
            // The pipe is defined for the left side, X - 31 to X - 26, and mirrored to X + 26 to X
            // + 31. The brush is not mirrored with it, so the gradient ends are worked out for
            // each side, and both pipes run light to dark from left to right.
            var e = s < 0 ? exhaust : exhaust.MirroredX(X);
            c.Fill(e, new LinearGradient(s < 0 ? X - 31 : X + 26, 0, s < 0 ? X - 26 : X + 31, 0, Style.MetalLight, Style.MetalDark));
            c.Stroke(e, 1.1f, Ink);
        }
        PlayerCarArt.Wheels(c, 27, 36, 118, 11, 24, 26);
    }

    // armoured car with a roof gun
    private static void Gunner(Painter c)
    {
        var p = Gunmetal;
        var body = Shape.Symmetric(X, 0, 10, 0, 20, 10, 6, 29, 24, 6, 29, 130, 6, 24, 141, 5, 0, 141, 0);
        BodyBase(c, body, p, X, 29);
        // Reaches X - 30 and X + 30, one unit past the shell on each side, and relies on Atop to
        // end exactly at the flanks.
        c.Fill(Shape.Polygon(X - 30, 16, X + 30, 16, X + 30, 22, X - 30, 22), A(p.Accent, 0.95f), Blend.Atop);
        BodyShade(c, body, X, 29, 10, 141);
        // Seams at y 34, 52, 70, 88, 106 and 124 across the full width. The roof painted later
        // covers X - 22 to X + 22 from y 50 to 126, so there only the outer 7 units on each side
        // remain visible.
        for (int i = 0; i < 6; i++) PanelLine(c, X - 29, 34 + i * 18, X + 29, 34 + i * 18, 0.3f);
        var rivets = new List<Vector2>();
        // Rows run from y 30 to 129 in steps of 9, as the next, 138, is past the limit: 12 rows,
        // 24 rivets.
        for (float y = 30; y <= 134; y += 9) { rivets.Add(new(X - 26, y)); rivets.Add(new(X + 26, y)); }
        Rivets(c, rivets, 0.9f);
        RedEyes(c, 15, 13, 5, 2.2f);
        var ws = Shape.RoundRect(X - 20, 38, 40, 10, 2);
        Glass(c, ws, X - 20, 38, X + 20, 48);
        for (int i = -1; i <= 1; i++) c.Line(X + i * 10, 38, X + i * 10, 48, 2.6f, Style.MetalDark);
        var roof = Shape.RoundRect(X - 22, 50, 44, 76, 5);
        PlayerCarArt.Roof(c, roof, p, X - 22, X + 22);
        PlayerCarArt.Taillights(c, 16, 24, 136, 3f);
        // Comes after the roof and windscreen because it overlaps both: with its pivot at y 84,
        // the muzzle bar starts at y 45, above the lower edge of the glass at 48.
        RoofGun(c, X, 84, p);
        PlayerCarArt.Wheels(c, 27, 32, 118, 11, 24);
    }

    // buggy with a roll cage and a pintle machine gun
    private static void Buggy(Painter c)
    {
        var p = Violet;
        var body = Shape.Symmetric(X, 0, 14, 0, 12, 14, 6, 20, 30, 6, 22, 60, 8, 24, 110, 8, 18, 134, 6, 0, 136, 0);
        BodyBase(c, body, p, X, 24);
        c.Fill(Shape.Polygon(X - 4, 14, X + 4, 14, X + 10, 136, X - 10, 136), A(p.Accent, 0.9f), Blend.Atop);
        BodyShade(c, body, X, 24, 14, 136);
        RedEyes(c, 8, 18, 3.5f, 3.5f);
        // open cockpit with seats
        var pit = Shape.RoundRect(X - 15, 52, 30, 44, 6);
        // Painted after the shading and without Atop, so the pit hides the centre stripe and stays
        // an even dark.
        c.Fill(pit, new LinearGradient(0, 52, 0, 96, Darken(Tyre, 0.4f), Tyre));
        c.Stroke(pit, 1.3f, Ink);
        foreach (float s in new[] { -1f, 1f })
            c.FillOutlined(Shape.RoundRect(X + s * 7 - 5, 62, 10, 14, 3), new LinearGradient(0, 62, 0, 76, p.Light, p.Dark), Ink, 1f);
        // roll cage
        var cage = C("#c8ccd6");
        foreach (float s in new[] { -1f, 1f })
        {
            // Each tube is two lines, a 3-wide ink one and a 1.6-wide metal one on top, which
            // leaves 0.7 of ink showing on each side. Swapping them would hide the metal.
            c.Line(X + s * 18, 50, X + s * 18, 100, 3f, Ink);
            c.Line(X + s * 18, 50, X + s * 18, 100, 1.6f, cage);
        }
        foreach (float y in new[] { 50f, 100f })
        {
            c.Line(X - 18, y, X + 18, y, 3f, Ink);
            c.Line(X - 18, y, X + 18, y, 1.6f, cage);
        }
        c.FillOutlined(Shape.RoundRect(X - 10, 122, 20, 10, 3), new LinearGradient(0, 122, 0, 132, Style.MetalLight, Style.MetalDark), Ink, 1.1f);
        Vents(c, X - 7, 125, 14, 2, 3f, 0.7f);
        PlayerCarArt.Taillights(c, 8, 14, 132, 3f);
        RoofGun(c, X, 84, p);
        // Wheels and axles go behind the finished car, so only what stands out past the shell
        // shows. Within the layer the axles come first: they end at 24 from the centre, inside the
        // front wheel's span of 21 to 33, and the wheel covers the end.
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
            {
                u.Line(X + s * 10, 36, X + s * 24, 36, 2f, Ink);
                u.Line(X + s * 14, 116, X + s * 24, 116, 2f, Ink);
                Wheel(u, X + s * 27, 36, 12, 22);
                Wheel(u, X + s * 27, 116, 14, 26);
            }
        });
    }

    /// <summary>A pivoting gun drawn pointing up on the roof (it points down once the car is turned).</summary>
    private static void RoofGun(Painter c, float x, float y, CarPaint p)
    {
        // The point (x, y) is the centre of the mounting ring, and the parts stack from the roof
        // up: ring, barrels, muzzle bar, housing. The housing spans y - 10 to y + 8 and so hides
        // the barrels' rear ends at y.
        var ring = Shape.Circle(x, y, 11);
        c.Fill(ring, new RadialGradient(x - 3, y - 3, 13, Style.MetalLight, Style.MetalDark));
        c.Stroke(ring, 1.3f, Ink);
        // Two barrels 4.4 wide with centres 6.4 apart, leaving a gap of 2 between them.
        WeaponArt.Barrel(c, x - 3.2f, y - 38, y, 4.4f, C("#23262e"), C("#545c6a"), C("#a9b4c6"));
        WeaponArt.Barrel(c, x + 3.2f, y - 38, y, 4.4f, C("#23262e"), C("#545c6a"), C("#a9b4c6"));
        c.FillOutlined(Shape.RoundRect(x - 6.5f, y - 39, 13, 5, 2), C("#23262e"), Ink, 1.1f);
        var housing = Shape.RoundRect(x - 8, y - 10, 16, 18, 4);
        c.Fill(housing, new LinearGradient(x - 8, 0, x + 8, 0, p.Light, p.Base, p.Dark));
        c.Stroke(housing, 1.3f, Ink);
        c.Fill(Shape.RoundRect(x - 5, y - 7, 10, 3, 1.5f), p.Accent);
        Rivets(c, new[] { V(x - 5, y + 4), V(x + 5, y + 4) }, 0.9f);
    }

    private static void Tanker(Painter c, Color cab, Color tank, bool hazard)
    {
        float cx = 48;
        // The cab palette is derived from one colour, so a new tanker variant needs only a cab and
        // a tank colour.
        var cp = new CarPaint(cab, Lighten(cab, 0.35f), Darken(cab, 0.5f), C("#f2f2f2"));
        // trailer tank: a long cylinder, so the gradient runs hard across its width
        var tankShape = Shape.RoundRect(cx - 40, 86, 80, 206, 26);
        c.Fill(tankShape, new LinearGradient(cx - 40, 0, cx + 40, 0, (0f, Darken(tank, 0.55f)), (0.2f, Darken(tank, 0.1f)), (0.38f, Lighten(tank, 0.55f)), (0.5f, tank), (0.85f, Darken(tank, 0.3f)), (1f, Darken(tank, 0.6f))));
        if (hazard)
        {
            // The stripes reach the full 80 width and run past the rounded ends of the tank, so
            // they are clipped to its outline.
            c.PushClip(tankShape);
            for (int i = -2; i < 14; i++)
                c.Fill(Shape.Polygon(cx - 40, 120 + i * 14, cx - 40, 127 + i * 14, cx + 40, 167 + i * 14, cx + 40, 160 + i * 14), A(C("#1d1a22"), 0.85f));
            // Repaints y 128 to 264 with the tank's own gradient, which leaves the stripes only
            // near the two ends. The stops must stay the same as in the first tank fill, or the
            // patch would show as a separate band.
            c.Fill(Shape.Rect(cx - 40, 128, 80, 136), new LinearGradient(cx - 40, 0, cx + 40, 0, (0f, Darken(tank, 0.55f)), (0.2f, Darken(tank, 0.1f)), (0.38f, Lighten(tank, 0.55f)), (0.5f, tank), (0.85f, Darken(tank, 0.3f)), (1f, Darken(tank, 0.6f))));
            c.PopClip();
        }
        c.PushClip(tankShape);
        foreach (float y in new[] { 112f, 170f, 228f, 270f })
        {
            c.Fill(Shape.Rect(cx - 40, y, 80, 5), new LinearGradient(cx - 40, 0, cx + 40, 0, MetalDark, MetalLight, Style.Metal, MetalDark));
            c.Line(cx - 40, y, cx + 40, y, 1f, A(Ink, 0.6f));
            c.Line(cx - 40, y + 5, cx + 40, y + 5, 1f, A(Ink, 0.6f));
        }
        c.PopClip();
        // Stroked after the clip is popped; under the clip, any part of the line lying outside the
        // tank would be cut away.
        c.Stroke(tankShape, 1.6f, Ink);
        // catwalk and hatches along the spine
        var walk = Shape.RoundRect(cx - 6, 96, 12, 186, 3);
        c.Fill(walk, new LinearGradient(cx - 6, 0, cx + 6, 0, MetalLight, Style.Metal));
        c.PushClip(walk);
        for (float y = 98; y < 282; y += 4) c.Line(cx - 6, y, cx + 6, y, 1f, A(Ink, 0.35f));
        c.PopClip();
        c.Stroke(walk, 1.2f, Ink);
        // The hatches have a radius of 8 and the walkway a half width of 6, so they overhang it
        // and have to be painted after it.
        foreach (float y in new[] { 140f, 200f, 250f })
        {
            c.FillOutlined(Shape.Circle(cx, y, 8), new RadialGradient(cx - 3, y - 3, 10, MetalLight, MetalDark), Ink, 1.3f);
            c.Fill(Shape.Circle(cx, y, 3.5f), MetalDark);
        }
        // hazard diamond
        var diamond = Shape.Polygon(cx + 24, 190, cx + 32, 198, cx + 24, 206, cx + 16, 198);
        c.FillOutlined(diamond, C("#ff6a1a"), Ink, 1.2f);
        c.Fill(Shape.Polygon(cx + 24, 194, cx + 27, 200, cx + 21, 200), Ink);
        PlayerCarArt.Taillights(c, 26, 36, 290, 4f);
        // cab
        var cabShape = Shape.Symmetric(cx, 0, 6, 0, 30, 6, 7, 36, 16, 6, 36, 74, 5, 0, 74, 0);
        BodyBase(c, cabShape, cp, cx, 36);
        // BodyShade fills the whole canvas wherever something is painted, and the tank is already
        // there. The clip keeps the cab's shading off it.
        c.PushClip(cabShape);
        BodyShade(c, cabShape, cx, 36, 6, 74);
        c.PopClip();
        c.Fill(Shape.RoundRect(cx - 20, 8, 40, 6, 2), Darken(Tyre, 0.1f));
        for (int i = -3; i <= 3; i++) c.Line(cx + i * 5, 8.5f, cx + i * 5, 13.5f, 1.2f, Style.Metal);
        foreach (float s in new[] { -1f, 1f }) Lamp(c, Shape.RoundRect(cx + s * 27 - 4, 9, 8, 4, 2), cx + s * 27, 11, 4, Menace);
        Glass(c, Shape.Symmetric(cx, 0, 20, 0, 32, 22, 3, 31, 34, 2, 0, 34, 0), cx - 32, 20, cx + 32, 34);
        PlayerCarArt.Roof(c, Shape.RoundRect(cx - 30, 35, 60, 36, 5), cp, cx - 30, cx + 30);
        c.FillOutlined(Shape.RoundRect(cx - 18, 38, 36, 7, 3.5f), new LinearGradient(0, 38, 0, 45, Lighten(Style.Metal, 0.3f), MetalDark), Ink, 1.1f);
        foreach (float s in new[] { -1f, 1f })
        {
            c.FillOutlined(Shape.Circle(cx + s * 30, 68, 3.5f), new RadialGradient(cx + s * 30 - 1, 67, 4, MetalLight, MetalDark), Ink, 1.1f);
            // The third flag tells Mirror which way to extend: for s = -1 it grows left from the
            // cab's edge at x 12 to 6.5, for s = 1 right from 84 to 89.5.
            Mirror(c, cx + s * 36, 24, s < 0, cp);
        }
        // hitch
        c.FillOutlined(Shape.RoundRect(cx - 10, 72, 20, 16, 3), MetalDark, Ink, 1.2f);
        // The trailer wheels sit further out than the cab's, 41 against 37 from the centre,
        // because the tank is 4 wider on each side. Both sets therefore show 6 units beyond the
        // bodywork.
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
            {
                Wheel(u, cx + s * 37, 28, 10, 20);
                Wheel(u, cx + s * 37, 60, 10, 20);
                Wheel(u, cx + s * 41, 232, 10, 22);
                Wheel(u, cx + s * 41, 256, 10, 22);
            }
        });
    }

    private static void RepairTruck(Painter c)
    {
        float cx = 50;
        var p = CarPaint.Of("#56653e", "#8c9a62", "#283018", "#ffc21a");
        var body = Shape.Symmetric(cx, 0, 8, 0, 34, 8, 7, 40, 22, 6, 40, 206, 6, 36, 212, 5, 0, 212, 0);
        BodyBase(c, body, p, cx, 40);
        // Slanted blocks 8 wide at a spacing of 16. The first begins at cx - 44, outside the flank
        // at cx - 40, and is trimmed by Atop.
        for (int i = 0; i < 6; i++)
            c.Fill(Shape.Polygon(cx - 44 + i * 16, 202, cx - 36 + i * 16, 202, cx - 28 + i * 16, 212, cx - 36 + i * 16, 212), C("#1d1a22"), Blend.Atop);
        c.Fill(Shape.Rect(cx - 40, 196, 80, 6), A(p.Accent, 0.95f), Blend.Atop);
        BodyShade(c, body, cx, 40, 8, 212);
        RedEyes2(c, cx, 28, 12);
        Glass(c, Shape.RoundRect(cx - 30, 22, 60, 14, 3), cx - 30, 22, cx + 30, 36);
        for (int i = -2; i <= 2; i++) c.Line(cx + i * 12, 22, cx + i * 12, 36, 2.6f, MetalDark);
        // The bars run the full height of the glass and cross the frame that Glass drew, so the
        // frame is stroked again over their ends.
        c.Stroke(Shape.RoundRect(cx - 30, 22, 60, 14, 3), 1.4f, Ink);
        // armour plates over the box
        for (int i = 0; i < 4; i++)
        {
            // Plates 34 long at a spacing of 38 leave gaps of 4; the last ends at y 190, short of
            // the accent band at 196. The rivets sit 4 in from each plate's edges, such as y 46
            // and 72 on the plate from 42 to 76.
            var plate = Shape.RoundRect(cx - 36, 42 + i * 38, 72, 34, 4);
            c.Fill(plate, new LinearGradient(cx - 36, 0, cx + 36, 0, (0f, p.Dark), (0.3f, p.Light), (0.6f, p.Base), (1f, p.Dark)));
            c.Stroke(plate, 1.3f, Ink);
            Rivets(c, new[] { V(cx - 32, 46 + i * 38), V(cx + 32, 46 + i * 38), V(cx - 32, 72 + i * 38), V(cx + 32, 72 + i * 38) }, 1.1f);
        }
        // wrench emblem
        float ey = 84;
        c.FillOutlined(Shape.Circle(cx, ey, 20), Style.Ball(cx, ey, 20, p.Accent), Ink, 2f);
        // Tilts the wrench 45 degrees about the emblem's centre. Wrench copies this transform to
        // its own layer, so it must be set before the call, and it is reset afterwards so that the
        // crane and beacons are not tilted.
        c.Transform = System.Numerics.Matrix3x2.CreateRotation(-MathF.PI / 4, new Vector2(cx, ey));
        Wrench(c, cx, ey, 30, Ink);
        c.Transform = System.Numerics.Matrix3x2.Identity;
        // crane boom folded along the back
        var boomBase = Shape.Circle(cx + 18, 182, 9);
        c.FillOutlined(boomBase, new RadialGradient(cx + 15, 179, 11, Lighten(p.Accent, 0.4f), Darken(p.Accent, 0.3f)), Ink, 1.4f);
        var boom = Shape.Polygon(cx + 14, 180, cx + 22, 180, cx + 8, 116, cx + 2, 116);
        c.Fill(boom, new LinearGradient(cx + 2, 0, cx + 22, 0, Lighten(p.Accent, 0.3f), Darken(p.Accent, 0.25f)));
        // The lattice lines run from cx - 10 to cx + 30, well past the narrow boom, and are
        // clipped to it. The outline follows once the clip is gone.
        c.PushClip(boom);
        for (int i = 0; i < 8; i++) c.Line(cx - 10, 118 + i * 8, cx + 30, 126 + i * 8, 1.6f, A(Ink, 0.6f));
        c.PopClip();
        c.Stroke(boom, 1.4f, Ink);
        c.Line(cx + 5, 117, cx - 4, 130, 1.4f, Ink);
        c.FillOutlined(Shape.RoundRect(cx - 9, 128, 10, 7, 2), MetalDark, Ink, 1.1f);
        // The pivot pin comes last because the foot of the boom covers the middle of the base
        // disc.
        c.FillOutlined(Shape.Circle(cx + 18, 182, 3.5f), MetalDark, Ink, 1f);
        // beacons
        foreach (float s in new[] { -1f, 1f })
        {
            // A glow of radius 8 that fades to nothing, painted first so that the lamp of radius 4
            // sits over its centre.
            c.Fill(Shape.Circle(cx + s * 22, 40, 8), new RadialGradient(cx + s * 22, 40, 8, A(C("#ffb020"), 0.7f), A(C("#ffb020"), 0)));
            Lamp(c, Shape.Circle(cx + s * 22, 40, 4), cx + s * 22, 39, 4, C("#ffa010"));
        }
        PlayerCarArt.Taillights(c, 28, 38, 206, 4f);
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
                foreach (float y in new[] { 34f, 150f, 180f })
                    Wheel(u, cx + s * 41, y, 12, 26);
        });
    }

    private static void RedEyes2(Painter c, float cx, float y, float dx)
    {
        c.Fill(Shape.RoundRect(cx - 38, 10, 76, 8, 3), new LinearGradient(0, 10, 0, 18, MetalLight, MetalDark));
        c.Stroke(Shape.RoundRect(cx - 38, 10, 76, 8, 3), 1.2f, Ink);
        // The lamps stand at dx + 14 from the centre: the truck passes 12, which puts them at 26
        // on either side, inside the bumper's half width of 38.
        foreach (float s in new[] { -1f, 1f }) Lamp(c, Shape.Ellipse(cx + s * (dx + 14), 14, 5, 2.4f), cx + s * (dx + 14), 14, 5, Menace);
    }

    /// <summary>Open-ended spanner lying along y, centred; used on the truck and the repair pickup.</summary>
    internal static void Wrench(Painter c, float cx, float cy, float len, Brush brush)
    {
        // painted on its own layer so the jaw and ring cut-outs don't punch through what's underneath
        var l = new Painter(c.Width, c.Height, c.Density) { Transform = c.Transform };
        // Sizes follow from len: 30 gives a half width of 3.3 and a head radius of 6.6. The handle
        // then runs from cy - 8.4 to cy + 8.4, ending at the centres of the two heads, so the
        // parts overlap without a gap.
        float hw = len * 0.11f, r = len * 0.22f;
        var handle = Shape.RoundRect(cx - hw, cy - len / 2 + r, hw * 2, len - 2 * r, hw);
        var head1 = Shape.Circle(cx, cy - len / 2 + r, r);
        var head2 = Shape.Circle(cx, cy + len / 2 - r, r * 0.9f);
        // One fill for the three joined parts, so a translucent brush is not laid on twice where
        // they overlap.
        l.Fill(new Shape().Add(handle.Normalized()).Add(head1.Normalized()).Add(head2.Normalized()), brush);
        // Opens the jaw: the slot starts 0.2 r beyond the end of the head, so it breaks through
        // the rim, and stops 0.9 r below that end, just short of the head's centre.
        l.Fill(Shape.RoundRect(cx - r * 0.42f, cy - len / 2 - r * 0.2f, r * 0.84f, r * 1.1f, r * 0.2f), Color.White, Blend.Erase);
        l.Fill(Shape.Circle(cx, cy + len / 2 - r, r * 0.4f), Color.White, Blend.Erase);
        c.Draw(l);
    }

    private static void HeliBody(Painter c)
    {
        float cx = 70;
        var p = CarPaint.Of("#4a5a3a", "#7d8f5e", "#222b1a", "#e02a2a");
        // skids underneath
        Under(c, u =>
        {
            foreach (float s in new[] { -1f, 1f })
            {
                u.FillOutlined(Shape.RoundRect(cx + s * 30 - 3, 40, 6, 82, 3), new LinearGradient(0, 0, 6, 0, MetalLight, MetalDark), Ink, 1.3f);
                u.Line(cx + s * 30, 60, cx + s * 14, 60, 3, Ink);
                u.Line(cx + s * 30, 102, cx + s * 14, 102, 3, Ink);
            }
        });
        // tail boom and stabiliser
        var boom = Shape.Symmetric(cx, 0, 100, 0, 9, 104, 4, 5, 184, 3, 0, 186, 0);
        c.Fill(boom, new LinearGradient(cx - 9, 0, cx + 9, 0, p.Dark, p.Light, p.Base, p.Dark));
        c.Stroke(boom, 1.4f, Ink);
        var stab = Shape.RoundRect(cx - 22, 162, 44, 8, 4);
        c.Fill(stab, new LinearGradient(0, 162, 0, 170, p.Light, p.Dark));
        c.Stroke(stab, 1.3f, Ink);
        c.FillOutlined(Shape.RoundRect(cx - 2, 172, 4, 22, 2), p.Dark, Ink, 1.2f);
        var tr = c.Layer();
        tr.Fill(Shape.Ellipse(cx + 9, 184, 4, 14), A(C("#1a1c22"), 0.45f));
        tr.Stroke(Shape.Ellipse(cx + 9, 184, 4, 14), 1.2f, A(Ink, 0.6f));
        c.Draw(tr);
        // stub wings with rocket pods
        var wing = Shape.RoundRect(cx - 58, 70, 116, 12, 5);
        c.Fill(wing, new LinearGradient(0, 70, 0, 82, p.Light, p.Dark));
        c.Stroke(wing, 1.4f, Ink);
        foreach (float s in new[] { -1f, 1f })
        {
            float px = cx + s * 52;
            var pod = Shape.RoundRect(px - 7, 56, 14, 36, 7);
            c.Fill(pod, new LinearGradient(px - 7, 0, px + 7, 0, MetalLight, Style.Metal, MetalDark));
            c.Stroke(pod, 1.3f, Ink);
            // Two columns by two rows of red tips, four on each outer pod.
            foreach (float dx in new[] { -3f, 3f })
            {
                c.Fill(Shape.Circle(px + dx, 60, 2.2f), C("#e02a2a"));
                c.Fill(Shape.Circle(px + dx, 66, 2.2f), C("#e02a2a"));
            }
            var pod2 = Shape.RoundRect(cx + s * 36 - 5, 62, 10, 26, 5);
            c.Fill(pod2, new LinearGradient(cx + s * 36 - 5, 0, cx + s * 36 + 5, 0, MetalLight, MetalDark));
            c.Stroke(pod2, 1.2f, Ink);
        }
        // fuselage
        var fus = Shape.Symmetric(cx, 0, 14, 0, 12, 16, 10, 22, 40, 12, 26, 80, 14, 20, 112, 10, 9, 124, 4, 0, 124, 0);
        BodyBase(c, fus, p, cx, 26);
        c.Fill(Shape.Rect(cx - 26, 98, 52, 5), p.Accent, Blend.Atop);
        c.Fill(Shape.Rect(cx - 26, 105, 52, 2), p.Accent, Blend.Atop);
        // The boom, wings and pods are already on the canvas, and BodyShade would tint them with
        // the fuselage's shading without this clip.
        c.PushClip(fus);
        BodyShade(c, fus, cx, 26, 14, 124);
        c.PopClip();
        // tandem canopy
        var canopy = Shape.Symmetric(cx, 0, 18, 0, 9, 22, 7, 12, 44, 8, 11, 66, 6, 0, 70, 0);
        Glass(c, canopy, cx - 12, 18, cx + 12, 70);
        c.Line(cx - 11, 44, cx + 11, 44, 2.2f, p.Dark);
        // engine deck with exhausts
        c.FillOutlined(Shape.RoundRect(cx - 14, 76, 28, 22, 6), new LinearGradient(0, 76, 0, 98, p.Light, p.Dark), Ink, 1.3f);
        foreach (float s in new[] { -1f, 1f }) c.FillOutlined(Shape.Ellipse(cx + s * 18, 96, 4, 6), new RadialGradient(cx + s * 18, 96, 6, C("#1a1a1a"), Style.MetalDark), Ink, 1.1f);
        // mast (the rotor sprite sits over this)
        c.FillOutlined(Shape.Circle(cx, 86, 6), new RadialGradient(cx - 2, 84, 7, MetalLight, MetalDark), Ink, 1.3f);
        // chin gun
        WeaponArt.Barrel(c, cx, 2, 16, 4, C("#23262e"), C("#545c6a"), C("#a9b4c6"));
        // Painted after the barrel so that the ball, centred at y 16, covers the barrel's rear end
        // there.
        c.FillOutlined(Shape.Circle(cx, 16, 6), new RadialGradient(cx - 2, 14, 7, MetalLight, MetalDark), Ink, 1.3f);
        foreach (float s in new[] { -1f, 1f }) Lamp(c, Shape.Circle(cx + s * 16, 36, 2.4f), cx + s * 16, 36, 2.4f, Menace);
    }

    private static void HeliRotor(Painter c)
    {
        float cx = 115, cy = 115, r = 112;
        // The disc's opacity climbs to 0.22 near the rim and then drops to zero at the edge, so
        // the rotor fades out without a hard border.
        c.Fill(Shape.Circle(cx, cy, r), new RadialGradient(cx, cy, r, (0f, A(C("#20242c"), 0.05f)), (0.85f, A(C("#20242c"), 0.16f)), (0.97f, A(C("#20242c"), 0.22f)), (1f, A(C("#20242c"), 0f))));
        c.Stroke(Shape.Circle(cx, cy, r - 6), 3f, A(C("#fff08a"), 0.22f));
        // four blades, each smeared over a sweep of angles for motion blur
        var blades = c.Layer();
        for (int b = 0; b < 4; b++)
        {
            float baseA = b * MathF.PI / 2 + 0.3f;
            const int smear = 10;
            for (int i = 0; i < smear; i++)
            {
                // Ten copies trail each blade in steps of 0.045 radians, about 23 degrees in all,
                // while alpha falls from 0.5 to 0.05. Copy 0 is the strongest and marks the
                // leading edge.
                float a = baseA - i * 0.045f;
                float alpha = 0.5f * (1 - i / (float)smear);
                // Set afresh for each copy, so angles do not add up. The shapes below are laid out
                // pointing right from the hub, from cx + 8 to cx + 110, within the disc's radius
                // of 112.
                blades.Transform = System.Numerics.Matrix3x2.CreateRotation(a, new Vector2(cx, cy));
                blades.Fill(Shape.RoundRect(cx + 8, cy - 5, r - 10, 10, 4), A(C("#2a2e38"), alpha * 0.55f));
                blades.Fill(Shape.RoundRect(cx + r - 22, cy - 5, 18, 10, 3), A(C("#ffd23a"), alpha * 0.6f));
            }
        }
        blades.Transform = System.Numerics.Matrix3x2.Identity;
        // Blurs only the blades' layer, so the disc ring stays crisp. The hub is painted after the
        // merge, and its radius of 12 hides the blade roots that start at 8.
        blades.Blur(1);
        c.Draw(blades);
        c.FillOutlined(Shape.Circle(cx, cy, 12), new RadialGradient(cx - 4, cy - 4, 14, MetalLight, Style.Metal, MetalDark), Ink, 2f);
        c.FillOutlined(Shape.Circle(cx, cy, 4.5f), C("#e02a2a"), Ink, 1.2f);
    }
}
