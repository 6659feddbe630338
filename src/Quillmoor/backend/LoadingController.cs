using System.Collections;
using Orvane.UI;
using Quillmoor.ads;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>
/// Carries the game from the loading screen to the lobby. The check-in waits for three things that arrive in
/// any order: the local player record, a good game status and a finished login. The lobby then waits for the
/// check-in, the consent answer, the tuning values and the first dig's treasure, and for the bar to run its course.
/// </summary>
public class LoadingController : Component
{
    public static LoadingController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<LoadingController> _instanceInWorld = new(() => null!);
    /// <summary>Raised once per successful check-in.</summary>
    public static Action OnUserInitChecksComplete { get => _onUserInitChecksCompleteInWorld.Value; set => _onUserInitChecksCompleteInWorld.Value = value; }
    private static readonly PerWorld<Action> _onUserInitChecksCompleteInWorld = new(() => () => { });
    public GameObject loadingScreen = null!;
    public GameObject lobby = null!;
    public Image loadingBar = null!;
    public DeviceChecker? deviceChecker;
    public PlayerDataController? playerDataController;
    public Messaging? messaging;
    public StringVar? _email;
    /// <summary>Offered on the loading screen after a failed check-in: without one there is no lobby, and only the player asks again.</summary>
    public GameObject? retryButton;

    public bool loadedUser, initCheckDone, loadedGameStatus, doingInitChecks, loadedAWS;
    public string initChecksFunction = "Framework-InitCheck";
    /// <summary>The country lookup, relative to the backend's base address.</summary>
    public string countryURL = "/live/geo";

    protected override void Awake()
    {
        instance = this;
        AWS.OnTokenSaved += InitChecksAWS;
        loadingScreen.SetActive(true);
    }

    // The do-nothing handler it started with stays, so this never empties it.
    protected override void OnDestroy() => AWS.OnTokenSaved = (AWS.OnTokenSaved - InitChecksAWS) ?? (() => { });

    public void loadedLocalData()
    {
        loadedUser = true;
        doInitCheck();
    }

    public void gameStatusDone()
    {
        loadedGameStatus = true;
        doInitCheck();
    }

    public void InitChecksAWS()
    {
        loadedAWS = true;
        loadingScreen.SetActive(true);
        doInitCheck();
    }

    /// <summary>The ad SDK is ready; the start-up does not wait for it.</summary>
    public void AMRLoaded() { }

    public void doInitCheck()
    {
        // A record already handed to the server is not sent again, so there is nothing to wait for.
        if (PlayerPrefs.HasKey(PrefKeys.LocalUserDataSent)) loadedUser = true;
        else if (!loadedUser) return;
        if (!loadedGameStatus || doingInitChecks || !loadedAWS) return;
        loadingScreen.SetActive(true);
        var group = loadingScreen.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.DOKill();
            group.alpha = 1;
        }
        StartCoroutine(loadingBarSequence());
        doingInitChecks = true;
        DoServerInitChecks();
    }

    public void DoServerInitChecks()
    {
        Debug.Log("init checks start");
        var email = _email?.Value ?? "";
        var request = new InitChecksRequest
        {
            UID = FacebookManager.FBid,
            email = email.Length >= 2 ? email : "guest",
            version = Device.version,
            platform = "Android",
            idfa = deviceChecker?.DeviceInfo.Idfa ?? "",
            gameName = "quillmoor",
            localInfo = PlayerPrefs.HasKey(PrefKeys.LocalUserDataSent) ? null : PlayerDataController.player,
            treasuresPlayed = PlayerPrefs.GetInt(PrefKeys.totalLevelsPlayed, 0),
        };
        AWS.Instance.CallLambdaFunctionWithTypedCallback<InitChecksResponse>(initChecksFunction, request, OnInitCheckReturned);
    }

    public void OnInitCheckReturned(string? err, InitChecksResponse response)
    {
        // The game does not retry by itself: doingInitChecks stays set, so no login starts another; the player may.
        if (!string.IsNullOrEmpty(err))
        {
            PopupsManager.showError();
            retryButton?.SetActive(true);
            return;
        }
        retryButton?.SetActive(false);
        if (!PlayerPrefs.HasKey(PrefKeys.LocalUserDataSent)) PlayerPrefs.SetInt(PrefKeys.LocalUserDataSent, 1);
        OnUserInitChecksComplete();
        CurrencyController.instance?.setCurrency(response.currency);
        PlayerPrefs.SetString(PrefKeys.DBID, response.DBID ?? "");
        // The first request of a run claims only a dig this account left with winnings in the ledger (the game closed
        // at the completion popup, or with its claim on the way); the server applies it only if it still holds that dig open.
        TreasureAssetsController.instance.current = DigController.instance.unclaimedDig();
        // The account's first request of this check-in is never a repeat, even when a login follows the last one within seconds.
        DigController.instance.gettingTreasureTime = 0;
        DigController.instance.awaitingFirstDig = true;
        DigController.instance.startNewTreasure();
        if (!string.IsNullOrEmpty(response.country)) PlayerPrefs.SetString(PrefKeys.Country, response.country);
        else countryLookup();
        initCheckDone = true;
        doingInitChecks = false;
    }

    /// <summary>The loading screen's TRY AGAIN after a failed check-in.</summary>
    public void retryInitChecks()
    {
        if (!doingInitChecks || retryButton is not { activeSelf: true }) return;
        retryButton.SetActive(false);
        DoServerInitChecks();
    }

    private void countryLookup()
    {
        var body = WireJson.Write(new CountryRequest { UID = FacebookManager.FBid, gameName = "marrowfen" });
        Http.Post(countryURL, body, (err, text) =>
        {
            if (err != null)
            {
                Debug.Log(err);
                return;
            }
            try
            {
                PlayerPrefs.SetString(PrefKeys.Country, WireJson.Read<CountryResponse>(text ?? "").country ?? "");
            }
            catch (FormatException ex)
            {
                Debug.Log(ex.Message);
            }
        });
    }

    /// <summary>The bar always runs its full course (about 142 frames) before the lobby may appear.</summary>
    private IEnumerator loadingBarSequence()
    {
        float v = 0;
        while (v < 0.99f)
        {
            loadingBar.fillAmount = v;
            v += 0.007f;
            yield return null;
        }
        while (!lobbyReady()) yield return null;
        loadingBar.fillAmount = 1;
        lobby.SetActive(true);
        ColorThemeController.instance?.sendEvent();
        loadingScreen.GetComponent<CanvasGroup>()?.DOFade(0, 0.7f);
        PopupsManager.hideLoading();
        yield return new WaitForSeconds(0.7f);
        loadingScreen.SetActive(false);
        AWS.Instance.RecordEvent("Lobby_Ready", "Lobby", 0, 0, "");
        messaging?.CheckForMessages();
    }

    private bool lobbyReady() =>
        initCheckDone && AdmostSettings.HasSeenGDPRPopup && GameConfig.instance != null && GameConfig.instance.loaded
        && TreasureAssetsController.instance.current != -1 && !DigController.instance.awaitingFirstDig;
}
