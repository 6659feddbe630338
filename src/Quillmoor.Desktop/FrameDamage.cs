using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop;

/// <summary>A rectangle of window pixels, y down; <see cref="x1"/> and <see cref="y1"/> lie just outside it.</summary>
public readonly record struct PixelRect(int x0, int y0, int x1, int y1)
{
    public bool IsEmpty => x1 <= x0 || y1 <= y0;
    public long Area => IsEmpty ? 0 : (long)(x1 - x0) * (y1 - y0);
    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;
    public bool Covers(PixelRect o) => !IsEmpty && x0 <= o.x0 && y0 <= o.y0 && x1 >= o.x1 && y1 >= o.y1;
    public PixelRect Union(PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
    public PixelRect Intersect(PixelRect o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
    public PixelRect Inflate(int by) => new(x0 - by, y0 - by, x1 + by, y1 + by);

    /// <summary>Every pixel a box of window coordinates touches, and <paramref name="margin"/> more on each side (filtering reaches past edges).</summary>
    public static PixelRect Around(float minX, float minY, float maxX, float maxY, int margin) =>
        new((int)MathF.Floor(minX) - margin, (int)MathF.Floor(minY) - margin, (int)MathF.Ceiling(maxX) + margin, (int)MathF.Ceiling(maxY) + margin);

    /// <summary>Only the pixels a box of window coordinates covers wholly (an opaque picture's soft edge is not one of them).</summary>
    public static PixelRect Inside(float minX, float minY, float maxX, float maxY) =>
        new((int)MathF.Ceiling(minX) + 1, (int)MathF.Ceiling(minY) + 1, (int)MathF.Floor(maxX) - 1, (int)MathF.Floor(maxY) - 1);
}

/// <summary>
/// Everything about a drawn item that decides its pixels: the graphic's look and where the item is. Two equal
/// states draw the same pixels, so an item whose state holds from one frame to the next need not be drawn again.
/// </summary>
public readonly record struct ItemState(
    object? picture, int version, object? mask, int maskVersion, string? text, Color color, Color outline,
    Vector4 numbers, Vector2 rect, int flags, Vector2 center, Vector2 size, float rotation, float alpha, CanvasRect? clip,
    Vector4 more = default);

/// <summary>
/// Which window pixels a frame changes, from each drawn item's state and the pixels it may touch, compared with the
/// frame before: an item that appeared, went, changed or moved in the drawing order marks where it was and where it
/// is. The marks are merged into at most <see cref="MostRects"/> rectangles, the nearest first, or the whole window
/// when they would cover most of it. The first frame, and any after <see cref="Invalidate"/> or a new window size, is all dirty.
/// Holds the last frame's items only.
/// </summary>
public sealed class FrameDamage
{
    public const int MostRects = 6;
    // Rectangles this close are drawn as one: each one drawn costs its own pass over the items.
    private const int Near = 16;

    private Dictionary<object, (int index, ItemState state, PixelRect bounds)> _last = new(ReferenceEqualityComparer.Instance);
    private Dictionary<object, (int index, ItemState state, PixelRect bounds)> _next = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelRect> _dirty = new();
    private PixelRect _window;
    private bool _all = true;
    private int _order;

    public void Invalidate() => _all = true;

    public void Begin(PixelRect window)
    {
        if (window != _window) _all = true;
        _window = window;
        _dirty.Clear();
        _next.Clear();
        _order = -1;
    }

    /// <summary>The next item in drawing order; <paramref name="key"/> is its graphic, the same object every frame.</summary>
    public void Add(object key, in ItemState state, PixelRect bounds)
    {
        if (!_next.TryAdd(key, (_next.Count, state, bounds)))
        {
            // Drawn twice in one frame: nothing can be assumed about it.
            _all = true;
            return;
        }
        if (_all) return;
        if (_last.Remove(key, out var was))
        {
            // Unchanged and still drawn after everything that was drawn before it last time.
            if (was.index > _order && was.state.Equals(state) && was.bounds == bounds)
            {
                _order = was.index;
                return;
            }
            Mark(was.bounds);
        }
        Mark(bounds);
    }

    /// <summary>The rectangles to draw again, in no particular order; empty when the frame is as the last.</summary>
    public IReadOnlyList<PixelRect> End()
    {
        if (!_all)
            foreach (var (_, gone) in _last) Mark(gone.bounds);
        (_last, _next) = (_next, _last);
        _next.Clear();
        long area = 0;
        foreach (var r in _dirty) area += r.Area;
        if (_all || area * 10 > _window.Area * 7)
        {
            _all = false;
            _dirty.Clear();
            if (!_window.IsEmpty) _dirty.Add(_window);
        }
        return _dirty;
    }

    private void Mark(PixelRect r)
    {
        r = r.Intersect(_window);
        if (r.IsEmpty) return;
        // Swallow every rectangle near this one, growing it, until none is left near.
        for (int i = 0; i < _dirty.Count; i++)
        {
            if (!r.Inflate(Near).Overlaps(_dirty[i])) continue;
            r = r.Union(_dirty[i]);
            _dirty.RemoveAt(i);
            i = -1;
        }
        _dirty.Add(r);
        // Too many: the two whose union adds the fewest pixels become one, until few enough are left.
        while (_dirty.Count > MostRects)
        {
            (int a, int b, long added) best = (0, 1, long.MaxValue);
            for (int i = 0; i < _dirty.Count; i++)
                for (int j = i + 1; j < _dirty.Count; j++)
                {
                    long added = _dirty[i].Union(_dirty[j]).Area - _dirty[i].Area - _dirty[j].Area;
                    if (added < best.added) best = (i, j, added);
                }
            _dirty[best.a] = _dirty[best.a].Union(_dirty[best.b]);
            _dirty.RemoveAt(best.b);
        }
    }
}
