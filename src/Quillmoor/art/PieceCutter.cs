/*
 * Splits a picture into one or two rows of pieces by how its alpha is spread, so cuts follow the
 * visible shape rather than the frame. cut turns row and column sums into positions with quantile
 * and builds tabbed lines with edge. It then narrows a large rectangle to one cell at a time with
 * keep and keepSide, and render draws the picture through that cell and crops it. A cut line is
 * built once and used by the pieces on both sides of it. Tab directions come from one seeded
 * Random, so the order of its draws affects the result.
 */
using System.Numerics;
using Quillmoor.Engine;
using SkiaSharp;

namespace Quillmoor.art;

/// <summary>
/// Cuts a treasure picture into jigsaw pieces. The cuts are placed by the picture's opaque area, so every
/// piece gets a fair chunk of the treasure however it is shaped; neighbouring pieces share the exact same
/// cut line, so laid at their offsets they make the whole picture again.
/// </summary>
internal static class PieceCutter
{
    // how far the half-planes reach past the picture, in pixels
    const float margin = 64;

    /// <summary>
    /// Returns exactly count pieces, upper row first and left to right within a row, with names
    /// numbered from 1. The same picture, count and seed give the same cuts.
    /// </summary>
    public static IReadOnlyList<TreasurePiece> cut(Sprite whole, int count, int seed, string name)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        int w = whole.width, h = whole.height;
        var random = new Random(seed);
        var alpha = new float[w * h];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = whole.Pixels[i * 4 + 3] / 255f;

        // rows: fewer pieces on top, the rest below
        int[] columns = count <= 2 ? [count] : [count / 2, count - count / 2];
        var rowCuts = new List<float>();
        float done = 0;
        for (int r = 0; r < columns.Length - 1; r++)
        {
            // For 5 pieces the columns are 2 and 3, so the row cut goes where 2/5 = 0.4 of the
            // total alpha lies above it.
            done += columns[r];
            rowCuts.Add(quantile(rowMass(alpha, w, h, 0, h), done / count));
        }
        // The outermost edges lie a margin beyond the picture, so band r runs from bandEdges[r] to
        // bandEdges[r + 1]. They must be clamped before they are used as pixel rows.
        var bandEdges = new List<float> { -margin };
        bandEdges.AddRange(rowCuts);
        bandEdges.Add(h + margin);

        var columnCuts = new List<float>[columns.Length];
        for (int r = 0; r < columns.Length; r++)
        {
            int y0 = Math.Clamp((int)bandEdges[r], 0, h), y1 = Math.Clamp((int)bandEdges[r + 1], 0, h);
            var mass = columnMass(alpha, w, y0, y1);
            columnCuts[r] = new List<float>();
            for (int k = 1; k < columns[r]; k++) columnCuts[r].Add(quantile(mass, k / (float)columns[r]));
        }

        var (opaqueLeft, opaqueRight) = extent(columnMass(alpha, w, 0, h));
        var horizontal = new List<SKPath>();
        for (int r = 0; r < rowCuts.Count; r++)
        {
            // tabs sit between the vertical cuts of both rows, away from the corners
            var stops = new List<float> { opaqueLeft };
            stops.AddRange(columnCuts[r].Concat(columnCuts[r + 1]).Order());
            stops.Add(opaqueRight);
            var tabs = new List<(float at, float size, float dir)>();
            for (int i = 0; i < stops.Count - 1; i++)
            {
                // Gaps under 40 pixels get no tab, which also covers the zero gap left when both
                // rows are cut at the same x. A gap of 100 gives a size of 90. The margin is added
                // because distances count from the line's start at x = -margin.
                float span = stops[i + 1] - stops[i];
                if (span < 40) continue;
                tabs.Add(((stops[i] + stops[i + 1]) / 2 + margin, MathF.Min(120, span * 0.9f), random.Next(2) == 0 ? -1 : 1));
            }
            horizontal.Add(edge(new SKPoint(-margin, rowCuts[r]), new SKPoint(w + margin, rowCuts[r]), tabs));
        }

        using var image = Pic.toImage(whole);
        var pieces = new List<TreasurePiece>(count);
        for (int r = 0; r < columns.Length; r++)
        {
            using var band = new SKPath();
            band.AddRect(new SKRect(-margin, -margin, w + margin, h + margin));
            var region = band;
            if (r > 0) region = keep(region, horizontal[r - 1], below: true, w, h);
            if (r < rowCuts.Count) region = keep(region, horizontal[r], below: false, w, h);
            float top = Math.Max(bandEdges[r], 0), bottom = Math.Min(bandEdges[r + 1], h);
            // ToList runs this once per cut. Left lazy, the lambda would run again on later use,
            // draw new directions from random and give two neighbours different lines.
            var verticals = columnCuts[r].Select(x =>
            {
                float mid = middleOfColumn(alpha, w, (int)x, (int)top, (int)bottom) + margin;
                float size = MathF.Min(120, (bottom - top) * 0.9f);
                return edge(new SKPoint(x, -margin), new SKPoint(x, h + margin),
                    size < 40 ? [] : [(mid, size, random.Next(2) == 0 ? -1f : 1f)]);
            }).ToList();
            for (int k = 0; k < columns[r]; k++)
            {
                var cell = region;
                if (k > 0) cell = keepSide(cell, verticals[k - 1], right: true, w, h);
                if (k < verticals.Count) cell = keepSide(cell, verticals[k], right: false, w, h);
                pieces.Add(render(image, cell, w, h, $"{name} piece {pieces.Count + 1}"));
            }
        }
        return pieces;
    }

    /// <summary>
    /// Draws the picture through the cell on a full-size bitmap, then crops to the pixels with any
    /// alpha. A cell that holds nothing still gives a 1 x 1 sprite at offset zero, so the number of
    /// pieces stays right.
    /// </summary>
    static TreasurePiece render(SKImage image, SKPath cell, int w, int h, string name)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.ClipPath(cell, SKClipOperation.Intersect, true);
            canvas.DrawImage(image, 0, 0);
        }
        // crop to what the cell actually holds
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        var span = bitmap.GetPixelSpan();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (span[(y * w + x) * 4 + 3] != 0)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        if (x1 < 0) return new TreasurePiece(new Sprite(name, 1, 1), Vector2.Zero);
        // The subset shares the pixels of bitmap instead of copying them, so toSprite has to read
        // it while bitmap is still alive.
        using var cropped = new SKBitmap();
        bitmap.ExtractSubset(cropped, new SKRectI(x0, y0, x1 + 1, y1 + 1));
        var sprite = Pic.toSprite(cropped, name);
        sprite.pixelsPerUnit = Art.PixelsPerUnit;
        // The offset runs from the picture's centre to the crop's centre, in units with y up. In a
        // picture 100 wide, columns 10 to 19 have their centre at 15, which gives (15 - 50) /
        // PixelsPerUnit.
        var offset = new Vector2(((x0 + x1 + 1) / 2f - w / 2f) / Art.PixelsPerUnit, (h / 2f - (y0 + y1 + 1) / 2f) / Art.PixelsPerUnit);
        return new TreasurePiece(sprite, offset);
    }

    /// <summary>
    /// A cut line from a to b with jigsaw tabs; each tab is (distance along the line, size, side).
    /// </summary>
    static SKPath edge(SKPoint a, SKPoint b, List<(float at, float size, float dir)> tabs)
    {
        var p = new SKPath();
        p.MoveTo(a);
        float length = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var d = new SKPoint((b.X - a.X) / length, (b.Y - a.Y) / length);
        var n = new SKPoint(-d.Y, d.X);
        foreach (var (at, size, dir) in tabs.OrderBy(t => t.at))
        {
            // Maps tab coordinates to the picture: u runs along the line with 0.5 at the tab's
            // centre, v runs across it, and dir picks the side. The knob's v of -0.28 makes a tab
            // of size 100 stand 28 pixels out.
            SKPoint local(float u, float v) => new(
                a.X + d.X * (at + (u - 0.5f) * size) + n.X * v * size * dir,
                a.Y + d.Y * (at + (u - 0.5f) * size) + n.Y * v * size * dir);
            p.LineTo(local(0.38f, 0));
            p.CubicTo(local(0.42f, 0), local(0.44f, -0.03f), local(0.43f, -0.07f));
            p.CubicTo(local(0.34f, -0.14f), local(0.38f, -0.28f), local(0.5f, -0.28f));
            p.CubicTo(local(0.62f, -0.28f), local(0.66f, -0.14f), local(0.57f, -0.07f));
            p.CubicTo(local(0.56f, -0.03f), local(0.58f, 0), local(0.62f, 0));
        }
        p.LineTo(b);
        return p;
    }

    /// <summary>What of <paramref name="region"/> lies below (or above) a left-to-right cut.</summary>
    static SKPath keep(SKPath region, SKPath cut, bool below, int w, int h)
    {
        // Closes the cut into an area by going round two corners 2 * margin outside the picture,
        // beyond the starting rectangle, so the cut itself is the one edge that can trim the
        // region.
        using var half = new SKPath(cut);
        float y = below ? h + margin * 2 : -margin * 2;
        half.LineTo(w + margin * 2, y);
        half.LineTo(-margin * 2, y);
        half.Close();
        return region.Op(half, SKPathOp.Intersect) ?? region;
    }

    /// <summary>What of <paramref name="region"/> lies right (or left) of a top-to-bottom cut.</summary>
    static SKPath keepSide(SKPath region, SKPath cut, bool right, int w, int h)
    {
        using var half = new SKPath(cut);
        float x = right ? w + margin * 2 : -margin * 2;
        half.LineTo(x, h + margin * 2);
        half.LineTo(x, -margin * 2);
        half.Close();
        return region.Op(half, SKPathOp.Intersect) ?? region;
    }

    /// <summary>
    /// Sums alpha per row. The result has h entries even for a part range, so an index is still a
    /// picture row; rows outside y0 to y1 stay zero.
    /// </summary>
    static float[] rowMass(float[] alpha, int w, int h, int y0, int y1)
    {
        var mass = new float[h];
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++) mass[y] += alpha[y * w + x];
        return mass;
    }

    static float[] columnMass(float[] alpha, int w, int y0, int y1)
    {
        var mass = new float[w];
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++) mass[x] += alpha[y * w + x];
        return mass;
    }

    /// <summary>The position below which the given share of the mass lies.</summary>
    static float quantile(float[] mass, float share)
    {
        float total = mass.Sum(), target = total * share, run = 0;
        for (int i = 0; i < mass.Length; i++)
        {
            // Interpolates inside the entry that reaches the target. For masses 1 and 3 with share
            // 0.5 the target is 2, so the answer is 1 + (2 - 1) / 3 = 1.33. A picture with no mass
            // falls through to the middle.
            if (run + mass[i] >= target && mass[i] > 0) return i + (target - run) / mass[i];
            run += mass[i];
        }
        return mass.Length / 2f;
    }

    /// <summary>
    /// The outermost columns holding more than half a pixel of alpha, with the end exclusive. If
    /// none does, the full width is returned.
    /// </summary>
    static (float first, float last) extent(float[] mass)
    {
        int first = Array.FindIndex(mass, v => v > 0.5f), last = Array.FindLastIndex(mass, v => v > 0.5f);
        return first < 0 ? (0, mass.Length) : (first, last + 1);
    }

    /// <summary>The middle of the opaque run of one pixel column between two rows, where a side tab is best placed.</summary>
    static float middleOfColumn(float[] alpha, int w, int x, int y0, int y1)
    {
        x = Math.Clamp(x, 0, w - 1);
        int first = -1, last = -1;
        for (int y = y0; y < y1; y++)
            if (alpha[y * w + x] > 0.5f)
            {
                // Only the outermost opaque rows count, so gaps between them are ignored.
                if (first < 0) first = y;
                last = y;
            }
        return first < 0 ? (y0 + y1) / 2f : (first + last) / 2f;
    }
}
