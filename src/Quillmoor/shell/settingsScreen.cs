using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>
/// The settings popup's switches and buttons: haptics (the switch every pulse checks), targeted ads through the
/// consent popup, logging in or out, the cash-out entry and the links to the maker's pages.
/// </summary>
public class settingsScreen : Component
{
    public static settingsScreen instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<settingsScreen> _instanceInWorld = new(() => null!);

    public static bool vibrations { get => _vibrationsInWorld.Value; set => _vibrationsInWorld.Value = value; }
    private static readonly PerWorld<bool> _vibrationsInWorld = new(() => true);

    public Image? vibrationsButton, adConsentButton;
    public GameObject? settingsPopup;
    public Sprite? activeButton, inactiveButton;

    /// <summary>The maker's web site; the pages' paths are fixed beneath it.</summary>
    public string webBase = "https://www.orvane.com";
    public string facebookPage = "https://www.facebook.com/orvanegames";
    public string instagramPage = "https://www.instagram.com/orvanegames";
    public string twitterPage = "https://twitter.com/orvanegames";
    public string storePage = "https://play.google.com/store/apps/developer?id=Orvane";

    /// <summary>Says what became of a link that could not be opened; the scene points it at a toast.</summary>
    public Action<string> tell = _ => { };

    protected override void Awake()
    {
        instance = this;
        vibrations = PlayerPrefs.GetInt(PrefKeys.Vibrations, 1) == 1;
    }

    public void showSettings()
    {
        var targeted = AdmostController.instance?.GetGDPR() ?? false;
        if (adConsentButton != null) adConsentButton.sprite = targeted ? activeButton : inactiveButton;
        if (vibrationsButton != null) vibrationsButton.sprite = vibrations ? activeButton : inactiveButton;
        // Shown again when already open, so its texts follow a login or logout made meanwhile.
        settingsPopup?.SetActive(false);
        settingsPopup?.SetActive(true);
    }

    public void toggleVibrations()
    {
        PlayerPrefs.SetInt(PrefKeys.Vibrations, vibrations ? 0 : 1);
        vibrations = !vibrations;
        showSettings();
    }

    public void toggleGDPR()
    {
        if (AdmostController.instance == null) return;
        AdmostController.instance.ShowGDPRPopUp(showSettings);
    }

    public void loginButtonPressed()
    {
        if (!FacebookManager.usedFBLogin && !AppleLoginController.usedAppleLogin)
        {
            PopupsManager.showLogin();
            return;
        }
        // The button says LOG OUT: the login ends here, and the login screen offers to log in again or play as a guest.
        FacebookManager.instance?.logout();
        PopupsManager.showLoginScreen();
        AppleLoginController.usedAppleLogin = false;
        settingsPopup?.SetActive(false);
    }

    public void showPrivacyPolicy() => open(webBase.TrimEnd('/') + "/privacy-policy/", "Privacy_Policy");
    public void OpenFB() => open(facebookPage, "Facebook");
    public void OpenInsta() => open(instagramPage, "Instagram");
    public void OpenTwitter() => open(twitterPage, "Twitter");
    public void OpenMoreByOrvane() => open(storePage, "More_By_Orvane");
    public void OpenFAQ() => open(webBase.TrimEnd('/') + "/quillmoor-faq/", "FAQs");
    public void OpenTandC() => open(webBase.TrimEnd('/') + "/quillmoor-terms/", "T&C");

    private void open(string url, string label)
    {
        if (!ShareSheet.OpenURL(url)) tell("Could not open " + url);
        AWS.Instance?.RecordEvent("Link_Clicked", "", 0, 0, label);
    }
}
