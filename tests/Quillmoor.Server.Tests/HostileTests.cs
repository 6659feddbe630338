using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Requests an attacker sends: replays of captured calls, and work meant to hold up other players.</summary>
public class HostileTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task A_captured_purchase_sent_again_is_refused_and_pays_once()
    {
        var c = await server.Guest();
        await c.CheckIn();
        server.SetPlayer(c.Uid, new PlayerData { gems = 200 });
        var json = WireJson.Write(new useGemsRequest { UID = c.Uid, hammers = true });
        var signed = c.Signed("Quillmoor-useGems", json);
        var copies = Enumerable.Range(0, 4).Select(_ => TestClient.Copy(signed, json)).ToArray();

        Assert.Equal(170, (await c.Send(signed)).As<useGemsResponse>().gems);
        foreach (var copy in copies)
        {
            var r = await c.Send(copy);
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, r.Status);
            Assert.Contains("already been used", r.Body);
        }
        Assert.Equal(170, (await c.Next()).playerData.gems);
        // The same purchase signed afresh is a new one.
        Assert.Equal(140, (await c.Invoke("Quillmoor-useGems", new useGemsRequest { UID = c.Uid, hammers = true })).As<useGemsResponse>().gems);
    }

    [Fact]
    public async Task A_hostile_address_is_refused_without_waiting_for_the_database()
    {
        var c = await server.Guest();
        await c.CheckIn();
        // While another writer holds the database, a request that needs it waits out the busy time-out and fails.
        using (server.HoldWriteLock())
        {
            var refusals = await Task.WhenAll(Enumerable.Range(0, 16)
                .Select(_ => c.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = c.Uid, email = AddressTests.Hostile })));
            foreach (var r in refusals) Assert.Equal("Invalid e-mail address.", r.Refusal());
        }
        Assert.Contains("threshold", (await c.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = c.Uid, email = "a@b.co" })).Refusal());
    }
}
