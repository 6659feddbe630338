using System.Net.Http.Headers;
using System.Text;
using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// HTTP for the game: GET of a file, POST of a body, download of bytes. Every completion is handed to the
/// frame loop and runs at the start of a later frame, never on another thread. A failure arrives as an error text.
/// </summary>
public static class Http
{
    private static readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>The backend's base address: tuning file, status files, country lookup and pictures live under it.</summary>
    public static Uri BaseAddress { get; set; } = new("http://127.0.0.1:5080/");

    public static Uri Resolve(string pathOrUrl) =>
        Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var abs) && (abs.Scheme == "http" || abs.Scheme == "https")
            ? abs
            : new Uri(BaseAddress, pathOrUrl.TrimStart('/'));

    public static void Get(string url, Action<string?, string?> done) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, Resolve(url)), async r => await r.Content.ReadAsStringAsync(), done);

    public static void GetBytes(string url, Action<string?, byte[]?> done) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, Resolve(url)), async r => await r.Content.ReadAsByteArrayAsync(), done);

    public static void Post(string url, string body, Action<string?, string?> done, string contentType = "application/json") =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, Resolve(url))
        {
            Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue(contentType)),
        }, async r => await r.Content.ReadAsStringAsync(), done);

    private static void Send<T>(Func<HttpRequestMessage> make, Func<HttpResponseMessage, Task<T>> read, Action<string?, T?> done)
    {
        _ = Task.Run(async () =>
        {
            string? error = null;
            T? result = default;
            try
            {
                using var request = make();
                using var response = await _client.SendAsync(request);
                if (!response.IsSuccessStatusCode) error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                else result = await read(response);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
            {
                error = ex.Message.Length > 0 ? ex.Message : ex.GetType().Name;
            }
            MainThread.Post(() => done(error, result));
        });
    }
}
