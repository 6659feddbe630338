using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Wire;

namespace Quillmoor.platform;

/// <summary>
/// The login SDK on a desktop. The login provider is the game's own server (its stand-in login service); the
/// SDK draws its own sign-in screen over the game, where the player creates an account (a name and an e-mail
/// address) or picks one made before on this computer. The accounts and their tokens live in an owner-only file
/// in the data folder. Network completions are handed to the frame loop.
/// </summary>
public sealed class DesktopLoginSdk : ILoginSdk
{
    public const string StoreFileName = "login-accounts.json";
    /// <summary>A token this close to expiry is renewed when the SDK starts.</summary>
    private static readonly TimeSpan RenewAhead = TimeSpan.FromDays(1);
    private static readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = LambdaInvoker.MostReplyBytes };
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly string? _folder;
    private LoginStore _store = new();
    private Action<bool> _onHideUnity = _ => { };
    private SignInScreen? _screen;

    /// <summary>The provider's clock (tests move it).</summary>
    public Func<DateTimeOffset> Clock = () => DateTimeOffset.UtcNow;

    /// <param name="dataFolder">Where the accounts file lives; null keeps them in memory only.</param>
    public DesktopLoginSdk(string? dataFolder) => _folder = dataFolder;

    /// <summary>An SDK in memory that knows these accounts (previews).</summary>
    internal static DesktopLoginSdk WithAccounts(params StoredLogin[] accounts)
    {
        var sdk = new DesktopLoginSdk(null);
        sdk._store.accounts.AddRange(accounts);
        return sdk;
    }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken != null;
    public IReadOnlyList<StoredLogin> Accounts => _store.accounts;
    public bool ScreenShown => _screen != null && !_screen.IsDestroyed;

    public AccessToken? CurrentAccessToken =>
        Current is { } a && a.token.Length > 0 && DateTimeOffset.FromUnixTimeSeconds(a.expires) > Clock()
            ? new AccessToken(a.token, a.userId, DateTimeOffset.FromUnixTimeSeconds(a.expires))
            : null;

    private StoredLogin? Current => _store.current.Length == 0 ? null : _store.accounts.Find(a => a.userId == _store.current);

    private string? StorePath => _folder == null ? null : Path.Combine(_folder, StoreFileName);

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        _onHideUnity = onHideUnity;
        var path = StorePath;
        MainThread.WhenDone(Task.Run(() => Load(path)), t =>
        {
            _store = t.Result;
            // A token near its end is renewed first, as a provider's SDK refreshes its session silently.
            if (Current is { } a && DateTimeOffset.FromUnixTimeSeconds(a.expires) - RenewAhead < Clock())
                Renew(a, _ => Ready(onInitComplete));
            else Ready(onInitComplete);
        });
    }

    private void Ready(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => Debug.Log("login SDK: app activated");

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback)
    {
        if (ScreenShown) _screen!.Finish(new LoginResult(null, "Another login is under way.", Cancelled: true));
        _onHideUnity(false);
        _screen = SignInScreen.Show(this, result =>
        {
            _screen = null;
            _onHideUnity(true);
            callback(result);
        });
    }

    public void LogOut()
    {
        if (_store.current.Length == 0) return;
        _store.current = "";
        Save();
    }

    public void API(string query, Action<GraphResult> callback)
    {
        var token = CurrentAccessToken;
        if (token == null)
        {
            MainThread.Post(() => callback(new GraphResult("No user is logged in.", "", new Dictionary<string, string>())));
            return;
        }
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Http.BaseAddress, "login/facebook/" + query.TrimStart('/')));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.TokenString);
        Send(request, (err, body) => callback(err != null
            ? new GraphResult(err, body, new Dictionary<string, string>())
            : new GraphResult(null, body, LoginSdk.TextEntries(body))));
    }

    /// <summary>Creates an account of the provider and logs in with it; the callback gets null or the reason it failed.</summary>
    internal void CreateAccount(string name, string email, Action<string?> done)
    {
        var body = WireJson.Write(new FacebookLoginRequest { name = name, email = email });
        Send(Post("login/facebook", body), (err, reply) => done(err ?? Adopt(reply)));
    }

    /// <summary>Logs in with an account made before on this computer, renewing its token when it has expired.</summary>
    internal void PickAccount(StoredLogin account, Action<string?> done)
    {
        if (DateTimeOffset.FromUnixTimeSeconds(account.expires) > Clock())
        {
            _store.current = account.userId;
            Save();
            done(null);
            return;
        }
        Renew(account, err =>
        {
            if (err == null)
            {
                _store.current = account.userId;
                Save();
            }
            done(err);
        });
    }

    private void Renew(StoredLogin account, Action<string?> done)
    {
        var body = WireJson.Write(new FacebookRenewRequest { token = account.token });
        Send(Post("login/facebook/renew", body), (err, reply) => done(err ?? Adopt(reply, makeCurrent: false)));
    }

    /// <summary>Takes a login reply into the store; null when it was one, else why not.</summary>
    private string? Adopt(string reply, bool makeCurrent = true)
    {
        FacebookLoginResponse r;
        try
        {
            r = WireJson.Read<FacebookLoginResponse>(reply);
        }
        catch (FormatException)
        {
            return "The login service gave an answer we could not read.";
        }
        if (r.userId.Length == 0 || r.token.Length == 0) return "The login service gave no token.";
        var account = _store.accounts.Find(a => a.userId == r.userId);
        if (account == null) _store.accounts.Add(account = new StoredLogin { userId = r.userId });
        (account.name, account.email, account.token, account.expires) = (r.name, r.email, r.token, r.expires);
        if (makeCurrent) _store.current = r.userId;
        Save();
        return null;
    }

    private static HttpRequestMessage Post(string path, string json) => new(HttpMethod.Post, new Uri(Http.BaseAddress, path))
    {
        Content = new StringContent(json, Encoding.UTF8, "application/json"),
    };

    /// <summary>Sends off the loop; the callback runs on it with an error text (the service's own message when it gave one) or null.</summary>
    private static void Send(HttpRequestMessage request, Action<string?, string> done) => MainThread.WhenDone(Task.Run(async () =>
    {
        string? error = null;
        string body = "";
        try
        {
            using (request)
            using (var response = await _client.SendAsync(request))
            {
                body = await response.Content.ReadAsStringAsync();
                if (!response.IsSuccessStatusCode) error = ServiceMessage(body) ?? $"The login service answered {(int)response.StatusCode}.";
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            error = "The login service cannot be reached. Please try again.";
        }
        return (error, body);
    }), t => done(t.Result.error, t.Result.body));

    private static string? ServiceMessage(string body)
    {
        try
        {
            var message = WireJson.Read<ServiceError>(body).message;
            return message.Length > 0 ? message : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static LoginStore Load(string? path)
    {
        if (path == null || PrivateFile.Read(path) is not { } text) return new LoginStore();
        try
        {
            var store = JsonSerializer.Deserialize<LoginStore>(text, Json) ?? new LoginStore();
            store.accounts.RemoveAll(a => a == null || a.userId.Length == 0);
            return store;
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"{StoreFileName} is damaged and is started afresh: {e.Message}");
            return new LoginStore();
        }
    }

    private void Save()
    {
        if (StorePath is not { } path) return;
        try
        {
            PrivateFile.Write(path, JsonSerializer.Serialize(_store, Json));
            WriteFailures.Written(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The login lasts for this run; the player is told it will not be remembered.
            WriteFailures.Failed(path, e);
        }
    }

    private sealed class LoginStore
    {
        public string current = "";
        public List<StoredLogin> accounts = new();
    }
}

/// <summary>An account of the login provider made on this computer, with its token.</summary>
public sealed class StoredLogin
{
    public string userId = "";
    public string name = "";
    public string email = "";
    public string token = "";
    public long expires;
}
