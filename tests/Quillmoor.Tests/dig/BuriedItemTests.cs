/*
 * Follows buried items on a dig board from hidden to found to landed. bury puts an item into its
 * square's container, a set...Info call gives it a kind and a square number, and announce fires
 * the event that items answer. A negative number marks an item covered by a rock, which answers
 * the negated number once the rock is broken. The tests then advance the world and look just
 * before and just after each step, so the length of flights and effects is part of what they hold
 * fixed.
 */
using System.Numerics;
using EventCallbacks;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;

namespace Quillmoor.Tests.dig;

public class BuriedItemTests : DigTest
{
    private readonly DigBoard _b = new([3, 3, 3]);
    private readonly GemsController _gems;
    private readonly KeysController _keys;
    private readonly MoneyController _money;

    public BuriedItemTests()
    {
        (_gems, _keys, _money) = _b.addCounters();
        // The dig under way has three pieces, so finding one or two does not complete it.
        _b.dig.treasures = [.. Enumerable.Range(0, 3).Select(i => new GameObject("Piece" + i))];
    }

    /// <summary>
    /// A square and its negation share one container, so -5 is placed in container 5. The tilt of
    /// 70 degrees gives a landing something to straighten out.
    /// </summary>
    private BuriedItem bury(int square, string name = "Item")
    {
        var o = new GameObject(name, _b.container(Math.Abs(square)));
        o.AddComponent<Image>();
        o.transform.localEulerAngles = new Vector3(0, 0, 70);
        return o.AddComponent<BuriedItem>();
    }

    private static void announce(int number) => new ScratchedSquareEvent(number).FireEvent();

    [Fact]
    public void open_items_answer_their_square_and_items_under_the_rock_answer_its_negation_once()
    {
        var header = new GameObject("Slot", _b.dig.treasureHeader.transform);
        var open = bury(5);
        open.setTreasureInfo(5, header);
        var covered = bury(-5);
        covered.setTreasureInfo(-5, header);
        var elsewhere = bury(6);
        elsewhere.setTreasureInfo(6, header);

        // Announcing 5 must leave the item at -5 alone although both lie in the same container.
        announce(5);
        Assert.Equal((true, false, false), (open.hasBeenFound, covered.hasBeenFound, elsewhere.hasBeenFound));
        Assert.Equal(1, _b.dig.foundpieces);
        // A repeated announcement of the same square must not count the piece twice.
        announce(5);
        Assert.Equal(1, _b.dig.foundpieces);
        announce(-5);
        Assert.Equal((true, 2), (covered.hasBeenFound, _b.dig.foundpieces));

        // A found piece flies to its slot in the header, drawn above the board until it lands.
        Assert.Equal(3, open.GetComponent<Canvas>()!.sortingOrder);
        // At 1.55 seconds the piece already lies straight on its slot but is still drawn at order
        // 3; within the next 0.1 it drops to order 1.
        _b.world.RunFor(1.55);
        Assert.Equal(header.transform.position, open.transform.position);
        Assert.Equal(0, open.transform.eulerAngles.Z, 3);
        Assert.Equal(3, open.GetComponent<Canvas>()!.sortingOrder);
        _b.world.RunFor(0.1);
        Assert.Equal((true, 1), (open.GetComponent<Canvas>()!.overrideSorting, open.GetComponent<Canvas>()!.sortingOrder));
    }

    [Fact]
    public void a_found_piece_lands_at_the_size_of_its_slot_when_the_header_draws_the_treasure_smaller()
    {
        // The header is scaled to 0.9 and the piece to 1.25. Their parents differ, so the sizes
        // are compared as lossyScale; equal local scales would not mean equal sizes on screen.
        _b.dig.treasureHeader.transform.localScale = new Vector3(0.9f, 0.9f, 1);
        var slot = new GameObject("Slot", _b.dig.treasureHeader.transform);
        var piece = bury(4);
        piece.transform.localScale = new Vector3(1.25f, 1.25f, 1);
        piece.setTreasureInfo(4, slot);
        announce(4);
        _b.world.RunFor(1.55);

        Assert.Equal(slot.transform.position, piece.transform.position);
        Assert.Equal(slot.transform.lossyScale.X, piece.transform.lossyScale.X, 3);
    }

    [Fact]
    public void three_gems_in_a_square_leave_one_after_another_and_count_one_each_on_arrival()
    {
        var gems = Enumerable.Range(0, 3).Select(_ => bury(8, "Gem")).ToList();
        foreach (var g in gems) g.setGemInfo(8, _b.gemTarget);
        announce(8);

        var rises = new List<double>();
        int last = PlayerDataController.player.gems;
        // Samples the counter after each frame and notes the time whenever it has changed, which
        // shows when gems arrive and not just how many.
        for (int f = 0; f < 120; f++)
        {
            _b.world.Frame();
            if (PlayerDataController.player.gems != last) rises.Add(Time.timeAsDouble);
            last = PlayerDataController.player.gems;
        }
        Assert.Equal(3, PlayerDataController.player.gems);
        Assert.Equal(3, PlayerPrefs.GetInt("GemsWonLastTreasure"));
        // Nothing may be credited before 1.0, so the counter waits for the flight and does not
        // move when the gem is found.
        Assert.All(rises, t => Assert.InRange(t, 1.0, 1.45));
        Assert.All(gems, g => Assert.Equal(_b.gemTarget.transform.position, g.transform.position));
        Assert.All(gems, g => Assert.Equal(new Vector3(0.78f, 0.78f, 0.78f), g.transform.localScale));
    }

    [Fact]
    public void a_found_key_lands_in_its_slot_at_the_slot_size_and_leaves_nothing_over_the_key_bar()
    {
        var key = bury(2, "Key");
        key.setKeyInfo(2);
        // The key starts three times as wide as its slot, 120 against 40, and must measure 40 once
        // landed, within half a unit.
        key.transform.sizeDelta = new Vector2(120, 120);
        _keys.Key1.transform.sizeDelta = new Vector2(40, 40);
        announce(2);
        _b.world.RunFor(KeysController.FlightSeconds + 0.3);

        Assert.Equal(_keys.Key1.transform.position, key.transform.position);
        var landed = CanvasRect.Of(key.transform);
        Assert.Equal(40, landed.xMax - landed.xMin, 0.5f);
        // The flown key ends fully transparent, and the slot's own key object is active in its
        // place, so the two are not drawn over each other.
        Assert.Equal(0, key.GetComponent<Image>()!.color.a);
        Assert.True(_keys.Key1.activeSelf);
    }

    [Fact]
    public void found_keys_and_gems_finish_their_flight_through_a_new_layout_and_everything_else_goes_at_once()
    {
        var gem = bury(2, "Gem");
        gem.setGemInfo(2, _b.gemTarget);
        var key = bury(2, "Key");
        key.setKeyInfo(2);
        var money = bury(2, "Money");
        money.setMoneyInfo(2, _b.moneyTarget, 0.5f);
        // Square 3 is not announced, so this gem is still buried when the layout changes and must
        // go, unlike the gem already in flight.
        var buriedGem = bury(3, "Gem");
        buriedGem.setGemInfo(3, _b.gemTarget);
        announce(2);
        Assert.Equal(1, _keys.collectedKeys);

        _b.world.Frame();
        // The removal is checked a frame after the event: the money goes although it was found,
        // while the gem and the key stay to finish their flight.
        new DestoyObjectsEvent().FireEvent();
        _b.world.Frame();
        Assert.Equal((true, true), (money.IsDestroyed, buriedGem.IsDestroyed));
        Assert.Equal((false, false), (gem.IsDestroyed, key.IsDestroyed));

        // The gem is credited by now, although its object still exists; arrival and removal are
        // separate steps.
        _b.world.RunFor(1.4);
        Assert.Equal((false, false), (gem.IsDestroyed, key.IsDestroyed));
        Assert.Equal(1, PlayerDataController.player.gems);
        // The money was gone before it arrived, so it was never credited.
        Assert.Equal(0, PlayerDataController.player.money);

        // Both flyers clean themselves up shortly after landing, so no second event is needed to
        // remove them.
        _b.world.RunFor(0.15);
        Assert.Equal((true, true), (gem.IsDestroyed, key.IsDestroyed));
    }

    [Fact]
    public void found_money_flies_to_its_counter_and_is_credited_on_arrival()
    {
        var money = bury(9, "Money");
        money.setMoneyInfo(9, _b.moneyTarget, 0.75f);
        announce(9);
        // Arrival lies between 0.95 and 1.05 seconds: nothing is credited at the first check and
        // the full amount is there at the second.
        _b.world.RunFor(0.95);
        Assert.Equal(0, PlayerDataController.player.money);
        _b.world.RunFor(0.1);
        Assert.Equal(0.75f, PlayerDataController.player.money);
        Assert.Equal(_b.moneyTarget.transform.position, money.transform.position);
        Assert.Equal(new Vector3(0.39f, 0.39f, 0.39f), money.transform.localScale);
    }

    /// <summary>
    /// Puts a key numbered -m and a rock numbered m into the same container. The rock is listed in
    /// rockObjects because breaking it has to take it out of that list.
    /// </summary>
    private (BuriedItem rock, BuriedItem beneath) rockOverKey(int m)
    {
        var beneath = bury(-m, "Key");
        beneath.setKeyInfo(-m);
        var rock = GameObject.Instantiate(_b.dig.rockTemplate, _b.container(m)).GetComponent<BuriedItem>()!;
        rock.setRockInfo(m);
        _b.dig.rockObjects.Add(rock.gameObject);
        // Not the first hammer of the dig: no analytics are needed here.
        _b.dig.hammerAmount = 2;
        return (rock, beneath);
    }

    [Fact]
    public void a_rock_takes_a_hammer_only_once_it_is_scratched_free_and_then_releases_what_it_covers()
    {
        var (rock, key) = rockOverKey(5);
        var button = rock.GetComponent<Button>()!;
        // A click on a rock that is still covered must cost nothing, so the count stays at 2.
        button.OnPointerClick();
        Assert.Equal(2, _b.dig.hammerAmount);

        announce(5);
        Assert.True(rock.hasBeenFound);
        button.OnPointerClick();
        // The second click falls on a rock that is already breaking and must not take another
        // hammer: 2 goes to 1, not to 0.
        button.OnPointerClick();
        Assert.Equal(1, _b.dig.hammerAmount);
        Assert.DoesNotContain(rock.gameObject, _b.dig.rockObjects);
        var hammer = rock.transform.Find("Hammer")!.gameObject;
        Assert.True(hammer.activeSelf);

        // Breaking goes in stages. By 0.85 seconds the hammer is gone and the rock's image is off,
        // but the key is still hidden.
        _b.world.RunFor(0.85);
        Assert.True(hammer.IsDestroyed);
        Assert.False(rock.GetComponent<Image>()!.enabled);
        Assert.False(key.hasBeenFound);

        // By 1.35 seconds the rock has released its square and the key counts as found and
        // collected.
        _b.world.RunFor(0.5);
        Assert.True(key.hasBeenFound);
        Assert.Equal(1, _keys.collectedKeys);

        // The rock object outlives its image, to past 2.8 seconds, and is gone by 2.9.
        _b.world.RunFor(1.45);
        Assert.False(rock.IsDestroyed);
        _b.world.RunFor(0.1);
        Assert.True(rock.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void a_breaking_rock_pulses_three_times_when_vibrations_are_on(bool vibrations, int pulses)
    {
        settingsScreen.vibrations = vibrations;
        var (rock, _) = rockOverKey(4);
        announce(4);
        rock.unlockRock();

        var at = new List<double>();
        double start = Time.timeAsDouble;
        void heard(HapticImpact impact) => at.Add(Time.timeAsDouble - start);
        TestWorld.FakeHaptics.Pulsed += heard;
        // Runs in steps of 0.001, much finer than the tolerance of 0.01 on the pulse times. The
        // handler is removed even on failure, because the haptics object is shared through a
        // static member.
        try { _b.world.RunFor(1.2, 0.001); }
        finally { TestWorld.FakeHaptics.Pulsed -= heard; }
        Assert.Equal(pulses, TestWorld.FakeHaptics.LightPulses);
        // The pulses come at about one, three and five sixths of a second after the rock is
        // unlocked.
        if (pulses > 0) Assert.Equal([0.167, 0.5, 0.833], at, new ApproxEqual());
    }

    [Fact]
    public void a_chest_opens_only_after_it_is_scratched_free()
    {
        new GameObject("Themes").AddComponent<ColorThemeController>();
        var chests = new GameObject("Chests").AddComponent<ChestController>();
        chests.chestFoundPopup = new GameObject("ChestFoundPopup");
        chests.chestFoundPopup.SetActive(false);
        // The dig and the chest controller share one popup object, which starts inactive so that
        // its opening could be noticed.
        _b.dig.chestFoundPopup = chests.chestFoundPopup;
        var chest = bury(-7, "Chest");
        chest.setChestInfo(-7);
        _b.dig.chest = chest.gameObject;

        // Unlocking before the chest is found must do nothing.
        chest.unlockChest();
        Assert.False(chests.chestFoundPopup.activeSelf);

        // The negated number is announced directly, standing for a broken rock; after that the dig
        // shows the chest and unlocking takes effect.
        announce(-7);
        Assert.True(_b.dig.showingChest);
        chest.unlockChest();
        // The destruction is checked after a frame; by then the dig must also have let go of its
        // reference to the chest.
        _b.world.Frame();
        Assert.True(chest.IsDestroyed);
        Assert.Null(_b.dig.chest);
        Assert.False(_b.dig.showingChest);
    }

    [Fact]
    public void a_decoy_under_a_broken_rock_stays_where_it_is()
    {
        var decoy = bury(-5, "Decoy");
        // setFakeInfo takes no square number, so it stays 0 and the announcement of -5 finds
        // nothing to answer it.
        decoy.setFakeInfo(new Sprite("decoy", 1, 1));
        var start = decoy.transform.position;
        announce(-5);
        _b.world.RunFor(1);
        Assert.Equal((itemTypes.Fake, 0, false), (decoy.itemType, decoy.squareNumber, decoy.hasBeenFound));
        Assert.Equal(start, decoy.transform.position);
        Assert.Equal("decoy", decoy.GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void giving_up_fades_the_rocks_and_plays_the_pieces_still_buried()
    {
        var (rock, _) = rockOverKey(3);
        var buried = bury(-3, "Piece");
        // The slot is null because this piece is not meant to fly anywhere.
        buried.setTreasureInfo(-3, null);
        var found = bury(6, "Piece");
        found.setTreasureInfo(6, null);
        var played = new List<string>();
        foreach (var piece in new[] { buried, found })
        {
            var animator = piece.gameObject.AddComponent<Animator>();
            animator.playAutomatically = false;
            // Records the object's name and the progress of the clip, which runs from 0 to 1
            // whatever its length, so "Piece 1" means the clip was played to its end.
            animator.AddClip("GiveUp", 0.5f, (o, t) => played.Add(o.name + " " + t));
        }
        found.found();
        // Renamed after being found so that its entries, if there were any, could be told from
        // those of the buried piece.
        found.gameObject.name = "Found";

        rock.doneWithoutFinishing();
        buried.doneWithoutFinishing();
        found.doneWithoutFinishing();
        // Just past the 0.5 seconds of the clip, so a clip that was started has finished.
        _b.world.RunFor(0.55);
        Assert.Equal(0.2f, rock.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Contains("Piece 1", played);
        Assert.DoesNotContain(played, p => p.StartsWith("Found"));
    }

    private sealed class ApproxEqual : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 0.01;
        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code; a constant
        /// is a simple way to keep that rule.
        /// </summary>
        public int GetHashCode(double d) => 0;
    }
}
