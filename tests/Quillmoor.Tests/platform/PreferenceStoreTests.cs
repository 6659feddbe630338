/*
 * Checks that preferences set through PlayerPrefs reach a file at the end of a frame and survive
 * damage and failed writes. UsePreferences loads a store from the test's folder; calling it again
 * on that folder acts as a new process, which knows only what was written. World.Frame ends a
 * frame and with it writes what changed. Later tests put obstacles in the way and watch the file,
 * the values in memory, the log and the notice meant for the player.
 */
using Quillmoor.platform;

namespace Quillmoor.Tests.platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A folder for each case, since xUnit builds a new instance every time; no case finds
    /// another's store.
    /// </summary>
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
        // Ends the frame, which writes the four values together. The next frame has only the
        // deletion to write.
        world.Frame();
        PlayerPrefs.DeleteKey("gone");
        world.Frame();
        // No frame follows, so this value exists in memory only and must be gone after the reload.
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
        // The default is 1 and the saved value 0, so a store that had been lost or spoiled would
        // show as 1.
        Assert.Equal(0, PlayerPrefs.GetInt("Vibrations", 1));

        PlayerPrefs.SetInt("Vibrations", 1);
        world.Frame();
        // The next write used the same temporary name and moved it into place, so the stray file
        // is gone too.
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
        // Reads the constants by reflection, so a key added later is checked without changing this
        // test.
        var keys = typeof(PrefKeys).GetFields().Select(f => (f.Name, (string)f.GetRawConstantValue()!)).ToList();
        // The text is what saved files are keyed by. Changing it would leave players' stored
        // values behind under the old key.
        Assert.All(keys, k => Assert.Equal(k.Name, k.Item2));
        // All passes on an empty list; these two lookups show that there were keys to check.
        Assert.Contains(("LocalUserDataSent", "LocalUserDataSent"), keys);
        Assert.Contains(("currentSessionLengthInSec", "currentSessionLengthInSec"), keys);
    }

    [Theory]
    [InlineData("the store is a folder")]
    [InlineData("its temporary file is a folder")]
    [InlineData("the data folder is read-only")]
    public void A_store_that_cannot_be_written_keeps_its_values_in_memory_leaves_the_saved_file_alone_and_writes_once_it_can(string obstacle)
    {
        // Root writes through a read-only folder; there the folder's mode stops nothing, so that case has nothing to show.
        if (obstacle == "the data folder is read-only" && (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)) return;
        var world = TestWorld.New();
        TestWorld.UsePreferences(_dir);
        // Something is saved first, to be compared later. The folder case has to go without,
        // because a folder cannot be made where a file already stands.
        if (obstacle != "the store is a folder")
        {
            PlayerPrefs.SetInt("Vibrations", 0);
            world.Frame();
        }
        // Null stands for no saved file, and the check after the failed frames uses the same rule.
        var saved = File.Exists(File_) ? File.ReadAllBytes(File_) : null;
        // Puts the obstacle in place or takes it away, so that one test body serves all three
        // cases.
        void block(bool on)
        {
            switch (obstacle)
            {
                case "the store is a folder":
                    if (on) Directory.CreateDirectory(File_);
                    else Directory.Delete(File_);
                    break;
                case "its temporary file is a folder":
                    if (on) Directory.CreateDirectory(File_ + ".tmp");
                    else Directory.Delete(File_ + ".tmp");
                    break;
                default:
                    // Creating or renaming a file needs write permission on its folder, so taking
                    // that away stops the write while reading still works.
                    File.SetUnixFileMode(_dir, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    break;
            }
        }
        block(true);
        var log = new List<string>();
        Debug.Listener = log.Add;

        PlayerPrefs.SetInt("GemsWonLastTreasure", 15);
        world.Frame();
        PlayerPrefs.SetString("Email", "a@b.c");
        world.Frame();
        Assert.Equal((15, "a@b.c"), (PlayerPrefs.GetInt("GemsWonLastTreasure"), PlayerPrefs.GetString("Email")));
        // Compared byte for byte: a failed write must not touch what was saved before.
        Assert.Equal(saved, File.Exists(File_) ? File.ReadAllBytes(File_) : null);
        // Told once, logged once, however many frames fail.
        Assert.Contains("prefs.json cannot be written", WriteFailures.TakeNotice());
        // Taking the notice uses it up, so the second call gives null even though two frames
        // failed.
        Assert.Null(WriteFailures.TakeNotice());
        Assert.Single(log, l => l.Contains("cannot be written"));

        block(false);
        // Nothing is set after the obstacle goes. The write has to come from the store trying
        // again once its pause is over.
        world.RunFor(FilePreferenceStore.RetryPause + 0.1);
        Debug.Listener = null;
        Assert.Contains(log, l => l.EndsWith("prefs.json written again"));
        TestWorld.UsePreferences(_dir);
        Assert.Equal((15, "a@b.c"), (PlayerPrefs.GetInt("GemsWonLastTreasure"), PlayerPrefs.GetString("Email")));
        // The value saved before the obstacle must be in the file along with the two that waited
        // in memory.
        if (saved != null) Assert.Equal(0, PlayerPrefs.GetInt("Vibrations", 1));
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_never_written_over()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess) return;
        TestWorld.New();
        File.WriteAllText(File_, "{\"Vibrations\":{\"t\":\"i\",\"v\":0}}");
        // With no permissions the file is there but cannot be opened, which is unlike a damaged
        // one: its content may still be good.
        File.SetUnixFileMode(File_, UnixFileMode.None);
        try
        {
            TestWorld.UsePreferences(_dir);
            PlayerPrefs.SetInt("Vibrations", 1);
            // Asks for the write directly, without waiting for a frame to end.
            PlayerPrefs.Save();
            Assert.Equal(1, PlayerPrefs.GetInt("Vibrations"));
            Assert.NotNull(WriteFailures.TakeNotice());
        }
        finally
        {
            // Given back even when a check fails, and needed for the file to be read below.
            File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        // Still 0, although memory held 1: the store kept the change to itself.
        Assert.Equal("{\"Vibrations\":{\"t\":\"i\",\"v\":0}}", File.ReadAllText(File_));
    }
}
