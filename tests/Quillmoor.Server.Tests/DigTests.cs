/*
 * Plays the next-treasure exchange as a client would: Next fetches the open dig, Claim builds a
 * claim for it, and sending that claim settles the dig and returns the next one with the updated
 * player. Tests then alter single fields of the claim, the stored player or the stored dig to see
 * what is paid. The base class runs on both databases through the sealed classes at the end, with
 * one server shared by each class, so every test works on accounts of its own. The last test calls
 * DigRules directly and needs no server.
 */
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The next-treasure exchange: digs the board can hold, claims capped by what was issued, resends and races.</summary>
public abstract class DigTests<TServer>(TServer server) : IClassFixture<TServer> where TServer : TestServer
{
    /// <summary>
    /// Ten digs played puts the player past the scripted first digs. The new PlayerData also sets
    /// gems, keys and treasures back to nothing, so later totals come from the claims alone.
    /// </summary>
    private async Task<TestClient> Veteran(int played = 10)
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        server.SetPlayer(guest.Uid, new PlayerData { treasuresPlayed = played });
        return guest;
    }

    /// <summary>
    /// Claims nothing beyond the dig itself: amounts stay at zero and a chestTheme of -1 names no
    /// theme. Tests add what they want to be paid for. The treasure's index also fixes its name and
    /// its rarity.
    /// </summary>
    private static nextTreasureRequest Claim(CurrentTreasure dig, bool found = false) => new()
    {
        claiming = true,
        found = found,
        treasure = dig.treasure,
        name = TreasureCatalogue.NameOf(dig.treasure),
        rarity = TreasureCatalogue.RarityOf(dig.treasure),
        chestTheme = -1,
    };

    /// <summary>
    /// Asking again without a claim must return the same reply in full and count no dig. Only the
    /// claim moves the count from 0 to 1, and the next treasure has to be a different one.
    /// </summary>
    [Fact]
    public async Task The_open_dig_is_sent_again_until_it_is_claimed()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        var first = await guest.Next();
        Assert.True(TreasureCatalogue.IsValidIndex(first.currentTreasure.treasure));
        Assert.Equal(0, first.playerData.treasuresPlayed);
        var again = await guest.Next();
        Assert.Equal(WireJson.Write(first), WireJson.Write(again));

        var next = await guest.Next(Claim(first.currentTreasure));
        Assert.NotEqual(first.currentTreasure.treasure, next.currentTreasure.treasure);
        Assert.Equal(1, next.playerData.treasuresPlayed);
    }

    /// <summary>
    /// Each amount is cut to its own limit: gems, keys and money to what the dig offered, and the
    /// 99,999 chest gems to 10 * 5 * 4 = 200. The claim as a whole is still accepted, so the count
    /// goes from 10 to 11 and the treasure is kept.
    /// </summary>
    [Fact]
    public async Task A_claim_pays_no_more_than_its_dig_offered()
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        var greedy = Claim(dig, found: true);
        (greedy.gems, greedy.keys, greedy.chest, greedy.chestGems, greedy.money) = (999, 5, true, 99_999, 100f);

        var p = (await guest.Next(greedy)).playerData;
        Assert.Equal(dig.gems + 10 * 5 * 4, p.gems);
        Assert.Equal(dig.keys, p.keys);
        Assert.Equal(dig.money, p.money);
        Assert.Equal(11, p.treasuresPlayed);
        var t = Assert.Single(p.treasures);
        Assert.Equal((TreasureCatalogue.NameOf(dig.treasure), dig.treasure % 3), (t.name, t.rarity));
    }

    /// <summary>
    /// The prize depends on the index modulo 3: index 4 gives 1 and so pays 50, or 100 when
    /// doubled. The claim asks for no gems itself, so the total is the prize alone.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public async Task A_treasure_already_owned_pays_its_rarity_prize(bool doubleGems, int times)
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        var owned = new TreasureData(TreasureCatalogue.NameOf(dig.treasure), dig.treasure % 3);
        // The player is replaced only after the dig is known, because the owned treasure has to
        // match it. The open dig survives this.
        server.SetPlayer(guest.Uid, new PlayerData { treasuresPlayed = 10, treasures = [owned] });

        var claim = Claim(dig, found: true);
        claim.doubleGems = doubleGems;
        var p = (await guest.Next(claim)).playerData;
        Assert.Single(p.treasures);
        Assert.Equal(new[] { 10, 50, 100 }[dig.treasure % 3] * times, p.gems);
    }

    /// <summary>
    /// The cap comes before the doubling, so a claim of 999 becomes 5 and then 10. Without the
    /// treasure the doubling is ignored and 4 stays 4.
    /// </summary>
    [Theory]
    // found, doubled, gems claimed -> gems paid (the dig offers 5)
    [InlineData(true, true, 4, 8)]
    [InlineData(true, true, 999, 10)]
    [InlineData(true, false, 4, 4)]
    [InlineData(false, true, 4, 4)]
    public async Task The_video_at_the_end_of_a_completed_dig_doubles_the_gems_it_found(bool found, bool doubled, int claimed, int paid)
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        var claim = Claim(dig, found);
        (claim.gems, claim.doubleGems) = (claimed, doubled);
        var p = (await guest.Next(claim)).playerData;
        Assert.Equal(paid, p.gems);
        Assert.Equal(found ? 1 : 0, p.treasures.Length);
    }

    // Sets what the open dig offers, as a tuning that offers less than the test server's would.
    private void Offer(TestClient c, Action<OpenDig> change)
    {
        // The dig is changed in the database only, so the client's copy keeps the old offer. A
        // claim built from that copy still fits, since it takes only the treasure's index from it.
        var dig = WireJson.Read<OpenDig>(server.Sql<string>("SELECT open_dig FROM accounts WHERE uid = $u", ("$u", c.Uid)));
        change(dig);
        server.Sql<long>("UPDATE accounts SET open_dig = $d WHERE uid = $u", ("$d", WireJson.Write(dig)), ("$u", c.Uid));
    }

    [Fact]
    public async Task A_claim_for_what_the_dig_did_not_offer_pays_nothing_of_it()
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        // A chest value of 1 means that no chest is offered, while 0 means that one is, as the
        // chest test below shows. The claim for 5 gems is therefore cut to 2, and neither the
        // theme nor the 20 chest gems are paid.
        Offer(guest, d => (d.keys, d.chest, d.money, d.gems) = (0, 1, 0f, 2));
        var greedy = Claim(dig, found: true);
        (greedy.gems, greedy.keys, greedy.chest, greedy.chestTheme, greedy.chestGems, greedy.money) = (5, 1, true, 4, 20, 0.5f);
        var p = (await guest.Next(greedy)).playerData;
        Assert.Equal((2, 0, 0f), (p.gems, p.keys, p.money));
        Assert.Equal(new[] { 0 }, p.unlockedThemes);
    }

    /// <summary>
    /// The amounts are written into the JSON as text, to send forms that a normal claim would not
    /// hold; 1e39, for one, is beyond the range of a float. A bad amount costs the player the money
    /// only, not the dig.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("1e39")]
    [InlineData("-0.5")]
    public async Task A_claims_money_that_is_not_a_finite_amount_pays_none_and_the_dig_still_counts(string money)
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        var json = WireJson.Write(Claim(dig)).Replace("\"UID\":\"\"", $"\"UID\":\"{guest.Uid}\"").Replace("\"money\":0", "\"money\":" + money);
        // Guards the text replacement: had it found nothing to replace, the claim would ask for 0
        // and the test would pass without testing anything.
        Assert.Contains(money, json);
        var p = (await guest.InvokeJson("Quillmoor-nextTreasure", json)).As<NextTreasureResponse>().playerData;
        Assert.Equal((0f, 11), (p.money, p.treasuresPlayed));
    }

    /// <summary>
    /// One half of the pair is kept and the other altered. For index 4 the player owns either the
    /// same name with rarity 2, or the name of index 7 with rarity 1. Neither counts as owned, so
    /// the found treasure is added as a second one and no prize is paid.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_treasure_is_owned_only_when_both_its_name_and_its_rarity_match(bool sameName, bool sameRarity)
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        var name = TreasureCatalogue.NameOf(dig.treasure);
        var rarity = dig.treasure % 3;
        var near = new TreasureData(sameName ? name : TreasureCatalogue.NameOf((dig.treasure + 3) % TreasureCatalogue.Count),
            sameRarity ? rarity : (rarity + 1) % 3);
        server.SetPlayer(guest.Uid, new PlayerData { treasuresPlayed = 10, treasures = [near] });
        var p = (await guest.Next(Claim(dig, found: true))).playerData;
        Assert.Equal(2, p.treasures.Length);
        Assert.Equal(0, p.gems);
    }

    [Fact]
    public async Task No_key_is_offered_to_a_player_who_holds_three()
    {
        var guest = await Veteran();
        server.SetPlayer(guest.Uid, new PlayerData { treasuresPlayed = 10, keys = 3 });
        // One dig without a key could be chance, so five in a row are checked. Each claim asks for
        // a key all the same, and the total must stay at three.
        for (var i = 0; i < 5; i++)
        {
            var dig = (await guest.Next()).currentTreasure;
            Assert.Equal(0, dig.keys);
            var claim = Claim(dig);
            claim.keys = 1;
            Assert.Equal(3, (await guest.Next(claim)).playerData.keys);
        }
    }

    [Fact]
    public async Task A_chest_pays_a_theme_not_owned_and_a_claim_for_another_treasure_pays_nothing()
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        Assert.Equal(0, dig.chest);
        var claim = Claim(dig, found: true);
        (claim.gems, claim.chest, claim.chestTheme, claim.chestGems) = (5, true, 4, 20);
        // Moving on by three gives a valid index that is not the open dig's. The same claim is
        // sent again below with the right index, so the treasure alone decides between refusal and
        // payment.
        claim.treasure = (dig.treasure + 3) % TreasureCatalogue.Count;
        var refused = await guest.Next(claim);
        // A refused claim gets an ordinary reply that shows the dig still open and the player
        // unchanged.
        Assert.Equal(WireJson.Write(dig), WireJson.Write(refused.currentTreasure));
        Assert.Equal(new[] { 0 }, refused.playerData.unlockedThemes);
        Assert.Equal((0, 10), (refused.playerData.gems, refused.playerData.treasuresPlayed));

        claim.treasure = dig.treasure;
        var p = (await guest.Next(claim)).playerData;
        Assert.Equal(new[] { 0, 4 }, p.unlockedThemes);
        // The 20 chest gems are not paid on top of the theme: the total is the 5 found in the dig,
        // not 25.
        Assert.Equal(5, p.gems);
        Assert.Equal(11, p.treasuresPlayed);
    }

    [Fact]
    public async Task The_scripted_first_digs_accept_the_scripts_treasure_gems_and_key()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        var dig = (await guest.Next()).currentTreasure;

        // Row 0 picks a bronze treasure on the device; a silver one claims another dig and is not applied.
        var wrong = Claim(dig, found: true);
        (wrong.treasure, wrong.keys) = (dig.treasure == 1 ? 4 : 1, 1);
        var afterWrong = await guest.Next(wrong);
        Assert.Equal((0, 0), (afterWrong.playerData.keys, afterWrong.playerData.treasuresPlayed));

        // Row 0 buries a key whatever the server offered.
        var row0 = Claim(dig, found: true);
        (row0.treasure, row0.keys) = (0, 1);
        var afterRow0 = await guest.Next(row0);
        Assert.Equal((1, 1), (afterRow0.playerData.keys, afterRow0.playerData.treasuresPlayed));

        // Row 1 buries three gems and no key, whatever the server offered.
        var row1 = Claim(afterRow0.currentTreasure, found: true);
        (row1.treasure, row1.gems, row1.keys) = (6, 3, 1);
        var p = (await guest.Next(row1)).playerData;
        // Both claims still carry the name and rarity of the issued digs, yet the treasures
        // expected here are those of the claimed indices, 0 and 6.
        Assert.Equal(new[] { ("Sun Amulet", 0), ("Star Cup", 0) }, p.treasures.Select(t => (t.name, t.rarity)));
        Assert.Equal(3, p.gems);
        // One key comes from row 0. The key claimed in row 1 is paid only if the server's own dig
        // offered one, hence the added term.
        Assert.Equal(1 + afterRow0.currentTreasure.keys, p.keys);
    }

    [Fact]
    public async Task A_claim_sent_again_is_applied_once()
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        var claim = Claim(dig);
        claim.gems = dig.gems;
        var first = await guest.Next(claim);
        // The resent claim must get the same reply as before, including the dig that followed, so
        // that a client whose answer was lost can carry on.
        var resent = await guest.Invoke("Quillmoor-nextTreasure", claim);
        Assert.Equal(WireJson.Write(first), WireJson.Write(resent.As<NextTreasureResponse>()));
        Assert.Equal(dig.gems, first.playerData.gems);
    }

    [Fact]
    public async Task Concurrent_claims_for_one_dig_are_counted_once()
    {
        var guest = await Veteran();
        var dig = (await guest.Next()).currentTreasure;
        const int n = 24;
        var claims = Enumerable.Range(0, n).Select(i =>
        {
            // The names differ so that no two claims are the same request sent twice; all of them
            // compete for one dig. The UID is filled in here because these go through Invoke and
            // not Next.
            var c = Claim(dig);
            (c.UID, c.gems, c.name) = (guest.Uid, 5, "claim " + i);
            return c;
        });
        var replies = await Task.WhenAll(claims.Select(c => guest.Invoke("Quillmoor-nextTreasure", c)));
        // The losing claims must also get a proper reply, not an error. The totals below then
        // allow for a single payment of 5.
        Assert.All(replies, r => r.As<NextTreasureResponse>());
        var p = (await guest.Next()).playerData;
        Assert.Equal(5, p.gems);
        Assert.Equal(11, p.treasuresPlayed);
    }

    [Fact]
    public async Task An_older_claim_sent_after_a_newer_one_is_not_applied_to_the_open_dig()
    {
        var guest = await Veteran();
        var first = (await guest.Next()).currentTreasure;
        var old = Claim(first);
        old.gems = first.gems;
        var second = (await guest.Next(old)).currentTreasure;
        var newer = Claim(second);
        newer.gems = second.gems;
        var open = await guest.Next(newer);
        // The open dig may by chance be the same treasure as the old one; the rule must hold for any other.
        if (open.currentTreasure.treasure == first.treasure)
        {
            var dig = WireJson.Read<OpenDig>(server.Sql<string>("SELECT open_dig FROM accounts WHERE uid = $u", ("$u", guest.Uid)));
            dig.treasure = (first.treasure + 1) % TreasureCatalogue.Count;
            server.Sql<long>("UPDATE accounts SET open_dig = $d WHERE uid = $u", ("$d", WireJson.Write(dig)), ("$u", guest.Uid));
            open = await guest.Next();
        }

        var late = await guest.Next(old);
        Assert.Equal(WireJson.Write(open), WireJson.Write(late));
        // Two claims were applied to a player who had 10 digs; the late one must not make it 13.
        Assert.Equal(12, late.playerData.treasuresPlayed);
    }

    [Fact]
    public async Task Nobody_plays_an_account_it_has_not_proved()
    {
        var ann = await server.LoggedIn("Ann");
        await ann.CheckIn();
        var guest = await server.Guest();
        var bea = await server.LoggedIn("Bea");
        // The pairs are a guest and another login asking for Ann's account, then a guest asking
        // for an id of the wrong form and for a newly made guest id. Ann herself must still be
        // served afterwards.
        foreach (var (caller, uid) in new[] { (guest, ann.Uid), (bea, ann.Uid), (guest, "short-id-123"), (guest, TestServer.NewGuestId()) })
            Assert.NotEmpty((await caller.Invoke("Quillmoor-nextTreasure", new nextTreasureRequest { UID = uid })).Refusal());
        Assert.True(TreasureCatalogue.IsValidIndex((await ann.Next()).currentTreasure.treasure));
    }

    /// <summary>
    /// All three chances are set to 100 to fill the boards as far as the rules let them. Running
    /// the count through 0 to 11 covers the scripted first digs as well as the later ones.
    /// </summary>
    [Fact]
    public void Every_issued_dig_fits_the_board_and_never_repeats_the_last_treasure()
    {
        var tuning = new ServerTuning { keyChance = 100, chestChance = 100, moneyChance = 100 };
        var a = new Account { Player = new PlayerData() };
        var rng = new Random(7);
        var both = 0;
        for (var i = 0; i < 3000; i++)
        {
            a.Player.treasuresPlayed = i % 12;
            var previous = a.LastIndex;
            var d = DigRules.Issue(a, tuning, rng);
            // Each dig becomes the open one before the next is issued, so the check against the
            // last treasure follows a chain of 3000.
            a.Dig = d;
            Assert.NotEqual(previous, d.treasure);
            Assert.True(TreasureCatalogue.IsValidIndex(d.treasure));
            if (d.onboardingRow < 0)
            {
                // Squares taken without a check: pieces, up to 4 + rarity extra rocks, open money, open key.
                var taken = TreasureCatalogue.PiecesOf(d.treasure) + 4 + d.treasure % 3 + (d.money > 0 ? 1 : 0) + d.keys;
                Assert.True(taken <= 12, $"dig {d.treasure} takes {taken} squares");
            }
            if (d.money > 0 && d.keys == 1) both++;
        }
        // Without a dig that holds both money and a key, the limit above would never have been
        // tried with the two together.
        Assert.True(both > 0);
    }
}

/// <summary>
/// The sealed classes exist to name a concrete server: xUnit creates the fixture and passes it on
/// to the base class.
/// </summary>
public sealed class DigTestsOnSqlite(TestServer server) : DigTests<TestServer>(server);

public sealed class DigTestsOnPostgres(PostgresTestServer server) : DigTests<PostgresTestServer>(server);
