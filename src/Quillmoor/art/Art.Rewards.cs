/*
 * Adds two pale pictures for a theme colour to tint: a patch of earth, and a frame that is simply
 * a call to Panel with fixed colours and a corner radius of 28. The patch goes through draw, which
 * hands swatch a canvas; swatch works around the origin and keeps no state.
 */
using SkiaSharp;
using static Quillmoor.art.Ink;
using Sprite = Quillmoor.Engine.Sprite;

namespace Quillmoor.art;

public static partial class Art
{
    /// <summary>A rounded patch of light earth, 150 units square, drawn in pale tones for a theme colour to tint.</summary>
    public static Sprite ThemeSwatch => draw("theme swatch", 150, 150, swatch);

    /// <summary>A pale frame for the board and the header, tinted with the theme colour; sliced to any size.</summary>
    public static Sprite ThemedFrame(int widthUnits, int heightUnits) =>
        Panel(widthUnits, heightUnits, Engine.Color.FromBytes(236, 224, 210), Engine.Color.FromBytes(150, 134, 118), 28);

    static void swatch(SKCanvas c)
    {
        // The tile reaches 70 units from the centre of a 150 unit picture, which leaves 5 units on
        // each side for the rim and the shadow.
        using var tile = roundRect(-70, -70, 140, 140, 26);
        shadow(c, tile, 0, 4, 4, 90);
        using (var earth = radial(new SKPoint(-24, -30), 150, [rgb(0xFFFDF8), rgb(0xF0E8DA), rgb(0xC8BAA4)]))
            c.DrawPath(tile, earth);
        c.Save();
        c.ClipPath(tile, antialias: true);
        // The fixed seed makes a redraw at another density show the same pebbles and tufts. An
        // extra random call moves everything placed after it.
        var random = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            float x = -60 + (float)random.NextDouble() * 120, y = -60 + (float)random.NextDouble() * 120, r = 5 + (float)random.NextDouble() * 8;
            using var pebble = ellipse(x, y, r, r * 0.7f);
            using (var stone = radial(new SKPoint(x - r * 0.4f, y - r * 0.5f), r * 1.8f, [rgb(0xFFFFFF), rgb(0xD8CCB8), rgb(0x9A8A70)]))
                c.DrawPath(pebble, stone);
        }
        for (int i = 0; i < 4; i++)
        {
            float x = -50 + (float)random.NextDouble() * 100, y = -40 + (float)random.NextDouble() * 100;
            using var blades = new SKPath();
            for (int k = -2; k <= 2; k++)
            {
                blades.MoveTo(x + k * 3, y);
                blades.QuadTo(x + k * 5, y - 10, x + k * 8, y - 18 + Math.Abs(k) * 3);
            }
            using var tuft = stroke(rgb(0xA89E86), 3f);
            c.DrawPath(blades, tuft);
        }
        c.Restore();
        // Stroked after the clip is lifted; inside it, the outer half of the 4 unit line would be
        // cut off.
        using var rim = stroke(rgb(0x6E6050), 4);
        c.DrawPath(tile, rim);
    }
}
