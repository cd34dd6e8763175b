/*
 * Paints the sprites for weapon mounts, bullets, missiles and missile warnings from shapes and
 * gradients. Create pairs a sprite name and pixel size with a drawing routine, which Make hands a
 * Painter. Turret, Tracer and Orb work from the canvas size, while the other routines use fixed
 * coordinates that fit the size given in Create. Paint order carries the design: later shapes
 * cover the ends of earlier ones, and a glow is blurred before the sharp parts go on top.
 */
using Lanefire.Engine;
using static Lanefire.Art.Style;

namespace Lanefire.Art;

/// <summary>Player weapon mounts, every projectile and the missile warning markers.</summary>
internal static class WeaponArt
{
    /// <summary>
    /// Shared metal shades for the guns and the turret. Barrel takes them in the order dark, mid,
    /// light.
    /// </summary>
    private static readonly Color Gun = C("#4d5566");
    private static readonly Color GunLight = C("#a9b4c6");
    private static readonly Color GunDark = C("#262b36");

    /// <summary>
    /// An iterator: sprites are made as the caller enumerates, and a second enumeration makes them
    /// again. Changing a size here also means changing the coordinates in a routine that has them
    /// fixed.
    /// </summary>
    public static IEnumerable<Sprite> Create()
    {
        yield return Make("weapon/front_gun", 20, 36, FrontGun);
        yield return Make("weapon/side_gun", 16, 40, SideGun);
        // Turret leaves its picture unfinished, so the finishing pass is added here.
        yield return Make("weapon/main_turret", 40, 56, c => { Turret(c, C("#e0a020")); Finish(c, 1.8f, 0.6f); });
        yield return Make("weapon/armour", 86, 160, Armour);

        yield return Make("bullet/front", 10, 26, c => Tracer(c, C("#ff9d1a"), C("#fff27a"), up: true));
        yield return Make("bullet/side", 10, 22, c => Tracer(c, C("#18c8ff"), C("#c8fbff"), up: true));
        yield return Make("bullet/main", 14, 30, MainShell);
        // Enemy shots travel down the screen, hence up: false, which puts the bright head at the
        // bottom.
        yield return Make("bullet/enemy", 12, 24, c => Orb(c, C("#ff2a6a"), C("#ffd0e4"), up: false));
        yield return Make("bullet/enemy_big", 18, 34, c => Orb(c, C("#ff2a3a"), C("#ffe08a"), up: false));

        yield return Make("missile/missile_1", 28, 90, c => Missile(c, C("#e83a2e"), C("#f4f1ea"), C("#2d2f3a")));
        yield return Make("missile/missile_2", 28, 90, c => Missile(c, C("#56623a"), C("#ffcf2a"), C("#1f2418")));
        yield return Make("missile/warning", 90, 90, Warning);
        yield return Make("missile/warning_line", 8, 64, WarningLine);
    }

    /// <summary>A round gun barrel lying along y, lit from the left.</summary>
    internal static void Barrel(Painter c, float x, float y0, float y1, float w, Color dark, Color mid, Color light)
    {
        // Min and Abs let the two ends be given in either order.
        var s = Shape.RoundRect(x - w / 2, MathF.Min(y0, y1), w, MathF.Abs(y1 - y0), w * 0.3f);
        // The gradient runs across the barrel with its light stop at 0.3. A barrel at x 7 and 4
        // wide spans 5 to 9, so the highlight falls at 6.2, left of centre.
        c.Fill(s, new LinearGradient(x - w / 2, 0, x + w / 2, 0, (0f, mid), (0.3f, light), (1f, dark)));
        c.Stroke(s, 1.2f, Ink);
    }

    private static void FrontGun(Painter c)
    {
        Barrel(c, 7, 3, 24, 4, GunDark, Gun, GunLight);
        Barrel(c, 13, 3, 24, 4, GunDark, Gun, GunLight);
        // Muzzle collars, centred on the same x values as the barrels; keep the two in step.
        foreach (float x in new[] { 7f, 13f })
            c.FillOutlined(Shape.RoundRect(x - 2.8f, 2.5f, 5.6f, 4, 1.5f), GunDark, Ink, 1f);
        // Drawn after the barrels so that it hides their lower ends, which run to y 24 under a
        // mount starting at 19.
        var mount = Shape.RoundRect(3, 19, 14, 14, 4);
        c.Fill(mount, new LinearGradient(3, 19, 17, 33, GunLight, Gun, GunDark));
        c.Stroke(mount, 1.2f, Ink);
        c.FillOutlined(Shape.Circle(10, 26, 3), Style.Ball(10, 26, 3, C("#ffb020")), Ink, 1f);
        Finish(c, 1.5f, 0.5f);
    }

    private static void SideGun(Painter c)
    {
        Barrel(c, 8, 2, 22, 4.5f, GunDark, Gun, GunLight);
        c.FillOutlined(Shape.RoundRect(5, 8, 6, 3, 1), GunDark, Ink, 0.9f);
        // Starts at y 18, over the barrel's end at 22, so no gap shows between them.
        var body = Shape.RoundRect(3, 18, 10, 19, 3.5f);
        c.Fill(body, new LinearGradient(3, 0, 13, 0, GunLight, Gun, GunDark));
        c.Stroke(body, 1.2f, Ink);
        KitVents(c, 5, 27, 6, 3, 2.6f);
        c.Fill(Shape.RoundRect(6, 20, 4, 4, 1.5f), C("#ffb020"));
        Finish(c, 1.5f, 0.5f);
    }

    private static void KitVents(Painter c, float x, float y, float w, int n, float gap) => CarKit.Vents(c, x, y, w, n, gap, 0.7f);

    /// <summary>Roof turret facing up, unfinished (no outline/shadow); the pivot (base centre) sits at the image centre.</summary>
    internal static void Turret(Painter c, Color accent)
    {
        // On the 40 by 56 canvas the centre is (20, 28), so the barrel runs from y 3 to 28 and the
        // shell drawn later covers its lower end from y 17.
        float cx = c.Width / 2f, cy = c.Height / 2f;
        Barrel(c, cx, 3, cy, 6.5f, GunDark, Gun, GunLight);
        c.FillOutlined(Shape.RoundRect(cx - 5.5f, 2, 11, 7, 2.5f), new LinearGradient(cx - 5, 0, cx + 5, 0, Gun, GunLight, GunDark), Ink, 1.2f);
        c.Fill(Shape.Rect(cx - 4.5f, 5, 9, 1.2f), A(Ink, 0.8f));
        c.FillOutlined(Shape.RoundRect(cx - 4.5f, cy - 16, 9, 6, 2), GunDark, Ink, 1.1f);
        var shell = Shape.Symmetric(cx, 0, cy - 11, 0, 8, cy - 10, 6, 13, cy - 2, 7, 13, cy + 12, 6, 8, cy + 19, 4, 0, cy + 19, 0);
        c.Fill(shell, new RadialGradient(cx - 5, cy - 7, 20, GunLight, Gun, GunDark));
        c.Stroke(shell, 1.3f, Ink);
        // The accent cap is centred on the pivot, so it stays in place when the sprite turns.
        c.Fill(Shape.Circle(cx, cy, 7.5f), new RadialGradient(cx - 3, cy - 3, 10, Lighten(accent, 0.45f), accent, Darken(accent, 0.4f)));
        c.Stroke(Shape.Circle(cx, cy, 7.5f), 1.2f, Ink);
        c.FillOutlined(Shape.Circle(cx, cy + 0.5f, 3.2f), new RadialGradient(cx - 1, cy, 4, GunLight, GunDark), Ink, 1f);
        CarKit.Vents(c, cx - 6, cy + 12, 12, 2, 2.4f, 0.7f);
    }

    private static void Armour(Painter c)
    {
        float cx = 43;
        var plate = C("#6c7686");
        // car sits at y 13..147 in this frame; plates hug its flanks
        foreach (float s in new[] { -1f, 1f })
        {
            // Plates start at y 40, 69 and 98. Each is 26 tall on a step of 29, which leaves gaps
            // of 3.
            for (int i = 0; i < 3; i++)
            {
                float y = 40 + i * 29;
                // xa is the edge nearer the car and xb the outer one. On the left (s = -1) they
                // are 12.5 and 7, so Min is needed to find the left edge.
                float xa = cx + s * 30.5f, xb = cx + s * 36;
                var sh = Shape.RoundRect(MathF.Min(xa, xb), y, 5.5f, 26, 2);
                // Runs from left to right on both flanks, so the light comes from the same side
                // instead of being mirrored.
                c.Fill(sh, new LinearGradient(MathF.Min(xa, xb), 0, MathF.Max(xa, xb), 0, MetalLight, plate, MetalDark));
                c.Stroke(sh, 1.2f, Ink);
                CarKit.Rivets(c, new[] { V((xa + xb) / 2, y + 4), V((xa + xb) / 2, y + 22) }, 0.9f);
            }
        }
        // bull bar
        var bar = Shape.RoundRect(cx - 34, 6, 68, 7, 3.5f);
        c.Fill(bar, new LinearGradient(0, 6, 0, 13, MetalLight, plate, MetalDark));
        c.Stroke(bar, 1.3f, Ink);
        foreach (float dx in new[] { -24f, -8f, 8f, 24f })
        {
            c.FillOutlined(Shape.RoundRect(cx + dx - 2, 11, 4, 8, 1.5f), MetalDark, Ink, 1f);
        }
        foreach (float s in new[] { -1f, 1f })
        {
            var wedge = Shape.Polygon(cx + s * 34, 8, cx + s * 38, 12, cx + s * 36, 30, cx + s * 31, 26);
            // Unlike the plates, this one is mirrored: it darkens outwards on both sides.
            c.Fill(wedge, new LinearGradient(cx + s * 31, 0, cx + s * 38, 0, plate, MetalDark));
            c.Stroke(wedge, 1.2f, Ink);
        }
        // rear guard
        var rear = Shape.RoundRect(cx - 30, 146, 60, 7, 3);
        c.Fill(rear, new LinearGradient(0, 146, 0, 153, MetalLight, MetalDark));
        c.Stroke(rear, 1.3f, Ink);
        // Three rivets for the rear guard and three for the bull bar, each row at mid-height: 146
        // + 3.5 and 6 + 3.5.
        CarKit.Rivets(c, new[] { V(cx - 20, 149.5f), V(cx, 149.5f), V(cx + 20, 149.5f), V(cx - 26, 9.5f), V(cx + 26, 9.5f), V(cx, 9.5f) }, 1f);
        Finish(c, 1.5f, 0.7f);
    }

    /// <summary>Glowing tracer: soft halo, hot core, fading tail behind the direction of travel.</summary>
    private static void Tracer(Painter c, Color col, Color core, bool up)
    {
        float w = c.Width, h = c.Height, cx = w / 2;
        // Head and tail swap with the direction, and both gradients below run between them, so the
        // colour fades out at the tail either way.
        float head = up ? 4 : h - 4, tail = up ? h - 1 : 1;
        var glow = new LinearGradient(0, head, 0, tail, (0f, A(col, 0.9f)), (0.4f, A(col, 0.55f)), (1f, A(col, 0f)));
        c.Fill(Shape.RoundRect(cx - w / 2 + 0.5f, 1, w - 1, h - 2, w / 2), glow);
        // Softens the halo only; the core is painted afterwards and stays crisp.
        c.Blur(1);
        float r = w * 0.24f;
        // The core has the same length both ways and stops 3 px short of the head's edge. With h =
        // 26 it covers y 3 to 18.2 going up and 7.8 to 23 going down.
        c.Fill(Shape.RoundRect(cx - r, up ? 3 : h * 0.3f, r * 2, h * 0.7f - 3, r),
            new LinearGradient(0, head, 0, tail, (0f, Color.White), (0.3f, core), (1f, A(col, 0f))));
    }

    private static void MainShell(Painter c)
    {
        float cx = 7;
        c.Fill(Shape.Ellipse(cx, 16, 7, 14), new RadialGradient(cx, 12, 7, 16, (0f, A(C("#ff7a2a"), 0.85f)), (1f, A(C("#ff2a00"), 0f))));
        c.Blur(1);
        var shell = Shape.Symmetric(cx, 0, 3, 0, 3.5f, 8, 3, 3.5f, 22, 0.5f, 0, 22, 0);
        c.Fill(shell, new LinearGradient(0, 3, 0, 22, (0f, Color.White), (0.25f, C("#fff08a")), (0.6f, C("#ff8a20")), (1f, C("#d82a10"))));
        c.Stroke(shell, 1.1f, C("#6a1208"));
        // Exhaust below the shell's base at y 22, narrowing from 6 px to 3 and fading to nothing.
        c.Fill(Shape.Polygon(cx - 3, 22, cx + 3, 22, cx + 1.5f, 29, cx - 1.5f, 29), new LinearGradient(0, 22, 0, 29, A(C("#ffb040"), 0.9f), A(C("#ff3a00"), 0f)));
    }

    /// <summary>Enemy fire: a fat glowing plasma drop, round head first.</summary>
    private static void Orb(Painter c, Color col, Color core, bool up)
    {
        float w = c.Width, h = c.Height, cx = w / 2;
        float r = w / 2 - 1;
        // Leaves 1 px beyond the round head. For 12 by 24 facing down, r is 5 and headY is 18, so
        // the head ends at 23.
        float headY = up ? r + 1 : h - r - 1;
        float tailY = up ? h - 1 : 1;
        // Two curves meet at the tail tip, then a half circle closes the head. The sweep's sign
        // must follow the direction, or the arc would bulge towards the tail instead of away from
        // it.
        var drop = new Shape().MoveTo(cx - r, headY).QuadTo(cx - r * 0.4f, tailY, cx, tailY).QuadTo(cx + r * 0.4f, tailY, cx + r, headY)
            .ArcTo(cx, headY, r, r, 0, up ? -MathF.PI : MathF.PI).Close();
        c.Fill(drop, new LinearGradient(0, headY, 0, tailY, (0f, A(col, 0.9f)), (1f, A(col, 0f))));
        c.Blur(1);
        c.Fill(Shape.Circle(cx, headY, r * 0.8f), new RadialGradient(cx, headY, r * 0.8f, Color.White, core, col));
        c.Stroke(Shape.Circle(cx, headY, r * 0.8f), 1f, A(Darken(col, 0.5f), 0.9f));
    }

    private static void Missile(Painter c, Color body, Color band, Color dark)
    {
        float cx = 14;
        // exhaust at the top: the missile flies down
        var flame = c.Layer();
        flame.Fill(Shape.Ellipse(cx, 16, 9, 16), new RadialGradient(cx, 22, 9, 18, (0f, A(C("#fff6b0"), 1f)), (0.35f, A(C("#ffb020"), 0.9f)), (0.7f, A(C("#ff4a10"), 0.55f)), (1f, A(C("#ff2000"), 0f))));
        flame.Blur(1);
        flame.Fill(Shape.Ellipse(cx, 22, 3.5f, 8), new RadialGradient(cx, 25, 3.5f, 8, Color.White, A(C("#fff080"), 0.2f)));
        var lit = Shape.Symmetric(cx, 0, 27, 0, 6, 28, 1, 6, 76, 3, 3.5f, 85, 3, 0, 89, 0);
        // Fins go on before the body, whose half-width of 6 hides their roots at 5.
        foreach (float s in new[] { -1f, 1f })
        {
            var fin = Shape.Polygon(cx + s * 5, 30, cx + s * 12.5f, 34, cx + s * 12.5f, 42, cx + s * 5, 44);
            c.Fill(fin, new LinearGradient(cx, 0, cx + s * 12, 0, dark, Lighten(dark, 0.3f)));
            c.Stroke(fin, 1.1f, Ink);
            var fin2 = Shape.Polygon(cx + s * 5, 62, cx + s * 9, 66, cx + s * 9, 71, cx + s * 5, 72);
            c.Fill(fin2, dark);
            c.Stroke(fin2, 1f, Ink);
        }
        c.Fill(lit, new LinearGradient(cx - 6, 0, cx + 6, 0, (0f, Darken(body, 0.2f)), (0.3f, Lighten(body, 0.45f)), (0.6f, body), (1f, Darken(body, 0.45f))));
        // Atop paints only where something is already drawn, so these full-width strips are
        // trimmed to the missile's outline.
        c.Fill(Shape.Rect(0, 48, 28, 4), band, Blend.Atop);
        c.Fill(Shape.Rect(0, 74, 28, 16), band, Blend.Atop);
        // Shades the flat bands along with the rest, so that they look wrapped round the body.
        c.FillAll(new LinearGradient(cx - 6, 0, cx + 6, 0, (0f, A(Color.Black, 0.2f)), (0.3f, A(Color.White, 0.2f)), (0.6f, A(Color.White, 0f)), (1f, A(Color.Black, 0.35f))), Blend.Atop);
        // The outline waits until now because the bands and shading would otherwise paint over it.
        c.Stroke(lit, 1.2f, Ink);
        c.FillOutlined(Shape.RoundRect(cx - 4.5f, 26, 9, 4, 1.5f), dark, Ink, 1f);
        Finish(c, 1.2f, 0.6f);
        // Must come last: Behind slips the flame under the finished missile.
        c.Draw(flame, blend: Blend.Behind);
    }

    private static void Warning(Painter c)
    {
        float cx = 45;
        c.Fill(Shape.Polygon(cx, 4, 86, 80, 4, 80), new RadialGradient(cx, 55, 48, A(C("#ff2020"), 0.6f), A(C("#ff2020"), 0)));
        c.Blur(4);
        // Each vector holds a corner's x and y, with its rounding in z.
        var outer = Shape.Rounded(new[] { new System.Numerics.Vector3(cx, 8, 9), new(82, 78, 9), new(8, 78, 9) });
        c.Fill(outer, new LinearGradient(0, 8, 0, 78, C("#ff5a4a"), C("#e01818"), C("#9a0c10")));
        c.Stroke(outer, 2.5f, Ink);
        var inner = Shape.Rounded(new[] { new System.Numerics.Vector3(cx, 22, 5), new(71, 71, 5), new(19, 71, 5) });
        c.Fill(inner, new LinearGradient(0, 22, 0, 71, C("#fff27a"), C("#ffc21a"), C("#f59a00")));
        c.Stroke(inner, 1.6f, A(Ink, 0.7f));
        // The exclamation mark's bar tapers from 8.4 px wide to 5.2 and ends at y 56, leaving a
        // gap above the dot, whose top is at 59.4.
        c.Fill(Shape.Symmetric(cx, 0, 34, 0, 4.2f, 34, 2.5f, 2.6f, 56, 1.5f, 0, 56, 0), Ink);
        c.Fill(Shape.Circle(cx, 63, 3.6f), Ink);
        c.Fill(Shape.Polygon(cx - 2, 13, cx + 2, 13, 24, 62, 18, 66), A(Color.White, 0.3f), Blend.Atop);
        Finish(c, 0, 0.7f);
    }

    private static void WarningLine(Painter c)
    {
        // two dashes per 64 px so the strip repeats seamlessly when stretched down a lane
        for (int i = 0; i < 2; i++)
        {
            // Dashes cover y 6 to 26 and 38 to 58. The gap between them is 12, and the 6 px left
            // at either end add up to the same 12 where two copies meet.
            float y = 6 + i * 32;
            c.Fill(Shape.RoundRect(0.5f, y, 7, 20, 3.5f), A(C("#ff2a2a"), 0.45f));
            c.Fill(Shape.RoundRect(2.5f, y + 2, 3, 16, 1.5f), A(C("#ff9a8a"), 0.75f));
        }
    }
}
