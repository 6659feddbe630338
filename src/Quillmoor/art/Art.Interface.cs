using Quillmoor.Engine;
using SkiaSharp;

namespace Quillmoor.art;

public static partial class Art
{
    /// <summary>The board background is drawn coarser than the rest; the renderer scales it up.</summary>
    public const float TerrainPixelsPerUnit = 0.4f;

    static SKColor sk(Color c) => new(channel(c.r), channel(c.g), channel(c.b), channel(c.a));

    static byte channel(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    static string hex(Color c) => $"{channel(c.r):X2}{channel(c.g):X2}{channel(c.b):X2}{channel(c.a):X2}";

    static Sprite drawAt(string name, float width, float height, bool centred, Action<SKCanvas> paint) =>
        cached(name, () => Pic.painted(name, width, height, PixelsPerUnit, centred, pic => paint(pic.canvas)));

    /// <summary>
    /// A rounded panel for a rectangle of the given size in units, with a soft shadow drawn inside the picture
    /// (the body stops 9 units short of the bottom edge and 4 short of the sides). It is drawn sliced: corners at
    /// their size and a small stretching middle, so every large panel of one look shares one small picture.
    /// </summary>
    public static Sprite Panel(int widthUnits, int heightUnits, Color fill, Color border, int radiusUnits)
    {
        int r = Math.Max(radiusUnits, 0);
        var x = slicedAxis(Math.Max(widthUnits, 16), 4 + r + 2, 4 + r + 2);
        var y = slicedAxis(Math.Max(heightUnits, 16), 3 + r + 2, 9 + r + 2);
        return sliced($"panel {x.key}x{y.key} {hex(fill)} {hex(border)} r{r}", x, y,
            c => Icons.panel(c, x.draw, y.draw, sk(fill), sk(border), r));
    }

    /// <summary>A glossy raised button for a rectangle of the given size in units (its lip takes the bottom 7 units); sliced across its width.</summary>
    public static Sprite Button(int w, int h, Color colour)
    {
        h = Math.Max(h, 16);
        int ends = 2 + (int)MathF.Ceiling(Math.Min((h - 9) / 2f, 26)) + 4;
        var x = slicedAxis(Math.Max(w, 16), ends, ends);
        var y = new Axis(h, h.ToString(), 0, 0);
        return sliced($"button {x.key}x{y.key} {hex(colour)}", x, y, c => Icons.button(c, x.draw, y.draw, sk(colour)));
    }

    /// <summary>How a sliced picture is drawn along one axis: its length in units, the cache key's part, and its borders.</summary>
    readonly record struct Axis(int draw, string key, int start, int end);

    /// <summary>
    /// A length that fits the borders with room to spare is drawn short and sliced; a shorter one is drawn at its
    /// own length and not sliced on that axis.
    /// </summary>
    static Axis slicedAxis(int length, int start, int end)
    {
        const int middle = 8;
        return length > start + end + middle
            ? new Axis(start + end + middle, "s", start, end)
            : new Axis(length, length.ToString(), 0, 0);
    }

    static Sprite sliced(string name, Axis x, Axis y, Action<SKCanvas> paint) => cached(name, () =>
    {
        var made = Pic.painted(name, x.draw, y.draw, PixelsPerUnit, false, pic => paint(pic.canvas));
        made.border = new System.Numerics.Vector4(x.start, y.end, x.end, y.start) * made.pixelsPerUnit;
        return made;
    });

    /// <summary>A filled disc, <paramref name="diameter"/> units across.</summary>
    public static Sprite Circle(int diameter, Color colour) =>
        drawAt($"circle {diameter} {hex(colour)}", Math.Max(diameter, 1), Math.Max(diameter, 1), true, c =>
        {
            using var paint = Ink.fill(sk(colour));
            c.DrawCircle(0, 0, Math.Max(diameter, 1) / 2f, paint);
        });

    public static Sprite WhitePixel => cached("white pixel", () => new Sprite("white pixel", 1, 1, [255, 255, 255, 255]));

    /// <summary>The board's background earth, 800 x 1000 units at <see cref="TerrainPixelsPerUnit"/>, in light tones for the theme tint.</summary>
    public static Sprite Terrain => cached("terrain", () => Pic.painted("terrain", 800, 1000, TerrainPixelsPerUnit, true, Icons.terrain));

    public static Sprite GemIcon => draw("gem icon", 60, 60, c => BoardArt.gem(c, 56));
    public static Sprite KeyIcon => draw("key icon", 64, 64, c => BoardArt.key(c, 64, Metal.gold));

    /// <summary>An empty key slot: the key's outline as a dark recess.</summary>
    public static Sprite KeySlotEmpty => cached("key slot", () => recess(KeyIcon, "key slot"));

    public static Sprite MoneyIcon => draw("money icon", 64, 64, c => BoardArt.money(c, 62));
    public static Sprite SettingsIcon => draw("settings icon", 64, 64, Icons.gear);
    public static Sprite CloseIcon => draw("close icon", 64, 64, Icons.close);
    public static Sprite ArrowLeft => draw("arrow left", 64, 64, c => Icons.arrow(c, false));
    public static Sprite ArrowRight => draw("arrow right", 64, 64, c => Icons.arrow(c, true));
    public static Sprite CheckMark => draw("check mark", 64, 64, Icons.check);
    public static Sprite SwitchOn => draw("switch on", 104, 56, c => Icons.toggle(c, true));
    public static Sprite SwitchOff => draw("switch off", 104, 56, c => Icons.toggle(c, false));
    public static Sprite Lock => draw("lock", 64, 64, Icons.padlock);

    /// <summary>The padlock drawn large, to fill a screen that stops the game on its own.</summary>
    public static Sprite LargeLock => draw("large lock", 130, 130, c =>
    {
        c.Scale(130f / 64);
        Icons.padlock(c);
    });
    public static Sprite Badge => draw("badge", 28, 28, Icons.badge);
    public static Sprite Play => draw("play", 64, 64, Icons.play);
    public static Sprite Book => draw("book", 90, 90, Icons.book);

    static readonly SKColor[] themePaints =
        [Ink.rgb(0xFCE86B), Ink.rgb(0xFF6600), Ink.rgb(0x02B38B), Ink.rgb(0xD03535), Ink.rgb(0x6B85FC), Ink.rgb(0xAF629A)];

    public static Sprite Palette => draw("palette", 90, 90, c => Icons.palette(c, themePaints));

    /// <summary>A small flag for a currency: "GBP", "USD", "EUR" or "AUD"; any other code gets a plain flag with a coin.</summary>
    public static Sprite Flag(string code)
    {
        code = (code ?? "").Trim().ToUpperInvariant();
        return draw("flag " + code, 90, 60, c => Icons.flag(c, code));
    }

    /// <summary>A lucky chest, closed and open, 150 units.</summary>
    public static Sprite LuckyChest => draw("lucky chest", 150, 150, c => BoardArt.chest(c, 146, Metal.gold, false, Ink.rgb(0x7A2E8E)));
    public static Sprite LuckyChestOpen => draw("lucky chest open", 150, 150, c => BoardArt.chest(c, 146, Metal.gold, true, Ink.rgb(0x7A2E8E)));

    /// <summary>The splash emblem: an open chest and a shovel under a stone arch, 520 x 420 units.</summary>
    public static Sprite TitleArt => draw("title art", 520, 420, Icons.title);

    /// <summary>A soft warm glow, 400 units across.</summary>
    public static Sprite TitleGlow => draw("title glow", 400, 400, c => Icons.glow(c, 200));

    /// <summary>The completion trophy, 200 units.</summary>
    public static Sprite Trophy => draw("trophy", 200, 200, Icons.trophy);

    /// <summary>White rays to turn slowly behind a reward, 400 units across.</summary>
    public static Sprite Rays => draw("rays", 400, 400, c => Icons.rays(c, 200));

    /// <summary>A picture's outline as a dark, see-through recess.</summary>
    static Sprite recess(Sprite source, string name) => new(name, source.width, source.height, recessed(source.Pixels));

    static byte[] recessed(byte[] source)
    {
        var pixels = new byte[source.Length];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 0x2A;
            pixels[i + 1] = 0x1C;
            pixels[i + 2] = 0x14;
            pixels[i + 3] = (byte)(source[i + 3] * 0.55f);
        }
        return pixels;
    }
}
