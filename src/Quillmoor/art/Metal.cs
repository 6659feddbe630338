using SkiaSharp;

namespace Quillmoor.art;

/// <summary>The tones of one metal, from its outline to its brightest glint, with the stones and enamel set in it.</summary>
internal sealed record Metal(
    SKColor outline, SKColor dark, SKColor mid, SKColor light, SKColor shine,
    SKColor gem, SKColor gem2, SKColor enamel)
{
    public static readonly Metal bronze = new(
        new SKColor(0x4A, 0x22, 0x0C), new SKColor(0x86, 0x45, 0x1C), new SKColor(0xC0, 0x6E, 0x30),
        new SKColor(0xEA, 0xA2, 0x5E), new SKColor(0xFF, 0xE2, 0xB8),
        new SKColor(0x2F, 0xB0, 0x6A), new SKColor(0xE8, 0x8A, 0x1E), new SKColor(0x1E, 0x6E, 0x5A));

    public static readonly Metal silver = new(
        new SKColor(0x2A, 0x36, 0x4C), new SKColor(0x62, 0x72, 0x8C), new SKColor(0xA2, 0xB0, 0xC6),
        new SKColor(0xDA, 0xE3, 0xF0), new SKColor(0xFF, 0xFF, 0xFF),
        new SKColor(0x2E, 0x6C, 0xF0), new SKColor(0xA0, 0x50, 0xE8), new SKColor(0x24, 0x3E, 0x9A));

    public static readonly Metal gold = new(
        new SKColor(0x6E, 0x3C, 0x00), new SKColor(0xB8, 0x78, 0x00), new SKColor(0xF2, 0xB4, 0x18),
        new SKColor(0xFF, 0xDE, 0x5A), new SKColor(0xFF, 0xFB, 0xDC),
        new SKColor(0xE8, 0x1C, 0x3C), new SKColor(0x22, 0xC8, 0xE8), new SKColor(0xB0, 0x12, 0x2E));

    /// <summary>Tarnished junk of the same metal, for the decoys.</summary>
    public Metal tarnished() => new(
        Ink.mix(outline, SKColors.Black, 0.1f), Ink.mix(dark, new SKColor(0x55, 0x50, 0x48), 0.35f),
        Ink.mix(mid, new SKColor(0x80, 0x7A, 0x70), 0.35f), Ink.mix(light, new SKColor(0xA8, 0xA0, 0x94), 0.3f),
        Ink.mix(shine, light, 0.5f), gem, gem2, enamel);

    /// <summary>The same metal in shadow, for recessed or back parts.</summary>
    public Metal deeper() => this with
    {
        shine = light, light = mid, mid = dark, dark = Ink.mix(dark, outline, 0.5f),
    };

    /// <summary>The same metal catching more light, for raised parts.</summary>
    public Metal paler() => this with
    {
        dark = mid, mid = light, light = Ink.mix(light, shine, 0.5f),
    };

    public static Metal of(int rarity) => rarity switch { 2 => gold, 1 => silver, _ => bronze };
}
