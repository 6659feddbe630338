using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quillmoor.backend;
using Quillmoor.Server;
using Quillmoor.Wire;

namespace Quillmoor.Bench;

/// <summary>
/// A host on loopback with signed-in guests, shared by the server benchmarks. Both run with the server
/// garbage collector, as the host does when it runs alone.
/// </summary>
internal sealed class BenchBackend : IAsyncDisposable
{
    private const string Pool = "eu-west-2:6f0c1b2e-0d1e-4c55-9a37-2f1b7e3c9a11";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-bench-" + Guid.NewGuid().ToString("N"));
    private RunningServer[] _servers = [];
    private Player[] _players = [];


    private sealed class Player(string uid, LambdaInvoker invoker, Uri[] servers)
    {
        public readonly string Uid = uid;
        public readonly LambdaInvoker Invoker = invoker;
        private readonly Uri[] _invocations = servers.Select(s => new Uri(s, "2015-03-31/functions/Quillmoor-nextTreasure/invocations?Qualifier=Quillmoor-Dev")).ToArray();
        private readonly Uri[] _bare = servers.Select(s => new Uri(s, "health")).ToArray();
        private int _turn;
        public volatile int Treasure;

        // A player's requests go to its hosts in turn (one host unless spread).
        public Uri Invocations => _invocations[_turn++ % _invocations.Length];
        public Uri Bare => _bare[_turn++ % _bare.Length];
    }

    /// <param name="instances">hosts started over one database; player i plays on host i mod instances</param>
    /// <param name="database">a PostgreSQL connection string, or null for SQLite in the data folder</param>
    public async Task Start(int players, int instances = 1, string? database = null, int warmup = 5000)
    {
        _servers = new RunningServer[instances];
        for (var n = 0; n < instances; n++)
        {
            var folder = Path.Combine(_folder, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _servers[n] = await QuillmoorServer.StartAsync(folder, "http://127.0.0.1:0", TimeProvider.System, CancellationToken.None, database,
                Path.Combine(_folder, "0", ServerFiles.SecretFile));
        }
        await SignIn(_servers.Select(s => s.BaseAddress).ToArray(), players, warmup);
    }

    /// <summary>Plays on hosts already running elsewhere (other processes, pinned to their own cores).</summary>
    /// <param name="spread">each player's requests go to every host in turn, as a balancer in front of them may send
    /// them, instead of player i to host i mod hosts</param>
    public Task Attach(Uri[] servers, int players, int warmup = 5000, bool spread = false) => SignIn(servers, players, warmup, spread);

    private async Task SignIn(Uri[] servers, int players, int warmup, bool spread = false)
    {
        _players = new Player[players];
        for (var i = 0; i < players; i++)
        {
            var uid = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            var server = servers[i % servers.Length];
            var invoker = new LambdaInvoker(new CognitoCredentials(Pool, LambdaInvoker.DefaultRegion, server));
            var check = await invoker.InvokeAsync("Framework-InitCheck", "Quillmoor-Dev", WireJson.Write(new InitChecksRequest { UID = uid, gameName = "quillmoor" }));
            if (check.FunctionError) throw new InvalidOperationException(System.Text.Encoding.UTF8.GetString(check.Payload));
            _players[i] = new Player(uid, invoker, spread ? [.. servers.Skip(i % servers.Length), .. servers.Take(i % servers.Length)] : [server]);
            await NextTreasure(i);
        }
        // Both paths are run until the JIT has settled, so the measured iterations see steady code.
        for (var i = 0; i < warmup; i++)
        {
            await NextTreasure(i);
            await Bare(i);
        }
    }

    /// <summary>One dig claimed as a client claims it: the dig it was given, reported as finished with nothing won.</summary>
    public async Task NextTreasure(int player)
    {
        var p = _players[player % _players.Length];
        var (reply, functionError) = await Send(p, p.Invocations);
        if (functionError) throw new InvalidOperationException(System.Text.Encoding.UTF8.GetString(reply));
        p.Treasure = WireJson.ReadUtf8<NextTreasureResponse>(reply).currentTreasure.treasure;
    }

    /// <summary>A cash-out claim to an address the server must refuse, as an attacker sends it.</summary>
    public async Task RefusedCashout(int player, string address)
    {
        var p = _players[player % _players.Length];
        var result = await p.Invoker.InvokeAsync("Quillmoor-claimCashout", "Quillmoor-Dev", WireJson.Write(new CashoutRequest { UID = p.Uid, email = address }));
        if (!result.FunctionError) throw new InvalidOperationException("the address was accepted: " + address);
    }

    /// <summary>
    /// The same signed request, body and client as a claim, sent to the endpoint that does nothing: what is left
    /// between the two is the server's work on a claim (and reading its reply).
    /// </summary>
    public Task Bare(int player)
    {
        var p = _players[player % _players.Length];
        return Send(p, p.Bare);
    }

    // What the game's invoker does for a call, step by step, so that both calls cost the client the same.
    private static async Task<(byte[] reply, bool functionError)> Send(Player p, Uri target)
    {
        using var timeout = new CancellationTokenSource(LambdaInvoker.Timeout);
        var claim = new nextTreasureRequest { UID = p.Uid, claiming = true, found = false, treasure = p.Treasure, chestTheme = -1 };
        var body = System.Text.Encoding.UTF8.GetBytes(WireJson.Write(claim));
        var c = await p.Invoker.Credentials.GetCredentialsAsync(timeout.Token);
        using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        SigV4.Sign(request, body, c.AccessKeyId, c.SecretKey, c.SessionToken, LambdaInvoker.DefaultRegion, "lambda", DateTimeOffset.UtcNow);
        using var response = await BackendHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        var reply = await response.Content.ReadAsByteArrayAsync(timeout.Token);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)response.StatusCode}: {System.Text.Encoding.UTF8.GetString(reply)}");
        return (reply, response.Headers.Contains("X-Amz-Function-Error"));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var server in _servers) await server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// One next-treasure round trip (signed, stored, a new dig chosen) against a bare endpoint of the same host over
/// the same loopback. The Ratio column is a round trip's time over the bare one's, so the ratio of their
/// throughputs is 1 / Ratio.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[GcServer(true)]
public class ServerRoundTripBench
{
    private readonly BenchBackend _backend = new();
    private int _turn;

    [GlobalSetup]
    public void Setup() => _backend.Start(players: 8).GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // Round trips run back to back inside one invocation, each awaiting the last, as a client plays.
    private const int Batch = 200;

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public async Task BareEndpoint()
    {
        for (var i = 0; i < Batch; i++) await _backend.Bare(_turn++);
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public async Task NextTreasure()
    {
        for (var i = 0; i < Batch; i++) await _backend.NextTreasure(_turn++);
    }
}

/// <summary>
/// Next-treasure requests fired on a fixed schedule of 1,000 per second (open loop, 50 players), each one's latency
/// measured from its scheduled start; the percentiles over every invocation are printed at the end.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[GcServer(true)]
public class ServerLatencyBench
{
    private const int PerSecond = 1000;
    private readonly BenchBackend _backend = new();
    private readonly List<double> _latenciesMs = new();

    [GlobalSetup]
    public void Setup() => _backend.Start(players: 50).GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup()
    {
        _latenciesMs.Sort();
        double At(double q) => _latenciesMs[(int)Math.Min(_latenciesMs.Count - 1, Math.Ceiling(q * _latenciesMs.Count) - 1)];
        Console.WriteLine($"// next-treasure at {PerSecond} req/s over {_latenciesMs.Count} requests: " +
                          $"p50 {At(0.50):0.000} ms, p99 {At(0.99):0.000} ms, max {_latenciesMs[^1]:0.000} ms");
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = PerSecond)]
    public async Task OneSecondAt1000PerSecond()
    {
        var tasks = new Task<double>[PerSecond];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < PerSecond; i++)
        {
            var due = i * 1000.0 / PerSecond;
            while (clock.Elapsed.TotalMilliseconds < due) Thread.SpinWait(20);
            var n = i;
            tasks[i] = Task.Run(() => Timed(n, due, clock));
        }
        var latencies = await Task.WhenAll(tasks);
        lock (_latenciesMs) _latenciesMs.AddRange(latencies);
    }

    private async Task<double> Timed(int i, double due, Stopwatch clock)
    {
        await _backend.NextTreasure(i);
        return clock.Elapsed.TotalMilliseconds - due;
    }
}

/// <summary>
/// 64 players each claiming digs back to back, as fast as the server answers, against the bare endpoint at the
/// same concurrency: on one SQLite host, and on one and on two hosts over one PostgreSQL database (a throwaway
/// cluster, or QUILLMOOR_TEST_POSTGRES). Claims a second are 1 / Mean; each claim's latency percentiles are
/// printed at the end of each case.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GcServer(true)]
public class ServerConcurrencyBench
{
    private const int Players = 64;
    private const int RoundsPerPlayer = 20;
    private BenchBackend _backend = null!;
    private readonly List<double> _latenciesMs = new();

    [Params("sqlite", "postgres x1", "postgres x2")]
    public string Store { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        _backend = new BenchBackend();
        var database = Store.StartsWith("postgres", StringComparison.Ordinal) ? Quillmoor.Server.Tests.PostgresCluster.NewDatabase() : null;
        _backend.Start(Players, instances: Store.EndsWith("x2", StringComparison.Ordinal) ? 2 : 1, database, warmup: 2000).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lock (_latenciesMs)
            if (_latenciesMs.Count > 0)
            {
                _latenciesMs.Sort();
                double At(double q) => _latenciesMs[(int)Math.Min(_latenciesMs.Count - 1, Math.Ceiling(q * _latenciesMs.Count) - 1)];
                Console.WriteLine($"// {Store}, {Players} players claiming back to back, {_latenciesMs.Count} claims: " +
                                  $"p50 {At(0.50):0.000} ms, p99 {At(0.99):0.000} ms, max {_latenciesMs[^1]:0.000} ms");
                _latenciesMs.Clear();
            }
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Players * RoundsPerPlayer)]
    public Task BareEndpoint() => Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
    {
        for (var i = 0; i < RoundsPerPlayer; i++) await _backend.Bare(p);
    })));

    [Benchmark(OperationsPerInvoke = Players * RoundsPerPlayer)]
    public Task NextTreasure() => Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
    {
        var latencies = new double[RoundsPerPlayer];
        for (var i = 0; i < RoundsPerPlayer; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await _backend.NextTreasure(p);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        lock (_latenciesMs) _latenciesMs.AddRange(latencies);
    })));
}

/// <summary>
/// One player's dig while 16 others send cash-out claims to an address of 238 characters that a backtracking
/// check took its whole time-out over, back to back and in parallel, against the same dig with nobody else
/// about. Each dig's latency percentiles are printed at the end of each case.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GcServer(true)]
public class ServerHostileBench
{
    internal static readonly string Hostile = "a@" + string.Concat(Enumerable.Repeat("aaaa.", 47)) + "-";
    private const int Digs = 50;
    private readonly BenchBackend _backend = new();
    private readonly List<double> _latenciesMs = new();
    private readonly CancellationTokenSource _stop = new();
    private Task[] _attackers = [];

    [Params(0, 16)]
    public int HostileInParallel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend.Start(players: 1 + HostileInParallel, warmup: 2000).GetAwaiter().GetResult();
        _attackers = Enumerable.Range(1, HostileInParallel).Select(p => Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested) await _backend.RefusedCashout(p, Hostile);
        })).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        Task.WaitAll(_attackers);
        _latenciesMs.Sort();
        double At(double q) => _latenciesMs[(int)Math.Min(_latenciesMs.Count - 1, Math.Ceiling(q * _latenciesMs.Count) - 1)];
        Console.WriteLine($"// a dig with {HostileInParallel} hostile cash-outs in parallel, {_latenciesMs.Count} digs: " +
                          $"p50 {At(0.50):0.000} ms, p99 {At(0.99):0.000} ms, max {_latenciesMs[^1]:0.000} ms");
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Digs)]
    public async Task OneDig()
    {
        for (var i = 0; i < Digs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await _backend.NextTreasure(0);
            _latenciesMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }
}
