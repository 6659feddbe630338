using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// A face rasterised once at one pixel size into a premultiplied, mipmapped atlas, drawn scaled.
/// Falls back to raylib's built-in font when no file is given.
/// </summary>
public sealed unsafe class GlyphFont : IGlyphMetrics, IDisposable
{

    private Font _font;
    private readonly bool _owned;
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public Texture2D Texture => _font.Texture;
    public int Size => _font.BaseSize;
    public int GlyphPadding => _font.GlyphPadding;
    public float Ascent { get; }

    /// <summary>What the game writes: ASCII, Latin-1 and a few signs (currencies, quotes, dashes, ticks, stars).</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2713, 0x2715]);
        return list.ToArray();
    }

    /// <param name="padding">Empty pixels around each glyph, so that smaller mipmap levels do not bleed into the neighbours.</param>
    public GlyphFont(string? path, int baseSize, int padding)
    {
        if (path != null && TryLoad(path, baseSize, padding, out _font))
        {
            _owned = true;
        }
        else
        {
            // raylib keeps the built-in font's atlas; draw from a premultiplied copy of it.
            _font = Raylib.GetFontDefault();
            var image = Raylib.LoadImageFromTexture(_font.Texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
            var px = (byte*)image.Data;
            var coverage = new byte[image.Width * image.Height];
            for (int i = 0; i < coverage.Length; i++) coverage[i] = Math.Min(px[2 * i], px[2 * i + 1]);
            _font.Texture = TextureFromCoverage(coverage, image.Width, image.Height);
            Raylib.UnloadImage(image);
        }
        for (int i = 0; i < _font.GlyphCount; i++) _index.TryAdd(_font.Glyphs[i].Value, i);
        _fallback = _index.GetValueOrDefault('?', 0);
        // The baseline sits where a capital H ends.
        int h = IndexOf('H');
        Ascent = (_font.Glyphs[h].OffsetY + _font.Recs[h].Height) / _font.BaseSize;
    }

    private static bool TryLoad(string path, int baseSize, int padding, out Font font)
    {
        font = default;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        var codepoints = Codepoints();
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return false;
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rectangle)));
            var (coverage, width, height) = Pack(glyphs, recs, codepoints.Length, padding);
            // The glyphs' own bitmaps are in the atlas now; only their metrics are needed from here on.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            font = new Font
            {
                BaseSize = baseSize,
                GlyphCount = codepoints.Length,
                GlyphPadding = padding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = TextureFromCoverage(coverage, width, height),
            };
            return font.Texture.Id != 0;
        }
    }

    /// <summary>
    /// The glyphs in rows of falling height, each with <paramref name="padding"/> clear pixels all round, in an atlas
    /// about square and no taller than they need (a power-of-two atlas would leave half of it or more empty). Each
    /// glyph's rectangle is its bitmap's, as raylib's own packing gives it; the pixels are coverage, one byte each.
    /// </summary>
    internal static (byte[] coverage, int width, int height) Pack(GlyphInfo* glyphs, Rectangle* recs, int count, int padding)
    {
        var order = new int[count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            Raylib.ImageFormat(ref glyphs[i].Image, PixelFormat.UncompressedGrayscale);
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        Array.Sort(order, (a, b) => glyphs[a].Image.Height != glyphs[b].Image.Height
            ? glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height) : a.CompareTo(b));
        // A tenth more than the glyphs' area, for the rows' ragged ends.
        int width = (Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1))) + 63) / 64 * 64;
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            if (x + w > width)
            {
                (x, y, row) = (0, y + row, 0);
            }
            recs[i] = new Rectangle(x + padding, y + padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            row = Math.Max(row, h);
        }
        // Both sides a multiple of 64, so each of the first six mipmap levels halves them exactly and its texels
        // lie where the full-size ones do.
        int height = Math.Max((y + row + 63) / 64 * 64, 64);
        var coverage = new byte[width * height];
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var src = (byte*)image.Data;
            if (src == null) continue;
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (int r = 0; r < image.Height; r++)
                new ReadOnlySpan<byte>(src + r * image.Width, image.Width).CopyTo(coverage.AsSpan((y0 + r) * width + x0));
        }
        return (coverage, width, height);
    }

    /// <summary>
    /// An atlas of glyph coverage as premultiplied white (the renderer blends premultiplied), mipmapped. Where the
    /// texture's alpha can be read from its one channel, it is one byte a pixel; else grey and alpha, two.
    /// </summary>
    private static Texture2D TextureFromCoverage(byte[] coverage, int width, int height)
    {
        var swizzle = TexParameter();
        Texture2D texture;
        if (swizzle != null)
        {
            fixed (byte* p = coverage) texture = NewTexture(p, width, height, PixelFormat.UncompressedGrayscale);
            Rlgl.EnableTexture(texture.Id);
            swizzle(TextureTarget2D, TextureSwizzleA, Red);
            Rlgl.DisableTexture();
        }
        else
        {
            var pairs = new byte[coverage.Length * 2];
            for (int i = 0; i < coverage.Length; i++) pairs[2 * i] = pairs[2 * i + 1] = coverage[i];
            fixed (byte* p = pairs) texture = NewTexture(p, width, height, PixelFormat.UncompressedGrayAlpha);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        // Half a mipmap level sharper: minified glyphs otherwise look soft.
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, -50);
        return texture;
    }

    private static Texture2D NewTexture(byte* pixels, int width, int height, PixelFormat format) =>
        new() { Id = Rlgl.LoadTexture(pixels, width, height, format, 1), Width = width, Height = height, Mipmaps = 1, Format = format };

    private const int TextureTarget2D = 0x0DE1, TextureSwizzleA = 0x8E45, Red = 0x1903;

    /// <summary>
    /// glTexParameteri, as the raylib library loaded it (it exports its loader's function pointers on Linux; raylib
    /// itself only sets swizzles it knows, none of which reads alpha from the red channel). Null where it is not
    /// to be had, or before the window has made a GL context.
    /// </summary>
    private static delegate* unmanaged<int, int, int, void> TexParameter()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var slot))
            return null;
        return (delegate* unmanaged<int, int, int, void>)*(IntPtr*)slot;
    }

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public GlyphInfo Glyph(int index) => _font.Glyphs[index];
    public Rectangle Rec(int index) => _font.Recs[index];

    public float Advance(int codepoint, bool bold)
    {
        int i = IndexOf(codepoint);
        var g = _font.Glyphs[i];
        return (g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width) / (float)_font.BaseSize;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
        else Raylib.UnloadTexture(_font.Texture);
    }
}
