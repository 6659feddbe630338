/*
 * Answers HTTP requests on a loopback port from tables the test fills and may change while the
 * game runs. The constructor starts the listener and leaves one background loop running, which
 * takes a request, counts it, looks up its path and writes the reply before taking the next. The
 * test's thread and that loop share the tables, hence the concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Tests.flow;

/// <summary>
/// A tiny web host on the loopback interface for the remote files: each path answers what the test says at the
/// moment of the request, and every request is counted.
/// </summary>
internal sealed class FileHost : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<(int status, string body)>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new();

    public FileHost()
    {
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 gets a
        // free one from the system and is stopped before the listener takes that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        _listener.Prefixes.Add(BaseAddress.AbsoluteUri);
        _listener.Start();
        _ = Task.Run(serve);
    }

    public Uri BaseAddress { get; }

    public void Serve(string path, string body) => _routes[path] = () => (200, body);
    public void Serve(string path, Func<(int status, string body)> answer) => _routes[path] = answer;
    public void Missing(string path) => _routes.TryRemove(path, out _);
    /// <summary>A file given as bytes (a picture), served as it is.</summary>
    public void Serve(string path, byte[] file) => _files[path] = file;
    public int Hits(string path) => _hits.GetValueOrDefault(path);

    private async Task serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener in Dispose makes the pending wait throw, which ends the
                // loop.
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            // Counted before the answer is worked out, so a 404 counts too, and a test can see the
            // hit before the reply is written.
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var (status, body) = _routes.TryGetValue(path, out var answer) ? answer() : (404, "not found");
            // Bytes win over a text route: a path with bytes only first gets 404 here, then its
            // file and status 200.
            var bytes = _files.TryGetValue(path, out var file) ? file : Encoding.UTF8.GetBytes(body);
            if (file != null) status = 200;
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            try
            {
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
