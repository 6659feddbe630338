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
    public async Task A_hostile_address_is_refused_while_the_database_is_busy_with_another_request()
    {
        var c = await server.Guest();
        await c.CheckIn();
        using var release = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        var busy = Task.Run(() => server.Store.Run(() =>
        {
            held.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return 0;
        }));
        try
        {
            Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
            var refusals = Enumerable.Range(0, 16)
                .Select(_ => c.Invoke("Quillmoor-claimCashout", new CashoutRequest { UID = c.Uid, email = AddressTests.Hostile }))
                .ToArray();
            var all = Task.WhenAll(refusals);
            Assert.Same(all, await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(20))));
            foreach (var r in await all) Assert.Equal("Invalid e-mail address.", r.Refusal());
        }
        finally
        {
            release.Set();
            await busy;
        }
    }
}
