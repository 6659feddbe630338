using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Wire;

/// <summary>
/// Signature Version 4 for plain HTTP requests: the game signs its function calls with it and the server checks
/// them with the same code, so both sides agree on every byte of the canonical request.
/// </summary>
public static class SigV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string DateFormat = "yyyyMMdd'T'HHmmss'Z'";
    public const string EmptyBodyHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    /// <summary>
    /// Signs a request in place: adds host, x-amz-date, x-amz-content-sha256, the session token when there is
    /// one, and the Authorization header. <paramref name="body"/> must be the exact bytes that will be sent.
    /// </summary>
    public static void Sign(HttpRequestMessage request, ReadOnlySpan<byte> body, string accessKeyId, string secretKey,
        string? sessionToken, string region, string service, DateTimeOffset now)
    {
        var uri = request.RequestUri ?? throw new ArgumentException("request has no address", nameof(request));
        var amzDate = now.UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
        var bodyHash = BodyHash(body);
        var host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";

        request.Headers.Host = host;
        request.Headers.Remove("x-amz-date");
        request.Headers.Remove("x-amz-content-sha256");
        request.Headers.Remove("x-amz-security-token");
        request.Headers.TryAddWithoutValidation("x-amz-date", amzDate);
        request.Headers.TryAddWithoutValidation("x-amz-content-sha256", bodyHash);
        var headers = new List<(string, string)>
        {
            ("host", host),
            ("x-amz-content-sha256", bodyHash),
            ("x-amz-date", amzDate),
        };
        if (!string.IsNullOrEmpty(sessionToken))
        {
            request.Headers.TryAddWithoutValidation("x-amz-security-token", sessionToken);
            headers.Add(("x-amz-security-token", sessionToken));
        }

        var scope = Scope(amzDate[..8], region, service);
        var canonical = CanonicalRequest(request.Method.Method, uri.AbsolutePath, uri.Query, headers, bodyHash, out var signedHeaders);
        var signature = Signature(secretKey, amzDate, scope, canonical);
        request.Headers.Authorization = new AuthenticationHeaderValue(Algorithm,
            $"Credential={accessKeyId}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}");
    }

    /// <summary>The parts of an Authorization header of this scheme.</summary>
    public sealed record Authorization(string AccessKeyId, string Date, string Region, string Service, string[] SignedHeaders, string Signature)
    {
        public string Scope => SigV4.Scope(Date, Region, Service);
    }

    /// <summary>Parses "AWS4-HMAC-SHA256 Credential=…, SignedHeaders=…, Signature=…"; null when it is not one.</summary>
    public static Authorization? ParseAuthorization(string? header)
    {
        if (header == null || !header.StartsWith(Algorithm + " ", StringComparison.Ordinal)) return null;
        string? credential = null, signed = null, signature = null;
        foreach (var part in header[(Algorithm.Length + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq < 0) return null;
            var value = part[(eq + 1)..];
            switch (part[..eq])
            {
                case "Credential": credential = value; break;
                case "SignedHeaders": signed = value; break;
                case "Signature": signature = value; break;
            }
        }
        if (credential == null || signed == null || signature == null) return null;
        var c = credential.Split('/');
        if (c.Length != 5 || c[4] != "aws4_request" || c[0].Length == 0 || c[1].Length != 8) return null;
        var names = signed.Split(';');
        if (names.Any(n => n.Length == 0 || n != n.ToLowerInvariant())) return null;
        return new Authorization(c[0], c[1], c[2], c[3], names, signature);
    }

    /// <summary>
    /// Checks a received request against its Authorization header. <paramref name="header"/> looks up a header's
    /// values by lower-case name (joined with "," when repeated); <paramref name="rawPath"/> and
    /// <paramref name="rawQuery"/> are the request target exactly as received.
    /// </summary>
    public static bool Verify(Authorization auth, string secretKey, string method, string rawPath, string rawQuery,
        Func<string, string?> header, string bodyHash)
    {
        var amzDate = header("x-amz-date");
        if (amzDate == null || amzDate.Length != 16 || !amzDate.StartsWith(auth.Date, StringComparison.Ordinal)) return false;
        var headers = new List<(string, string)>(auth.SignedHeaders.Length);
        foreach (var name in auth.SignedHeaders)
        {
            var value = header(name);
            if (value == null) return false;
            headers.Add((name, value));
        }
        var canonical = CanonicalRequest(method, rawPath, rawQuery, headers, bodyHash, out var signedHeaders);
        if (signedHeaders != string.Join(';', auth.SignedHeaders)) return false;
        var expected = Signature(secretKey, amzDate, auth.Scope, canonical);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(auth.Signature));
    }

    public static string Scope(string date, string region, string service) => $"{date}/{region}/{service}/aws4_request";

    public static string BodyHash(ReadOnlySpan<byte> body) => Hex(Sha256(body));

    [ThreadStatic] private static IncrementalHash? _sha256;

    // One reusable hasher per thread: every request hashes twice, and a fresh one each time costs more than the hashing.
    private static byte[] Sha256(ReadOnlySpan<byte> data)
    {
        var h = _sha256 ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(data);
        return h.GetHashAndReset();
    }

    /// <summary>The canonical request; headers are sorted by name and their values trimmed, as the scheme asks.</summary>
    public static string CanonicalRequest(string method, string rawPath, string rawQuery, IEnumerable<(string name, string value)> headers,
        string bodyHash, out string signedHeaders)
    {
        var sorted = headers.Select(h => (name: h.name.ToLowerInvariant(), value: TrimAll(h.value))).ToArray();
        Array.Sort(sorted, (a, b) => string.CompareOrdinal(a.name, b.name));
        var sb = new StringBuilder(512);
        sb.Append(method).Append('\n');
        sb.Append(CanonicalUri(rawPath)).Append('\n');
        sb.Append(CanonicalQuery(rawQuery)).Append('\n');
        foreach (var (name, value) in sorted) sb.Append(name).Append(':').Append(value).Append('\n');
        sb.Append('\n');
        var names = sb.Length;
        for (var i = 0; i < sorted.Length; i++) sb.Append(i == 0 ? "" : ";").Append(sorted[i].name);
        signedHeaders = sb.ToString(names, sb.Length - names);
        sb.Append('\n').Append(bodyHash);
        return sb.ToString();
    }

    public static string StringToSign(string amzDate, string scope, string canonicalRequest) =>
        $"{Algorithm}\n{amzDate}\n{scope}\n{Hex(Sha256(Encoding.UTF8.GetBytes(canonicalRequest)))}";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string, string, string), byte[]> Keys = new();

    /// <summary>The day's key for a secret, region and service; kept, since both sides sign many requests a day with one.</summary>
    public static byte[] SigningKey(string secretKey, string date, string region, string service)
    {
        if (Keys.TryGetValue((secretKey, date, region, service), out var cached)) return cached;
        if (Keys.Count > 4096) Keys.Clear();
        return Keys[(secretKey, date, region, service)] = DeriveKey(secretKey, date, region, service);
    }

    private static byte[] DeriveKey(string secretKey, string date, string region, string service)
    {
        var key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(date));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(service));
        return HMACSHA256.HashData(key, "aws4_request"u8);
    }

    private static string Signature(string secretKey, string amzDate, string scope, string canonicalRequest)
    {
        var parts = scope.Split('/');
        var key = SigningKey(secretKey, parts[0], parts[1], parts[2]);
        return Hex(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(StringToSign(amzDate, scope, canonicalRequest))));
    }

    /// <summary>Each path segment encoded again over its wire form, as every service but object storage expects.</summary>
    public static string CanonicalUri(string rawPath)
    {
        if (string.IsNullOrEmpty(rawPath)) return "/";
        return string.Join('/', rawPath.Split('/').Select(s => UriEncode(s)));
    }

    /// <summary>Parameters decoded, strictly re-encoded and sorted by name, then value.</summary>
    public static string CanonicalQuery(string rawQuery)
    {
        var q = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        if (q.Length == 0) return "";
        var pairs = q.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p =>
        {
            var eq = p.IndexOf('=');
            var name = eq < 0 ? p : p[..eq];
            var value = eq < 0 ? "" : p[(eq + 1)..];
            return (name: UriEncode(Uri.UnescapeDataString(name)), value: UriEncode(Uri.UnescapeDataString(value)));
        }).OrderBy(p => p.name, StringComparer.Ordinal).ThenBy(p => p.value, StringComparer.Ordinal);
        return string.Join('&', pairs.Select(p => p.name + "=" + p.value));
    }

    /// <summary>Percent-encodes everything but the unreserved characters A-Z a-z 0-9 - _ . ~, with upper-case hex.</summary>
    public static string UriEncode(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static string TrimAll(string value)
    {
        var t = value.Trim();
        if (!t.Contains("  ", StringComparison.Ordinal)) return t;
        var sb = new StringBuilder(t.Length);
        for (int i = 0; i < t.Length; i++)
            if (t[i] != ' ' || t[i - 1] != ' ') sb.Append(t[i]);
        return sb.ToString();
    }

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
