using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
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
    private Task<RunningServer>? _server;
    public World World = null!;

    public void Start()
    {
        World = new World();
        Platform.UseBenchmarks(World, Path.Combine(_folder, "game"));
        // As the program does: the server starts on another thread while the splash is built and plays.
        _server = Task.Run(() => QuillmoorServer.StartAsync(Path.Combine(_folder, "server")));
        // A device whose player has answered the consent question: the lobby waits for no one.
        PlayerPrefs.SetInt("hasSeenGDPR", 1);
        GameRandom.InitState(11);
        // As the program does: pictures as fine as the default phone-shaped screen shows them.
        Quillmoor.art.Art.matchScreen(Screen.width);
        PlayerDataController.player = new PlayerData();
        GameStart.Boot(World, _server.ContinueWith(t => BackendEndpoints.OneBase(t.Result.BaseAddress), TaskContinuationOptions.OnlyOnRanToCompletion));
    }

    /// <summary>
    /// Frames until the condition holds: as fast as they run, or paced at 60 a second as in the window, where the
    /// game's own waits take their real time and work done meanwhile on other threads costs nothing.
    /// </summary>
    /// <param name="bot">A bot playing: its frames run as the headless program runs them.</param>
    public void RunUntil(Func<bool> done, bool paced = false, Bot? bot = null)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 120) throw new TimeoutException("the game did not get there");
            if (bot != null) bot.RunFrame(1.0 / 60);
            else World.Frame();
            if (!paced) continue;
            var due = TimeSpan.FromSeconds(++frames / 60.0) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
    }

    /// <summary>The lobby is shown (the loading screen then fades off it).</summary>
    public bool InLobby => LoadingController.instance is { } l && !l.IsDestroyed && l.lobby.activeSelf;

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await (await _server).DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A job for the game's own benchmarks, run with the program's thread-pool setting (its runtime configuration,
/// which BenchmarkDotNet's process does not take): a pool thread that runs out of work sleeps at once instead of
/// spinning (a sixth of the headless game's processor time on two cores went to that spinning).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class ProgramJobAttribute(RunStrategy strategy, int launchCount, int warmupCount, int iterationCount) : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty().AddJob(Job.Default
        .WithStrategy(strategy).WithLaunchCount(launchCount).WithWarmupCount(warmupCount).WithIterationCount(iterationCount)
        .WithEnvironmentVariable(new EnvironmentVariable("DOTNET_ThreadPool_UnfairSemaphoreSpinLimit", "0")));
}

/// <summary>
/// From a cold process to the lobby, frames paced as in the window: the server's start, the splash, the main
/// scene's pictures and objects, the remote files, the login, the check-in and the first dig. The reported time
/// includes the waits the game makes on purpose, the splash animation (its one-second wait lies within it) and
/// the loading bar's 142 frames; each run also prints the time without them.
/// </summary>
[ProgramJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class StartToLobbyBench
{
    private static readonly TimeSpan Waits = TimeSpan.FromSeconds(SplashScene.IntroSeconds + 142 / 60.0);

    [Benchmark]
    public async Task ToLobby()
    {
        var clock = Stopwatch.StartNew();
        await using var game = new HeadlessGame();
        game.Start();
        game.RunUntil(() => game.InLobby, paced: true);
        var total = clock.Elapsed;
        Console.WriteLine($"// to the lobby: {total.TotalMilliseconds:0} ms, {(total - Waits).TotalMilliseconds:0} ms of it not the required waits");
    }
}

/// <summary>
/// Bot digs at full speed, ten per invocation, once the runtime has settled (the first few hundred digs still
/// compile code as it gets hot). The reported time is wall time per dig; the processor time per dig of the
/// measured digs (every thread of the process, the server's included) is printed after the run.
/// </summary>
[ProgramJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 10)]
public class BotDigBench
{
    private const int Digs = 10, Measured = 10;
    private HeadlessGame _game = null!;
    private readonly List<double> _cpuPerDig = new();
    private TimeSpan _iterationCpu;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame();
        _game.Start();
        _game.RunUntil(() => _game.InLobby);
    }

    [IterationSetup]
    public void Mark() => _iterationCpu = Process.GetCurrentProcess().TotalProcessorTime;

    [Benchmark(OperationsPerInvoke = Digs)]
    public void Dig()
    {
        var bot = Bot.Attach(_game.World, Digs, _ => { });
        _game.RunUntil(() => bot.Finished, bot: bot);
        if (bot.ExitCode != 0) throw new InvalidOperationException("the bot could not play");
    }

    [IterationCleanup]
    public void Count() => _cpuPerDig.Add((Process.GetCurrentProcess().TotalProcessorTime - _iterationCpu).TotalMilliseconds / Digs);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The last iterations are the measured ones; the ones before them warmed the runtime up.
        var measured = _cpuPerDig.TakeLast(Measured).ToList();
        Console.WriteLine($"// bot digs: {_cpuPerDig.Count * Digs} played; processor time per dig {measured.Average():0.0} ms over the last {measured.Count * Digs}" +
                          $" (first {Digs}: {_cpuPerDig[0]:0.0} ms)");
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
