/*
 * Paints the pictures of the house ads from code, each looked up by name in a table of two
 * background colours and a scene. HouseAd lays down the shared background, runs the scene over it,
 * then adds glints and a gold rim. Scenes place their objects through at, in units measured from
 * the picture's centre with y growing downwards.
 */
using SkiaSharp;
using Quillmoor.Engine;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

public static partial class Art
{
    /// <summary>Size in units of a house ad's picture; the banner shows it smaller.</summary>
    public const float HouseAdWidth = 640, HouseAdHeight = 400;

    static readonly Dictionary<string, (uint top, uint bottom, Action<SKCanvas> scene)> houseAds = new()
    {
        ["lucky-chests"] = (0x5A2378, 0x22082E, c =>
        {
            at(c, -150, 40, 0.8f, () => BoardArt.chest(c, 146, Metal.gold, false, rgb(0x7A2E8E)));
            at(c, 150, 40, 0.8f, () => BoardArt.chest(c, 146, Metal.gold, false, rgb(0x7A2E8E)));
            at(c, 0, 20, 1.25f, () => BoardArt.chest(c, 146, Metal.gold, true, rgb(0x7A2E8E)));
            at(c, -60, -70, 1, () => BoardArt.key(c, 70, Metal.gold));
        }),
        ["gem-hoard"] = (0x125C8A, 0x082236, c =>
        {
            // Each entry is x, y and gem size; later gems paint over earlier ones, so the 110 gem
            // overlaps the 86 pair behind it.
            float[][] pile = [[-120, 80, 70], [120, 80, 70], [-60, 60, 86], [60, 60, 86], [0, 30, 110], [-170, 100, 50], [170, 100, 50]];
            foreach (var g in pile) at(c, g[0], g[1], 1, () => BoardArt.gem(c, g[2]));
            at(c, 0, -80, 1, () => BoardArt.hammer(c, 120));
        }),
        ["gold-trophy"] = (0x8A5A10, 0x2E1A04, c =>
        {
            at(c, 0, 0, 1.6f, () => Icons.trophy(c));
            at(c, -190, 80, 1, () => BoardArt.money(c, 90));
            at(c, 190, 80, 1, () => BoardArt.gem(c, 70));
        }),
        ["colour-themes"] = (0x1F7A62, 0x0A2A22, c =>
        {
            // themePaints is read when the scene runs, not when this table is built, so the
            // initialisation order of the static fields does not matter here.
            at(c, 0, 10, 2.6f, () => Icons.palette(c, themePaints!));
        }),
        ["treasure-book"] = (0x7A3A1E, 0x2A1008, c =>
        {
            at(c, -20, 20, 2.7f, () => Icons.book(c));
            at(c, 170, 70, 0.8f, () => Icons.trophy(c));
        }),
    };

    /// <summary>A house ad's picture by its name, or null for a name this game cannot draw.</summary>
    public static Sprite? HouseAd(string? name)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (name == null || !houseAds.TryGetValue(name, out var ad)) return null;
        return draw("house ad " + name, HouseAdWidth, HouseAdHeight, c =>
        {
            float w = HouseAdWidth, h = HouseAdHeight;
            using var frame = roundRect(-w / 2, -h / 2, w, h, 34);
            c.Save();
            c.ClipPath(frame, antialias: true);
            using (var sky = linear(new SKPoint(0, -h / 2), new SKPoint(0, h / 2), [rgb(ad.top), rgb(ad.bottom)])) c.DrawRect(-w / 2, -h / 2, w, h, sky);
            // This inner save keeps the 1.4 scale to the rays; the glow and scene stay in picture
            // units.
            c.Save();
            c.Scale(1.4f);
            Icons.rays(c, 260);
            c.Restore();
            Icons.glow(c, 190);
            ad.scene(c);
            sparkle(c, -250, -130, 22, rgb(0xFFF6C8));
            sparkle(c, 240, -110, 16, rgb(0xFFF6C8));
            sparkle(c, 220, 140, 12, rgb(0xFFF6C8));
            c.Restore();
            // Stroked after the clip is lifted, so the rounded corners keep the outer half of the
            // line.
            using var rim = stroke(rgb(0xFFCD46), 6);
            c.DrawPath(frame, rim);
        });
    }

    /// <summary>Draws one object at a place and scale of the ad's picture.</summary>
    static void at(SKCanvas c, float x, float y, float scale, Action paint)
    {
        // Moving before scaling keeps x and y unscaled: 150, 40 at 0.8 lands on 150, 40, not 120,
        // 32.
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        paint();
        c.Restore();
    }
}
