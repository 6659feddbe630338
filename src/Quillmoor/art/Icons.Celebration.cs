/*
 * Draws a trophy and the light that can go behind it, each around the canvas origin, so the caller
 * moves, turns or scales the canvas first. The trophy is stacked from back to front, with later
 * parts hiding the joins of earlier ones. Rays and glow take a radius and fade to full
 * transparency there; the title emblem uses both as well, so a change to them shows in that
 * picture too.
 */
using SkiaSharp;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

/// <summary>The pictures of a reward: the trophy, its rays and glow.</summary>
internal static partial class Icons
{
    /// <summary>A gold trophy cup with a star, on a dark plinth.</summary>
    public static void trophy(SKCanvas c)
    {
        var gold = Metal.gold;
        // One curve serves both handles, mirrored by the sign of x. It is turned into an 11 wide
        // outline because metal works on a shape, and it comes first so that the bowl covers both
        // inner ends.
        foreach (float dir in new[] { -1f, 1f })
        {
            using var arc = new SKPath();
            arc.MoveTo(46 * dir, -58);
            arc.CubicTo(92 * dir, -62, 88 * dir, 0, 30 * dir, 4);
            using var handle = outlineOf(arc, 11);
            metal(c, handle, gold.deeper(), 2.2f, 2, false);
        }
        using var plinth = roundRect(-46, 62, 92, 26, 5);
        using (var wood = linear(new SKPoint(0, 62), new SKPoint(0, 88), [rgb(0x6A3A28), rgb(0x3A1C10)])) c.DrawPath(plinth, wood);
        using (var line = stroke(rgb(0x1E0C06), 2.2f)) c.DrawPath(plinth, line);
        using var plate = roundRect(-24, 68, 48, 14, 3);
        metal(c, plate, gold, 1.4f, 1.5f, false);
        using var foot = new SKPath();
        foot.MoveTo(-12, 30);
        foot.CubicTo(-14, 46, -36, 50, -38, 62);
        foot.LineTo(38, 62);
        foot.CubicTo(36, 50, 14, 46, 12, 30);
        foot.Close();
        metal(c, foot, gold, 2.2f, 2.5f);
        using var bowl = new SKPath();
        bowl.MoveTo(-54, -70);
        bowl.LineTo(54, -70);
        // The bowl ends at y = 32, two units below the top of the foot, so the overlap leaves no
        // gap between them.
        bowl.CubicTo(54, -10, 26, 30, 0, 32);
        bowl.CubicTo(-26, 30, -54, -10, -54, -70);
        bowl.Close();
        shadow(c, bowl, 0, 3, 4, 100);
        metal(c, bowl, gold, 2.6f, 4);
        using var lip = roundRect(-60, -78, 120, 12, 6);
        metal(c, lip, gold.paler(), 2.2f, 2);
        using var medal = star(0, -28, 26, 11, 5);
        shadow(c, medal, 0, 2, 2, 90);
        metal(c, medal, gold.paler(), 2, 2.5f);
        Ink.gem(c, 0, -27, 6, gold.gem);
        sparkle(c, -36, -52, 12, rgb(0xFFF6C8));
        sparkle(c, 44, 10, 9, rgb(0xFFF6C8));
    }

    /// <summary>Soft white rays spreading from the centre, to turn slowly behind a reward.</summary>
    public static void rays(SKCanvas c, float radius)
    {
        using var beams = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen beams sit 22.5 degrees apart and each spans 6 degrees to either side,
            // leaving gaps of 10.5. Their outer ends are straight, not round, but the gradient has
            // faded out by there.
            float a = i * MathF.PI / 8, half = MathF.PI / 30;
            beams.MoveTo(0, 0);
            beams.LineTo(radius * MathF.Cos(a - half), radius * MathF.Sin(a - half));
            beams.LineTo(radius * MathF.Cos(a + half), radius * MathF.Sin(a + half));
            beams.Close();
        }
        using var light = radial(new SKPoint(0, 0), radius, [SKColors.White.WithAlpha(210), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)], [0f, 0.5f, 1f]);
        c.DrawPath(beams, light);
    }

    public static void glow(SKCanvas c, float radius)
    {
        // The last colour stays orange at zero alpha, so the disc has no visible rim. For radius
        // 190 the second stop falls at 57 units.
        using var light = radial(new SKPoint(0, 0), radius,
            [rgb(0xFFF4C0).WithAlpha(235), rgb(0xFFD060).WithAlpha(140), rgb(0xFFA020).WithAlpha(40), rgb(0xFF9000).WithAlpha(0)],
            [0f, 0.3f, 0.65f, 1f]);
        c.DrawCircle(0, 0, radius, light);
    }
}
