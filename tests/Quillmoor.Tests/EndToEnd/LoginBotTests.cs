using Microsoft.Data.Sqlite;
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

/// <summary>The bot logs in through the sign-in screen after two digs as a guest, against the real server.</summary>
public class LoginBotTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_guests_progress_ends_up_on_one_login_account_which_a_logout_and_login_gets_back()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-e2e-login-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Ads fill at once: a load's wall-clock delay would only hold up the frames that wait for it.
            AdsFile.Write(Path.Combine(folder, "server"), fillRate: 1);
            await using var server = await QuillmoorServer.StartAsync(Path.Combine(folder, "server"));
            var world = TestWorld.New(seed: 11);
            using var network = new LockStep(world);
            var game = Path.Combine(folder, "game");
            Platform.UseBenchmarks(world, game);
            Platform.SetBackend(BackendEndpoints.OneBase(server.BaseAddress));
            var guest = Device.uniqueIdentifier;
            GameStart.Boot(world);
            var bot = Bot.Attach(world, 2 * Bot.DigsPerAccount, output.WriteLine);
            bot.logIn = true;

            Assert.True(network.RunUntil(() => bot.Finished, BotEndToEndTests.BotSeconds), "the bot did not finish");
            Assert.Equal(0, bot.ExitCode);
            var login = bot.LoginUser!;
            Assert.Equal(["guest " + guest, "guest " + guest, "login " + login, "login " + login], bot.Accounts.OrderBy(a => a.Key).Select(a => a.Value));
            Assert.Equal(login, FacebookManager.FBid);

            // The server's records: one account, the login's, holding all four digs and the first two digs' treasures.
            await using var db = new SqliteConnection($"Data Source={Path.Combine(folder, "server", "quillmoor.db")};Pooling=False");
            db.Open();
            var rows = new List<(string uid, string kind, string email, PlayerData player)>();
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT uid, kind, email, player FROM accounts";
                using var r = cmd.ExecuteReader();
                while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), WireJson.Read<PlayerData>(r.GetString(3))));
            }
            var (uid, kind, email, player) = Assert.Single(rows);
            Assert.Equal((login, "login", Bot.LoginEmail), (uid, kind, email));
            Assert.Equal(4, player.treasuresPlayed);
            foreach (var d in bot.Records.Where(d => d.found))
                Assert.Contains(player.treasures, t => (t.name, t.rarity) == (d.name, d.rarity));

            // The login's token is kept only for its owner.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(game, DesktopLoginSdk.StoreFileName)));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
