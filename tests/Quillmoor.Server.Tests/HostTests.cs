/*
 * Drives a running server over HTTP to check what it serves, whom it gives credentials to and
 * which signed calls it lets through. The tests share one TestServer through the class fixture,
 * including its data folder and its clock, so a test that moves the clock has to put it back. The
 * invoke tests take a fresh guest from the server, build a request with the guest's credentials,
 * and often alter it before sending. Refusals are told apart by the HTTP status together with the
 * x-amzn-ErrorType header, because several causes share one status.
 */
using System.Net;
using System.Text;
using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.Signing;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The files, the identity calls and what the invoke route lets through.</summary>
public class HostTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Serves_the_default_tuning_and_status_files_and_the_country()
    {
        var tuning = WireJson.Read<gameConfig>(await server.Http.GetStringAsync(new Uri(server.BaseAddress, "gameConfig.json")));
        // Comparing tuples checks the five values in one assertion, so a failure prints them
        // together instead of stopping at the first that differs.
        Assert.Equal((7, 30, 100, 3, 20), (tuning.gemsOdds, tuning.hammerCost, tuning.randomThemeCost, tuning.adsBetweenDigs, tuning.cashoutThreshold));

        var status = WireJson.Read<Config>(await server.Http.GetStringAsync(new Uri(server.BaseAddress, "config1.0.0.json")));
        Assert.True(status.isGameLive());
        Assert.False(status.UserMustUpdate());
        Assert.Equal("Quillmoor-Dev", status.awsQualifier);
        Assert.True(status.showCashAndroid);
        // The version is part of the file name, and one with no file gets a 404 rather than the
        // settings of another version.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(new Uri(server.BaseAddress, "config9.9.9.json"))).StatusCode);

        var geo = await server.Http.PostAsync(new Uri(server.BaseAddress, "live/geo"),
            new StringContent(WireJson.Write(new CountryRequest { UID = TestServer.NewGuestId(), gameName = "marrowfen" })));
        Assert.Equal("GB", WireJson.Read<CountryResponse>(await geo.Content.ReadAsStringAsync()).country);
    }

    [Fact]
    public async Task Pictures_come_only_from_the_pictures_folder()
    {
        File.WriteAllBytes(Path.Combine(server.Folder, "pictures", "banner.png"), [137, 80, 78, 71]);
        // This file really exists one level above the pictures, so a 404 for it means the path was
        // refused and not that nothing was there.
        File.WriteAllText(Path.Combine(server.Folder, "outside.png"), "no");
        var ok = await server.Http.GetAsync(new Uri(server.BaseAddress, "pictures/banner.png"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("image/png", ok.Content.Headers.ContentType?.MediaType);

        // An escaped slash (%2F) keeps ".." inside a longer path segment, so the client does not
        // fold it away before sending and the server itself has to refuse it.
        foreach (var path in new[] { "pictures/..%2Foutside.png", "pictures/%2E%2E%2Fserver.secret", "pictures/.hidden", "pictures/missing.png" })
            Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.BaseAddress + path)).StatusCode);
    }

    [Fact]
    public async Task Identity_accepts_only_login_tokens_it_issued()
    {
        var login = await server.Login("Bea");
        var logins = new Dictionary<string, string> { ["graph.facebook.com"] = login.token };
        var first = await server.Identity("GetId", new GetIdRequest { IdentityPoolId = TestServer.Pool, Logins = logins });
        // Asking twice with the same login must give the same identity, not a new one per call.
        var again = await server.Identity("GetId", new GetIdRequest { IdentityPoolId = TestServer.Pool, Logins = logins });
        Assert.Equal(WireJson.Read<GetIdResponse>(first.body).IdentityId, WireJson.Read<GetIdResponse>(again.body).IdentityId);

        var creds = await server.Identity("GetCredentialsForIdentity", new GetCredentialsForIdentityRequest
        {
            IdentityId = WireJson.Read<GetIdResponse>(first.body).IdentityId,
            Logins = logins,
        });
        var c = WireJson.Read<GetCredentialsForIdentityResponse>(creds.body).Credentials;
        Assert.StartsWith("ASIA", c.AccessKeyId);
        Assert.NotEmpty(c.SecretKey);
        // Expiration is in Unix seconds and is measured from the server's test clock, so the
        // credentials must last between 50 minutes and an hour.
        Assert.InRange(c.Expiration - server.Clock.Now.ToUnixTimeSeconds(), 3000, 3600);

        // Replaces the last three characters and keeps the length. The branch guarantees a real
        // change: a tail of "A7x" becomes "BBB", and a tail of "k7x" becomes "AAA".
        var forged = login.token[..^3] + (login.token[^3] == 'A' ? "BBB" : "AAA");
        foreach (var bad in new[] { forged, "EAAB" + login.token, "" })
        {
            // The pool value stands where an identity belongs, yet the expected message is about
            // the token, so a bad token must be reported ahead of a wrong identity.
            var (status, body, response) = await server.Identity("GetCredentialsForIdentity", new GetCredentialsForIdentityRequest
            {
                IdentityId = TestServer.Pool,
                Logins = new() { ["graph.facebook.com"] = bad },
            });
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("NotAuthorizedException", response.Headers.GetValues("x-amzn-ErrorType").Single());
            Assert.Contains("Invalid login token", body);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Identity("GetOpenIdToken", new GetIdRequest())).status);
    }

    [Fact]
    public async Task A_signed_request_is_accepted_and_any_tampering_refused()
    {
        var guest = await server.Guest();
        var json = WireJson.Write(new CheckAccountRequest { UID = guest.Uid, gameName = "quillmoor" });
        // The untouched request has to pass first; otherwise the refusals below could come from
        // something other than the tampering.
        Assert.False((await guest.InvokeJson("Framework-CheckForAccount", json)).As<CheckAccountResponse>().accountFound);

        var body = guest.Signed("Framework-CheckForAccount", json);
        // The new text has the same length as the old, so only the body hash inside the signature
        // can show the change.
        body.Content = new StringContent(json.Replace("quillmoor", "quillmoo2"));
        var signature = guest.Signed("Framework-CheckForAccount", json);
        var auth = signature.Headers.Authorization!.Parameter!;
        // The signature ends the header, so this alters its last four hex digits: "03af" becomes
        // "1111" and "a3af" becomes "0000".
        signature.Headers.Authorization = new("AWS4-HMAC-SHA256", auth[..^4] + (auth[^4] == '0' ? "1111" : "0000"));
        // Signed correctly with a valid key but dated twenty minutes before the server's clock, so
        // only the age of the signature can refuse it.
        var stale = guest.Signed("Framework-CheckForAccount", json, server.Clock.Now.AddMinutes(-20));
        var unsigned = guest.Request("Framework-CheckForAccount", json);
        var otherQuery = guest.Signed("Framework-CheckForAccount", json);
        // The query string is covered by the signature, so pointing a signed call at another
        // qualifier must break it.
        otherQuery.RequestUri = new Uri(otherQuery.RequestUri!.ToString().Replace("Quillmoor-Dev", "Quillmoor-Live"));

        foreach (var (request, type) in new[]
                 {
                     (body, "InvalidSignatureException"), (signature, "InvalidSignatureException"), (stale, "InvalidSignatureException"),
                     (unsigned, "MissingAuthenticationTokenException"), (otherQuery, "InvalidSignatureException"),
                 })
        {
            var r = await guest.Send(request);
            Assert.Equal(HttpStatusCode.Forbidden, r.Status);
            Assert.Equal(type, r.Response.Headers.GetValues("x-amzn-ErrorType").Single());
        }
    }

    [Fact]
    public async Task Credentials_are_refused_once_expired_or_when_not_issued_here()
    {
        var guest = await server.Guest();
        var json = WireJson.Write(new CheckAccountRequest { UID = guest.Uid });

        var madeUp = guest.Request("Framework-CheckForAccount", json);
        // Well formed and freshly dated, so the unknown access key is the only ground for refusal.
        SigV4.Sign(madeUp, Encoding.UTF8.GetBytes(json), "ASIAMADEUPKEY0000000", "secret", "token", "eu-west-2", "lambda", server.Clock.Now);
        Assert.Equal(HttpStatusCode.Forbidden, (await guest.Send(madeUp)).Status);

        // Two hours outlast the credentials' one hour at most. The expected error is the one for
        // unusable credentials, not the one a stale signature gets.
        server.Clock.Now = server.Clock.Now.AddHours(2);
        try
        {
            var late = await guest.InvokeJson("Framework-CheckForAccount", json);
            Assert.Equal(HttpStatusCode.Forbidden, late.Status);
            Assert.Equal("UnrecognizedClientException", late.Response.Headers.GetValues("x-amzn-ErrorType").Single());
        }
        finally
        {
            // Other tests in the class use the same clock, so it goes back even when an assertion
            // fails.
            server.Clock.Now = server.Clock.Now.AddHours(-2);
        }
    }

    [Fact]
    public async Task A_request_signed_by_the_stock_sdk_is_accepted()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        var c = guest.Credentials;
        // The SDK signs with its own code, so a mistake shared by the test signer and the server
        // cannot hide here. It also dates the request by the machine's time, not by server.Clock.
        using var sdk = new HttpClient(new SigV4SigningHandler(new SessionAWSCredentials(c.AccessKeyId, c.SecretKey, c.SessionToken),
            RegionEndpoint.EUWest2, "lambda", new HttpClientHandler()));
        var request = guest.Request("Quillmoor-nextTreasure", WireJson.Write(new nextTreasureRequest { UID = guest.Uid }));
        var response = await sdk.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, body);
        // A function that fails still answers 200 and reports the failure in this header, so the
        // status alone proves too little.
        Assert.False(response.Headers.Contains("X-Amz-Function-Error"), body);
        Assert.True(TreasureCatalogue.IsValidIndex(WireJson.Read<NextTreasureResponse>(body).currentTreasure.treasure));
    }

    [Fact]
    public async Task The_host_watches_no_folders()
    {
        // A settings watcher covers the working folder and every folder below it, so each write there wakes it.
        if (!OperatingSystem.IsLinux()) return;
        // Linux lists each inotify watch as one line in the fdinfo of its descriptor. A descriptor
        // may close between the listing and the read, and then counts as zero. The sum covers the
        // whole process, hence the comparison with an earlier count instead of with zero.
        static int Watches() => Directory.GetFiles("/proc/self/fdinfo").Sum(f =>
        {
            try { return File.ReadLines(f).Count(l => l.StartsWith("inotify wd:", StringComparison.Ordinal)); }
            catch (IOException) { return 0; }
        });
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-watch-test-" + Guid.NewGuid().ToString("N"));
        var before = Watches();
        try
        {
            await using var host = await QuillmoorServer.StartAsync(folder);
            Assert.Equal(before, Watches());
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Unknown_functions_big_bodies_and_bad_json_get_the_services_answers()
    {
        var guest = await server.Guest();
        var missing = await guest.InvokeJson("Quillmoor-noSuchThing", "{}");
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
        Assert.Equal("ResourceNotFoundException", missing.Response.Headers.GetValues("x-amzn-ErrorType").Single());
        Assert.Contains("Quillmoor-noSuchThing", missing.Body);

        var big = await guest.InvokeJson("Framework-RecordEvent", "{\"UID\":\"" + new string('x', 300 * 1024) + "\"}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.Status);

        // Plain text, an array, an object where a string belongs, and nothing at all: each is
        // signed properly, so it reaches the function and comes back as a refusal, not as an HTTP
        // error.
        foreach (var bad in new[] { "not json", "[1,2]", "{\"UID\": {\"a\": 1}}", "" })
            Assert.Contains("Malformed request", (await guest.InvokeJson("Quillmoor-nextTreasure", bad)).Refusal());
    }
}
