using System.Collections;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.ads;

/// <summary>
/// The game's one way to the ad-mediation SDK. It starts the SDK once the player has answered the consent
/// question, keeps an interstitial and a rewarded video loaded, shows them on request, retries failed loads
/// (at once when online, by waiting for the connection when not), counts every start and finish at the backend
/// and records the ad events.
/// </summary>
public class AdmostController : Component
{
    private static readonly Action Nothing = () => { };

    public static AdmostController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<AdmostController> _instanceInWorld = new(() => null!);
    public AdMediationConfig config = new();
    public AdmostSettings Settings = null!;
    private Action _interstitialShowSuccess = Nothing;
    private Action _interstitialShowFail = Nothing;
    private Action _videoWatchSuccess = Nothing;
    private Action _videoWatchFail = Nothing;
    public static Action onGDPRPopupClosed { get => _onGDPRPopupClosedInWorld.Value; set => _onGDPRPopupClosedInWorld.Value = value; }
    private static readonly PerWorld<Action> _onGDPRPopupClosedInWorld = new(() => Nothing);
    public bool _isABannerLoaded;
    public string? InterNetwork;
    public string? RewardNetwork;
    public LoadingController? loading;
    public GameObject? loadingPopup;
    public ConnectionChecker? connectionChecker;
    public bool waitingForConnection;
    public Action OnInitComplete = Nothing;
    public string adCountLambda = "Marrowfen-adCount";

    /// <summary>The loading popup's way out, shown once the wait has lasted <see cref="giveUpAfter"/> seconds.</summary>
    public GameObject? loadingGiveUp;
    public float giveUpAfter = 8f;

    private IAdMediation _sdk = null!;
    private bool _started;
    private string? _shownInterNetwork, _shownRewardNetwork;
    // One ad at a time: while one is waited for or on screen, more requests would pay twice for one watch.
    private Coroutine? _waiting;
    private Action? _waitingWrapper;
    private bool _waitingForInter, _adOnScreen;

    /// <summary>The SDK this controller speaks to.</summary>
    public IAdMediation sdk => _sdk;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Log("destroying new ad controller");
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        _sdk = AdMediation.Current;
        AppFocus.Paused += OnApplicationPause;
        AppFocus.Quitting += OnApplicationQuit;
        Settings = AdmostSettings.Instance;
        if (AdmostSettings.HasSeenGDPRPopup) InitAMR();
        else
        {
            // On the first launch the SDK starts only once the player has answered.
            Settings.ServeGDPRPopup(InitAMR);
            Log("serving GDPR popup.");
        }
        StartCoroutine(listenForInit());
    }

    private IEnumerator listenForInit()
    {
        while (!_sdk.IsInitialized) yield return new WaitForSeconds(0.3f);
        Log("init complete");
        OnInitComplete();
    }

    protected override void OnDestroy()
    {
        AppFocus.Paused -= OnApplicationPause;
        AppFocus.Quitting -= OnApplicationQuit;
        if (_sdk == null || !_started) return;
        _sdk.RewardedVideoReady -= OnVideoReady;
        _sdk.RewardedVideoShown -= OnVideoShow;
        _sdk.RewardedVideoDismissed -= OnVideoDismiss;
        _sdk.RewardedVideoCompleted -= OnVideoComplete;
        _sdk.RewardedVideoFailed -= OnVideoRequestFail;
        _sdk.InterstitialReady -= OnInterstitialReady;
        _sdk.InterstitialFailed -= OnInterstitialRequestFail;
        _sdk.InterstitialDismissed -= OnInterstitialDismiss;
        _sdk.BannerReady -= OnBannerReady;
    }

    public void InitAMR()
    {
        // Reopening the consent popup later passes another action; the SDK is started once.
        if (_started) return;
        _started = true;
        loading?.AMRLoaded();
        Log("initialising");
        config = new AdMediationConfig
        {
            AppIdAndroid = Settings.Android_AppID,
            AppIdIOS = Settings.iOS_AppID,
            RewardedVideoZoneIdAndroid = Settings.Android_RewardedVideoID,
            RewardedVideoZoneIdIOS = Settings.iOS_RewardedVideoID,
            InterstitialZoneIdAndroid = Settings.Android_InterstitialID,
            InterstitialZoneIdIOS = Settings.iOS_InterstitialID,
            BannerZoneIdAndroid = Settings.Android_BannerID,
            BannerZoneIdIOS = Settings.iOS_BannerID,
            UserConsent = AdmostSettings.TargetedAdsEnabled ? "1" : "0",
            SubjectToGDPR = "1",
        };
        _sdk.StartWithConfig(config);
        _sdk.RequestAdvertisingIdentifier((id, tracking, error) =>
            Debug.Log("advertisingId " + id + " " + (tracking ? "True" : "False") + " " + error));

        _sdk.RewardedVideoReady += OnVideoReady;
        _sdk.RewardedVideoShown += OnVideoShow;
        _sdk.RewardedVideoDismissed += OnVideoDismiss;
        _sdk.RewardedVideoCompleted += OnVideoComplete;
        _sdk.RewardedVideoFailed += OnVideoRequestFail;
        _sdk.InterstitialReady += OnInterstitialReady;
        _sdk.InterstitialFailed += OnInterstitialRequestFail;
        _sdk.InterstitialDismissed += OnInterstitialDismiss;
        _sdk.BannerReady += OnBannerReady;

        loadAds();
    }

    // ---- Consent

    public bool GetGDPR() => AdmostSettings.TargetedAdsEnabled;

    /// <summary>Writes the current targeted-ads answer into the configuration the SDK was started with.</summary>
    public void SetGDPR() => config.UserConsent = AdmostSettings.TargetedAdsEnabled ? "1" : "0";

    public void ShowGDPRPopUp(Action action) => Settings.ServeGDPRPopup(action);

    public void GDPRclosed() => onGDPRPopupClosed();

    // ---- Loading

    public void loadAds()
    {
        if (!IsAnInterstitialLoaded()) RequestInterstitial();
        if (!IsARewardVideoLoaded()) RequestRewardedVideo();
    }

    public bool IsAnInterstitialLoaded() => _started && _sdk.IsInterstitialReady();
    public bool IsARewardVideoLoaded() => _started && _sdk.IsRewardedVideoReady();

    public void RequestInterstitial()
    {
        if (!Device.internetReachable)
        {
            LogWarning("Not online, cannot load an interstitial!");
            OnInterstitialRequestFail("NoInternet");
            return;
        }
        if (_sdk.IsInterstitialReady())
        {
            Log("There is already an interstitial ready, cancelling request");
            return;
        }
        _sdk.LoadInterstitial();
    }

    public void RequestRewardedVideo()
    {
        if (!Device.internetReachable)
        {
            Log("Not online, cannot load a Reward Video!");
            OnVideoRequestFail("NoInternet");
            return;
        }
        if (_sdk.IsRewardedVideoReady())
        {
            Log("A Reward video is already loaded");
            return;
        }
        Log("Requesting new rewarded video");
        _sdk.LoadRewardedVideo();
    }

    public void OnInterstitialReady(string networkName, double ecpm)
    {
        InterNetwork = networkName;
        Log("OnInterstitialReady: " + networkName + " with ecpm: " + ecpm);
    }

    public void OnInterstitialRequestFail(string errorMessage)
    {
        InterNetwork = null;
        Log("OnInterstitialRequestFail: " + errorMessage);
        retry(RequestInterstitial);
        AWS.Instance?.RecordEvent("Inter_Request_Failed", "", 0, 0, errorMessage);
    }

    public void OnVideoReady(string networkName, double ecpm)
    {
        RewardNetwork = networkName;
        Log("On Video Ready: " + networkName + " with ecpm: " + ecpm);
    }

    public void OnVideoRequestFail(string errorMessage)
    {
        RewardNetwork = null;
        Log("On Video Request Fail failed. Error: " + errorMessage);
        retry(RequestRewardedVideo);
        AWS.Instance?.RecordEvent("Rewarded_Request_Failed", "", 0, 0, errorMessage);
    }

    /// <summary>
    /// Again at once when online; otherwise once the connection is back. The checker's last reading may still
    /// say online when the device is not: an immediate request would then fail again within this very call.
    /// </summary>
    private void retry(Action request)
    {
        if (online()) request();
        else StartCoroutine(waitForConnection());
    }

    private bool online() => (connectionChecker == null || connectionChecker.isOnline) && Device.internetReachable;

    private IEnumerator waitForConnection()
    {
        if (waitingForConnection) yield break;
        waitingForConnection = true;
        while (!online()) yield return new WaitForSeconds(2f);
        loadAds();
        waitingForConnection = false;
    }

    // ---- Showing

    /// <summary>
    /// Shows an interstitial (<paramref name="inter"/>) or a rewarded video as soon as one is ready, with the
    /// loading popup up while waiting. The callback runs one frame after the ad succeeded (the interstitial
    /// closed, the video watched to its end); a failure reports nothing.
    /// </summary>
    public void waitForAdAndShow(bool inter, Action successCallback)
    {
        var success = successCallback ?? Nothing;
        if (_adOnScreen || _waitingWrapper != null)
        {
            LogWarning("an ad is already on its way, ignoring the new request");
            // The interstitial between digs only stands before the next board: without it the game goes on.
            if (inter) StartCoroutine(oneFrameLater(success));
            return;
        }
        Action wrapper = () => StartCoroutine(oneFrameLater(success));
        if (showReady(inter, wrapper)) return;
        if (inter) RequestInterstitial();
        else RequestRewardedVideo();
        _waitingForInter = inter;
        _waitingWrapper = wrapper;
        _waiting = StartCoroutine(waitAndShow(inter, wrapper));
        if (_waitingWrapper == null) _waiting = null;
    }

    private bool showReady(bool inter, Action wrapper)
    {
        if (inter && IsAnInterstitialLoaded()) ShowInterstitial(wrapper, null);
        else if (!inter && IsARewardVideoLoaded()) ShowRewardVideo(wrapper, null);
        else return false;
        return true;
    }

    private IEnumerator waitAndShow(bool inter, Action wrapper)
    {
        loadingPopup?.SetActive(true);
        loadingGiveUp?.SetActive(false);
        float since = Time.realtimeSinceStartup;
        while (!(inter ? IsAnInterstitialLoaded() : IsARewardVideoLoaded()))
        {
            yield return new WaitForSeconds(0.3f);
            if (Time.realtimeSinceStartup - since >= giveUpAfter) loadingGiveUp?.SetActive(true);
        }
        _waiting = null;
        _waitingWrapper = null;
        loadingPopup?.SetActive(false);
        showReady(inter, wrapper);
    }

    /// <summary>
    /// The loading popup's give-up button: the wait ends without an ad. A rewarded video's reward is not given;
    /// the game goes on past a between-digs interstitial as if it had been shown, so a missing ad never stops play.
    /// </summary>
    public void giveUpWaiting()
    {
        if (_waitingWrapper == null) return;
        if (_waiting != null) StopCoroutine(_waiting);
        _waiting = null;
        loadingPopup?.SetActive(false);
        Log("gave up waiting for an ad");
        if (_waitingForInter) _waitingWrapper?.Invoke();
        _waitingWrapper = null;
    }

    private static IEnumerator oneFrameLater(Action action)
    {
        yield return null;
        action();
    }

    public void ShowInterstitial(Action? successCallback, Action? failCallback)
    {
        _interstitialShowSuccess = successCallback ?? Nothing;
        _interstitialShowFail = failCallback ?? Nothing;
        if (IsAnInterstitialLoaded() && !_adOnScreen)
        {
            Log("Showing Interstitial");
            AWS.Instance?.RecordEvent("Ad_Started_Inter", "", PlayerDataController.player.treasuresPlayed, 0, InterNetwork ?? "");
            _shownInterNetwork = InterNetwork;
            _adOnScreen = true;
            _sdk.ShowInterstitial();
            sendAdCount(1, 0);
        }
        else
        {
            Log("Cannot show Interstitial - not ready");
            _interstitialShowFail();
        }
    }

    public void ShowInterstitial_noCallbacks() => ShowInterstitial(null, null);

    public void ShowRewardVideo(Action? onVideoWatchSuccess, Action? onVideoWatchFail)
    {
        _videoWatchSuccess = onVideoWatchSuccess ?? Nothing;
        _videoWatchFail = onVideoWatchFail ?? Nothing;
        if (IsARewardVideoLoaded() && !_adOnScreen)
        {
            AWS.Instance?.RecordEvent("Ad_Started_Rewarded", "", PlayerDataController.player.treasuresPlayed, 0, RewardNetwork ?? "");
            _shownRewardNetwork = RewardNetwork;
            _adOnScreen = true;
            _sdk.ShowRewardedVideo();
            sendAdCount(1, 0);
        }
        else
        {
            LogWarning("no video loaded");
            _videoWatchFail();
        }
    }

    public void ShowRewardedVideo_noCallbacks() => ShowRewardVideo(null, null);

    public void OnInterstitialDismiss()
    {
        _adOnScreen = false;
        Log("OnInterstitialDismiss");
        _interstitialShowSuccess();
        sendAdCount(0, 1);
        AWS.Instance?.RecordEvent("Ad_Finished_Inter", "", PlayerDataController.player.treasuresPlayed, 0, _shownInterNetwork ?? "");
        InterNetwork = null;
    }

    public void OnVideoShow() => Log("On Video Show");

    public void OnVideoComplete()
    {
        Log("On Video complete");
        _videoWatchSuccess();
        // Paid once: a second completion of the same showing gives nothing more.
        _videoWatchSuccess = Nothing;
        sendAdCount(0, 1);
        AWS.Instance?.RecordEvent("Ad_Finished_Rewarded", "", PlayerDataController.player.treasuresPlayed, 0, _shownRewardNetwork ?? "");
        RewardNetwork = null;
    }

    public void OnVideoDismiss()
    {
        _adOnScreen = false;
        RewardNetwork = null;
        Log("On Video Dismiss");
        _videoWatchFail();
        // The next video is asked for here too: a video closed early, or a reward its caller turned down, brings no
        // caller back to load one, and the ad buttons would stay dim.
        loadAds();
    }

    private void sendAdCount(int start, int finished) =>
        AWS.Instance?.CallLambdaFunctionWithoutCallback(adCountLambda,
            new AdCountRequest { FBid = FacebookManager.FBid, start = start, finished = finished, gameName = "quillmoor" });

    // ---- Banner and test suite

    public void ShowBanner(bool _showWhenLoaded)
    {
        Log("Load Banner Called");
        if (!Device.internetReachable)
        {
            LogWarning("No internet connection, cannot load ");
            return;
        }
        if (_isABannerLoaded)
        {
            LogWarning("A Banner is already loaded!");
            if (_showWhenLoaded)
            {
                Log("Showing Loaded Banner!");
                ShowExistingBanner();
                return;
            }
        }
        Log("Requesting new banner");
        _sdk.LoadBanner(AdPosition.Bottom, _showWhenLoaded);
    }

    public void ShowExistingBanner()
    {
        Log("Show Existing Banner");
        _sdk.ShowBanner();
    }

    public void HideBanner()
    {
        Log("Hide Banner Called");
        _sdk.HideBanner();
    }

    public void OnBannerReady(string networkName, double ecpm)
    {
        Log("OnBannerReady: " + networkName + " with ecpm: " + ecpm);
        _isABannerLoaded = true;
    }

    public void ShowTestSuite()
    {
        _sdk.StartTestSuite(config.RewardedVideoZoneIdAndroid, config.InterstitialZoneIdAndroid);
        Log("Test Suite called");
    }

    // ---- The app's pause and quit, forwarded once the SDK is up

    public void OnApplicationPause(bool paused)
    {
        if (!_sdk.IsInitialized) return;
        if (paused)
        {
            _sdk.OnPause();
            _sdk.OnStop();
        }
        else
        {
            _sdk.OnStart();
            _sdk.OnResume();
        }
    }

    public void OnApplicationQuit() => _sdk.OnDestroy();

    public static void Log(string message) => Debug.Log(string.Format("!Ads - {0}", message));
    public static void LogWarning(string message) => Debug.LogWarning(string.Format("!Admost Controller - {0}", message));
}
