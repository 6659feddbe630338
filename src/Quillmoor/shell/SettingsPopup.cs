using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>The settings popup's texts, written each time it shows: the account's game id, the version and the login button.</summary>
public class SettingsPopup : Component
{
    public Text? gameID, loginButtonText, version;

    /// <summary>The lobby, and the button back to it that shows only while the lobby is hidden (over the dig).</summary>
    public GameObject? lobby, lobbyButton;

    /// <summary>Shown only where money is: beside the lobby button, or alone in the middle.</summary>
    public GameObject? cashOutButton;

    /// <summary>Opened by five quick taps on the version.</summary>
    public GameObject? debugMenu;

    private int _taps;
    private float _firstTap;

    public void versionTapped()
    {
        var now = Time.realtimeSinceStartup;
        if (_taps == 0 || now - _firstTap > 3f)
        {
            _taps = 0;
            _firstTap = now;
        }
        if (++_taps < 5) return;
        _taps = 0;
        debugMenu?.SetActive(true);
    }

    protected override void OnEnable()
    {
        lobbyButton?.SetActive(lobby != null && !lobby.activeSelf);
        var shown = new[] { cashOutButton, lobbyButton }.Where(b => b is { activeSelf: true }).ToArray();
        for (var i = 0; i < shown.Length; i++)
        {
            var at = shown[i]!.transform.localPosition;
            shown[i]!.transform.localPosition = at with { X = shown.Length == 1 ? 0 : i == 0 ? -150 : 150 };
        }
        if (gameID != null) gameID.text = "Game ID: " + FacebookManager.FBid;
        if (version != null) version.text = "v" + Device.version;
        if (loginButtonText != null)
            loginButtonText.text = FacebookManager.usedFBLogin || AppleLoginController.usedAppleLogin ? "LOG OUT" : "LOG IN";
        AWS.Instance?.RecordTransition("Settings_Popup");
    }
}
