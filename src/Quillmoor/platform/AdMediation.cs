namespace Quillmoor.platform;

/// <summary>What the ad-mediation SDK is started with: the app and zone ids of both stores, and the player's consent.</summary>
public sealed class AdMediationConfig
{
    public string AppIdAndroid = "", AppIdIOS = "";
    public string RewardedVideoZoneIdAndroid = "", RewardedVideoZoneIdIOS = "";
    public string InterstitialZoneIdAndroid = "", InterstitialZoneIdIOS = "";
    public string BannerZoneIdAndroid = "", BannerZoneIdIOS = "";
    /// <summary>"1" when the player agreed to targeted ads, else "0".</summary>
    public string UserConsent = "0";
    /// <summary>"1": the player is treated as one the consent rules protect.</summary>
    public string SubjectToGDPR = "1";
}

public enum AdPosition { Bottom, Top }

/// <summary>
/// The ad-mediation SDK. Every notification arrives on the frame loop, never inside the call that caused it,
/// in the order a mediation SDK gives them: ready (network and eCPM) or failed (a message); shown; for a
/// rewarded video, completed when watched to its end; dismissed when the ad is closed.
/// </summary>
public interface IAdMediation
{
    void StartWithConfig(AdMediationConfig config);
    bool IsInitialized { get; }

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    void LoadRewardedVideo();
    bool IsRewardedVideoReady();
    void ShowRewardedVideo();

    void LoadBanner(AdPosition position, bool showWhenLoaded);
    void ShowBanner();
    void HideBanner();
    /// <summary>Height in canvas units of the banner on screen at the bottom, 0 when none shows.</summary>
    float BannerHeight { get; }

    /// <summary>Opens a screen listing the zones and the last load result of each.</summary>
    void StartTestSuite(params string[] zoneIds);

    /// <summary>The advertising identifier: id, whether tracking is allowed, and an error text.</summary>
    void RequestAdvertisingIdentifier(Action<string, bool, string> answer);

    void OnPause();
    void OnStop();
    void OnStart();
    void OnResume();
    void OnDestroy();

    event Action<string, double> InterstitialReady;
    event Action<string> InterstitialFailed;
    event Action InterstitialShown;
    event Action InterstitialDismissed;

    event Action<string, double> RewardedVideoReady;
    event Action<string> RewardedVideoFailed;
    event Action RewardedVideoShown;
    event Action RewardedVideoCompleted;
    event Action RewardedVideoDismissed;

    event Action<string, double> BannerReady;
    event Action<string> BannerFailed;
}

/// <summary>The game's way into the installed ad-mediation SDK.</summary>
public static class AdMediation
{
    public static IAdMediation Current => Platform.Services.AdMediation;
}
