namespace Quillmoor.Engine;

/// <summary>
/// A picture held in CPU memory as straight (non-premultiplied) RGBA bytes, row 0 at the top.
/// Code that changes <see cref="Pixels"/> calls <see cref="MarkChanged"/> so the renderer uploads it again.
/// </summary>
public sealed class Sprite
{
    public string name;
    public readonly int width;
    public readonly int height;
    public readonly byte[] Pixels;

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
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    public void MarkChanged() => Version++;

    public override string ToString() => name;
}
