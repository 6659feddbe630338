using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

/// <summary>
/// The whole main scene, headless, with its remote files on a local host and its backend functions scripted.
/// The loop runs in steps of 1/60 s, and a frame ends only once every request the game has out is answered
/// (but those the backend holds back on purpose), so a test sees the same frames however loaded the machine is.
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
    private readonly LockStep _network;

    /// <param name="returning">A device that has answered the consent popup and played five digs before.</param>
    public GameHarness(bool returning = true)
    {
        World = TestWorld.New();
        _network = new LockStep(World, () => Backend.Held);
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

    /// <summary>Runs frames until the condition holds; false when that many seconds of game time came first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 120) => _network.RunUntil(condition, seconds);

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

    /// <summary>Runs frames until the replies on their way, and those they led to, have all been handed over.</summary>
    public void Settle() => _network.Settle();

    public void Dispose()
    {
        _network.Dispose();
        Files.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
