using System.Collections;
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.rewards;

/// <summary>
/// Three keys lead here after a dig: nine chests whose prizes are all decided when the screen opens, and three
/// keys to open them with (one video buys three more, once). The outcome is reported to the server, and the
/// next board comes only once the server has confirmed it.
/// </summary>
public class LuckyChestsController : Component
{
    public const int ChestCount = 9;
    /// <summary>The best chest pays this when no theme is left to win.</summary>
    public const int BestPrizeGems = 200;

    public static LuckyChestsController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }

    private static readonly PerWorld<LuckyChestsController> _instanceInWorld = new(() => null!);
    public GameObject? luckyChestsPopup;
    public Transform? chestsContainer;
    public GameObject? keysContainer, key1, key2, key3;
    public Image? headerThemeColor;
    public GameObject? gemHeader, bestRewardTheme, bestRewardGem;
    public GameObject? getMoreKeys, continueButton;
    public GameObject? themePopup;
    public Image? themePopupColor;
    public int availableKeys;
    public int uncoveredChests;
    public int themeToWin = -1;
    public bool foundKey;
    public bool animating;

    protected override void Awake() => instance = this;

    private LuckyChest? chestNumber(int n) => chestsContainer?.Find("LuckyChest" + n)?.gameObject.GetComponent<LuckyChest>();

    /// <summary>Lays every prize behind the chests (the order of the draws matters) and opens the screen.</summary>
    public void startChests()
    {
        PlayerPrefs.SetInt(PrefKeys.GemsLuckyChests, 0);
        PlayerPrefs.SetInt(PrefKeys.FoundThemeLuckyChests, 0);
        PlayerPrefs.SetInt(PrefKeys.ThemeLuckyChests, -1);
        StopAllCoroutines();
        _ending = false;
        themePopup?.SetActive(false);
        var order = DigController.ShuffleList(Enumerable.Range(1, ChestCount).ToList());
        // More key chests than the chests left (a tuning mistake) simply fill every chest there is.
        LuckyChest? next()
        {
            if (order.Count == 0) return null;
            var chest = chestNumber(order[0]);
            order.RemoveAt(0);
            return chest;
        }
        availableKeys = 3;
        uncoveredChests = 0;
        foundKey = animating = false;
        updateKeysUI();

        var themes = ColorThemeController.instance;
        themeToWin = themes.getRandomNewColor();
        if (themeToWin == -1)
        {
            bestRewardTheme?.SetActive(false);
            bestRewardGem?.SetActive(true);
            next()?.setGems(BestPrizeGems, gemHeader);
        }
        else
        {
            PlayerPrefs.SetInt(PrefKeys.ThemeLuckyChests, themeToWin);
            bestRewardTheme?.SetActive(true);
            bestRewardGem?.SetActive(false);
            var colour = themes.getColorFromID(themeToWin);
            if (headerThemeColor != null) headerThemeColor.color = colour;
            next()?.setTheme(colour);
        }

        var config = GameConfig.instance.config;
        int keys = GameRandom.Range(0, config.luckyMaxAmountKeys + 1);
        for (int i = 0; i < keys; i++) next()?.setKey();
        while (order.Count > 0)
        {
            bool bigWin = GameRandom.Range(0, config.luckyChanceOfBigWin) == 1;
            int bound = bigWin ? config.luckyMaxAmountBigWin : config.luckyMaxAmountSmallWin;
            int r = GameRandom.Range(5, bound);
            int gems = 5 * (int)Math.Round(r / 5.0, MidpointRounding.ToEven);
            next()?.setGems(gems, gemHeader);
        }

        luckyChestsPopup?.SetActive(true);
        AWS.Instance?.RecordEvent("Lucky_Chests_Start", "Lucky Chests", PlayerDataController.player.treasuresPlayed, 0, "");
    }

    /// <summary>Spends a key on a chest: none left, or the last one still settling (1 s), and the tap is ignored.</summary>
    public bool useAKey()
    {
        if (availableKeys <= 0 || animating) return false;
        foundKey = false;
        availableKeys -= 1;
        updateKeysUI();
        StartCoroutine(animate());
        return true;
    }

    private IEnumerator animate()
    {
        animating = true;
        yield return new WaitForSeconds(1f);
        animating = false;
    }

    /// <summary>Where a key found in a chest flies to; it comes back to the bar unless the bar is full.</summary>
    public GameObject? nextKey()
    {
        var (slot, back) = availableKeys switch
        {
            0 => (key3, true),
            1 => (key2, true),
            2 => (key1, true),
            _ => (key1, false),
        };
        if (back) StartCoroutine(enableKeyAfterAnimation());
        return slot;
    }

    private IEnumerator enableKeyAfterAnimation()
    {
        foundKey = true;
        yield return new WaitForSeconds(0.7f);
        availableKeys += 1;
        updateKeysUI();
    }

    public void updateKeysUI()
    {
        keysContainer?.SetActive(true);
        continueButton?.SetActive(false);
        getMoreKeys?.SetActive(false);
        switch (availableKeys)
        {
            case 3:
                key1?.SetActive(true);
                key2?.SetActive(true);
                key3?.SetActive(true);
                break;
            case 2:
                key1?.SetActive(false);
                key2?.SetActive(true);
                key3?.SetActive(true);
                break;
            case 1:
                key1?.SetActive(false);
                key2?.SetActive(false);
                key3?.SetActive(true);
                break;
            case 0:
                key1?.SetActive(false);
                key2?.SetActive(false);
                key3?.SetActive(false);
                if (uncoveredChests < ChestCount) StartCoroutine(setActiveAfterWaiting(getMoreKeys, keysContainer));
                else StartCoroutine(waitAndFinish(++_lastRunOut));
                break;
        }
    }

    private IEnumerator setActiveAfterWaiting(GameObject? active, GameObject? inactive)
    {
        yield return new WaitForSeconds(0.7f);
        if (foundKey)
        {
            // A key is on its way back to the bar: no offer.
            foundKey = false;
            yield break;
        }
        active?.SetActive(true);
        inactive?.SetActive(false);
    }

    // Each time the keys run out; a key that came back and was spent again makes the earlier wait stale.
    private int _lastRunOut;
    private bool _ending;

    private IEnumerator waitAndFinish(int runOut)
    {
        yield return new WaitForSeconds(1.2f);
        if (availableKeys <= 0 && runOut == _lastRunOut) ContinuePressed();
    }

    public void unlockTheme()
    {
        if (themeToWin == -1) return;
        if (themePopupColor != null) themePopupColor.color = ColorThemeController.instance.getColorFromID(themeToWin);
        themePopup?.SetActive(true);
    }

    /// <summary>The equip (true) and keep (false) buttons of the theme popup.</summary>
    public void continueTheme(bool setTheme)
    {
        ColorThemeController.instance.unlockThemeAndSave(themeToWin, setTheme);
        themePopup?.SetActive(false);
    }

    /// <summary>The video offer's button: three more keys, once.</summary>
    public void watchAddToGetKeys() => AdmostController.instance.waitForAdAndShow(false, () =>
    {
        availableKeys = 3;
        uncoveredChests = ChestCount;
        updateKeysUI();
        AdmostController.instance.loadAds();
    });

    /// <summary>Ends the game: the unopened chests show what they held, the keys go and the outcome is reported.</summary>
    public void ContinuePressed()
    {
        // One game, one report: a second end (a double tap, a stale wait) would be refused for want of keys.
        if (_ending) return;
        _ending = true;
        continueButton?.SetActive(false);
        getMoreKeys?.SetActive(false);
        for (int i = 1; i <= ChestCount; i++) chestNumber(i)?.showUnder();
        StartCoroutine(waitAndExit());
    }

    private IEnumerator waitAndExit()
    {
        // The gems of a chest still opening are counted when they land: a report sent before would leave them out.
        while (Enumerable.Range(1, ChestCount).Any(n => chestNumber(n) is { opening: true })) yield return null;
        KeysController.instance.resetKeys();
        sendReport();
        yield return new WaitForSeconds(1.5f);
        // The screen stays until the server has answered: a refusal leaves it here with a retry.
        while (_reply == Reply.Waiting) yield return null;
        if (_reply == Reply.Refused)
        {
            continueButton?.SetActive(true);
            yield break;
        }
        luckyChestsPopup?.SetActive(false);
        AWS.Instance?.RecordEvent("Lucky_Chests_Finish", "Lucky Chests", PlayerDataController.player.treasuresPlayed, 0, "");
    }

    private enum Reply { Waiting, Confirmed, Refused }

    private Reply _reply;

    private void sendReport()
    {
        var report = new useGemsRequest
        {
            UID = FacebookManager.FBid,
            hammers = false,
            randomTheme = false,
            luckyChest = true,
            foundTheme = PlayerPrefs.GetInt(PrefKeys.FoundThemeLuckyChests, 0) == 1,
            theme = PlayerPrefs.GetInt(PrefKeys.ThemeLuckyChests, -1),
            gems = PlayerPrefs.GetInt(PrefKeys.GemsLuckyChests, 0),
        };
        _reply = Reply.Waiting;
        GemsController.instance.useGems(report, () =>
        {
            _reply = Reply.Confirmed;
            DigController.instance.newTreasureAfterLuckyChests();
        }, () => _reply = Reply.Refused);
    }

    /// <summary>The retry control shown when the server refused the report: the same report again.</summary>
    public void retryReport()
    {
        if (_reply != Reply.Refused) return;
        continueButton?.SetActive(false);
        StartCoroutine(waitAndExit());
    }
}
