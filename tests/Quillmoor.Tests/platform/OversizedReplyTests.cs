using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Tests.flow;

namespace Quillmoor.Tests.platform;

/// <summary>
/// A host that answers with a body far larger than any file the game reads, sent in chunks with no length (as a
/// reply that never ends would be): the game's HTTP gives up once past its limit instead of holding it all.
/// </summary>
public sealed class OversizedReplyTests : IDisposable
{
    private const int BodyBytes = 3 * DesktopHttp.MostReplyBytes;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly World _world;
    private readonly LockStep _network;

    public OversizedReplyTests()
    {
        _listener.Start();
        _ = Serve();
        _world = TestWorld.New();
        _network = new LockStep(_world);
        TestWorld.UseFiles(new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/"));
    }

    public void Dispose()
    {
        _network.Dispose();
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task Serve()
    {
        var chunk = Encoding.ASCII.GetBytes($"{1 << 16:x}\r\n" + "{\"isLive\":\"1\"," + new string(' ', (1 << 16) - 14) + "\r\n");
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(async () =>
            {
                using var _ = client;
                var stream = client.GetStream();
                try
                {
                    // The request's head is all there is to read for a GET.
                    var buffer = new byte[4096];
                    var head = "";
                    while (!head.Contains("\r\n\r\n")) head += Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"));
                    for (var sent = 0; sent < BodyBytes; sent += 1 << 16) await stream.WriteAsync(chunk);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"));
                }
                catch (IOException)
                {
                    // The game hung up once it had read enough.
                }
            });
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_past_the_limit_is_an_error_not_a_body(bool bytes)
    {
        (string? error, object? body, bool done) got = default;
        if (bytes) Http.GetBytes("config1.0.0.json", (e, b) => got = (e, b, true));
        else Http.Get("config1.0.0.json", (e, t) => got = (e, t, true));

        Assert.True(_network.RunUntil(() => got.done, 60));
        Assert.Null(got.body);
        Assert.Contains("buffer", got.error);
    }
}
