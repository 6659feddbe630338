using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Server;

/// <summary>What a valid session token says about its holder.</summary>
/// <param name="LinkedIdentityId">the guest identity the device held when it added the login, if another</param>
internal sealed record SessionClaims(string AccessKeyId, string IdentityId, string? LoginUserId, long Expires, string? LinkedIdentityId = null);

/// <summary>
/// Makes and checks everything the server signs: stand-in login tokens, identity ids of logins and temporary
/// credentials. All of it is derived from the one server secret, so nothing secret is stored beside it:
/// a credential's secret key is recomputed from its access key id, and the session token carries its own claims
/// under a signature.
/// </summary>
internal sealed class Issuer(byte[] secret, TimeProvider clock)
{
    public const string FacebookProvider = "graph.facebook.com";
    public static readonly TimeSpan LoginLifetime = TimeSpan.FromDays(60);
    public static readonly TimeSpan CredentialLifetime = TimeSpan.FromHours(1);
    private const string LoginPrefix = "QMF1.";
    private const string SessionPrefix = "QMS1.";
    private const int CacheLimit = 10_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SessionClaims> _sessions = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _secrets = new();

    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public DateTimeOffset UtcNow => clock.GetUtcNow();

    /// <summary>How long after expiry a login token may still be renewed without logging in again.</summary>
    public static readonly TimeSpan RenewWindow = TimeSpan.FromDays(365);

    public string IssueLoginToken(string userId) => IssueLoginToken(userId, out _);

    public string IssueLoginToken(string userId, out long expires)
    {
        expires = Now + (long)LoginLifetime.TotalSeconds;
        return Seal(LoginPrefix, "login", $"{userId}|{expires}");
    }

    /// <summary>The user a login token was issued to, or null when it is not one of ours or has expired.</summary>
    public string? LoginUserOf(string? token) => LoginUserOf(token, TimeSpan.Zero);

    /// <summary>As above, also accepting a token that expired less than <paramref name="grace"/> ago.</summary>
    public string? LoginUserOf(string? token, TimeSpan grace)
    {
        var fields = Open(LoginPrefix, "login", token);
        if (fields is not [var user, var expires] || !long.TryParse(expires, out var until) || until + (long)grace.TotalSeconds <= Now) return null;
        return user;
    }

    /// <summary>The identity a login always maps to, the same on every device and every run.</summary>
    public string IdentityIdFor(string region, string userId)
    {
        var h = Mac("identity", userId);
        return $"{region}:{new Guid(h.AsSpan(0, 16))}";
    }

    public (string accessKeyId, string secretKey, string sessionToken, long expires) IssueCredentials(string identityId, string? loginUserId,
        string? linkedIdentityId = null)
    {
        var accessKeyId = "ASIA" + Base32(RandomNumberGenerator.GetBytes(10));
        var expires = Now + (long)CredentialLifetime.TotalSeconds;
        var token = Seal(SessionPrefix, "session", $"{accessKeyId}|{identityId}|{loginUserId ?? ""}|{expires}|{linkedIdentityId ?? ""}");
        return (accessKeyId, SecretKeyOf(accessKeyId), token, expires);
    }

    /// <summary>The claims of a session token that is ours and still valid; null otherwise.</summary>
    public SessionClaims? ReadSession(string? token)
    {
        if (token == null) return null;
        // Every call of a session carries the same token; its signature is checked once.
        if (!_sessions.TryGetValue(token, out var claims))
        {
            var fields = Open(SessionPrefix, "session", token);
            // Tokens issued before logins carried the guest identity they came from have four fields.
            if (fields is not { Length: 4 or 5 } || !long.TryParse(fields[3], out var until)) return null;
            var (key, identity, login) = (fields[0], fields[1], fields[2]);
            var linked = fields.Length == 5 && fields[4].Length > 0 ? fields[4] : null;
            claims = new SessionClaims(key, identity, login.Length == 0 ? null : login, until, linked);
            if (_sessions.Count > CacheLimit) _sessions.Clear();
            _sessions[token] = claims;
        }
        return claims.Expires > Now ? claims : null;
    }

    public string SecretKeyOf(string accessKeyId)
    {
        if (_secrets.TryGetValue(accessKeyId, out var secretKey)) return secretKey;
        if (_secrets.Count > CacheLimit) _secrets.Clear();
        return _secrets[accessKeyId] = Convert.ToBase64String(Mac("secret", accessKeyId)).TrimEnd('=')[..40];
    }

    private byte[] Mac(string purpose, string text) => HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(purpose + "|" + text));

    private string Seal(string prefix, string purpose, string payload) =>
        prefix + Base64Url(Encoding.UTF8.GetBytes(payload)) + "." + Base64Url(Mac(purpose, payload));

    private string[]? Open(string prefix, string purpose, string? token)
    {
        if (token == null || token.Length > 1024 || !token.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var dot = token.IndexOf('.', prefix.Length);
        if (dot < 0) return null;
        try
        {
            var payload = Encoding.UTF8.GetString(FromBase64Url(token[prefix.Length..dot]));
            var mac = FromBase64Url(token[(dot + 1)..]);
            if (!CryptographicOperations.FixedTimeEquals(mac, Mac(purpose, payload))) return null;
            return payload.Split('|');
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    private static string Base32(byte[] bytes)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
        var sb = new StringBuilder();
        int buffer = 0, bits = 0;
        foreach (var b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                sb.Append(alphabet[(buffer >> (bits - 5)) & 31]);
                bits -= 5;
            }
        }
        return sb.ToString();
    }
}
