/*
 * Assembles the theme store in code and returns it hidden, so a caller has to activate it. Build
 * places everything downwards from the top value that ThemedScreen returns, and stores the count
 * label, grid, buy group and cost label in the controller's fields. The tile method does the same
 * for each Theme component. No state is kept here: presses go straight to the controller's or the
 * Theme's own methods.
 */
using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;
using Quillmoor.shell;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>The theme store: nine tiles (owned ones selectable), the count of owned themes and the random purchase.</summary>
public static class ThemeStoreScene
{
    public const float Tile = 232f;

    public static GameObject Build(Transform parent, ColorThemeController themes, int sortingOrder)
    {
        var (screen, t, top) = RewardScreens.ThemedScreen(parent, "ThemeStore", sortingOrder);

        var ribbon = Ui.Picture(t, "Ribbon", new Vector2(0, top - 90), new Vector2(520, 104), Art.Button(520, 104, Palette.Reward));
        ribbon.preserveAspect = false;
        Ui.Label(ribbon.transform, "Title", new Vector2(0, 4), new Vector2(480, 84), "THEMES", 58);
        Ui.RoundButton(t, "BackButton", new Vector2(330, top - 90), 96, Art.CloseIcon, Palette.Stop, () =>
        {
            themes.backToLobby();
            screen.SetActive(false);
        });
        themes.unlockedText = Ui.Label(t, "UnlockedText", new Vector2(0, top - 178), new Vector2(500, 56), "", 38, Palette.Gold);
        var contrast = themes.unlockedText.gameObject.AddComponent<ThemeContrast>();
        (contrast.light, contrast.dark) = (Palette.Gold, Palette.EarthDeep);

        // The grid's centre lies 225 plus half its height below top: 225 + 1.5 * 232 = 573. Its
        // upper edge is therefore at top - 225, and changing Tile moves the button, hint and toast
        // too, as they hang from gridY.
        float gridY = top - 225 - 1.5f * Tile;
        var grid = Ui.Node(t, "Themes", new Vector2(0, gridY), new Vector2(3 * Tile, 3 * Tile));
        themes.themeStoreContainer = grid.transform;
        // Index 0 lands top left at (-232, 232), index 5 at the right of the middle row (232, 0),
        // and index 8 bottom right. Three columns and rows are fixed here, so a tenth theme would
        // fall below the grid.
        for (int i = 0; i < ColorThemeController.ThemeCount; i++)
            tile(grid.transform, i, new Vector2((i % 3 - 1) * Tile, (1 - i / 3) * Tile));

        float buyY = gridY - 1.5f * Tile - 110;
        // With an empty text Ui.Button adds no centred label, which leaves room for the word, gem
        // and cost placed separately below.
        var buy = Ui.Button(t, "BuyTheme", new Vector2(0, buyY), new Vector2(480, 120), "", Palette.Go, themes.buyNewTheme);
        themes.buyTheme = buy.gameObject.AddComponent<CanvasGroup>();
        Ui.Label(buy.transform, "Text", new Vector2(-70, 3), new Vector2(260, 90), "RANDOM", 44);
        Ui.Icon(buy.transform, "Gem", new Vector2(95, 0), Art.GemIcon, 0.9f);
        themes.buyThemeCost = Ui.Label(buy.transform, "Cost", new Vector2(170, 3), new Vector2(110, 80), "", 42, Palette.Gold);
        Ui.Label(t, "Hint", new Vector2(0, buyY - 100), new Vector2(640, 50), "Tap a theme you own to paint your digs in it.", 28);
        // Below the hint, clear of it: a greyed RANDOM says what it costs.
        var notice = buy.gameObject.AddComponent<GreyedNotice>();
        notice.toast = Toast.Build(t, new Vector2(0, buyY - 185), new Vector2(640, 80));
        // Passed as a method, so the reason is worked out at each press on the greyed button, not
        // once at build time.
        notice.reason = themes.whyNoPurchase;

        screen.SetActive(false);
        return screen;
    }

    private static void tile(Transform parent, int number, Vector2 at)
    {
        // Plates are 216 wide on a 232 pitch, leaving 16 between them; the frame (226) and the
        // gold overlay (228) still fit without touching a neighbour's.
        var size = new Vector2(Tile - 16, Tile - 16);
        var plate = Ui.Panel(parent, "Theme" + number, at, size, Palette.Parchment, Palette.Earth);
        var theme = plate.gameObject.AddComponent<Theme>();
        plate.gameObject.AddComponent<Button>().onClick.AddListener(theme.selectTheme);
        var p = plate.transform;
        theme.colouredTerrain = Ui.Picture(p, "Terrain", new Vector2(0, 2), new Vector2(176, 176), Art.ThemeSwatch);

        var active = Ui.Node(p, "Active", Vector2.Zero, size);
        // Ui.Panel takes taps by default; the overlays give that up so that the plate's button
        // beneath receives them.
        Ui.Panel(active.transform, "Frame", Vector2.Zero, size + new Vector2(10, 10), Color.clear, Palette.Go).raycastTarget = false;
        Ui.Picture(active.transform, "Check", new Vector2(70, -70), new Vector2(64, 64), Art.Circle(64, Palette.Go));
        Ui.Picture(active.transform, "Mark", new Vector2(70, -70), new Vector2(48, 48), Art.CheckMark);
        theme.activeUI = active;

        var locked = Ui.Node(p, "Locked", Vector2.Zero, size);
        locked.AddComponent<CanvasGroup>();
        Ui.Panel(locked.transform, "Shade", Vector2.Zero, size, new Color(0.1f, 0.06f, 0.03f, 0.62f), Palette.EarthDeep).raycastTarget = false;
        Ui.Icon(locked.transform, "Lock", Vector2.Zero, Art.Lock, 1.3f);
        var dark = Ui.Panel(locked.transform, "Dark", Vector2.Zero, size + new Vector2(12, 12), Palette.Gold.WithAlpha(0.45f), Palette.Gold);
        dark.raycastTarget = false;
        dark.gameObject.SetActive(false);
        theme.lockedUI = locked;

        theme.notification = Ui.Icon(p, "Notification", new Vector2(86, 86), Art.Badge, 1.6f).gameObject;
        theme.notification.SetActive(false);
    }
}
