/*
 * Paints two large scenes straight onto a Skia canvas, back to front, so the order of the draw
 * calls decides what covers what. The emblem goes from sky and light through arch, ivy, ground and
 * shovel to the chest, coins and sparkles, borrowing the glow and rays that the reward pictures
 * also define. The terrain starts with noise written to the bitmap, then scatters pebbles and
 * grass over it. Both scenes place their shapes around an origin in the middle and draw their
 * scatter from a fixed seed, so a repeated draw gives the same layout.
 */
using SkiaSharp;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

/// <summary>Big pictures behind the screens: the title emblem and the board's terrain.</summary>
internal static partial class Icons
{
    // ---------------------------------------------------------------- title emblem (520 x 420 units)

    public static void title(SKCanvas c)
    {
        // warm sky within the arch
        using var opening = new SKPath();
        opening.MoveTo(-150, 170);
        opening.LineTo(-150, -10);
        // Sweeps 180 degrees clockwise from the left, over the top, to the right: centre (0, -10),
        // radius 150, so the crown is at y = -160.
        opening.ArcTo(new SKRect(-150, -160, 150, 140), 180, 180, false);
        opening.LineTo(150, 170);
        opening.Close();
        using (var sky = linear(new SKPoint(0, -160), new SKPoint(0, 170), [rgb(0xFF8A3C), rgb(0xFFC460), rgb(0xFFEFB0)], [0f, 0.5f, 1f]))
            c.DrawPath(opening, sky);
        c.Save();
        // Clip before moving the origin: the clip is fixed in emblem coordinates, while glow and
        // rays, which draw around (0, 0), end up centred at (0, 80). Rays of radius 240 then just
        // reach the crown, 80 - 240 = -160.
        c.ClipPath(opening, SKClipOperation.Intersect, true);
        c.Translate(0, 80);
        glow(c, 190);
        rays(c, 240);
        c.Restore();
        // the stone arch
        using var arch = new SKPath { FillType = SKPathFillType.EvenOdd };
        arch.MoveTo(-200, 180);
        arch.LineTo(-200, -10);
        arch.ArcTo(new SKRect(-200, -205, 200, 195), 180, 180, false);
        arch.LineTo(200, 180);
        arch.LineTo(150, 180);
        arch.LineTo(150, -10);
        // The negative sweep runs back from right to left, so outer and inner edges form one
        // closed band, with the opening left outside it.
        arch.ArcTo(new SKRect(-150, -160, 150, 140), 0, -180, false);
        arch.LineTo(-150, 180);
        arch.Close();
        shadow(c, arch, 0, 6, 6, 110);
        var stoneLight = rgb(0xE8CFA0);
        var stoneDark = rgb(0x9A7650);
        using (var stone = linear(new SKPoint(-200, -200), new SKPoint(200, 180), [stoneLight, rgb(0xC8A472), stoneDark]))
            c.DrawPath(arch, stone);
        c.Save();
        c.ClipPath(arch, SKClipOperation.Intersect, true);
        using (var joints = stroke(rgb(0x6A4E30), 2.2f))
        {
            // Ten joints cut the half circle into eleven wedges. The odd count leaves a wedge, not
            // a joint, at the very top, where the keystone goes. Each line starts near radius 150
            // (175 * 0.86) and overshoots to 210; the clip trims it to the stone.
            for (int i = 1; i < 11; i++)
            {
                float a = MathF.PI + i * MathF.PI / 11;
                c.DrawLine(175 * MathF.Cos(a) * 0.86f, -10 + 175 * MathF.Sin(a) * 0.86f, 210 * MathF.Cos(a), -10 + 210 * MathF.Sin(a), joints);
            }
            // Courses start at y = 10, 44, 78, 112 and 146. The whole part of y / 34 gives 0 to 4,
            // so even courses put the upright joint at 175 and odd ones at 170, mirrored on the
            // right leg.
            for (float y = 10; y < 180; y += 34)
            {
                c.DrawLine(-200, y, -150, y, joints);
                c.DrawLine(150, y, 200, y, joints);
                float x = (int)(y / 34) % 2 == 0 ? -175 : -170;
                c.DrawLine(x, y, x, y + 34, joints);
                c.DrawLine(-x, y, -x, y + 34, joints);
            }
        }
        // The stroke is centred on the opening's edge, but the arch clip is still active, so just
        // the 5 units lying on the stone show. Drawn after the Restore, it would spill into the
        // sky.
        using (var innerShade = stroke(rgb(0x5A3A1C).WithAlpha(120), 10)) c.DrawPath(opening, innerShade);
        c.Restore();
        using (var archLine = stroke(rgb(0x4A3018), 3)) c.DrawPath(arch, archLine);
        // keystone with a stone set in it
        using var keystone = poly(-22, -210, 22, -210, 16, -158, -16, -158);
        metal(c, keystone, Metal.gold, 2.2f, 2.5f);
        Ink.gem(c, 0, -184, 9, rgb(0x2EC4FF));
        // ivy along the arch
        var random = new Random(3);
        // Angles run from 189 to about 345 degrees, over the top from left to right, at radius 192
        // to 203. Multiplying by 57.3 turns radians into degrees, so each leaf points outward,
        // give or take 40. Ivy, side leaves and grass share one random sequence: an extra call
        // here shifts everything scattered after it.
        for (int i = 0; i < 26; i++)
        {
            float a = MathF.PI * (1.05f + i * 0.9f / 26), r = 198 + random.Next(-6, 6);
            leaf(c, r * MathF.Cos(a), -10 + r * MathF.Sin(a), a * 57.3f + random.Next(-40, 40), 11 + random.Next(5));
        }
        for (int i = 0; i < 8; i++) leaf(c, 196 + random.Next(-6, 6), 20 + i * 20, 90 + random.Next(-50, 50), 10 + random.Next(5));
        // ground
        using var ground = new SKPath();
        ground.MoveTo(-250, 210);
        ground.LineTo(-250, 170);
        ground.QuadTo(-120, 150, 0, 158);
        ground.QuadTo(130, 150, 250, 172);
        ground.LineTo(250, 210);
        ground.Close();
        using (var soil = linear(new SKPoint(0, 150), new SKPoint(0, 210), [rgb(0x8CBF4A), rgb(0x5C8A2C), rgb(0x3E6420)])) c.DrawPath(ground, soil);
        using (var edge = stroke(rgb(0x2E4A18), 2.5f)) c.DrawPath(ground, edge);
        for (int i = 0; i < 30; i++)
        {
            float x = -240 + i * 16.5f + random.Next(-4, 4);
            using var blade = poly(x - 3, 168 - MathF.Abs(x) * 0.03f, x + 1, 152 - random.Next(8) - MathF.Abs(x) * 0.03f, x + 4, 168 - MathF.Abs(x) * 0.03f);
            using var green = fill(rgb(0x6FAE3A));
            c.DrawPath(blade, green);
        }
        // the shovel leaning against the arch, behind the chest
        c.Save();
        // The shovel is built upright around its own y axis, grip at the top and blade below, then
        // tilted as a whole; positive degrees turn clockwise, so the grip leans right.
        c.Translate(118, 30);
        c.RotateDegrees(24);
        using (var shaft = roundRect(-6, -150, 12, 170, 5))
        {
            shadow(c, shaft, 3, 4, 3, 90);
            using var wood = linear(new SKPoint(-6, 0), new SKPoint(6, 0), [rgb(0xE0A468), rgb(0xA8642C), rgb(0x6E3A14)]);
            c.DrawPath(shaft, wood);
            using var line = stroke(rgb(0x3A1C0A), 2.2f);
            c.DrawPath(shaft, line);
        }
        using (var grip = new SKPath { FillType = SKPathFillType.EvenOdd })
        {
            grip.AddRoundRect(new SKRect(-18, -176, 18, -146), 8, 8);
            // With the even-odd rule this inner rectangle becomes the hole of the handle; under
            // the default winding rule it would be filled.
            grip.AddRoundRect(new SKRect(-10, -170, 10, -156), 4, 4);
            using var wood = linear(new SKPoint(0, -176), new SKPoint(0, -146), [rgb(0xE0A468), rgb(0x8A4E22)]);
            c.DrawPath(grip, wood);
            using var line = stroke(rgb(0x3A1C0A), 2.2f);
            c.DrawPath(grip, line);
        }
        using (var blade = new SKPath())
        {
            blade.MoveTo(-26, 14);
            blade.LineTo(26, 14);
            blade.CubicTo(28, 50, 16, 74, 0, 88);
            blade.CubicTo(-16, 74, -28, 50, -26, 14);
            blade.Close();
            shadow(c, blade, 3, 4, 3, 90);
            metal(c, blade, Metal.silver, 2.4f, 3);
            using var socket = roundRect(-9, 4, 18, 22, 4);
            metal(c, socket, Metal.silver.deeper(), 1.8f, 1.5f, false);
        }
        c.Restore();
        // the open chest, overflowing
        c.Save();
        c.Translate(-10, 96);
        BoardArt.chest(c, 250, Metal.gold, open: true);
        c.Restore();
        var gold = Metal.gold;
        foreach (var (x, y, r) in new[] { (-120f, 166f, 12f), (-96f, 176f, 10f), (70f, 170f, 11f), (96f, 180f, 9f), (-60f, 182f, 9f) })
        {
            using var coinShape = ellipse(x, y, r, r * 0.55f);
            metal(c, coinShape, gold, 1.4f, 1, false);
        }
        Ink.gem(c, 40, 176, 8, rgb(0xA050E8));
        Ink.gem(c, -140, 178, 6, rgb(0xE81C3C));
        sparkle(c, -70, 10, 16, rgb(0xFFF6C8));
        sparkle(c, 60, -4, 12, rgb(0xFFF6C8));
        sparkle(c, -150, 150, 10, rgb(0xFFF6C8));
        sparkle(c, 0, -120, 14, rgb(0xFFF6C8));
    }

    /// <summary>
    /// The stem sits at (x, y) and the leaf extends along the angle for the given size. A quadratic
    /// curve rises only half as high as its control point, so size 10 gives a leaf 10 long and
    /// about 4.5 wide.
    /// </summary>
    static void leaf(SKCanvas c, float x, float y, float angle, float size)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var p = new SKPath();
        p.MoveTo(0, 0);
        p.QuadTo(size * 0.5f, -size * 0.45f, size, 0);
        p.QuadTo(size * 0.5f, size * 0.45f, 0, 0);
        p.Close();
        using var green = linear(new SKPoint(0, -size * 0.4f), new SKPoint(0, size * 0.4f), [rgb(0x8ED050), rgb(0x4E8A28)]);
        c.DrawPath(p, green);
        using var line = stroke(rgb(0x2E5A18), 1.1f);
        c.DrawPath(p, line);
        c.Restore();
    }

    // ---------------------------------------------------------------- terrain

    /// <summary>Light earth for the board's background, with patches, pebbles and tufts; meant to be tinted by the theme.</summary>
    public static void terrain(Pic pic)
    {
        var c = pic.canvas;
        float w = pic.width, h = pic.height, ppu = pic.bitmap.Width / w;
        Noise.paint(pic.bitmap, 4, rgb(0xFFF9EE), (px, py) =>
        {
            // Converting pixels to picture units keeps the patches the same size whatever the
            // bitmap's resolution. The one factor serves both axes, so width and height must share
            // a scale.
            float x = px / ppu, y = py / ppu;
            float broad = Noise.fractal(x / 160f, y / 160f, 41), mid = Noise.fractal(x / 40f, y / 40f, 53, 3);
            // Both noises are centred on 0.5, where the result is 0.86. A broad sample of 0.7 with
            // mid at 0.5 gives 0.86 + 0.2 * 0.18 = 0.896.
            return 0.86f + (broad - 0.5f) * 0.18f + (mid - 0.5f) * 0.1f;
        });
        var random = new Random(19);
        for (int i = 0; i < 46; i++)
        {
            float x = -w / 2 + (float)random.NextDouble() * w, y = -h / 2 + (float)random.NextDouble() * h, r = 7 + (float)random.NextDouble() * 12;
            var corners = new List<SKPoint>();
            for (int k = 0; k < 6; k++)
            {
                // Corners are about 1.05 radians apart and the jitter stays below 0.5, so they
                // keep their order around the centre and the outline can't cross itself. For r =
                // 10 they lie 7.5 to 11 units out, before the 0.7 flattening.
                float a = k * MathF.PI / 3 + (float)random.NextDouble() * 0.5f, rr = r * (0.75f + (float)random.NextDouble() * 0.35f);
                corners.Add(new SKPoint(x + rr * MathF.Cos(a), y + rr * 0.7f * MathF.Sin(a)));
            }
            using var pebble = smooth(corners, 0.7f);
            shadow(c, pebble, 2, 4, 3, 60);
            using var stone = radial(new SKPoint(x - r * 0.4f, y - r * 0.5f), r * 1.9f, [rgb(0xF6F0E4), rgb(0xD6CAB4), rgb(0xA89878)]);
            c.DrawPath(pebble, stone);
            using var edge = stroke(rgb(0x8A7A60).WithAlpha(140), 2);
            c.DrawPath(pebble, edge);
        }
        for (int i = 0; i < 34; i++)
        {
            float x = -w / 2 + (float)random.NextDouble() * w, y = -h / 2 + (float)random.NextDouble() * h;
            using var blades = new SKPath();
            for (int k = -2; k <= 2; k++)
            {
                blades.MoveTo(x + k * 5, y);
                // Blades fan outward and shorten from the middle: 28 units high at k = 0, 23 at k
                // = 1 or -1, 18 at k = 2 or -2.
                blades.QuadTo(x + k * 8, y - 16, x + k * 13, y - 28 + MathF.Abs(k) * 5);
            }
            using var tuft = stroke(rgb(0xBDB49A), 4.5f);
            c.DrawPath(blades, tuft);
        }
    }
}
