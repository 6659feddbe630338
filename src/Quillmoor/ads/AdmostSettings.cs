using System.Reflection;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.ads;

/// <summary>
/// The ad settings: the mediation ids shipped with the game (AdmostSettings.json), the player's consent answer
/// (kept in the preference store) and the consent popup, made from its template whenever it is served.
/// </summary>
public sealed class AdmostSettings
{
    public const string ResourceName = "Quillmoor.ads.AdmostSettings.json";

    private static readonly PerWorld<AdmostSettings?> _instanceInWorld = new(() => null);

    /// <summary>What to run when the popup is answered.</summary>
    public static Action onGDPRPopupComplete { get => _onGDPRPopupCompleteInWorld.Value; set => _onGDPRPopupCompleteInWorld.Value = value; }
    private static readonly PerWorld<Action> _onGDPRPopupCompleteInWorld = new(() => () => { });
    public GameObject? GDPRPopup;
    /// <summary>Where served popups go: the top of the interface.</summary>
    public Transform? popupParent;
    public GameObject? currentGDPRPopup;

    public string Android_AppID = "", Android_BannerID = "", Android_InterstitialID = "", Android_RewardedVideoID = "";
    public string iOS_AppID = "", iOS_BannerID = "", iOS_InterstitialID = "", iOS_RewardedVideoID = "";

    /// <summary>The eight ids as the settings file holds them.</summary>
    internal sealed class Ids
    {
        public string Android_AppID = "", Android_BannerID = "", Android_InterstitialID = "", Android_RewardedVideoID = "";
        public string iOS_AppID = "", iOS_BannerID = "", iOS_InterstitialID = "", iOS_RewardedVideoID = "";
    }

    /// <summary>The settings shipped with the game, read on first use.</summary>
    public static AdmostSettings Instance => _instanceInWorld.Value ??= Load(typeof(AdmostSettings).Assembly.GetManifestResourceStream(ResourceName));

    /// <summary>Settings from a settings file; without one (a broken build) an error is logged and every id is empty.</summary>
    internal static AdmostSettings Load(Stream? file)
    {
        Ids? ids = null;
        if (file != null)
        {
            using (file)
            {
                try { ids = WireJson.Read<Ids>(new StreamReader(file).ReadToEnd()); }
                catch (FormatException) { }
            }
        }
        if (ids == null)
        {
            Debug.LogError(nameof(AdmostSettings) + " singleton hasn't been created yet. ");
            return new AdmostSettings();
        }
        return new AdmostSettings
        {
            Android_AppID = ids.Android_AppID, Android_BannerID = ids.Android_BannerID,
            Android_InterstitialID = ids.Android_InterstitialID, Android_RewardedVideoID = ids.Android_RewardedVideoID,
            iOS_AppID = ids.iOS_AppID, iOS_BannerID = ids.iOS_BannerID,
            iOS_InterstitialID = ids.iOS_InterstitialID, iOS_RewardedVideoID = ids.iOS_RewardedVideoID,
        };
    }

    public static bool HasSeenGDPRPopup
    {
        get => PlayerPrefs.GetInt(PrefKeys.hasSeenGDPR, 0) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.hasSeenGDPR, value ? 1 : 0);
    }

    public static bool TargetedAdsEnabled
    {
        get => PlayerPrefs.GetInt(PrefKeys.targetedAdsEnabled, 0) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.targetedAdsEnabled, value ? 1 : 0);
    }

    /// <summary>A new scene brings its popup template and parent; no popup is open and nothing waits on one.</summary>
    public static AdmostSettings Use(GameObject popupTemplate, Transform popupParent)
    {
        var settings = Instance;
        settings.GDPRPopup = popupTemplate;
        settings.popupParent = popupParent;
        settings.currentGDPRPopup = null;
        onGDPRPopupComplete = () => { };
        return settings;
    }

    public void ServeGDPRPopup(Action? onComplete)
    {
        onGDPRPopupComplete = onComplete ?? (() => { });
        if (GDPRPopup == null) return;
        currentGDPRPopup = GameObject.Instantiate(GDPRPopup, popupParent);
        if (currentGDPRPopup.GetComponent<AdsPopup>() is { } popup) popup.settings = this;
        currentGDPRPopup.SetActive(true);
    }

    public void ServeGDPRPopupNoAction() => ServeGDPRPopup(null);

    public void CloseGDPRPopup()
    {
        onGDPRPopupComplete();
        AdmostController.instance?.GDPRclosed();
        if (currentGDPRPopup != null) GameObject.Destroy(currentGDPRPopup);
        currentGDPRPopup = null;
    }

    public void SetTargetedAdsEnabled(bool areEnabled)
    {
        TargetedAdsEnabled = areEnabled;
        HasSeenGDPRPopup = true;
    }
}
