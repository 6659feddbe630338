using System.Collections;
using System.Numerics;
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.dig;

// The loop of the game: ask the server for the next dig while reporting what the last one earned, play the
// completion, ask again. Between two requests the last dig's winnings wait in the ledger keys below.
public partial class DigController
{
    /// <summary>The ledger keys and the value each returns to when a reply arrives.</summary>
    public static readonly (string key, int reset)[] LedgerInts =
    [
        (PrefKeys.GemsWonLastTreasure, 0), (PrefKeys.KeysWonLastTreasure, 0), (PrefKeys.FoundLastTreasure, 0), (PrefKeys.ChestsFoundLastTreasure, 0),
        (PrefKeys.ChestThemeLastTreasure, -1), (PrefKeys.ChestGemsLastTreasure, 0), (PrefKeys.DoubleGemsLastTreasure, 0),
    ];
    public const string MoneyLedgerKey = PrefKeys.MoneyWonLastTreasure;

    public string nextTreasureFunction = "Quillmoor-nextTreasure";
    /// <summary>Real time of the last request; 0 until one has been sent.</summary>
    public float gettingTreasureTime;

    /// <summary>Whether a request is on its way; no second one goes out until it is answered.</summary>
    public bool requestInFlight { get; private set; }
    private int _requestSerial;
    /// <summary>Counts the replies applied: each names one dig, which a claim made for it must still be on.</summary>
    public int digSerial { get; private set; }

    /// <summary>
    /// A check-in's first request is asked again until it is answered: without its reply there is no board and no
    /// lobby, so an error popup would leave the player on the loading screen for good.
    /// </summary>
    public bool awaitingFirstDig;
    /// <summary>The servers-down screen, shown while the first request keeps failing.</summary>
    public GameObject? serversDown;
    private int _firstDigTries;
    private bool _showedServersDown;

    public void getNextTreasure()
    {
        // One request per dig: however slow its reply, a second one would claim the same dig again.
        if (requestInFlight)
        {
            Debug.Log("Next treasure request still on its way, not again");
            return;
        }
        // The first request of a run can never be a repeat, however early it comes.
        if (gettingTreasureTime != 0 && Time.realtimeSinceStartup - gettingTreasureTime < 2f)
        {
            Debug.Log("Just sent next treasure request, not again");
            return;
        }
        gettingTreasureTime = Time.realtimeSinceStartup;
        Debug.Log("getNextTreasure");
        var request = buildNextTreasureRequest();
        if (request.claiming) recordDigEvent("Dig_Finish");
        requestInFlight = true;
        var serial = ++_requestSerial;
        AWS.Instance.CallLambdaFunctionWithTypedCallback<NextTreasureResponse>(nextTreasureFunction, request, (err, reply) =>
        {
            // A reply to no request in flight (one given up on, or answered twice) must not reset the ledger.
            if (!requestInFlight || serial != _requestSerial)
            {
                Debug.LogWarning("next treasure reply that answers no request in flight, ignored");
                return;
            }
            requestInFlight = false;
            OnNextTreasureResturned(err, reply);
        });
    }

    /// <summary>The treasure of a dig this account left with winnings not yet reported, else -1.</summary>
    public int unclaimedDig()
    {
        var stored = PlayerPrefs.GetString(PrefKeys.OpenDig, "").Split('\n');
        if (stored.Length != 2 || stored[0] != FacebookManager.FBid || !int.TryParse(stored[1], out var index) || !isInCatalogue(index))
            return -1;
        bool won = LedgerInts.Any(l => PlayerPrefs.GetInt(l.key, l.reset) != l.reset) || PlayerPrefs.GetFloat(MoneyLedgerKey, 0) != 0;
        return won ? index : -1;
    }

    public nextTreasureRequest buildNextTreasureRequest()
    {
        var catalogue = TreasureAssetsController.instance;
        var request = new nextTreasureRequest { UID = FacebookManager.FBid, claiming = catalogue.current != -1 };
        if (!request.claiming) return request;
        request.found = PlayerPrefs.GetInt(PrefKeys.FoundLastTreasure, 0) == 1;
        request.treasure = catalogue.current;
        request.name = catalogue.getName();
        request.rarity = catalogue.getRarity();
        request.gems = PlayerPrefs.GetInt(PrefKeys.GemsWonLastTreasure, 0);
        request.keys = PlayerPrefs.GetInt(PrefKeys.KeysWonLastTreasure, 0);
        request.chest = PlayerPrefs.GetInt(PrefKeys.ChestsFoundLastTreasure, 0) == 1;
        request.chestTheme = PlayerPrefs.GetInt(PrefKeys.ChestThemeLastTreasure, -1);
        request.chestGems = PlayerPrefs.GetInt(PrefKeys.ChestGemsLastTreasure, 0);
        request.doubleGems = PlayerPrefs.GetInt(PrefKeys.DoubleGemsLastTreasure, 0) == 1;
        request.money = PlayerPrefs.GetFloat(MoneyLedgerKey, 0);
        return request;
    }

    public void startNewTreasure() => getNextTreasure();

    public void OnNextTreasureResturned(string? err, NextTreasureResponse response)
    {
        if (!string.IsNullOrEmpty(err))
        {
            requestFailed(err);
            return;
        }
        // A reply the board cannot lay out is treated as an error reply: the ledger stays for the next request.
        if (response?.currentTreasure == null || response.playerData == null || !boardCanHold(response.currentTreasure))
        {
            Debug.LogError("next treasure reply not usable: treasure " + response?.currentTreasure?.treasure);
            requestFailed("reply not usable");
            return;
        }
        bool firstOfCheckIn = awaitingFirstDig;
        if (firstOfCheckIn) firstDigArrived();
        digSerial++;
        PlayerPrefs.DeleteKey(PrefKeys.OpenDig);
        PlayerPrefs.DeleteKey(PrefKeys.CurrentTreasure);
        foreach (var (key, reset) in LedgerInts) PlayerPrefs.SetInt(key, reset);
        PlayerPrefs.SetFloat(MoneyLedgerKey, 0);

        PlayerDataController.instance.setPlayerData(response.playerData);
        if (PlayerDataController.player.money > 0 && PlayerPrefs.GetInt(PrefKeys.LoginPopupShown, 0) == 0)
        {
            PlayerPrefs.SetInt(PrefKeys.LoginPopupShown, 1);
            if (FacebookManager.usedGuestLogin) PopupsManager.showLogin();
        }

        var catalogue = TreasureAssetsController.instance;
        int previous = catalogue.current;
        catalogue.current = response.currentTreasure.treasure;
        // The first reply of a run never opens the lucky chests, also when it claims a dig left open before the restart.
        if (previous != -1 && !firstOfCheckIn && KeysController.instance.GotAllKeys())
        {
            // The board is laid out from this reply once the lucky chests are over.
            current = response.currentTreasure;
            artifactCompletedPopup.SetActive(false);
            LuckyChestsController.instance.startChests();
            cardsContainer.SetActive(false);
            return;
        }
        newTreasure(response.currentTreasure);
    }

    private void requestFailed(string err)
    {
        if (awaitingFirstDig) StartCoroutine(askForFirstDigAgain(err));
        else PopupsManager.showError();
    }

    private IEnumerator askForFirstDigAgain(string err)
    {
        _firstDigTries++;
        Debug.LogWarning($"first dig request failed ({_firstDigTries}): {err}; asking again");
        // One failure may be a blip; from the second the player is told, and the screen goes the moment a reply lands.
        if (_firstDigTries >= 2 && serversDown != null && !serversDown.activeSelf)
        {
            serversDown.SetActive(true);
            _showedServersDown = true;
        }
        while (!Device.internetReachable) yield return new WaitForSeconds(0.5f);
        yield return new WaitForSeconds(GameConfig.retryPause(_firstDigTries));
        // A retry is never taken for a repeat, however soon it comes.
        gettingTreasureTime = 0;
        getNextTreasure();
    }

    private void firstDigArrived()
    {
        awaitingFirstDig = false;
        _firstDigTries = 0;
        if (_showedServersDown) serversDown?.SetActive(false);
        _showedServersDown = false;
    }

    /// <summary>True when an interstitial is shown first; its callback lays the board out again.</summary>
    public bool showingAdBeforeTreasure()
    {
        int total = PlayerDataController.player.treasuresPlayed;
        int last = PlayerPrefs.GetInt(PrefKeys.lastLevelAd, 0);
        int every = GameConfig.instance.config.adsBetweenDigs;
        bool due = every switch
        {
            0 => false,
            -1 => true,
            _ => total % every == 0,
        };
        if (!due || last == total || Time.realtimeSinceStartup < 8f) return false;
        AdmostController.instance.waitForAdAndShow(true, () =>
        {
            PlayerPrefs.SetInt(PrefKeys.lastLevelAd, total);
            newTreasure(current);
        });
        return true;
    }

    private static bool isInCatalogue(int index) => index >= 0 && index < TreasureAssetsController.instance.GetAllTemplates().Count;

    // Each gem is an object on the board: two billion of them would hold the frame loop for good.
    private static bool boardCanHold(CurrentTreasure t) =>
        isInCatalogue(t.treasure) && t.gems is >= 0 and <= DigLimits.MostGems && t.keys is 0 or 1 && t.chest is 0 or 1
        && float.IsFinite(t.money) && t.money is >= 0 and <= DigLimits.MostMoney;

    private bool allPiecesFound => foundpieces >= treasures.Count;

    /// <summary>A treasure whose pieces are all found completes by itself only when no chest waits and no rock stands (or the bought hammers are spent).</summary>
    public void checkIfCompleted(bool fromChest)
    {
        bool allFound = allPiecesFound;
        bool noChestPending = chest == null && !showingChest;
        bool rocksLeft = rockObjects.Count > 0;
        bool outOfHammers = hammerAmount == 0;
        if (allFound && noChestPending && (!rocksLeft || (boughtHammers && hammerAmount <= 0))) StartCoroutine(DigCompleted(!fromChest));
        else if (allFound && outOfHammers && !boughtHammers && rocksLeft) StartCoroutine(showDoneButtonAfterWaiting(true));
        else if (allFound && outOfHammers && boughtHammers && !showingChest) StartCoroutine(DigCompleted(true));
        else if (allFound && outOfHammers && boughtHammers && showingChest) StartCoroutine(showDoneButtonAfterWaiting(true));
        else if (allFound) StartCoroutine(showDoneButtonAfterWaiting(false));
    }

    public IEnumerator showDoneButtonAfterWaiting(bool showPopup)
    {
        yield return new WaitForSeconds(1.5f);
        doneButton.SetActive(true);
        if (rockObjects.Count > 0 && showPopup && !boughtHammers) noHammersPopup.SetActive(true);
    }

    /// <summary>Starts the wait that completes the dig once the chest popup closes.</summary>
    public void startChestWait() => StartCoroutine(chestWait());

    private IEnumerator chestWait()
    {
        while (chestFoundPopup.activeSelf) yield return null;
        checkIfCompleted(true);
    }

    public void chestAppeared() => showingChest = true;

    public void chestDestroyed()
    {
        chest = null;
        showingChest = false;
        startChestWait();
    }

    public void PieceFound()
    {
        foundpieces++;
        checkIfCompleted(false);
    }

    public IEnumerator DigCompleted(bool wait)
    {
        if (finishedDig) yield break;
        PlayerPrefs.SetInt(PrefKeys.FoundLastTreasure, 1);
        finishedDig = true;
        PlayerPrefs.DeleteKey(PrefKeys.CurrentTreasure);
        var catalogue = TreasureAssetsController.instance;
        string name = catalogue.getName();
        int rarity = catalogue.getRarity();
        var player = PlayerDataController.player;
        bool isNew = !player.treasures.Any(t => t.name == name && t.rarity == rarity);
        if (isNew)
        {
            player.treasures = [.. player.treasures, new TreasureData(name, rarity)];
            PlayerDataController.Save();
        }
        if (wait) yield return new WaitForSeconds(1.5f);
        StartCoroutine(treasureFoundAnimation(isNew));
        recordDigEvent("Treasure_Collected");
    }

    public IEnumerator treasureFoundAnimation(bool newTreasure)
    {
        foreach (var piece in treasures) piece.SetActive(false);
        var picture = treasureImageAnimation.transform;
        var home = picture.localPosition;
        var image = treasureImageAnimation.GetComponent<Image>();
        if (image != null) image.sprite = TreasureAssetsController.instance.getImageForCurrentTresure();
        treasureImageAnimation.SetActive(true);
        var canvas = treasureImageAnimation.GetComponent<Canvas>() ?? treasureImageAnimation.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 4;
        picture.DOLocalMove(popupTreasure.transform.localPosition, 0.7f);
        picture.DOScale(new Vector3(2.333f, 2.333f, 2.333f), 0.7f);
        yield return new WaitForSeconds(0.7f);
        // The currency popup asked first (the money came up before the last piece): it is answered first.
        while (CurrencyController.instance?.popupPending() == true) yield return null;
        artifactCompletedPopup.SetActive(true);
        var popup = artifactCompletedPopup.GetComponent<artifactCompletedPopup>();
        if (newTreasure) popup?.setNew();
        else popup?.setOld();
        yield return new WaitForSeconds(0.4f);
        treasureImageAnimation.SetActive(false);
        picture.localPosition = home;
        picture.localScale = Vector3.One;
    }

    public void claimGems() => getNextTreasure();

    public void claimDoubleGems()
    {
        // The dig's claim is on its way: another video would claim nothing, and would hold up the next board's ad.
        if (requestInFlight) return;
        var dig = digSerial;
        AdmostController.instance.waitForAdAndShow(false, () =>
        {
            // An ad closed after its dig was claimed (DOUBLE pressed twice) must not claim the next board.
            if (dig != digSerial || requestInFlight) return;
            PlayerPrefs.SetInt(PrefKeys.DoubleGemsLastTreasure, 1);
            getNextTreasure();
            AdmostController.instance.loadAds();
        });
    }

    public void checkKeysOrStartNewTreasure() => getNextTreasure();

    public void newTreasureAfterLuckyChests() => newTreasure(current);

    public void shareScreenshot() => ShareScript.instance?.ShareScreenshotWithText("Check out the treasure I completed on Quillmoor!");

    /// <summary>Gives the dig up, or finishes it by hand when every piece has been found.</summary>
    public void DonePressed()
    {
        if (finishedDig) return;
        lastHandRock = Time.time;
        PlayerPrefs.DeleteKey(PrefKeys.CurrentTreasure);
        foreach (var rock in rockObjects) rock.GetComponent<BuriedItem>()?.doneWithoutFinishing();
        if (allPiecesFound)
        {
            StartCoroutine(DigCompleted(true));
            doneButton.SetActive(false);
            return;
        }
        foreach (var piece in treasures) piece.GetComponent<BuriedItem>()?.doneWithoutFinishing();
        StartCoroutine(newTreasureAfterGivingUp());
    }

    // "FoundLastTreasure" stays 0, so the next request claims the dig as not found.
    private IEnumerator newTreasureAfterGivingUp()
    {
        yield return new WaitForSeconds(1.3f);
        startNewTreasure();
    }

    private void recordDigEvent(string name) =>
        AWS.Instance.RecordEvent(name, "Digsite", PlayerDataController.player.treasuresPlayed, 0, "");
}
