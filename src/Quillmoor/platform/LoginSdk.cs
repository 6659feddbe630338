using System.Text.Json;

namespace Quillmoor.platform;

/// <summary>A login provider's access token: its text and the user it was issued to.</summary>
public sealed record AccessToken(string TokenString, string UserId, DateTimeOffset ExpirationTime);

/// <summary>What a login attempt came to: a token, or an error text (a cancelled attempt carries one too).</summary>
public sealed record LoginResult(AccessToken? AccessToken, string? Error, bool Cancelled = false);

/// <summary>The reply to a profile request: the raw text and its top-level text entries, or an error text.</summary>
public sealed record GraphResult(string? Error, string RawResult, IReadOnlyDictionary<string, string> ResultDictionary);

/// <summary>
/// The login provider's SDK: asynchronous initialisation, the current token, a login with its own screens
/// (the hide-game callback tells the game when they cover it), profile requests and logout. Every callback runs
/// on the frame loop.
/// </summary>
public interface ILoginSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts initialising; <paramref name="onInitComplete"/> comes on a later frame.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    /// <summary>Reports an app launch to the provider.</summary>
    void ActivateApp();
    bool IsLoggedIn { get; }
    /// <summary>The token of the logged-in user, or null; an expired token counts as none.</summary>
    AccessToken? CurrentAccessToken { get; }
    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback);
    /// <summary>A GET of the provider's profile service, such as "me?fields=email".</summary>
    void API(string query, Action<GraphResult> callback);
    void LogOut();
}

/// <summary>The game's way into the installed login SDK.</summary>
public static class LoginSdk
{
    public static ILoginSdk Current => Platform.Services.LoginSdk;

    /// <summary>The top-level text entries of a JSON object; anything else reads as none.</summary>
    public static IReadOnlyDictionary<string, string> TextEntries(string json)
    {
        var entries = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return entries;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) entries[p.Name] = p.Value.GetString()!;
        }
        catch (JsonException)
        {
        }
        return entries;
    }
}
