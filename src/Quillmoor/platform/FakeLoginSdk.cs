using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// A login SDK for tests: initialises on the next frame, answers a login with whatever <see cref="NextLogin"/>
/// says, and profile requests from <see cref="Profile"/>. Every callback comes on a later frame, as the real ones do.
/// </summary>
public sealed class FakeLoginSdk : ILoginSdk
{
    private Action<bool> _onHideUnity = _ => { };

    public bool IsInitialized { get; private set; }
    public AccessToken? CurrentAccessToken { get; set; }
    public bool IsLoggedIn => CurrentAccessToken != null;
    /// <summary>What the next login gives; by default a new token for user "10001".</summary>
    public Func<LoginResult> NextLogin = () => new LoginResult(Token("10001"), null);
    /// <summary>The logged-in user's profile entries, as raw JSON; null answers every request with an error.</summary>
    public string? Profile = """{"email":"ann@example.com","first_name":"Ann","last_name":"Digby"}""";
    /// <summary>When false, the init callback never comes.</summary>
    public bool Initialises = true;
    public int Activations, LoginsAsked, LogOuts;
    public readonly List<string> Queries = new();
    public IReadOnlyList<string> LastPermissions = [];

    public static AccessToken Token(string userId) => new("token-" + userId, userId, DateTimeOffset.UtcNow.AddDays(60));

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        _onHideUnity = onHideUnity;
        if (!Initialises) return;
        MainThread.Post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback)
    {
        LoginsAsked++;
        LastPermissions = permissions.ToList();
        _onHideUnity(false);
        MainThread.Post(() =>
        {
            var result = NextLogin();
            if (result.AccessToken != null) CurrentAccessToken = result.AccessToken;
            _onHideUnity(true);
            callback(result);
        });
    }

    public void API(string query, Action<GraphResult> callback)
    {
        Queries.Add(query);
        MainThread.Post(() =>
        {
            if (Profile == null || CurrentAccessToken == null)
            {
                callback(new GraphResult("Invalid OAuth access token.", "", new Dictionary<string, string>()));
                return;
            }
            callback(new GraphResult(null, Profile, LoginSdk.TextEntries(Profile)));
        });
    }

    public void LogOut()
    {
        LogOuts++;
        CurrentAccessToken = null;
    }
}
