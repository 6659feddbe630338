/*
 * Covers colour themes at three levels: turning colour texts into colours and back, the theme
 * store on a small rig with no server, and the whole main scene against a scripted backend. The
 * store tests put gems and owned themes into the static player record, call `setThemeStoreUI` to
 * redraw, and then read the tiles, button and label. A purchase runs over several frames: a theme
 * is drawn, the request goes out, and only a good answer unlocks and applies it. The scene tests
 * set up the backend's player before the game starts, because the game loads its record from
 * there.
 */
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.scenes;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.rewards;

public class ThemeConversionTests
{
    /// <summary>
    /// Each pair of hex digits is one channel out of 255: A7 is 167, and 167 / 255 = 0.655. Alpha
    /// is read only from a full eighth digit, so 88 gives 136 / 255 = 0.533. Digits that are not
    /// hex count as 0, so "ZZZZZZ" turns black and opaque, while a text that is too short turns
    /// white.
    /// </summary>
    [Theory]
    [InlineData("FFA75B", 1f, 0.655f, 0.357f, 1f)]
    [InlineData("FFFF0088", 1f, 1f, 0f, 0.533f)]
    [InlineData("9D6440", 0.616f, 0.392f, 0.251f, 1f)]
    [InlineData("FFA75B0", 1f, 0.655f, 0.357f, 1f)] // a stray seventh digit is no alpha
    [InlineData("FFA", 1f, 1f, 1f, 1f)] // too short: white, which leaves a tinted picture as drawn
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData("ZZZZZZ", 0f, 0f, 0f, 1f)]
    public void Colour_texts_read_as_colours(string text, float r, float g, float b, float a)
    {
        var c = ColorThemeController.GetColorFromString(text);
        // The expected values are written with three decimals and can be off by up to 0.0005, so
        // the comparison allows slightly more than that.
        Assert.Equal(new double[] { r, g, b, a }, new double[] { c.r, c.g, c.b, c.a }, new Near(0.0006));
    }

    [Fact]
    public void Colours_write_back_as_texts()
    {
        Assert.Equal("0A", ColorThemeController.DecToHex(10));
        Assert.Equal("FF", ColorThemeController.FloatNormalizedToHex(1));
        // An alpha of 0.5 is 127.5 out of 255 and must become 128, hex 80; cutting off the
        // fraction would give 7F.
        Assert.Equal("FFFF0080", ColorThemeController.GetStringFromColor(new Color(1, 1, 0, 0.5f), true));
        Assert.Equal("FFFF00", ColorThemeController.GetStringFromColor(new Color(1, 1, 0, 0.5f), false));
        Assert.Equal(255, ColorThemeController.HexToDec("ff"));
    }
}

public class ThemeStoreTests
{
    private readonly RewardRig _rig = new();
    private readonly ColorThemeController _themes;
    /// <summary>
    /// The preference keys end in the account's id, so accounts on one device keep separate
    /// choices.
    /// </summary>
    private string selectedKey => "SelectedTheme" + FacebookManager.FBid;
    private string newKey => "NewTheme" + FacebookManager.FBid;

    public ThemeStoreTests()
    {
        _themes = _rig.Themes;
        // The store is built inactive or not as the builder likes, and switched on here so that
        // its parts are awake before a test redraws them.
        ThemeStoreScene.Build(_rig.Root.transform, _themes, 12).SetActive(true);
    }

    /// <summary>
    /// Tiles are found by name, and the number in the name is the theme's id, counted from 0.
    /// </summary>
    private Theme tile(int i) => _themes.themeStoreContainer!.Find("Theme" + i)!.gameObject.GetComponent<Theme>()!;

    /// <summary>
    /// The price of 100 comes from the rig's tuning. The two rows stand on either side of it: 99
    /// gems is one short, and exactly 100 is enough.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void A_new_player_sees_one_of_nine_and_can_buy_only_with_the_gems(int gems, bool canBuy)
    {
        PlayerDataController.player.gems = gems;
        _themes.setThemeStoreUI();
        Assert.Equal("1/9 unlocked!", _themes.unlockedText!.text);
        Assert.Equal("100", _themes.buyThemeCost!.text);
        // Nine themes less the one a new player owns leaves eight locked.
        Assert.Equal(8, _themes.lockedThemes.Count);
        Assert.Equal((canBuy, canBuy ? 1f : 0.5f), (_themes.buyTheme!.interactable, _themes.buyTheme.alpha));
        Assert.True(tile(0).activeUI!.activeSelf);
        Assert.False(tile(0).lockedUI!.activeSelf);
        Assert.All(Enumerable.Range(1, 8), i => Assert.True(tile(i).lockedUI!.activeSelf));
    }

    [Fact]
    public void With_every_theme_owned_nothing_is_left_to_buy()
    {
        PlayerDataController.player = new PlayerData { gems = 5000, unlockedThemes = [.. Enumerable.Range(0, 9)] };
        _themes.setThemeStoreUI();
        // -1 means there is nothing left to draw. The button must then be grey however many gems
        // there are, so the 5000 here rule out price as the cause.
        Assert.Equal(-1, _themes.getRandomNewColor());
        Assert.Equal((false, 0.5f), (_themes.buyTheme!.interactable, _themes.buyTheme.alpha));
        Assert.Equal("9/9 unlocked!", _themes.unlockedText!.text);
    }

    /// <summary>A greyed RANDOM pressed anyway says what a theme costs, unless there is nothing left to buy; a live one buys.</summary>
    [Theory]
    [InlineData(99, 1, "A RANDOM THEME COSTS 100 GEMS")]
    [InlineData(0, 8, "A RANDOM THEME COSTS 100 GEMS")]
    [InlineData(99, 9, null)]
    [InlineData(5000, 9, null)]
    public void A_greyed_purchase_pressed_says_why(int gems, int owned, string? said)
    {
        PlayerDataController.player = new PlayerData { gems = gems, unlockedThemes = [.. Enumerable.Range(0, owned)] };
        _themes.setThemeStoreUI();
        _rig.World.Frame();
        var buy = _themes.buyTheme!.gameObject;
        var toast = Ui.Find(buy.transform.parent!.gameObject, "Toast")!.GetComponent<Toast>()!;

        // The tap goes in at the button's position through the event system instead of calling
        // onClick, so it also proves that a greyed button still catches the press.
        Assert.True(EventSystem.Tap(_rig.World, new System.Numerics.Vector2(buy.transform.position.X, buy.transform.position.Y)));

        Assert.False(_themes.buying);
        // A visible toast is one with alpha above 0. Owning all nine themes silences it even at 99
        // gems, because naming a price would be pointless then.
        Assert.Equal(said != null, toast.GetComponent<CanvasGroup>()!.alpha > 0);
        if (said != null) Assert.Equal(said, toast.label.text);
    }

    [Fact]
    public void The_count_of_owned_themes_turns_dark_on_the_pale_yellow_theme_only_also_when_shown_after_it()
    {
        var label = _themes.unlockedText!;
        // ToList forces the loop to run here, selecting the nine themes in order and noting the
        // label's look after each. The player owns only theme 0, so selectTheme itself does not
        // ask for ownership.
        var looks = Enumerable.Range(0, 9).Select(i =>
        {
            _themes.selectTheme(i);
            return (label.color, label.outlineColor);
        }).ToList();
        var gold = (Palette.Gold, Palette.EarthDeep);
        Assert.Equal([gold, (Palette.EarthDeep, Palette.Gold), gold, gold, gold, gold, gold, gold, gold], looks);

        // A store built while the yellow theme is on wears it from its first frame.
        _themes.selectTheme(1);
        var later = ThemeStoreScene.Build(_rig.Root.transform, _themes, 12);
        later.SetActive(true);
        _rig.World.Frame();
        // The label is read from the controller again, since the `label` taken above belongs to
        // the first store.
        Assert.Equal(Palette.EarthDeep, _themes.unlockedText!.color);
    }

    [Fact]
    public void A_record_with_duplicates_and_strangers_counts_each_real_theme_once()
    {
        // Of these six entries only 0 and 4 are real themes: the repeated 4 counts once, and 12
        // and -3 lie outside 0 to 8. That gives "2/9" and leaves seven themes to draw.
        PlayerDataController.player.unlockedThemes = [0, 4, 4, 12, -3, 4];
        _themes.setThemeStoreUI();
        Assert.Equal("2/9 unlocked!", _themes.unlockedText!.text);
        // Forty draws are enough for each of the seven candidates to come up, and the rig's fixed
        // seed keeps the result the same on each run.
        var drawn = Enumerable.Range(0, 40).Select(_ => _themes.getRandomNewColor()).ToHashSet();
        Assert.Equal([1, 2, 3, 5, 6, 7, 8], drawn.Order());
        // Unlocking an owned theme must add nothing, and the odd entries stay in the record as
        // they are: they are skipped when counting, not cleaned out.
        _themes.unlockThemeAndSave(4, true);
        Assert.Equal([0, 4, 4, 12, -3, 4], PlayerDataController.player.unlockedThemes);
        _themes.unlockThemeAndSave(12, true);
        Assert.Equal(0, _themes.selectedColor);
    }

    [Theory]
    [InlineData(5, new[] { 0, 5 }, 5)]
    [InlineData(5, new[] { 0 }, 0)] // not owned (another account's choice)
    [InlineData(42, new[] { 0, 5 }, 0)]
    [InlineData(-1, new[] { 0, 5 }, 0)]
    public void The_stored_theme_is_applied_only_when_owned(int stored, int[] owned, int applied)
    {
        PlayerPrefs.SetInt(selectedKey, stored);
        PlayerDataController.player.unlockedThemes = owned;
        // sendEvent works out which theme to apply from the stored choice and the owned list. A
        // choice that is not owned or does not exist falls back to theme 0.
        _themes.sendEvent();
        Assert.Equal(applied, _themes.selectedColor);
        // The fallback is not written back, so the rejected choice stays stored.
        Assert.Equal(stored, PlayerPrefs.GetInt(selectedKey, 0));
        Assert.Equal(_themes.getColorFromID(applied), _themes.appliedColor);
    }

    [Fact]
    public void A_theme_kept_is_announced_until_selected_or_the_store_is_left()
    {
        var badge = new GameObject("Badge", _rig.Root.transform);
        _themes.notificationLobby = badge;
        // With false the theme is added without being put on: the selection stays at 0 and the
        // lobby badge lights up instead.
        _themes.unlockThemeAndSave(6, false);
        Assert.True(badge.activeSelf);
        Assert.Equal(0, _themes.selectedColor);
        // The redraw comes after the unlock so that tile 6 can show its mark.
        _themes.setThemeStoreUI();
        Assert.True(tile(6).notification!.activeSelf);

        tile(6).selectTheme();
        // -1 is also the default passed in, so the check holds whether the key was deleted or set
        // to -1.
        Assert.Equal(-1, PlayerPrefs.GetInt(newKey, -1));
        Assert.Equal(6, _themes.selectedColor);
        Assert.Equal(6, PlayerPrefs.GetInt(selectedKey, 0));
        Assert.False(tile(6).notification!.activeSelf);

        // A second new theme tests the other way out: leaving for the lobby clears the
        // announcement without the theme being selected.
        _themes.unlockThemeAndSave(2, false);
        _themes.backToLobby();
        Assert.Equal(-1, PlayerPrefs.GetInt(newKey, -1));
        Assert.False(badge.activeSelf);
    }

    [Fact]
    public void A_confirmed_purchase_shuffles_then_lands_on_the_theme_and_applies_it()
    {
        // Seven of the nine themes are owned, so the draw can only give 7 or 8.
        PlayerDataController.player = new PlayerData { gems = 250, unlockedThemes = [0, 1, 2, 3, 4, 5, 6] };
        _themes.setThemeStoreUI();
        _themes.buyNewTheme();
        // The theme is drawn as soon as the purchase starts, before any answer, so it can be noted
        // here and followed to the end.
        int bought = _themes.themeToUnlock;
        Assert.Contains(bought, new[] { 7, 8 });
        // No gateway here: the request fails, and the store keeps waiting without granting anything.
        _rig.World.RunFor(2);
        Assert.DoesNotContain(bought, PlayerDataController.player.unlockedThemes);
        Assert.True(_themes.buying);

        // Setting `returned` stands in for the server's good answer and lets the waiting purchase
        // go on. The four seconds cover the shuffle, after which the theme is owned, selected and
        // unlocked on its tile.
        _themes.returned = true;
        _rig.World.RunFor(4);
        Assert.Contains(bought, PlayerDataController.player.unlockedThemes);
        Assert.Equal(bought, _themes.selectedColor);
        Assert.False(_themes.buying);
        Assert.Equal("8/9 unlocked!", _themes.unlockedText!.text);
        Assert.False(tile(bought).lockedUI!.activeSelf);
    }
}

/// <summary>The themes against the scripted server, in the whole main scene.</summary>
public class ThemeSceneTests
{
    [Fact]
    public void A_purchase_the_server_refuses_unlocks_nothing_and_charges_nothing()
    {
        using var game = new GameHarness();
        // The gems are set on the server's side before the start, as the game takes its player
        // from there. 300 covers the price, so only the refusal can stop the purchase.
        game.Backend.Player.gems = 300;
        game.Backend.Answer("Quillmoor-useGems", _ => ScriptedBackend.Error("Not enough gems."));
        game.Start().RunToLobby();
        var themes = ColorThemeController.instance;
        Ui.Find(game.Loading.lobby, "ThemesButton")!.GetComponent<Button>()!.onClick.Invoke();
        themes.buyNewTheme();
        // The wait ends once the request has been sent; the three seconds after it leave time for
        // the refusal to come back and the error popup to open.
        game.RunUntilCalls("Quillmoor-useGems", 1);
        game.RunFor(3);

        Assert.Equal([0], PlayerDataController.player.unlockedThemes);
        Assert.Equal(300, PlayerDataController.player.gems);
        Assert.True(PopupsManager.instance.errorPopup!.activeSelf);
        Assert.Equal(0, themes.selectedColor);
        var request = game.Backend.Last<useGemsRequest>("Quillmoor-useGems");
        // The request names the theme the client drew and marks the purchase as a random theme;
        // the flags for the other uses of gems must stay false.
        Assert.Equal((true, false, false, themes.themeToUnlock), (request.randomTheme, request.hammers, request.luckyChest, request.theme));
    }

    [Fact]
    public void The_lobby_opens_the_book_and_the_store_each_reported_as_a_move()
    {
        using var game = new GameHarness();
        game.Start().RunToLobby();
        var lobby = game.Loading.lobby;
        var book = game.Root.transform.Find("CollectionScreen")!.gameObject;
        var store = game.Root.transform.Find("ThemeStore")!.gameObject;

        Ui.Find(lobby, "CollectionButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(book.activeSelf);
        Ui.Find(book, "CloseButton")!.GetComponent<Button>()!.onClick.Invoke();
        // The book needs a moment to close, whereas the store below must be gone at once.
        game.RunFor(0.5);
        Assert.False(book.activeSelf);

        Ui.Find(lobby, "ThemesButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(store.activeSelf);
        Assert.Equal("1/9 unlocked!", ColorThemeController.instance.unlockedText!.text);
        Ui.Find(store, "BackButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(store.activeSelf);

        game.Settle();
        // Recorded events are picked out by the quoted word in their raw body, and each screen
        // must then appear by its own name in one of them.
        var moves = game.Backend.Bodies("Framework-RecordEvent").Where(e => e.Contains("\"Transition\"")).ToList();
        Assert.Contains(moves, e => e.Contains("Treasures"));
        Assert.Contains(moves, e => e.Contains("Theme_Store"));
    }

    [Fact]
    public void Selecting_a_theme_repaints_every_themed_element_shown_or_not()
    {
        using var game = new GameHarness();
        game.Backend.Player.unlockedThemes = [0, 3];
        game.Start().RunToLobby();
        // The list is taken before the theme changes and includes inactive objects, so elements on
        // hidden screens are held to the new colour too. The check below accepts an element lying
        // one or two levels under its screen.
        var themed = game.Root.GetComponentsInChildren<SetThemeColor>(includeInactive: true).ToList();
        // The screens' own backgrounds, the board's frame and the header are among them.
        foreach (var name in new[] { "Lobby", "DigScreen", "LuckyChestsPopup", "ThemeStore", "CollectionScreen" })
            Assert.Contains(themed, t => t.transform.parent!.name == name || t.transform.parent!.parent?.name == name);
        Assert.Contains(themed, t => t.name == "BoardFrame");
        Assert.Contains(themed, t => t.name == "HeaderPlaque");

        ColorThemeController.instance.selectTheme(3);
        // Screens not yet shown take the colour when they first wake.
        foreach (var screen in new[] { "LuckyChestsPopup", "ThemeStore", "CollectionScreen" }) game.Root.transform.Find(screen)!.gameObject.SetActive(true);
        game.RunFor(0.1);

        // This is the colour expected for theme 3: 5D, 69 and 30 are 93, 105 and 48 out of 255.
        var colour = ColorThemeController.GetColorFromString("5D6930");
        Assert.All(themed, t => Assert.Equal(colour, t.GetComponent<Image>()!.color));
        // The debris takes its tint through its start colour and not through an Image, so it needs
        // a check of its own.
        Assert.Equal(colour, DebrisController.instance.ScratchDebris.startColor);
    }
}
