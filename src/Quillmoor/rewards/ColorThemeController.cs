using System.Collections;
using System.Globalization;
using EventCallbacks;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.rewards;

/// <summary>
/// The player's colour theme and the theme store. Applying a theme is a broadcast that every themed element
/// listens to; a bought theme is unlocked on the device only once the server has charged for it.
/// </summary>
public class ColorThemeController : Component
{
    public const int ThemeCount = 9;

    public static ColorThemeController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }

    private static readonly PerWorld<ColorThemeController> _instanceInWorld = new(() => null!);
    public string[] hexColours = ["9D6440", "FCE86B", "FF6600", "5D6930", "AF629A", "FF9C06", "02B38B", "D03535", "6B85FC"];
    public int selectedColor;

    public Transform? themeStoreContainer;
    public CanvasGroup? buyTheme;
    public Text? buyThemeCost, unlockedText;
    public GameObject? notificationLobby;
    public List<Theme> lockedThemes = new();
    public int themeToUnlock;
    public bool returned;
    /// <summary>A purchase is under way; the buy button waits for it.</summary>
    public bool buying;

    /// <summary>The colour last broadcast; a themed element woken later (its screen first shown) starts from it.</summary>
    public Color? appliedColor;

    protected override void Awake() => instance = this;

    private void fire(Color colour)
    {
        appliedColor = colour;
        new ThemeColorEvent(colour).FireEvent();
    }

    private static string SelectedKey => PrefKeys.SelectedTheme + FacebookManager.FBid;
    private static string NewKey => PrefKeys.NewTheme + FacebookManager.FBid;
    private static int[] owned => PlayerDataController.player.unlockedThemes ?? [];
    private int randomThemeCost => GameConfig.instance?.config.randomThemeCost ?? 0;

    /// <summary>Whether the player owns a theme; entries outside 0-8 in the record own nothing.</summary>
    public static bool owns(int theme) => theme is >= 0 and < ThemeCount && Array.IndexOf(owned, theme) >= 0;

    /// <summary>Applies the stored theme, or theme 0 when the stored one is not owned (the stored value stays).</summary>
    public void sendEvent()
    {
        int stored = PlayerPrefs.GetInt(SelectedKey, 0);
        selectedColor = owns(stored) && stored < hexColours.Length ? stored : 0;
        fire(getColorFromID(selectedColor));
        showNotificationLobby();
    }

    public void selectTheme(int number)
    {
        selectedColor = number is >= 0 && number < hexColours.Length ? number : 0;
        setThemeStoreUI();
        fire(getColorFromID(selectedColor));
        PlayerPrefs.SetInt(SelectedKey, selectedColor);
        PlayerDataController.Save();
    }

    /// <summary>Fills the store's tiles, its counter and its buy button.</summary>
    public void setThemeStoreUI()
    {
        lockedThemes = new List<Theme>();
        int fresh = PlayerPrefs.GetInt(NewKey, -1), count = 0;
        for (int i = 0; i < ThemeCount; i++)
        {
            var tile = themeStoreContainer?.Find("Theme" + i)?.gameObject.GetComponent<Theme>();
            bool locked = !owns(i);
            if (!locked) count++;
            if (tile == null) continue;
            tile.setThemeInfo(i, getColorFromID(i), locked, i == selectedColor);
            if (locked) lockedThemes.Add(tile);
            if (i == fresh) tile.showNotification();
        }
        bool canBuy = PlayerDataController.player.gems >= randomThemeCost && lockedThemes.Count > 0 && !buying;
        if (buyTheme != null)
        {
            buyTheme.interactable = canBuy;
            buyTheme.alpha = canBuy ? 1 : 0.5f;
        }
        if (unlockedText != null) unlockedText.text = count + "/9 unlocked!";
        if (buyThemeCost != null) buyThemeCost.text = randomThemeCost.ToString(CultureInfo.InvariantCulture);
        AWS.Instance?.RecordTransition("Theme_Store");
    }

    /// <summary>Why the random purchase is greyed, for a player who taps it anyway; none while it is not, or nothing is left to buy.</summary>
    public string? whyNoPurchase() =>
        !buying && lockedThemes.Count > 0 && PlayerDataController.player.gems < randomThemeCost
            ? string.Create(CultureInfo.InvariantCulture, $"A RANDOM THEME COSTS {randomThemeCost} GEMS")
            : null;

    /// <summary>The buy button: the device picks the theme, the server charges for it, the tiles shuffle meanwhile.</summary>
    public void buyNewTheme()
    {
        if (buying || PlayerDataController.player.gems < randomThemeCost || lockedThemes.Count == 0) return;
        themeToUnlock = getRandomNewColor();
        if (themeToUnlock < 0) return;
        var request = new useGemsRequest { UID = FacebookManager.FBid, hammers = false, randomTheme = true, luckyChest = false, theme = themeToUnlock };
        returned = false;
        buying = true;
        if (buyTheme != null) buyTheme.interactable = false;
        GemsController.instance.useGems(request, () => returned = true);
        StartCoroutine(buyThemeAnimation());
    }

    private IEnumerator buyThemeAnimation()
    {
        yield return null;
        // The highlight wanders for as long as the server takes, so its draws come from the source for looks.
        int current = GameRandom.Looks(0, lockedThemes.Count);
        void highlight()
        {
            lockedThemes[current].showDark();
            if (settingsScreen.vibrations) Haptics.Impact(HapticImpact.Light);
        }
        void moveOn()
        {
            lockedThemes[current].hideDark();
            int next;
            do next = GameRandom.Looks(0, lockedThemes.Count);
            while (next == current);
            current = next;
        }
        // An error reply leaves this waiting for good: nothing is granted and nothing is charged.
        while (!returned)
        {
            if (lockedThemes.Count >= 2)
            {
                highlight();
                yield return new WaitForSeconds(0.15f);
                moveOn();
            }
            else yield return null;
        }
        for (int i = 0; i < 10 && lockedThemes.Count != 1; i++)
        {
            highlight();
            yield return new WaitForSeconds(0.15f + i / 50f);
            moveOn();
        }
        var tile = themeStoreContainer?.Find("Theme" + themeToUnlock)?.gameObject.GetComponent<Theme>();
        if (tile != null)
        {
            tile.showDark();
            if (settingsScreen.vibrations) Haptics.Impact(HapticImpact.Light);
            yield return new WaitForSeconds(0.3f);
            tile.fadeLocked();
            yield return new WaitForSeconds(0.3f);
        }
        if (!owns(themeToUnlock)) PlayerDataController.player.unlockedThemes = [.. owned, themeToUnlock];
        PlayerDataController.Save();
        buying = false;
        selectTheme(themeToUnlock);
        setThemeStoreUI();
    }

    /// <summary>Grants a theme won in a chest; one already owned changes nothing at all.</summary>
    public void unlockThemeAndSave(int newTheme, bool select)
    {
        if (newTheme is < 0 or >= ThemeCount || owns(newTheme)) return;
        PlayerDataController.player.unlockedThemes = [.. owned, newTheme];
        PlayerDataController.Save();
        if (select) selectTheme(newTheme);
        else
        {
            PlayerPrefs.SetInt(NewKey, newTheme);
            showNotificationLobby();
        }
    }

    /// <summary>A theme the player does not own, drawn uniformly, or −1 when every one is owned.</summary>
    public int getRandomNewColor()
    {
        var left = Enumerable.Range(0, hexColours.Length).ToList();
        foreach (int theme in owned) left.Remove(theme);
        return left.Count == 0 ? -1 : left[GameRandom.Range(0, left.Count)];
    }

    /// <summary>The colour of a theme; an index outside the table reads as theme 0.</summary>
    public Color getColorFromID(int id) => GetColorFromString(hexColours[id >= 0 && id < hexColours.Length ? id : 0]);

    public void showNotificationLobby() => notificationLobby?.SetActive(PlayerPrefs.GetInt(NewKey, -1) != -1);

    /// <summary>The store's back control: the new theme has been seen.</summary>
    public void backToLobby()
    {
        // A purchase the server never confirmed stops shuffling; a late confirmation comes back with the next record.
        if (buying && !returned)
        {
            StopAllCoroutines();
            foreach (var tile in lockedThemes) tile.hideDark();
            buying = false;
        }
        PlayerPrefs.SetInt(NewKey, -1);
        notificationLobby?.SetActive(false);
    }

    /// <summary>A debug aid: the next colour, not stored; after the last it starts again at the first.</summary>
    public void changeColor()
    {
        selectedColor = (selectedColor + 1) % hexColours.Length;
        fire(getColorFromID(selectedColor));
    }

    // ---- Colour texts: six or eight hexadecimal digits, red, green, blue and optionally alpha.

    /// <summary>The text read as a hexadecimal number; anything that is not one reads as 0.</summary>
    public static int HexToDec(string hex) =>
        int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value) ? value : 0;

    public static string DecToHex(int value) => value.ToString("X2", CultureInfo.InvariantCulture);

    public static string FloatNormalizedToHex(float value) => DecToHex((int)Math.Round(value * 255, MidpointRounding.ToEven));

    public static float HexToFloatNormalized(string hex) => HexToDec(hex) / 255f;

    /// <summary>A text shorter than six digits reads as white, the colour that leaves a tinted picture as drawn.</summary>
    public static Color GetColorFromString(string hexString)
    {
        if (hexString is not { Length: >= 6 }) return Color.white;
        float part(int i) => HexToFloatNormalized(hexString.Substring(i, 2));
        return new Color(part(0), part(2), part(4), hexString.Length >= 8 ? part(6) : 1f);
    }

    public static string GetStringFromColor(Color color, bool useAlpha) =>
        FloatNormalizedToHex(color.r) + FloatNormalizedToHex(color.g) + FloatNormalizedToHex(color.b) + (useAlpha ? FloatNormalizedToHex(color.a) : "");
}
