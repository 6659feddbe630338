/*
 * Turns each request into one callback carrying an error text or a result. Get, GetBytes and Post
 * supply a way to build the request and a way to read the reply; Send runs both on the thread pool
 * and catches the expected failures. MainThread.WhenDone then passes the pair to the caller's
 * callback. A null error means success.
 */
using System.Net.Http.Headers;
using System.Text;
using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>The desktop's HTTP: requests run on the thread pool and their completions are handed to the frame loop.</summary>
public sealed class DesktopHttp : IHttp
{
    /// <summary>Far above any status file, tuning or message picture: a reply that never ends is cut off here, not held whole.</summary>
    public const int MostReplyBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Shared by all requests. A timeout or an oversized reply surfaces as an exception, which Send
    /// turns into error text.
    /// </summary>
    private static readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MostReplyBytes };

    public Uri BaseAddress { get; set; } = new("http://127.0.0.1:5080/");

    private Uri Resolve(string pathOrUrl) => Http.Resolve(BaseAddress, pathOrUrl);

    public void Get(string url, Action<string?, string?> done) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, Resolve(url)), async r => await r.Content.ReadAsStringAsync(), done);

    public void GetBytes(string url, Action<string?, byte[]?> done) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, Resolve(url)), async r => await r.Content.ReadAsByteArrayAsync(), done);

    public void Post(string url, string body, Action<string?, string?> done, string contentType = "application/json") =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, Resolve(url))
        {
            Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue(contentType)),
        }, async r => await r.Content.ReadAsStringAsync(), done);

    private static void Send<T>(Func<HttpRequestMessage> make, Func<HttpResponseMessage, Task<T>> read, Action<string?, T?> done)
    {
        // World.Current is read on the calling thread, before the task is queued, so the
        // completion is tied to the world that made the request.
        MainThread.WhenDone(World.Current, Task.Run(async () =>
        {
            string? error = null;
            T? result = default;
            try
            {
                // Built inside the try, so a malformed address reaches the callback as an error
                // instead of throwing at the caller.
                using var request = make();
                using var response = await _client.SendAsync(request);
                // A 404 gives "HTTP/1.1 404 Not Found"; its body is not read and the result stays
                // at its default.
                if (!response.IsSuccessStatusCode) error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                else result = await read(response);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
            {
                error = ex.Message.Length > 0 ? ex.Message : ex.GetType().Name;
            }
            return (error, result);
        }), t => done(t.Result.error, t.Result.result));
    }
}
