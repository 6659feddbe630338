/*
 * Checks that two servers sharing a database behave as one, so that a dig, claim, purchase,
 * credential or used signature handled by one counts at the other. Most tests steer a guest by
 * setting its Via address before a request is signed or sent. The race tests sign their whole
 * batch first and then send it together, because Via is a single setting on a shared client. The
 * fixture, with its clock, is shared by the tests in the class, so each creates its own guest and
 * a clock change carries over to later tests.
 */
using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.Signing;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Two server instances over one PostgreSQL database serve the same players, whichever one a request reaches.</summary>
public class MultiInstanceTests(TwoInstances servers) : IClassFixture<TwoInstances>
{
    /// <summary>
    /// Echoes an open dig back as a claim, looking up name and rarity from the treasure itself. UID
    /// stays unset here; a test that serialises the claim itself must fill it in.
    /// </summary>
    private static nextTreasureRequest Claim(CurrentTreasure dig) => new()
    {
        claiming = true,
        treasure = dig.treasure,
        name = TreasureCatalogue.NameOf(dig.treasure),
        rarity = TreasureCatalogue.RarityOf(dig.treasure),
        gems = dig.gems,
        chestTheme = -1,
    };

    [Fact]
    public async Task A_player_whose_requests_alternate_between_instances_plays_one_record()
    {
        var guest = await servers.Guest();
        await guest.CheckIn();
        var gems = 0;
        for (var dig = 0; dig < 6; dig++)
        {
            // Dig 0 opens on the second address and is claimed on the base one, dig 1 the other
            // way round, so a claim lands on the instance that did not open its dig.
            guest.Via = dig % 2 == 0 ? servers.SecondAddress : servers.BaseAddress;
            var open = await guest.Next();
            Assert.Equal(dig, open.playerData.treasuresPlayed);
            // The other instance sees the same open dig.
            guest.Via = dig % 2 == 0 ? servers.BaseAddress : servers.SecondAddress;
            // Comparing the JSON covers the serialised fields at once without relying on an Equals
            // method.
            Assert.Equal(WireJson.Write(open.currentTreasure), WireJson.Write((await guest.Next()).currentTreasure));
            gems += open.currentTreasure.gems;
            var after = await guest.Next(Claim(open.currentTreasure));
            Assert.Equal(dig + 1, after.playerData.treasuresPlayed);
            Assert.Equal(gems, after.playerData.gems);
        }
    }

    [Fact]
    public async Task One_claim_sent_to_both_instances_at_once_is_applied_once()
    {
        var guest = await servers.Guest();
        await guest.CheckIn();
        var open = (await guest.Next()).currentTreasure;
        var request = Claim(open);
        request.UID = guest.Uid;
        var claim = WireJson.Write(request);
        // Eight requests share one body, four for each instance. Signing them a second apart keeps
        // their signatures different; identical ones would be refused as replays and the claim
        // itself would not be tested.
        var requests = new List<HttpRequestMessage>();
        for (var i = 0; i < 8; i++)
        {
            guest.Via = i % 2 == 0 ? servers.BaseAddress : servers.SecondAddress;
            // A resend from a device, signed anew each time.
            requests.Add(guest.Signed("Quillmoor-nextTreasure", claim, servers.Clock.Now.AddSeconds(i)));
        }
        var replies = await Task.WhenAll(requests.Select(guest.Send));
        // Replies to the repeats are held to the same numbers: a repeated claim is answered with
        // the current record, neither refused nor counted again.
        foreach (var r in replies)
        {
            var reply = r.As<NextTreasureResponse>();
            Assert.Equal(1, reply.playerData.treasuresPlayed);
            Assert.Equal(open.gems, reply.playerData.gems);
        }
    }

    [Fact]
    public async Task Purchases_for_one_player_raced_across_both_instances_each_spend_once_from_the_latest_record()
    {
        // Six purchases at 30 use up the 180 gems set below, so four of the ten must fail.
        const int price = 30, affordable = 6, sent = 10;
        var guest = await servers.Guest();
        await guest.CheckIn();
        // Each instance holds the record from an earlier request; the balance then changes behind both.
        foreach (var host in new[] { servers.BaseAddress, servers.SecondAddress })
        {
            guest.Via = host;
            await guest.Next();
        }
        servers.SetPlayer(guest.Uid, new PlayerData { gems = affordable * price });
        var json = WireJson.Write(new useGemsRequest { UID = guest.Uid, hammers = true });
        // ToList finishes the signing before the first send, so the requests start close together
        // instead of being spaced out by signing.
        var requests = Enumerable.Range(0, sent).Select(i =>
        {
            guest.Via = i % 2 == 0 ? servers.BaseAddress : servers.SecondAddress;
            return guest.Signed("Quillmoor-useGems", json, servers.Clock.Now.AddSeconds(i));
        }).ToList();
        var replies = await Task.WhenAll(requests.Select(guest.Send));

        // The balances left after paying, in ascending order, must be 0, 30, 60, 90, 120 and 150.
        // Two purchases working from the same stale balance would show up as a repeated value.
        var paid = replies.Where(r => r.FunctionError == null).Select(r => r.As<useGemsResponse>().gems).Order().ToArray();
        // One after another, each purchase saw the balance the one before it left.
        Assert.Equal(Enumerable.Range(0, affordable).Select(n => n * price), paid);
        // The others must fail for lack of gems, not through a database conflict caused by the
        // race.
        Assert.All(replies.Where(r => r.FunctionError != null), r => Assert.Equal("Not enough gems.", r.Refusal()));
        // Both instances are asked, since either could still be holding an older copy of the
        // record.
        foreach (var host in new[] { servers.BaseAddress, servers.SecondAddress })
        {
            guest.Via = host;
            Assert.Equal(0, (await guest.Next()).playerData.gems);
        }
    }

    [Fact]
    public async Task Credentials_one_instance_issued_sign_the_stock_sdks_requests_to_the_other()
    {
        var guest = await servers.Guest();
        await guest.CheckIn();
        var c = guest.Credentials;
        // The signing handler is given no test clock and signs with the real time, so the servers'
        // clock has to match it.
        servers.Clock.Now = DateTimeOffset.UtcNow;
        using var http = new HttpClient(new SigV4SigningHandler(new SessionAWSCredentials(c.AccessKeyId, c.SecretKey, c.SessionToken),
            RegionEndpoint.EUWest2, "lambda", new HttpClientHandler()));
        foreach (var host in new[] { servers.BaseAddress, servers.SecondAddress })
        {
            var body = WireJson.Write(new nextTreasureRequest { UID = guest.Uid });
            using var response = await http.PostAsync(new Uri(host, "2015-03-31/functions/Quillmoor-nextTreasure/invocations?Qualifier=Quillmoor-Dev"),
                new StringContent(body));
            // A failed function is reported in this header, not by the HTTP status, so the status
            // alone would prove little. The body serves as the failure message.
            Assert.False(response.Headers.Contains("X-Amz-Function-Error"), await response.Content.ReadAsStringAsync());
            // Asking for the dig without claiming it leaves the count at 0 on both rounds.
            Assert.Equal(0, WireJson.Read<NextTreasureResponse>(await response.Content.ReadAsStringAsync()).playerData.treasuresPlayed);
        }
    }

    [Fact]
    public async Task A_request_replayed_to_the_other_instance_is_refused()
    {
        var guest = await servers.Guest();
        await guest.CheckIn();
        var json = WireJson.Write(new nextTreasureRequest { UID = guest.Uid });
        var at = servers.Clock.Now;
        guest.Via = servers.BaseAddress;
        var sent = guest.Signed("Quillmoor-nextTreasure", json, at);
        // The same bytes, as a balancer in front of both would pass them on to the other.
        var replay = TestClient.Copy(sent, json);
        // The signature covers the Host header, so it keeps the first server's name while the
        // connection goes to the second. Otherwise the request would fail on its signature and
        // never show whether the replay was noticed.
        replay.Headers.Host = servers.BaseAddress.Authority;
        replay.RequestUri = new Uri(servers.SecondAddress, sent.RequestUri!.PathAndQuery);
        // This must be accepted first, as only then has the signature been used. A request message
        // can be sent only once, hence the copy.
        Assert.Null((await guest.Send(sent)).FunctionError);
        var refused = await guest.Send(replay);
        Assert.Contains("already been used", refused.Body);
    }

    [Fact]
    public async Task A_refused_purchase_replayed_to_the_other_instance_once_it_could_pay_is_refused_and_pays_nothing()
    {
        var guest = await servers.Guest();
        await guest.CheckIn();
        var json = WireJson.Write(new useGemsRequest { UID = guest.Uid, hammers = true });
        guest.Via = servers.BaseAddress;
        var sent = guest.Signed("Quillmoor-useGems", json, servers.Clock.Now);
        var replay = TestClient.Copy(sent, json);
        replay.Headers.Host = servers.BaseAddress.Authority;
        replay.RequestUri = new Uri(servers.SecondAddress, sent.RequestUri!.PathAndQuery);
        // The guest cannot pay yet, so the purchase fails, but its signature must count as used
        // all the same.
        Assert.NotNull((await guest.Send(sent)).FunctionError);

        // With 200 gems the purchase is now affordable, which leaves the replay check as the thing
        // that stops it.
        servers.SetPlayer(guest.Uid, new PlayerData { gems = 200 });
        var refused = await guest.Send(replay);
        Assert.Contains("already been used", refused.Body);
        Assert.Equal(200, (await guest.Next()).playerData.gems);
    }
}
