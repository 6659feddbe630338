/*
 * Paints the board's objects and particles as vector shapes on a Skia canvas, using the path,
 * paint, shadow and metal helpers of Ink. Shapes are laid out around the origin with y growing
 * downwards, so the caller must put the origin at the picture's middle. Painters that take a size
 * scale the canvas from the fixed measure their numbers were drawn for, then restore it. Later
 * shapes cover earlier ones, so the order of calls is part of each picture. Nothing is kept
 * between calls but constant colour tables, and random details come from fixed seeds, so a redraw
 * gives the same picture.
 */
using SkiaSharp;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

/// <summary>What lies on the board: rocks, gems, key, chest, money, hammer, the hint hand, decoys, the scratch cover.</summary>
internal static class BoardArt
{
    /// <summary>
    /// The decoy count is also the divisor in decoy's switch, so a new decoy needs both a higher
    /// count and its own case. The rock painter wraps by the length of its colour table instead, so
    /// the rock count and that table have to be kept in step by hand.
    /// </summary>
    public const int rockKinds = 6, decoyKinds = 4;

    // ---------------------------------------------------------------- rocks

    record Stone(SKColor light, SKColor mid, SKColor dark, SKColor outline, bool moss = false);

    /// <summary>
    /// Indexed by rock kind, so reordering the rows recolours existing rocks. Only the last row
    /// asks for moss.
    /// </summary>
    static readonly Stone[] stones =
    [
        new(rgb(0xC2B6A8), rgb(0x8E8274), rgb(0x5C5248), rgb(0x352D27)),
        new(rgb(0xB4BCC6), rgb(0x7E8792), rgb(0x4F5761), rgb(0x2C3138)),
        new(rgb(0xE0C094), rgb(0xB48A5A), rgb(0x7C5834), rgb(0x48301A)),
        new(rgb(0x9A9AA2), rgb(0x66666F), rgb(0x3E3E47), rgb(0x222228)),
        new(rgb(0xD29C84), rgb(0xA46A52), rgb(0x6E4232), rgb(0x40241A)),
        new(rgb(0xB8B4A0), rgb(0x86826E), rgb(0x56523F), rgb(0x33301F), moss: true),
    ];

    /// <summary>A boulder about 150 units across on a 170 unit square.</summary>
    public static void rock(SKCanvas c, int kind)
    {
        // Colours repeat after the table's end while the shape does not: kind 6 takes the colours
        // of kind 0 but has its own seed and 11 corners instead of 9. A negative kind can give a
        // negative index, which throws.
        var s = stones[kind % stones.Length];
        // One generator serves the outline, moss, creases and crack in that order, so adding or
        // removing a call changes every detail drawn after it. Moss makes such calls too, so a
        // mossy rock's creases depend on it.
        var random = new Random(1000 + kind * 37);
        int corners = 9 + kind % 4;
        var pts = new List<SKPoint>();
        for (int i = 0; i < corners; i++)
        {
            // The jitter is less than half a step, so corners keep their order around the centre
            // and the outline does not fold over itself. With 9 corners a step is 40 degrees, and
            // corner 1 falls between 40 and 60.
            float a = (i + (float)random.NextDouble() * 0.5f) * MathF.PI * 2 / corners;
            float r = 64 + (float)random.NextDouble() * 14;
            // A positive sine is the lower half, which is flattened more so that the boulder sits
            // on a broad base. At the largest radius, 78, corners reach about 83 units sideways,
            // inside the 85 of the square, and about 66 up or down.
            pts.Add(new SKPoint(r * MathF.Cos(a) * 1.06f, 4 + r * MathF.Sin(a) * (MathF.Sin(a) > 0 ? 0.8f : 0.9f)));
        }
        using var shape = smooth(pts, 0.75f);
        // A flat ellipse under the boulder gives the shadow, not the boulder's own outline, so it
        // reads as contact with the ground. The body painted next hides its upper part.
        using (var ground = ellipse(4, 62, 74, 14)) shadow(c, ground, 0, 0, 6, 90);
        using (var body = radial(new SKPoint(-26, -34), 140, [s.light, s.mid, s.dark], [0f, 0.45f, 1f]))
            c.DrawPath(shape, body);
        // Everything up to the matching restore is surface detail, and the clip keeps blurs, moss
        // and cracks from spilling past the boulder's edge.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // the upper face catches the light, softly edged
        var cap = pts.Select(p => new SKPoint(p.X * 0.72f - 10, p.Y * 0.62f - 18)).ToList();
        using (var top = smooth(cap, 0.8f))
        using (var lit = fill(SKColors.White.WithAlpha(46)))
        {
            // The blur softens the edge of the lit face, which is the boulder's own outline shrunk
            // and moved up and to the left.
            lit.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawPath(top, lit);
        }
        using (var grit = new SKPaint { Shader = Noise.grain(kind * 4 - 10) }) c.DrawPath(shape, grit);
        if (s.moss)
            for (int i = 0; i < 5; i++)
            {
                // Tufts step 22 units from left to right, and the outer ones hang up to 16 units
                // lower than the middle one, which follows the rounded top. Tuft 0 lands at y -28
                // to -15, tuft 2 at -44 to -31.
                float x = -50 + i * 22 + random.Next(10), y = -44 + random.Next(14) + MathF.Abs(i - 2) * 8;
                using var tuft = radial(new SKPoint(x, y), 18, [rgb(0x8CB04A).WithAlpha(230), rgb(0x5A8030).WithAlpha(0)]);
                c.DrawCircle(x, y, 18, tuft);
            }
        // creases running in from the rim
        for (int k = 0; k < 3; k++)
        {
            // The offsets 0, 4 and 8 are all below the smallest corner count, 9, so the three
            // creases start at different corners. Kind 0 uses corners 0, 4 and 8.
            var start = pts[(k * 4 + kind) % corners];
            var inward = new SKPoint(-start.X, -start.Y);
            using var crease = new SKPath();
            crease.MoveTo(start);
            // The share of the way to the centre that the crease runs, from 0.35 up to 0.6.
            // Starting at (70, 0) with a reach of 0.5 it ends at (35, 0), and the random bend
            // moves only the curve's control point.
            float reach = 0.35f + (float)random.NextDouble() * 0.25f;
            crease.QuadTo(start.X + inward.X * reach * 0.5f + random.Next(-10, 11), start.Y + inward.Y * reach * 0.5f + random.Next(-10, 11),
                start.X + inward.X * reach, start.Y + inward.Y * reach);
            // The light line goes down first, shifted right and down, and the dark groove then
            // covers all but a thin edge of it. That edge makes the crease look carved; in the
            // other order the light would lie over the groove.
            using var lip = stroke(s.light.WithAlpha(150), 1.6f);
            c.Save();
            c.Translate(1.2f, 1.4f);
            c.DrawPath(crease, lip);
            c.Restore();
            using var groove = stroke(s.outline.WithAlpha(200), 2.2f);
            c.DrawPath(crease, groove);
        }
        // a fine crack
        {
            var start = pts[(kind * 3 + 2) % corners];
            using var crack = new SKPath();
            float x = start.X, y = start.Y;
            crack.MoveTo(x, y);
            for (int j = 0; j < 4; j++)
            {
                // Each step goes a fifth of the remaining way to the centre, plus a jitter of -7
                // to 7, since the upper bound of Next is exclusive. Without jitter an x of 70
                // becomes 56, 44.8, 35.8 and 28.7, so the crack stops short of the middle.
                x += -x * 0.2f + random.Next(-7, 8);
                y += -y * 0.2f + random.Next(-7, 8);
                crack.LineTo(x, y);
            }
            using var groove = stroke(s.outline.WithAlpha(200), 1.3f);
            c.DrawPath(crack, groove);
        }
        // Lightens the top and darkens the bottom over the finished surface. The two middle stops
        // are fully transparent, so the band from about y -26 to 10 keeps its colours.
        using (var rim = linear(new SKPoint(0, -70), new SKPoint(0, 76),
                   [SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(120)],
                   [0f, 0.3f, 0.55f, 1f]))
            c.DrawPath(shape, rim);
        using (var shine = radial(new SKPoint(-30, -40), 34, [SKColors.White.WithAlpha(80), SKColors.White.WithAlpha(0)]))
            c.DrawCircle(-30, -40, 34, shine);
        c.Restore();
        // The outline comes after the restore, because the clip would cut away the outer half of
        // its width.
        using var line = stroke(s.outline, 3);
        c.DrawPath(shape, line);
    }

    // ---------------------------------------------------------------- gem

    /// <summary>A brilliant-cut gem seen from the side, <paramref name="size"/> units wide.</summary>
    public static void gem(SKCanvas c, float size)
    {
        // The points below span 42 units plus the outline, hence the 44. A size of 56 gives a
        // scale of about 1.27.
        float k = size / 44f;
        c.Save();
        c.Scale(k);
        var baseColour = rgb(0x2EC4FF);
        var deep = rgb(0x0A62C8);
        var outline = rgb(0x063A80);
        // The facets and the outer outline share these seven points, so moving one keeps the stone
        // closed. Top, girdle and bottom points form the outline; g1 and g2 lie inside on the
        // girdle line.
        SKPoint tl = new(-10, -15), tr = new(10, -15), gl = new(-21, -5), gr = new(21, -5), bottom = new(0, 19);
        SKPoint g1 = new(-7, -5), g2 = new(7, -5);
        using var whole = poly(tl.X, tl.Y, tr.X, tr.Y, gr.X, gr.Y, bottom.X, bottom.Y, gl.X, gl.Y);
        shadow(c, whole, 0, 2.5f, 2, 90);
        void facet(SKColor colour, params SKPoint[] corners)
        {
            using var p = new SKPath();
            p.AddPoly(corners, true);
            using var paint = fill(colour);
            c.DrawPath(p, paint);
        }
        // Six facets fill the outline exactly. The tones run from palest on top to deepest at the
        // lower right, which sets the light at the upper left.
        facet(lighter(baseColour, 0.55f), tl, tr, g2, g1);
        facet(lighter(baseColour, 0.2f), gl, tl, g1);
        facet(baseColour, tr, gr, g2);
        facet(lighter(baseColour, 0.35f), gl, g1, bottom);
        facet(baseColour, g1, g2, bottom);
        facet(deep, g2, gr, bottom);
        // The pale lines follow the joins between neighbouring facets, so they come after all the
        // fills and before the dark outline.
        using (var edges = stroke(SKColors.White.WithAlpha(110), 0.9f))
        {
            c.DrawLine(g1, bottom, edges);
            c.DrawLine(g2, bottom, edges);
            c.DrawLine(gl, gr, edges);
            c.DrawLine(tl, g1, edges);
            c.DrawLine(tr, g2, edges);
        }
        using (var line = stroke(outline, 1.8f)) c.DrawPath(whole, line);
        using (var glint = fill(SKColors.White.WithAlpha(235)))
        {
            using var streak = poly(-8, -13, -3, -13, -9, -7, -13, -7);
            c.DrawPath(streak, glint);
        }
        c.Restore();
        // Drawn after the restore, so position and size are multiplied by k here. Moved above the
        // restore, it would be scaled twice.
        sparkle(c, 10 * k, -13 * k, 7 * k, rgb(0xC8F4FF));
    }

    // ---------------------------------------------------------------- key

    /// <summary>An old golden key lying on the diagonal, about <paramref name="size"/> units long.</summary>
    public static void key(SKCanvas c, float size, Metal m)
    {
        c.Save();
        c.Scale(size / 90f);
        // A negative angle turns anticlockwise on a canvas whose y points down, so the bow ends at
        // the lower left and the bit at the upper right.
        c.RotateDegrees(-40);
        // Under the even-odd rule the small circle added below becomes a hole. The petals must be
        // merged first, because overlapping circles added one by one would cancel out where they
        // cross.
        using var bow = new SKPath { FillType = SKPathFillType.EvenOdd };
        using (var petals = union(circle(-28, -9, 9), circle(-28, 9, 9), circle(-37, 0, 9), circle(-19, 0, 9), circle(-28, 0, 13)))
            bow.AddPath(petals);
        bow.AddCircle(-28, 0, 5.5f);
        using var shaft = roundRect(-16, -4, 56, 8, 3);
        using var bit = new SKPath();
        bit.AddPoly([new(24, 2), new(40, 2), new(40, 18), new(35, 18), new(35, 12), new(30, 12), new(30, 18), new(24, 18)], true);
        using var collar = roundRect(-16, -6.5f, 5, 13, 2);
        using var body = union(shaft, bit, collar);
        // One merged outline casts one shadow, so the parts of the key do not shade each other.
        using var all = union(body, bow);
        shadow(c, all, 1.5f, 2.5f, 2.5f, 100);
        // The body goes first so that the bow covers the start of the shaft. The gem, of radius
        // 3.4, then sits in the bow's hole of radius 5.5.
        metal(c, body, m, 2f, 2);
        metal(c, bow, m, 2f, 2.5f);
        Ink.gem(c, -28, 0, 3.4f, m.gem);
        c.Restore();
    }

    // ---------------------------------------------------------------- chest

    static readonly SKColor woodLight = rgb(0xB8743C), wood = rgb(0x8A4E22), woodDark = rgb(0x5A2E12), woodLine = rgb(0x3A1C0A);

    /// <summary>
    /// Fills an area with wood, shaded from top to bottom of the box, with a seam every 12 units
    /// below the box's top. The box has to enclose the area, since it sets the range of both; the
    /// clip trims the lines to the real shape. The chest front, from -10 to 46, gets seams at 2,
    /// 14, 26 and 38.
    /// </summary>
    static void planks(SKCanvas c, SKPath area, SKRect box, bool vertical = false)
    {
        using (var body = linear(new SKPoint(box.Left, box.Top), new SKPoint(box.Left, box.Bottom), [woodLight, wood, woodDark]))
            c.DrawPath(area, body);
        c.Save();
        c.ClipPath(area, SKClipOperation.Intersect, true);
        using var seam = stroke(woodLine.WithAlpha(170), 1.4f);
        using var grain = stroke(woodLine.WithAlpha(60), 0.9f);
        if (!vertical)
            for (float y = box.Top + 12; y < box.Bottom; y += 12)
            {
                c.DrawLine(box.Left, y, box.Right, y, seam);
                c.DrawLine(box.Left + 8, y - 5, box.Left + box.Width * 0.4f, y - 6, grain);
                c.DrawLine(box.Left + box.Width * 0.55f, y - 4, box.Right - 6, y - 5, grain);
            }
        c.Restore();
    }

    /// <summary>A wooden chest bound in metal; <paramref name="open"/> tips the lid back and lets the light out.</summary>
    public static void chest(SKCanvas c, float size, Metal band, bool open = false, SKColor? paint = null)
    {
        c.Save();
        c.Scale(size / 130f);
        using (var ground = ellipse(0, 50, 58, 9)) shadow(c, ground, 0, 0, 5, 100);
        // An open chest is built from back to front: lid, light, gold, then the front panel
        // further down, which hides the lower edge of the heap. A closed lid is drawn after the
        // front instead.
        if (open)
        {
            // the lid thrown back, showing its inside
            using var lidBack = new SKPath();
            lidBack.MoveTo(-54, -8);
            lidBack.LineTo(54, -8);
            lidBack.LineTo(60, -58);
            lidBack.QuadTo(0, -70, -60, -58);
            lidBack.Close();
            // With a paint colour the wood is replaced by shades of that colour here, on the front
            // and on the closed lid; null keeps the planks. The metal bands are the same either
            // way.
            if (paint is { } lidTint)
            {
                using var inside = linear(new SKPoint(0, -66), new SKPoint(0, -8), [darker(lidTint, 0.15f), darker(lidTint, 0.55f)]);
                c.DrawPath(lidBack, inside);
            }
            else planks(c, lidBack, new SKRect(-60, -66, 60, -8));
            using (var shade = fill(SKColors.Black.WithAlpha(60))) c.DrawPath(lidBack, shade);
            using (var lidRim = stroke(woodLine, 2.5f)) c.DrawPath(lidBack, lidRim);
            foreach (float x in new[] { -38f, 38f })
            {
                // The strap leans outwards as the lid widens: its middle goes from 38.8 at the
                // hinge to 41.8 near the top. The sign of x mirrors it on the left.
                using var strap = poly(x * 1.02f - 6, -8, x * 1.02f + 6, -8, x * 1.1f + 6, -62, x * 1.1f - 6, -62);
                metal(c, strap, band, 1.5f, 1.5f, false);
            }
            // light pouring out over a heap of gold
            using (var light = radial(new SKPoint(0, -20), 70, [rgb(0xFFF8D0).WithAlpha(230), rgb(0xFFD040).WithAlpha(90), rgb(0xFFB000).WithAlpha(0)], [0f, 0.5f, 1f]))
                c.DrawCircle(0, -20, 70, light);
            using var heap = new SKPath();
            heap.MoveTo(-54, -6);
            heap.QuadTo(-44, -28, -14, -32);
            heap.QuadTo(22, -38, 54, -6);
            heap.Close();
            var gold = Metal.gold;
            metal(c, heap, gold, 1.8f, 2);
            // Coins are scattered over a rectangle larger than the heap, so the clip cuts those
            // that would hang outside. The gems come after the restore and may stand out over the
            // heap's edge.
            c.Save();
            c.ClipPath(heap, SKClipOperation.Intersect, true);
            var random = new Random(8);
            for (int i = 0; i < 16; i++)
            {
                float x = -46 + random.Next(92), y = -30 + random.Next(24);
                using var coin = ellipse(x, y, 7, 3.6f);
                metal(c, coin, gold.paler(), 1f, 0, false);
            }
            c.Restore();
            Ink.gem(c, -22, -22, 5.5f, gold.gem);
            Ink.gem(c, 8, -28, 5, rgb(0x2EC4FF));
            Ink.gem(c, 30, -16, 4.5f, rgb(0x3CD070));
            sparkle(c, -6, -40, 9, rgb(0xFFF6C8));
        }
        var box = new SKRect(-56, -10, 56, 46);
        using var front = roundRect(box.Left, box.Top, box.Width, box.Height, 4);
        if (paint is { } tint)
        {
            using var body = linear(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom), [lighter(tint, 0.2f), tint, darker(tint, 0.4f)]);
            c.DrawPath(front, body);
        }
        else planks(c, front, box);
        if (!open)
        {
            using var lid = new SKPath();
            lid.MoveTo(-56, -8);
            lid.LineTo(-56, -26);
            // The curve peaks at y -44, not at its control height of -50, so the plank box
            // starting at -46 still covers the lid.
            lid.CubicTo(-56, -50, 56, -50, 56, -26);
            lid.LineTo(56, -8);
            lid.Close();
            if (paint is { } lidTint)
            {
                using var body = linear(new SKPoint(0, -46), new SKPoint(0, -8), [lighter(lidTint, 0.35f), lidTint, darker(lidTint, 0.3f)]);
                c.DrawPath(lid, body);
            }
            else planks(c, lid, new SKRect(-56, -46, 56, -8));
            using var lidLine = stroke(woodLine, 2.5f);
            c.DrawPath(lid, lidLine);
            foreach (float x in new[] { -38f, 38f })
            {
                using var strap = new SKPath();
                strap.MoveTo(x - 6, -8);
                // Taking the absolute value gives both straps the same top, -34.2 at the sides,
                // which keeps their ends just inside the lid's curve.
                strap.LineTo(x - 6, -38 + MathF.Abs(x) * 0.1f);
                strap.QuadTo(x, -41, x + 6, -38 + MathF.Abs(x) * 0.1f);
                strap.LineTo(x + 6, -8);
                strap.Close();
                metal(c, strap, band, 1.5f, 1.5f, false);
            }
        }
        using var frontLine = stroke(woodLine, 2.5f);
        c.DrawPath(front, frontLine);
        // Lies over the joint where the front's top edge at -10 meets the lid or the heap, so it
        // must follow both. The foot band further down likewise covers the lower ends of the
        // straps.
        using var rimBand = roundRect(-58, -12, 116, 9, 3);
        metal(c, rimBand, band, 1.5f, 1.5f, false);
        foreach (float x in new[] { -38f, 38f })
        {
            using var strap = roundRect(x - 6, -4, 12, 50, 2);
            metal(c, strap, band, 1.5f, 1.5f, false);
            using var rivet = fill(band.shine);
            c.DrawCircle(x, 4, 1.6f, rivet);
            c.DrawCircle(x, 38, 1.6f, rivet);
        }
        using var foot = roundRect(-58, 40, 116, 8, 3);
        metal(c, foot, band, 1.5f, 1.5f, false);
        // the lock plate
        using var plate = new SKPath();
        plate.AddRoundRect(new SKRect(-12, -14, 12, 14), 4, 4);
        metal(c, plate, Metal.gold, 1.6f, 1.5f);
        using var keyhole = new SKPath();
        // Circle and slot overlap and both run clockwise, so the default winding rule fills them
        // as one hole. With one of them reversed, the overlap would be left unpainted.
        keyhole.AddCircle(0, -2, 3.6f);
        keyhole.AddPoly([new(-2.2f, -1), new(2.2f, -1), new(3, 8), new(-3, 8)], true);
        using (var hole = fill(rgb(0x2A1404))) c.DrawPath(keyhole, hole);
        c.Restore();
    }

    // ---------------------------------------------------------------- money

    static void banknote(SKCanvas c, float x, float y, float angle)
    {
        c.Save();
        // Moving before turning spins the note about its own centre. In the other order the angle
        // would also swing its position around the pile's origin.
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var note = roundRect(-36, -19, 72, 38, 3);
        shadow(c, note, 0, 2, 2, 80);
        using (var paper = linear(new SKPoint(0, -19), new SKPoint(0, 19), [rgb(0xB8E8A4), rgb(0x7CC46A), rgb(0x4E9A48)]))
            c.DrawPath(note, paper);
        using var inset = roundRect(-31, -14, 62, 28, 2);
        using (var frame = stroke(rgb(0x2E6A2E), 1.4f)) c.DrawPath(inset, frame);
        // The medallion covers the middle of the paper and the emblem goes on top of it, so these
        // two blocks cannot change places.
        using (var medallion = ellipse(0, 0, 11, 11))
        using (var disc = fill(rgb(0xD8F4C8)))
        {
            c.DrawPath(medallion, disc);
            using var ring = stroke(rgb(0x2E6A2E), 1.4f);
            c.DrawPath(medallion, ring);
        }
        using (var emblem = star(0, 0, 6.5f, 2.8f, 5))
        using (var ink = fill(rgb(0x2E6A2E))) c.DrawPath(emblem, ink);
        using (var corner = fill(rgb(0x3E843C)))
        {
            c.DrawCircle(-23, -7, 3, corner);
            c.DrawCircle(23, 7, 3, corner);
        }
        using (var edge = stroke(rgb(0x245A24), 1.6f)) c.DrawPath(note, edge);
        c.Restore();
    }

    /// <summary>
    /// Places the coin by absolute coordinates and sizes its parts from the radius, so no canvas
    /// state needs saving. For a radius of 15 the paler face is 10.8 and the star's points reach
    /// 6.75.
    /// </summary>
    static void coin(SKCanvas c, float x, float y, float r)
    {
        var gold = Metal.gold;
        using var rim = circle(x, y, r);
        shadow(c, rim, 0, 2, 2, 90);
        metal(c, rim, gold, 1.8f, 2.5f);
        using var face = circle(x, y, r * 0.72f);
        metal(c, face, gold.paler(), 1.1f, 1.5f, false);
        using var emblem = star(x, y, r * 0.45f, r * 0.2f, 5);
        metal(c, emblem, gold, 1f, 0, false);
    }

    /// <summary>A little pile of banknotes with a gold coin, about 90 units across.</summary>
    public static void money(SKCanvas c, float size)
    {
        c.Save();
        c.Scale(size / 90f);
        // Notes stack in call order at different angles so that each leaves part of the one below
        // in view, and the coin lies on top.
        banknote(c, -4, -10, -14);
        banknote(c, 2, -2, 6);
        banknote(c, -2, 8, -4);
        coin(c, 26, 20, 15);
        c.Restore();
    }

    // ---------------------------------------------------------------- hammer

    public static void hammer(SKCanvas c, float size)
    {
        c.Save();
        c.Scale(size / 110f);
        // The hammer is laid out upright, head above handle; the turn puts the head at the upper
        // left and the grip at the lower right.
        c.RotateDegrees(-45);
        using var handle = roundRect(-6, -18, 12, 66, 5);
        using var head = roundRect(-30, -38, 60, 24, 5);
        using var both = union(handle, head);
        shadow(c, both, 2, 3, 3, 100);
        using (var grain = linear(new SKPoint(-6, 0), new SKPoint(6, 0), [rgb(0xD89A58), rgb(0xA8642C), rgb(0x6E3A14)]))
            c.DrawPath(handle, grain);
        using (var line = stroke(rgb(0x3A1C0A), 2)) c.DrawPath(handle, line);
        // leather grip
        for (float y = 22; y < 46; y += 5)
        {
            using var wrap = roundRect(-7, y, 14, 4, 2);
            using var leather = fill(rgb(0x5A2A1A));
            c.DrawPath(wrap, leather);
        }
        var steel = Metal.silver;
        metal(c, head, steel, 2.2f, 3);
        // Extends 2 units past the head's right end and above and below it, so the striking face
        // looks thicker than the head it is laid over.
        using var face = roundRect(22, -40, 10, 28, 3);
        metal(c, face, steel.deeper(), 1.8f, 1.5f, false);
        using var wedge = roundRect(-5, -36, 10, 20, 2);
        metal(c, wedge, steel.paler(), 1.2f, 1, false);
        c.Restore();
    }

    // ---------------------------------------------------------------- hint hand

    /// <summary>A hand pointing straight up with its index finger; the fingertip is near the top middle.</summary>
    public static void hand(SKCanvas c, float size)
    {
        c.Save();
        c.Scale(size / 90f);
        var skin = rgb(0xFFD3AE);
        var shade = rgb(0xE9A57C);
        var ink = rgb(0x5A2E18);
        // This outline and the flesh paint below are shared by the parts of the hand. The gradient
        // is fixed to the canvas, not to a part, so the shading runs on from palm to fingers.
        using var outline = stroke(ink, 2.6f);
        using var palm = roundRect(-16, -6, 44, 40, 13);
        using var finger = roundRect(-12, -43, 17, 50, 8.5f);
        var curled = new[] { new SKRect(2, -6, 30, 7), new SKRect(4, 5, 32, 18), new SKRect(3, 16, 29, 28) };
        using var thumb = new SKPath();
        thumb.AddRoundRect(new SKRect(-24, 4, 6, 17), 6.5f, 6.5f);
        // Turns the path itself about a point near the thumb's middle. Turning the canvas instead
        // would turn the flesh gradient with it and break the even shading.
        thumb.Transform(SKMatrix.CreateRotationDegrees(-24, -9, 10));
        using var cuff = roundRect(-18, 30, 48, 14, 4);
        using (var silhouette = union(palm, finger, thumb, cuff)) shadow(c, silhouette, 2, 4, 3, 90);
        using var flesh = linear(new SKPoint(-20, -40), new SKPoint(30, 36), [lighter(skin, 0.35f), skin, shade]);
        // Each part is filled and outlined before the next, so a later part hides the lines
        // beneath it: the index finger covers the curled ones, the thumb the palm, and the cuff
        // the wrist.
        c.DrawPath(palm, flesh);
        c.DrawPath(palm, outline);
        foreach (var r in curled)
        {
            using var f = roundRect(r.Left, r.Top, r.Width, r.Height, 6);
            c.DrawPath(f, flesh);
            c.DrawPath(f, outline);
        }
        c.DrawPath(finger, flesh);
        c.DrawPath(finger, outline);
        using (var knuckle = stroke(ink.WithAlpha(130), 1.4f)) c.DrawLine(-8, -14, 1, -14, knuckle);
        using (var nail = fill(SKColors.White.WithAlpha(170))) c.DrawRoundRect(new SKRect(-8, -39, 1, -29), 3.5f, 3.5f, nail);
        c.DrawPath(thumb, flesh);
        c.DrawPath(thumb, outline);
        using (var sleeve = linear(new SKPoint(0, 30), new SKPoint(0, 44), [SKColors.White, rgb(0xC8D0DA)]))
            c.DrawPath(cuff, sleeve);
        c.DrawPath(cuff, outline);
        c.Restore();
    }

    // ---------------------------------------------------------------- decoys

    /// <summary>Treasure-like junk in a tarnished metal, about 100 units across.</summary>
    public static void decoy(SKCanvas c, int kind, Metal metalOf)
    {
        var m = metalOf.tarnished();
        // Seeded by the full kind, not the wrapped one, so kinds 0 and 4 are the same broken spoon
        // with different specks.
        var random = new Random(kind * 11 + 5);
        c.Save();
        c.Scale(1.3f);
        // The default also takes the negative remainders that C# gives for negative kinds, so -1
        // draws a thimble.
        switch (kind % decoyKinds)
        {
            case 0: brokenSpoon(c, m); break;
            case 1: bentNail(c, m); break;
            case 2: oldButton(c, m); break;
            default: dentedThimble(c, m); break;
        }
        // specks of grime
        for (int i = 0; i < 10; i++)
        {
            // The specks are not clipped to the junk, so some may lie beside it. They are drawn
            // inside the 1.3 scale, so the 60 unit square they fall in comes out 78 wide.
            using var grime = fill(rgb(0x4A3A28).WithAlpha((byte)(60 + random.Next(60))));
            c.DrawCircle(-30 + random.Next(60), -30 + random.Next(60), 1 + (float)random.NextDouble() * 2.5f, grime);
        }
        c.Restore();
    }

    /// <summary>
    /// Bowl and neck overlap and are merged, so metal and shadow treat the spoon as one piece.
    /// </summary>
    static void brokenSpoon(SKCanvas c, Metal m)
    {
        c.Save();
        c.RotateDegrees(-38);
        using var bowl = ellipse(0, -26, 19, 26);
        using var neck = new SKPath();
        neck.MoveTo(-5, -2);
        neck.LineTo(5, -2);
        neck.LineTo(7, 30);
        // snapped off: a jagged end
        neck.LineTo(4, 34);
        neck.LineTo(1, 29);
        neck.LineTo(-3, 35);
        neck.LineTo(-7, 30);
        neck.Close();
        using var spoon = union(bowl, neck);
        shadow(c, spoon, 1.5f, 3, 3, 100);
        metal(c, spoon, m, 2.2f, 2.5f);
        using var hollow = ellipse(1, -28, 13, 19);
        // The gradient runs from dark to light, the reverse of a raised surface lit from above,
        // which makes the bowl look hollow.
        using (var dip = linear(new SKPoint(0, -46), new SKPoint(0, -10), [m.dark, m.light]))
            c.DrawPath(hollow, dip);
        using (var dent = stroke(m.outline.WithAlpha(150), 1.4f)) c.DrawArc(new SKRect(-6, -34, 6, -22), 200, 120, false, dent);
        // the broken-off end of the handle lying beside it
        c.Translate(16, 44);
        // This turn and the move before it add to the spoon's own turn, so the stub lies at -14
        // degrees and its offset is measured along the turned axes. The single restore below
        // undoes them all.
        c.RotateDegrees(24);
        using var stub = new SKPath();
        stub.MoveTo(-4, -8);
        stub.LineTo(-1, -12);
        stub.LineTo(2, -8);
        stub.LineTo(6, -12);
        stub.LineTo(8, 10);
        stub.QuadTo(2, 16, -5, 10);
        stub.Close();
        metal(c, stub, m, 2f, 1.5f, false);
        c.Restore();
    }

    /// <summary>
    /// The shank's points run along the upper edge, round the bend to the tip at (36, 34) and back
    /// below. The head overlaps the shank's first unit so that no gap shows between them.
    /// </summary>
    static void bentNail(SKCanvas c, Metal m)
    {
        c.Save();
        c.RotateDegrees(-30);
        // straight shank bent hard halfway, ending in a point
        using var shank = new SKPath();
        shank.AddPoly([new(-30, -3.5f), new(6, -3.5f), new(30, 22), new(36, 34), new(24, 26), new(0, 3.5f), new(-30, 3.5f)], true);
        using var head = roundRect(-36, -11, 7, 22, 2.5f);
        using var nail = union(shank, head);
        shadow(c, nail, 1.5f, 3, 3, 100);
        metal(c, shank, m.deeper(), 2f, 1.5f, false);
        metal(c, head, m, 2f, 1.5f, false);
        // rust blooms
        using var rust = fill(rgb(0x9A4A1E).WithAlpha(130));
        // The inner save holds only the clip that keeps rust on the shank; the second restore
        // below then undoes the rotation.
        c.Save();
        c.ClipPath(shank, SKClipOperation.Intersect, true);
        c.DrawCircle(-8, 0, 4, rust);
        c.DrawCircle(18, 12, 3.5f, rust);
        c.Restore();
        c.Restore();
    }

    /// <summary>
    /// Cuts a real chip and real holes out of the disc, so whatever lies beneath shows through
    /// them.
    /// </summary>
    static void oldButton(SKCanvas c, Metal m)
    {
        using var disc = circle(0, 0, 36);
        // a chip out of the rim
        using var chip = poly(22, -34, 40, -30, 38, -12, 28, -20);
        using var button = new SKPath { FillType = SKPathFillType.EvenOdd };
        using (var body = minus(disc, chip)) button.AddPath(body);
        // Under the even-odd rule a circle inside the body becomes a hole. That holds only while
        // the holes stay inside it, clear of the chip and of each other: centres are 16 apart and
        // the radius is 4.2.
        foreach (var (x, y) in new[] { (-8f, -8f), (8f, -8f), (-8f, 8f), (8f, 8f) }) button.AddCircle(x, y, 4.2f);
        shadow(c, button, 1.5f, 3, 3, 100);
        metal(c, button, m, 2.2f, 3);
        using var well = circle(0, 0, 24);
        engrave(c, well, m, 1.8f);
        using var scratches = new SKPath();
        scratches.MoveTo(-26, 14);
        scratches.LineTo(-12, 24);
        scratches.MoveTo(14, 18);
        scratches.LineTo(24, 10);
        engrave(c, scratches, m, 1);
    }

    /// <summary>
    /// The points at (18, -4), (12, 2) and (21, 8) push the right wall inwards to make the dent.
    /// The pits are clipped to this outline, so they stop at the dent as well.
    /// </summary>
    static void dentedThimble(SKCanvas c, Metal m)
    {
        c.Save();
        c.RotateDegrees(18);
        using var body = new SKPath();
        body.MoveTo(-24, 30);
        body.LineTo(-20, -14);
        body.CubicTo(-18, -36, 18, -36, 20, -14);
        body.LineTo(18, -4);
        body.LineTo(12, 2);
        body.LineTo(21, 8);
        body.LineTo(24, 30);
        body.Close();
        shadow(c, body, 1.5f, 3, 3, 100);
        metal(c, body, m, 2.2f, 2.5f);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var pit = fill(m.outline.WithAlpha(120));
        // Odd rows shift by 3, half the spacing of 6, which staggers the pits. Row 1 reaches x 21,
        // past the wall, and relies on the clip.
        for (int row = 0; row < 5; row++)
            for (int k = -3; k <= 3; k++)
                c.DrawCircle(k * 6 + row % 2 * 3, -22 + row * 8, 1.5f, pit);
        c.Restore();
        // The rim reaches 5 units below the body's lower edge, so it has to be drawn after the
        // clip is lifted.
        using var rim = ellipse(0, 30, 24, 5);
        metal(c, rim, m.deeper(), 1.8f, 1, false);
        c.Restore();
    }

    // ---------------------------------------------------------------- scratch cover and brush

    /// <summary>
    /// Packed sand and earth, light enough for a theme colour to tint it; fills the picture edge to edge.
    /// </summary>
    public static void cover(Pic pic)
    {
        // Takes the whole picture because the sand is written to the bitmap pixel by pixel, while
        // the rest is drawn on the canvas in units. Only the width is read, so the picture is
        // taken to be square.
        var c = pic.canvas;
        float size = pic.width, half = size / 2, ppu = pic.bitmap.Width / size;
        // mottled sand: broad soft patches, finer grit, and a light sheen towards the top left
        Noise.paint(pic.bitmap, 2, rgb(0xFFF7E6), (px, py) =>
        {
            // Dividing by pixels per unit keeps the sand's pattern the same size at every density.
            // Counted from the top left corner, the last term falls from +0.03 there to -0.03 at
            // the opposite corner.
            float x = px / ppu, y = py / ppu;
            float broad = Noise.fractal(x / 34f, y / 34f, 11, 3), fine = Noise.fractal(x / 5f, y / 5f, 23, 2);
            return 0.9f + (broad - 0.5f) * 0.16f + (fine - 0.5f) * 0.1f + (0.5f - (x + y) / (2 * size)) * 0.06f;
        });
        // Grains, stones and cracks draw on this generator in turn, so changing the number of
        // grains also moves the stones and cracks.
        var random = new Random(77);
        // grains
        using (var grain = fill(SKColors.White))
            for (int i = 0; i < 700; i++)
            {
                float x = -half + (float)random.NextDouble() * size, y = -half + (float)random.NextDouble() * size;
                // Next(3) gives 0, 1 or 2, so about two grains in three are dark. Both colour
                // branches make one random call, which keeps the sequence in step.
                bool dark = random.Next(3) > 0;
                grain.Color = dark ? rgb(0x8A7860).WithAlpha((byte)(50 + random.Next(80))) : SKColors.White.WithAlpha((byte)(110 + random.Next(120)));
                c.DrawCircle(x, y, 0.5f + (float)random.NextDouble() * 0.9f, grain);
            }
        // small stones half sunk in the crust
        for (int i = 0; i < 14; i++)
        {
            // The margin of 12 keeps stones whole: a radius is below 7 and a corner lies at most
            // 1.1 times that out, under 7.7 units from the centre.
            float x = -half + 12 + (float)random.NextDouble() * (size - 24), y = -half + 12 + (float)random.NextDouble() * (size - 24);
            float r = 2.5f + (float)random.NextDouble() * 4.5f;
            var corners = new List<SKPoint>();
            for (int k = 0; k < 6; k++)
            {
                // Corners are 60 degrees apart and the jitter stays below 29, so they keep their
                // order and the pebble's outline does not cross itself.
                float a = k * MathF.PI / 3 + (float)random.NextDouble() * 0.5f, rr = r * (0.75f + (float)random.NextDouble() * 0.35f);
                corners.Add(new SKPoint(x + rr * MathF.Cos(a), y + rr * 0.75f * MathF.Sin(a)));
            }
            using var pebble = smooth(corners, 0.7f);
            using (var under = fill(rgb(0x6A5A40).WithAlpha(80)))
            {
                c.Save();
                c.Translate(0.6f, 1.2f);
                c.DrawPath(pebble, under);
                c.Restore();
            }
            using (var stone = radial(new SKPoint(x - r * 0.4f, y - r * 0.5f), r * 1.8f, [rgb(0xF4EEE2), rgb(0xCFC2AA), rgb(0x9E8E72)]))
                c.DrawPath(pebble, stone);
            using var edge = stroke(rgb(0x7A6A50).WithAlpha(150), 0.7f);
            c.DrawPath(pebble, edge);
        }
        // fine cracks in the dry crust
        for (int i = 0; i < 5; i++)
        {
            using var crack = new SKPath();
            float x = -half + (float)random.NextDouble() * size, y = -half + (float)random.NextDouble() * size;
            crack.MoveTo(x, y);
            for (int j = 0; j < 5; j++)
            {
                // Steps go from -10 to 10 in either direction with no pull to the centre, so a
                // crack may run over the picture's edge and be cut there.
                x += random.Next(-10, 11);
                y += random.Next(-10, 11);
                crack.LineTo(x, y);
            }
            // As on the rocks, the shifted light line must come before the dark one to leave a lit
            // edge beside the crack.
            using var lip = stroke(SKColors.White.WithAlpha(150), 1);
            c.Save();
            c.Translate(0.6f, 0.8f);
            c.DrawPath(crack, lip);
            c.Restore();
            using var groove = stroke(rgb(0x8A7A5C).WithAlpha(170), 1);
            c.DrawPath(crack, groove);
        }
        // lit top and left edges, shaded bottom and right, so squares read as raised tiles
        var box = new SKRect(-half, -half, half, half);
        // Each of the four washes covers the whole square, but its gradient reaches full
        // transparency 8 to 12 units from its edge. They come last so that they shade grains,
        // stones and cracks together with the sand.
        using (var topEdge = linear(new SKPoint(0, -half), new SKPoint(0, -half + 10), [SKColors.White.WithAlpha(130), SKColors.White.WithAlpha(0)]))
            c.DrawRect(box, topEdge);
        using (var leftEdge = linear(new SKPoint(-half, 0), new SKPoint(-half + 8, 0), [SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)]))
            c.DrawRect(box, leftEdge);
        using (var bottomEdge = linear(new SKPoint(0, half), new SKPoint(0, half - 12), [rgb(0x5A4A30).WithAlpha(120), rgb(0x5A4A30).WithAlpha(0)]))
            c.DrawRect(box, bottomEdge);
        using (var rightEdge = linear(new SKPoint(half, 0), new SKPoint(half - 9, 0), [rgb(0x5A4A30).WithAlpha(90), rgb(0x5A4A30).WithAlpha(0)]))
            c.DrawRect(box, rightEdge);
    }

    // ---------------------------------------------------------------- particles

    public static void debris(SKCanvas c)
    {
        var random = new Random(5);
        var pts = new List<SKPoint>();
        for (int i = 0; i < 7; i++)
        {
            // Corners are evenly spaced and only the radius varies, from 5 up to 7.5, so the crumb
            // is uneven but close to round and at most about 15 units across before its outline.
            float a = i * MathF.PI * 2 / 7, r = 5 + (float)random.NextDouble() * 2.5f;
            pts.Add(new SKPoint(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        using var crumb = smooth(pts, 0.6f);
        using (var earth = radial(new SKPoint(-2, -3), 10, [rgb(0xB8956A), rgb(0x7A5834), rgb(0x4A321C)], [0f, 0.5f, 1f]))
            c.DrawPath(crumb, earth);
        using var line = stroke(rgb(0x3A2414), 0.9f);
        c.DrawPath(crumb, line);
    }

    /// <summary>
    /// One upright slip, 10 by 16 units, shaded from white to light grey along its diagonal, so it
    /// carries no hue of its own.
    /// </summary>
    public static void confetti(SKCanvas c)
    {
        using var bit = roundRect(-5, -8, 10, 16, 2);
        using var paper = linear(new SKPoint(-5, -8), new SKPoint(5, 8), [SKColors.White, rgb(0xD8D8D8)]);
        c.DrawPath(bit, paper);
    }
}
