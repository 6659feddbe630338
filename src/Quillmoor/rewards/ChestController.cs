using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.rewards;

/// <summary>
/// The chest popup: a rewarded video opens the chest, which pays a theme the player lacks or a handful of gems,
/// and a second video multiplies gems by ten. What it paid goes into the ledger and reaches the server with the
/// next treasure request. The dig waits while the popup is open.
/// </summary>
public class ChestController : Component
{
    public static ChestController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<ChestController> _instanceInWorld = new(() => null!);
    public GameObject? chestFoundPopup;
    public GameObject? chestUI, gemsUI, themeUI;
    public GameObject? bestReward;
    public Image? bestRewardThemeColor, foundThemeColor;
    public Text? gemsText;
    public int themeToUnlock;
    public int amountGems;
    public bool themeWin;

    protected override void Awake() => instance = this;

    /// <summary>Draws the prize (the order of the draws matters: theme, odds, gems) and opens the popup.</summary>
    public void chestFound()
    {
        var themes = ColorThemeController.instance;
        themeToUnlock = themes.getRandomNewColor();
        bestReward?.SetActive(themeToUnlock != -1);
        if (themeToUnlock != -1)
        {
            var colour = themes.getColorFromID(themeToUnlock);
            if (bestRewardThemeColor != null) bestRewardThemeColor.color = colour;
            if (foundThemeColor != null) foundThemeColor.color = colour;
        }
        chestUI?.SetActive(true);
        gemsUI?.SetActive(false);
        themeUI?.SetActive(false);

        var config = GameConfig.instance.config;
        themeWin = GameRandom.Range(1, config.chestThemeOdds) == 1;
        if (PlayerPrefs.GetInt(PrefKeys.FirstChest, 1) == 1)
        {
            themeWin = true;
            PlayerPrefs.SetInt(PrefKeys.FirstChest, 0);
        }
        if (themeToUnlock == -1) themeWin = false;
        amountGems = 5 * GameRandom.Range(1, config.chestAmountGems + 1);
        if (gemsText != null) gemsText.text = "FOUND " + amountGems + " GEMS!";
        chestFoundPopup?.SetActive(true);
    }

    /// <summary>The open button.</summary>
    public void unlock() => AdmostController.instance.waitForAdAndShow(false, () =>
    {
        showPrize();
        AdmostController.instance.loadAds();
    });

    public void showPrize()
    {
        PlayerPrefs.SetInt(PrefKeys.ChestsFoundLastTreasure, PlayerPrefs.GetInt(PrefKeys.ChestsFoundLastTreasure, 0) + 1);
        chestUI?.SetActive(false);
        if (themeWin)
        {
            themeUI?.SetActive(true);
            PlayerPrefs.SetInt(PrefKeys.ChestThemeLastTreasure, themeToUnlock);
        }
        else
        {
            gemsUI?.SetActive(true);
            PlayerPrefs.SetInt(PrefKeys.ChestGemsLastTreasure, amountGems);
        }
    }

    /// <summary>The equip (true) and keep (false) buttons of the theme view.</summary>
    public void claimTheme(bool equip)
    {
        ColorThemeController.instance.unlockThemeAndSave(themeToUnlock, equip);
        chestFoundPopup?.SetActive(false);
    }

    /// <summary>The take button of the gems view.</summary>
    public void skippedMultiplyGems()
    {
        GemsController.instance.changeAmountNoPrefs(amountGems);
        PlayerPrefs.SetInt(PrefKeys.ChestGemsLastTreasure, amountGems);
        chestFoundPopup?.SetActive(false);
    }

    /// <summary>The multiply button of the gems view.</summary>
    public void showAdToMultiply() => AdmostController.instance.waitForAdAndShow(false, () =>
    {
        multiplyGems();
        AdmostController.instance.loadAds();
    });

    public void multiplyGems()
    {
        GemsController.instance.changeAmountNoPrefs(amountGems * 10);
        PlayerPrefs.SetInt(PrefKeys.ChestGemsLastTreasure, amountGems * 10);
        chestFoundPopup?.SetActive(false);
    }

    /// <summary>Leaves the chest closed; nothing is paid.</summary>
    public void close() => chestFoundPopup?.SetActive(false);
}
