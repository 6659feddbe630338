using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.ads;

/// <summary>
/// The ad settings: the mediation ids, the player's consent answer (kept in the preference store) and the
/// consent popup, which is created from its template whenever it is served.
/// </summary>
public sealed class AdmostSettings
{
    public static AdmostSettings Instance => _instanceInWorld.Value ??= new AdmostSettings();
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

    public static bool HasSeenGDPRPopup
    {
        get => PlayerPrefs.GetInt("hasSeenGDPR", 0) == 1;
        set => PlayerPrefs.SetInt("hasSeenGDPR", value ? 1 : 0);
    }

    public static bool TargetedAdsEnabled
    {
        get => PlayerPrefs.GetInt("targetedAdsEnabled", 0) == 1;
        set => PlayerPrefs.SetInt("targetedAdsEnabled", value ? 1 : 0);
    }

    /// <summary>Starts afresh with a new scene: its template and parent, no popup open.</summary>
    public static AdmostSettings Use(GameObject popupTemplate, Transform popupParent)
    {
        var settings = _instanceInWorld.Value = new AdmostSettings { GDPRPopup = popupTemplate, popupParent = popupParent };
        onGDPRPopupComplete = () => { };
        return settings;
    }

    public void ServeGDPRPopup(Action? onComplete)
    {
        onGDPRPopupComplete = onComplete ?? (() => { });
        if (GDPRPopup == null) return;
        currentGDPRPopup = GameObject.Instantiate(GDPRPopup, popupParent);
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

/// <summary>The consent popup: both answers need the age box ticked first.</summary>
public class AdsPopup : Component
{
    public GameObject check = null!;
    public GameObject agePopup = null!;

    public void toggleCheck() => check.SetActive(!check.activeSelf);

    public void AcceptPressed() => answer(true);

    public void DeclinePressed() => answer(false);

    private void answer(bool targeted)
    {
        if (!check.activeSelf)
        {
            agePopup.SetActive(true);
            return;
        }
        AdmostSettings.Instance.SetTargetedAdsEnabled(targeted);
        AdmostSettings.Instance.CloseGDPRPopup();
    }
}
