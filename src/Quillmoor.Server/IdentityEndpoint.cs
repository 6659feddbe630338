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

    /// <summary>POST /login/facebook: a new user of the stand-in provider and its token.</summary>
    public async Task Login(HttpContext ctx)
    {
        var body = await LambdaEndpoint.ReadBody(ctx);
        FacebookLoginRequest r;
        try
        {
            r = body == null ? throw new FormatException("Request too large.") : WireJson.ReadUtf8<FacebookLoginRequest>(body);
        }
        catch (FormatException ex)
        {
            await LambdaEndpoint.ServiceError(ctx, 400, "SerializationException", ex.Message);
            return;
        }
        var name = r.name.Trim();
        if (name.Length == 0) name = "Player";
        if (name.Length > MaxName) name = name[..MaxName];
        var userId = db.Run(() =>
        {
            string id;
            // Numeric ids like the real provider's; never one an account already uses.
            do id = "1" + string.Concat(Enumerable.Range(0, 15).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
            while (db.Scalar<long>("SELECT COUNT(*) FROM logins WHERE user_id = $u", ("$u", id)) > 0 || Accounts.Find(db, id) != null);
            db.Execute("INSERT INTO logins (user_id, name, created_at) VALUES ($u, $n, $t)", ("$u", id), ("$n", name), ("$t", issuer.Now));
            return id;
        });
        await LambdaEndpoint.Json(ctx, 200, WireJson.Write(new FacebookLoginResponse { userId = userId, token = issuer.IssueLoginToken(userId), name = name }));
    }

    private sealed class IdentityError(string type, string message) : Exception(message)
    {
        public string Type { get; } = type;
    }
}
