/*
 * Exercises the login endpoints over HTTP: creating an account, reading its profile with a bearer
 * token, renewing a token, and presenting one as proof of identity to the game's own calls. The
 * abstract class holds the tests, and its two sealed subclasses run the same set against different
 * server types. Post and Me hand back the status with the content instead of throwing, so refusals
 * can be asserted like successes. xUnit builds a new instance for each test case, so each has its
 * own server and may move that server's clock without disturbing another.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The stand-in login provider: accounts with a name and an address, profile replies, renewal.</summary>
public abstract class LoginProviderTests<TServer> : IAsyncLifetime where TServer : TestServer, new()
{
    private readonly TServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    private async Task<(HttpStatusCode, string)> Post(string path, object body)
    {
        var r = await _server.Http.PostAsync(new Uri(_server.BaseAddress, path), new StringContent(WireJson.Write(body)));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    private async Task<(HttpStatusCode, Dictionary<string, string>)> Me(string? token, string fields)
    {
        // The field list goes into the query unescaped, so callers pass plain comma-separated
        // names.
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseAddress, "login/facebook/me?fields=" + fields));
        // Null leaves the header out altogether, while an empty string still sends the bare
        // scheme; the two are separate cases below.
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var r = await _server.Http.SendAsync(request);
        var text = await r.Content.ReadAsStringAsync();
        // An error reply is not parsed: the dictionary is then empty and indexing it throws, so
        // check the status first.
        return (r.StatusCode, r.IsSuccessStatusCode ? JsonSerializer.Deserialize<Dictionary<string, string>>(text)! : new());
    }

    [Fact]
    public async Task A_new_account_answers_its_profile_to_its_own_token_only()
    {
        // The name carries outer spaces and a control character; the account must come back with
        // both stripped and the inner spaces kept.
        var (status, body) = await Post("login/facebook", new FacebookLoginRequest { name = "  Ann\u0007 van Digby ", email = "ann@example.com" });
        Assert.Equal(HttpStatusCode.OK, status);
        var login = WireJson.Read<FacebookLoginResponse>(body);
        Assert.Equal(("Ann van Digby", "ann@example.com"), (login.name, login.email));
        // Expiry is in Unix seconds and must lie 60 days ahead, give or take one.
        Assert.InRange(login.expires - _server.Clock.Now.ToUnixTimeSeconds(), 59 * 86400, 61 * 86400);

        var (ok, profile) = await Me(login.token, "email,first_name,last_name");
        Assert.Equal(HttpStatusCode.OK, ok);
        // The name is split at its first space, so "Ann van Digby" gives "Ann" and "van Digby".
        // The id comes back although the field list did not ask for it.
        Assert.Equal((login.userId, "ann@example.com", "Ann", "van Digby"), (profile["id"], profile["email"], profile["first_name"], profile["last_name"]));

        // The third character from the end is sure to differ: an ending "Axy" becomes "BBB", any
        // other becomes "AAA".
        var forged = login.token[..^3] + (login.token[^3] == 'A' ? "BBB" : "AAA");
        foreach (var token in new[] { forged, "", "QMF1.e30.e30", null })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Me(token, "email")).Item1);

        // This is the top of the range asserted above, so the token that worked a moment ago
        // cannot outlast it.
        _server.Clock.Now += TimeSpan.FromDays(61);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(login.token, "email")).Item1);
    }

    /// <summary>
    /// The rows lack an at sign, lack a domain, hold a space, and have a domain without a dot.
    /// </summary>
    [Theory]
    [InlineData("ann")]
    [InlineData("ann@")]
    [InlineData("a b@example.com")]
    [InlineData("ann@example")]
    public async Task An_address_that_is_not_one_is_refused(string email)
    {
        var (status, body) = await Post("login/facebook", new FacebookLoginRequest { name = "Ann", email = email });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("does not look right", body);
    }

    [Fact]
    public async Task A_lately_expired_token_is_renewed_for_the_same_user_and_a_forged_or_ancient_one_is_not()
    {
        var login = await _server.Login("Bo");
        // About 30 days past expiry, the token no longer opens a profile but can still be
        // exchanged for a new one.
        _server.Clock.Now += TimeSpan.FromDays(90);
        var (status, body) = await Post("login/facebook/renew", new FacebookRenewRequest { token = login.token });
        Assert.Equal(HttpStatusCode.OK, status);
        var renewed = WireJson.Read<FacebookLoginResponse>(body);
        Assert.Equal((login.userId, "Bo"), (renewed.userId, renewed.name));
        Assert.Equal(HttpStatusCode.OK, (await Me(renewed.token, "name")).Item1);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("login/facebook/renew", new FacebookRenewRequest { token = login.token + "x" })).Item1);
        // The first token, not the renewed one, is presented again, now 490 days old. The renewal
        // limit is thus only pinned between 90 and 490 days.
        _server.Clock.Now += TimeSpan.FromDays(400);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("login/facebook/renew", new FacebookRenewRequest { token = login.token })).Item1);
    }

    [Fact]
    public async Task A_token_for_another_account_forged_or_expired_proves_nothing()
    {
        var ann = await _server.LoggedIn("Ann");
        var bo = await _server.LoggedIn("Bo");
        var guest = await _server.Guest();
        await guest.CheckIn();
        // Ann's session is valid, but the request names Bo's id, so it must be refused.
        Assert.Contains("Not signed in", (await ann.Invoke("Framework-CheckForAccount", new CheckAccountRequest { UID = bo.Uid, gameName = "quillmoor" })).Refusal());
        var merge = new MergeAccountRequest { FBid = bo.Uid, guestID = guest.Uid, email = " ", gameName = "quillmoor" };
        Assert.NotEmpty((await ann.Invoke("Marrowfen-GuestToFBLogin", merge)).Refusal());

        // One character of the signature changed where all its bits count: the last one holds two that decoding
        // ignores, so a token changed there alone can still be the same token.
        var login = ann.LoginToken!;
        var forged = login[..^3] + (login[^3] == 'A' ? 'B' : 'A') + login[^2..];
        foreach (var token in new[] { forged, "QMF1.abc.def" })
        {
            var (status, body, _) = await _server.Identity("GetId", new GetIdRequest
            {
                IdentityPoolId = TestServer.Pool,
                Logins = new() { ["graph.facebook.com"] = token },
            });
            // The refusal is a 400 whose body names the error, not a 401 as from the profile
            // endpoint.
            Assert.Equal((HttpStatusCode.BadRequest, true), (status, body.Contains("NotAuthorized")));
        }
        // The token is now the genuine one, so age alone is left as the ground for refusal.
        _server.Clock.Now += TimeSpan.FromDays(61);
        var (expired, _, _) = await _server.Identity("GetId", new GetIdRequest
        {
            IdentityPoolId = TestServer.Pool,
            Logins = new() { ["graph.facebook.com"] = login },
        });
        Assert.Equal(HttpStatusCode.BadRequest, expired);
    }
}

/// <summary>
/// xUnit does not run an abstract class; the inherited tests run through these concrete ones.
/// </summary>
public sealed class LoginProviderTestsOnSqlite : LoginProviderTests<TestServer>;

public sealed class LoginProviderTestsOnPostgres : LoginProviderTests<PostgresTestServer>;
