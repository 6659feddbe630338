/*
 * Holds the interface's colours as shared read-only values, so that a picture drawn ahead and the
 * screen that later uses it ask for the same one.
 */
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>The interface's colours: warm parchment, earth and brass, with one bright colour per kind of action.</summary>
internal static class Palette
{
    public static readonly Color Parchment = Color.FromBytes(255, 244, 222);
    public static readonly Color ParchmentDark = Color.FromBytes(240, 219, 178);
    public static readonly Color Earth = Color.FromBytes(110, 66, 32);
    public static readonly Color EarthDeep = Color.FromBytes(72, 40, 18);
    public static readonly Color Sand = Color.FromBytes(232, 179, 106);
    /// <summary>
    /// The one entry given an alpha, as fractions from 0 to 1: at 0.62, 38 per cent of what lies
    /// beneath shows through.
    /// </summary>
    public static readonly Color Dim = new(0.08f, 0.04f, 0.02f, 0.62f);
    public static readonly Color Go = Color.FromBytes(92, 184, 64);
    public static readonly Color Reward = Color.FromBytes(245, 158, 38);
    public static readonly Color Calm = Color.FromBytes(64, 144, 214);
    public static readonly Color Stop = Color.FromBytes(214, 84, 70);
    public static readonly Color Gold = Color.FromBytes(255, 205, 70);
    public static readonly Color Ink = Color.FromBytes(60, 34, 14);
}
