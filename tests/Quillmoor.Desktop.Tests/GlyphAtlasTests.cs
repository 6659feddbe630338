/*
 * Checks how GlyphFont.Pack lays glyph bitmaps out in one coverage atlas. Glyphs builds the
 * bitmaps in unmanaged memory, each filled with a value of its own, and Pack runs the packer and
 * then frees them, so a glyph array serves for one call. Because the value names the glyph, the
 * tests can tell from the atlas bytes whether each one arrived whole and in its reported
 * rectangle.
 */
using Raylib_cs;

namespace Quillmoor.Desktop.Tests;

public unsafe class GlyphAtlasTests
{
    /// <summary>Glyph bitmaps of the given sizes, each filled with its own grey (index + 1), as raylib rasterises them.</summary>
    private static GlyphInfo[] Glyphs(params (int w, int h)[] sizes)
    {
        var glyphs = new GlyphInfo[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            // Comes from raylib's allocator because UnloadImage later frees it there. At least one
            // byte is requested, even for an empty glyph.
            var data = (byte*)Raylib.MemAlloc((uint)Math.Max(w * h, 1));
            // Zero is left to mean an empty pixel. The values fit a byte for up to 255 glyphs; the
            // 256th would wrap to zero.
            for (int p = 0; p < w * h; p++) data[p] = (byte)(i + 1);
            glyphs[i].Image = new Image { Data = w * h > 0 ? data : null, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            if (w * h == 0) Raylib.MemFree(data);
        }
        return glyphs;
    }

    private static (byte[] coverage, int width, int height, Rectangle[] recs) Pack(GlyphInfo[] glyphs, int padding)
    {
        var recs = new Rectangle[glyphs.Length];
        try
        {
            // Pack takes raw pointers, so both arrays are pinned to keep the garbage collector
            // from moving them during the call.
            fixed (GlyphInfo* g = glyphs)
            fixed (Rectangle* r = recs)
            {
                var (coverage, width, height) = GlyphFont.Pack(g, r, glyphs.Length, padding);
                return (coverage, width, height, recs);
            }
        }
        finally
        {
            // In the finally block, so the unmanaged bitmaps are released even when packing
            // throws.
            foreach (var g in glyphs) Raylib.UnloadImage(g.Image);
        }
    }

    public static TheoryData<string, (int w, int h)[], int> Sets => new()
    {
        { "one glyph", [(30, 40)], 8 },
        { "a face's worth, falling and rising heights", Enumerable.Range(0, 206).Select(i => (20 + i * 7 % 41, 30 + i * 13 % 51)).ToArray(), 8 },
        { "an empty glyph among others", [(0, 0), (12, 20), (5, 0), (40, 40)], 6 },
        { "one glyph wider than the rest together", [(900, 30), (10, 10), (10, 10)], 4 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_lands_whole_with_clear_padding_all_round_and_no_neighbour_inside_it(string name, (int w, int h)[] sizes, int padding)
    {
        var (coverage, width, height, recs) = Pack(Glyphs(sizes), padding);

        // Sides that halve exactly down the mipmap levels that are drawn.
        Assert.True(width % 64 == 0 && height % 64 == 0, $"{name}: {width}x{height}");
        Assert.Equal(width * height, coverage.Length);
        // Zero marks a free pixel and i + 1 one claimed by glyph i, padding included.
        var owner = new int[width * height];
        for (int i = 0; i < sizes.Length; i++)
        {
            var r = recs[i];
            Assert.Equal((sizes[i].w, sizes[i].h), ((int)r.Width, (int)r.Height));
            // The glyph's cell with padding on all sides. Cells may touch but not overlap, which
            // keeps two glyphs at least twice the padding apart. An empty glyph with padding 6
            // still claims 12 x 12 pixels.
            int x0 = (int)r.X - padding, y0 = (int)r.Y - padding, x1 = (int)(r.X + r.Width) + padding, y1 = (int)(r.Y + r.Height) + padding;
            Assert.True(x0 >= 0 && y0 >= 0 && x1 <= width && y1 <= height, $"{name}: glyph {i} leaves the atlas");
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    Assert.True(owner[y * width + x] == 0, $"{name}: glyph {i} overlaps glyph {owner[y * width + x] - 1}");
                    owner[y * width + x] = i + 1;
                    bool inside = x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
                    Assert.Equal(inside ? i + 1 : 0, coverage[y * width + x]);
                }
        }
        // Nothing is drawn outside the glyphs' own pixels.
        for (int p = 0; p < coverage.Length; p++)
            if (owner[p] == 0) Assert.Equal(0, coverage[p]);
    }

    [Fact]
    public void A_face_takes_little_more_room_than_its_glyphs()
    {
        var sizes = Enumerable.Range(0, 206).Select(i => (20 + i * 7 % 41, 30 + i * 13 % 51)).ToArray();
        // Padding of 8 on both sides adds 16 to each dimension: the first glyph, 20 x 30, needs 36
        // x 46 = 1656 pixels.
        long needed = sizes.Sum(s => (long)(s.Item1 + 16) * (s.Item2 + 16));
        var (_, width, height, _) = Pack(Glyphs(sizes), 8);
        // A power-of-two atlas held two to three times the glyphs' area.
        Assert.InRange(width * (long)height, needed, needed * 3 / 2);
    }
}
