/*
 * Checks which account the player uses as logins succeed, fail or are undone: the device's id for
 * a guest, the login's user, or the Apple id. Most tests start from GuestInLobby, then call
 * ShowFBLogin, which leads a guest through the account check to either a merge or the
 * account-found popup, and a completed login ends in another check-in. Outcomes are read from the
 * calls the scripted backend recorded and from FacebookManager's static state. UseSdk changes the
 * current world's services, so a GameHarness or TestWorld.New must have made that world first.
 */
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.accounts;

public class LoginTests
{
    private const string Check = "Framework-CheckForAccount", Merge = "Marrowfen-GuestToFBLogin", InitCheck = "Framework-InitCheck";

    /// <summary>A returning guest in the lobby, with a fake login SDK whose next login is user "10001".</summary>
    private static (GameHarness game, FakeLoginSdk sdk) GuestInLobby(bool accountFound = false)
    {
        var game = new GameHarness();
        var sdk = new FakeLoginSdk();
        // Must come before Start, so that start-up already meets this SDK and these answers.
        UseSdk(sdk);
        // This flag picks the branch of a guest's login: false goes on to the merge, true stops at
        // the account-found popup.
        game.Backend.Answer(Check, _ => WireJson.Write(new CheckAccountResponse { accountFound = accountFound }));
        game.Backend.Answer(Merge, _ => "{}");
        game.Start().RunToLobby();
        return (game, sdk);
    }

    private static FacebookManager Fb => FacebookManager.instance;

    /// <summary>Installs the login SDK a test wants beside the other fakes.</summary>
    internal static void UseSdk(ILoginSdk sdk) => Platform.Install(World.Current!, Platform.Services with { LoginSdk = sdk });

    /// <summary>
    /// With the Apple flag set, a non-empty Apple id wins even over the guest flag; without the
    /// flag the id is ignored. After that the guest flag gives the device, then the token's user
    /// counts, and with no token it is the device again. So Apple with an empty id gives "10001"
    /// when the guest flag is off, but the device when it is on.
    /// </summary>
    [Theory]
    // apple flag, Apple id, guest flag, token user -> account
    [InlineData(true, "apple-1", true, "10001", "apple-1")]
    [InlineData(true, "", false, "10001", "10001")]
    [InlineData(true, "", true, "10001", "device")]
    [InlineData(false, "apple-1", false, "10001", "10001")]
    [InlineData(false, "", false, null, "device")]
    [InlineData(false, "", true, "10001", "device")]
    public void The_account_is_the_Apple_id_then_the_login_then_the_device(bool apple, string appleId, bool guest, string? user, string expected)
    {
        TestWorld.New();
        UseSdk(new FakeLoginSdk { CurrentAccessToken = user == null ? null : FakeLoginSdk.Token(user) });
        AppleLoginController.usedAppleLogin = apple;
        AppleLoginController.AppleID = appleId;
        FacebookManager.usedGuestLogin = guest;
        // "device" is a marker for the real identifier, which is known only at run time and so
        // cannot stand in an attribute.
        Assert.Equal(expected == "device" ? Device.uniqueIdentifier : expected, FacebookManager.FBid);
        // usedFBLogin follows from the two flags alone: it is true even in the row that has no
        // token.
        Assert.Equal(!(apple || guest), FacebookManager.usedFBLogin);
    }

    [Fact]
    public void A_guest_whose_login_is_new_is_merged_into_it_and_checks_in_again_as_the_login_with_its_theme()
    {
        var (game, sdk) = GuestInLobby();
        // A deconstructed tuple cannot be declared with using, so this extra variable is what
        // disposes the harness at the end of the test.
        using var _ = game;
        var device = Device.uniqueIdentifier;
        PlayerPrefs.SetInt("SelectedTheme" + device, 4);
        Assert.True(FacebookManager.usedGuestLogin);

        Fb.ShowFBLogin();
        // The SDK is asked within ShowFBLogin itself, so the permissions can be read before any
        // frame runs.
        Assert.Equal(["public_profile", "email"], sdk.LastPermissions);
        game.RunUntilCalls(Merge, 1);
        Assert.Equal(("10001", "quillmoor"), (game.Backend.Last<CheckAccountRequest>(Check).UID, game.Backend.Last<CheckAccountRequest>(Check).gameName));
        var merge = game.Backend.Last<MergeAccountRequest>(Merge);
        // Nothing is known of the e-mail address before the merge: one blank goes.
        Assert.Equal(("10001", device, " ", "quillmoor"), (merge.FBid, merge.guestID, merge.email, merge.gameName));

        // The guest's check-in on the way to the lobby was the first; the second belongs to the
        // login.
        game.RunUntilCalls(InitCheck, 2);
        Assert.False(FacebookManager.usedGuestLogin);
        Assert.Equal("10001", FacebookManager.FBid);
        Assert.Equal("10001", game.Backend.Last<InitChecksRequest>(InitCheck).UID);
        // The theme is kept per account id, so the 4 saved under the device's id has to be carried
        // over to "SelectedTheme10001".
        Assert.Equal(4, PlayerPrefs.GetInt("SelectedTheme10001"));
        Assert.True(Platform.Services.CloudFunctions.HasLogin(CognitoCredentials.FacebookProvider));
        // The profile texts come from separate queries whose replies may arrive later than the
        // check-in, so they are waited for.
        Assert.True(game.RunUntil(() => Fb._email!.Value == "ann@example.com" && Fb._firstname!.Value == "Ann" && Fb._surname!.Value == "Digby"));
        game.RunToLobby();
        Assert.False(PopupsManager.instance.loadingPopup!.activeSelf);
    }

    [Fact]
    public void A_login_that_already_has_an_account_shows_the_account_found_popup_and_merges_nothing()
    {
        var (game, sdk) = GuestInLobby(accountFound: true);
        using var _ = game;
        Fb.ShowFBLogin();
        Assert.True(game.RunUntil(() => Fb.accountFoundPopup!.activeSelf));
        // Lets any call still under way arrive, so that a count of zero merges means none was
        // sent.
        game.Settle();
        Assert.Equal(0, game.Backend.Count(Merge));
        Assert.True(FacebookManager.usedGuestLogin);
        Assert.Equal(Device.uniqueIdentifier, FacebookManager.FBid);
        Assert.False(PopupsManager.instance.loadingPopup!.activeSelf);

        // Staying a guest logs out of the provider; digging with the login checks in as it.
        Fb.keepGuest();
        Assert.Null(sdk.CurrentAccessToken);
        Assert.True(FacebookManager.usedGuestLogin);
        Fb.ShowFBLogin();
        Assert.True(game.RunUntil(() => Fb.accountFoundPopup!.activeSelf));
        Fb.useFoundAccount();
        game.RunUntilCalls(InitCheck, 2);
        Assert.Equal("10001", game.Backend.Last<InitChecksRequest>(InitCheck).UID);
        // The found account is taken as it stands: the game checks in as it, and the guest's
        // progress is not merged into it.
        Assert.Equal(0, game.Backend.Count(Merge));
    }

    /// <summary>
    /// The first two rows fail in the SDK and carry its result. The last two leave the result null,
    /// so the fake's own login succeeds and the named backend function answers with an error
    /// instead.
    /// </summary>
    public static TheoryData<string, LoginResult?, string?> Failures => new()
    {
        { "cancelled", new LoginResult(null, "Login cancelled.", Cancelled: true), null },
        { "refused", new LoginResult(null, "Invalid OAuth access token."), null },
        { "check fails", null, Check },
        { "merge fails", null, Merge },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_login_refused_cancelled_or_failing_on_the_server_leaves_the_player_the_guest_they_were(string why, LoginResult? result, string? failing)
    {
        var (game, sdk) = GuestInLobby();
        using var _ = game;
        if (result != null) sdk.NextLogin = () => result;
        if (failing != null) game.Backend.Answer(failing, _ => ScriptedBackend.Error("No " + why));
        Fb.ShowFBLogin();
        // Gives a wrong second check-in the time to happen before the calls are counted.
        game.RunFor(0.5);
        game.Settle();
        Assert.True(FacebookManager.usedGuestLogin, why);
        Assert.Equal(Device.uniqueIdentifier, FacebookManager.FBid);
        Assert.False(Fb.fromGuest);
        // The only check-in is the one the guest made at start.
        Assert.Equal(1, game.Backend.Count(InitCheck));
        Assert.False(PopupsManager.instance.loadingPopup!.activeSelf);
        // The error popup is for backend failures; a login cancelled or refused by the provider
        // closes without one.
        Assert.Equal(failing != null, PopupsManager.instance.errorPopup!.activeSelf);
        // A failing account check ends the login before the merge, so only the row where the merge
        // itself fails has sent one.
        Assert.Equal(failing == Merge ? 1 : 0, game.Backend.Count(Merge));
    }

    [Fact]
    public void Logout_shows_the_prompt_and_logging_in_again_gives_the_same_account()
    {
        var (game, sdk) = GuestInLobby();
        using var _ = game;
        Fb.ShowFBLogin();
        game.RunUntilCalls(InitCheck, 2);
        game.RunToLobby();

        Fb.logout();
        Assert.True(Fb._LoginPrompt!.activeSelf);
        Assert.Equal(1, sdk.LogOuts);
        // Logging out must also take the login off the cloud functions client, or later calls
        // would still carry it.
        Assert.False(Platform.Services.CloudFunctions.HasLogin(CognitoCredentials.FacebookProvider));
        // The guest flag keeps the value it had: the player was no longer a guest.
        Assert.False(FacebookManager.usedGuestLogin);

        Fb.ShowFBLogin();
        // The third check-in follows the guest's and the first login's. As the player is no longer
        // a guest, this login goes straight to it, which is why the check and the merge below stay
        // at one call each.
        game.RunUntilCalls(InitCheck, 3);
        Assert.False(Fb._LoginPrompt.activeSelf);
        Assert.Equal("10001", game.Backend.Last<InitChecksRequest>(InitCheck).UID);
        Assert.Equal(1, game.Backend.Count(Merge));
        Assert.Equal(1, game.Backend.Count(Check));
    }

    [Fact]
    public void The_login_screen_pauses_the_game_while_it_shows()
    {
        var (game, sdk) = GuestInLobby();
        using var _ = game;
        // Starts as null, so the assertion below also fails if the login is never asked for.
        bool? pausedDuringLogin = null;
        sdk.NextLogin = () =>
        {
            // Has to be sampled while the SDK is being asked, because the time scale is back at 1
            // when the login has ended.
            pausedDuringLogin = Time.timeScale == 0;
            return new LoginResult(null, "Login cancelled.", Cancelled: true);
        };
        Fb.ShowFBLogin();
        game.RunFor(0.1);
        Assert.True(pausedDuringLogin);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("""{"email":"ann@example.com","first_name":"Ann","last_name":"Digby"}""", "ann@example.com", "Ann", "Digby")]
    // No e-mail entry: what was known stays.
    [InlineData("""{"first_name":"Ann"}""", "old@example.com", "Ann", "Old")]
    [InlineData("not json", "old@example.com", "Old", "Old")]
    // An error makes the address one blank; the names stay.
    [InlineData(null, " ", "Old", "Old")]
    public void Profile_replies_fill_the_shared_texts(string? profile, string email, string first, string last)
    {
        var (game, sdk) = GuestInLobby();
        using var _ = game;
        // Known old values let a text that was left alone be told from one that was filled.
        Fb._email!.Value = "old@example.com";
        Fb._firstname!.Value = Fb._surname!.Value = "Old";
        sdk.CurrentAccessToken = FakeLoginSdk.Token("10001");
        sdk.Profile = profile;
        Fb.GetEmail();
        Fb.GetFirstName();
        Fb.GetSurname();
        game.RunFor(0.1);
        Assert.Equal((email, first, last), (Fb._email.Value, Fb._firstname.Value, Fb._surname.Value));
        // Each getter sends its own query, in the order called. TakeLast passes over any made
        // earlier.
        Assert.Equal(["me?fields=email", "me?fields=first_name", "me?fields=last_name"], sdk.Queries.TakeLast(3));
    }

    [Fact]
    public void A_ten_thousand_character_name_is_kept_without_harm_and_a_two_character_address_is_not_sent_to_a_merge()
    {
        var (game, sdk) = GuestInLobby();
        using var _ = game;
        var name = new string('n', 10_000);
        // With two dollar signs only the doubled braces insert a value; the single ones are the
        // JSON's own.
        sdk.Profile = $$"""{"first_name":"{{name}}","email":"a@"}""";
        sdk.CurrentAccessToken = FakeLoginSdk.Token("10001");
        Fb.GetFirstName();
        Fb.GetEmail();
        game.RunFor(0.2);
        Assert.Equal(name, Fb._firstname!.Value);
        // The two-character address is replaced by one blank only in what a merge would send; the
        // shared text keeps it, as the next line shows.
        Assert.Equal(" ", FacebookManager.mergeEmail(Fb._email));
        Assert.Equal("a@", Fb._email!.Value);
    }

    [Fact]
    public void An_sdk_that_never_initialises_runs_no_login_hook()
    {
        var game = new GameHarness();
        using var _ = game;
        // GuestInLobby cannot be used here: without an initialised SDK there is no check-in and so
        // no lobby to run to.
        UseSdk(new FakeLoginSdk { Initialises = false });
        game.Start();
        game.RunFor(2);
        game.Settle();
        Assert.Equal(0, game.Backend.Count(InitCheck));
        Assert.False(FacebookManager.usedGuestLogin);
    }

    [Fact]
    public void A_returning_login_checks_in_as_the_login_and_asks_its_profile()
    {
        var game = new GameHarness();
        using var _ = game;
        var sdk = new FakeLoginSdk { CurrentAccessToken = FakeLoginSdk.Token("10002") };
        UseSdk(sdk);
        // A token alone is not enough: with the guest flag on, the account would be the device's.
        FacebookManager.usedGuestLogin = false;
        game.Start();
        game.RunUntilCalls(InitCheck, 1);
        Assert.Equal("10002", game.Backend.Last<InitChecksRequest>(InitCheck).UID);
        Assert.Equal(1, sdk.Activations);
        Assert.Contains("me?fields=email", sdk.Queries);
        Assert.True(Platform.Services.CloudFunctions.HasLogin(CognitoCredentials.FacebookProvider));
    }
}
