using System.Diagnostics;
using System.Net.Http;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Server;
using Quillmoor.Wire;
using Xunit.Abstractions;

namespace Quillmoor.Tests.EndToEnd;

/// <summary>The headless game against the real server in this process, played by the bot from a fresh install.</summary>
public class BotEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Ten_digs_from_a_fresh_install_leave_the_server_holding_exactly_what_they_credited()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            AdsFile.Write(Path.Combine(folder, "server"), fillRate: 1);
            await using var server = await QuillmoorServer.StartAsync(Path.Combine(folder, "server"));
            var world = TestWorld.New(seed: 7);
            Platform.UseBenchmarks(world, Path.Combine(folder, "game"));
            Platform.SetBackend(BackendEndpoints.OneBase(server.BaseAddress));
            GameStart.Boot(world);
            var bot = Bot.Attach(world, 10, output.WriteLine);

            Assert.True(run(world, () => bot.Finished, 180), "the bot did not finish");
            if (bot.ExitCode != 0 && Platform.Services.Log is FakeLog log)
                foreach (var line in log.Lines.TakeLast(60)) output.WriteLine("log: " + line);
            Assert.Equal(0, bot.ExitCode);
            var digs = bot.Records;
            Assert.Equal(10, digs.Count);

            var record = storedRecord(world);

            var differences = Reconciliation.Differences(digs, record, GameConfig.instance.config);
            Assert.True(differences.Count == 0, string.Join("\n", differences));
            // The five scripted digs come first, with the script's rarities; the game's live record is the server's.
            Assert.Equal([0, 0, 0, 1, 1], digs.Take(5).Select(d => d.rarity));
            Assert.Equal(record.gems, Quillmoor.player.PlayerDataController.player.gems);
        }
        finally
        {
            if (World.Current is { } world) Quillmoor.Tests.flow.GameHarness.Drain(world);
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task Three_hundred_digs_leave_the_server_holding_what_the_bots_lines_add_up_to_and_one_claim_each()
    {
        const int digs = 300;
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-soak-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            // Ads fill every time and last a tenth of a second: the soak is about the record, not their length.
            AdsFile.Write(Path.Combine(folder, "server"), fillRate: 1, closeAfter: 0.1f, duration: 0.1f);
            await using var server = await QuillmoorServer.StartAsync(Path.Combine(folder, "server"), seed: 11);
            var world = TestWorld.New(seed: 11);
            Platform.UseBenchmarks(world, Path.Combine(folder, "game"));
            var transport = new CountingTransport();
            var endpoints = BackendEndpoints.OneBase(server.BaseAddress);
            Platform.Install(world, Platform.Services with { CloudFunctions = new DesktopCloudFunctions(endpoints, new HttpClient(transport)) });
            Platform.SetBackend(endpoints);
            GameStart.Boot(world);
            var bot = Bot.Attach(world, digs, lines.Add);

            bool finished = run(world, () => bot.Finished, 600);
            if (!finished || bot.ExitCode != 0)
                foreach (var line in lines.TakeLast(40)) output.WriteLine(line);
            Assert.True(finished, "the bot did not finish");
            Assert.Equal(0, bot.ExitCode);
            var played = bot.Records;
            var record = storedRecord(world);

            var differences = Reconciliation.Differences(played, record, GameConfig.instance.config);
            int bought = played.Count(d => d.hammersBoughtWithGems);
            if (transport.Claims != played.Count) differences.Add($"claims: {transport.Claims} sent for {played.Count} digs");
            if (transport.HammerPurchases != bought) differences.Add($"hammers: the server sold {transport.HammerPurchases} refills, the bot's lines say {bought}");
            Assert.True(differences.Count == 0, string.Join("\n", differences));
            output.WriteLine(lines.Last());
        }
        finally
        {
            if (World.Current is { } world) Quillmoor.Tests.flow.GameHarness.Drain(world);
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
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
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-seeded-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await QuillmoorServer.StartAsync(Path.Combine(folder, "server"), seed: seed);
            var world = TestWorld.New(seed);
            Platform.UseBenchmarks(world, Path.Combine(folder, "game"));
            Platform.SetBackend(BackendEndpoints.OneBase(server.BaseAddress));
            GameStart.Boot(world);
            var lines = new List<string>();
            var bot = Bot.Attach(world, digs, line => { if (line.StartsWith("dig ")) lines.Add(line); });
            Assert.True(run(world, () => bot.Finished, 180), "the bot did not finish");
            Assert.Equal(0, bot.ExitCode);
            Quillmoor.Tests.flow.GameHarness.Drain(world);
            return lines;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The server's own copy: a request that claims nothing answers the open dig and the record as stored.</summary>
    private static PlayerData storedRecord(World world)
    {
        NextTreasureResponse? stored = null;
        AWS.Instance.CallLambdaFunctionWithTypedCallback<NextTreasureResponse>("Quillmoor-nextTreasure",
            new nextTreasureRequest { UID = FacebookManager.FBid }, (err, reply) => stored = string.IsNullOrEmpty(err) ? reply : null);
        Assert.True(run(world, () => stored != null, 20), "the server did not answer");
        return stored!.playerData;
    }

    private static bool run(World world, Func<bool> done, double wallSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            world.Frame();
        }
        return true;
    }
}
