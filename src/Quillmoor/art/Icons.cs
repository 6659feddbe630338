using SkiaSharp;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

/// <summary>Interface pictures: panels, buttons, icons, flags, the title emblem.</summary>
internal static class Icons
{
    static readonly SKColor ink = rgb(0x3A2A20);

    // ---------------------------------------------------------------- panels and buttons

    /// <summary>A rounded panel whose body leaves room inside the picture for its soft shadow.</summary>
    public static void panel(SKCanvas c, float w, float h, SKColor fillColour, SKColor border, float radius)
    {
        var body = new SKRect(4, 3, w - 4, h - 9);
        radius = Math.Clamp(radius, 0, Math.Min(body.Width, body.Height) / 2);
        using var shape = new SKPath();
        shape.AddRoundRect(body, radius, radius);
        // the shadow is stacked widening outlines rather than a blur, which costs too much on a screen-sized panel
        using (var shade = fill(new SKColor(0, 0, 0, (byte)(28 * fillColour.Alpha / 255))))
            for (int i = 0; i < 4; i++)
            {
                var dropped = body;
                dropped.Offset(0, 2 + i * 1.2f);
                dropped.Inflate(i * 1.1f, i * 1.1f);
                c.DrawRoundRect(dropped, radius + i * 1.1f, radius + i * 1.1f, shade);
            }
        using (var face = linear(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                   [lighter(fillColour, 0.12f), fillColour, darker(fillColour, 0.08f)], [0f, 0.4f, 1f]))
            c.DrawPath(shape, face);
        var inner = body;
        inner.Inflate(-4.5f, -4.5f);
        using (var highlight = stroke(SKColors.White.WithAlpha((byte)(70 * fillColour.Alpha / 255)), 1.5f))
            c.DrawRoundRect(inner, Math.Max(radius - 4.5f, 0), Math.Max(radius - 4.5f, 0), highlight);
        var edge = body;
        edge.Inflate(-1.5f, -1.5f);
        using var line = stroke(border, 3);
        c.DrawRoundRect(edge, Math.Max(radius - 1.5f, 0), Math.Max(radius - 1.5f, 0), line);
    }

    /// <summary>A glossy raised button: a darker lip below, a bright top half, an outline.</summary>
    public static void button(SKCanvas c, float w, float h, SKColor colour)
    {
        var body = new SKRect(2, 2, w - 2, h - 7);
        float r = Math.Min(body.Height / 2, 26);
        using var face = new SKPath();
        face.AddRoundRect(body, r, r);
        using var lip = new SKPath(face);
        lip.Offset(0, 4.5f);
        shadow(c, lip, 0, 1.5f, 2, 90);
        using (var lipPaint = fill(darker(colour, 0.38f))) c.DrawPath(lip, lipPaint);
        using (var bodyPaint = linear(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                   [lighter(colour, 0.3f), colour, darker(colour, 0.12f)], [0f, 0.5f, 1f]))
            c.DrawPath(face, bodyPaint);
        var glossBox = new SKRect(body.Left + 5, body.Top + 3, body.Right - 5, body.Top + body.Height * 0.48f);
        using (var gloss = linear(new SKPoint(0, glossBox.Top), new SKPoint(0, glossBox.Bottom),
                   [SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(25)]))
            c.DrawRoundRect(glossBox, Math.Max(r - 5, 2), Math.Max(r - 5, 2), gloss);
        using var line = stroke(darker(colour, 0.55f), 2);
        using var outline = new SKPath(face);
        outline.AddPath(lip);
        using var whole = outline.Simplify() ?? outline;
        c.DrawPath(whole, line);
    }

    // ---------------------------------------------------------------- small icons (drawn on 64 unit squares)

    /// <summary>A white sticker-like shape with a dark outline and shadow, readable on any colour.</summary>
    static void sticker(SKCanvas c, SKPath shape, float outline = 3)
    {
        shadow(c, shape, 0, 2.5f, 2, 110);
        var b = shape.Bounds;
        using (var face = linear(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [SKColors.White, rgb(0xD6DCE4)]))
            c.DrawPath(shape, face);
        using var line = stroke(ink, outline);
        c.DrawPath(shape, line);
    }

    public static void gear(SKCanvas c)
    {
        using var teeth = new SKPath();
        for (int i = 0; i < 8; i++)
        {
            using var tooth = roundRect(-6, -28, 12, 14, 3);
            tooth.Transform(SKMatrix.CreateRotationDegrees(i * 45));
            teeth.AddPath(tooth);
        }
        teeth.AddCircle(0, 0, 20);
        using var wheel = teeth.Simplify() ?? teeth;
        using var hole = circle(0, 0, 8);
        using var shape = minus(wheel, hole);
        sticker(c, shape);
    }

    /// <summary>The face of a small round button: shadow, a top-lit fill, a gloss and a dark rim.</summary>
    static void glossyDisc(SKCanvas c, SKColor colour, float r)
    {
        using var disc = circle(0, 0, r);
        shadow(c, disc, 0, 2.5f, 2, 110);
        using (var face = linear(new SKPoint(0, -r), new SKPoint(0, r), [lighter(colour, 0.3f), colour, darker(colour, 0.25f)]))
            c.DrawPath(disc, face);
        using (var gloss = fill(SKColors.White.WithAlpha(75))) c.DrawOval(0, -r / 2, r * 0.66f, 9, gloss);
        using (var rim = stroke(darker(colour, 0.55f), 2.5f)) c.DrawPath(disc, rim);
    }

    public static void close(SKCanvas c)
    {
        var red = rgb(0xE8403A);
        glossyDisc(c, red, 26);
        using var cross = new SKPath();
        cross.MoveTo(-10, -10);
        cross.LineTo(10, 10);
        cross.MoveTo(10, -10);
        cross.LineTo(-10, 10);
        using var bar = outlineOf(cross, 7);
        using (var white = fill(SKColors.White)) c.DrawPath(bar, white);
        using var edge = stroke(darker(red, 0.5f), 1.2f);
        c.DrawPath(bar, edge);
    }

    /// <summary>A round orange button with a white arrow pointing left or right.</summary>
    public static void arrow(SKCanvas c, bool right)
    {
        var orange = rgb(0xFFA024);
        glossyDisc(c, orange, 27);
        float d = right ? 1 : -1;
        using var head = poly(14 * d, 0, -4 * d, -15, -4 * d, -6, -14 * d, -6, -14 * d, 6, -4 * d, 6, -4 * d, 15);
        using (var white = fill(SKColors.White)) c.DrawPath(head, white);
        using var edge = stroke(darker(orange, 0.6f), 2);
        c.DrawPath(head, edge);
    }

    public static void check(SKCanvas c)
    {
        var green = rgb(0x3CC44A);
        using var tick = new SKPath();
        tick.MoveTo(-20, 2);
        tick.LineTo(-6, 16);
        tick.LineTo(22, -16);
        using var shape = outlineOf(tick, 13);
        shadow(c, shape, 0, 2.5f, 2, 110);
        using (var face = linear(new SKPoint(0, -22), new SKPoint(0, 24), [lighter(green, 0.35f), green, darker(green, 0.25f)]))
            c.DrawPath(shape, face);
        using var line = stroke(darker(green, 0.6f), 2.6f);
        c.DrawPath(shape, line);
    }

    public static void play(SKCanvas c)
    {
        using var tri = new SKPath();
        tri.MoveTo(-12, -20);
        tri.LineTo(20, 0);
        tri.LineTo(-12, 20);
        tri.Close();
        using var rounded = outlineOf(tri, 6);
        using var shape = union(tri, rounded);
        sticker(c, shape);
    }

    public static void padlock(SKCanvas c)
    {
        using var shackle = new SKPath();
        shackle.MoveTo(-13, -2);
        shackle.LineTo(-13, -12);
        shackle.ArcTo(new SKRect(-13, -27, 13, -1), 180, 180, false);
        shackle.LineTo(13, -2);
        using var loop = outlineOf(shackle, 7, SKStrokeCap.Butt);
        metal(c, loop, Metal.silver, 2, 1.5f, false);
        using var body = roundRect(-21, -6, 42, 34, 7);
        shadow(c, body, 0, 2.5f, 2, 110);
        metal(c, body, Metal.gold, 2.4f, 3);
        using var keyhole = new SKPath();
        keyhole.AddCircle(0, 7, 4.5f);
        keyhole.AddPoly([new(-2.6f, 8), new(2.6f, 8), new(3.6f, 19), new(-3.6f, 19)], true);
        using var hole = fill(rgb(0x3A2000));
        c.DrawPath(keyhole, hole);
    }

    public static void badge(SKCanvas c)
    {
        var red = rgb(0xF03A30);
        using var dot = circle(0, 0, 11);
        shadow(c, dot, 0, 1.5f, 1.5f, 100);
        using (var ring = fill(SKColors.White)) c.DrawCircle(0, 0, 12.5f, ring);
        using (var face = radial(new SKPoint(-3, -4), 14, [lighter(red, 0.4f), red, darker(red, 0.25f)]))
            c.DrawPath(dot, face);
        using var gloss = fill(SKColors.White.WithAlpha(120));
        c.DrawOval(-2, -5, 5, 2.8f, gloss);
    }

    /// <summary>A leather-bound collection book with gilt corners and a gem clasp.</summary>
    public static void book(SKCanvas c)
    {
        var leather = rgb(0x8A3A24);
        using var pages = roundRect(-30, -34, 66, 72, 5);
        using (var paper = linear(new SKPoint(30, 0), new SKPoint(36, 0), [rgb(0xFFF6E0), rgb(0xD8C8A8)]))
        {
            shadow(c, pages, 1, 3, 2.5f, 110);
            c.DrawPath(pages, paper);
        }
        using (var edge = stroke(rgb(0x8A7858), 1.2f))
            for (float y = -28; y < 34; y += 5) c.DrawLine(31, y, 35, y, edge);
        using var cover = roundRect(-36, -38, 66, 74, 6);
        using (var face = linear(new SKPoint(-36, -38), new SKPoint(30, 36), [lighter(leather, 0.25f), leather, darker(leather, 0.35f)]))
            c.DrawPath(cover, face);
        using (var spine = fill(darker(leather, 0.35f))) c.DrawRect(-36, -38, 9, 74, spine);
        using (var line = stroke(rgb(0x3A140A), 2.4f)) c.DrawPath(cover, line);
        var gilt = Metal.gold;
        using (var frame = roundRect(-20, -28, 42, 54, 3)) engrave(c, frame, gilt, 1.6f);
        foreach (var (x, y, sx, sy) in new[] { (30f, -38f, -1f, 1f), (30f, 36f, -1f, -1f) })
        {
            using var corner = poly(x, y, x + 14 * sx, y, x, y + 14 * sy);
            metal(c, corner, gilt, 1.2f, 1, false);
        }
        using var medallion = circle(1, -1, 12);
        metal(c, medallion, gilt, 1.6f, 2);
        Ink.gem(c, 1, -1, 6.5f, gilt.gem);
    }

    /// <summary>A painter's palette daubed in the theme colours.</summary>
    public static void palette(SKCanvas c, IReadOnlyList<SKColor> paints)
    {
        using var board = new SKPath();
        board.MoveTo(-6, -34);
        board.CubicTo(26, -36, 42, -12, 38, 10);
        board.CubicTo(34, 32, 8, 38, -10, 34);
        board.CubicTo(-20, 32, -18, 20, -10, 16);
        board.CubicTo(-2, 12, -6, 2, -16, 4);
        board.CubicTo(-34, 8, -40, -6, -34, -18);
        board.CubicTo(-28, -30, -18, -34, -6, -34);
        board.Close();
        using var thumbHole = ellipse(-18, -8, 5.5f, 4.5f);
        using var shape = minus(board, thumbHole);
        shadow(c, shape, 1, 3, 2.5f, 110);
        using (var wood = linear(new SKPoint(-30, -30), new SKPoint(30, 30), [rgb(0xF0C888), rgb(0xC88C4C), rgb(0x9A6030)]))
            c.DrawPath(shape, wood);
        using (var line = stroke(rgb(0x5A3418), 2.4f)) c.DrawPath(shape, line);
        (float x, float y)[] spots = [(2, -22), (20, -18), (28, 0), (22, 18), (4, 24), (-8, -20)];
        for (int i = 0; i < spots.Length && i < paints.Count; i++)
        {
            var (x, y) = spots[i];
            using var blob = ellipse(x, y, 7, 6);
            using (var paint = radial(new SKPoint(x - 2, y - 2), 9, [lighter(paints[i], 0.3f), paints[i], darker(paints[i], 0.25f)]))
                c.DrawPath(blob, paint);
            using var edge = stroke(darker(paints[i], 0.5f), 1);
            c.DrawPath(blob, edge);
            using var shine = fill(SKColors.White.WithAlpha(160));
            c.DrawCircle(x - 2.5f, y - 2, 1.6f, shine);
        }
    }

    // ---------------------------------------------------------------- flags (90 x 60 units)

    public static void flag(SKCanvas c, string code)
    {
        var box = new SKRect(-42, -27, 42, 27);
        using var shape = new SKPath();
        shape.AddRoundRect(box, 7, 7);
        shadow(c, shape, 0, 2.5f, 2, 100);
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
        using var whiteWide = stroke(SKColors.White, box.Height * 0.2f);
        whiteWide.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, whiteWide);
        c.DrawLine(box.Left, box.Bottom, box.Right, box.Top, whiteWide);
        using var redThin = stroke(rgb(0xC8102E), box.Height * 0.07f);
        redThin.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, redThin);
        c.DrawLine(box.Left, box.Bottom, box.Right, box.Top, redThin);
        using var white = fill(SKColors.White);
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
        for (int i = 0; i < 13; i++)
            c.DrawRect(new SKRect(box.Left, box.Top + i * stripe, box.Right, box.Top + (i + 1) * stripe + 0.3f), i % 2 == 0 ? red : white);
        var canton = new SKRect(box.Left, box.Top, box.Left + box.Width * 0.42f, box.Top + stripe * 7);
        using (var blue = fill(rgb(0x3C3B6E))) c.DrawRect(canton, blue);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
            {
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
        c.ClipRect(canton);
        unionFlag(c, canton);
        c.Restore();
        using var white = fill(SKColors.White);
        using (var federation = star(canton.MidX, box.Top + box.Height * 0.75f, 6.5f, 3, 7)) c.DrawPath(federation, white);
        foreach (var (x, y, r) in new[] { (0.75f, 0.22f, 3.4f), (0.62f, 0.48f, 3.4f), (0.88f, 0.42f, 3.4f), (0.75f, 0.82f, 3.8f), (0.81f, 0.58f, 2f) })
        {
            using var s = star(box.Left + box.Width * x, box.Top + box.Height * y, r, r * 0.45f, r < 3 ? 5 : 7);
            c.DrawPath(s, white);
        }
    }

    // ---------------------------------------------------------------- celebration

    /// <summary>A gold trophy cup with a star, on a dark plinth.</summary>
    public static void trophy(SKCanvas c)
    {
        var gold = Metal.gold;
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
        using var light = radial(new SKPoint(0, 0), radius,
            [rgb(0xFFF4C0).WithAlpha(235), rgb(0xFFD060).WithAlpha(140), rgb(0xFFA020).WithAlpha(40), rgb(0xFF9000).WithAlpha(0)],
            [0f, 0.3f, 0.65f, 1f]);
        c.DrawCircle(0, 0, radius, light);
    }

    // ---------------------------------------------------------------- title emblem (520 x 420 units)

    public static void title(SKCanvas c)
    {
        // warm sky within the arch
        using var opening = new SKPath();
        opening.MoveTo(-150, 170);
        opening.LineTo(-150, -10);
        opening.ArcTo(new SKRect(-150, -160, 150, 140), 180, 180, false);
        opening.LineTo(150, 170);
        opening.Close();
        using (var sky = linear(new SKPoint(0, -160), new SKPoint(0, 170), [rgb(0xFF8A3C), rgb(0xFFC460), rgb(0xFFEFB0)], [0f, 0.5f, 1f]))
            c.DrawPath(opening, sky);
        c.Save();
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
            for (int i = 1; i < 11; i++)
            {
                float a = MathF.PI + i * MathF.PI / 11;
                c.DrawLine(175 * MathF.Cos(a) * 0.86f, -10 + 175 * MathF.Sin(a) * 0.86f, 210 * MathF.Cos(a), -10 + 210 * MathF.Sin(a), joints);
            }
            for (float y = 10; y < 180; y += 34)
            {
                c.DrawLine(-200, y, -150, y, joints);
                c.DrawLine(150, y, 200, y, joints);
                float x = (int)(y / 34) % 2 == 0 ? -175 : -170;
                c.DrawLine(x, y, x, y + 34, joints);
                c.DrawLine(-x, y, -x, y + 34, joints);
            }
        }
        using (var innerShade = stroke(rgb(0x5A3A1C).WithAlpha(120), 10)) c.DrawPath(opening, innerShade);
        c.Restore();
        using (var archLine = stroke(rgb(0x4A3018), 3)) c.DrawPath(arch, archLine);
        // keystone with a stone set in it
        using var keystone = poly(-22, -210, 22, -210, 16, -158, -16, -158);
        metal(c, keystone, Metal.gold, 2.2f, 2.5f);
        Ink.gem(c, 0, -184, 9, rgb(0x2EC4FF));
        // ivy along the arch
        var random = new Random(3);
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
            float x = px / ppu, y = py / ppu;
            float broad = Noise.fractal(x / 160f, y / 160f, 41), mid = Noise.fractal(x / 40f, y / 40f, 53, 3);
            return 0.86f + (broad - 0.5f) * 0.18f + (mid - 0.5f) * 0.1f;
        });
        var random = new Random(19);
        for (int i = 0; i < 46; i++)
        {
            float x = -w / 2 + (float)random.NextDouble() * w, y = -h / 2 + (float)random.NextDouble() * h, r = 7 + (float)random.NextDouble() * 12;
            var corners = new List<SKPoint>();
            for (int k = 0; k < 6; k++)
            {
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
                blades.QuadTo(x + k * 8, y - 16, x + k * 13, y - 28 + MathF.Abs(k) * 5);
            }
            using var tuft = stroke(rgb(0xBDB49A), 4.5f);
            c.DrawPath(blades, tuft);
        }
    }
}
