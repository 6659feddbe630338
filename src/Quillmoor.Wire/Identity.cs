// The identity service's calls (unsigned JSON with an X-Amz-Target header) and the stand-in login provider's.
namespace Quillmoor.Wire;

public class GetIdRequest
{
    public string IdentityPoolId = "";
    /// <summary>Login provider name to that provider's token.</summary>
    public Dictionary<string, string> Logins = new();
}

public class GetIdResponse
{
    public string IdentityId = "";
}

public class GetCredentialsForIdentityRequest
{
    public string IdentityId = "";
    public Dictionary<string, string> Logins = new();
}

public class GetCredentialsForIdentityResponse
{
    public string IdentityId = "";
    public IdentityCredentials Credentials = new();
}

public class IdentityCredentials
{
    public string AccessKeyId = "";
    public string SecretKey = "";
    public string SessionToken = "";
    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public double Expiration;
}

/// <summary>Error body of the identity service and of the function service's own (non-function) errors.</summary>
public class ServiceError
{
    public string __type = "";
    public string message = "";
}

/// <summary>The stand-in Facebook login: a name and an e-mail address in, a user id and a login token out.</summary>
public class FacebookLoginRequest
{
    public string name = "";
    public string email = "";
}

public class FacebookLoginResponse
{
    public string userId = "";
    public string token = "";
    public string name = "";
    public string email = "";
    /// <summary>When the token stops being accepted, in seconds since 1970.</summary>
    public long expires;
}

/// <summary>A fresh token for one of ours that has expired lately (the provider's silent re-login).</summary>
public class FacebookRenewRequest
{
    public string token = "";
}
