using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.scenes;

/// <summary>
/// The login screens over the lobby with sample content and no server, for screenshots: the login popup, then the
/// sign-in screen (empty, then filled in), then the account-found popup.
/// </summary>
public static class LoginPreviews
{
    public static void Login(World world)
    {
        // A preview keeps nothing: its preferences and accounts live in memory only.
        Platform.Install(world, Platform.Services with { Preferences = new FilePreferenceStore(null) });
        PlayerDataController.player = new PlayerData { treasuresPlayed = 9, gems = 340, keys = 1 };
        var root = new GameObject("Preview");
        // The controllers only lend the buttons their handlers; they never start.
        var controllers = new GameObject("Controllers", root.transform);
        controllers.SetActive(false);
        var fb = controllers.AddComponent<FacebookManager>();
        var apple = controllers.AddComponent<AppleLoginController>();
        var lobby = LobbyScene.Build(root.transform);
        LoginScenes.LobbyControl(lobby.transform, null);
        lobby.SetActive(true);
        var popup = LoginScenes.Login(root.transform, fb, apple);
        var found = LoginScenes.AccountFound(root.transform, "AccountFoundPopup", () => { }, () => { });
        popup.SetActive(true);

        var sdk = DesktopLoginSdk.WithAccounts(new StoredLogin { userId = "1000000000000001", name = "Ann Digby", email = "ann@example.com" });
        SignInScreen? screen = null;
        RewardPreviews.script(root,
            (2.5, () =>
            {
                popup.SetActive(false);
                screen = SignInScreen.Show(sdk, _ => { });
            }),
            (5.0, () =>
            {
                screen!.nameField.text = "Robin Bot";
                screen.emailField.text = "robin.bot@example.com";
            }),
            (7.5, () =>
            {
                screen!.Finish(new LoginResult(null, null, Cancelled: true));
                found.SetActive(true);
            }));
    }
}
