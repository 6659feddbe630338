/*
 * Builds the lucky chests screen and wires it to a LuckyChestsController, which is given the
 * objects it needs through its fields and receives the button presses. Build fixes the height of
 * the chest grid first and places the header above it and the key bar below it from that. Objects
 * that take turns, such as the two best prizes or the key bar and the offer, are built at the same
 * spot with the alternatives hidden. The gem balance is the exception to this wiring: GemBalance
 * reads the player's record itself each frame.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.player;
using Quillmoor.rewards;

namespace Quillmoor.scenes;

/// <summary>
/// The lucky chests screen: the best prize and the gem balance in the header, nine chests, the key bar, the
/// offer of three more keys, and the popup announcing a theme won.
/// </summary>
public static class LuckyChestsScene
{

    /// <summary>
    /// Distance between the centres of neighbouring chests; the plates are 14 smaller, so that much
    /// gap shows between them. Build also derives the grid's edges from it, so changing it moves
    /// the best prize and the key bar too.
    /// </summary>
    public const float Cell = 226f;

    public static GameObject Build(Transform parent, LuckyChestsController lucky)
    {
        // The theme popup goes 4 above this, at PopupOrder + 8, which keeps it over the chests and
        // still under the login popup at PopupOrder + 9.
        int order = PopupScenes.PopupOrder + 4;
        var (screen, t, top) = RewardScreens.ThemedScreen(parent, "LuckyChestsPopup", order);

        // The chests sit a little below the middle, leaving the header its room on squat screens.
        const float gridY = -40;
        // The last argument is the upper edge of the grid: -40 + 339 = 299.
        header(t, lucky, top, gridY + Cell * 1.5f);
        chests(t, lucky, gridY);
        // The centre of the key bar, 110 below the grid's lower edge: -40 - 339 - 110 = -489.
        keyBar(t, lucky, gridY - Cell * 1.5f - 110);
        // Parented to the screen rather than to the content transform, so it belongs to the screen
        // and goes when the screen is hidden.
        lucky.themePopup = themePopup(screen.transform, lucky, order + 4);

        lucky.luckyChestsPopup = screen;
        screen.SetActive(false);
        return screen;
    }

    private static void header(Transform t, LuckyChestsController lucky, float top, float gridTop)
    {
        var ribbon = Ui.Picture(t, "Ribbon", new Vector2(0, top - 90), new Vector2(560, 104), Art.Button(560, 104, Palette.Reward));
        ribbon.preserveAspect = false;
        Ui.Label(ribbon.transform, "Title", new Vector2(0, 4), new Vector2(520, 84), "LUCKY CHESTS", 58);

        var gems = Ui.Panel(t, "GemBalance", new Vector2(0, top - 190), new Vector2(250, 80), Palette.EarthDeep.WithAlpha(0.85f), Palette.Gold);
        gems.raycastTarget = false;
        lucky.gemHeader = Ui.Icon(gems.transform, "Gem", new Vector2(-90, 0), Art.GemIcon, 0.8f).gameObject;
        var amount = Ui.Label(gems.transform, "Amount", new Vector2(22, 2), new Vector2(170, 64), "0", 40);
        // Must sit on the label's own object, because GemBalance looks for the Text beside itself.
        amount.gameObject.AddComponent<GemBalance>();

        // Between the title and the chests: what the best chest holds.
        float y = (top - 230 + gridTop) / 2;
        var best = Ui.Panel(t, "BestPrize", new Vector2(0, y), new Vector2(620, 110), Palette.Parchment, Palette.Earth);
        best.raycastTarget = false;
        var b = best.transform;
        Ui.Label(b, "Caption", new Vector2(-150, 2), new Vector2(250, 80), "BEST PRIZE:", 36, Palette.Ink, outlined: false);
        var theme = Ui.Node(b, "BestRewardTheme", new Vector2(120, 0), new Vector2(320, 100));
        lucky.headerThemeColor = Ui.Picture(theme.transform, "Swatch", new Vector2(-105, 0), new Vector2(78, 78), Art.ThemeSwatch);
        Ui.Label(theme.transform, "Text", new Vector2(45, 2), new Vector2(210, 70), "NEW THEME", 36, Palette.Reward);
        lucky.bestRewardTheme = theme;
        // Takes the same place as the theme prize above, so only one of the two may be active; the
        // theme is the one showing at first.
        var gem = Ui.Node(b, "BestRewardGem", new Vector2(120, 0), new Vector2(320, 100));
        Ui.Icon(gem.transform, "Gem", new Vector2(-105, 0), Art.GemIcon, 1.1f);
        Ui.Label(gem.transform, "Text", new Vector2(45, 2), new Vector2(210, 70), LuckyChestsController.BestPrizeGems + " GEMS", 36, Palette.Calm);
        lucky.bestRewardGem = gem;
        gem.SetActive(false);
    }

    private static void chests(Transform t, LuckyChestsController lucky, float y)
    {
        var grid = Ui.Node(t, "Chests", new Vector2(0, y), new Vector2(3 * Cell, 3 * Cell));
        lucky.chestsContainer = grid.transform;
        for (int n = 1; n <= LuckyChestsController.ChestCount; n++)
        {
            // Numbers run from 1, left to right and then down: chest 1 lands at (-226, 226), and
            // chest 6, with column 2 and row 1, at (226, 0). The columns are fixed at three, so a
            // tenth chest would start a fourth row at -452, running into the key bar.
            int column = (n - 1) % 3, row = (n - 1) / 3;
            var at = new Vector2((column - 1) * Cell, (1 - row) * Cell);
            var plate = Ui.Panel(grid.transform, "LuckyChest" + n, at, new Vector2(Cell - 14, Cell - 14), Palette.EarthDeep.WithAlpha(0.55f), Palette.Sand.WithAlpha(0.8f));
            var chest = plate.gameObject.AddComponent<LuckyChest>();
            plate.gameObject.AddComponent<Button>().onClick.AddListener(chest.pressed);
            var p = plate.transform;

            var gems = Ui.Node(p, "GemsContainer", Vector2.Zero, new Vector2(200, 200));
            Ui.Icon(gems.transform, "Gem", new Vector2(0, 22), Art.GemIcon, 1.4f);
            chest.amountGems = Ui.Label(gems.transform, "Amount", new Vector2(0, -40), new Vector2(170, 50), "", 44, Palette.Gold);
            chest.gemsContainer = gems;
            chest.key = Ui.Icon(p, "Key", Vector2.Zero, Art.KeyIcon, 2f).gameObject;
            var theme = Ui.Node(p, "Theme", Vector2.Zero, new Vector2(300, 300));
            // Laid out at 300 and scaled down: the swatch comes to 144 and the rays to about 202,
            // which stays inside the 212 plate.
            theme.transform.localScale = new Vector3(0.48f, 0.48f, 1);
            Ui.Picture(theme.transform, "Rays", Vector2.Zero, new Vector2(420, 420), Art.Rays).color = Palette.Gold.WithAlpha(0.6f);
            chest.themeColorImg = Ui.Picture(theme.transform, "Swatch", Vector2.Zero, new Vector2(300, 300), Art.ThemeSwatch);
            chest.theme = theme;

            // Added after the prizes and centred over them, so the closed chest covers whichever
            // one it holds.
            chest.chest = Ui.Icon(p, "Chest", new Vector2(0, 4), Art.LuckyChest, 1.32f);
            chest.movingKey = Ui.Icon(p, "MovingKey", Vector2.Zero, Art.KeyIcon, 2f).gameObject;
            chest.movingKey.SetActive(false);
            var flying = Ui.Node(p, "MovingGems", Vector2.Zero, Vector2.Zero);
            for (int i = 0; i < 5; i++)
            {
                // Fans the five gems out: x runs from -40 to 40, y alternates between -12 and 12,
                // and the tilt goes from -30 to 30 degrees. Each gem is hidden by itself while
                // their container stays active, so showing them means activating the children.
                var g = Ui.Icon(flying.transform, "Gem" + i, new Vector2(-40 + 20 * i, (i % 2) * 24 - 12), Art.GemIcon, 1.2f);
                g.transform.localEulerAngles = new Vector3(0, 0, -30 + 15 * i);
                g.gameObject.SetActive(false);
            }
            chest.movingGems = flying.transform;
            // Has to come last, once the chest's fields above have been filled.
            chest.reset();
        }
    }

    private static void keyBar(Transform t, LuckyChestsController lucky, float y)
    {
        var bar = Ui.Panel(t, "Keys", new Vector2(0, y), new Vector2(330, 110), Palette.EarthDeep.WithAlpha(0.85f), Palette.Gold);
        bar.raycastTarget = false;
        // Gathers the keys by index so the loop can build them; the controller holds them as three
        // separate fields, from left to right.
        var slots = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 96, 0);
            Ui.Icon(bar.transform, "Slot" + (i + 1), at, Art.KeySlotEmpty, 1.2f);
            slots[i] = Ui.Icon(bar.transform, "Key" + (i + 1), at, Art.KeyIcon, 1.2f).gameObject;
        }
        lucky.keysContainer = bar.gameObject;
        (lucky.key1, lucky.key2, lucky.key3) = (slots[0], slots[1], slots[2]);

        // Shares the key bar's spot, as does the retry button below. Both start hidden, leaving
        // the bar alone in view until one of them is activated.
        var offer = Ui.Node(t, "GetMoreKeys", new Vector2(0, y - 10), new Vector2(700, 200));
        var watch = Ui.Button(offer.transform, "WatchButton", new Vector2(0, 28), new Vector2(480, 104), "3 MORE KEYS", Palette.Reward, lucky.watchAddToGetKeys, 40);
        Ui.Picture(watch.transform, "Play", new Vector2(-190, 0), new Vector2(46, 46), Art.Play);
        Ui.Button(offer.transform, "NoThanksButton", new Vector2(0, -76), new Vector2(280, 80), "NO THANKS", Palette.Stop, lucky.ContinuePressed, 30);
        offer.SetActive(false);
        lucky.getMoreKeys = offer;

        // Kept in continueButton, yet a press calls retryReport; ContinuePressed belongs to the NO
        // THANKS button above.
        var retry = Ui.Button(t, "ContinueButton", new Vector2(0, y), new Vector2(400, 104), "TRY AGAIN", Palette.Go, lucky.retryReport, 40);
        retry.gameObject.SetActive(false);
        lucky.continueButton = retry.gameObject;
    }

    private static GameObject themePopup(Transform parent, LuckyChestsController lucky, int order)
    {
        var popup = Ui.Popup(parent, "ThemePopup", PopupScenes.PanelSize, "YOU WON A THEME!", order, out var panel);
        Ui.Picture(panel, "Rays", new Vector2(0, 110), new Vector2(400, 400), Art.Rays).color = Palette.Gold.WithAlpha(0.5f);
        lucky.themePopupColor = Ui.Picture(panel, "Swatch", new Vector2(0, 110), new Vector2(220, 220), Art.ThemeSwatch);
        Ui.Label(panel, "Text", new Vector2(0, -60), new Vector2(560, 70), "Paint your digs in it now?", 34, Palette.Ink, outlined: false);
        // Both buttons end in continueTheme, and only the flag tells equipping from keeping.
        // Neither closes the popup here, so that is left to the controller.
        Ui.Button(panel, "EquipButton", new Vector2(-140, -200), new Vector2(260, 110), "EQUIP", Palette.Go, () => lucky.continueTheme(true), 44);
        Ui.Button(panel, "KeepButton", new Vector2(140, -200), new Vector2(260, 110), "KEEP", Palette.Calm, () => lucky.continueTheme(false), 44);
        return popup;
    }
}

/// <summary>Shows the player's gem balance, following the live record.</summary>
internal sealed class GemBalance : Component
{
    /// <summary>
    /// The amount last written to the label; null until the first write, so that a balance of 0 is
    /// written too.
    /// </summary>
    private int? _shown;

    protected override void Update()
    {
        // Read through PlayerDataController every frame, since the player object itself can be
        // replaced and a kept reference would go stale.
        int gems = PlayerDataController.player.gems;
        // Skips the formatting while the amount is unchanged. Without a Text it leaves before
        // _shown is set, so the next frame tries again.
        if (_shown == gems || GetComponent<Text>() is not { } label) return;
        _shown = gems;
        // The invariant culture keeps the comma as separator whatever the device's language: 12345
        // becomes 12,345, and zero still shows as 0.
        label.text = gems.ToString("#,##0", CultureInfo.InvariantCulture);
    }
}
