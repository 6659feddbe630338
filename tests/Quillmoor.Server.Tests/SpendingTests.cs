/*
 * Checks that the server, not the client, decides what gems buy, what lucky chests pay and when
 * money can be cashed out. Each test writes a player record straight into the server, sends
 * requests whose amounts are often inflated, and compares the balance in the reply or in the next
 * dig's player data. Payouts are read from the database. The server is shared by the tests of a
 * class, so each test creates its own guest.
 */
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Gems spent at the server's prices, the lucky-chest payout and cash-out claims.</summary>
public abstract class SpendingTests<TServer>(TServer server) : IClassFixture<TServer> where TServer : TestServer
{
    /// <summary>
    /// The check-in comes before the record is written, and the record then replaces the guest's
    /// own, so balances start at exactly the numbers given.
    /// </summary>
    private async Task<TestClient> Player(PlayerData record)
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        server.SetPlayer(guest.Uid, record);
        return guest;
    }

    /// <summary>
    /// Puts the client's own uid into the request passed in, so the tests can leave it out.
    /// </summary>
    private static Task<Invocation> UseGems(TestClient c, useGemsRequest r)
    {
        r.UID = c.Uid;
        return c.Invoke("Quillmoor-useGems", r);
    }

    [Fact]
    public async Task Hammers_and_themes_cost_the_servers_price_and_are_refused_when_short()
    {
        var c = await Player(new PlayerData { gems = 135 });
        // Hammers cost 30 and a theme 100: 135 becomes 105, then 5.
        Assert.Equal(105, (await UseGems(c, new useGemsRequest { hammers = true })).As<useGemsResponse>().gems);
        Assert.Equal(5, (await UseGems(c, new useGemsRequest { randomTheme = true, theme = 6 })).As<useGemsResponse>().gems);

        // Each refusal for its own reason: only the first two are short of gems.
        var refusals = new (int gems, useGemsRequest request, string reason)[]
        {
            (29, new useGemsRequest { hammers = true }, "Not enough gems."),
            (99, new useGemsRequest { randomTheme = true, theme = 2 }, "Not enough gems."),
            (500, new useGemsRequest { randomTheme = true, theme = 9 }, "No such theme."),
            (500, new useGemsRequest { randomTheme = true, theme = -1 }, "No such theme."),
            (500, new useGemsRequest { hammers = true, randomTheme = true, theme = 1 }, "one at a time"),
            (500, new useGemsRequest(), "one at a time"),
        };
        foreach (var (gems, r, reason) in refusals)
        {
            // The record is written afresh for each row, so no row depends on the one before. 29
            // and 99 are one gem short of the two prices; 500 is enough for either.
            server.SetPlayer(c.Uid, new PlayerData { gems = gems, unlockedThemes = [0, 6] });
            Assert.Contains(reason, (await UseGems(c, r)).Refusal());
        }
        server.SetPlayer(c.Uid, new PlayerData { gems = 500, unlockedThemes = [0, 6] });
        Assert.Contains("already owned", (await UseGems(c, new useGemsRequest { randomTheme = true, theme = 6 })).Refusal());
        // The balance is still 500, so the refusal took nothing.
        Assert.Equal(500, (await c.Next()).playerData.gems);
    }

    [Theory]
    // balance, the open dig's gems reported (it offers 5) -> balance shown after buying hammers at 30 (-1: refused), after the claim
    [InlineData(40, 5, 15, 15)]
    [InlineData(27, 5, 2, 2)]
    [InlineData(27, 999, 2, 2)]
    [InlineData(24, 5, -1, 29)]
    [InlineData(29, 0, -1, 34)]
    public async Task Hammers_may_be_paid_with_the_open_digs_gems_which_its_claim_then_pays_no_more(int balance, int reported, int shown, int afterClaim)
    {
        // Spending power is the balance plus the gems reported, capped at the dig's 5. So 27 with
        // 5 or with 999 reported makes 32 and leaves 2, while 24 with 5 makes 29 and is refused.
        var c = await Player(new PlayerData { gems = balance, treasuresPlayed = 10 });
        var dig = (await c.Next()).currentTreasure;
        var buy = await UseGems(c, new useGemsRequest { hammers = true, gems = reported });
        if (shown < 0) Assert.Equal("Not enough gems.", buy.Refusal());
        else Assert.Equal(shown, buy.As<useGemsResponse>().gems);

        // Reports 5 gems in every row, even when the purchase has already spent them. After a
        // purchase the claim adds nothing, as 15 stays 15; after a refusal it pays in full, taking
        // 24 to 29.
        var claim = new nextTreasureRequest { UID = c.Uid, claiming = true, treasure = dig.treasure, gems = 5 };
        Assert.Equal(afterClaim, (await c.Next(claim)).playerData.gems);
    }

    [Fact]
    public async Task Lucky_chests_pay_within_what_nine_chests_hold_and_use_up_the_keys()
    {
        var c = await Player(new PlayerData { gems = 10, keys = 3 });
        var reply = await UseGems(c, new useGemsRequest { luckyChest = true, foundTheme = true, theme = 5, gems = 1_000_000 });
        // Eight gem chests of at most 100 each; the best chest is a theme while one is left to win.
        Assert.Equal(10 + 8 * 100, reply.As<useGemsResponse>().gems);
        var p = (await c.Next()).playerData;
        Assert.Equal(0, p.keys);
        Assert.Equal(new[] { 0, 5 }, p.unlockedThemes);

        // The first opening used up the keys, so a second one is refused for want of them.
        Assert.Contains("keys", (await UseGems(c, new useGemsRequest { luckyChest = true, gems = 50 })).Refusal());

        // With all nine themes owned no chest can hold one, so the limit rises from 800 to 1000
        // gems. The reported 5000 is cut to that, on a balance of zero.
        server.SetPlayer(c.Uid, new PlayerData { keys = 4, unlockedThemes = [0, 1, 2, 3, 4, 5, 6, 7, 8] });
        Assert.Equal(1000, (await UseGems(c, new useGemsRequest { luckyChest = true, theme = -1, gems = 5000 })).As<useGemsResponse>().gems);
    }

    [Fact]
    public async Task A_cash_out_moves_the_servers_balance_to_a_payout_once_it_reaches_the_threshold()
    {
        var c = await Player(new PlayerData { money = 19.99f });
        // The amount of 500 is the client's word only: it neither lifts 19.99 over the threshold
        // here nor shows in the payout later.
        var claim = new CashoutRequest { UID = c.Uid, amount = 500f, email = "a@b.co" };
        Assert.Equal("Balance below the cash-out threshold.", (await c.Invoke("Quillmoor-claimCashout", claim)).Refusal());
        // Exactly at the threshold is enough.
        var exact = await Player(new PlayerData { money = 20f });
        Assert.Null((await exact.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = exact.Uid, email = "a@b.co" })).FunctionError);

        server.SetPlayer(c.Uid, new PlayerData { money = 20.5f });
        // The balance of 20.5 is enough, so the address alone causes these refusals: a double dot,
        // a domain without a dot, a one-letter ending and an empty string. They must leave the
        // money in place, because the claim after the loop still pays out 20.5.
        foreach (var email in new[] { "a..b@c.co", "ab@cdef", "ab@cd.e", "" })
            Assert.Contains("address", (await c.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = c.Uid, email = email })).Refusal());

        Assert.Null((await c.Invoke("Quillmoor-claimCashout", claim)).FunctionError);
        Assert.Equal(0f, (await c.Next()).playerData.money);
        const string account = "(SELECT id FROM accounts WHERE uid = $u)";
        Assert.Equal(20.5, server.Sql<double>($"SELECT amount FROM payouts WHERE account_id = {account}", ("$u", c.Uid)), 3);
        Assert.Equal("a@b.co", server.Sql<string>($"SELECT email FROM payouts WHERE account_id = {account}", ("$u", c.Uid)));
        // The same claim again finds a balance of zero, so the money cannot be paid out twice.
        Assert.Contains("threshold", (await c.Invoke("Quillmoor-claimCashout", claim)).Refusal());
    }
}

public sealed class SpendingTestsOnSqlite(TestServer server) : SpendingTests<TestServer>(server);

public sealed class SpendingTestsOnPostgres(PostgresTestServer server) : SpendingTests<PostgresTestServer>(server);
