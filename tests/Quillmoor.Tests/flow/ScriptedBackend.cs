using System.Net;
using System.Net.Http;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Tests.backend;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

/// <summary>
/// The backend functions as a test wants them: each function answers through a handler of the request text,
/// and every call is kept. By default the next-treasure function hands out treasures 0, 3, 6, … (all common)
/// with the record kept here, which a claim only counts as played.
/// </summary>
internal sealed class ScriptedBackend
{
    public readonly FakeBackend Handler = new();
    private readonly Dictionary<string, Func<string, string>> _functions = new();
    public PlayerData Player = new();
    public Func<CurrentTreasure> NextDig;
    private readonly object _gate = new();
    private readonly List<(string name, string body)> _calls = new();
    private readonly List<Hold> _holds = new();
    private int _issued;

    public ScriptedBackend()
    {
        NextDig = () => new CurrentTreasure { treasure = 3 * (_issued++ % 12), gems = 2, keys = 0, chest = 1, money = 0 };
        Answer("Framework-InitCheck", _ => """{"currency":"GBP","newUser":false,"DBID":"db-1","country":"GB"}""");
        Answer("Quillmoor-nextTreasure", body =>
        {
            if (WireJson.Read<nextTreasureRequest>(body).claiming) Player.treasuresPlayed++;
            return WireJson.Write(new NextTreasureResponse { currentTreasure = NextDig(), playerData = Player });
        });
        Answer("Quillmoor-useGems", _ => WireJson.Write(new useGemsResponse { gems = Player.gems }));
        Handler.Reply = reply;
    }

    /// <summary>From now on the function answers through this handler (its reply text; <see cref="Error"/> for a failure).</summary>
    public void Answer(string function, Func<string, string> handler)
    {
        lock (_gate) _functions[function] = handler;
    }

    public HttpClient Client => new(Handler);

    /// <summary>Replies that wait, on another thread as a slow server's do, until the test lets them go.</summary>
    public Hold HoldReplies()
    {
        Handler.ReplyOffThread = true;
        var hold = new Hold();
        lock (_gate) _holds.Add(hold);
        return hold;
    }

    /// <summary>How many replies are waiting on a hold now: the harness does not wait for those.</summary>
    public int Held
    {
        get { lock (_gate) return _holds.Sum(h => h.Parked); }
    }

    public sealed class Hold : IDisposable
    {
        private readonly ManualResetEventSlim _go = new();
        private int _parked;
        private volatile bool _released;

        /// <summary>Replies parked here; none once let go, so that the frames wait for them again.</summary>
        public int Parked => _released ? 0 : Volatile.Read(ref _parked);

        /// <summary>From a function's handler: the reply waits until the test lets it go.</summary>
        public void Wait()
        {
            Interlocked.Increment(ref _parked);
            MainThread.Wake();
            _go.Wait(TimeSpan.FromSeconds(20));
            Interlocked.Decrement(ref _parked);
        }

        public void Set()
        {
            _released = true;
            _go.Set();
        }

        public void Dispose() => Set();
    }

    // A handler's answers that no function gives: the service failing without a reply of the function's, its
    // error page, the client giving up waiting, and a connection that closes half-way through the reply.
    public const string NoReply = "\u0000no reply", ServerError = "\u0000server error", TimesOut = "\u0000times out", CutOff = "\u0000cut off";

    public static string Error(string message) => WireJson.Write(new LambdaError { errorMessage = message });

    public int Count(string function)
    {
        lock (_gate) return _calls.Count(c => c.name == function);
    }

    public List<string> Bodies(string function)
    {
        lock (_gate) return _calls.Where(c => c.name == function).Select(c => c.body).ToList();
    }

    public T Last<T>(string function) => WireJson.Read<T>(Bodies(function).Last());

    private HttpResponseMessage reply(HttpRequestMessage request)
    {
        // ".../functions/{name}/invocations"
        var segments = request.RequestUri!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var name = Uri.UnescapeDataString(segments[^2]);
        var body = request.Content!.ReadAsStringAsync().GetAwaiter().GetResult();
        Func<string, string>? function;
        lock (_gate)
        {
            _calls.Add((name, body));
            _functions.TryGetValue(name, out function);
        }
        var text = function?.Invoke(body) ?? "{}";
        return text switch
        {
            NoReply => FakeBackend.Json("", HttpStatusCode.BadGateway),
            ServerError => new HttpResponseMessage(HttpStatusCode.InternalServerError)
            {
                Content = new StringContent("<html><body><h1>500 Internal Server Error</h1></body></html>", Encoding.UTF8, "text/html"),
            },
            // What the client's own time-out throws.
            TimesOut => throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout elapsing.", new TimeoutException()),
            CutOff => new HttpResponseMessage(HttpStatusCode.OK) { Content = new CutOffContent(WireJson.Write(new NextTreasureResponse { currentTreasure = NextDig(), playerData = Player })) },
            _ => FakeBackend.Json(text),
        };
    }

    /// <summary>A reply whose connection closes after half of it, as the client's socket reports that.</summary>
    private sealed class CutOffContent : HttpContent
    {
        private readonly byte[] _whole;

        public CutOffContent(string reply)
        {
            _whole = Encoding.UTF8.GetBytes(reply);
            Headers.ContentType = new("application/json");
            Headers.ContentLength = _whole.Length;
        }

        protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new Half(_whole));

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            CreateContentReadStreamAsync().Result.CopyToAsync(stream);

        protected override bool TryComputeLength(out long length)
        {
            length = _whole.Length;
            return true;
        }

        private sealed class Half(byte[] whole) : MemoryStream(whole, 0, whole.Length / 2)
        {
            public override int Read(byte[] buffer, int offset, int count) => Position < Length ? base.Read(buffer, offset, count) : throw Ended();
            public override int Read(Span<byte> buffer) => Position < Length ? base.Read(buffer) : throw Ended();
            public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) =>
                Position < Length ? base.ReadAsync(buffer, ct) : throw Ended();
            public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
                Position < Length ? base.ReadAsync(buffer, offset, count, ct) : throw Ended();

            private static HttpIOException Ended() => new(HttpRequestError.ResponseEnded, "The response ended prematurely.");
        }
    }
}
