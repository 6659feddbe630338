using System.Security.Cryptography;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>
/// The identity pool's two calls (GetId, GetCredentialsForIdentity) and the stand-in Facebook login that issues
/// the tokens they accept. Credentials carry the login they were issued for, which is what lets a caller act for
/// a login account; without a login they are a guest's.
/// </summary>
internal sealed class IdentityEndpoint(Store db, Issuer issuer)
{
    private const string Target = "AWSCognitoIdentityService.";
    private const int MaxName = 64;

    public async Task Handle(HttpContext ctx)
    {
        var body = await LambdaEndpoint.ReadBody(ctx);
        if (body == null)
        {
            await LambdaEndpoint.ServiceError(ctx, 413, "RequestEntityTooLargeException", "Request too large.");
            return;
        }
        var target = ctx.Request.Headers["X-Amz-Target"].ToString();
        try
        {
            string reply = target switch
            {
                Target + "GetId" => GetId(WireJson.ReadUtf8<GetIdRequest>(body)),
                Target + "GetCredentialsForIdentity" => GetCredentials(WireJson.ReadUtf8<GetCredentialsForIdentityRequest>(body)),
                _ => throw new IdentityError("UnknownOperationException", "Unknown operation " + target),
            };
            await LambdaEndpoint.Json(ctx, 200, reply, "application/x-amz-json-1.1");
        }
        catch (FormatException ex)
        {
            await LambdaEndpoint.ServiceError(ctx, 400, "SerializationException", ex.Message);
        }
        catch (IdentityError ex)
        {
            await LambdaEndpoint.ServiceError(ctx, 400, ex.Type, ex.Message);
        }
    }

    private string GetId(GetIdRequest r)
    {
        var region = RegionOf(r.IdentityPoolId) ?? throw new IdentityError("InvalidParameterException", "Invalid IdentityPoolId.");
        var login = LoginOf(r.Logins);
        var id = login != null ? issuer.IdentityIdFor(region, login) : $"{region}:{Guid.NewGuid()}";
        return WireJson.Write(new GetIdResponse { IdentityId = id });
    }

    private string GetCredentials(GetCredentialsForIdentityRequest r)
    {
        var region = RegionOf(r.IdentityId) ?? throw new IdentityError("InvalidParameterException", "Invalid IdentityId.");
        var login = LoginOf(r.Logins);
        // A login always maps to its own identity, whichever identity the device held before.
        var identity = login != null ? issuer.IdentityIdFor(region, login) : r.IdentityId;
        // The guest identity a device signs in from goes with the login's credentials: a merge of that guest needs it.
        var linked = login != null && r.IdentityId != identity ? r.IdentityId : null;
        var (key, secret, token, expires) = issuer.IssueCredentials(identity, login, linked);
        return WireJson.Write(new GetCredentialsForIdentityResponse
        {
            IdentityId = identity,
            Credentials = new IdentityCredentials { AccessKeyId = key, SecretKey = secret, SessionToken = token, Expiration = expires },
        });
    }

    /// <summary>The login user the request's tokens prove, or null for none; any token we did not issue is refused.</summary>
    private string? LoginOf(Dictionary<string, string> logins)
    {
        string? user = null;
        foreach (var (provider, token) in logins)
        {
            if (provider != Issuer.FacebookProvider) throw new IdentityError("NotAuthorizedException", "Unsupported login provider.");
            user = issuer.LoginUserOf(token) ?? throw new IdentityError("NotAuthorizedException", "Invalid login token.");
        }
        return user;
    }

    private static string? RegionOf(string id)
    {
        var colon = id.IndexOf(':');
        if (colon is <= 0 or > 32 || !Guid.TryParse(id[(colon + 1)..], out _)) return null;
        var region = id[..colon];
        return region.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-') ? region : null;
    }

    /// <summary>POST /login/facebook: a new user of the stand-in provider, with a name and an e-mail address, and its token.</summary>
    public async Task Login(HttpContext ctx)
    {
        if (await Read<FacebookLoginRequest>(ctx) is not { } r) return;
        var name = Clean(r.name, MaxName);
        if (name.Length == 0) name = "Player";
        var email = r.email.Trim();
        if (email.Length > 0 && !EmailAddress.IsValid(email))
        {
            await LambdaEndpoint.ServiceError(ctx, 400, "InvalidParameterException", "That e-mail address does not look right.");
            return;
        }
        var userId = db.Run(() =>
        {
            string id;
            // Numeric ids like the real provider's; never one an account already uses.
            do id = "1" + string.Concat(Enumerable.Range(0, 15).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
            while (db.Scalar<long>("SELECT COUNT(*) FROM logins WHERE user_id = $u", ("$u", id)) > 0 || Accounts.Find(db, id) != null);
            db.Execute("INSERT INTO logins (user_id, name, email, created_at) VALUES ($u, $n, $e, $t)",
                ("$u", id), ("$n", name), ("$e", email), ("$t", issuer.Now));
            return id;
        });
        var token = issuer.IssueLoginToken(userId, out var expires);
        await LambdaEndpoint.Json(ctx, 200, WireJson.Write(new FacebookLoginResponse { userId = userId, token = token, name = name, email = email, expires = expires }));
    }

    /// <summary>POST /login/facebook/renew: a fresh token for a token of ours that expired within the renewal window.</summary>
    public async Task Renew(HttpContext ctx)
    {
        if (await Read<FacebookRenewRequest>(ctx) is not { } r) return;
        var user = issuer.LoginUserOf(r.token, Issuer.RenewWindow);
        var profile = user == null ? null : db.Run(() => Profile(user));
        if (profile == null)
        {
            await LambdaEndpoint.ServiceError(ctx, 401, "NotAuthorizedException", "This login is no longer valid. Please create a new one.");
            return;
        }
        var token = issuer.IssueLoginToken(user!, out var expires);
        await LambdaEndpoint.Json(ctx, 200, WireJson.Write(new FacebookLoginResponse
        {
            userId = user!, token = token, name = profile.Value.name, email = profile.Value.email, expires = expires,
        }));
    }

    /// <summary>GET /login/facebook/me?fields=...: the token holder's id and the asked entries (email, first_name, last_name, name).</summary>
    public async Task Me(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        var user = header.StartsWith("Bearer ", StringComparison.Ordinal) ? issuer.LoginUserOf(header[7..].Trim()) : null;
        var profile = user == null ? null : db.Run(() => Profile(user));
        if (profile == null)
        {
            await LambdaEndpoint.ServiceError(ctx, 401, "OAuthException", "Invalid OAuth access token.");
            return;
        }
        var (name, email) = profile.Value;
        var space = name.IndexOf(' ');
        var reply = new Dictionary<string, string> { ["id"] = user! };
        foreach (var field in ctx.Request.Query["fields"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (field)
            {
                case "email" when email.Length > 0: reply["email"] = email; break;
                case "name": reply["name"] = name; break;
                case "first_name": reply["first_name"] = space < 0 ? name : name[..space]; break;
                case "last_name": reply["last_name"] = space < 0 ? "" : name[(space + 1)..]; break;
            }
        }
        await LambdaEndpoint.Json(ctx, 200, System.Text.Json.JsonSerializer.Serialize(reply));
    }

    private (string name, string email)? Profile(string user)
    {
        using var r = db.Query("SELECT name, email FROM logins WHERE user_id = $u", ("$u", user));
        return r.Read() ? (r.GetString(0), r.GetString(1)) : null;
    }

    private static async Task<T?> Read<T>(HttpContext ctx) where T : class
    {
        var body = await LambdaEndpoint.ReadBody(ctx);
        try
        {
            return body == null ? throw new FormatException("Request too large.") : WireJson.ReadUtf8<T>(body);
        }
        catch (FormatException ex)
        {
            await LambdaEndpoint.ServiceError(ctx, 400, "SerializationException", ex.Message);
            return null;
        }
    }

    /// <summary>Trimmed, without control characters, at most <paramref name="max"/> characters.</summary>
    private static string Clean(string text, int max)
    {
        var s = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return s.Length > max ? s[..max].TrimEnd() : s;
    }

    private sealed class IdentityError(string type, string message) : Exception(message)
    {
        public string Type { get; } = type;
    }
}
