using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Wire;

namespace Quillmoor.art;

/// <summary>One piece of a cut treasure: its picture and where its centre lies from the treasure's centre, in canvas units, y up.</summary>
public sealed record TreasurePiece(Sprite sprite, Vector2 offset);

/// <summary>
/// Every picture of the game, drawn on first use and kept. The same call always returns the same sprite.
/// Sprites are drawn at <see cref="PixelsPerUnit"/>, so a sprite's size in canvas units is its pixel size divided by it.
/// </summary>
public static partial class Art
{
    /// <summary>The finest density pictures are drawn at: enough for a screen 1,000 pixels across.</summary>
    public const float MaxPixelsPerUnit = 1.25f;

    /// <summary>How many pixels a canvas unit gets in every picture drawn from now on; see <see cref="matchScreen"/>.</summary>
    public static float PixelsPerUnit { get; private set; } = MaxPixelsPerUnit;

    /// <summary>
    /// Draws pictures no finer than a screen <paramref name="widthPixels"/> across shows them (in quarter steps,
    /// rounded up, between 0.5 and <see cref="MaxPixelsPerUnit"/>): a phone-sized window needs a third of the
    /// pixels, and of the memory, that a tablet does. Call before anything is drawn; a change drops what was drawn.
    /// </summary>
    public static void matchScreen(int widthPixels)
    {
        float density = densityFor(widthPixels);
        if (density == PixelsPerUnit) return;
        PixelsPerUnit = density;
        forget();
    }

    static float densityFor(int widthPixels) =>
        Math.Clamp(MathF.Ceiling(widthPixels / Screen.ReferenceWidth * 4 - 0.001f) / 4, 0.5f, MaxPixelsPerUnit);

    static readonly Dictionary<string, object> cache = new();
    static readonly Lock gate = new();

    static T cached<T>(string key, Func<T> make) where T : class
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var found)) return (T)found;
            var made = make();
            cache[key] = made;
            makers[key] = make;
            return made;
        }
    }

    /// <summary>Drops every picture drawn so far, so the next calls draw afresh.</summary>
    internal static void forget()
    {
        lock (gate) cache.Clear();
    }

    /// <summary>
    /// Drops one treasure's pictures (whole, silhouette, pieces); sprites already handed out stay valid, and the
    /// next call draws them again. A dig shows one treasure, so the others need not be held.
    /// </summary>
    public static void release(int index)
    {
        lock (gate)
        {
            cache.Remove("treasure" + index);
            cache.Remove("silhouette" + index);
            cache.Remove("pieces" + index);
        }
    }

    static readonly string[] metalNames = ["bronze", "silver", "gold"];

    static void checkIndex(int index)
    {
        if (!TreasureCatalogue.IsValidIndex(index)) throw new ArgumentOutOfRangeException(nameof(index), index, "no such treasure");
    }

    static string treasureName(int index) => $"{TreasureCatalogue.NameOf(index)} ({metalNames[TreasureCatalogue.RarityOf(index)]})";

    /// <summary>The whole treasure, 320 x 224 units, on a transparent background.</summary>
    public static Sprite Treasure(int index)
    {
        checkIndex(index);
        return cached("treasure" + index, () => Pic.painted(treasureName(index), Treasures.width, Treasures.height, PixelsPerUnit, true,
            pic => Treasures.draw(pic.canvas, TreasureCatalogue.NameOf(index), TreasureCatalogue.RarityOf(index))));
    }

    /// <summary>The treasure's outline as a dark, see-through recess, for the slots still waiting for their piece.</summary>
    public static Sprite Silhouette(int index)
    {
        checkIndex(index);
        return cached("silhouette" + index, () => recess(Treasure(index), treasureName(index) + " silhouette"));
    }

    /// <summary>The treasure cut into its catalogue's number of pieces; laid at their offsets they rebuild <see cref="Treasure"/>.</summary>
    public static IReadOnlyList<TreasurePiece> Pieces(int index)
    {
        checkIndex(index);
        return cached("pieces" + index, () =>
            PieceCutter.cut(Treasure(index), TreasureCatalogue.PiecesOf(index), index, treasureName(index)));
    }
}
