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
            _font.Texture = TextureFromCoverage(Raylib.LoadImageFromTexture(_font.Texture));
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
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 1);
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
                Texture = TextureFromCoverage(atlas),
            };
            return font.Texture.Id != 0;
        }
    }

    /// <summary>
    /// An atlas whose alpha is glyph coverage, as premultiplied white (the renderer blends premultiplied), mipmapped;
    /// the image is released. Grey and alpha are one value, so two bytes a pixel hold it: half what RGBA would take.
    /// </summary>
    private static Texture2D TextureFromCoverage(Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var px = (byte*)image.Data;
        for (int i = 0, n = image.Width * image.Height * 2; i < n; i += 2)
            px[i] = px[i + 1] = Math.Min(px[i], px[i + 1]);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        // Half a mipmap level sharper: minified glyphs otherwise look soft.
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, -50);
        return texture;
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
