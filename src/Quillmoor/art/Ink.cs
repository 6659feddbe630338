/*
 * Supplies the colours, paints, paths and surface finishes that the pictures are composed of. The
 * paint and path helpers hand back objects that the caller has to dispose, while the finishes draw
 * onto a canvas and put its clip and transform back before they return. Finishes fit their
 * gradients to the bounds or radius they are given, so they work at any position. Larger finishes
 * build on smaller ones: a set stone is a metal disc under a gem, and beads are tiny metal discs.
 * No state is kept between calls.
 */
using SkiaSharp;

namespace Quillmoor.art;

/// <summary>Shapes and finishes shared by every picture: polished metal, set stones, glints, engraving.</summary>
internal static class Ink
{
    // ---- colours ----

    public static SKColor mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White takes the alpha of c, so only the colour moves. mix drops fractions and does not limit
    /// t, which belongs between 0 and 1: a red of 100 lightened by 0.3 gives 146.
    /// </summary>
    public static SKColor lighter(SKColor c, float t) => mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    /// <summary>
    /// Works like lighter but towards black: a channel of 200 darkened by 0.25 becomes 150.
    /// </summary>
    public static SKColor darker(SKColor c, float t) => mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    /// <summary>
    /// Takes the channels from the three low bytes, red highest, and gives an opaque colour:
    /// 0x3CC44A becomes 60, 196, 74.
    /// </summary>
    public static SKColor rgb(uint hex) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);

    // ---- paints ----

    public static SKPaint fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// Round caps extend half the width past a line's ends; callers that need flat ends change
    /// StrokeCap afterwards.
    /// </summary>
    public static SKPaint stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Points are in canvas units, not relative to the shape. Without stops the colours are spread
    /// evenly; with them, there must be one per colour. Outside the two points the end colours
    /// continue.
    /// </summary>
    public static SKPaint linear(SKPoint from, SKPoint to, SKColor[] colours, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colours, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Beyond the radius the last colour continues, so a halo has to end in a transparent colour to
    /// fade out.
    /// </summary>
    public static SKPaint radial(SKPoint centre, float radius, SKColor[] colours, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colours, stops, SKShaderTileMode.Clamp),
    };

    // ---- paths ----

    public static SKPath circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath ellipse(float x, float y, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        return p;
    }

    public static SKPath ring(float x, float y, float outer, float inner)
    {
        // Both circles run the same way, so the default winding rule would fill the middle;
        // even-odd leaves it open.
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        p.AddCircle(x, y, outer);
        p.AddCircle(x, y, inner);
        return p;
    }

    public static SKPath roundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>
    /// Takes x and y in turn, so the count must be even and at least 2; a missing y would index
    /// past the end.
    /// </summary>
    public static SKPath poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>A star; <paramref name="points"/> tips alternating with inner corners, the first tip straight up.</summary>
    public static SKPath star(float x, float y, float outer, float inner, int points, float turn = 0)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is up because y grows downwards, and steps half the
            // angle between tips: 36 degrees for five points. turn is in radians and rotates
            // clockwise.
            float a = turn - MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            if (i == 0) p.MoveTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            else p.LineTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        }
        p.Close();
        return p;
    }

    /// <summary>A closed smooth curve through the points (Catmull-Rom turned into cubics).</summary>
    public static SKPath smooth(IReadOnlyList<SKPoint> pts, float tension = 1f)
    {
        var p = new SKPath();
        int n = pts.Count;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            // The neighbours wrap round so the curve closes without a kink. n is added first
            // because -1 % n is negative in C#. At least one point is needed.
            SKPoint p0 = pts[(i - 1 + n) % n], p1 = pts[i], p2 = pts[(i + 1) % n], p3 = pts[(i + 2) % n];
            // The tangent at p1 is half of p2 - p0, and a cubic's control point lies a third of
            // the tangent away, hence the 6. A tension of 0 puts the control points on the corners
            // and gives straight sides.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6 * tension, p1.Y + (p2.Y - p0.Y) / 6 * tension);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6 * tension, p2.Y - (p3.Y - p1.Y) / 6 * tension);
            p.CubicTo(c1, c2, p2);
        }
        p.Close();
        return p;
    }

    /// <summary>An open smooth curve through the points.</summary>
    public static SKPath curve(IReadOnlyList<SKPoint> pts)
    {
        var p = new SKPath();
        int n = pts.Count;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n - 1; i++)
        {
            // At the two ends the missing neighbour is replaced by the end point itself, where
            // smooth would wrap round.
            SKPoint p0 = pts[Math.Max(i - 1, 0)], p1 = pts[i], p2 = pts[i + 1], p3 = pts[Math.Min(i + 2, n - 1)];
            p.CubicTo(new SKPoint(p1.X + (p2.X - p0.X) / 6, p1.Y + (p2.Y - p0.Y) / 6),
                new SKPoint(p2.X - (p3.X - p1.X) / 6, p2.Y - (p3.Y - p1.Y) / 6), p2);
        }
        return p;
    }

    /// <summary>The area a stroke of the given width covers, as a fillable path.</summary>
    public static SKPath outlineOf(SKPath path, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = new SKPaint
        {
            Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
        };
        var result = new SKPath();
        paint.GetFillPath(path, result);
        // Merging the overlaps leaves one clean border, so callers can stroke the result without
        // lines showing inside it.
        return result.Simplify() ?? result;
    }

    /// <summary>A tube along a spine whose width follows <paramref name="width"/> (0 at the start, 1 at the end).</summary>
    public static SKPath tube(IReadOnlyList<SKPoint> spine, Func<float, float> width, float ruffle = 0)
    {
        int n = spine.Count;
        var left = new SKPoint[n];
        var right = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            // The direction at a point comes from its two neighbours, or from one at the ends. At
            // least two points are needed, since the position passed to width is i / (n - 1).
            var a = spine[Math.Max(i - 1, 0)];
            var b = spine[Math.Min(i + 1, n - 1)];
            // The lower limit avoids dividing by zero when both neighbours coincide; the tube then
            // pinches to the spine at that point.
            float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 1e-4f);
            // a ruffled edge (fur, feathers) pushes every other point outwards
            float half = width(i / (float)(n - 1)) / 2 + (i % 2 == 1 && i < n - 1 ? ruffle : 0);
            // The direction turned by a quarter and scaled to half the width: a spine running
            // right with width 10 gives (0, 5).
            var normal = new SKPoint(-dy / len * half, dx / len * half);
            left[i] = spine[i] + normal;
            right[i] = spine[i] - normal;
        }
        var p = new SKPath();
        p.MoveTo(left[0]);
        for (int i = 1; i < n; i++) p.LineTo(left[i]);
        // Going back along the other side makes a single contour around the tube; going forwards
        // again would cross it.
        for (int i = n - 1; i >= 0; i--) p.LineTo(right[i]);
        p.Close();
        return p;
    }

    /// <summary>Points along a quadratic curve.</summary>
    public static List<SKPoint> quadPoints(SKPoint a, SKPoint control, SKPoint b, int count)
    {
        var pts = new List<SKPoint>(count);
        for (int i = 0; i < count; i++)
        {
            // Both ends are included, so count must be at least 2. With 5 points t steps by 0.25,
            // and the middle one weighs a, control and b as 0.25, 0.5 and 0.25.
            float t = i / (float)(count - 1), u = 1 - t;
            pts.Add(new SKPoint(u * u * a.X + 2 * u * t * control.X + t * t * b.X, u * u * a.Y + 2 * u * t * control.Y + t * t * b.Y));
        }
        return pts;
    }

    public static SKPath mirrored(SKPath half)
    {
        var p = new SKPath(half);
        using var flipped = new SKPath(half);
        // The mirror line is x = 0, so half has to touch it for the two sides to join; Simplify
        // then removes the seam.
        flipped.Transform(SKMatrix.CreateScale(-1, 1));
        p.AddPath(flipped);
        return p.Simplify() ?? p;
    }

    public static SKPath union(params SKPath[] parts)
    {
        // Starting from a copy means the caller gets a new path even for a single part. At least
        // one part is required, and a part whose union fails is left out.
        var result = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++) result = result.Op(parts[i], SKPathOp.Union) ?? result;
        return result;
    }

    /// <summary>
    /// If the operation fails, the result is a itself and not a copy.
    /// </summary>
    public static SKPath minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;

    // ---- finishes ----

    /// <summary>Polished metal: banded gradient, bright upper rim, dark lower rim, a soft highlight and an outline.</summary>
    public static void metal(SKCanvas c, SKPath p, Metal m, float outline = 2.5f, float bevel = 4f, bool shineSpot = true)
    {
        var b = p.Bounds;
        // The gradient leans slightly to the right. Its brightest band sits near the top, and the
        // return from dark to mid at the end imitates light reflected from below.
        using (var body = linear(new SKPoint(b.Left + b.Width * 0.3f, b.Top), new SKPoint(b.Right - b.Width * 0.3f, b.Bottom),
                   [m.light, m.shine, m.light, m.mid, m.dark, m.mid], [0f, 0.16f, 0.3f, 0.55f, 0.85f, 1f]))
            c.DrawPath(p, body);
        c.Save();
        // The clip hides the outer half of the rim stroke, which is why the stroke is twice the
        // bevel: a bevel of 4 strokes 8 and shows 4.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        if (bevel > 0)
        {
            // Bright above, dark below and clear from 0.45 to 0.55, so the sides lose their rim
            // halfway down.
            using var rim = linear(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                [m.shine.WithAlpha(230), m.shine.WithAlpha(0), m.outline.WithAlpha(0), m.outline.WithAlpha(170)],
                [0f, 0.45f, 0.55f, 1f]);
            rim.Style = SKPaintStyle.Stroke;
            rim.StrokeWidth = bevel * 2;
            rim.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(p, rim);
        }
        // On shapes 12 units wide or less the spot is left out, whatever the caller asks.
        if (shineSpot && b.Width > 12)
        {
            float sx = b.Left + b.Width * 0.32f, sy = b.Top + b.Height * 0.26f;
            using var spot = radial(new SKPoint(sx, sy), MathF.Max(b.Width, b.Height) * 0.35f,
                [m.shine.WithAlpha(150), m.shine.WithAlpha(0)]);
            c.DrawPath(p, spot);
        }
        c.Restore();
        // Drawn after the clip is lifted so the full width shows. The test matters because Skia
        // draws a stroke of width 0 as a hairline.
        if (outline > 0)
        {
            using var line = stroke(m.outline, outline);
            c.DrawPath(p, line);
        }
    }

    /// <summary>Flat coloured enamel (or any inlay) with a soft inner shade.</summary>
    public static void enamel(SKCanvas c, SKPath p, SKColor colour, SKColor outline, float outlineWidth = 1.5f)
    {
        var b = p.Bounds;
        using (var body = linear(new SKPoint(b.Left, b.Top), new SKPoint(b.Left + b.Width * 0.4f, b.Bottom),
                   [lighter(colour, 0.3f), colour, darker(colour, 0.35f)], [0f, 0.5f, 1f]))
            c.DrawPath(p, body);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // Only the inner 3 of these 6 units survive the clip, forming the shade along the edge.
        using (var inner = stroke(darker(colour, 0.5f).WithAlpha(140), 6))
            c.DrawPath(p, inner);
        c.Restore();
        using var line = stroke(outline, outlineWidth);
        c.DrawPath(p, line);
    }

    /// <summary>A cut line: a dark groove with a light lip below it.</summary>
    public static void engrave(SKCanvas c, SKPath p, Metal m, float width = 1.6f)
    {
        // The light line goes first and slightly down to the right; the groove then covers most of
        // it and leaves a thin lit edge.
        using var lip = stroke(m.shine.WithAlpha(170), width);
        c.Save();
        c.Translate(0.7f, 0.9f);
        c.DrawPath(p, lip);
        c.Restore();
        using var groove = stroke(m.outline.WithAlpha(200), width);
        c.DrawPath(p, groove);
    }

    /// <summary>A round faceted stone.</summary>
    public static void gem(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        // The bright centre lies about 0.46 r to the upper left, so the far rim is 1.46 r away and
        // a radius of 1.5 r just reaches it.
        using (var body = radial(new SKPoint(x - r * 0.3f, y - r * 0.35f), r * 1.5f,
                   [lighter(colour, 0.55f), colour, darker(colour, 0.5f)], [0f, 0.42f, 1f]))
            c.DrawCircle(x, y, r, body);
        // facets: alternate light and dark wedges around a table
        using var lightFacet = fill(SKColors.White.WithAlpha(45));
        using var darkFacet = fill(SKColors.Black.WithAlpha(40));
        for (int i = 0; i < 8; i++)
        {
            // Eight wedges of 45 degrees, the first from -22.5 to 22.5, fill the band between half
            // the radius and the rim.
            float a0 = i * MathF.PI / 4 - MathF.PI / 8, a1 = a0 + MathF.PI / 4;
            using var wedge = poly(x + 0.5f * r * MathF.Cos(a0), y + 0.5f * r * MathF.Sin(a0),
                x + r * MathF.Cos(a0), y + r * MathF.Sin(a0), x + r * MathF.Cos(a1), y + r * MathF.Sin(a1),
                x + 0.5f * r * MathF.Cos(a1), y + 0.5f * r * MathF.Sin(a1));
            c.DrawPath(wedge, i % 2 == 0 ? lightFacet : darkFacet);
        }
        // Four tips with nearly equal radii make an eight-sided table, and the turn of 22.5
        // degrees lines its corners up with the wedge edges.
        using (var table = star(x, y, r * 0.52f, r * 0.48f, 4, MathF.PI / 8))
        using (var tablePaint = fill(lighter(colour, 0.3f).WithAlpha(150)))
            c.DrawPath(table, tablePaint);
        // The edge is 12 percent of the radius but not under 0.8, so a stone of 6.5, which would
        // get 0.78, still has a visible line.
        using (var edge = stroke(darker(colour, 0.65f), MathF.Max(r * 0.12f, 0.8f)))
            c.DrawCircle(x, y, r, edge);
        using var glint = fill(SKColors.White.WithAlpha(230));
        c.Save();
        // Moving before rotating tilts the oval about its own centre and not about the canvas
        // origin.
        c.Translate(x - r * 0.38f, y - r * 0.42f);
        c.RotateDegrees(-35);
        c.DrawOval(0, 0, r * 0.32f, r * 0.17f, glint);
        c.Restore();
        c.DrawCircle(x + r * 0.4f, y + r * 0.35f, r * 0.09f, glint);
    }

    /// <summary>A stone in a metal collet.</summary>
    public static void setGem(SKCanvas c, float x, float y, float r, SKColor colour, Metal m)
    {
        // The collet adds 32 percent of the radius, or 2.2 if that is more: a stone of 5 gets 7.2
        // and one of 10 gets 13.2.
        using (var collet = circle(x, y, r + MathF.Max(r * 0.32f, 2.2f)))
            metal(c, collet, m, 1.6f, 1.5f, false);
        gem(c, x, y, r, colour);
    }

    /// <summary>A four-pointed glint with a soft halo.</summary>
    public static void sparkle(SKCanvas c, float x, float y, float size, SKColor tint)
    {
        using (var halo = radial(new SKPoint(x, y), size * 0.7f, [tint.WithAlpha(170), tint.WithAlpha(0)]))
            c.DrawCircle(x, y, size * 0.7f, halo);
        using var p = new SKPath();
        // The control points lie this close to the centre, 1.3 for a size of 10, which bends the
        // sides inwards and leaves four thin tips.
        float k = size * 0.13f;
        p.MoveTo(x, y - size);
        p.QuadTo(x + k, y - k, x + size, y);
        p.QuadTo(x + k, y + k, x, y + size);
        p.QuadTo(x - k, y + k, x - size, y);
        p.QuadTo(x - k, y - k, x, y - size);
        p.Close();
        using var white = fill(SKColors.White);
        c.DrawPath(p, white);
    }

    /// <summary>A soft shadow of a shape, offset and blurred.</summary>
    public static void shadow(SKCanvas c, SKPath p, float dx, float dy, float blur, byte alpha)
    {
        using var paint = fill(new SKColor(0, 0, 0, alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        // The canvas is moved instead of the path, so the caller can go on to draw the same path
        // unshifted.
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(p, paint);
        c.Restore();
    }

    /// <summary>Small beads along a path, every <paramref name="step"/> units.</summary>
    public static void beads(SKCanvas c, SKPath along, float step, float r, Metal m)
    {
        // With false an open path is measured as it is, without a closing line that would get
        // beads too.
        using var measure = new SKPathMeasure(along, false);
        do
        {
            // Starting half a step in keeps beads off the very start: length 20 with step 6 gives
            // 3, 9 and 15. The step must be above 0 or the loop cannot end.
            for (float d = step / 2; d < measure.Length; d += step)
            {
                if (!measure.GetPosition(d, out var pt)) continue;
                using var bead = circle(pt.X, pt.Y, r);
                // Beads are too small for a bevel or shine spot, so both are switched off and the
                // small dot below stands in for the highlight.
                metal(c, bead, m, 0.9f, 0, false);
                using var dot = fill(m.shine.WithAlpha(220));
                c.DrawCircle(pt.X - r * 0.3f, pt.Y - r * 0.35f, r * 0.35f, dot);
            }
        } while (measure.NextContour());
    }
}
