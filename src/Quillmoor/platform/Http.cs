namespace Quillmoor.platform;

/// <summary>The game's way into the installed HTTP client.</summary>
public static class Http
{
    private static IHttp Client => Platform.Services.Http;

    public static Uri BaseAddress
    {
        get => Client.BaseAddress;
        set => Client.BaseAddress = value;
    }

    /// <summary>An absolute http or https address as it is; anything else is a path under <see cref="BaseAddress"/>.</summary>
    public static Uri Resolve(Uri baseAddress, string pathOrUrl) =>
        Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var abs) && (abs.Scheme == "http" || abs.Scheme == "https")
            ? abs
            : new Uri(baseAddress, pathOrUrl.TrimStart('/'));

    public static void Get(string url, Action<string?, string?> done) => Client.Get(url, done);
    public static void GetBytes(string url, Action<string?, byte[]?> done) => Client.GetBytes(url, done);
    public static void Post(string url, string body, Action<string?, string?> done, string contentType = "application/json") =>
        Client.Post(url, body, done, contentType);
}
