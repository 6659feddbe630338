using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The window in pixels, and the 800-unit reference canvas shown whole inside it. The canvas takes the window's
/// shape when it opens, but never squatter than <see cref="SquattestCanvas"/>: a wider window shows that shape
/// fitted to its height, the backdrop filling the sides. Later resizes keep the canvas's shape and fit it again.
/// </summary>
public static class Screen
{
    public const float ReferenceWidth = 800f;

    /// <summary>Width over height of the squattest canvas the screens are laid out for (a tablet).</summary>
    public const float SquattestCanvas = 3f / 4f;

    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;

    /// <summary>Height of the canvas in units: 800 x height / width of the window it opened in, at least 800 / <see cref="SquattestCanvas"/>.</summary>
    public static float canvasHeight { get; private set; } = ReferenceWidth * 960 / 540;

    /// <summary>Opens the screen at a window size: the canvas takes the shape the screens are then laid out for.</summary>
    public static void SetSize(int w, int h)
    {
        Resize(w, h);
        canvasHeight = Math.Max(ReferenceWidth / SquattestCanvas, ReferenceWidth * height / width);
    }

    /// <summary>The window changed size: the canvas keeps its shape and is fitted whole inside again.</summary>
    public static void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    /// <summary>Canvas units per screen pixel: the canvas fitted to the window's width or height, whichever is tighter.</summary>
    public static float unitsPerPixel => Math.Max(ReferenceWidth / width, canvasHeight / height);

    /// <summary>The whole window in canvas units (at least the canvas): what a backdrop must cover.</summary>
    public static Vector2 visibleSize => new Vector2(width, height) * unitsPerPixel;

    /// <summary>Screen pixel (origin lower-left, y up) to canvas point (origin at the centre, y up).</summary>
    public static Vector2 ToCanvas(Vector2 screen) => new((screen.X - width / 2f) * unitsPerPixel, (screen.Y - height / 2f) * unitsPerPixel);

    public static Vector2 FromCanvas(Vector2 canvas) => new(canvas.X / unitsPerPixel + width / 2f, canvas.Y / unitsPerPixel + height / 2f);
}
