using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A backdrop picture stretched over the rectangle, light rays crossing at <see cref="center"/> over it and a soft
/// glow on top: what three layers would draw (the picture, a bar of <see cref="rayColor"/> per ray, then the glow
/// tinted by <see cref="glowColor"/>), drawn as one picture. Turning rays change every pixel of the screen each
/// frame; all of it is soft or faint, so the renderer may draw it at a lower resolution and stretch it. Sizes and
/// places are in the object's own units, from the rectangle's centre, y up; the whole is tinted by
/// <see cref="Graphic.color"/>.
/// </summary>
public sealed class Sunburst : Graphic
{
    /// <summary>The most rays a sunburst draws.</summary>
    public const int MostRays = 32;

    public Sprite? backdrop;
    public Vector2 center;
    /// <summary>Bars of <see cref="raySize"/> (width, length) through the centre, 180 / <see cref="rays"/> degrees apart.</summary>
    public int rays = 12;
    public Vector2 raySize = new(50, 2000);
    /// <summary>Degrees the rays are turned by, anticlockwise.</summary>
    public float turn;
    public Color rayColor = Color.white;
    /// <summary>A picture drawn <see cref="glowSize"/> across over the centre; none for no glow.</summary>
    public Sprite? glow;
    public float glowSize = 400;
    public Color glowColor = Color.white;
}
