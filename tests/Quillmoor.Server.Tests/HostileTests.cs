/*
 * Sends replayed, malformed and impersonating requests to the server and checks that they change
 * nothing they should not. The abstract class holds the tests, and the two sealed classes at the
 * end run them against SQLite and PostgreSQL by supplying different fixtures. Each test makes its
 * own guests, so they can share one server without seeing each other's balances. A typical test
 * sets up a player, sends the bad request, compares the refusal text or status, and then reads the
 * player again to see that the state held.
 */
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Requests an attacker sends: replays of captured calls, and work meant to hold up other players.</summary>
public abstract class HostileTests<TServer>(TServer server) : IClassFixture<TServer> where TServer : TestServer
{
    [Fact]
    public async Task A_captured_purchase_sent_again_is_refused_and_pays_once()
    {
        var c = await server.Guest();
        await c.CheckIn();
        server.SetPlayer(c.Uid, new PlayerData { gems = 200 });
        var json = WireJson.Write(new useGemsRequest { UID = c.Uid, hammers = true });
        var signed = c.Signed("Quillmoor-useGems", json);
        // The copies are made before the first send, because HttpClient will not send the same
        // request message twice.
        var copies = Enumerable.Range(0, 4).Select(_ => TestClient.Copy(signed, json)).ToArray();

        Assert.Equal(170, (await c.Send(signed)).As<useGemsResponse>().gems);
        foreach (var copy in copies)
        {
            var r = await c.Send(copy);
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, r.Status);
            Assert.Contains("already been used", r.Body);
        }
        // Hammers cost 30, so one purchase takes 200 gems to 170. A replay that paid again would
        // show 140 here already.
        Assert.Equal(170, (await c.Next()).playerData.gems);
        // The same purchase signed afresh is a new one.
        Assert.Equal(140, (await c.Invoke("Quillmoor-useGems", new useGemsRequest { UID = c.Uid, hammers = true })).As<useGemsResponse>().gems);
    }

    /// <summary>
    /// The first three are names in quotes. 1e39 is an ordinary number to a double but lies above
    /// the largest float, about 3.4e38, so it turns infinite only when read as a float.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e39")]
    public async Task An_event_number_that_is_not_finite_is_refused_by_name(string number)
    {
        var c = await server.Guest();
        var r = await c.InvokeJson("Framework-RecordEvent", $$"""{"UID":"{{c.Uid}}","eventDescription":"Dig_Start","numberInfo":{{number}}}""");
        Assert.Equal("Event numbers must be finite.", r.Refusal());
        // A finite value must still pass, which shows that the refusal concerns the value and not
        // event numbers as such.
        var fine = await c.InvokeJson("Framework-RecordEvent", $$"""{"UID":"{{c.Uid}}","eventDescription":"Dig_Start","numberInfo2":3.5}""");
        Assert.Null(fine.FunctionError);
    }

    [Fact]
    public async Task A_save_claiming_the_largest_dig_count_is_held_far_from_overflowing()
    {
        var c = await server.Guest();
        // The claimed count is cut to one million at check-in. The cap applies to what a save
        // claims, not to later play, so the next claim still counts and gives 1,000,001.
        Assert.Equal(1_000_000, (await c.CheckIn(new PlayerData { treasuresPlayed = int.MaxValue })).playerData!.treasuresPlayed);
        var dig = (await c.Next()).currentTreasure;
        var p = (await c.Next(new nextTreasureRequest { claiming = true, treasure = dig.treasure })).playerData;
        Assert.Equal(1_000_001, p.treasuresPlayed);
        // The sum stops at the maximum; plain int addition would wrap round to a negative number.
        Assert.Equal(int.MaxValue, DigRules.Plus(int.MaxValue, 1));
    }

    /// <summary>
    /// Each row gives the type, the expected status and the digs counted afterwards. DryRun and an
    /// unknown type leave the claim unrun, while Event runs it but returns no body.
    /// </summary>
    [Theory]
    [InlineData("DryRun", 204, 0)]
    [InlineData("Event", 202, 1)]
    [InlineData("RequestResponse", 200, 1)]
    [InlineData("Sometimes", 400, 0)]
    public async Task The_invocation_type_decides_whether_the_claim_runs_and_what_comes_back(string type, int status, int played)
    {
        var c = await server.Guest();
        await c.CheckIn();
        var dig = (await c.Next()).currentTreasure;
        var request = c.Signed("Quillmoor-nextTreasure", WireJson.Write(new nextTreasureRequest { UID = c.Uid, claiming = true, treasure = dig.treasure }));
        request.Headers.Add("X-Amz-Invocation-Type", type);
        var r = await c.Send(request);
        Assert.Equal(status, (int)r.Status);
        if (status != 200) Assert.Null(r.FunctionError);
        if (status is 202 or 204) Assert.Empty(r.Body);
        // For Event this follows straight after the 202, so the claim has to be visible to the
        // player's very next request.
        Assert.Equal(played, (await c.Next()).playerData.treasuresPlayed);
    }

    [Fact]
    public async Task A_guests_identifier_alone_does_not_act_for_the_guest()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        server.SetPlayer(guest.Uid, new PlayerData { gems = 90 });
        // The impostor has the guest's Uid but a different identity, so only the tie between
        // account and identity can tell the two apart.
        var impostor = await guest.Impostor();
        var refusals = new (string function, object record)[]
        {
            ("Framework-InitCheck", new InitChecksRequest { UID = guest.Uid }),
            ("Quillmoor-nextTreasure", new nextTreasureRequest { UID = guest.Uid }),
            ("Quillmoor-useGems", new useGemsRequest { UID = guest.Uid, hammers = true }),
            ("Framework-CheckForAccount", new CheckAccountRequest { UID = guest.Uid }),
            ("Quillmoor-claimCashout", new CashoutRequest { UID = guest.Uid, email = "a@b.co" }),
        };
        foreach (var (function, record) in refusals)
            Assert.Equal("This guest account belongs to another device.", (await impostor.Invoke(function, record)).Refusal());
        // Nor may it move the guest into a login of its own.
        var login = await server.Login("Eve");
        var eve = await impostor.SignIn(login);
        // Eve is properly signed in to the account named in FBid, so the only thing wrong is the
        // guest she names.
        var merge = new MergeAccountRequest { FBid = eve.Uid, guestID = guest.Uid, gameName = "quillmoor" };
        Assert.Equal("This guest account belongs to another device.", (await eve.Invoke("Marrowfen-GuestToFBLogin", merge)).Refusal());
        // A hammer purchase that slipped through would have left 60.
        Assert.Equal(90, (await guest.Next()).playerData.gems);
    }

    [Fact]
    public async Task A_check_in_for_a_login_account_is_refused_to_anyone_not_signed_in_to_it()
    {
        var ann = await server.LoggedIn("Ann");
        await ann.CheckIn();
        var guest = await server.Guest();
        // Bea is signed in, but to another account, so holding some login must not be enough.
        var bea = await server.LoggedIn("Bea");
        foreach (var caller in new[] { guest, bea })
            Assert.Equal("Not signed in to this account.",
                (await caller.Invoke("Framework-InitCheck", new InitChecksRequest { UID = ann.Uid, gameName = "quillmoor" })).Refusal());
    }

    [Fact]
    public async Task A_guest_made_before_the_binding_is_bound_to_the_first_identity_that_checks_in()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        // Clearing the column puts the account back in the state of one never tied to an identity.
        server.Sql<long>("UPDATE accounts SET identity_id = '' WHERE uid = $u", ("$u", guest.Uid));
        // Unbound, it cannot be moved to a login: nothing shows which device is its own.
        var eve = await (await guest.Impostor()).SignIn(await server.Login("Eve"));
        var merge = new MergeAccountRequest { FBid = eve.Uid, guestID = guest.Uid, gameName = "quillmoor" };
        Assert.Contains("own device", (await eve.Invoke("Marrowfen-GuestToFBLogin", merge)).Refusal());

        // The first identity to check in after the reset takes the account. Here that is the new
        // one, so the client that created the guest is refused from then on.
        var sameDeviceLater = await guest.Impostor();
        await sameDeviceLater.CheckIn();
        Assert.Equal("This guest account belongs to another device.", (await guest.Invoke("Quillmoor-nextTreasure", new nextTreasureRequest { UID = guest.Uid })).Refusal());
        Assert.True(TreasureCatalogue.IsValidIndex((await sameDeviceLater.Next()).currentTreasure.treasure));
    }
}

public sealed class HostileTestsOnSqlite(TestServer server) : HostileTests<TestServer>(server)
{
    /// <summary>
    /// The base class keeps its own reference out of reach of this class. Copying the parameter
    /// into a field of the same name makes the methods below use the field, so the parameter is not
    /// captured a second time.
    /// </summary>
    private readonly TestServer server = server;

    [Fact]
    public async Task A_hostile_address_is_refused_without_waiting_for_the_database()
    {
        var c = await server.Guest();
        await c.CheckIn();
        // While another writer holds the database, a request that needs it waits out the busy time-out and fails.
        using (server.HoldWriteLock())
        {
            // Sixteen at once, while no write can go through: the address has to be judged before
            // the database is needed, or these calls would fail on the time-out instead.
            var refusals = await Task.WhenAll(Enumerable.Range(0, 16)
                .Select(_ => c.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = c.Uid, email = AddressTests.Hostile })));
            foreach (var r in refusals) Assert.Equal("Invalid e-mail address.", r.Refusal());
        }
        // With the lock released, a well-formed address gets past that check and meets the next
        // rule, the cash-out threshold.
        Assert.Contains("threshold", (await c.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = c.Uid, email = "a@b.co" })).Refusal());
    }
}

public sealed class HostileTestsOnPostgres(PostgresTestServer server) : HostileTests<PostgresTestServer>(server);
