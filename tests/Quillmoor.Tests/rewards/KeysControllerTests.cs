/*
 * Checks the counter of the three keys that open the lucky chests. The constructor gives the
 * controller three slots and draws them once. Tests then change the player record or add a key,
 * and compare the slots, the stored key count and the ledger in PlayerPrefs. A key counts as soon
 * as it is added, but its slot lights only after its flight, so world time matters to the slots
 * alone.
 */
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.Tests.player;
using Quillmoor.Wire;

namespace Quillmoor.Tests.rewards;

public class KeysControllerTests
{
    private readonly World _world = TestWorld.New();
    private readonly KeysController _keys;

    public KeysControllerTests()
    {
        var go = new GameObject("keysBG");
        _keys = go.AddComponent<KeysController>();
        _keys.Key1 = new GameObject("Key1", go.transform);
        _keys.Key2 = new GameObject("Key2", go.transform);
        _keys.Key3 = new GameObject("Key3", go.transform);
        _keys.setKeysUI();
    }

    /// <summary>
    /// Writes the slots as a string from Key1 to Key3, so "110" means that the first two are lit.
    /// </summary>
    private string lit() => string.Concat(new[] { _keys.Key1, _keys.Key2, _keys.Key3 }.Select(k => k.activeSelf ? "1" : "0"));

    /// <summary>
    /// Keys beyond three are kept in the count but change nothing else: with 5 held, the next slot
    /// stays at Key3 and the slots read the same as with 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Key1", false, "000")]
    [InlineData(1, "Key2", false, "100")]
    [InlineData(2, "Key3", false, "110")]
    [InlineData(3, "Key3", true, "111")]
    [InlineData(5, "Key3", true, "111")]
    public void the_held_keys_choose_the_next_slot_the_lit_slots_and_the_lucky_chests(int held, string next, bool all, string slots)
    {
        PlayerDataController.player = new PlayerData { keys = held };
        PlayerDataController.OnLoadComplete();

        Assert.Equal(held, _keys.collectedKeys);
        Assert.Equal(next, _keys.nextKey().name);
        Assert.Equal(all, _keys.GotAllKeys());
        Assert.Equal(slots, lit());
    }

    [Fact]
    public void a_found_key_lights_its_slot_when_its_flight_ends_and_goes_into_the_ledger()
    {
        // The record and the ledger change inside the call. The slot is still dark at 1.45 s and
        // lit at 1.55 s, so the flight ends between the two.
        _keys.AddedKey();

        Assert.Equal(1, PlayerDataController.player.keys);
        Assert.Equal(1, PlayerPrefs.GetInt("KeysWonLastTreasure"));
        _world.RunFor(1.45);
        Assert.Equal("000", lit());
        _world.RunFor(0.1);
        Assert.Equal("100", lit());

        _keys.AddedKey();
        Assert.Equal(2, PlayerPrefs.GetInt("KeysWonLastTreasure"));
    }

    [Fact]
    public void each_found_key_is_recorded_with_the_digs_played()
    {
        // The gateway must exist before the keys are added, so that their events reach the
        // scripted server. They arrive later, hence the wait for two of them.
        var gateway = new Gateway(_world);
        PlayerDataController.player.treasuresPlayed = 17;

        _keys.AddedKey();
        _keys.AddedKey();
        gateway.Settle(() => gateway.Events("Key_Collected").Count == 2);

        Assert.All(gateway.Events("Key_Collected"), e => Assert.Equal(("Digsite", 17f, 0f, ""), (e.location, e.numberInfo, e.numberInfo2, e.eventDescription2)));
    }

    [Fact]
    public void resetting_turns_every_slot_off_at_once()
    {
        PlayerDataController.player = new PlayerData { keys = 3 };
        _keys.loadData();

        _keys.resetKeys();

        // No frame is run after the reset, so the slots must go dark inside the call, together
        // with the count and the player record.
        Assert.Equal("000", lit());
        Assert.Equal(0, _keys.collectedKeys);
        Assert.Equal(0, PlayerDataController.player.keys);
    }
}
