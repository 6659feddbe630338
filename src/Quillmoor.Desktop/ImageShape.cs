using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop;

/// <summary>
/// The part of an image's rectangle that is drawn, in texture coordinates (u to the right, v down, both 0 to 1),
/// as a polygon drawn as a fan from its first point.
/// </summary>
public static class ImageShape
{
    /// <summary>
    /// The filled part. Horizontal fills from the left (origin 0) or the right (1); vertical from the bottom (0)
    /// or the top (1); radial sweeps clockwise about the centre from the top (0), right (1), bottom (2) or left (3).
    /// </summary>
    public static void Fill(FillMethod method, int origin, float amount, List<Vector2> into)
    {
        into.Clear();
        float f = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);
        if (f <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == 1) Quad(into, 1 - f, 0, 1, 1);
                else Quad(into, 0, 0, f, 1);
                break;
            case FillMethod.Vertical:
                if (origin == 1) Quad(into, 0, 0, 1, f);
                else Quad(into, 0, 1 - f, 1, 1);
                break;
            default:
                if (f >= 1) { Quad(into, 0, 0, 1, 1); break; }
                Radial(into, (origin & 3) * 90f, f * 360f);
                break;
        }
    }

    private static void Quad(List<Vector2> into, float u0, float v0, float u1, float v1)
    {
        into.Add(new(u0, v0));
        into.Add(new(u1, v0));
        into.Add(new(u1, v1));
        into.Add(new(u0, v1));
    }

    /// <summary>The centre, then the border from <paramref name="start"/> degrees clockwise over <paramref name="sweep"/> degrees, through every corner passed.</summary>
    private static void Radial(List<Vector2> into, float start, float sweep)
    {
        into.Add(new(0.5f, 0.5f));
        into.Add(OnBorder(start));
        // Corners sit at 45, 135, 225 and 315 degrees clockwise from the top.
        float corner = MathF.Floor((start - 45f) / 90f) * 90f + 135f;
        for (; corner < start + sweep; corner += 90f)
            if (corner > start) into.Add(OnBorder(corner));
        into.Add(OnBorder(start + sweep));
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> clockwise from the top meets the border.</summary>
    private static Vector2 OnBorder(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float x = MathF.Sin(r), y = MathF.Cos(r); // y up
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        x /= m;
        y /= m;
        return new(0.5f + x / 2, 0.5f - y / 2);
    }

    /// <summary>The largest size with the picture's proportions inside the rectangle (signs kept, so mirrored images stay mirrored).</summary>
    public static Vector2 FitAspect(Vector2 rect, int spriteWidth, int spriteHeight)
    {
        float w = MathF.Abs(rect.X), h = MathF.Abs(rect.Y);
        if (w == 0 || h == 0 || spriteWidth <= 0 || spriteHeight <= 0) return rect;
        float aspect = (float)spriteWidth / spriteHeight;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new(MathF.CopySign(w, rect.X), MathF.CopySign(h, rect.Y));
    }
}
