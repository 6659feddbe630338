using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quillmoor.ads;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.scenes;
using Quillmoor.Server;
using Quillmoor.Tests.flow;
using Xunit.Abstractions;

namespace Quillmoor.Tests.EndToEnd;

/// <summary>The bot from a fresh install against the real server with a low threshold: it picks a currency and claims once.</summary>
public class CashoutEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_short_run_past_a_low_threshold_claims_once_and_the_server_holds_the_claim_and_the_new_balance()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-cashout-" + Guid.NewGuid().ToString("N"));
        var serverFolder = Path.Combine(folder, "server");
        try
        {
            // The first start writes the server's files; the second runs with a threshold of 1 and money in every dig.
            // Ads fill at once: a load's wall-clock delay would only hold up the frames that wait for it.
            AdsFile.Write(serverFolder, fillRate: 1);
            await (await QuillmoorServer.StartAsync(serverFolder, seed: 3)).DisposeAsync();
            edit(Path.Combine(serverFolder, "gameConfig.json"), j => j["cashoutThreshold"] = 1);
            edit(Path.Combine(serverFolder, "tuning.json"), j => (j["moneyChance"], j["moneyMin"]) = (100, 0.3));
            await using var server = await QuillmoorServer.StartAsync(serverFolder, seed: 3);
            var world = TestWorld.New(seed: 3);
            using var network = new LockStep(world);
            Platform.UseBenchmarks(world, Path.Combine(folder, "game"));
            Platform.SetBackend(BackendEndpoints.OneBase(server.BaseAddress));
            GameStart.Boot(world);
            var bot = Bot.Attach(world, 1, output.WriteLine);
            bot.cashoutAddress = "pay.me@example.com";

            Assert.True(network.RunUntil(() => bot.Finished, BotEndToEndTests.BotSeconds), "the bot did not finish");
            Assert.Equal(0, bot.ExitCode);
            Assert.True(bot.CashedOut);
            Assert.NotEqual("", CurrencyController.instance.getCurrency() ?? "");
            LockStep.Drain();

            using var db = new SqliteConnection($"Data Source={Path.Combine(serverFolder, "quillmoor.db")};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT p.amount, p.currency, p.email, p.status, a.currency FROM payouts p JOIN accounts a ON a.id = p.account_id";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.True(r.GetDouble(0) >= 1);
            Assert.Equal((CurrencyController.instance.getCurrency(), "pay.me@example.com", "pending"), (r.GetString(1), r.GetString(2), r.GetString(3)));
            Assert.False(r.Read()); // claimed once
            // What the game shows afterwards is the server's balance, the claim taken off it.
            Assert.True(PlayerDataController.player.money < 1);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void edit(string path, Action<JsonNode> change)
    {
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }
}
