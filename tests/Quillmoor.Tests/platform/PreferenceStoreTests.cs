using Quillmoor.platform;

namespace Quillmoor.Tests.platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, FilePreferenceStore.FileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void What_a_frame_set_survives_a_kill_right_after_that_frame_and_what_none_ended_does_not()
    {
        var world = TestWorld.New();
        TestWorld.UsePreferences(_dir);

        PlayerPrefs.SetInt("GemsWonLastTreasure", 15);
        PlayerPrefs.SetFloat("currentSessionLengthInSec", 12.5f);
        PlayerPrefs.SetString("Email", "zoë \"q\" <a@b.c>");
        PlayerPrefs.SetInt("gone", 1);
        world.Frame();
        PlayerPrefs.DeleteKey("gone");
        world.Frame();
        PlayerPrefs.SetInt("unsaved", 1);
        // Killed here: nothing else runs. A new process loads the folder.
        TestWorld.UsePreferences(_dir);

        Assert.Equal(15, PlayerPrefs.GetInt("GemsWonLastTreasure"));
        Assert.Equal(12.5f, PlayerPrefs.GetFloat("currentSessionLengthInSec"));
        Assert.Equal("zoë \"q\" <a@b.c>", PlayerPrefs.GetString("Email"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
        // A key read as the wrong kind gives the default.
        Assert.Equal("x", PlayerPrefs.GetString("GemsWonLastTreasure", "x"));
    }

    [Fact]
    public void A_write_cut_short_leaves_only_a_stray_temporary_file_which_never_spoils_the_store()
    {
        var world = TestWorld.New();
        TestWorld.UsePreferences(_dir);
        PlayerPrefs.SetInt("Vibrations", 0);
        world.Frame();

        // A crash in the middle of the next write: half a file under the temporary name.
        File.WriteAllText(File_ + ".tmp", "{\"Vibrations\":{\"t\":\"i\",\"v\":");
        TestWorld.UsePreferences(_dir);
        Assert.Equal(0, PlayerPrefs.GetInt("Vibrations", 1));

        PlayerPrefs.SetInt("Vibrations", 1);
        world.Frame();
        Assert.False(File.Exists(File_ + ".tmp"));
        TestWorld.UsePreferences(_dir);
        Assert.Equal(1, PlayerPrefs.GetInt("Vibrations", 0));
    }

    [Fact]
    public void A_damaged_store_starts_empty_instead_of_stopping_the_game()
    {
        TestWorld.New();
        File.WriteAllText(File_, "{not json");
        TestWorld.UsePreferences(_dir);
        Assert.False(PlayerPrefs.HasKey("Vibrations"));
        Assert.Equal(7, PlayerPrefs.GetInt("Vibrations", 7));
    }

    [Fact]
    public void Every_key_is_stored_under_the_text_players_files_already_hold()
    {
        var keys = typeof(PrefKeys).GetFields().Select(f => (f.Name, (string)f.GetRawConstantValue()!)).ToList();
        Assert.All(keys, k => Assert.Equal(k.Name, k.Item2));
        Assert.Contains(("LocalUserDataSent", "LocalUserDataSent"), keys);
        Assert.Contains(("currentSessionLengthInSec", "currentSessionLengthInSec"), keys);
    }
}
