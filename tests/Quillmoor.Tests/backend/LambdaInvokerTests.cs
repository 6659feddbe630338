/*
 * Holds an in-memory backend for the identity and function services, and the tests of
 * LambdaInvoker and CognitoCredentials that run against it. An invocation first obtains
 * credentials, by GetId and then GetCredentialsForIdentity, and then sends a signed POST to the
 * function's address. FakeBackend tells identity calls from invocations by a header and records
 * them in separate lists, so the tests can count identity calls to see when credentials are kept
 * or fetched again. Two tests use real loopback sockets for failures below the HTTP handler.
 * Failures are expected back as a result with an error text, not as an exception.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmoor.backend;
using Quillmoor.Wire;

namespace Quillmoor.Tests.backend;

/// <summary>A backend in a handler: the identity calls answer with fixed credentials, invocations with what the test says.</summary>
internal sealed class FakeBackend : HttpMessageHandler
{
    /// <summary>
    /// Handed out with the credentials and used again by the signing test to recompute the
    /// signature, so both sides must share this value.
    /// </summary>
    public const string Secret = "fake-secret-key";
    public readonly List<(string target, string body)> IdentityCalls = new();
    public readonly List<HttpRequestMessage> Invocations = new();
    /// <summary>
    /// Entry i belongs to entry i of Invocations; other tests pair the two lists by index.
    /// </summary>
    public readonly List<byte[]> Bodies = new();
    /// <summary>
    /// Looked up at the time of each invocation, so a test can change the answer between calls.
    /// Left alone, it answers 200 with an empty JSON object.
    /// </summary>
    public Func<HttpRequestMessage, HttpResponseMessage> Reply = _ => Json("{}");
    /// <summary>Replies are made on another thread, as a real server's come, rather than at once on the caller's.</summary>
    public bool ReplyOffThread;

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // Read before the branch because both kinds of call record it. A request without content
        // is recorded as an empty array, which keeps Bodies as long as Invocations.
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(ct);
        // The target header marks an identity call. Such calls return from this block, so they
        // neither reach Reply nor count as invocations.
        if (request.Headers.TryGetValues("X-Amz-Target", out var t))
        {
            var target = t.Single();
            IdentityCalls.Add((target, Encoding.UTF8.GetString(body)));
            // A target ending in GetId gets the fixed identity, and any other gets credentials
            // that run out an hour from now, well after a test ends. The access key ends in the
            // number of identity calls so far, so each set differs: after GetId and one
            // credentials call it ends in 2.
            return target.EndsWith("GetId")
                ? Json("""{"IdentityId":"eu-west-2:00000000-0000-0000-0000-000000000001"}""")
                : Json(WireJson.Write(new GetCredentialsForIdentityResponse
                {
                    IdentityId = "eu-west-2:00000000-0000-0000-0000-000000000001",
                    Credentials = new IdentityCredentials
                    {
                        AccessKeyId = "ASIAFAKE" + IdentityCalls.Count,
                        SecretKey = Secret,
                        SessionToken = "token",
                        Expiration = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds(),
                    },
                }));
        }
        // Recorded before Reply runs, so the request is there to inspect even when the reply is an
        // error or throws.
        Invocations.Add(request);
        Bodies.Add(body);
        // A handler that waits must not hold up the frame loop it was called from.
        if (ReplyOffThread) await Task.Yield();
        return Reply(request);
    }
}

public class LambdaInvokerTests
{
    private static readonly Uri Base = new("http://backend.test/");

    /// <summary>
    /// One client serves the credentials and the invoker, so both kinds of call land in the same
    /// new backend, whose lists start empty for each test.
    /// </summary>
    private static (LambdaInvoker invoker, FakeBackend backend) Make()
    {
        var backend = new FakeBackend();
        var http = new HttpClient(backend);
        var credentials = new CognitoCredentials("eu-west-2:6f0c1b2e-0d1e-4c55-9a37-2f1b7e3c9a11", "eu-west-2", Base, http);
        return (new LambdaInvoker(credentials, Base, http: http), backend);
    }

    [Fact]
    public async Task Invokes_the_named_function_with_its_qualifier_signed_for_the_region()
    {
        var (invoker, backend) = Make();
        backend.Reply = _ => FakeBackend.Json("""{"gems":12}""");
        // The ü is there to show that the body is sent, and hashed for the signature, as UTF-8
        // bytes.
        var result = await invoker.InvokeAsync("Quillmoor-useGems", "Quillmoor-Dev", """{"UID":"ü"}""");

        Assert.Null(result.Error);
        Assert.False(result.FunctionError);
        Assert.Equal("""{"gems":12}""", Encoding.UTF8.GetString(result.Payload));
        var sent = backend.Invocations.Single();
        Assert.Equal("/2015-03-31/functions/Quillmoor-useGems/invocations?Qualifier=Quillmoor-Dev", sent.RequestUri!.PathAndQuery);
        Assert.Equal("""{"UID":"ü"}""", Encoding.UTF8.GetString(backend.Bodies.Single()));

        // The signature is verified against the request as it was sent: the path, query, headers
        // and body hash are taken from the recorded message, so anything changed after signing
        // would make this fail.
        var auth = SigV4.ParseAuthorization(sent.Headers.Authorization!.ToString())!;
        Assert.Equal(("eu-west-2", "lambda"), (auth.Region, auth.Service));
        // Gives the verifier each signed header by name. The host comes from its own property,
        // several values are joined by commas, and an absent header gives null.
        string? Header(string n) => n == "host" ? sent.Headers.Host : sent.Headers.TryGetValues(n, out var v) ? string.Join(",", v) : null;
        Assert.True(SigV4.Verify(auth, FakeBackend.Secret, "POST", sent.RequestUri.AbsolutePath, sent.RequestUri.Query, Header,
            SigV4.BodyHash(backend.Bodies.Single())));
        Assert.Equal("application/json", sent.Content!.Headers.ContentType?.MediaType);

        // Addresses are kept per function and qualifier: a new qualifier from the status file is used at once.
        await invoker.InvokeAsync("Quillmoor-useGems", "Quillmoor-Live", "{}");
        await invoker.InvokeAsync("Quillmoor-nextTreasure", "Quillmoor-Live", "{}");
        // Skip(1) leaves out the first invocation, which was checked above.
        Assert.Equal(["/2015-03-31/functions/Quillmoor-useGems/invocations?Qualifier=Quillmoor-Live",
            "/2015-03-31/functions/Quillmoor-nextTreasure/invocations?Qualifier=Quillmoor-Live"],
            backend.Invocations.Skip(1).Select(r => r.RequestUri!.PathAndQuery));
    }

    [Fact]
    public async Task Credentials_are_kept_until_the_logins_change_or_the_backend_refuses_them()
    {
        var (invoker, backend) = Make();
        // The first invocation costs two identity calls, GetId and GetCredentialsForIdentity. The
        // second reuses the credentials, so the count stays at 2.
        await invoker.InvokeAsync("f", "q", "{}");
        await invoker.InvokeAsync("f", "q", "{}");
        Assert.Equal(2, backend.IdentityCalls.Count);

        // A new login makes the kept credentials unusable but leaves the identity as it is, so the
        // next invocation adds a single call, from 2 to 3, and that call carries the login token.
        invoker.Credentials.AddLogin(CognitoCredentials.FacebookProvider, "fb-token");
        Assert.True(invoker.Credentials.HasLogin(CognitoCredentials.FacebookProvider));
        await invoker.InvokeAsync("f", "q", "{}");
        Assert.Equal(3, backend.IdentityCalls.Count);
        Assert.Contains("\"graph.facebook.com\":\"fb-token\"", backend.IdentityCalls[^1].body);

        // The refusal comes back to the caller as an error text. After the next invocation the
        // count is 4: new credentials were fetched once, and the identity was not asked for again.
        backend.Reply = _ => FakeBackend.Json("""{"message":"The security token included in the request is expired"}""", HttpStatusCode.Forbidden);
        var refused = await invoker.InvokeAsync("f", "q", "{}");
        Assert.Contains("HTTP 403", refused.Error);
        backend.Reply = _ => FakeBackend.Json("{}");
        await invoker.InvokeAsync("f", "q", "{}");
        Assert.Equal(4, backend.IdentityCalls.Count);

        // Clearing the cache drops the identity as well as the credentials, so GetId is called
        // again and stands second from the end, before the credentials call.
        invoker.Credentials.ClearIdentityCache();
        await invoker.InvokeAsync("f", "q", "{}");
        Assert.EndsWith("GetId", backend.IdentityCalls[^2].target);
    }

    /// <summary>
    /// Each case is file content that must be rejected as an identity, because accepting it would
    /// keep the copy from being read.
    /// </summary>
    [Theory]
    [InlineData("eu-west-2:00000000-0000")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    public async Task A_damaged_guest_identity_is_read_from_its_copy_instead_of_asking_for_a_new_guest(string damage)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-identity-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "cognito-identity");
            var backend = new FakeBackend();
            using var http = new HttpClient(backend);
            const string pool = "eu-west-2:6f0c1b2e-0d1e-4c55-9a37-2f1b7e3c9a11";
            // The first run has no file, so it asks for an identity and writes it both to the file
            // and to the copy beside it.
            await new CognitoCredentials(pool, "eu-west-2", Base, http, file).GetCredentialsAsync();
            Assert.Equal("eu-west-2:00000000-0000-0000-0000-000000000001", File.ReadAllText(file + ".copy"));

            File.WriteAllText(file, damage);
            // Cleared so that the calls counted below belong to the second run.
            backend.IdentityCalls.Clear();
            await new CognitoCredentials(pool, "eu-west-2", Base, http, file).GetCredentialsAsync();
            // A single call means GetId was skipped. The identity in its body, ending in 1, can
            // then only have come from the copy.
            var call = Assert.Single(backend.IdentityCalls);
            Assert.EndsWith("GetCredentialsForIdentity", call.target);
            Assert.Contains("000000000001", call.body);
            // The damaged file is written again from the copy, so the next run finds both intact.
            Assert.Equal("eu-west-2:00000000-0000-0000-0000-000000000001", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_guest_identity_is_kept_in_the_data_folder_and_a_login_is_added_to_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-identity-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "cognito-identity");
            var backend = new FakeBackend();
            using var http = new HttpClient(backend);
            const string pool = "eu-west-2:6f0c1b2e-0d1e-4c55-9a37-2f1b7e3c9a11";
            await new CognitoCredentials(pool, "eu-west-2", Base, http, file).GetCredentialsAsync();
            Assert.Equal("eu-west-2:00000000-0000-0000-0000-000000000001", File.ReadAllText(file));

            // The next run asks for no new identity, with or without a login, and a login does not replace the guest's.
            File.WriteAllText(file, "eu-west-2:00000000-0000-0000-0000-0000000000aa");
            // The identity now in the file differs from the one the backend hands out, so finding
            // it in the request proves that it was read from disk.
            backend.IdentityCalls.Clear();
            var next = new CognitoCredentials(pool, "eu-west-2", Base, http, file);
            next.AddLogin(CognitoCredentials.FacebookProvider, "fb-token");
            await next.GetCredentialsAsync();
            var call = Assert.Single(backend.IdentityCalls);
            Assert.EndsWith("GetCredentialsForIdentity", call.target);
            Assert.Contains("0000000000aa", call.body);
            // Fetching credentials with a login must leave the stored guest identity untouched;
            // replacing it would cut the player off from the guest account.
            Assert.Equal("eu-west-2:00000000-0000-0000-0000-0000000000aa", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_function_error_is_flagged_with_its_payload()
    {
        var (invoker, backend) = Make();
        // A function that fails still answers with HTTP 200, and the header is what marks it.
        // FunctionError is therefore set while Error stays null, and the payload passes through
        // for the caller to read its errorMessage.
        backend.Reply = _ =>
        {
            var r = FakeBackend.Json("""{"errorMessage":"Not enough gems."}""");
            r.Headers.Add("X-Amz-Function-Error", "Unhandled");
            return r;
        };
        var result = await invoker.InvokeAsync("Quillmoor-useGems", "Quillmoor-Dev", "{}");
        Assert.True(result.FunctionError);
        Assert.Null(result.Error);
        Assert.Equal("Not enough gems.", WireJson.ReadUtf8<LambdaError>(result.Payload).errorMessage);
    }

    /// <summary>
    /// Pairs a piece of the expected error text with the page that causes it. A JSON error body
    /// contributes its type name, while an HTML page or an empty body leaves the status code to
    /// name the fault.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, HttpResponseMessage>> Faults => new()
    {
        { "HTTP 500", _ => new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("<html>oops</html>") } },
        { "ResourceNotFoundException", _ => FakeBackend.Json("""{"__type":"ResourceNotFoundException","message":"Function not found"}""", HttpStatusCode.NotFound) },
        { "HTTP 413", _ => new HttpResponseMessage(HttpStatusCode.RequestEntityTooLarge) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task An_error_page_becomes_an_error_text_the_gateway_recognises(string expected, Func<HttpRequestMessage, HttpResponseMessage> page)
    {
        var (invoker, backend) = Make();
        backend.Reply = page;
        var result = await invoker.InvokeAsync("f", "q", "{}");
        Assert.Contains(expected, result.Error);
        Assert.True(result.FunctionError);
        // The payload is a JSON record whose errorMessage equals Error, so a caller that reads the
        // payload alone still finds the reason.
        Assert.Equal(result.Error, WireJson.ReadUtf8<LambdaError>(result.Payload).errorMessage);
    }

    [Fact]
    public async Task A_connection_closed_half_way_through_the_reply_gives_an_error_text_and_throws_nothing()
    {
        // A host on the loopback port that reads the request, sends the headers and half of the body, and hangs up.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port, which can be read once the listener has
        // started.
        var host = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        var served = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new List<byte>();
            var chunk = new byte[4096];
            // Reads to the end of the headers and the whole "{}" body before answering. Closing a
            // socket with unread data can reset the connection, which would test another failure
            // than a reply cut short.
            while (!Encoding.ASCII.GetString(request.ToArray()).Contains("\r\n\r\n{}"))
                request.AddRange(chunk.AsSpan(0, await stream.ReadAsync(chunk)).ToArray());
            // The headers promise 400 bytes but 25 follow. Leaving the lambda then disposes the
            // client and closes the connection in the middle of the body.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 400\r\n\r\n{\"currentTreasure\":{\"trea"u8.ToArray());
        });
        // The credentials come from the fake backend and the invocation alone goes to the socket,
        // so the failure cannot lie in the identity calls.
        var (_, backend) = Make();
        var credentials = new CognitoCredentials("eu-west-2:6f0c1b2e-0d1e-4c55-9a37-2f1b7e3c9a11", "eu-west-2", Base, new HttpClient(backend));
        var invoker = new LambdaInvoker(credentials, host, http: new HttpClient());

        var result = await invoker.InvokeAsync("Quillmoor-nextTreasure", "Quillmoor-Dev", "{}");
        // Awaited so that an exception in the serving task fails the test instead of going
        // unnoticed.
        await served;
        listener.Stop();
        Assert.Contains("cut off", result.Error);
        Assert.True(result.FunctionError);
    }

    [Fact]
    public async Task A_refused_connection_gives_an_error_text()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Starting and stopping a listener yields a port that was free a moment ago and that
        // nothing listens on now, so connecting to it is refused.
        listener.Stop();
        var nowhere = new Uri($"http://127.0.0.1:{port}/");
        // The credentials are pointed at the dead address, so the failure already happens while
        // fetching them, before there is anything to sign. It must still come back as a result
        // with its text in the payload.
        var invoker = new LambdaInvoker(new CognitoCredentials("eu-west-2:6f0c1b2e-0d1e-4c55-9a37-2f1b7e3c9a11", "eu-west-2", nowhere));

        var result = await invoker.InvokeAsync("Quillmoor-nextTreasure", "Quillmoor-Dev", "{}");
        Assert.False(string.IsNullOrEmpty(result.Error));
        Assert.Contains("errorMessage", Encoding.UTF8.GetString(result.Payload));
    }
}
