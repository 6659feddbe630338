/*
 * Checks what DigController puts in the twelve squares for a given reply, seed and number of digs
 * played. Each board test builds a DigBoard, calls layOut and reads the buried items back by
 * square and type. Where the exact square or count matters, squareOrder and plannedDecoys reseed
 * the generator and repeat the layout's own draws, so adding or reordering a draw in the layout
 * breaks those tests even if the boards still look right. Things left to chance are checked over a
 * range of seeds, with a final assertion where both outcomes must have been seen.
 */
using System.Numerics;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.Tests.backend;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.dig;

public class LayoutTests : DigTest
{
    // Catalogue indices of the fixture below: 0 bronze and 2 gold of a 3-piece treasure, 5 gold of a 5-piece one, 8 gold of a 6-piece one.
    private static readonly int[] Pieces = [3, 3, 3, 5, 5, 5, 6, 6, 6];

    /// <summary>The squares in the order the layout takes them, drawn as it draws them after <paramref name="drawsBefore"/> draws.</summary>
    private static List<int> squareOrder(int seed, int drawsBefore)
    {
        // This reseeds the shared generator, so call it after the board under test is laid out and
        // not before.
        GameRandom.InitState(seed);
        // The values are thrown away; these calls only bring the generator to the point where the
        // layout starts its shuffle.
        for (int i = 0; i < drawsBefore; i++) GameRandom.Range(0, 3);
        return DigController.ShuffleList(Enumerable.Range(1, 12).ToList());
    }

    [Fact]
    public void shuffling_moves_every_element_and_empties_the_input()
    {
        GameRandom.InitState(5);
        var input = Enumerable.Range(1, 12).ToList();
        var output = DigController.ShuffleList(input);
        // ShuffleList takes the elements out of the list it is given, so a caller that still needs
        // the list must pass a copy.
        Assert.Empty(input);
        Assert.Equal(Enumerable.Range(1, 12), output.Order());
        // A fair shuffle could return the starting order, so this check relies on the fixed seed.
        Assert.NotEqual(Enumerable.Range(1, 12), output);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void the_first_scripted_dig_lays_open_pieces_then_the_key_then_one_gem(int seed)
    {
        var b = new DigBoard([4, 4, 4, 4, 4, 4], seed, played: 0);
        // The server named a silver treasure; the script picks a bronze one on the device (one draw).
        b.layOut(treasure: 1, gems: 9, keys: 0, money: 0, chest: 0);
        var order = squareOrder(seed, drawsBefore: 1);

        Assert.True(b.dig.onboarding);
        Assert.Equal(0, b.catalogue.current % 3);
        Assert.Equal(b.catalogue.current, PlayerPrefs.GetInt("CurrentTreasure"));
        // Squares are used up in shuffled order: the pieces take order[0] to order[3], the key
        // order[4] and the gem order[5], which leaves six empty.
        for (int p = 0; p < 4; p++)
        {
            var piece = Assert.Single(b.inSquare(order[p]));
            Assert.Equal((itemTypes.Treasure, order[p]), (piece.itemType, piece.squareNumber));
            // A buried piece points to its counterpart in the header's artifact, which stays
            // hidden as long as the piece is in the ground.
            Assert.Same(b.dig.artifact!.transform.GetChild(p).gameObject, piece.originalPiece);
            Assert.False(b.dig.artifact.transform.GetChild(p).gameObject.activeSelf);
        }
        var key = Assert.Single(b.inSquare(order[4]));
        Assert.Equal((itemTypes.Key, order[4]), (key.itemType, key.squareNumber));
        // The script overrules the reply: one gem is buried though nine were offered, a key though
        // none was, and no chest although the flag asks for one.
        var gem = Assert.Single(b.inSquare(order[5]));
        Assert.Equal((itemTypes.Gem, order[5]), (gem.itemType, gem.squareNumber));
        Assert.Same(b.gemTarget, gem.originalPiece);
        for (int i = 6; i < 12; i++) Assert.Empty(b.inSquare(order[i]));
        Assert.Empty(b.dig.rockObjects);
        Assert.Equal(4, b.dig.treasures.Count);
    }

    /// <summary>
    /// Bronze with 3 pieces gives 3 + 0 - 2 = 1 and gold with 3 gives 3 + 2 - 2 = 3. Gold and
    /// silver with 5 pieces come to 5 and 4 and are cut to 3, while bronze with 5 gives exactly 3.
    /// </summary>
    public static TheoryData<int, int> Covered => new()
    {
        // catalogue index, pieces covered by rocks: min(pieces + rarity - 2, 3)
        { 0, 1 },
        { 2, 3 },
        { 5, 3 },
        { 4, 3 },
        { 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Covered))]
    public void the_rarity_decides_how_many_pieces_lie_under_rocks(int treasure, int covered)
    {
        // The number of covered pieces must hold for each seed; only their places may change.
        for (int seed = 1; seed <= 12; seed++)
        {
            var b = new DigBoard(Pieces, seed);
            b.layOut(treasure);
            var pieces = b.all(itemTypes.Treasure);
            Assert.Equal(Pieces[treasure], pieces.Count);
            // A negative squareNumber marks a piece under a rock, and its absolute value is the
            // square.
            Assert.Equal(covered, pieces.Count(p => p.squareNumber < 0));
            foreach (var p in pieces)
            {
                var square = b.inSquare(Math.Abs(p.squareNumber));
                // SingleOrDefault also throws if a square holds two rocks, so at most one per
                // square is checked here too.
                var rock = square.SingleOrDefault(i => i.itemType == itemTypes.Rock);
                if (p.squareNumber > 0) Assert.Null(rock);
                else
                {
                    // The rock carries the open number and lies above the piece it covers.
                    Assert.NotNull(rock);
                    Assert.Equal(-p.squareNumber, rock.squareNumber);
                    // inSquare lists the oldest first, so a higher index means drawn later; the
                    // other way round the piece would lie on top of its rock.
                    Assert.True(square.IndexOf(rock) > square.IndexOf(p));
                }
            }
        }
    }

    [Fact]
    public void every_object_is_scaled_for_the_screen_and_only_rocks_keep_still()
    {
        // At 768 by 1024 the layout sets screenAspect to 2 and scales each buried object by 1.25.
        // The reply offers gems, a key, money and a chest so that more kinds of object take part.
        var b = new DigBoard(Pieces, seed: 4, screen: (768, 1024));
        b.layOut(8, gems: 2, keys: 1, money: 1.5f, chest: 0);
        Assert.Equal(2, b.dig.screenAspect);
        var objects = b.all();
        Assert.All(objects, o => Assert.Equal(new Vector3(1.25f, 1.25f, 1.25f), o.transform.localScale));
        Assert.All(objects.Where(o => o.itemType == itemTypes.Rock), r => Assert.Equal(Vector3.Zero, r.transform.localEulerAngles));
        // These small finds are moved off the centre of their square at random, by at most 65 on
        // each axis.
        Assert.All(objects.Where(o => o.itemType is itemTypes.Gem or itemTypes.Key or itemTypes.Money), o =>
        {
            Assert.InRange(o.transform.localPosition.X, -65, 65);
            Assert.InRange(o.transform.localPosition.Y, -65, 65);
        });
        // Angles are compared as they were set, below zero included; a getter that wrapped them
        // into 0 to 360 would fail here.
        Assert.All(objects.Where(o => o.itemType != itemTypes.Rock), o => Assert.InRange(o.transform.localEulerAngles.Z, -110, 109));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void a_chest_is_buried_only_when_the_reply_asks_for_one(int chestFlag)
    {
        bool sawOpen = false, sawCovered = false;
        // Whether the chest lies open or covered is left to chance, so many seeds are needed for
        // both to turn up.
        for (int seed = 1; seed <= 150; seed++)
        {
            var b = new DigBoard(Pieces, seed);
            b.layOut(0, chest: chestFlag);
            var chests = b.all(itemTypes.Chest);
            if (chestFlag == 1)
            {
                Assert.Empty(chests);
                continue;
            }
            var chest = Assert.Single(chests);
            Assert.Equal(new Vector3(0, -12, 0), chest.transform.localPosition);
            if (chest.squareNumber < 0)
            {
                sawCovered = true;
                // The controller keeps a reference to the chest only when it is under a rock; for
                // one in the open the field stays null.
                Assert.Same(chest.gameObject, b.dig.chest);
                Assert.Contains(b.inSquare(-chest.squareNumber), i => i.itemType == itemTypes.Rock);
            }
            else
            {
                sawOpen = true;
                Assert.Null(b.dig.chest);
            }
        }
        if (chestFlag == 0) Assert.True(sawOpen && sawCovered, "both places of the chest should come up over so many boards");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void the_gem_roll_buries_all_of_the_replys_gems_in_one_square_or_none(int gemsOdds)
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var b = new DigBoard(Pieces, seed, gemsOdds: gemsOdds);
            b.layOut(0, gems: 4);
            var gems = b.all(itemTypes.Gem);
            if (gemsOdds == 0)
            {
                Assert.Empty(gems);
                continue;
            }
            Assert.Equal(4, gems.Count);
            // Four gems are four separate objects sharing one square, not one object with an
            // amount of four.
            Assert.Single(gems.Select(g => g.squareNumber).Distinct());
            Assert.All(gems, g => Assert.Same(b.gemTarget, g.originalPiece));
        }
    }

    [Fact]
    public void money_is_placed_once_under_the_first_extra_rock_or_on_an_open_square()
    {
        bool sawCovered = false, sawOpen = false;
        for (int seed = 1; seed <= 30; seed++)
        {
            var b = new DigBoard(Pieces, seed);
            b.layOut(3, money: 0.25f);
            var money = Assert.Single(b.all(itemTypes.Money));
            Assert.Equal(0.25f, money.amount);
            Assert.Same(b.moneyTarget, money.originalPiece);
            // The amount moves from the reply to the buried item. Setting it to zero in current is
            // what keeps later rocks from hiding the money again.
            Assert.Equal(0, b.dig.current.money);

            // The extra rocks come right after the five pieces in the square order.
            var order = squareOrder(seed, drawsBefore: 0);
            if (money.squareNumber < 0)
            {
                sawCovered = true;
                Assert.Equal(order[5], -money.squareNumber);
            }
            else
            {
                sawOpen = true;
                // In the open means that the square has no rock at all, not just that the number
                // is positive.
                Assert.DoesNotContain(b.inSquare(money.squareNumber), i => i.itemType == itemTypes.Rock);
            }
        }
        Assert.True(sawCovered && sawOpen);
    }

    [Fact]
    public void a_key_is_buried_only_when_offered_and_the_player_lacks_three()
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            var b = new DigBoard(Pieces, seed);
            // The layout learns how many keys the player holds from this controller, so it has to
            // exist before layOut.
            var (_, keys, _) = b.addCounters();
            b.layOut(0, keys: 1);
            Assert.Single(b.all(itemTypes.Key));

            keys.collectedKeys = 3;
            b.layOut(0, keys: 1);
            // Replaced objects are gone only after a frame; without it the key of the previous
            // board could still be counted.
            b.world.Frame();
            Assert.Empty(b.all(itemTypes.Key));

            b.layOut(0, keys: 0);
            b.world.Frame();
            Assert.Empty(b.all(itemTypes.Key));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void the_fifth_scripted_dig_shows_its_one_key_in_the_open_and_buries_no_second_under_its_extra_rock(int held)
    {
        // Its script shows a key and lays one extra rock; the server offers a key too. Over these seeds the rock hides nothing, so a second key could go there.
        int rocksThatCouldHideOne = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            var b = new DigBoard([4, 4, 4, 4, 4, 4], seed, played: 4);
            var (_, keys, _) = b.addCounters();
            keys.collectedKeys = held;
            b.layOut(treasure: 4, gems: 3, keys: 1);
            // The script's key comes up whether the player holds none or three, unlike the offered
            // key of an unscripted board.
            var key = Assert.Single(b.all(itemTypes.Key));
            Assert.True(key.squareNumber > 0, $"seed {seed}: the key lies under a rock");
            // An extra rock is one in a square without a treasure piece. A count of 1 means that
            // the rock is alone there, and at least one such rock must turn up, or the test would
            // pass merely for want of a place for a second key.
            var extra = Enumerable.Range(1, 12).Where(m => b.inSquare(m).Any(i => i.itemType == itemTypes.Rock) && b.inSquare(m).All(i => i.itemType != itemTypes.Treasure));
            rocksThatCouldHideOne += extra.Count(m => b.inSquare(m).Count == 1);
        }
        Assert.True(rocksThatCouldHideOne > 0);
    }

    [Fact]
    public void decoys_go_under_rocks_with_a_picture_of_the_boards_rarity()
    {
        var b = new DigBoard(Pieces, seed: 3);
        b.layOut(2);
        var decoys = b.all(itemTypes.Fake);
        Assert.InRange(decoys.Count, 2, 3);
        Assert.All(decoys, d =>
        {
            // Decoys carry 0 and not a square number, so finding their square means searching the
            // squares, as the loop below does.
            Assert.Equal(0, d.squareNumber);
            Assert.Equal("gold decoy", d.GetComponent<Image>()!.sprite!.name);
        });
        // The comparison is exact and ordered: the decoy's square holds the decoy, then the rock
        // above it, and nothing else.
        foreach (int m in Enumerable.Range(1, 12).Where(m => b.inSquare(m).Any(i => i.itemType == itemTypes.Fake)))
            Assert.Equal([itemTypes.Fake, itemTypes.Rock], b.inSquare(m).Select(i => i.itemType));
    }

    [Fact]
    public void rock_pictures_are_dealt_from_a_reshuffled_queue_that_refills()
    {
        var b = new DigBoard(Pieces, seed: 9);
        b.layOut(8, chest: 0);
        var pictures = b.dig.rockObjects.Select(r => r.GetComponent<Image>()!.sprite!.name).ToList();
        // With three rocks or fewer the queue would not have to refill and the test would prove
        // nothing. The loop leaves out an unfinished last run: of eight rocks, it checks the first
        // six.
        Assert.True(pictures.Count > 3);
        // Each run of three takes every picture once.
        for (int i = 0; i + 3 <= pictures.Count; i += 3) Assert.Equal(3, pictures.Skip(i).Take(3).Distinct().Count());
        // Dealing uses up a queue and not dig.rocks itself, which must still hold its three
        // pictures.
        Assert.Equal(3, b.dig.rocks.Count);
    }

    [Fact]
    public void a_new_board_replaces_the_last_one_and_resets_the_dig()
    {
        var b = new DigBoard(Pieces, seed: 2);
        b.layOut(5, chest: 0);
        var old = b.all();
        var oldArtifact = b.dig.artifact!;
        // Puts the controller in the middle of a dig, with pieces found and the prompt hidden, so
        // that the next layout has something to reset.
        b.dig.started = true;
        b.dig.foundpieces = 4;
        b.dig.swipeToDig.SetActive(false);

        b.layOut(0);
        // One frame lets the destruction finish; before that the header may still hold the old
        // artifact beside the new one.
        b.world.Frame();

        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.True(oldArtifact.IsDestroyed);
        Assert.Equal(1, b.dig.treasureHeader.transform.childCount);
        Assert.Equal((false, 0, 3), (b.dig.started, b.dig.foundpieces, b.dig.artifact!.transform.childCount));
        Assert.True(b.dig.swipeToDig.activeSelf);
        Assert.False(b.dig.cardsContainer.activeSelf);
        // Only the first board shows the prompt at once; later ones wait to see if the player scratches.
        Assert.False(b.dig.swipeToDig_hand.activeSelf);
        // On a later board the prompt comes from a timer, and 1.6 seconds of world time are enough
        // to pass it.
        b.world.RunFor(1.6);
        Assert.True(b.dig.swipeToDig_hand.activeSelf && b.dig.swipeToDig_text.activeSelf);
    }

    [Fact]
    public void pieces_that_find_no_square_are_left_out_without_failing_the_layout()
    {
        var warnings = new List<string>();
        // Twelve pieces fill the twelve squares, so extra rocks and money have nowhere to go. The
        // layout logs a warning for each and goes on.
        var b = new DigBoard([12, 12, 12], seed: 1);
        Debug.Listener = warnings.Add;
        try
        {
            b.layOut(2, gems: 3, keys: 1, money: 2, chest: 0);
            Assert.Equal(12, b.all(itemTypes.Treasure).Count);
            Assert.Contains(warnings, w => w.Contains("no square left for a rock"));
            Assert.Contains(warnings, w => w.Contains("no square left for the money"));
            Assert.Empty(b.all(itemTypes.Money));
        }
        finally { Debug.Listener = null; }
    }

    [Fact]
    public void an_index_the_catalogue_does_not_have_shows_the_error_and_lays_nothing()
    {
        var b = new DigBoard(Pieces);
        var popups = new GameObject("Popups");
        popups.SetActive(false);
        var manager = popups.AddComponent<global::Quillmoor.shell.PopupsManager>();
        manager.errorPopup = new GameObject("Error", popups.transform);
        // The popup starts hidden, so finding it active later proves that the layout opened it.
        manager.errorPopup.SetActive(false);
        popups.SetActive(true);

        // A good board goes first, so the checks below also show that its objects are cleared away
        // when index 40 is refused.
        b.layOut(0);
        b.layOut(treasure: 40);
        b.world.Frame();
        Assert.True(manager.errorPopup.activeSelf);
        Assert.Empty(b.all());
        Assert.Null(b.dig.artifact);
        Assert.Equal(0, b.dig.treasureHeader.transform.childCount);
        Assert.Empty(b.dig.treasures);
        Assert.Empty(b.dig.rockObjects);
        // The catalogue is left on an index without a template, for which getName returns an empty
        // string.
        Assert.Equal("", b.catalogue.getName());
    }

    [Fact]
    public void a_board_that_runs_out_of_squares_among_the_decoys_records_no_start()
    {
        // Gold six-piece boards: 4 to 6 extra rocks and 2 or 3 decoys, so some seeds run out among the decoys.
        int fullSeed = Enumerable.Range(1, 60).First(seed =>
        {
            var probe = new DigBoard(Pieces, seed);
            probe.layOut(8, keys: 0, chest: 1);
            int decoys = probe.all(itemTypes.Fake).Count;
            return decoys > 0 && decoys < plannedDecoys(seed);
        });

        // The same seed, pieces and reply repeat the probe's board exactly.
        var b = new DigBoard(Pieces, fullSeed);
        var backend = new FakeBackend();
        var gateway = new GameObject("Gateway");
        gateway.SetActive(false);
        // The client over the fake backend is set before the gateway wakes, so that its requests
        // end up in backend.Bodies.
        TestWorld.UseFunctions(new HttpClient(backend));
        gateway.AddComponent<AWS>();
        gateway.SetActive(true);

        b.layOut(8, keys: 0, chest: 1);
        // Confirms that the board is full, which is the case in which no start may be recorded.
        Assert.Equal(12, Enumerable.Range(1, 12).Count(m => b.inSquare(m).Count > 0));
        // A small treasure leaves room for everything, and its board is recorded.
        b.layOut(2, keys: 0, chest: 1);

        int starts() => backend.Bodies.Count(x => System.Text.Encoding.UTF8.GetString(x).Contains("\"Dig_Start\""));
        using var network = new LockStep(b.world);
        Assert.True(network.RunUntil(() => starts() >= 1, 60), "no start recorded");
        // Waiting for requests still under way matters: a late second start would otherwise be
        // missed by the count below.
        network.Settle();
        // Two boards were laid out and one start arrived, so the full board sent none.
        Assert.Equal(1, starts());
    }

    /// <summary>Decoys a gold board means to bury: its one decoy draw plus two (the fifth draw after the shuffle).</summary>
    private static int plannedDecoys(int seed)
    {
        // Repeats the layout's draws up to the decoys, in the same order and with the same
        // arguments. A draw added to the layout ahead of the decoys must be added here as well, or
        // the result no longer matches the board.
        GameRandom.InitState(seed);
        DigController.ShuffleList(Enumerable.Range(1, 12).ToList());
        GameRandom.Range(2, 5);
        DigController.ShuffleList(new List<int> { 1, 2, 3 });
        GameRandom.Range(0, 10);
        // The upper bound is left out, so the draw is 0 or 1 and the plan is two or three decoys.
        return GameRandom.Range(0, 2) + 2;
    }
}
