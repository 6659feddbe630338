/*
 * Polls the login state every frame and swaps button and name to match, writing to the objects
 * only when something differs.
 */
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>The lobby's login control: a login button for a guest, the player's name once logged in.</summary>
public class LobbyLoginControl : Component
{
    public GameObject loginButton = null!;
    public GameObject account = null!;
    public Text accountName = null!;
    public StringVar? firstName;

    /// <summary>
    /// An Apple login needs both its flag and a non-empty ID; failing that, an SDK session counts
    /// unless the player chose guest login.
    /// </summary>
    public static bool loggedIn =>
        AppleLoginController.usedAppleLogin && AppleLoginController.AppleID.Length > 0
        || !FacebookManager.usedGuestLogin && LoginSdk.Current.IsLoggedIn;

    protected override void Update()
    {
        bool on = loggedIn;
        if (loginButton.activeSelf == on) loginButton.SetActive(!on);
        if (account.activeSelf != on) account.SetActive(on);
        if (!on) return;
        var name = firstName?.Value.Trim() ?? "";
        // A 17-character name shows its first 16 and an ellipsis.
        var text = name.Length == 0 ? "LOGGED IN" : name.Length > 16 ? name[..16] + "…" : name;
        if (accountName.text != text) accountName.text = text;
    }
}
