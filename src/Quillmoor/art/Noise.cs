using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quillmoor.art;

/// <summary>Smooth value noise for earth, sand and stone textures; deterministic, so every start draws the same pictures.</summary>
internal static class Noise
{
    static float hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static float smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Noise in [0, 1] with features about one unit apart.</summary>
    public static float value(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = smooth(x - x0), fy = smooth(y - y0);
        float a = hash(x0, y0, seed), b = hash(x0 + 1, y0, seed), c = hash(x0, y0 + 1, seed), d = hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves of <see cref="value"/>, in [0, 1].</summary>
    public static float fractal(float x, float y, int seed, int octaves = 4)
    {
        float sum = 0, amplitude = 0.5f, total = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += value(x, y, seed + i * 31) * amplitude;
            total += amplitude;
            x *= 2.03f;
            y *= 2.03f;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>
    /// Fills a whole opaque bitmap with <paramref name="tone"/> times a lightness. The lightness is sampled every
    /// <paramref name="step"/> pixels and blended in between, which is plenty for features several pixels wide.
    /// </summary>
    public static void paint(SKBitmap bitmap, int step, SKColor tone, Func<int, int, float> lightAt)
    {
        int w = bitmap.Width, h = bitmap.Height;
        if (bitmap.RowBytes != w * 4) throw new ArgumentException("expected tightly packed RGBA rows", nameof(bitmap));
        int gw = w / step + 2, gh = h / step + 2;
        var grid = new float[gw * gh];
        for (int gy = 0; gy < gh; gy++)
            for (int gx = 0; gx < gw; gx++) grid[gy * gw + gx] = lightAt(gx * step, gy * step);
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int gy = y / step;
            float ty = (y - gy * step) / (float)step;
            for (int x = 0; x < w; x++)
            {
                int gx = x / step;
                float tx = (x - gx * step) / (float)step;
                int g = gy * gw + gx;
                float top = grid[g] + (grid[g + 1] - grid[g]) * tx, bottom = grid[g + gw] + (grid[g + gw + 1] - grid[g + gw]) * tx;
                float light = Math.Clamp(top + (bottom - top) * ty, 0, 1);
                int i = (y * w + x) * 4;
                bytes[i] = (byte)(tone.Red * light);
                bytes[i + 1] = (byte)(tone.Green * light);
                bytes[i + 2] = (byte)(tone.Blue * light);
                bytes[i + 3] = 255;
            }
        }
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        bitmap.NotifyPixelsChanged();
    }

    const int grainPixels = 256;
    static SKImage? grainImage;

    /// <summary>Dark and light flecks to lay over stone, shifted by <paramref name="shift"/> units so no two rocks look alike.</summary>
    public static SKShader grain(float shift)
    {
        grainImage ??= makeGrain();
        var placement = SKMatrix.CreateScale(1 / Art.PixelsPerUnit, 1 / Art.PixelsPerUnit)
            .PostConcat(SKMatrix.CreateTranslation(-grainPixels / Art.PixelsPerUnit / 2 + shift, -grainPixels / Art.PixelsPerUnit / 2 + shift));
        return SKShader.CreateImage(grainImage, SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, placement);
    }

    static SKImage makeGrain()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(grainPixels, grainPixels, SKColorType.Rgba8888, SKAlphaType.Premul));
        var span = bitmap.GetPixelSpan();
        for (int y = 0; y < grainPixels; y++)
            for (int x = 0; x < grainPixels; x++)
            {
                float n = fractal(x / 7f, y / 7f, 3, 3) - 0.5f + (hash(x, y, 12) - 0.5f) * 0.5f;
                byte alpha = (byte)Math.Clamp(MathF.Abs(n) * 150, 0, 60);
                // premultiplied: light flecks are white scaled by their alpha, dark ones black
                byte v = n > 0 ? alpha : (byte)0;
                int i = (y * grainPixels + x) * 4;
                span[i] = v;
                span[i + 1] = v;
                span[i + 2] = v;
                span[i + 3] = alpha;
            }
        bitmap.NotifyPixelsChanged();
        using var pixmap = bitmap.PeekPixels();
        return SKImage.FromPixelCopy(pixmap);
    }
}
