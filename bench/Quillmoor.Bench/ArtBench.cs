using BenchmarkDotNet.Attributes;
using Quillmoor.art;
using Quillmoor.Engine;

namespace Quillmoor.Bench;

/// <summary>
/// Pictures are drawn on first use, so the first dig pays for everything it shows. All of it together
/// (one treasure with its pieces and silhouette, the board items, the cover, the brush, the interface icons)
/// must be drawn in well under 150 ms. Each run forgets what the previous one drew.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ArtBench
{
    // a gold six-piece treasure: the most ornate and the most cuts
    const int treasure = 35;

    [Benchmark]
    public int TreasureWithPiecesAndSilhouette()
    {
        Art.forget();
        return treasureShown();
    }

    // A treasure's pictures are painted when their pixels are first needed: the first dig's board needs them all.
    static int treasureShown()
    {
        var pieces = Art.Pieces(treasure);
        return Art.Treasure(treasure).Pixels.Length + Art.Silhouette(treasure).Pixels.Length + pieces.Sum(p => p.sprite.Pixels.Length);
    }

    [Benchmark]
    public int BoardItems()
    {
        Art.forget();
        return boardItems().Sum(s => s.width);
    }

    [Benchmark]
    public int FirstDig()
    {
        Art.forget();
        return treasureShown() + boardItems().Sum(s => s.width) + interfaceIcons().Sum(s => s.width);
    }

    static IEnumerable<Sprite> boardItems()
    {
        foreach (var rock in Art.Rocks) yield return rock;
        foreach (var decoy in Art.Decoys(2)) yield return decoy;
        yield return Art.Gem;
        yield return Art.Key;
        yield return Art.Chest;
        yield return Art.Money;
        yield return Art.Hammer;
        yield return Art.Hand;
        yield return Art.ScratchCover;
        yield return Art.Brush;
        yield return Art.Debris;
        yield return Art.Sparkle;
    }

    static IEnumerable<Sprite> interfaceIcons()
    {
        yield return Art.Terrain;
        yield return Art.GemIcon;
        yield return Art.KeyIcon;
        yield return Art.KeySlotEmpty;
        yield return Art.MoneyIcon;
        yield return Art.SettingsIcon;
        yield return Art.CloseIcon;
        yield return Art.Panel(640, 520, new Color(1f, 0.95f, 0.86f), new Color(0.45f, 0.28f, 0.16f), 28);
        yield return Art.Button(300, 96, new Color(0.3f, 0.75f, 0.3f));
        yield return Art.Circle(84, new Color(0, 0, 0, 0.3f));
        yield return Art.WhitePixel;
    }
}
