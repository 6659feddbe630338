using System.Numerics;
using Quillmoor.art;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.shell;

namespace Quillmoor.scenes;

/// <summary>The screens of logging in: the login popup, the prompt after a logout, and the account-found popups.</summary>
internal static class LoginScenes
{
    public static GameObject Login(Transform parent, FacebookManager fb, AppleLoginController apple)
    {
        // Above the settings, which open it, and below the currency popup, which it waits for.
        var popup = Ui.Popup(parent, "LoginPopup", PopupScenes.PanelSize, "SAVE YOUR LOOT", PopupScenes.PopupOrder + 9, out var panel);
        Ui.Icon(panel, "Money", new Vector2(0, 170), Art.Money, 1.1f);
        Ui.Label(panel, "Message", new Vector2(0, 10), new Vector2(560, 150),
            "You are playing as a guest. Log in to keep your treasures and winnings safe on every device.", 30, Palette.Ink, outlined: false);
        void close() => popup.SetActive(false);
        loginButtons(panel, -120, fb, apple, close);
        Ui.Button(panel, "CloseButton", new Vector2(0, belowLogin), new Vector2(260, 76), "NOT NOW", Palette.Stop, close, 30);
        return popup;
    }

    /// <summary>Shown after a logout: log in again or play on as a guest.</summary>
    public static GameObject Prompt(Transform parent, FacebookManager fb, AppleLoginController apple)
    {
        var prompt = Ui.Layer(parent, "LoginPrompt", PopupScenes.ShellOrder, Palette.Sand);
        Ui.Backdrop(prompt.transform, Art.Terrain);
        var panel = Ui.Panel(prompt.transform, "Panel", Vector2.Zero, PopupScenes.PanelSize).transform;
        var ribbon = Ui.Picture(panel, "Ribbon", new Vector2(0, PopupScenes.PanelSize.Y / 2 - 8), new Vector2(512, 96),
            Ui.RibbonSprite(PopupScenes.PanelSize, Palette.Reward));
        ribbon.preserveAspect = false;
        Ui.Label(ribbon.transform, "Title", new Vector2(0, 4), new Vector2(480, 80), "WELCOME BACK", 50);
        Ui.Icon(panel, "Chest", new Vector2(0, 170), Art.Chest, 1f);
        Ui.Label(panel, "Message", new Vector2(0, 10), new Vector2(560, 130),
            "Log in to dig with your account, or play on as a guest.", 32, Palette.Ink, outlined: false);
        loginButtons(panel, -120, fb, apple, () => { });
        Ui.Button(panel, "GuestButton", new Vector2(0, belowLogin), new Vector2(340, 80), "PLAY AS GUEST", Palette.Calm, fb.guestLogin, 30);
        var disclaimer = SettingsScene.DisclaimerLabel(prompt.transform, Vector2.Zero, new Vector2(740, 100), 22);
        disclaimer.gameObject.AddComponent<StickToBottom>().margin = 80;
        prompt.SetActive(false);
        return prompt;
    }

    /// <summary>Where the button beneath the login buttons goes: under the Apple button, which only iOS shows.</summary>
    private static float belowLogin => Device.isIOS ? -295 : -240;

    /// <summary>The login provider's button and, on iOS only, Sign in with Apple beneath it.</summary>
    private static void loginButtons(Transform panel, float y, FacebookManager fb, AppleLoginController apple, Action close)
    {
        Ui.Button(panel, "LoginButton", new Vector2(0, y), new Vector2(420, 104), "LOG IN", Palette.Go, () =>
        {
            close();
            fb.ShowFBLogin();
        }, 44);
        var appleButton = Ui.Button(panel, "AppleButton", new Vector2(0, y - 95), new Vector2(420, 76), "SIGN IN WITH APPLE", Palette.EarthDeep, () =>
        {
            close();
            apple.logInFromGuest();
            apple.logIn();
        }, 30);
        appleButton.gameObject.AddComponent<showIfiOS>();
        appleButton.gameObject.SetActive(Device.isIOS);
    }

    /// <summary>The login already has an account: play with it (the guest's progress stays on this device's guest), or stay a guest.</summary>
    public static GameObject AccountFound(Transform parent, string name, Action useIt, Action stayGuest)
    {
        var popup = Ui.Popup(parent, name, PopupScenes.PanelSize, "ACCOUNT FOUND", PopupScenes.ShellOrder + 3, out var panel);
        Ui.Icon(panel, "Book", new Vector2(0, 170), Art.Book, 1.1f);
        Ui.Label(panel, "Message", new Vector2(0, -5), new Vector2(560, 170),
            "This login already has its own treasures. Dig with it? What you found as a guest stays with the guest on this device.",
            29, Palette.Ink, outlined: false);
        Ui.Button(panel, "UseButton", new Vector2(0, -170), new Vector2(420, 100), "DIG WITH IT", Palette.Go, useIt, 40);
        Ui.Button(panel, "GuestButton", new Vector2(0, -285), new Vector2(320, 76), "STAY A GUEST", Palette.Calm, stayGuest, 30);
        return popup;
    }

    /// <summary>The shared texts the login fills (names and e-mail address, kept in the preference store) and the SDK's links.</summary>
    public static void Wire(FacebookManager fb, AppleLoginController apple, LoadingController loading)
    {
        StringVar text(string name)
        {
            var v = new StringVar { name = name, saveToPreferenceStore = true };
            v.Load();
            return v;
        }
        fb._firstname = text("FirstName");
        fb._surname = text("Surname");
        fb._email = apple._email = loading._email = text("Email");
        apple.facebookManager = fb;
    }

    /// <summary>The login prompt and the two account-found popups.</summary>
    public static void Popups(Transform parent, FacebookManager fb, AppleLoginController apple)
    {
        fb._LoginPrompt = Prompt(parent, fb, apple);
        fb.accountFoundPopup = AccountFound(parent, "AccountFoundPopup", fb.useFoundAccount, fb.keepGuest);
        GameObject? applePopup = null;
        applePopup = AccountFound(parent, "AccountFoundPopupApple", () =>
        {
            applePopup!.SetActive(false);
            apple.loginFromGuestSuccess();
        }, () => applePopup!.SetActive(false));
        apple.accountFoundPopupApple = applePopup;
    }

    /// <summary>
    /// Between the lobby's hint and its menu buttons where a phone-shaped screen leaves room, else beside the play
    /// button: log in, or whose account this is.
    /// </summary>
    public static void LobbyControl(Transform lobby, StringVar? firstName)
    {
        float hint = Ui.Find(lobby.gameObject, "Hint")?.transform.localPosition.Y ?? 0;
        float menu = Ui.Find(lobby.gameObject, "CollectionButton")?.transform.localPosition.Y ?? -Screen.canvasHeight / 2 + 140;
        var play = Ui.Find(lobby.gameObject, "PlayButton")?.transform;
        var size = new Vector2(240, 66);
        Vector2 at;
        if (hint - 25 - (menu + 65) >= size.Y + 24 || play == null) at = new Vector2(0, (hint - 25 + menu + 65) / 2);
        else
        {
            // Halfway between the breathing play button and the screen's edge, clear of both.
            const float margin = 14;
            float from = play.localPosition.X + play.sizeDelta.X / 2 * Breathe.Peak + margin, to = Screen.ReferenceWidth / 2 - margin;
            size = new Vector2(Math.Min(150, to - from), 66);
            at = new Vector2((from + to) / 2, play.localPosition.Y);
        }
        var node = Ui.Node(lobby, "LoginControl", at, size);
        var control = node.AddComponent<LobbyLoginControl>();
        control.firstName = firstName;
        control.loginButton = Ui.Button(node.transform, "LoginButton", Vector2.Zero, size, "LOG IN", Palette.Go,
            () => PopupsManager.showLogin(), 30).gameObject;
        var account = Ui.Panel(node.transform, "Account", Vector2.Zero, size, Palette.EarthDeep.WithAlpha(0.85f), Palette.Gold);
        account.raycastTarget = false;
        control.accountName = Ui.Label(account.transform, "Name", new Vector2(0, 2), size - new Vector2(30, 16), "", 28, Palette.Gold);
        control.account = account.gameObject;
        account.gameObject.SetActive(false);
    }
}
