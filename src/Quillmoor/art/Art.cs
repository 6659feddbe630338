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
        lock (gate)
        {
            cache.Clear();
            cuts.Clear();
        }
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

    // A dig's treasure pictures are painted when something first needs their pixels (the renderer, another
    // picture made from them), so a board nobody looks at (a headless run) costs no painting.

    /// <summary>The whole treasure, 320 x 224 units, on a transparent background.</summary>
    public static Sprite Treasure(int index)
    {
        checkIndex(index);
        return cached("treasure" + index, () => Pic.paintedOnNeed(treasureName(index), Treasures.width, Treasures.height, PixelsPerUnit, true,
            pic => Treasures.draw(pic.canvas, TreasureCatalogue.NameOf(index), TreasureCatalogue.RarityOf(index))));
    }

    /// <summary>The treasure's outline as a dark, see-through recess, for the slots still waiting for their piece.</summary>
    public static Sprite Silhouette(int index)
    {
        checkIndex(index);
        return cached("silhouette" + index, () =>
        {
            var whole = Treasure(index);
            return Sprite.PaintedOnNeed(treasureName(index) + " silhouette", whole.width, whole.height, () => recessed(whole.Pixels));
        });
    }

    /// <summary>One piece of a cut as it came out: enough to lay the piece out again without cutting.</summary>
    readonly record struct CutPiece(string name, int width, int height, float pixelsPerUnit, Vector2 offset);

    /// <summary>
    /// How each treasure came out of its cut, by index and density. The cut depends on nothing else, so a treasure
    /// dug again is laid out from this alone and cut only when its pieces' pixels are needed. Bounded by the
    /// catalogue times the density steps (36 x 4 at most), each entry a few numbers per piece.
    /// </summary>
    static readonly Dictionary<(int index, float density), CutPiece[]> cuts = new();

    /// <summary>The treasure cut into its catalogue's number of pieces; laid at their offsets they rebuild <see cref="Treasure"/>.</summary>
    public static IReadOnlyList<TreasurePiece> Pieces(int index)
    {
        checkIndex(index);
        return cached("pieces" + index, () =>
        {
            var whole = Treasure(index);
            if (cuts.TryGetValue((index, PixelsPerUnit), out var known)) return piecesOnNeed(whole, index, known);
            var pieces = PieceCutter.cut(whole, TreasureCatalogue.PiecesOf(index), index, treasureName(index));
            cuts[(index, PixelsPerUnit)] = pieces.Select(p => new CutPiece(p.sprite.name, p.sprite.width, p.sprite.height, p.sprite.pixelsPerUnit, p.offset)).ToArray();
            return pieces;
        });
    }

    /// <summary>Pieces laid out as an earlier cut left them; the first one whose pixels are needed cuts the treasure for all of them.</summary>
    static IReadOnlyList<TreasurePiece> piecesOnNeed(Sprite whole, int index, CutPiece[] known)
    {
        byte[]?[] painted = new byte[]?[known.Length];
        byte[] take(int i)
        {
            lock (painted)
            {
                // A piece painted before and let go is cut afresh with the others.
                if (painted[i] == null)
                {
                    var pieces = PieceCutter.cut(whole, known.Length, index, treasureName(index));
                    for (int p = 0; p < known.Length; p++) painted[p] = pieces[p].sprite.Pixels;
                }
                var pixels = painted[i]!;
                painted[i] = null;
                return pixels;
            }
        }
        return known.Select((p, i) =>
        {
            var sprite = Sprite.PaintedOnNeed(p.name, p.width, p.height, () => take(i));
            sprite.pixelsPerUnit = p.pixelsPerUnit;
            return new TreasurePiece(sprite, p.offset);
        }).ToList();
    }
}
