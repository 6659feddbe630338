using System.Collections.Concurrent;
using System.Text;
using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// HTTP answered in memory, for tests: each path answers what the test says at the moment of the request,
/// every request is counted, and the answer runs on the loop at the start of the next frame as a real one would.
/// </summary>
public sealed class FakeHttp : IHttp
{
    private readonly ConcurrentDictionary<string, Func<(int status, string body)>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentQueue<(string method, string path, string? body)> _requests = new();

    public Uri BaseAddress { get; set; } = new("http://files.test/");

    public void Serve(string path, string body) => _routes[path] = () => (200, body);
    public void Serve(string path, Func<(int status, string body)> answer) => _routes[path] = answer;
    public void Missing(string path) => _routes.TryRemove(path, out _);
    public int Hits(string path) => _hits.GetValueOrDefault(path);
    public IReadOnlyCollection<(string method, string path, string? body)> Requests => _requests;

    public void Get(string url, Action<string?, string?> done) => Answer("GET", url, null, done, b => b);
    public void GetBytes(string url, Action<string?, byte[]?> done) => Answer("GET", url, null, done, Encoding.UTF8.GetBytes);
    public void Post(string url, string body, Action<string?, string?> done, string contentType = "application/json") =>
        Answer("POST", url, body, done, b => b);

    private void Answer<T>(string method, string url, string? body, Action<string?, T?> done, Func<string, T> read)
    {
        var path = Http.Resolve(BaseAddress, url).AbsolutePath;
        _requests.Enqueue((method, path, body));
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var (status, text) = _routes.TryGetValue(path, out var answer) ? answer() : (404, "not found");
        var world = World.Current;
        if (status is >= 200 and < 300) MainThread.Post(world, () => done(null, read(text)));
        else MainThread.Post(world, () => done($"HTTP/1.1 {status}", default));
    }
}
