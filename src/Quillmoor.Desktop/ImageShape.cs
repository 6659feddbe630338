using System.Numerics;
using Quillmoor.Engine;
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

    /// <summary>
    /// A sliced picture over a rectangle of <paramref name="size"/> canvas units: up to nine quads, four corners
    /// each (position and texture coordinate, both 0 to 1 across the rectangle and the picture, v down), whose
    /// borders keep the sprite's size on the canvas and shrink together only when the rectangle is too small for
    /// them. A horizontal or vertical fill clips the quads; a radial one draws them whole.
    /// </summary>
    public static void Sliced(Vector2 size, Sprite sprite, FillMethod method, int origin, float amount, List<(Vector2 at, Vector2 uv)> into)
    {
        into.Clear();
        float f = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);
        if (f <= 0) return;
        var b = sprite.border;
        float ppu = sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 1f;
        Span<float> xs = stackalloc float[4], us = stackalloc float[4], ys = stackalloc float[4], vs = stackalloc float[4];
        Cuts(MathF.Abs(size.X), sprite.width, b.X, b.Z, ppu, xs, us);  // left, right
        Cuts(MathF.Abs(size.Y), sprite.height, b.W, b.Y, ppu, ys, vs); // top, bottom (v runs down)

        float x0 = 0, x1 = 1, y0 = 0, y1 = 1;
        if (method == FillMethod.Horizontal) { if (origin == 1) x0 = 1 - f; else x1 = f; }
        else if (method == FillMethod.Vertical) { if (origin == 1) y1 = f; else y0 = 1 - f; }

        for (int j = 0; j < 3; j++)
        {
            if (!Clip(ys[j], ys[j + 1], vs[j], vs[j + 1], y0, y1, out var top, out var bottom, out var vTop, out var vBottom)) continue;
            for (int i = 0; i < 3; i++)
            {
                if (!Clip(xs[i], xs[i + 1], us[i], us[i + 1], x0, x1, out var left, out var right, out var uLeft, out var uRight)) continue;
                into.Add((new(left, top), new(uLeft, vTop)));
                into.Add((new(right, top), new(uRight, vTop)));
                into.Add((new(right, bottom), new(uRight, vBottom)));
                into.Add((new(left, bottom), new(uLeft, vBottom)));
            }
        }
    }

    /// <summary>Where one axis is cut: at the two borders, as shares of the rectangle and of the picture.</summary>
    private static void Cuts(float units, int pixels, float startPixels, float endPixels, float ppu, Span<float> at, Span<float> tex)
    {
        float start = startPixels / ppu, end = endPixels / ppu;
        float scale = units > 0 && start + end > units ? units / (start + end) : 1f;
        at[0] = 0; at[3] = 1;
        at[1] = units > 0 ? start * scale / units : 0;
        at[2] = units > 0 ? 1 - end * scale / units : 1;
        tex[0] = 0; tex[3] = 1;
        tex[1] = startPixels / pixels;
        tex[2] = 1 - endPixels / pixels;
    }

    /// <summary>One slice of an axis, cut to the filled span; false when nothing of it is left.</summary>
    private static bool Clip(float a, float b, float ta, float tb, float lo, float hi, out float from, out float to, out float tFrom, out float tTo)
    {
        from = MathF.Max(a, lo);
        to = MathF.Min(b, hi);
        tFrom = tTo = 0;
        if (to <= from) return false;
        tFrom = ta + (tb - ta) * (from - a) / (b - a);
        tTo = ta + (tb - ta) * (to - a) / (b - a);
        return true;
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
