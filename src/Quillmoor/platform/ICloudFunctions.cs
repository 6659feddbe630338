using Quillmoor.backend;

namespace Quillmoor.platform;

/// <summary>
/// The backend's named functions, invoked with temporary credentials from an identity pool. Logins (a provider's
/// name and token) go with the credentials; changing them makes the next call fetch credentials that carry them.
/// Never throws: a failure comes back as an <see cref="InvokeResult"/> with an error text.
/// </summary>
public interface ICloudFunctions
{
    /// <summary>Where the identity and function services are.</summary>
    BackendEndpoints Endpoints { get; set; }

    /// <summary>Takes credentials from this pool, signed for this region, from now on; the identity starts afresh.</summary>
    void Connect(string identityPoolId, string region);

    /// <summary>Invokes a function under a qualifier; the task completes on another thread.</summary>
    Task<InvokeResult> InvokeAsync(string functionName, string qualifier, string payloadJson);

    bool HasLogin(string provider);
    void AddLogin(string provider, string token);
    void RemoveLogin(string provider);

    /// <summary>Drops the credentials; with <paramref name="forgetIdentity"/> the identity too, so the next call asks the pool afresh.</summary>
    void Clear(bool forgetIdentity);
}
