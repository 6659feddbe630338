using System.Runtime.InteropServices;
using Quillmoor.Engine;
using SkiaSharp;

namespace Quillmoor.art;

/// <summary>
/// One picture being drawn: a premultiplied Skia bitmap whose canvas is scaled so drawing code works in
/// canvas units (y down, as Skia has it). <see cref="sprite"/> hands the result over as straight RGBA.
/// </summary>
internal sealed class Pic : IDisposable
{
    public readonly SKBitmap bitmap;
    public readonly SKCanvas canvas;
    public readonly float width, height;

    public Pic(float widthUnits, float heightUnits, float? pixelsPerUnit = null, bool centred = true)
    {
        width = widthUnits;
        height = heightUnits;
        var (w, h) = pixelSize(widthUnits, heightUnits, pixelsPerUnit ?? Art.PixelsPerUnit);
        bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        canvas = new SKCanvas(bitmap);
        canvas.Scale(w / widthUnits, h / heightUnits);
        if (centred) canvas.Translate(widthUnits / 2, heightUnits / 2);
    }

    static (int width, int height) pixelSize(float widthUnits, float heightUnits, float density) =>
        (Math.Max(1, (int)MathF.Round(widthUnits * density)), Math.Max(1, (int)MathF.Round(heightUnits * density)));

    public Sprite sprite(string name)
    {
        canvas.Flush();
        var made = toSprite(bitmap, name);
        made.pixelsPerUnit = bitmap.Width / width;
        return made;
    }

    /// <summary>
    /// A picture painted by <paramref name="paint"/> on a new one: the sprite can paint itself again, so its pixels
    /// need not stay in memory once the renderer holds them. The painting must come out the same every time.
    /// </summary>
    public static Sprite painted(string name, float widthUnits, float heightUnits, float pixelsPerUnit, bool centred, Action<Pic> paint)
    {
        var made = paintedOnNeed(name, widthUnits, heightUnits, pixelsPerUnit, centred, paint);
        _ = made.Pixels;
        return made;
    }

    /// <summary>As <see cref="painted"/>, but painted only when something first needs the pixels (the renderer's upload, a picture made from them).</summary>
    public static Sprite paintedOnNeed(string name, float widthUnits, float heightUnits, float pixelsPerUnit, bool centred, Action<Pic> paint)
    {
        var (w, h) = pixelSize(widthUnits, heightUnits, pixelsPerUnit);
        var made = Sprite.PaintedOnNeed(name, w, h, () =>
        {
            using var pic = new Pic(widthUnits, heightUnits, pixelsPerUnit, centred);
            paint(pic);
            return pic.sprite(name).Pixels;
        });
        made.pixelsPerUnit = w / widthUnits;
        return made;
    }

    /// <summary>Copies a premultiplied bitmap into a sprite, un-premultiplying on the way.</summary>
    public static Sprite toSprite(SKBitmap bitmap, string name)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var bytes = new byte[w * h * 4];
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            pixmap.ReadPixels(straight, pin.AddrOfPinnedObject(), w * 4);
        }
        finally { pin.Free(); }
        return new Sprite(name, w, h, bytes);
    }

    /// <summary>A sprite as a Skia image, for drawing one picture into another.</summary>
    public static SKImage toImage(Sprite sprite) =>
        SKImage.FromPixelCopy(new SKImageInfo(sprite.width, sprite.height, SKColorType.Rgba8888, SKAlphaType.Unpremul), sprite.Pixels);

    public void Dispose()
    {
        canvas.Dispose();
        bitmap.Dispose();
    }
}
