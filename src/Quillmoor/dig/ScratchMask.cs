using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>
/// A scratch cover's erase mask in CPU memory: alpha 255 where the cover still shows, 0 where it has been
/// scratched away. Stamps are placed in mask space (the cover spans 0 to the given size on each axis, y up)
/// and land on pixels <see cref="step"/> mask-space units wide. Where the brush is at least half opaque the
/// pixel is erased; its fainter rim thins the cover, which softens the hole's edge. The erased fraction is the
/// mask's average erasure, a thinned pixel counting for what it lost, kept as a sum as pixels change, so it is
/// exact and costs nothing to read.
/// </summary>
public sealed class ScratchMask
{
    public readonly Sprite sprite;
    public readonly int width, height, step;
    private readonly byte[] _pixels;

    // The brush in mask-space units, row 0 at the top: the alpha each cell leaves at most (0 erases, 255 spares).
    private readonly byte[] _brush;
    private readonly int _brushWidth, _brushHeight;

    private int _erased;
    // The sum over the pixels of what each has lost of its cover (255 - alpha).
    private long _erasure;
    private bool _changed;

    public ScratchMask(Vector2 space, int step, Sprite brush)
    {
        this.step = Math.Max(1, step);
        width = Math.Max(1, (int)(space.X / this.step));
        height = Math.Max(1, (int)(space.Y / this.step));
        sprite = new Sprite("scratch mask", width, height);
        _pixels = sprite.Pixels;
        _brushWidth = brush.width;
        _brushHeight = brush.height;
        _brush = new byte[_brushWidth * _brushHeight];
        for (int i = 0; i < _brush.Length; i++)
        {
            int strength = brush.Pixels[i * 4 + 3];
            _brush[i] = strength >= 128 ? (byte)0 : (byte)(255 - 2 * strength);
        }
        Clear();
    }

    /// <summary>Pixels erased through.</summary>
    public int erasedPixels => _erased;

    /// <summary>Share of the mask scratched away, 0 to 1: the average of what each pixel has lost.</summary>
    public float erasedFraction => (float)((double)_erasure / (255.0 * width * height));

    /// <summary>Covers the whole mask again.</summary>
    public void Clear()
    {
        Array.Fill(_pixels, (byte)255);
        _erased = 0;
        _erasure = 0;
        _changed = true;
    }

    /// <summary>Stamps the brush centred on a mask-space point; parts outside the mask erase nothing.</summary>
    public void Stamp(Vector2 centre)
    {
        float left = centre.X - _brushWidth / 2f, bottom = centre.Y - _brushHeight / 2f;
        // Mask pixels whose centres fall inside the brush rectangle.
        int x0 = Math.Max(0, (int)MathF.Ceiling(left / step - 0.5f));
        int x1 = Math.Min(width - 1, (int)MathF.Floor((left + _brushWidth) / step - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(bottom / step - 0.5f));
        int y1 = Math.Min(height - 1, (int)MathF.Floor((bottom + _brushHeight) / step - 0.5f));
        if (x0 > x1 || y0 > y1) return;
        // The brush column over each mask column is the same on every row: worked out once a stamp, not once a pixel.
        int columns = x1 - x0 + 1;
        Span<int> brushColumns = columns <= 256 ? stackalloc int[columns] : new int[columns];
        for (int mx = x0; mx <= x1; mx++) brushColumns[mx - x0] = (int)((mx + 0.5f) * step - left);
        for (int my = y0; my <= y1; my++)
        {
            int by = (int)((my + 0.5f) * step - bottom);
            if ((uint)by >= (uint)_brushHeight) continue;
            int brushRow = (_brushHeight - 1 - by) * _brushWidth;
            int maskRow = (height - 1 - my) * width + x0;
            for (int k = 0; k < columns; k++)
            {
                int bx = brushColumns[k];
                if ((uint)bx >= (uint)_brushWidth) continue;
                byte keep = _brush[brushRow + bx];
                int a = (maskRow + k) * 4 + 3;
                if (_pixels[a] <= keep) continue;
                _erasure += _pixels[a] - keep;
                _pixels[a] = keep;
                if (keep == 0) _erased++;
                _changed = true;
            }
        }
    }

    /// <summary>
    /// Whether a stamp anywhere on the segment between two mask-space points could land on the mask (with a step
    /// to spare). Every cover follows the finger, so most strokes lie wholly on another square.
    /// </summary>
    public bool Reaches(Vector2 a, Vector2 b)
    {
        float marginX = _brushWidth / 2f + step, marginY = _brushHeight / 2f + step;
        return MathF.Max(a.X, b.X) >= -marginX && MathF.Min(a.X, b.X) <= width * step + marginX
            && MathF.Max(a.Y, b.Y) >= -marginY && MathF.Min(a.Y, b.Y) <= height * step + marginY;
    }

    /// <summary>Tells the renderer to upload the mask if it changed since the last call.</summary>
    public void Publish()
    {
        if (!_changed) return;
        _changed = false;
        sprite.MarkChanged();
    }
}
