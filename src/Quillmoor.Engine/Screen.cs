using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>The screen in pixels, and the 800-unit reference canvas fitted to its width.</summary>
public static class Screen
{
    public const float ReferenceWidth = 800f;

    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    /// <summary>Canvas units per screen pixel.</summary>
    public static float unitsPerPixel => ReferenceWidth / width;

    /// <summary>Height of the canvas in units (800 x height / width).</summary>
    public static float canvasHeight => ReferenceWidth * height / width;

    /// <summary>Screen pixel (origin lower-left, y up) to canvas point (origin at the centre, y up).</summary>
    public static Vector2 ToCanvas(Vector2 screen) => new((screen.X - width / 2f) * unitsPerPixel, (screen.Y - height / 2f) * unitsPerPixel);

    public static Vector2 FromCanvas(Vector2 canvas) => new(canvas.X / unitsPerPixel + width / 2f, canvas.Y / unitsPerPixel + height / 2f);
}
