using Quillmoor.Engine;
using SkiaSharp;

namespace Quillmoor.art;

public static partial class Art
{
    static Sprite draw(string name, float width, float height, Action<SKCanvas> paint) =>
        cached(name, () => Pic.painted(name, width, height, PixelsPerUnit, true, pic => paint(pic.canvas)));

    /// <summary>Six different boulders, 170 units square; each covers a buried object.</summary>
    public static Sprite[] Rocks => cached("rocks", () =>
        Enumerable.Range(0, BoardArt.rockKinds).Select(k => draw("rock " + (k + 1), 170, 170, c => BoardArt.rock(c, k))).ToArray());

    /// <summary>A faceted gem, 45 units.</summary>
    public static Sprite Gem => draw("gem", 45, 45, c => BoardArt.gem(c, 42));

    /// <summary>An old golden key on the diagonal, 90 units.</summary>
    public static Sprite Key => draw("key", 90, 90, c => BoardArt.key(c, 90, Metal.gold));

    /// <summary>A closed wooden chest, 130 units.</summary>
    public static Sprite Chest => draw("chest", 130, 130, c => BoardArt.chest(c, 126, Metal.bronze.deeper()));

    /// <summary>Banknotes with a gold coin, 90 units.</summary>
    public static Sprite Money => draw("money", 90, 90, c => BoardArt.money(c, 86));

    /// <summary>The hammer that breaks rocks, 110 units.</summary>
    public static Sprite Hammer => draw("hammer", 110, 110, c => BoardArt.hammer(c, 110));

    /// <summary>A hand pointing up with its index finger, 90 units; the fingertip is at the top middle.</summary>
    public static Sprite Hand => draw("hand", 90, 90, c => BoardArt.hand(c, 88));

    /// <summary>Junk that looks like treasure in the board's metal (0 bronze, 1 silver, 2 gold), 110 units each.</summary>
    public static Sprite[] Decoys(int rarity)
    {
        rarity = Math.Clamp(rarity, 0, 2);
        return cached("decoys" + rarity, () => Enumerable.Range(0, BoardArt.decoyKinds)
            .Select(k => draw($"decoy {metalNames[rarity]} {k + 1}", 110, 110, c => BoardArt.decoy(c, k, Metal.of(rarity))))
            .ToArray());
    }

    /// <summary>The scratchable surface of a square: light earth, 200 units, opaque, to be tinted by the theme.</summary>
    public static Sprite ScratchCover => cached("scratch cover", () => Pic.painted("scratch cover", 200, 200, PixelsPerUnit, true, BoardArt.cover));

    /// <summary>The soft round stamp a finger scratches with: 26 x 26 pixels, only its alpha matters.</summary>
    public static Sprite Brush => cached("brush", () =>
    {
        using var pic = new Pic(26, 26, 1);
        using var soft = Ink.radial(new SKPoint(0, 0), 13,
            [SKColors.White, SKColors.White.WithAlpha(235), SKColors.White.WithAlpha(0)], [0f, 0.55f, 1f]);
        pic.canvas.DrawCircle(0, 0, 13, soft);
        return pic.sprite("brush");
    });

    /// <summary>A crumb of earth thrown up by scratching, 16 units.</summary>
    public static Sprite Debris => draw("debris", 16, 16, BoardArt.debris);

    /// <summary>A star glint, 40 units.</summary>
    public static Sprite Sparkle => draw("sparkle", 40, 40, c => Ink.sparkle(c, 0, 0, 19, new SKColor(0xFF, 0xF0, 0xA0)));

    /// <summary>A white scrap of confetti, 12 x 18 units, for tinting.</summary>
    public static Sprite Confetti => draw("confetti", 12, 18, BoardArt.confetti);
}
