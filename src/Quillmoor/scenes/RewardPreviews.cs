using System.Numerics;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.Wire;

namespace Quillmoor.scenes;

/// <summary>
/// The reward screens with sample content and no server, for screenshots. Each plays itself a little through
/// taps; the videos are skipped, and the lucky chests start over where the game would report to the server.
/// </summary>
public static class RewardPreviews
{
    /// <summary>The first chest of a player (a theme), kept; then a second chest, which pays gems.</summary>
    public static void Chest(World world)
    {
        var (root, _) = digBackdrop(world);
        var chests = root.AddComponent<ChestController>();
        var popup = ChestScene.Build(root.transform, chests);
        rebind(popup, "OpenButton", chests.showPrize);
        rebind(popup, "MultiplyButton", chests.multiplyGems);
        chests.chestFound();
        script(root, (2.0, () => tap(world, popup, "OpenButton")), (4.0, () => tap(world, popup, "KeepButton")),
            (4.6, chests.chestFound), (6.6, () => tap(world, popup, "OpenButton")));
    }

    /// <summary>Three chests opened one a second and a half apart, then the offer of more keys.</summary>
    public static void Lucky(World world)
    {
        var (root, _) = digBackdrop(world);
        var lucky = root.AddComponent<LuckyChestsController>();
        var screen = LuckyChestsScene.Build(root.transform, lucky);
        rebind(screen, "WatchButton", () =>
        {
            lucky.availableKeys = 3;
            lucky.uncoveredChests = LuckyChestsController.ChestCount;
            lucky.updateKeysUI();
        });
        rebind(screen, "NoThanksButton", () =>
        {
            for (int i = 1; i <= LuckyChestsController.ChestCount; i++)
                lucky.chestsContainer!.Find("LuckyChest" + i)!.gameObject.GetComponent<LuckyChest>()!.showUnder();
            root.GetComponent<Script>()!.then(2.5, lucky.startChests);
        });
        lucky.startChests();
        script(root, (1.5, () => tapChest(world, lucky, 1)), (3.0, () => tapChest(world, lucky, 5)), (4.5, () => tapChest(world, lucky, 9)));
    }

    /// <summary>A collection of a few treasures of each rarity; the book turns to the next page after three seconds.</summary>
    public static void Book(World world)
    {
        var (root, _) = digBackdrop(world);
        var catalogue = TreasureAssetsController.instance;
        var names = catalogue.GetAllTemplates();
        PlayerDataController.player.treasures = [.. new[] { 0, 3, 9, 15, 21, 30, 4, 13, 2 }.Select(i => new TreasureData(names[i].name, i % 3))];
        var book = CollectionScene.Build(root.transform, LobbyScene.LobbyOrder + 2);
        book.gameObject.SetActive(true);
        book.setCollectionUI();
        script(root, (3.0, () => tap(world, book.gameObject, "Next")), (5.0, () => tapSlot(world, book, 1)));
    }

    /// <summary>A player owning three themes, with gems for a purchase, which starts after two seconds.</summary>
    public static void Themes(World world)
    {
        var (root, themes) = digBackdrop(world);
        PlayerDataController.player.unlockedThemes = [0, 2, 6];
        var store = ThemeStoreScene.Build(root.transform, themes, LobbyScene.LobbyOrder + 2);
        store.SetActive(true);
        themes.setThemeStoreUI();
        // No server confirms the purchase here; the preview plays the confirmation itself.
        script(root, (2.0, () => tap(world, store, "BuyTheme")), (4.5, () => themes.returned = true));
    }

    /// <summary>A dig screen with its counters and the theme controller: what the reward screens open over.</summary>
    private static (GameObject root, ColorThemeController themes) digBackdrop(World world)
    {
        // A preview keeps nothing: its preferences live in memory only.
        Platform.Install(world, Platform.Services with { Preferences = new FilePreferenceStore(null) });
        var root = new GameObject("Preview");
        var tuning = new GameObject("GameConfig", root.transform);
        tuning.SetActive(false);
        GameConfig.instance = tuning.AddComponent<GameConfig>();
        var c = GameConfig.instance.config;
        (c.chestThemeOdds, c.chestAmountGems, c.randomThemeCost) = (50, 4, 100);
        (c.luckyMaxAmountKeys, c.luckyChanceOfBigWin, c.luckyMaxAmountBigWin, c.luckyMaxAmountSmallWin) = (2, 4, 100, 30);
        PlayerDataController.player = new PlayerData { treasuresPlayed = 14, gems = 1240, keys = 3 };
        var themes = root.AddComponent<ColorThemeController>();
        var dig = DigScene.Build(root.transform);
        CountersScene.Build(dig.gemsBG, dig.keysBG, dig.moneyContainer);
        PlayerDataController.OnLoadComplete();
        TreasureAssetsController.instance.current = 10;
        dig.newTreasure(new CurrentTreasure { treasure = 10, gems = 3 });
        themes.sendEvent();
        return (root, themes);
    }

    private static void rebind(GameObject root, string name, Action action)
    {
        var button = Ui.Find(root, name)!.GetComponent<Button>()!;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    private static void tap(World world, GameObject root, string name)
    {
        if (Ui.Find(root, name) is { activeInHierarchy: true } target) EventSystem.Tap(world, canvasPoint(target));
    }

    private static void tapChest(World world, LuckyChestsController lucky, int n) =>
        EventSystem.Tap(world, canvasPoint(lucky.chestsContainer!.Find("LuckyChest" + n)!.gameObject));

    private static void tapSlot(World world, CollectionController book, int i)
    {
        var holder = book.activeScreen == 2 ? book.collectionContainer2 : book.collectionContainer;
        EventSystem.Tap(world, canvasPoint(holder!.Find("CollectedItem" + i)!.gameObject));
    }

    private static Vector2 canvasPoint(GameObject o) => new(o.transform.position.X, o.transform.position.Y);

    internal static void script(GameObject root, params (double at, Action act)[] steps)
    {
        var s = root.AddComponent<Script>();
        foreach (var (at, act) in steps) s.then(at, act);
    }

    /// <summary>Runs each step once its time has come, counted in frames of a sixtieth of a second so that screenshots repeat.</summary>
    private sealed class Script : Component
    {
        private readonly List<(double at, Action act)> _steps = new();
        private double _clock;

        public void then(double after, Action act) => _steps.Add((_clock + after, act));

        protected override void Update()
        {
            _clock += 1 / 60.0;
            foreach (var step in _steps.Where(s => s.at <= _clock).ToList())
            {
                _steps.Remove(step);
                step.act();
            }
        }
    }
}
