using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Wire;

/// <summary>
/// Signature Version 4 for plain HTTP requests: the game signs its function calls with it and the server checks
/// them with the same code, so both sides agree on every byte of the canonical request. Both ends run this for
/// every call, so the canonical request and the string to sign are written as UTF-8 into stack buffers and hashed
/// there, with hashers that are kept rather than made for each call.
/// </summary>
public static class SigV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string DateFormat = "yyyyMMdd'T'HHmmss'Z'";
    public const string EmptyBodyHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";
    private const string Terminator = "aws4_request";

    /// <summary>Names each call, so that no two signatures are alike and the server can refuse one sent twice.</summary>
    public const string InvocationIdHeader = "x-quillmoor-invocation-id";

    /// <summary>
    /// Signs a request in place: adds an invocation id (a new one unless given), host, x-amz-date,
    /// x-amz-content-sha256, the session token when there is one, and the Authorization header.
    /// <paramref name="body"/> must be the exact bytes that will be sent.
    /// </summary>
    public static void Sign(HttpRequestMessage request, ReadOnlySpan<byte> body, string accessKeyId, string secretKey,
        string? sessionToken, string region, string service, DateTimeOffset now, string? invocationId = null)
    {
        var uri = request.RequestUri ?? throw new ArgumentException("request has no address", nameof(request));
        var amzDate = now.UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
        Span<byte> hash = stackalloc byte[Sha256Code.HashSize];
        Sha256Code.Hash(body, hash);
        var bodyHash = Hex(hash);
        var host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";
        var withToken = !string.IsNullOrEmpty(sessionToken);

        invocationId ??= Guid.NewGuid().ToString();
        request.Headers.Host = host;
        request.Headers.Remove(InvocationIdHeader);
        request.Headers.TryAddWithoutValidation(InvocationIdHeader, invocationId);
        request.Headers.Remove("x-amz-date");
        request.Headers.Remove("x-amz-content-sha256");
        request.Headers.Remove("x-amz-security-token");
        request.Headers.TryAddWithoutValidation("x-amz-date", amzDate);
        request.Headers.TryAddWithoutValidation("x-amz-content-sha256", bodyHash);
        if (withToken) request.Headers.TryAddWithoutValidation("x-amz-security-token", sessionToken);

        // Already in the sorted order the canonical request lists them in.
        var signedHeaders = withToken
            ? "host;x-amz-content-sha256;x-amz-date;x-amz-security-token;x-quillmoor-invocation-id"
            : "host;x-amz-content-sha256;x-amz-date;x-quillmoor-invocation-id";
        var canonical = new Utf8Buffer(stackalloc byte[2048]);
        try
        {
            canonical.Start(request.Method.Method, uri.AbsolutePath, uri.Query);
            canonical.Header("host", host);
            canonical.Header("x-amz-content-sha256", bodyHash);
            canonical.Header("x-amz-date", amzDate);
            if (withToken) canonical.Header("x-amz-security-token", sessionToken!);
            canonical.Header(InvocationIdHeader, invocationId);
            canonical.Byte('\n');
            canonical.Text(signedHeaders);
            canonical.Byte('\n');
            canonical.Text(bodyHash);

            var date = amzDate[..8];
            Span<byte> signature = stackalloc byte[32];
            // The game signs with the hashes written out in Sha256Code, which load no OpenSSL; the server checks with the framework's.
            Sha256Code.Hash(canonical.Written, hash);
            var toSign = new Utf8Buffer(stackalloc byte[256]);
            try
            {
                toSign.StringToSign(amzDate, date, region, service, hash);
                Sha256Code.Hmac(ClientKey(secretKey, date, region, service), toSign.Written, signature);
            }
            finally
            {
                toSign.Dispose();
            }
            request.Headers.Authorization = new AuthenticationHeaderValue(Algorithm,
                $"Credential={accessKeyId}/{Scope(date, region, service)}, SignedHeaders={signedHeaders}, Signature={Hex(signature)}");
        }
        finally
        {
            canonical.Dispose();
        }
    }

    /// <summary>The parts of an Authorization header of this scheme.</summary>
    public sealed record Authorization(string AccessKeyId, string Date, string Region, string Service, string[] SignedHeaders, string Signature)
    {
        public string Scope => SigV4.Scope(Date, Region, Service);
    }

    private const string SignaturePart = ", Signature=";
    private const int MostParsed = 16_384;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Authorization> Parsed = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Authorization>.AlternateLookup<ReadOnlySpan<char>> ParsedBySpan =
        Parsed.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Parses "AWS4-HMAC-SHA256 Credential=…, SignedHeaders=…, Signature=…"; null when it is not one.</summary>
    public static Authorization? ParseAuthorization(string? header)
    {
        // A client signs all of a day's calls with one credential and one list of headers, so all but the signature
        // repeats: that part is parsed once. Only a header whose last part is a plain signature is looked up, which
        // parses as its first part with that signature.
        var at = header?.LastIndexOf(SignaturePart, StringComparison.Ordinal) ?? -1;
        if (at < 0 || !IsHex(header.AsSpan(at + SignaturePart.Length))) return ParseWhole(header);
        var signature = header!.Substring(at + SignaturePart.Length);
        if (ParsedBySpan.TryGetValue(header.AsSpan(0, at), out var known)) return known with { Signature = signature };
        var parsed = ParseWhole(header);
        if (parsed == null) return null;
        if (Parsed.Count >= MostParsed) Parsed.Clear();
        Parsed.TryAdd(header[..at], parsed);
        return parsed;
    }

    private static bool IsHex(ReadOnlySpan<char> text) => !text.IsEmpty && !text.ContainsAnyExcept("0123456789abcdef");

    private static Authorization? ParseWhole(string? header)
    {
        if (header == null || !header.StartsWith(Algorithm + " ", StringComparison.Ordinal)) return null;
        var rest = header.AsSpan(Algorithm.Length + 1);
        ReadOnlySpan<char> credential = default, signed = default, signature = default;
        bool hasCredential = false, hasSigned = false, hasSignature = false;
        foreach (var range in rest.Split(','))
        {
            var part = rest[range].Trim();
            if (part.IsEmpty) continue;
            var eq = part.IndexOf('=');
            if (eq < 0) return null;
            var key = part[..eq];
            if (key.SequenceEqual("Credential"))
            {
                credential = part[(eq + 1)..];
                hasCredential = true;
            }
            else if (key.SequenceEqual("SignedHeaders"))
            {
                signed = part[(eq + 1)..];
                hasSigned = true;
            }
            else if (key.SequenceEqual("Signature"))
            {
                signature = part[(eq + 1)..];
                hasSignature = true;
            }
        }
        if (!hasCredential || !hasSigned || !hasSignature) return null;

        // Credential=key/date/region/service/aws4_request
        Span<Range> c = stackalloc Range[6];
        if (credential.Split(c, '/') != 5 || !credential[c[4]].SequenceEqual(Terminator) || credential[c[0]].IsEmpty
            || credential[c[1]].Length != 8)
            return null;

        var names = new string[signed.Count(';') + 1];
        var i = 0;
        foreach (var range in signed.Split(';'))
        {
            var name = signed[range];
            if (name.IsEmpty || !IsLowerCase(name)) return null;
            names[i++] = name.ToString();
        }
        return new Authorization(credential[c[0]].ToString(), credential[c[1]].ToString(), credential[c[2]].ToString(),
            credential[c[3]].ToString(), names, signature.ToString());
    }

    private static bool IsLowerCase(ReadOnlySpan<char> name)
    {
        if (!Ascii.IsValid(name)) return name.SequenceEqual(name.ToString().ToLowerInvariant());
        foreach (var ch in name)
            if (char.IsAsciiLetterUpper(ch)) return false;
        return true;
    }

    /// <summary>
    /// Checks a received request against its Authorization header. <paramref name="header"/> looks up a header's
    /// values by lower-case name (joined with "," when repeated); <paramref name="rawPath"/> and
    /// <paramref name="rawQuery"/> are the request target exactly as received; <paramref name="bodyHash"/> is
    /// <see cref="BodyHash"/> of the body received.
    /// </summary>
    public static bool Verify(Authorization auth, string secretKey, string method, ReadOnlySpan<char> rawPath, ReadOnlySpan<char> rawQuery,
        Func<string, string?> header, string bodyHash)
    {
        var amzDate = header("x-amz-date");
        if (amzDate == null || amzDate.Length != 16 || !amzDate.StartsWith(auth.Date, StringComparison.Ordinal)) return false;
        var names = auth.SignedHeaders;
        // The signer lists them sorted; any other order is a canonical request we would not rebuild the same.
        for (var i = 1; i < names.Length; i++)
            if (string.CompareOrdinal(names[i - 1], names[i]) > 0) return false;

        var canonical = new Utf8Buffer(stackalloc byte[2048]);
        try
        {
            canonical.Start(method, rawPath, rawQuery);
            foreach (var name in names)
            {
                var value = header(name);
                if (value == null) return false;
                canonical.Header(name, value);
            }
            canonical.Byte('\n');
            for (var i = 0; i < names.Length; i++)
            {
                if (i > 0) canonical.Byte(';');
                canonical.Text(names[i]);
            }
            canonical.Byte('\n');
            canonical.Text(bodyHash);

            Span<byte> signature = stackalloc byte[32];
            Signature(SigningKey(secretKey, auth.Date, auth.Region, auth.Service), amzDate, auth.Date, auth.Region, auth.Service,
                canonical.Written, signature);
            Span<char> expected = stackalloc char[64];
            Convert.TryToHexStringLower(signature, expected, out _);
            return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes((ReadOnlySpan<char>)expected),
                MemoryMarshal.AsBytes(auth.Signature.AsSpan()));
        }
        finally
        {
            canonical.Dispose();
        }
    }

    public static string Scope(string date, string region, string service) => $"{date}/{region}/{service}/{Terminator}";

    public static string BodyHash(ReadOnlySpan<byte> body)
    {
        Span<byte> hash = stackalloc byte[32];
        Sha256(body, hash);
        return Hex(hash);
    }

    [ThreadStatic] private static IncrementalHash? _sha256;

    // One reusable hasher per thread: a fresh one for each of the two hashes of every request costs more than the hashing.
    private static void Sha256(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        var h = _sha256 ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(data);
        h.GetHashAndReset(hash);
    }

    /// <summary>The day's key for a secret, region and service, and a keyed hasher ready to sign with it.</summary>
    private sealed class DayKey(byte[] key)
    {
        private readonly IncrementalHash _mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);

        public void Sign(ReadOnlySpan<byte> data, Span<byte> signature)
        {
            // Calls with one credential may overlap; each holds the hasher for a microsecond.
            lock (_mac)
            {
                _mac.AppendData(data);
                _mac.GetHashAndReset(signature);
            }
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string, string, string), DayKey> Keys = new();

    // Kept, since both sides sign many requests a day with one key.
    private static DayKey SigningKey(string secretKey, string date, string region, string service)
    {
        if (Keys.TryGetValue((secretKey, date, region, service), out var cached)) return cached;
        if (Keys.Count > 4096) Keys.Clear();
        return Keys[(secretKey, date, region, service)] = new DayKey(DeriveKey(secretKey, date, region, service));
    }

    private static byte[] DeriveKey(string secretKey, string date, string region, string service)
    {
        var key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(date));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(service));
        return HMACSHA256.HashData(key, "aws4_request"u8);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string, string, string), byte[]> ClientKeys = new();

    // The signer's day keys, kept as the server's are: a game holds one or two credentials a day, so past 64 the
    // cache starts over.
    private static byte[] ClientKey(string secretKey, string date, string region, string service)
    {
        if (ClientKeys.TryGetValue((secretKey, date, region, service), out var known)) return known;
        if (ClientKeys.Count > 64) ClientKeys.Clear();
        var key = new byte[Sha256Code.HashSize];
        Sha256Code.Hmac(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(date), key);
        Sha256Code.Hmac(key, Encoding.UTF8.GetBytes(region), key);
        Sha256Code.Hmac(key, Encoding.UTF8.GetBytes(service), key);
        Sha256Code.Hmac(key, "aws4_request"u8, key);
        return ClientKeys[(secretKey, date, region, service)] = key;
    }

    // HMAC of the string to sign, with the server's kept hashers.
    private static void Signature(DayKey key, string amzDate, string date, string region, string service,
        ReadOnlySpan<byte> canonicalRequest, Span<byte> signature)
    {
        Span<byte> hash = stackalloc byte[32];
        Sha256(canonicalRequest, hash);
        var toSign = new Utf8Buffer(stackalloc byte[256]);
        try
        {
            toSign.StringToSign(amzDate, date, region, service, hash);
            key.Sign(toSign.Written, signature);
        }
        finally
        {
            toSign.Dispose();
        }
    }

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// UTF-8 text written into a caller's stack buffer, moving to a pooled array only when a request is unusually
    /// large; knows the pieces of a canonical request.
    /// </summary>
    private ref struct Utf8Buffer(Span<byte> initial)
    {
        private Span<byte> _span = initial;
        private byte[]? _rented;
        private int _length;

        public readonly ReadOnlySpan<byte> Written => _span[.._length];

        /// <summary>"AWS4-HMAC-SHA256\n{amzDate}\n{scope}\n{hex sha256 of the canonical request}".</summary>
        public void StringToSign(string amzDate, string date, string region, string service, ReadOnlySpan<byte> canonicalHash)
        {
            Text(Algorithm);
            Byte('\n');
            Text(amzDate);
            Byte('\n');
            Text(date);
            Byte('/');
            Text(region);
            Byte('/');
            Text(service);
            Byte('/');
            Text(Terminator);
            Byte('\n');
            foreach (var b in canonicalHash)
            {
                Byte("0123456789abcdef"[b >> 4]);
                Byte("0123456789abcdef"[b & 15]);
            }
        }

        /// <summary>The method, path and query lines.</summary>
        public void Start(string method, ReadOnlySpan<char> rawPath, ReadOnlySpan<char> rawQuery)
        {
            Text(method);
            Byte('\n');
            // Each path segment encoded again over its wire form, as every service but object storage expects.
            if (rawPath.IsEmpty) Byte('/');
            else Encoded(rawPath, keepSlashes: true);
            Byte('\n');
            Query(rawQuery);
            Byte('\n');
        }

        /// <summary>"name:value\n" with the value trimmed and inner runs of spaces made one.</summary>
        public void Header(string name, string value)
        {
            Text(name);
            Byte(':');
            var v = value.AsSpan().Trim();
            while (!v.IsEmpty)
            {
                var run = v.IndexOf("  ");
                if (run < 0)
                {
                    Text(v);
                    break;
                }
                Text(v[..(run + 1)]);
                v = v[(run + 1)..].TrimStart(' ');
            }
            Byte('\n');
        }

        /// <summary>Parameters decoded, strictly re-encoded and sorted by name, then value.</summary>
        private void Query(ReadOnlySpan<char> rawQuery)
        {
            var q = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
            var start = _length;
            var count = 0;
            foreach (var range in q.Split('&'))
            {
                var p = q[range];
                if (p.IsEmpty) continue;
                if (count++ > 0) Byte('&');
                var eq = p.IndexOf('=');
                Unescaped(eq < 0 ? p : p[..eq]);
                Byte('=');
                if (eq >= 0) Unescaped(p[(eq + 1)..]);
            }
            if (count < 2) return;
            // Encoded, "&" and "=" appear only between pairs and names, so the line splits back into them.
            var sorted = Encoding.ASCII.GetString(Written[start..]).Split('&')
                .Select(pair => (name: pair[..pair.IndexOf('=')], pair))
                .OrderBy(p => p.name, StringComparer.Ordinal).ThenBy(p => p.pair[(p.name.Length + 1)..], StringComparer.Ordinal);
            _length = start;
            Text(string.Join('&', sorted.Select(p => p.pair)));
        }

        private void Unescaped(ReadOnlySpan<char> text)
        {
            if (text.Contains('%')) Encoded(Uri.UnescapeDataString(text), keepSlashes: false);
            else Encoded(text, keepSlashes: false);
        }

        /// <summary>Percent-encodes the UTF-8 of everything but A-Z a-z 0-9 - _ . ~ (and "/" when asked), upper-case hex.</summary>
        private void Encoded(ReadOnlySpan<char> text, bool keepSlashes)
        {
            Span<byte> utf8 = stackalloc byte[4];
            while (!text.IsEmpty)
            {
                var c = text[0];
                if (c < 0x80)
                {
                    Encoded((byte)c, keepSlashes);
                    text = text[1..];
                    continue;
                }
                // A lone surrogate turns into U+FFFD here as it does in Encoding.UTF8.
                Rune.DecodeFromUtf16(text, out var rune, out var used);
                var n = rune.EncodeToUtf8(utf8);
                for (var i = 0; i < n; i++) Encoded(utf8[i], false);
                text = text[used..];
            }
        }

        private void Encoded(byte b, bool keepSlashes)
        {
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~' || keepSlashes && b == '/')
            {
                Byte((char)b);
                return;
            }
            Ensure(3);
            _span[_length++] = (byte)'%';
            _span[_length++] = (byte)"0123456789ABCDEF"[b >> 4];
            _span[_length++] = (byte)"0123456789ABCDEF"[b & 15];
        }

        public void Byte(char ascii)
        {
            Ensure(1);
            _span[_length++] = (byte)ascii;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(_span[_length..]);
            _length += bytes.Length;
        }

        public void Text(ReadOnlySpan<char> text)
        {
            int written;
            while (!Encoding.UTF8.TryGetBytes(text, _span[_length..], out written)) Ensure(Encoding.UTF8.GetMaxByteCount(text.Length));
            _length += written;
        }

        private void Ensure(int more)
        {
            if (_length + more <= _span.Length) return;
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_span.Length * 2, _length + more));
            _span[.._length].CopyTo(bigger);
            if (_rented != null) ArrayPool<byte>.Shared.Return(_rented);
            _rented = bigger;
            _span = bigger;
        }

        public void Dispose()
        {
            if (_rented != null) ArrayPool<byte>.Shared.Return(_rented);
            _rented = null;
        }
    }
}
