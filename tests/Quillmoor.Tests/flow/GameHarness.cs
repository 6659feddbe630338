using System.Diagnostics;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

/// <summary>
/// The whole main scene, headless, with its remote files on a local host and its backend functions scripted.
/// The loop runs in steps of 1/60 s; waits on the network are bounded by the wall clock.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    /// <summary>The tuning file the host serves; tests change it before <see cref="Start"/>.</summary>
    public readonly gameConfig Tuning = new()
    {
        gemsOdds = 10, hammerCost = 30, chestThemeOdds = 4, chestAmountGems = 4, luckyMaxAmountKeys = 2,
        luckyChanceOfBigWin = 5, luckyMaxAmountBigWin = 100, luckyMaxAmountSmallWin = 30, randomThemeCost = 100,
        bronzePrize = 10, silverPrize = 50, goldPrize = 100, adsBetweenDigs = 3, cashoutThreshold = 20,
    };

    public readonly World World;
    public readonly FileHost Files = new();
    public readonly ScriptedBackend Backend = new();
    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "quillmoor-test-" + Guid.NewGuid().ToString("N"));
    public GameObject Root = null!;

    /// <param name="returning">A device that has answered the consent popup and played five digs before.</param>
    public GameHarness(bool returning = true)
    {
        World = TestWorld.New();
        Device.SetDataFolder(DataFolder);
        TestWorld.UseFunctions(Backend.Client);
        Files.Serve(StatusPath, Status(live: true));
        Files.Serve("/live/geo", """{"country":"GB"}""");
        TestWorld.UseFiles(Files.BaseAddress);
        if (returning)
        {
            PlayerPrefs.SetInt("hasSeenGDPR", 1);
            Backend.Player.treasuresPlayed = 5;
        }
    }

    public static string StatusPath => "/config" + Device.version + ".json";

    public static string Status(bool live, bool mustUpdate = false, string qualifier = "") =>
        WireJson.Write(new Config { isLive = live ? "1" : "0", mustUpdate = mustUpdate ? "1" : "0", awsQualifier = qualifier, showCashAndroid = true });

    /// <summary>Builds the main scene against the scripted backend and starts it.</summary>
    public GameHarness Start()
    {
        Files.Serve("/gameConfig.json", WireJson.Write(Tuning));
        Root = MainScene.Build();
        Root.SetActive(true);
        return this;
    }

    public DigController Dig => DigController.instance;
    public LoadingController Loading => LoadingController.instance;

    /// <summary>Runs frames until the condition holds; false when the wall-clock limit came first.</summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            World.Frame();
        }
        return true;
    }

    public void RunFor(double seconds) => World.RunFor(seconds);

    /// <summary>From start to the lobby with the first board laid out under it.</summary>
    public GameHarness RunToLobby()
    {
        Assert.True(RunUntil(() => !Loading.loadingScreen.activeSelf && Loading.lobby.activeSelf), "the lobby never came");
        return this;
    }

    /// <summary>Runs until the backend has seen <paramref name="count"/> calls of the function and their replies are in.</summary>
    public void RunUntilCalls(string function, int count)
    {
        Assert.True(RunUntil(() => Backend.Count(function) >= count), $"{function} was called {Backend.Count(function)} times, not {count}");
        Settle();
    }

    /// <summary>Lets replies already on their way arrive: a few milliseconds of wall time, then the frames that hand them over.</summary>
    public void Settle()
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 60)
        {
            World.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Lets replies still on their way land in this world, while its controllers are still the current ones, so
    /// that none reaches the next test's game.
    /// </summary>
    public static void Drain(World world)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 150)
        {
            world.Frame();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Drain(World);
        Files.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
