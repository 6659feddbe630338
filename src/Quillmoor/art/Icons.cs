/*
 * Draws the interface pieces straight onto the caller's canvas, using the paints, paths and
 * finishes of Ink. The panel and button fill a width and height measured from the top left corner,
 * while the icons are centred on the origin, so the caller has to move the canvas first. Pictures
 * are built back to front: shadow, shaded face, highlights, then outline, and changing that order
 * would bury the finer parts. White icons share the sticker finish, and the round buttons share a
 * glossy disc on which their symbol is laid.
 */
using SkiaSharp;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

/// <summary>Interface pieces: panels, buttons and the small icons. Flags, celebration and backdrops are in the other Icons files.</summary>
internal static partial class Icons
{
    static readonly SKColor ink = rgb(0x3A2A20);

    // ---------------------------------------------------------------- panels and buttons

    /// <summary>A rounded panel whose body leaves room inside the picture for its soft shadow.</summary>
    public static void panel(SKCanvas c, float w, float h, SKColor fillColour, SKColor border, float radius)
    {
        // The uneven margins hold the shadow. Its last layer drops 5.6 and grows 3.3, so it ends
        // at h - 0.1 below and 0.7 from the sides.
        var body = new SKRect(4, 3, w - 4, h - 9);
        // The radius is capped at half the shorter side. Clamp throws when its upper limit is
        // negative, so w must be at least 8 and h at least 12.
        radius = Math.Clamp(radius, 0, Math.Min(body.Width, body.Height) / 2);
        using var shape = new SKPath();
        shape.AddRoundRect(body, radius, radius);
        // the shadow is stacked widening outlines rather than a blur, which costs too much on a screen-sized panel
        using (var shade = fill(new SKColor(0, 0, 0, (byte)(28 * fillColour.Alpha / 255))))
            for (int i = 0; i < 4; i++)
            {
                // SKRect is a struct, so this is a copy and body stays put for the later steps.
                // Where the four layers overlap under an opaque panel, they add up to roughly 37
                // percent black.
                var dropped = body;
                dropped.Offset(0, 2 + i * 1.2f);
                dropped.Inflate(i * 1.1f, i * 1.1f);
                c.DrawRoundRect(dropped, radius + i * 1.1f, radius + i * 1.1f, shade);
            }
        // lighter and darker keep the alpha of fillColour, so a see-through panel stays evenly
        // see-through; the shadow and highlight scale their own alpha to match.
        using (var face = linear(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                   [lighter(fillColour, 0.12f), fillColour, darker(fillColour, 0.08f)], [0f, 0.4f, 1f]))
            c.DrawPath(shape, face);
        var inner = body;
        // The border covers the outer 3 units and this line runs from 3.75 to 5.25, so a thin
        // strip of face shows between them. The radius shrinks by the same inset to keep the
        // corners concentric, stopping at 0.
        inner.Inflate(-4.5f, -4.5f);
        using (var highlight = stroke(SKColors.White.WithAlpha((byte)(70 * fillColour.Alpha / 255)), 1.5f))
            c.DrawRoundRect(inner, Math.Max(radius - 4.5f, 0), Math.Max(radius - 4.5f, 0), highlight);
        var edge = body;
        // Half the stroke width inwards, so the border's outer edge meets the edge of the body
        // instead of spilling over the shadow.
        edge.Inflate(-1.5f, -1.5f);
        using var line = stroke(border, 3);
        c.DrawRoundRect(edge, Math.Max(radius - 1.5f, 0), Math.Max(radius - 1.5f, 0), line);
    }

    /// <summary>A glossy raised button: a darker lip below, a bright top half, an outline.</summary>
    public static void button(SKCanvas c, float w, float h, SKColor colour)
    {
        // The lip hangs 4.5 below the body, to h - 2.5, and half the outline adds 1 more, so the 7
        // units kept free below leave a little for the shadow.
        var body = new SKRect(2, 2, w - 2, h - 7);
        // The ends are full half circles up to a body height of 52; taller buttons keep a corner
        // radius of 26.
        float r = Math.Min(body.Height / 2, 26);
        using var face = new SKPath();
        face.AddRoundRect(body, r, r);
        // A copy, because the offset would otherwise move the face as well.
        using var lip = new SKPath(face);
        lip.Offset(0, 4.5f);
        shadow(c, lip, 0, 1.5f, 2, 90);
        using (var lipPaint = fill(darker(colour, 0.38f))) c.DrawPath(lip, lipPaint);
        using (var bodyPaint = linear(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                   [lighter(colour, 0.3f), colour, darker(colour, 0.12f)], [0f, 0.5f, 1f]))
            c.DrawPath(face, bodyPaint);
        // The gloss stops just above the middle, where the body gradient reaches the plain colour,
        // and is inset so that a rim of the face stays visible.
        var glossBox = new SKRect(body.Left + 5, body.Top + 3, body.Right - 5, body.Top + body.Height * 0.48f);
        using (var gloss = linear(new SKPoint(0, glossBox.Top), new SKPoint(0, glossBox.Bottom),
                   [SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(25)]))
            c.DrawRoundRect(glossBox, Math.Max(r - 5, 2), Math.Max(r - 5, 2), gloss);
        using var line = stroke(darker(colour, 0.55f), 2);
        // Face and lip are merged into one shape before stroking; stroked separately, a line would
        // cross the button where they overlap. If Simplify fails, the unmerged path is used.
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
        // The gradient spans the shape's own bounds, so any shape goes from white at its top to
        // grey at its bottom wherever it sits.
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
            // The tooth reaches from 28 down to 14 units from the centre, well inside the disc of
            // radius 20, so no gap can open at its foot.
            using var tooth = roundRect(-6, -28, 12, 14, 3);
            // The rotation is about the origin, which is why the tooth is built at the top of the
            // wheel first; eight steps of 45 degrees close the circle.
            tooth.Transform(SKMatrix.CreateRotationDegrees(i * 45));
            teeth.AddPath(tooth);
        }
        teeth.AddCircle(0, 0, 20);
        // Merging removes the edges buried inside the wheel, which the sticker outline would
        // otherwise trace.
        using var wheel = teeth.Simplify() ?? teeth;
        using var hole = circle(0, 0, 8);
        // The hole is cut out rather than painted, so the background shows through and the outline
        // follows its rim too.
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
        // The width follows r but the half height stays 9. At r = 26 the gloss spans -22 to -4,
        // inside the upper half; a much smaller disc would need another height.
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
        // The two strokes become one filled shape, so the thin edge runs around the cross and not
        // through its middle.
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
        // Multiplying the x values by this sign mirrors the arrow: the tip is at 14 for right and
        // at -14 for left.
        float d = right ? 1 : -1;
        using var head = poly(14 * d, 0, -4 * d, -15, -4 * d, -6, -14 * d, -6, -14 * d, 6, -4 * d, 6, -4 * d, 15);
        using (var white = fill(SKColors.White)) c.DrawPath(head, white);
        using var edge = stroke(darker(orange, 0.6f), 2);
        c.DrawPath(head, edge);
    }

    /// <summary>An on/off switch, 104 x 56: a green track with the knob to the right when on, a grey one with it to the left when off.</summary>
    public static void toggle(SKCanvas c, bool on)
    {
        var track = on ? rgb(0x3CC44A) : rgb(0x9A8F86);
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(-48, -24, 48, 24), 24, 24);
        shadow(c, body, 0, 2.5f, 2, 100);
        // Darker at the top and lighter below, the reverse of the raised buttons, which makes the
        // track look sunken.
        using (var face = linear(new SKPoint(0, -24), new SKPoint(0, 24), [darker(track, 0.2f), track, lighter(track, 0.15f)]))
            c.DrawPath(body, face);
        using (var edge = stroke(darker(track, 0.55f), 2.4f))
            c.DrawPath(body, edge);
        // These are the centres of the track's rounded ends, 48 - 24, so the knob of radius 19
        // sits with an even margin of 5 around the end.
        var x = on ? 24f : -24f;
        using var knob = new SKPath();
        knob.AddCircle(x, 0, 19);
        shadow(c, knob, 0, 2, 2, 120);
        using (var face = radial(new SKPoint(x - 6, -7), 26, [SKColors.White, rgb(0xE4DDD4)]))
            c.DrawPath(knob, face);
        using (var edge = stroke(rgb(0x6E645C), 1.8f))
            c.DrawPath(knob, edge);
    }

    public static void check(SKCanvas c)
    {
        var green = rgb(0x3CC44A);
        using var tick = new SKPath();
        tick.MoveTo(-20, 2);
        tick.LineTo(-6, 16);
        tick.LineTo(22, -16);
        // Widening the three-point line by 13 gives rounded ends and a rounded corner, and reaches
        // from -22.5 to 22.5 in height, which the gradient below roughly matches.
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
        // This is only a band along the edge, 3 units to either side. The union with the triangle
        // fills the middle and leaves a larger triangle with round corners.
        using var rounded = outlineOf(tri, 6);
        using var shape = union(tri, rounded);
        sticker(c, shape);
    }

    public static void padlock(SKCanvas c)
    {
        using var shackle = new SKPath();
        shackle.MoveTo(-13, -2);
        shackle.LineTo(-13, -12);
        // Half a turn over the top, from the left side to the right. With false the arc joins the
        // current line, so the shackle remains one contour.
        shackle.ArcTo(new SKRect(-13, -27, 13, -1), 180, 180, false);
        shackle.LineTo(13, -2);
        // The flat ends stop at y = -2, below the body's top at -6, so the body drawn afterwards
        // hides them.
        using var loop = outlineOf(shackle, 7, SKStrokeCap.Butt);
        metal(c, loop, Metal.silver, 2, 1.5f, false);
        using var body = roundRect(-21, -6, 42, 34, 7);
        shadow(c, body, 0, 2.5f, 2, 110);
        metal(c, body, Metal.gold, 2.4f, 3);
        // Circle and wedge both run clockwise, so their overlap stays filled under the default
        // winding rule.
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
        // The disc is 1.5 larger than the red dot painted over it, which leaves a white rim.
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
        // The pages reach 6 units beyond the cover on the right and 2 below; the cover is drawn
        // later and hides the rest.
        using var pages = roundRect(-30, -34, 66, 72, 5);
        // The gradient covers only the visible strip from 30 to 36; to the left of it the first
        // colour simply continues.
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
        // Only the outer corners, away from the spine, get metal. The signs point into the cover:
        // the top one has its corners at (30, -38), (16, -38) and (30, -24).
        foreach (var (x, y, sx, sy) in new[] { (30f, -38f, -1f, 1f), (30f, 36f, -1f, -1f) })
        {
            using var corner = poly(x, y, x + 14 * sx, y, x, y + 14 * sy);
            metal(c, corner, gilt, 1.2f, 1, false);
        }
        // (1, -1) is the exact middle of the engraved frame; the gem goes on last at the same
        // centre.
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
        // The last curve ends on the starting point, so Close adds no visible line.
        board.CubicTo(-28, -30, -18, -34, -6, -34);
        board.Close();
        using var thumbHole = ellipse(-18, -8, 5.5f, 4.5f);
        // Cutting the hole before painting lets the shadow, wood and outline all follow it.
        using var shape = minus(board, thumbHole);
        shadow(c, shape, 1, 3, 2.5f, 110);
        using (var wood = linear(new SKPoint(-30, -30), new SKPoint(30, 30), [rgb(0xF0C888), rgb(0xC88C4C), rgb(0x9A6030)]))
            c.DrawPath(shape, wood);
        using (var line = stroke(rgb(0x5A3418), 2.4f)) c.DrawPath(shape, line);
        (float x, float y)[] spots = [(2, -22), (20, -18), (28, 0), (22, 18), (4, 24), (-8, -20)];
        // Stops at the shorter list: with four paints two spots stay bare, and paints after the
        // sixth are ignored.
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
}
