using System.Collections;
using System.Numerics;
using Quillmoor.art;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.scenes;

/// <summary>
/// The treasure catalogue's scene content: one hidden template per catalogue index, named after its treasure,
/// whose children are the pieces in order. Start-up only makes the empty objects; a template gets its
/// pictures the first time a board buries it, and the catalogue and decoy pictures are drawn when first read.
/// </summary>
public static class TreasureTemplates
{
    /// <summary>Treasures are buried at this share of their drawn size, so that a piece fits its square.</summary>
    public const float Scale = 0.8f;

    public static Vector2 TreasureSize => new Vector2(320, 224) * Scale;

    /// <summary>A piece left buried when the dig is given up shows itself above the covers, flashing gold twice.</summary>
    private static readonly AnimationClip GiveUp = new("GiveUp", 1.2f, (piece, t) =>
    {
        var canvas = piece.GetComponent<Canvas>() ?? piece.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 2;
        float flash = MathF.Abs(MathF.Sin(t * MathF.PI * 2));
        piece.GetComponent<Image>()!.color = Color.Lerp(Color.white, Glint, flash * 0.6f).WithAlpha(MathF.Min(1, t * 4));
    });

    private static readonly Color Glint = Color.FromBytes(255, 214, 90);

    public static TreasureAssetsController Build(Transform parent)
    {
        var root = new GameObject("TreasureAssets", parent);
        var catalogue = root.AddComponent<TreasureAssetsController>();
        var holder = new GameObject("Templates", root.transform);
        holder.SetActive(false);

        for (int i = 0; i < TreasureCatalogue.Count; i++)
        {
            var template = new GameObject(TreasureCatalogue.NameOf(i), holder.transform);
            template.transform.sizeDelta = TreasureSize;
            template.AddComponent<Image>().raycastTarget = false;
            for (int p = 0; p < TreasureCatalogue.PiecesOf(i); p++)
            {
                var piece = new GameObject("Piece" + (p + 1), template.transform);
                piece.AddComponent<Image>().raycastTarget = false;
                var animator = piece.AddComponent<Animator>();
                animator.playAutomatically = false;
                animator.AddClip(GiveUp);
            }
            catalogue.treasureTemplates.Add(template);
        }

        // Asked of the art on every read: the art holds a treasure's picture only while that treasure is dug.
        catalogue.images = new LazyList<Sprite>(TreasureCatalogue.Count, Art.Treasure, keep: false);
        catalogue.bronzeDecoys = decoys(0);
        catalogue.silverDecoys = decoys(1);
        catalogue.goldDecoys = decoys(2);
        catalogue.dressTemplate = dress;
        catalogue.undressTemplate = undress;
        return catalogue;
    }

    private static LazyList<Sprite> decoys(int rarity) => new(BoardArt.decoyKinds, i => Art.Decoys(rarity)[i]);

    /// <summary>Gives a template its silhouette (the empty slots of the header) and its pieces' pictures and places.</summary>
    public static void dress(GameObject template, int index)
    {
        var silhouette = Art.Silhouette(index);
        var image = template.GetComponent<Image>()!;
        image.sprite = silhouette;
        template.transform.sizeDelta = sizeOf(silhouette);

        var pieces = Art.Pieces(index);
        if (pieces.Count != template.transform.childCount)
            Debug.LogWarning($"{template.name}: {pieces.Count} pieces drawn for {template.transform.childCount} slots");
        for (int p = 0; p < Math.Min(pieces.Count, template.transform.childCount); p++)
        {
            var child = template.transform.GetChild(p);
            child.gameObject.GetComponent<Image>()!.sprite = pieces[p].sprite;
            child.sizeDelta = sizeOf(pieces[p].sprite);
            child.localPosition = new Vector3(pieces[p].offset * Scale, 0);
        }
    }

    /// <summary>Takes back what <see cref="dress"/> gave and lets the art drop the treasure's pictures.</summary>
    public static void undress(GameObject template, int index)
    {
        template.GetComponent<Image>()!.sprite = null;
        for (int p = 0; p < template.transform.childCount; p++)
            template.transform.GetChild(p).gameObject.GetComponent<Image>()!.sprite = null;
        Art.release(index);
    }

    private static Vector2 sizeOf(Sprite s) => new Vector2(s.width, s.height) / Art.PixelsPerUnit * Scale;
}

/// <summary>A fixed-length list whose entries are made on first read and, with <paramref name="keep"/>, kept.</summary>
internal sealed class LazyList<T>(int count, Func<int, T> make, bool keep = true) : IReadOnlyList<T> where T : class
{
    private readonly T?[] _items = new T?[keep ? count : 0];

    public int Count => count;

    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
            return keep ? _items[index] ??= make(index) : make(index);
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
