using System.Net.Http.Headers;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>Temporary credentials for signing backend calls.</summary>
public sealed record SessionCredentials(string AccessKeyId, string SecretKey, string SessionToken, DateTimeOffset Expiration);

/// <summary>
/// Identity-pool credentials: GetId once for an identity, then GetCredentialsForIdentity, kept until shortly before
/// they expire. Logins (provider name to token) go with both calls; changing them drops the credentials so the
/// next call fetches new ones that carry the login. Safe to use from the loop and from request tasks at once.
/// </summary>
public sealed class CognitoCredentials
{
    public const string FacebookProvider = "graph.facebook.com";
    private const string Target = "AWSCognitoIdentityService.";
    private static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);

    private readonly HttpClient _http;
    private readonly SemaphoreSlim _fetch = new(1, 1);
    private readonly object _lock = new();
    private readonly Dictionary<string, string> _logins = new();
    private SessionCredentials? _credentials;
    private string? _identityId;
    private int _generation;

    private readonly string? _guestIdentityFile;

    /// <param name="guestIdentityFile">
    /// where the identity given without a login is kept, as the cloud SDKs keep it: a guest account acts only from
    /// the identity that made it, so the same one is used on every run; null keeps it in memory only
    /// </param>
    public CognitoCredentials(string identityPoolId, string region, Uri baseAddress, HttpClient? http = null, string? guestIdentityFile = null)
    {
        IdentityPoolId = identityPoolId;
        Region = region;
        BaseAddress = baseAddress;
        _http = http ?? BackendHttp.Client;
        _guestIdentityFile = guestIdentityFile;
    }

    public string IdentityPoolId { get; }
    public string Region { get; }
    public Uri BaseAddress { get; }

    public string? IdentityId
    {
        get { lock (_lock) return _identityId; }
    }

    public void AddLogin(string providerName, string token)
    {
        lock (_lock)
        {
            _logins[providerName] = token;
            DropCredentials();
        }
    }

    public void RemoveLogin(string providerName)
    {
        lock (_lock)
        {
            if (_logins.Remove(providerName)) DropCredentials();
        }
    }

    public bool HasLogin(string providerName)
    {
        lock (_lock) return _logins.ContainsKey(providerName);
    }

    /// <summary>Drops the credentials; the identity is kept.</summary>
    public void Clear()
    {
        lock (_lock) DropCredentials();
    }

    /// <summary>Forgets the identity too; the next call uses the device's guest identity, or asks the pool for one.</summary>
    public void ClearIdentityCache()
    {
        lock (_lock)
        {
            _identityId = null;
            DropCredentials();
        }
    }

    private void DropCredentials()
    {
        _credentials = null;
        _generation++;
    }

    public async Task<SessionCredentials> GetCredentialsAsync(CancellationToken ct = default)
    {
        if (Current() is { } cached) return cached;
        await _fetch.WaitAsync(ct);
        try
        {
            if (Current() is { } fetched) return fetched;
            string? identity;
            Dictionary<string, string> logins;
            int generation;
            lock (_lock)
            {
                identity = _identityId;
                logins = new Dictionary<string, string>(_logins);
                generation = _generation;
            }
            // A login added to the guest identity carries it along, which is what lets the guest be moved to the login.
            identity ??= StoredGuestIdentity();
            if (identity == null)
            {
                identity = (await Call<GetIdResponse>("GetId", new GetIdRequest { IdentityPoolId = IdentityPoolId, Logins = logins }, ct)).IdentityId;
                if (logins.Count == 0) StoreGuestIdentity(identity);
            }
            var reply = await Call<GetCredentialsForIdentityResponse>("GetCredentialsForIdentity",
                new GetCredentialsForIdentityRequest { IdentityId = identity, Logins = logins }, ct);
            var c = reply.Credentials;
            var credentials = new SessionCredentials(c.AccessKeyId, c.SecretKey, c.SessionToken,
                DateTimeOffset.FromUnixTimeMilliseconds((long)(c.Expiration * 1000)));
            lock (_lock)
            {
                // Logins that changed meanwhile make these credentials stale: hand them out once, keep none.
                if (generation == _generation)
                {
                    _identityId = reply.IdentityId.Length > 0 ? reply.IdentityId : identity;
                    _credentials = credentials;
                }
            }
            return credentials;
        }
        finally
        {
            _fetch.Release();
        }
    }

    // Kept with a second copy, as the device id is: the guest's account acts only from this identity, so a damaged
    // file would put the player's record out of reach.
    private string? StoredGuestIdentity() => _guestIdentityFile == null ? null : CopiedFile.Read(_guestIdentityFile, isIdentity);

    private void StoreGuestIdentity(string identity)
    {
        if (_guestIdentityFile != null) CopiedFile.Write(_guestIdentityFile, identity);
    }

    /// <summary>"region:identifier", as the service issues them.</summary>
    private static bool isIdentity(string text) =>
        text.Length <= 128 && text.IndexOf(':') is > 0 and var colon && Guid.TryParse(text.AsSpan(colon + 1), out _);

    private SessionCredentials? Current()
    {
        lock (_lock)
            return _credentials != null && _credentials.Expiration - RefreshMargin > DateTimeOffset.UtcNow ? _credentials : null;
    }

    private async Task<T> Call<T>(string operation, object request, CancellationToken ct)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, BaseAddress)
        {
            Content = new ByteArrayContent(WireJson.WriteUtf8(request)),
        };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-amz-json-1.1");
        message.Headers.TryAddWithoutValidation("X-Amz-Target", Target + operation);
        using var response = await _http.SendAsync(message, ct);
        var body = await response.Content.ReadAsByteArrayAsync(ct);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{operation}: {BackendHttp.ErrorText(response, body)}", null, response.StatusCode);
        return WireJson.ReadUtf8<T>(body);
    }
}

/// <summary>The HTTP client every backend call shares, and how a service error page reads as a text.</summary>
internal static class BackendHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        // The identity calls' replies are read whole; the functions' are read in pieces under their own limit.
        MaxResponseContentBufferSize = LambdaInvoker.MostReplyBytes,
    };

    public static string ErrorText(HttpResponseMessage response, byte[] body)
    {
        var status = $"HTTP {(int)response.StatusCode}";
        var type = response.Headers.TryGetValues("x-amzn-ErrorType", out var v) ? v.FirstOrDefault() ?? "" : "";
        var message = "";
        try
        {
            var error = WireJson.ReadUtf8<ServiceError>(body);
            if (type.Length == 0) type = error.__type;
            message = error.message;
        }
        catch (FormatException)
        {
            // An error page that is not the service's JSON: its status says enough.
        }
        if (message.Length == 0) message = response.ReasonPhrase ?? "";
        return string.Join(" ", new[] { status, type.Length > 0 ? type + ":" : "", message }.Where(s => s.Length > 0));
    }
}
