/*
 * Drives a guest in the lobby through Apple sign-in against a scripted backend, and checks which
 * calls go out and which account the game ends up using. GuestInLobby scripts the account check
 * and the merge and runs the game to the lobby; a test then puts a fake sign-in into
 * AppleLoginController.signIn, if it wants one, and steps the game until the expected calls
 * arrive. Since signIn is static, the tests that set it clear it in a finally block, so that a
 * failed assertion does not leave it for the next test.
 */
using Quillmoor.backend;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.accounts;

public class AppleLoginTests
{
    private const string Check = "Framework-CheckForAccount", Merge = "Marrowfen-GuestToFBLogin", InitCheck = "Framework-InitCheck";

    /// <summary>
    /// Calls back before SignIn returns, with the error first and the id second. A null id together
    /// with an error text plays a failed sign-in.
    /// </summary>
    private sealed class FakeAppleSignIn(string? id, string? error = null) : IAppleSignIn
    {
        public int Asked;

        public void SignIn(Action<string?, string?> done)
        {
            Asked++;
            done(error, id);
        }
    }

    /// <summary>
    /// The answer that no account was found steers a login to the merge. The caller owns the
    /// harness and must dispose it.
    /// </summary>
    private static GameHarness GuestInLobby()
    {
        var game = new GameHarness();
        game.Backend.Answer(Check, _ => WireJson.Write(new CheckAccountResponse { accountFound = false }));
        game.Backend.Answer(Merge, _ => "{}");
        game.Start().RunToLobby();
        return game;
    }

    [Fact]
    public void A_guest_signing_in_with_Apple_is_merged_and_checks_in_again_as_the_Apple_id()
    {
        using var game = GuestInLobby();
        AppleLoginController.signIn = new FakeAppleSignIn("apple.001");
        try
        {
            // The theme's key ends in the account id, so the 2 saved under the device's id must
            // turn up under "SelectedThemeapple.001" once the guest is merged.
            PlayerPrefs.SetInt("SelectedTheme" + Device.uniqueIdentifier, 2);
            var apple = AppleLoginController.instance!;
            apple.logInFromGuest();
            apple.logIn();
            // The guest's own check-in on the way to the lobby was the first, so a count of two
            // means the Apple account has checked in.
            game.RunUntilCalls(InitCheck, 2);
            Assert.Equal("apple.001", game.Backend.Last<CheckAccountRequest>(Check).UID);
            var merge = game.Backend.Last<MergeAccountRequest>(Merge);
            Assert.Equal(("apple.001", Device.uniqueIdentifier), (merge.FBid, merge.guestID));
            Assert.True(AppleLoginController.usedAppleLogin);
            Assert.Equal("apple.001", FacebookManager.FBid);
            Assert.Equal("apple.001", game.Backend.Last<InitChecksRequest>(InitCheck).UID);
            Assert.Equal(2, PlayerPrefs.GetInt("SelectedThemeapple.001"));
            Assert.Contains(game.Backend.Bodies("Framework-RecordEvent"), e => e.Contains("Login_Apple"));
        }
        finally
        {
            AppleLoginController.signIn = null;
        }
    }

    [Fact]
    public void A_merge_stops_only_when_the_Apple_id_is_absent_not_when_it_is_empty()
    {
        using var game = GuestInLobby();
        var apple = AppleLoginController.instance!;
        // No Apple id has been set in this test, so the merge ends in the error popup and sends
        // nothing.
        apple.MergeAccounts();
        game.Settle();
        Assert.True(PopupsManager.instance.errorPopup!.activeSelf);
        Assert.Equal(0, game.Backend.Count(Merge));

        // An empty id counts as present: the call goes out with an empty FBid.
        AppleLoginController.AppleID = "";
        apple.MergeAccounts();
        game.RunUntilCalls(Merge, 1);
        Assert.Equal("", game.Backend.Last<MergeAccountRequest>(Merge).FBid);
    }

    [Fact]
    public void Without_a_platform_sign_in_nothing_happens_and_the_Apple_button_stays_hidden_off_iOS()
    {
        using var game = GuestInLobby();
        // With signIn unset, logIn has nothing to ask, so no account check follows.
        AppleLoginController.instance!.logIn();
        game.Settle();
        Assert.Equal(0, game.Backend.Count(Check));
        PopupsManager.showLogin();
        game.RunFor(0.1);
        var popup = PopupsManager.instance.loginPopup!;
        Assert.True(popup.activeSelf);
        Assert.True(Ui.Find(popup, "LoginButton")!.activeInHierarchy);
        Assert.False(Ui.Find(popup, "AppleButton")!.activeInHierarchy);
    }

    [Fact]
    public void A_failed_Apple_sign_in_leaves_the_guest()
    {
        using var game = GuestInLobby();
        AppleLoginController.signIn = new FakeAppleSignIn(null, "The user cancelled.");
        try
        {
            var apple = AppleLoginController.instance!;
            apple.logInFromGuest();
            apple.logIn();
            game.Settle();
            Assert.False(apple.fromGuest);
            Assert.False(AppleLoginController.usedAppleLogin);
            // Zero account checks show that the failure is handled before the backend is asked
            // anything.
            Assert.Equal(0, game.Backend.Count(Check));
        }
        finally
        {
            AppleLoginController.signIn = null;
        }
    }
}
