/*
 * Holds the server's signature code against independent implementations. In one direction a
 * signing handler signs a request, a capturing handler keeps it as it would have been sent, and
 * SigV4 must parse and verify it, then refuse it once any one input is altered. In the other,
 * SigV4.Sign and the Amazon signer sign the same request and must produce the same header. Parsing
 * of the authorization header and the hash functions are tested separately, the latter against
 * .NET's own.
 */
using System.Net;
using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.Signing;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The signature check against the stock signer: the canonical form of paths, queries and headers.</summary>
public class SigningTests
{
    private const string Secret = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY";

    /// <summary>
    /// Ends the handler chain: it keeps the signed request and its body bytes and answers OK, so
    /// nothing goes over the network. A request without content counts as an empty body.
    /// </summary>
    private sealed class Capture : HttpMessageHandler
    {
        public HttpRequestMessage? Sent;
        public byte[] Body = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Sent = request;
            Body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }

    [Theory]
    [InlineData("/2015-03-31/functions/Quillmoor-nextTreasure/invocations?Qualifier=Quillmoor-Dev")]
    [InlineData("/2015-03-31/functions/a%20b/invocations")]
    [InlineData("/f?b=2&a=1&a=0&A=3")]
    [InlineData("/f?Qualifier=%C3%A9t%C3%A9&x=a%2Fb&y=%7E")]
    [InlineData("/f?flag=&z=~._-")]
    [InlineData("/f/%C3%A9/x%2Fy?q=a%20b")]
    [InlineData("/")]
    public async Task What_the_stock_signer_signs_is_accepted_and_any_change_refused(string target)
    {
        var capture = new Capture();
        using var http = new HttpClient(new SigV4SigningHandler(new SessionAWSCredentials("ASIAEXAMPLE", Secret, "session-token"),
            RegionEndpoint.EUWest2, "lambda", capture));
        // The body has a two-byte character and a double space, so it verifies only if the hash is
        // taken over the exact UTF-8 bytes, with no tidying of spaces.
        using var request = new HttpRequestMessage(HttpMethod.Post, "http://127.0.0.1:5000" + target) { Content = new StringContent("""{"UID":"é  x"}""") };
        // Signed values are trimmed and inner runs of spaces made one.
        request.Headers.TryAddWithoutValidation("x-amz-meta-note", "  two   spaces  here ");
        await http.SendAsync(request);

        var sent = capture.Sent!;
        var uri = sent.RequestUri!;
        var auth = SigV4.ParseAuthorization(sent.Headers.GetValues("Authorization").Single());
        Assert.NotNull(auth);
        // Looks a header up as the server would see it. The host falls back to the URI's authority
        // when no Host header was set, and content headers are searched too, because HttpClient
        // keeps those such as Content-Type apart from the request's. Several values are joined by
        // commas; an absent header gives null.
        string? Header(string name) => name == "host" ? sent.Headers.Host ?? uri.Authority
            : sent.Headers.TryGetValues(name, out var v) || sent.Content!.Headers.TryGetValues(name, out v) ? string.Join(",", v) : null;
        var bodyHash = SigV4.BodyHash(capture.Body);

        Assert.True(SigV4.Verify(auth, Secret, "POST", uri.AbsolutePath, uri.Query, Header, bodyHash), target);
        // From here each call changes one input and leaves the rest valid, so a failing line names
        // the part that the signature does not cover.
        Assert.False(SigV4.Verify(auth, Secret + "x", "POST", uri.AbsolutePath, uri.Query, Header, bodyHash));
        Assert.False(SigV4.Verify(auth, Secret, "PUT", uri.AbsolutePath, uri.Query, Header, bodyHash));
        Assert.False(SigV4.Verify(auth, Secret, "POST", uri.AbsolutePath + "x", uri.Query, Header, bodyHash));
        // The separator keeps the altered query well formed: "/f?b=2&a=1" style targets get
        // "&extra=1", while "/" gets "?extra=1".
        Assert.False(SigV4.Verify(auth, Secret, "POST", uri.AbsolutePath, uri.Query + (uri.Query.Length > 0 ? "&" : "?") + "extra=1", Header, bodyHash));
        Assert.False(SigV4.Verify(auth, Secret, "POST", uri.AbsolutePath, uri.Query, Header, SigV4.BodyHash("{}"u8)));
        // The date header keeps its value, so the refusal has to come from the other signed
        // headers.
        Assert.False(SigV4.Verify(auth, Secret, "POST", uri.AbsolutePath, uri.Query, n => n == "x-amz-date" ? Header(n) : Header(n) + "x", bodyHash));
        // The same names and values in reverse order must fail, since the list of signed headers
        // is itself part of what was signed.
        Assert.False(SigV4.Verify(auth with { SignedHeaders = auth.SignedHeaders.Reverse().ToArray() }, Secret, "POST", uri.AbsolutePath, uri.Query, Header, bodyHash));
    }

    /// <summary>
    /// The accepted rows show that spaces after commas are optional, an empty signature still
    /// parses and an unknown parameter is ignored. The refused rows each break one rule: lower-case
    /// header names, no empty name, a key id, an eight-digit date, exactly five credential parts,
    /// the exact closing word, and a signature parameter with its equals sign.
    /// </summary>
    [Theory]
    [InlineData("Credential=AK/20260301/eu-west-2/lambda/aws4_request, SignedHeaders=host;x-amz-date, Signature=ab12", "AK|20260301|eu-west-2|lambda|host;x-amz-date|ab12")]
    [InlineData("Credential=AK/20260301/r/s/aws4_request,SignedHeaders=host,Signature=,Other=x", "AK|20260301|r|s|host|")]
    [InlineData("Credential=AK/20260301/r/s/aws4_request, SignedHeaders=host;X-Amz-Date, Signature=ab", null)]
    [InlineData("Credential=AK/20260301/r/s/aws4_request, SignedHeaders=host;;x-amz-date, Signature=ab", null)]
    [InlineData("Credential=/20260301/r/s/aws4_request, SignedHeaders=host, Signature=ab", null)]
    [InlineData("Credential=AK/2026030/r/s/aws4_request, SignedHeaders=host, Signature=ab", null)]
    [InlineData("Credential=AK/20260301/r/s/x/aws4_request, SignedHeaders=host, Signature=ab", null)]
    [InlineData("Credential=AK/20260301/r/s/aws4_requesT, SignedHeaders=host, Signature=ab", null)]
    [InlineData("Credential=AK/20260301/r/s/aws4_request, SignedHeaders=host", null)]
    [InlineData("Credential=AK/20260301/r/s/aws4_request, SignedHeaders=host, Signature", null)]
    public void An_authorization_header_parses_only_when_whole(string parameters, string? expected)
    {
        static string? Parsed(string header) => SigV4.ParseAuthorization(header) is { } auth
            ? $"{auth.AccessKeyId}|{auth.Date}|{auth.Region}|{auth.Service}|{string.Join(';', auth.SignedHeaders)}|{auth.Signature}"
            : null;
        // Twice, and once more with another signature: all but the signature is remembered from the first.
        Assert.Equal(expected, Parsed("AWS4-HMAC-SHA256 " + parameters));
        Assert.Equal(expected, Parsed("AWS4-HMAC-SHA256 " + parameters));
        // Only a row ending in "Signature=ab12" gets a new signature, its last four characters
        // becoming "ffee"; the others are parsed a third time unchanged. If the remembered parts
        // carried the old signature along, the next assertion would still see ab12.
        var other = parameters.EndsWith("Signature=ab12") ? parameters[..^4] + "ffee" : parameters;
        Assert.Equal(expected?.Replace("|ab12", "|ffee"), Parsed("AWS4-HMAC-SHA256 " + other));
        // The same parameters have just been parsed, so this also shows that a remembered result
        // does not get another algorithm name through.
        Assert.Null(SigV4.ParseAuthorization("AWS4-HMAC-SHA1 " + parameters));
    }

    [Theory]
    [InlineData("/2015-03-31/functions/Quillmoor-nextTreasure/invocations?Qualifier=Quillmoor-Dev", "session-token")]
    [InlineData("/2015-03-31/functions/f/invocations?b=%20b&a=1", null)]
    public void Our_signature_is_the_stock_signers(string target, string? token)
    {
        // Both signers are given this fixed time; with the clock read separately their signatures
        // could differ.
        var at = new DateTimeOffset(2026, 3, 1, 12, 30, 5, TimeSpan.Zero);
        var uri = new Uri("http://127.0.0.1:5000" + target);
        var body = """{"UID":"x"}"""u8.ToArray();
        var ours = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
        const string invocation = "0b5e4c1a-9f3d-4e2b-8a71-6c2d9e0f1a3b";
        SigV4.Sign(ours, body, "ASIAEXAMPLE", Secret, token, "eu-west-2", "lambda", at, invocation);

        // Without a session token the stock signer needs the basic credentials, which add no token
        // header to what is signed.
        AWSCredentials credentials = token == null ? new BasicAWSCredentials("ASIAEXAMPLE", Secret) : new SessionAWSCredentials("ASIAEXAMPLE", Secret, token);
        // The invocation id is given to both sides, here as a header and above as an argument.
        // Signed by one side only, it would change the header list and the signature.
        var stock = AWSSigV4Signer.Sign(new AWSSigningRequest
            {
                HttpMethod = HttpMethod.Post,
                RequestUri = uri,
                Content = body,
                Headers = { ["x-quillmoor-invocation-id"] = invocation },
            },
            new AWSSigV4Parameters { Credentials = credentials, Region = RegionEndpoint.EUWest2, Service = "lambda", SignedAt = at.UtcDateTime });

        // Comparing the whole header covers the credential scope and the list of signed headers as
        // well as the signature.
        Assert.Equal(stock.Headers["Authorization"], ours.Headers.Authorization!.ToString());
        Assert.Equal("20260301T123005Z", ours.Headers.GetValues("x-amz-date").Single());
    }

    /// <summary>The signer's own hashes against the framework's, at and around the 64-byte block and its padding limit.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(20, 55)]
    [InlineData(32, 56)]
    [InlineData(64, 63)]
    [InlineData(65, 64)]
    [InlineData(131, 65)]
    [InlineData(7, 119)]
    [InlineData(7, 120)]
    [InlineData(64, 1000)]
    public void The_signers_hashes_are_the_frameworks(int keyLength, int dataLength)
    {
        // Fixed patterns that vary from byte to byte, so swapped or skipped bytes change the hash.
        // The cast keeps the low eight bits: at i = 37 the key byte is 260, stored as 4.
        var key = Enumerable.Range(0, keyLength).Select(i => (byte)(i * 7 + 1)).ToArray();
        var data = Enumerable.Range(0, dataLength).Select(i => (byte)(i * 13 + 5)).ToArray();
        var hash = new byte[32];
        // SHA-256 padding needs at least nine bytes, so 55 bytes fill one block and 56 need a
        // second; 119 and 120 straddle the next such limit.
        Sha256Code.Hash(data, hash);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), hash);
        // HMAC uses a key of up to 64 bytes as it is and hashes a longer one first, which is why
        // key lengths 64 and 65 are both tried.
        Sha256Code.Hmac(key, data, hash);
        Assert.Equal(System.Security.Cryptography.HMACSHA256.HashData(key, data), hash);
    }
}
