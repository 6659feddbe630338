/*
 * Checks how IntVar and StringVar hold a value, notify listeners, and exchange it with PlayerPrefs
 * or the cloud sync event. Variables are built in code, and Load and Unload are called by hand.
 * Tests write to _cachedValue when they need a value in place without going through the Value
 * setter. They rely on TestWorld.New() leaving no preference behind from an earlier case.
 */
using Quillmoor.backend;
using Quillmoor.platform;
using Quillmoor.shell;

namespace Quillmoor.Tests.Shell;

public class SharedVariableTests
{
    [Fact]
    public void Setting_an_IntVar_remembers_the_previous_value_and_notifies_only_on_change()
    {
        TestWorld.New();
        var v = new IntVar { name = "Level", saveToPreferenceStore = true, StartingValue = 1 };
        int changes = 0;
        v.OnChange += () => changes++;
        v.Value = 5;
        // The first assignment only sets a known value of 5, so its notification is dropped from
        // the count.
        changes = 0;

        v.Value = 5;
        // Assigning an equal value still brings PreviousValue up to 5, though no listener is
        // called.
        Assert.Equal((5, 5, 0), (v.PreviousValue, v.Value, changes));
        v.Value = 6;
        Assert.Equal((5, 6, 1), (v.PreviousValue, v.Value, changes));
        Assert.Equal(6, PlayerPrefs.GetInt("Level"));

        v.Increment();
        v.Increment();
        v.Decrement();
        // From 6 the value goes to 7, 8 and back to 7, so the previous value is 8 and three
        // notifications join the earlier one.
        Assert.Equal((8, 7, 4), (v.PreviousValue, v.Value, changes));
        v.ResetValue();
        Assert.Equal(1, v.Value);
    }

    [Fact]
    public void An_IntVar_kept_only_in_memory_writes_no_preference()
    {
        TestWorld.New();
        var v = new IntVar { name = "Score" };
        v.Value = 3;
        Assert.False(PlayerPrefs.HasKey("Score"));
    }

    /// <summary>
    /// With save alone, Load takes the stored 9, or StartingValue 3 if nothing is stored, and
    /// Unload leaves the 7. With neither flag, both calls reset to 3. With sync, both leave the 7
    /// alone, even when save is also set and 9 is stored.
    /// </summary>
    [Theory]
    // save, sync, stored (null: none), value after loading a variable that held 7, after unloading one that holds 7
    [InlineData(true, false, 9, 9, 7)]
    [InlineData(true, false, null, 3, 7)]
    [InlineData(false, false, 9, 3, 3)]
    [InlineData(false, true, 9, 7, 7)]
    [InlineData(true, true, 9, 7, 7)]
    public void Loading_and_unloading_an_IntVar_follow_its_flags(bool save, bool sync, int? stored, int loaded, int unloaded)
    {
        TestWorld.New();
        if (stored is { } s) PlayerPrefs.SetInt("Coins", s);
        var v = new IntVar { name = "Coins", saveToPreferenceStore = save, syncToCloud = sync, StartingValue = 3, _cachedValue = 7 };
        v.Load();
        Assert.Equal(loaded, v.Value);
        // Puts 7 back so that Unload is judged on its own and not on what Load left.
        v._cachedValue = 7;
        v.Unload();
        Assert.Equal(unloaded, v.Value);
    }

    [Fact]
    public void A_StringVar_notifies_on_ordinal_change_only_and_stores_when_asked()
    {
        TestWorld.New();
        var v = new StringVar { name = "FirstName", saveToPreferenceStore = true };
        int changes = 0;
        v.OnChange += () => changes++;
        v.Value = "Ann";
        v.SetNewValue("Ann");
        v.Value = "ann";
        Assert.Equal(2, changes);
        Assert.Equal("ann", PlayerPrefs.GetString("FirstName"));

        var empty = new StringVar { name = "Nothing" };
        empty._cachedValue = null;
        empty.OnChange += () => changes++;
        // Null over null counts as no change, and the comparison must not throw. The counter is
        // shared with the first variable, so it stays at 2.
        empty.Value = null!;
        Assert.Equal(2, changes);
    }

    /// <summary>
    /// Unlike IntVar, a saved StringVar with nothing stored loads as empty text even though
    /// StartingValue is "Ann"; only the unsaved row gives "Ann".
    /// </summary>
    [Theory]
    [InlineData(true, null, "")]
    [InlineData(true, "stored", "stored")]
    [InlineData(false, "stored", "Ann")]
    public void A_StringVar_loads_from_the_store_with_an_empty_default_not_its_starting_value(bool save, string? stored, string expected)
    {
        TestWorld.New();
        if (stored != null) PlayerPrefs.SetString("Email", stored);
        var v = new StringVar { name = "Email", saveToPreferenceStore = save, StartingValue = "Ann" };
        v.Load();
        Assert.Equal(expected, v.Value);
    }

    [Fact]
    public void A_cloud_StringVar_hears_the_first_sync_once_while_loaded()
    {
        TestWorld.New();
        var v = new StringVar { name = "Surname", syncToCloud = true, cloudKey = "surname" };
        int changes = 0;
        v.OnChange += () => changes++;
        v.Load();
        // A repeated Load must not subscribe again, or the sync below would notify twice.
        v.Load();
        AWS.OnFirstSync();
        Assert.Equal(1, changes);
        Assert.Equal("surname", v.CloudKey);

        v.Unload();
        AWS.OnFirstSync();
        Assert.Equal(1, changes);
        // Removing the last handler from a delegate leaves null, and OnFirstSync is invoked
        // without a null check, so something must remain subscribed after Unload.
        Assert.NotNull(AWS.OnFirstSync);
    }
}
