using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.scenes;
using Quillmoor.Server;
using Quillmoor.Wire;

namespace Quillmoor.Bench;

/// <summary>The headless game against its own server in this process, from a fresh data folder.</summary>
internal sealed class HeadlessGame : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-gamebench-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;
    public World World = null!;

    public async Task Start()
    {
        _server = await QuillmoorServer.StartAsync(Path.Combine(_folder, "server"));
        World = new World();
        Platform.Start(World, Path.Combine(_folder, "game"));
        Quillmoor.platform.Debug.Quiet = true;
        GameRandom.InitState(11);
        PlayerDataController.player = new PlayerData();
        Http.BaseAddress = _server.BaseAddress;
        GameStart.Boot(World);
    }

    /// <summary>Frames as fast as they run; the game's own waits pass in game time, not in wall time.</summary>
    public void RunUntil(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed.TotalSeconds > 120) throw new TimeoutException("the game did not get there");
            World.Frame();
        }
    }

    public bool InLobby => LoadingController.instance is { } l && !l.IsDestroyed && l.lobby.activeSelf && !l.loadingScreen.activeSelf;

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// From a cold process to the lobby: the server's start, the splash, the main scene's build, the remote files,
/// the login and the check-in, the first dig. The waits the game makes on purpose (the splash's second and its
/// animation, the loading bar's 142 frames) cost only the frames' own work here, since frames run back to back.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class StartToLobbyBench
{
    [Benchmark]
    public async Task ToLobby()
    {
        await using var game = new HeadlessGame();
        await game.Start();
        game.RunUntil(() => game.InLobby);
    }
}

/// <summary>
/// Bot digs at full speed, ten per invocation. The reported time is wall time per dig; the processor time per dig
/// (every thread of the process, the server's included) is printed after the run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BotDigBench
{
    private const int Digs = 10;
    private HeadlessGame _game = null!;
    private TimeSpan _cpu;
    private int _played;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame();
        _game.Start().GetAwaiter().GetResult();
        _game.RunUntil(() => _game.InLobby);
    }

    [Benchmark(OperationsPerInvoke = Digs)]
    public void Dig()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var bot = Bot.Attach(_game.World, Digs, _ => { });
        _game.RunUntil(() => bot.Finished);
        if (bot.ExitCode != 0) throw new InvalidOperationException("the bot could not play");
        _cpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
        _played += Digs;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// bot digs: {_played} played, {_cpu.TotalMilliseconds / Math.Max(1, _played):0.0} ms of processor time per dig");
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
