using System.Numerics;
using BenchmarkDotNet.Attributes;
using EventCallbacks;
using Quillmoor.art;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.Bench;

/// <summary>
/// A frame of scratching with every one of the twelve covers under the stroke: the covers lie on top of each other,
/// so each converts the points, stamps the whole segment and measures itself, the worst a frame can ask of them.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ScratchFrameBench
{
    private const float Side = 232;
    private World _world = null!;
    private ScratchCardManager[] _cards = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Screen.SetSize(540, 960);
        Platform.UseBenchmarks(_world, null);
        EventBus.ClearAll();
        var root = new GameObject("Board");
        var debris = new GameObject("DebrisController", root.transform).AddComponent<DebrisController>();
        debris.ScratchDebris = new GameObject("ScratchDebris", debris.transform).AddComponent<ParticleSystem>();
        debris.ScratchDebris.sprite = Art.Debris;
        _cards = new ScratchCardManager[12];
        for (int m = 1; m <= 12; m++)
        {
            var cover = new GameObject("Cover" + m, root.transform);
            cover.transform.sizeDelta = new Vector2(Side, Side);
            cover.AddComponent<Image>().sprite = Art.ScratchCover;
            var card = cover.AddComponent<ScratchCard>();
            card.EraseTexture = Art.Brush;
            var progress = cover.AddComponent<EraseProgress>();
            progress.Card = card;
            progress.squareNumber = m;
            progress.finishedProgress = DigScene.FinishedProgress;
            var manager = cover.AddComponent<ScratchCardManager>();
            manager.Card = card;
            manager.Progress = progress;
            _cards[m - 1] = manager;
        }
        _world.Frame();
    }

    /// <summary>One frame whose stroke runs the covers' full width, a row lower each frame; the covers are renewed when the rows run out.</summary>
    [Benchmark]
    public void StrokeOverTwelveCovers()
    {
        int row = _frame++ % 28;
        if (row == 0)
            foreach (var c in _cards) c.ResetScratchCard();
        float y = -Side / 2 + 6 + row * 8;
        float x = row % 2 == 0 ? -Side / 2 : Side / 2;
        Input.SetMouse(Screen.FromCanvas(new Vector2(x, y)), true);
        _world.Frame();
    }
}

/// <summary>
/// Laying out a board for a six-piece gold treasure with every kind of object, on the game's own dig screen.
/// As in the game, a frame runs before each layout (it removes the last board) and no full collection is
/// forced in between.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(1), GcForce(false)]
public class LayoutBench
{
    private const int Treasure = 23;
    private World _world = null!;
    private DigController _dig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Screen.SetSize(540, 960);
        Platform.UseBenchmarks(_world, null);
        EventBus.ClearAll();
        GameRandom.InitState(7);
        var root = new GameObject("Main");
        var tuning = new GameObject("GameConfig", root.transform);
        tuning.SetActive(false);
        GameConfig.instance = tuning.AddComponent<GameConfig>();
        GameConfig.instance.config.gemsOdds = 10;
        PlayerDataController.player = new PlayerData { treasuresPlayed = 20 };
        _dig = DigScene.Build(root.transform);
        TreasureAssetsController.instance.current = Treasure;
        // The first board draws the treasure's pictures; that is start-up work, not the layout's.
        layOut();
        _world.Frame();
    }

    private void layOut() => _dig.newTreasure(new CurrentTreasure { treasure = Treasure, gems = 3, keys = 1, money = 0.5f, chest = 0 });

    // The previous board is removed at the end of a frame, as in the game.
    [IterationSetup]
    public void ClearLastBoard() => _world.Frame();

    [Benchmark]
    public void NewTreasure() => layOut();
}
