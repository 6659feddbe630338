namespace Quillmoor.platform;

/// <summary>
/// Where the backend's three services live: the identity pool's calls, the function invocations, and the remote
/// files (tuning, status, country lookup, pictures). Our own server answers all three under one base; a cloud
/// region has an identity and a function host of its own, derived from the region's name as the cloud's own SDKs
/// do, while the files stay wherever they are served from.
/// </summary>
public sealed record BackendEndpoints(Uri Identity, Uri Functions, Uri Files, string? Region = null)
{
    /// <summary>Every service under one address (the default, and what <c>--backend</c> gives).</summary>
    public static BackendEndpoints OneBase(Uri baseAddress) => new(baseAddress, baseAddress, baseAddress);

    /// <summary>The identity and function hosts of a cloud region; <paramref name="files"/> is where the remote files are.</summary>
    public static BackendEndpoints ForRegion(string region, Uri files)
    {
        if (region.Length == 0 || !region.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-'))
            throw new ArgumentException($"'{region}' is not a region name (for example eu-west-2)");
        return new(new Uri($"https://cognito-identity.{region}.amazonaws.com/"), new Uri($"https://lambda.{region}.amazonaws.com/"), files, region);
    }
}
