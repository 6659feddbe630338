using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>The settings popup's texts: the version, written each time it shows, and the account's game id and login button, kept up to date while it shows.</summary>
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
        if (version != null) version.text = "v" + Device.version;
        _shownId = null;
        writeAccount();
        AWS.Instance?.RecordTransition("Settings_Popup");
    }

    // A login made from the popup (its login opens above it) shows here as soon as it is done.
    protected override void Update() => writeAccount();

    private string? _shownId;
    private bool _shownLoggedIn;

    private void writeAccount()
    {
        var id = FacebookManager.FBid;
        bool loggedIn = FacebookManager.usedFBLogin || AppleLoginController.usedAppleLogin;
        if (id == _shownId && loggedIn == _shownLoggedIn) return;
        (_shownId, _shownLoggedIn) = (id, loggedIn);
        if (gameID != null) gameID.text = "Game ID: " + id;
        if (loginButtonText != null) loginButtonText.text = loggedIn ? "LOG OUT" : "LOG IN";
    }
}
