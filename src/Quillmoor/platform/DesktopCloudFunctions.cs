/*
 * Calls backend functions by name through an invoker and credentials that are built on first use
 * and then kept. Changing the endpoints, or calling Connect with a pool and region, drops both, so
 * the next call builds them from the new values. Login changes go straight to the credentials,
 * which the invoker shares.
 */
using Quillmoor.backend;

namespace Quillmoor.platform;

/// <summary>The function service's REST protocol, signed with identity-pool credentials, over HTTP.</summary>
public sealed class DesktopCloudFunctions : ICloudFunctions
{
    private readonly HttpClient? _http;
    private BackendEndpoints _endpoints;
    private string _pool = "", _region = LambdaInvoker.DefaultRegion;
    private CognitoCredentials? _credentials;
    private LambdaInvoker? _invoker;

    /// <param name="http">The transport; tests hand in a fake one, the game uses the shared client.</param>
    public DesktopCloudFunctions(BackendEndpoints endpoints, HttpClient? http = null)
    {
        _endpoints = endpoints;
        _http = http;
    }

    public BackendEndpoints Endpoints
    {
        get => _endpoints;
        set
        {
            _endpoints = value;
            Reset();
        }
    }

    /// <summary>A region's own endpoints are signed for that region; one base is signed for the pool's.</summary>
    public string SigningRegion => _endpoints.Region ?? _region;

    /// <summary>
    /// Without a data folder the last argument is null instead of a path to the identity file.
    /// </summary>
    public CognitoCredentials Credentials => _credentials ??=
        new CognitoCredentials(_pool, SigningRegion, _endpoints.Identity, _http,
            Device.persistentDataPath is { Length: > 0 } folder ? Path.Combine(folder, "cognito-identity") : null);

    /// <summary>
    /// An invoker keeps the credentials it was built with, so it is replaced when they are no
    /// longer the current ones.
    /// </summary>
    private LambdaInvoker Invoker
    {
        get
        {
            var credentials = Credentials;
            if (_invoker == null || _invoker.Credentials != credentials)
                _invoker = new LambdaInvoker(credentials, _endpoints.Functions, SigningRegion, _http);
            return _invoker;
        }
    }

    /// <summary>
    /// The region given here signs only while the endpoints name none: endpoints for eu-west-2 keep
    /// signing for eu-west-2 whatever is passed.
    /// </summary>
    public void Connect(string identityPoolId, string region)
    {
        (_pool, _region) = (identityPoolId, region);
        Reset();
    }

    public Task<InvokeResult> InvokeAsync(string functionName, string qualifier, string payloadJson) =>
        Invoker.InvokeAsync(functionName, qualifier, payloadJson);

    public bool HasLogin(string provider) => Credentials.HasLogin(provider);
    public void AddLogin(string provider, string token) => Credentials.AddLogin(provider, token);
    public void RemoveLogin(string provider) => Credentials.RemoveLogin(provider);

    /// <summary>
    /// Unlike Reset, this keeps the credentials object and the invoker built on it.
    /// </summary>
    public void Clear(bool forgetIdentity)
    {
        if (forgetIdentity) Credentials.ClearIdentityCache();
        else Credentials.Clear();
    }

    private void Reset()
    {
        _credentials = null;
        _invoker = null;
    }
}
