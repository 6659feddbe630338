/*
 * Checks that what players did is still there after the host restarts. Each kind of change has a
 * method that makes it and returns a check, a closure holding the client and the values to expect.
 * The test makes the changes, runs the checks, restarts the server and runs the same checks again,
 * so a check must give the same answer however often it runs. The schema's version rows are
 * compared after the first restart and after a second one. The server is a class fixture, and each
 * change works on a guest of its own.
 */
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The host stopped and started again on the same data folder and database.</summary>
public abstract class RestartTests<TServer>(TServer server) : IClassFixture<TServer> where TServer : TestServer
{
    [Fact]
    public async Task Every_kind_of_change_outlives_a_restart_and_the_schema_is_migrated_once()
    {
        // Each kind of change is made once; what it left is checked before the restart and again after it.
        var changes = new (string kind, Func<Task<Func<Task>>> make)[]
        {
            ("a claim", Claim),
            ("a key", Key),
            ("a purchase", Purchase),
            ("a theme", Theme),
            ("a cash-out", CashOut),
            ("a login", Login),
        };
        var checks = new List<(string kind, Func<Task> check)>();
        foreach (var (kind, make) in changes) checks.Add((kind, await make()));
        // Run before the restart too, so that a change that never took effect is not mistaken for
        // one the restart lost.
        await CheckAll(checks, "before the restart");

        await server.RestartAsync();
        await CheckAll(checks, "after the restart");
        long version = Store.SchemaVersion;
        // Equal row count, distinct count and newest version mean one row per version with no
        // gaps, counting from 1. At version 3 that is (3, 3, 3); a migration recorded twice would
        // give (4, 3, 3).
        Assert.Equal((version, version, version), Versions());
        // A second start finds nothing more to migrate either.
        await server.RestartAsync();
        Assert.Equal((version, version, version), Versions());
    }

    private static async Task CheckAll(List<(string kind, Func<Task> check)> checks, string when)
    {
        var failures = new List<string>();
        foreach (var (kind, check) in checks)
        {
            // A failed assertion throws, so it is caught and noted with its kind; the remaining
            // checks still run and one report names all the failures.
            try { await check(); }
            catch (Exception ex) { failures.Add($"{kind}, {when}: {ex.Message}"); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The schema's rows: how many, how many versions among them, the newest.</summary>
    private (long rows, long versions, long newest) Versions() => (
        server.Sql<long>("SELECT COUNT(*) FROM schema_version"),
        server.Sql<long>("SELECT COUNT(DISTINCT version) FROM schema_version"),
        server.Sql<long>("SELECT MAX(version) FROM schema_version"));

    /// <summary>
    /// Checks in before the record is written, then replaces the player's whole record. The count
    /// of treasures played is set to 10 whatever the caller passed, and later checks count on from
    /// there.
    /// </summary>
    private async Task<TestClient> Veteran(PlayerData record)
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        record.treasuresPlayed = 10;
        server.SetPlayer(guest.Uid, record);
        return guest;
    }

    /// <summary>
    /// Repeats the dig's own offer back to the server as found. Keys are not filled in, so a caller
    /// that wants the key claimed must set them.
    /// </summary>
    private static nextTreasureRequest ClaimOf(CurrentTreasure dig) => new()
    {
        claiming = true,
        found = true,
        treasure = dig.treasure,
        name = TreasureCatalogue.NameOf(dig.treasure),
        rarity = TreasureCatalogue.RarityOf(dig.treasure),
        gems = dig.gems,
        money = dig.money,
        chestTheme = -1,
    };

    private async Task<Func<Task>> Claim()
    {
        var c = await Veteran(new PlayerData());
        var dig = (await c.Next()).currentTreasure;
        var claim = ClaimOf(dig);
        var open = (await c.Next(claim)).currentTreasure;
        return async () =>
        {
            // The claim sent again is still known as applied, and the dig it opened is still the open one.
            var again = (await c.Invoke("Quillmoor-nextTreasure", claim)).As<NextTreasureResponse>();
            // Compared as JSON, so any serialized field that differs shows up, without relying on
            // the type's own equality.
            Assert.Equal(WireJson.Write(open), WireJson.Write(again.currentTreasure));
            var p = again.playerData;
            // The record started at 10 treasures and no gems or money, so one claim gives 11 and
            // exactly the dig's amounts. The claim goes out three times in all, once here and once
            // per check; paying a repeat would make the count 12.
            Assert.Equal((11, dig.gems, dig.money), (p.treasuresPlayed, p.gems, p.money));
            // The expected rarity is worked out apart from the catalogue, as the remainder by 3:
            // treasure 7 has rarity 1.
            Assert.Equal([(TreasureCatalogue.NameOf(dig.treasure), dig.treasure % 3)], p.treasures.Select(t => (t.name, t.rarity)));
        };
    }

    private async Task<Func<Task>> Key()
    {
        var c = await Veteran(new PlayerData { keys = 1 });
        var dig = (await c.Next()).currentTreasure;
        // A key is offered wherever the board has room for it; some treasures leave none.
        for (int tries = 0; dig.keys == 0 && tries < 20; tries++) dig = (await c.Next(ClaimOf(dig))).currentTreasure;
        // Stops here if 20 further digs brought no key, rather than failing later on a misleading
        // count.
        Assert.Equal(1, dig.keys);
        var claim = ClaimOf(dig);
        // The claims in the loop reported no key, so the balance is still 1 and this claim alone
        // brings it to 2.
        claim.keys = 1;
        await c.Next(claim);
        return async () => Assert.Equal(2, (await c.Next()).playerData.keys);
    }

    private async Task<Func<Task>> Purchase()
    {
        var c = await Veteran(new PlayerData { gems = 100 });
        var json = WireJson.Write(new useGemsRequest { UID = c.Uid, hammers = true });
        var signed = c.Signed("Quillmoor-useGems", json);
        // A request message can be sent only once, so a copy is taken before the signed one goes
        // out. The checks send copies of that copy, which keeps it usable for both runs.
        var copy = TestClient.Copy(signed, json);
        Assert.Equal(70, (await c.Send(signed)).As<useGemsResponse>().gems);
        return async () =>
        {
            // The purchase captured on its way and sent again, within its signature's lifetime, pays nothing.
            var replay = await c.Send(TestClient.Copy(copy, json));
            // The message is checked along with the status because the balance could not explain a
            // refusal: 70 gems would pay for a second purchase and leave 40.
            Assert.Equal((System.Net.HttpStatusCode.Forbidden, true), (replay.Status, replay.Body.Contains("already been used")));
            Assert.Equal(70, (await c.Next()).playerData.gems);
        };
    }

    private async Task<Func<Task>> Theme()
    {
        var c = await Veteran(new PlayerData { gems = 150 });
        // A theme costs 100 gems, so 150 leaves 50. Theme 0 in the list checked below was not
        // bought; the player has it from the start.
        Assert.Equal(50, (await c.Invoke("Quillmoor-useGems", new useGemsRequest { UID = c.Uid, randomTheme = true, theme = 4 })).As<useGemsResponse>().gems);
        return async () =>
        {
            var p = (await c.Next()).playerData;
            Assert.Equal(50, p.gems);
            Assert.Equal([0, 4], p.unlockedThemes);
        };
    }

    private async Task<Func<Task>> CashOut()
    {
        var c = await Veteran(new PlayerData { money = 25.5f });
        Assert.Null((await c.Invoke("Framework-CurrencySelected", new CurrencyRequest { UID = c.Uid, currencySelected = "EUR", gameName = "quillmoor" })).FunctionError);
        Assert.Null((await c.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = c.Uid, email = "rowan@example.com" })).FunctionError);
        // The shared tail of the three payout queries; each binds the guest's uid to $u.
        const string payout = "FROM payouts WHERE account_id = (SELECT id FROM accounts WHERE uid = $u)";
        return async () =>
        {
            Assert.Equal(0f, (await c.Next()).playerData.money);
            Assert.Equal("EUR", (await c.CheckIn()).currency);
            Assert.Equal(1L, server.Sql<long>($"SELECT COUNT(*) {payout}", ("$u", c.Uid)));
            // 25.5 is exact in binary, so the float balance and the stored amount compare equal
            // without a tolerance.
            Assert.Equal(25.5, server.Sql<double>($"SELECT amount {payout}", ("$u", c.Uid)));
            Assert.Equal("rowan@example.com pending", server.Sql<string>($"SELECT email || ' ' || status {payout}", ("$u", c.Uid)));
        };
    }

    private async Task<Func<Task>> Login()
    {
        var guest = await Veteran(new PlayerData { gems = 77 });
        var login = await server.Login("Rowan");
        var fb = await guest.SignIn(login);
        Assert.Null((await fb.Invoke("Marrowfen-GuestToFBLogin", new MergeAccountRequest { FBid = fb.Uid, guestID = guest.Uid, gameName = "quillmoor" })).FunctionError);
        return async () =>
        {
            // The login's token still proves the login, and its account holds what the guest had.
            var device = await TestClient.Create(server, login.userId, login.token);
            var check = new CheckAccountRequest { UID = device.Uid, gameName = "quillmoor" };
            Assert.True((await device.Invoke("Framework-CheckForAccount", check)).As<CheckAccountResponse>().accountFound);
            var p = (await device.Next()).playerData;
            // The 77 gems and the 10 treasures are the guest's, carried over by the merge.
            Assert.Equal((77, 10), (p.gems, p.treasuresPlayed));
            using var me = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "login/facebook/me?fields=name"));
            me.Headers.Authorization = new("Bearer", login.token);
            Assert.Contains("Rowan", await (await server.Http.SendAsync(me)).Content.ReadAsStringAsync());
            // The merge leaves no account under the guest's uid, so the same gems are not held
            // twice.
            Assert.Equal(0L, server.Sql<long>("SELECT COUNT(*) FROM accounts WHERE uid = $u", ("$u", guest.Uid)));
        };
    }
}

public sealed class RestartTestsOnSqlite(TestServer server) : RestartTests<TestServer>(server);

public sealed class RestartTestsOnPostgres(PostgresTestServer server) : RestartTests<PostgresTestServer>(server);
