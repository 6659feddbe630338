using System.Numerics;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;
using Quillmoor.shell;

namespace Quillmoor.scenes;

/// <summary>The settings popup, the debug menu it opens, the share toast and the on-screen debug text.</summary>
internal static class SettingsScene
{
    public const string DebugMenuName = "DebugMenu";

    /// <param name="lobby">the lobby, which the popup offers to go back to when it is opened over the dig</param>
    public static GameObject Build(Transform parent, settingsScreen settings, ShareScript share, GameObject? lobby, MoneyController? money)
    {
        var popup = Ui.Popup(parent, "SettingsPopup", PopupScenes.TallPanelSize, "SETTINGS", PopupScenes.PopupOrder + 8, out var panel);
        settings.settingsPopup = popup;
        settings.activeButton = Art.SwitchOn;
        settings.inactiveButton = Art.SwitchOff;
        var texts = popup.AddComponent<SettingsPopup>();
        void close() => popup.SetActive(false);

        Ui.RoundButton(panel, "CloseButton", new Vector2(322, 418), 72, Art.CloseIcon, Palette.Stop, close);

        settings.vibrationsButton = switchRow(panel, "Vibrations", 305, "VIBRATIONS", settings.toggleVibrations);
        settings.adConsentButton = switchRow(panel, "AdConsent", 215, "TARGETED ADS", settings.toggleGDPR);

        var login = Ui.Button(panel, "LoginButton", new Vector2(0, 115), new Vector2(400, 86), "", Palette.Calm, settings.loginButtonPressed);
        texts.loginButtonText = Ui.Label(login.transform, "Text", new Vector2(0, 3), new Vector2(370, 70), "LOG IN", 40);

        var cashOut = Ui.Button(panel, "CashOutButton", new Vector2(-150, 25), new Vector2(280, 72), "CASH OUT", Palette.Go, () =>
        {
            close();
            CashOutForm.instance?.showCashoutInfo();
        }, 32);
        if (money != null) money.settingsCashout = cashOut.gameObject;
        var toLobby = Ui.Button(panel, "LobbyButton", new Vector2(150, 25), new Vector2(280, 72), "LOBBY", Palette.Reward, () =>
        {
            close();
            lobby?.SetActive(true);
        }, 32);
        texts.lobby = lobby;
        texts.cashOutButton = cashOut.gameObject;
        texts.lobbyButton = toLobby.gameObject;

        linkRow(panel, -65, 190, 64, 30,
            ("PrivacyButton", "PRIVACY", settings.showPrivacyPolicy), ("FaqButton", "FAQ", settings.OpenFAQ), ("TermsButton", "TERMS", settings.OpenTandC));
        linkRow(panel, -145, 146, 56, 22,
            ("FacebookButton", "FACEBOOK", settings.OpenFB), ("InstagramButton", "INSTAGRAM", settings.OpenInsta),
            ("TwitterButton", "TWITTER", settings.OpenTwitter), ("MoreButton", "MORE GAMES", settings.OpenMoreByOrvane));

        texts.gameID = Ui.Label(panel, "GameId", new Vector2(0, -218), new Vector2(600, 36), "Game ID: ", 22, Palette.Ink, outlined: false, bold: false);
        texts.version = Ui.Label(panel, "Version", new Vector2(0, -256), new Vector2(240, 36), "v", 22, Palette.Ink, outlined: false, bold: false);
        // Testers open the debug menu with five quick taps on the version.
        texts.version.raycastTarget = true;
        texts.version.gameObject.AddComponent<Button>().onClick.AddListener(texts.versionTapped);

        var disclaimer = DisclaimerLabel(panel, new Vector2(0, -335), new Vector2(600, 84), 21);
        if (money != null)
        {
            money.settingsDisclaimer = disclaimer.gameObject;
            disclaimer.gameObject.SetActive(money.showMoney);
            cashOut.gameObject.SetActive(money.showMoney);
        }

        texts.debugMenu = DebugMenu(parent);
        if (lobby != null && Ui.Find(lobby, "SettingsButton")?.GetComponent<Button>() is { } fromLobby)
        {
            fromLobby.onClick.RemoveAllListeners();
            fromLobby.onClick.AddListener(settings.showSettings);
        }
        share.toast = ShareToast(parent);
        return popup;
    }

    /// <summary>The prize disclaimer, in the text of the platform the game runs on.</summary>
    public static Text DisclaimerLabel(Transform parent, Vector2 at, Vector2 size, float fontSize)
    {
        var label = Ui.Label(parent, "Disclaimer", at, size, "", fontSize, Palette.Ink, outlined: false, bold: false);
        label.raycastTarget = false;
        label.gameObject.AddComponent<Disclaimer>();
        return label;
    }

    /// <summary>A row with a caption on the left and an on/off switch on the right; the switch's picture is the returned image.</summary>
    private static Image switchRow(Transform panel, string name, float y, string caption, Action toggle)
    {
        var row = Ui.Panel(panel, name + "Row", new Vector2(0, y), new Vector2(560, 80), Palette.ParchmentDark, Palette.Earth).transform;
        Ui.Label(row, "Caption", new Vector2(-80, 2), new Vector2(340, 60), caption, 34, Palette.Ink, outlined: false, alignment: TextAnchor.MiddleLeft);
        var image = Ui.Picture(row, name + "Switch", new Vector2(190, 0), new Vector2(104, 56), Art.SwitchOn, takesTaps: true);
        image.gameObject.AddComponent<Button>().onClick.AddListener(toggle);
        return image;
    }

    private static void linkRow(Transform panel, float y, float width, float height, float fontSize, params (string name, string text, Action open)[] links)
    {
        var step = width + 12;
        var x = -(links.Length - 1) * step / 2;
        foreach (var (name, text, open) in links)
        {
            Ui.Button(panel, name, new Vector2(x, y), new Vector2(width, height), text, Palette.Earth, open, fontSize);
            x += step;
        }
    }

    /// <summary>The testers' menu, and the small debug text it shows or hides in the screen's corner.</summary>
    public static GameObject DebugMenu(Transform parent)
    {
        var popup = Ui.Popup(parent, DebugMenuName, PopupScenes.PanelSize, "DEBUG", PopupScenes.ShellOrder + 4, out var panel);
        var menu = popup.AddComponent<DebugMenu>();
        Ui.Button(panel, "GemsButton", new Vector2(0, 150), new Vector2(420, 90), "+500 GEMS", Palette.Reward, menu.Add500Gems, 36);
        Ui.Button(panel, "TestSuiteButton", new Vector2(0, 45), new Vector2(420, 90), "AD TEST SUITE", Palette.Calm, menu.showTestSuite, 36);
        Ui.Button(panel, "DebugTextButton", new Vector2(0, -60), new Vector2(420, 90), "DEBUG TEXT", Palette.Earth, menu.hideDebugText, 36);
        Ui.Button(panel, "CloseButton", new Vector2(0, -205), new Vector2(260, 84), "CLOSE", Palette.Stop, () => popup.SetActive(false), 32);

        var corner = Ui.Layer(parent, "DebugText", PopupScenes.AdOrder + 5);
        var label = Ui.Label(corner.transform, "Text", Vector2.Zero, new Vector2(780, 44), "", 22, Palette.Gold, bold: false);
        label.raycastTarget = false;
        // Hidden until a tester shows it.
        label.color = label.color.WithAlpha(0);
        label.gameObject.AddComponent<DebugLine>();
        menu.debugText = label;
        return popup;
    }

    /// <summary>
    /// Where a share (or a link from the settings) says what became of it: above every popup, wide enough to read a
    /// folder's name, and below the tall popups it is told from (the found treasure, the settings), clear of their
    /// rim; on the squattest screen it takes the lower height that is left there.
    /// </summary>
    public static Toast ShareToast(Transform parent)
    {
        var layer = Ui.Layer(parent, "ShareToast", PopupScenes.AdOrder + 4);
        const float gap = 10;
        float below = PopupScenes.TallPanelSize.Y / 2 + gap;
        float height = Math.Min(140, Screen.canvasHeight / 2 - below - gap);
        var toast = Toast.Build(layer.transform, new Vector2(0, -below - height / 2), new Vector2(780, height));
        toast.seconds = 4f;
        layer.SetActive(true);
        return toast;
    }
}
