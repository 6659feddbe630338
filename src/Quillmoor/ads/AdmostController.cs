using System.Collections;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.ads;

/// <summary>
/// The one way the game shows ads. This build has no mediation SDK: an ad is a full-screen card with a
/// countdown, after which its close button appears. The stand-in starts only once the consent popup has been
/// answered, and its ads are ready whenever it has been started and the device is online.
/// </summary>
public class AdmostController : Component
{
    public const string NetworkName = "Desktop";

    public static AdmostController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }

    private static readonly PerWorld<AdmostController> _instanceInWorld = new(() => null!);
    public static Action onGDPRPopupClosed { get => _onGDPRPopupClosedInWorld.Value; set => _onGDPRPopupClosedInWorld.Value = value; }
    private static readonly PerWorld<Action> _onGDPRPopupClosedInWorld = new(() => () => { });
    public AdmostSettings Settings = null!;
    public LoadingController? loading;
    public GameObject? loadingPopup;
    public ConnectionChecker? connectionChecker;
    public string adCountLambda = "Marrowfen-adCount";
    public bool waitingForConnection;
    public string? InterNetwork, RewardNetwork;

    // The stand-in ad card.
    public GameObject? adCard;
    public Text? adKind;
    public Text? adCountdown;
    public GameObject? adClose;
    public float adSeconds = 3;

    private static readonly Action Nothing = () => { };
    private Action _interstitialShowSuccess = Nothing, _interstitialShowFail = Nothing;
    private Action _videoWatchSuccess = Nothing, _videoWatchFail = Nothing;
    private bool _started, _interLoaded, _videoLoaded;
    private bool? _showingInter;

    public bool IsShowing => _showingInter != null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        Settings = AdmostSettings.Instance;
        if (AdmostSettings.HasSeenGDPRPopup) InitAMR();
        else
        {
            // The ads start only once the player has answered.
            Settings.ServeGDPRPopup(InitAMR);
            Log("serving GDPR popup.");
        }
    }

    public void InitAMR()
    {
        if (_started) return;
        loading?.AMRLoaded();
        Log("initialising");
        _started = true;
        loadAds();
    }

    public bool GetGDPR() => AdmostSettings.TargetedAdsEnabled;

    public void ShowGDPRPopUp(Action action) => Settings.ServeGDPRPopup(action);

    public void GDPRclosed() => onGDPRPopupClosed();

    public void loadAds()
    {
        if (!IsAnInterstitialLoaded()) RequestInterstitial();
        if (!IsARewardVideoLoaded()) RequestRewardedVideo();
    }

    public bool IsAnInterstitialLoaded() => _interLoaded;
    public bool IsARewardVideoLoaded() => _videoLoaded;

    public void RequestInterstitial()
    {
        if (!Device.internetReachable)
        {
            LogWarning("Not online, cannot load an interstitial!");
            requestFailed(true, "NoInternet");
            return;
        }
        if (!_started) return;
        _interLoaded = true;
        InterNetwork = NetworkName;
    }

    public void RequestRewardedVideo()
    {
        if (!Device.internetReachable)
        {
            Log("Not online, cannot load a Reward Video!");
            requestFailed(false, "NoInternet");
            return;
        }
        if (!_started) return;
        _videoLoaded = true;
        RewardNetwork = NetworkName;
    }

    private void requestFailed(bool inter, string error)
    {
        if (inter) InterNetwork = null;
        else RewardNetwork = null;
        // Retrying at once would fail again at once while the device is offline.
        StartCoroutine(waitForConnection());
        AWS.Instance?.RecordEvent(inter ? "Inter_Request_Failed" : "Rewarded_Request_Failed", "", 0, 0, error);
    }

    private IEnumerator waitForConnection()
    {
        if (waitingForConnection) yield break;
        waitingForConnection = true;
        while (!Device.internetReachable || connectionChecker is { isOnline: false }) yield return new WaitForSeconds(2f);
        loadAds();
        waitingForConnection = false;
    }

    /// <summary>Shows an ad as soon as one is ready; the callback runs one frame after it succeeded, and never when it did not.</summary>
    public void waitForAdAndShow(bool inter, Action successCallback)
    {
        successCallback ??= Nothing;
        Action wrapper = () => StartCoroutine(oneFrameLater(successCallback));
        if (showReady(inter, wrapper)) return;
        if (inter) RequestInterstitial();
        else RequestRewardedVideo();
        StartCoroutine(waitAndShow(inter, wrapper));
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
        while (true)
        {
            if (inter ? IsAnInterstitialLoaded() : IsARewardVideoLoaded())
            {
                loadingPopup?.SetActive(false);
                showReady(inter, wrapper);
                yield break;
            }
            yield return new WaitForSeconds(0.3f);
        }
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
        if (!IsAnInterstitialLoaded() || IsShowing)
        {
            Log("Cannot show Interstitial - not ready");
            _interstitialShowFail();
            return;
        }
        Log("Showing Interstitial");
        AWS.Instance?.RecordEvent("Ad_Started_Inter", "", PlayerDataController.player.treasuresPlayed, 0, InterNetwork ?? "");
        showCard(true);
        sendAdCount(1, 0);
    }

    public void ShowRewardVideo(Action? onVideoWatchSuccess, Action? onVideoWatchFail)
    {
        _videoWatchSuccess = onVideoWatchSuccess ?? Nothing;
        _videoWatchFail = onVideoWatchFail ?? Nothing;
        if (!IsARewardVideoLoaded() || IsShowing)
        {
            LogWarning("no video loaded");
            _videoWatchFail();
            return;
        }
        AWS.Instance?.RecordEvent("Ad_Started_Rewarded", "", PlayerDataController.player.treasuresPlayed, 0, RewardNetwork ?? "");
        showCard(false);
        sendAdCount(1, 0);
    }

    private void showCard(bool inter)
    {
        _showingInter = inter;
        if (inter) _interLoaded = false;
        else _videoLoaded = false;
        if (adKind != null) adKind.text = inter ? "A word from our sponsors" : "Watch to the end for your reward";
        adClose?.SetActive(false);
        adCard?.SetActive(true);
        StartCoroutine(countdown());
    }

    private IEnumerator countdown()
    {
        for (float left = adSeconds; left > 0; left -= 0.1f)
        {
            if (adCountdown != null) adCountdown.text = MathF.Ceiling(left - 0.001f).ToString("0");
            yield return new WaitForSecondsRealtime(0.1f);
        }
        if (adCountdown != null) adCountdown.text = "";
        adClose?.SetActive(true);
    }

    /// <summary>The card's close button, shown once the countdown is over: the ad has been watched to the end.</summary>
    public void closeAd()
    {
        if (_showingInter is not { } inter) return;
        _showingInter = null;
        adCard?.SetActive(false);
        if (inter) OnInterstitialDismiss();
        else
        {
            OnVideoComplete();
            OnVideoDismiss();
        }
    }

    public void OnInterstitialDismiss()
    {
        Log("OnInterstitialDismiss");
        _interstitialShowSuccess();
        sendAdCount(0, 1);
        AWS.Instance?.RecordEvent("Ad_Finished_Inter", "", PlayerDataController.player.treasuresPlayed, 0, InterNetwork ?? "");
        InterNetwork = null;
    }

    public void OnVideoComplete()
    {
        Log("On Video complete");
        _videoWatchSuccess();
        sendAdCount(0, 1);
        AWS.Instance?.RecordEvent("Ad_Finished_Rewarded", "", PlayerDataController.player.treasuresPlayed, 0, RewardNetwork ?? "");
        RewardNetwork = null;
    }

    public void OnVideoDismiss()
    {
        RewardNetwork = null;
        Log("On Video Dismiss");
        _videoWatchFail();
    }

    private void sendAdCount(int start, int finished) =>
        AWS.Instance?.CallLambdaFunctionWithoutCallback(adCountLambda,
            new AdCountRequest { FBid = FacebookManager.FBid, start = start, finished = finished, gameName = "quillmoor" });

    public static void Log(string message) => Debug.Log(string.Format("!Ads - {0}", message));
    public static void LogWarning(string message) => Debug.LogWarning(string.Format("!Admost Controller - {0}", message));
}
