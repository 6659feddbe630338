using System.Net.Http;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Server;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;
using Xunit.Abstractions;

namespace Quillmoor.Tests.EndToEnd;

/// <summary>The headless game against the real server in this process, played by the bot from a fresh install.</summary>
public class BotEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Ten_digs_from_a_fresh_install_leave_the_server_holding_exactly_what_they_credited()
    {
        await using var install = await FreshInstall.Start(seed: 7, serverSeed: null, shortAds: false);
        var network = install.Network;
        var bot = Bot.Attach(install.World, 10, output.WriteLine);

        Assert.True(network.RunUntil(() => bot.Finished, BotSeconds), "the bot did not finish");
        if (bot.ExitCode != 0 && Platform.Services.Log is FakeLog log)
            foreach (var line in log.Lines.TakeLast(60)) output.WriteLine("log: " + line);
        Assert.Equal(0, bot.ExitCode);
        var digs = bot.Records;
        Assert.Equal(10, digs.Count);

        var record = storedRecord(network);

        var differences = Reconciliation.Differences(digs, record, GameConfig.instance.config);
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        // The five scripted digs come first, with the script's rarities; the game's live record is the server's.
        Assert.Equal([0, 0, 0, 1, 1], digs.Take(5).Select(d => d.rarity));
        Assert.Equal(record.gems, Quillmoor.player.PlayerDataController.player.gems);

        // The server counted every ad the bot saw start, and every one it watched to the end. The counts go out
        // unanswered; once the frames have settled, none is still on its way.
        network.Settle();
        var expected = (bot.AdsWatched + bot.AdsSkipped, bot.AdsWatched);
        var counted = adCounts(install.ServerFolder);
        Assert.True(counted == expected, $"the server counted {counted} ads started and finished, the bot {expected}");
        Assert.True(bot.AdsSkipped > 0 && bot.AdsWatched > bot.AdsSkipped, bot.AdsSummary);
    }

    [Fact]
    public async Task Three_hundred_digs_leave_the_server_holding_what_the_bots_lines_add_up_to_and_one_claim_each()
    {
        const int digs = 300;
        var lines = new List<string>();
        // Ads fill every time and last a tenth of a second: the soak is about the record, not their length.
        var transport = new CountingTransport();
        await using var install = await FreshInstall.Start(seed: 11, serverSeed: 11, shortAds: true, transport);
        var network = install.Network;
        var bot = Bot.Attach(install.World, digs, lines.Add);

        bool finished = network.RunUntil(() => bot.Finished, digs * 60);
        if (!finished || bot.ExitCode != 0)
            foreach (var line in lines.TakeLast(40)) output.WriteLine(line);
        Assert.True(finished, "the bot did not finish");
        Assert.Equal(0, bot.ExitCode);
        var played = bot.Records;
        var record = storedRecord(network);

        var differences = Reconciliation.Differences(played, record, GameConfig.instance.config);
        int bought = played.Count(d => d.hammersBoughtWithGems);
        if (transport.Claims != played.Count) differences.Add($"claims: {transport.Claims} sent for {played.Count} digs");
        if (transport.HammerPurchases != bought) differences.Add($"hammers: the server sold {transport.HammerPurchases} refills, the bot's lines say {bought}");
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        output.WriteLine(lines.Last());
    }

    [Fact]
    public async Task Claims_whose_replies_were_lost_are_sent_again_and_paid_once()
    {
        const int digs = 8;
        var lines = new List<string>();
        // The server applies the second claim (a scripted dig) and the seventh (one of its own), but neither reply
        // comes back: the game must send the same claim again, and the server must not pay it twice.
        var transport = new CountingTransport { LoseReply = n => n is 2 or 7 };
        await using var install = await FreshInstall.Start(seed: 5, serverSeed: 5, shortAds: true, transport);
        var network = install.Network;
        var bot = Bot.Attach(install.World, digs, lines.Add);

        bool finished = network.RunUntil(() => bot.Finished, digs * 60);
        foreach (var line in lines) output.WriteLine(line);
        Assert.True(finished, "the bot did not finish");
        Assert.Equal(0, bot.ExitCode);
        var played = bot.Records;
        var record = storedRecord(network);

        Assert.Equal(2, transport.RepliesLost);
        var differences = Reconciliation.Differences(played, record, GameConfig.instance.config);
        if (transport.Claims != played.Count + 2) differences.Add($"claims: {transport.Claims} sent for {played.Count} digs and 2 lost replies");
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    [Fact]
    public async Task Two_runs_with_one_seed_from_fresh_installs_play_the_same_digs()
    {
        // Past the five scripted digs: the sixth is the server's own draw.
        var first = await seededRun(7, digs: 6);
        var second = await seededRun(7, digs: 6);
        Assert.Equal(6, first.Count);
        Assert.Equal(first, second);
    }

    /// <summary>The bot's dig lines from a fresh install whose game and embedded server are seeded as --seed does.</summary>
    private static async Task<List<string>> seededRun(int seed, int digs)
    {
        // The ad provider's fills and delays are its own draws, outside the seed: every load fills at once here.
        await using var install = await FreshInstall.Start(seed, serverSeed: seed, shortAds: false);
        var lines = new List<string>();
        var bot = Bot.Attach(install.World, digs, line => { if (line.StartsWith("dig ")) lines.Add(line); });
        Assert.True(install.Network.RunUntil(() => bot.Finished, BotSeconds), "the bot did not finish");
        Assert.Equal(0, bot.ExitCode);
        return lines;
    }

    /// <summary>
    /// A fresh install booted against its own embedded server, in a folder of their own that goes with them. Every ad
    /// load fills at once; short ads last a tenth of a second. A transport given counts (or loses) what the game sends.
    /// </summary>
    private sealed class FreshInstall : IAsyncDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-e2e-" + Guid.NewGuid().ToString("N"));
        private RunningServer? _server;
        public string ServerFolder => Path.Combine(_folder, "server");
        public World World { get; private set; } = null!;
        public LockStep Network { get; private set; } = null!;

        public static async Task<FreshInstall> Start(int seed, int? serverSeed, bool shortAds, CountingTransport? transport = null)
        {
            var install = new FreshInstall();
            if (shortAds) AdsFile.Write(install.ServerFolder, fillRate: 1, closeAfter: 0.1f, duration: 0.1f);
            else AdsFile.Write(install.ServerFolder, fillRate: 1);
            install._server = await QuillmoorServer.StartAsync(install.ServerFolder, seed: serverSeed);
            install.World = TestWorld.New(seed);
            install.Network = new LockStep(install.World);
            Platform.UseBenchmarks(install.World, Path.Combine(install._folder, "game"));
            var endpoints = BackendEndpoints.OneBase(install._server.BaseAddress);
            if (transport != null)
                Platform.Install(install.World, Platform.Services with { CloudFunctions = new DesktopCloudFunctions(endpoints, new HttpClient(transport)) });
            Platform.SetBackend(endpoints);
            GameStart.Boot(install.World);
            return install;
        }

        public async ValueTask DisposeAsync()
        {
            Network?.Dispose();
            if (_server != null) await _server.DisposeAsync();
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The server's own copy: a request that claims nothing answers the open dig and the record as stored.</summary>
    private static PlayerData storedRecord(LockStep network)
    {
        NextTreasureResponse? stored = null;
        AWS.Instance.CallLambdaFunctionWithTypedCallback<NextTreasureResponse>("Quillmoor-nextTreasure",
            new nextTreasureRequest { UID = FacebookManager.FBid }, (err, reply) => stored = string.IsNullOrEmpty(err) ? reply : null);
        Assert.True(network.RunUntil(() => stored != null, 20), "the server did not answer");
        return stored!.playerData;
    }

    /// <summary>The ads the server counted as started and as finished, over every player.</summary>
    private static (int started, int finished) adCounts(string serverFolder)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(serverFolder, "quillmoor.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT COALESCE(SUM(started), 0), COALESCE(SUM(finished), 0) FROM ad_counts";
        using var row = query.ExecuteReader();
        row.Read();
        return (row.GetInt32(0), row.GetInt32(1));
    }

    /// <summary>Game time a bot's run may take before it counts as stuck.</summary>
    internal const double BotSeconds = 3600;
}
