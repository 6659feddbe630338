namespace Quillmoor.Engine;

/// <summary>
/// A picture held in CPU memory as straight (non-premultiplied) RGBA bytes, row 0 at the top.
/// Code that changes <see cref="Pixels"/> calls <see cref="MarkChanged"/> so the renderer uploads it again.
/// A sprite that knows how to paint itself again (<see cref="CanRedraw"/>) may let its pixels go once the
/// renderer holds a copy (<see cref="ReleasePixels"/>); asked for them later, it paints them again.
/// </summary>
public sealed class Sprite
{
    public string name;
    public readonly int width;
    public readonly int height;
    private byte[]? _pixels;
    private Func<byte[]>? _redraw;

    public byte[] Pixels => _pixels ??= Redrawn();

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool HoldsPixels => _pixels != null;

    /// <summary>
    /// Left, bottom, right and top edges in pixels that a sliced image keeps at their own size while the
    /// middle stretches; zero for a picture that is only ever drawn whole.
    /// </summary>
    public System.Numerics.Vector4 border;

    /// <summary>Pixels per canvas unit the picture was drawn at: how large its <see cref="border"/> is on the canvas.</summary>
    public float pixelsPerUnit = 1f;

    /// <summary>Grows with every change; the renderer re-uploads the texture when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    private Sprite(string name, int width, int height, Func<byte[]> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name;
        this.width = width;
        this.height = height;
        _redraw = paint;
    }

    /// <summary>
    /// A sprite of a known size whose pixels are painted only when something first asks for them, and painted again
    /// when asked after <see cref="ReleasePixels"/>: a picture nothing looks at (a headless run) costs nothing.
    /// </summary>
    public static Sprite PaintedOnNeed(string name, int width, int height, Func<byte[]> paint) => new(name, width, height, paint);

    public void MarkChanged() => Version++;

    /// <summary><paramref name="redraw"/> paints the same pixels again: they need not stay in memory once copied elsewhere.</summary>
    public void CanRedraw(Func<byte[]> redraw) => _redraw = redraw;

    /// <summary>
    /// Lets the pixels go, when the sprite can paint them again and nothing has changed them since it was made
    /// (changed pixels could not be painted again). True when they went.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_redraw == null || Version != 0 || _pixels == null) return false;
        _pixels = null;
        return true;
    }

    private byte[] Redrawn()
    {
        var again = _redraw!();
        if (again.Length != width * height * 4) throw new InvalidOperationException($"{name}: painted again at another size");
        return again;
    }

    public override string ToString() => name;
}
