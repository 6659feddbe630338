/*
 * Runs DesktopLoginSdk over real HTTP against a server started for each test, with the files of
 * both in a temporary folder. Started brings up an SDK over the same "game" folder, so a second
 * call within a test acts as a new run of the game that finds the first one's store. LogIn opens
 * the sign-in screen, lets the test fill it in and click, and steps the world until there is a
 * result or a message to read. Tests of damaged or expired logins write the store file themselves
 * before calling Started.
 */
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Server;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.accounts;

/// <summary>The desktop login SDK against the game's own server: its sign-in screen, its token store and its profile calls.</summary>
public class DesktopLoginSdkTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test its own folder, as xUnit builds a new instance of the class for
    /// every test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-login-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This and the next two fields are filled by InitializeAsync, which xUnit awaits before the
    /// test body runs.
    /// </summary>
    private RunningServer _server = null!;
    private World _world = null!;
    private LockStep _network = null!;

    private string Store => Path.Combine(_folder, "game", DesktopLoginSdk.StoreFileName);

    public async Task InitializeAsync()
    {
        _server = await QuillmoorServer.StartAsync(Path.Combine(_folder, "server"));
        // The order matters: TestWorld.New installs fresh fake services, so the real HTTP client
        // put in by UseFiles would be lost if it came first, and that call also needs the server's
        // address.
        _world = TestWorld.New();
        _network = new LockStep(_world);
        // Some tests write the store before any SDK has saved one, and File.WriteAllText does not
        // create missing folders.
        Directory.CreateDirectory(Path.Combine(_folder, "game"));
        TestWorld.UseFiles(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        _network.Dispose();
        await _server.DisposeAsync();
        // The folder goes last, after the server that keeps its files there has stopped. A file
        // still in use leaves the folder behind without failing the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private bool Run(Func<bool> done) => _network.RunUntil(done, 60);

    /// <summary>
    /// Also checks that Init does not report ready from within the call, only once the world has
    /// been stepped. The optional list collects what the SDK passes to its second callback.
    /// </summary>
    private DesktopLoginSdk Started(List<bool>? shown = null)
    {
        var sdk = new DesktopLoginSdk(Path.Combine(_folder, "game"));
        bool ready = false;
        sdk.Init(() => ready = true, s => shown?.Add(s));
        Assert.False(ready);
        Assert.True(Run(() => ready));
        return sdk;
    }

    private LoginResult? LogIn(DesktopLoginSdk sdk, Action<SignInScreen> act)
    {
        LoginResult? result = null;
        sdk.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        var screen = SignInScreen.Showing!;
        act(screen);
        // Stops at a result, or at a message once the create button can be clicked again; a
        // message shown while the button is disabled does not end the wait. A null return
        // therefore means the screen is still open for another try.
        Assert.True(Run(() => result != null || screen.message.text.Length > 0 && screen.createButton.interactable));
        return result;
    }

    [Fact]
    public void A_new_account_logs_in_answers_its_profile_and_is_offered_again_after_a_logout()
    {
        var shown = new List<bool>();
        var sdk = Started(shown);
        Assert.False(sdk.IsLoggedIn);

        var first = LogIn(sdk, s =>
        {
            s.nameField.text = "Ann Digby";
            s.emailField.text = "ann@example.com";
            s.createButton.onClick.Invoke();
        });
        Assert.Null(first!.Error);
        // One login reports exactly two values, false and then true.
        Assert.Equal([false, true], shown);
        Assert.Null(SignInScreen.Showing);
        var user = sdk.CurrentAccessToken!.UserId;
        // The store holds a login token, so only its owner may read or write it. Windows has no
        // Unix file modes, and GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Store));

        GraphResult? profile = null;
        sdk.API("me?fields=first_name", r => profile = r);
        Assert.True(Run(() => profile != null));
        // The account was made with one full name; first_name is answered with its first word.
        Assert.Equal(("Ann", null), (profile!.ResultDictionary["first_name"], profile.Error));

        sdk.LogOut();
        Assert.False(sdk.IsLoggedIn);
        // A new run of the game finds the account on this computer.
        var again = Started();
        Assert.False(again.IsLoggedIn);
        var second = LogIn(again, s =>
        {
            // Logging out ends the session but keeps the account in the store, so the new run
            // offers exactly one button for it. The equal user id below shows that clicking it
            // reuses the account instead of making another.
            Assert.Equal("Ann Digby  ·  ann@example.com", s.accountButtons.Single().GetComponentInChildren<Quillmoor.Engine.UI.Text>()!.text);
            s.accountButtons[0].onClick.Invoke();
        });
        Assert.Equal(user, second!.AccessToken!.UserId);
    }

    [Fact]
    public void A_login_store_that_cannot_be_written_still_logs_in_for_this_run_and_the_player_is_told()
    {
        // A directory standing at the store's path makes writing the file fail on every platform.
        Directory.CreateDirectory(Store);
        var sdk = Started();
        var result = LogIn(sdk, s =>
        {
            s.nameField.text = "Ann Digby";
            s.emailField.text = "ann@example.com";
            s.createButton.onClick.Invoke();
        });
        Assert.Null(result!.Error);
        Assert.True(sdk.IsLoggedIn);
        Assert.Contains(DesktopLoginSdk.StoreFileName + " cannot be written", WriteFailures.TakeNotice());
    }

    /// <summary>
    /// Name and address are each left out in turn, and "ann@" shows that an @ with nothing after it
    /// is not enough.
    /// </summary>
    [Theory]
    [InlineData("", "ann@example.com", "Please enter your name.")]
    [InlineData("Ann", "ann@", "Please enter your e-mail address")]
    [InlineData("Ann", "", "Please enter your e-mail address")]
    public void A_form_that_is_not_filled_in_says_what_is_missing_and_sends_nothing(string name, string email, string said)
    {
        var sdk = Started();
        LoginResult? result = null;
        sdk.LogInWithReadPermissions([], r => result = r);
        var screen = SignInScreen.Showing!;
        (screen.nameField.text, screen.emailField.text) = (name, email);
        screen.createButton.onClick.Invoke();
        // A single frame is enough, as the form is refused without waiting for any reply.
        _world.Frame();
        Assert.StartsWith(said, screen.message.text);
        // A refused form does not finish the login: the callback stays pending until the cancel
        // button answers it, which happens within the click.
        Assert.Null(result);
        Assert.False(File.Exists(Store));
        screen.cancelButton.onClick.Invoke();
        Assert.True(result!.Cancelled);
        Assert.Null(result.AccessToken);
    }

    [Fact]
    public async Task An_unreachable_provider_is_said_on_the_screen_which_stays_for_another_try()
    {
        var sdk = Started();
        // Stopped only after the SDK has started, so that it is the login request that fails and
        // not the start.
        await _server.DisposeAsync();
        var result = LogIn(sdk, s =>
        {
            s.nameField.text = "Ann";
            s.emailField.text = "ann@example.com";
            s.createButton.onClick.Invoke();
        });
        Assert.Null(result);
        Assert.Contains("cannot be reached", SignInScreen.Showing!.message.text);
        // DisposeAsync will dispose whatever _server holds, so it gets a running server again in
        // place of the stopped one.
        _server = await QuillmoorServer.StartAsync(Path.Combine(_folder, "server"));
    }

    [Fact]
    public async Task A_lately_expired_token_is_renewed_at_start_and_a_forged_or_damaged_store_leaves_nobody_logged_in()
    {
        var login = await Provider("Bo", "bo@example.com");
        // An expiry of 1 is long past, but the token was issued just now, so the server can still
        // recognise it. The new expiry, more than 59 days ahead, cannot have come from the store.
        var stale = new StoredLogin { userId = login.userId, name = "Bo", email = "bo@example.com", token = login.token, expires = 1 };
        File.WriteAllText(Store, Json(login.userId, stale));
        var sdk = Started();
        Assert.Equal(login.userId, sdk.CurrentAccessToken?.UserId);
        Assert.True(sdk.CurrentAccessToken!.ExpirationTime > DateTimeOffset.UtcNow.AddDays(59));

        // The token keeps its length but no longer ends as it was issued, so the renewal must be
        // refused.
        stale.token = login.token[..^4] + "AAAA";
        File.WriteAllText(Store, Json(login.userId, stale));
        Assert.False(Started().IsLoggedIn);

        File.WriteAllText(Store, "{ not json");
        var fresh = Started();
        Assert.False(fresh.IsLoggedIn);
        Assert.Empty(fresh.Accounts);
    }

    /// <summary>
    /// Writes the store's shape by hand: the current user's id and a list of one account.
    /// System.Text.Json leaves out public fields unless IncludeFields is set.
    /// </summary>
    private static string Json(string current, StoredLogin account) =>
        System.Text.Json.JsonSerializer.Serialize(new { current, accounts = new[] { account } }, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// Gets a token the server really issued by posting to it directly, so a store can be prepared
    /// before any SDK starts.
    /// </summary>
    private async Task<FacebookLoginResponse> Provider(string name, string email)
    {
        using var http = new HttpClient();
        var r = await http.PostAsync(new Uri(_server.BaseAddress, "login/facebook"), new StringContent(WireJson.Write(new FacebookLoginRequest { name = name, email = email })));
        return WireJson.Read<FacebookLoginResponse>(await r.Content.ReadAsStringAsync());
    }
}
