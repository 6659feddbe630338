using Quillmoor.Engine;

namespace Quillmoor.shell;

// Placeholder with the final members; the popups work fills it in.
public class PopupsManager : Component
{
    public static PopupsManager instance = null!;
    public GameObject? errorPopup, loadingPopup, loginPopup, loginScreen;

    protected override void Awake() => instance = this;

    public static void showError() => instance?.errorPopup?.SetActive(true);
    public static void showLoading() => instance?.loadingPopup?.SetActive(true);
    public static void hideLoading() => instance?.loadingPopup?.SetActive(false);
    public static void showLogin() => instance?.loginPopup?.SetActive(true);
    public static void showLoginScreen() => instance?.loginScreen?.SetActive(true);
}
