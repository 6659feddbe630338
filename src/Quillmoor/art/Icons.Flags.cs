/*
 * Paints a small rounded flag, centred on the origin, onto the canvas it is given. The entry point
 * casts the shadow, clips to the rounded shape and passes a square-cornered box to the painter
 * picked by currency code, then adds gloss and outline on top. The painters fill the box to its
 * corners and depend on that clip for the rounding. The union flag takes its sizes from the box,
 * so the Australian flag can reuse it in a quarter of the space.
 */
using SkiaSharp;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

/// <summary>The currency flags, 90 x 60 units.</summary>
internal static partial class Icons
{
    /// <summary>
    /// The code is matched exactly, capitals included; anything else, null too, gets a plain flag
    /// with a gold coin.
    /// </summary>
    public static void flag(SKCanvas c, string code)
    {
        var box = new SKRect(-42, -27, 42, 27);
        using var shape = new SKPath();
        shape.AddRoundRect(box, 7, 7);
        shadow(c, shape, 0, 2.5f, 2, 100);
        // The clip starts after the shadow, which lies outside the shape, and ends before the
        // outline, whose outer half does too.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        switch (code)
        {
            case "GBP": unionFlag(c, box); break;
            case "USD": starsAndStripes(c, box); break;
            case "EUR": euroFlag(c, box); break;
            case "AUD": australianFlag(c, box); break;
            default:
                using (var plain = fill(rgb(0xE8E4DC))) c.DrawRect(box, plain);
                using (var coin = circle(0, 0, 15)) metal(c, coin, Metal.gold, 1.6f, 2);
                break;
        }
        using (var gloss = linear(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom),
                   [SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(50)],
                   [0f, 0.45f, 0.6f, 1f]))
            c.DrawRect(box, gloss);
        c.Restore();
        using var line = stroke(rgb(0x2A2A34), 2);
        c.DrawPath(shape, line);
    }

    static void unionFlag(SKCanvas c, SKRect box)
    {
        using (var blue = fill(rgb(0x012169))) c.DrawRect(box, blue);
        // Widths follow the box height: 10.8 units at height 54, but 5.4 in a 27 high canton.
        using var whiteWide = stroke(SKColors.White, box.Height * 0.2f);
        whiteWide.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, whiteWide);
        c.DrawLine(box.Left, box.Bottom, box.Right, box.Top, whiteWide);
        using var redThin = stroke(rgb(0xC8102E), box.Height * 0.07f);
        redThin.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, redThin);
        c.DrawLine(box.Left, box.Bottom, box.Right, box.Top, redThin);
        using var white = fill(SKColors.White);
        // The white bars exceed the red ones by 0.14 of the height, leaving 3.78 units of white on
        // either side at height 54.
        float cx = box.MidX, cy = box.MidY, wide = box.Height * 0.34f, thin = box.Height * 0.2f;
        c.DrawRect(new SKRect(cx - wide / 2, box.Top, cx + wide / 2, box.Bottom), white);
        c.DrawRect(new SKRect(box.Left, cy - wide / 2, box.Right, cy + wide / 2), white);
        using var red = fill(rgb(0xC8102E));
        c.DrawRect(new SKRect(cx - thin / 2, box.Top, cx + thin / 2, box.Bottom), red);
        c.DrawRect(new SKRect(box.Left, cy - thin / 2, box.Right, cy + thin / 2), red);
    }

    static void starsAndStripes(SKCanvas c, SKRect box)
    {
        float stripe = box.Height / 13;
        using var red = fill(rgb(0xB22234));
        using var white = fill(SKColors.White);
        // Even rows are red, so the first and last are too. The extra 0.3 runs under the next
        // stripe and hides the seam between them.
        for (int i = 0; i < 13; i++)
            c.DrawRect(new SKRect(box.Left, box.Top + i * stripe, box.Right, box.Top + (i + 1) * stripe + 0.3f), i % 2 == 0 ? red : white);
        var canton = new SKRect(box.Left, box.Top, box.Left + box.Width * 0.42f, box.Top + stripe * 7);
        using (var blue = fill(rgb(0x3C3B6E))) c.DrawRect(canton, blue);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
            {
                // Odd rows shift by a quarter column. Centres run from 0.4 / 5.2 to 4.65 / 5.2 of
                // the width, which keeps the stars inside the canton.
                float x = canton.Left + canton.Width * (col + 0.5f + (row % 2) * 0.25f - 0.1f) / 5.2f;
                float y = canton.Top + canton.Height * (row + 0.5f) / 4;
                using var s = star(x, y, 2.2f, 0.95f, 5);
                c.DrawPath(s, white);
            }
    }

    static void euroFlag(SKCanvas c, SKRect box)
    {
        using (var blue = fill(rgb(0x003399))) c.DrawRect(box, blue);
        using var gold = fill(rgb(0xFFCC00));
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees move only the centres; no turn is passed to star, so the tips
            // stay upright.
            float a = i * MathF.PI / 6;
            using var s = star(box.MidX + 16 * MathF.Cos(a), box.MidY + 16 * MathF.Sin(a), 3.2f, 1.3f, 5);
            c.DrawPath(s, gold);
        }
    }

    static void australianFlag(SKCanvas c, SKRect box)
    {
        using (var blue = fill(rgb(0x00247D))) c.DrawRect(box, blue);
        var canton = new SKRect(box.Left, box.Top, box.MidX, box.MidY);
        c.Save();
        // The diagonal strokes overrun the corners of their box, so this inner clip keeps them out
        // of the blue field.
        c.ClipRect(canton);
        unionFlag(c, canton);
        c.Restore();
        using var white = fill(SKColors.White);
        using (var federation = star(canton.MidX, box.Top + box.Height * 0.75f, 6.5f, 3, 7)) c.DrawPath(federation, white);
        foreach (var (x, y, r) in new[] { (0.75f, 0.22f, 3.4f), (0.62f, 0.48f, 3.4f), (0.88f, 0.42f, 3.4f), (0.75f, 0.82f, 3.8f), (0.81f, 0.58f, 2f) })
        {
            // Positions are fractions of the box but radii are in units; only the star of radius 2
            // gets five points.
            using var s = star(box.Left + box.Width * x, box.Top + box.Height * y, r, r * 0.45f, r < 3 ? 5 : 7);
            c.DrawPath(s, white);
        }
    }
}
