/*
 * Checks how DesktopDevice keeps one identifier in two files, device-id and its copy, and mends
 * either from the other. Each case lays out both files with put, then calls read, which starts a
 * device on the folder and gathers its log. A second read on the same folder acts as the next
 * start of the game and shows whether the mending lasted.
 */
using Quillmoor.platform;

namespace Quillmoor.Tests.platform;

public sealed class DeviceIdTests : IDisposable
{
    /// <summary>
    /// Has the form of a made identifier, 32 lowercase hexadecimal digits, so it is accepted when
    /// found in a file.
    /// </summary>
    private const string Kept = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// xUnit builds a new instance for each case, so every case gets a folder of its own and
    /// Dispose removes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "device-" + Guid.NewGuid().ToString("N"));
    private string Id => Path.Combine(_dir, "device-id");
    private string Copy => Path.Combine(_dir, "device-id.copy");

    public DeviceIdTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// One start of the game: a new device reads the identifier from the folder, mending the files
    /// as it goes. What it logs meanwhile is added to the caller's list.
    /// </summary>
    private string read(List<string> log)
    {
        TestWorld.New();
        Debug.Listener = log.Add;
        var id = new DesktopDevice(_dir, () => new Uri("http://127.0.0.1/")).uniqueIdentifier;
        // The listener is static; left in place, it would go on filling this list from later work.
        Debug.Listener = null;
        return id;
    }

    // What a file can hold: the identifier, or the damage a crash, a full disk or a hand can leave.
    private void put(string path, string content)
    {
        switch (content)
        {
            case "missing": break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "good": File.WriteAllText(path, Kept); break;
            case "empty": File.WriteAllText(path, ""); break;
            // Thirteen of the 32 characters: each is still a valid digit, so only the length gives
            // the damage away.
            case "truncated": File.WriteAllText(path, Kept[..13]); break;
            default: File.WriteAllText(path, "{\"not\": \"an id\"}"); break;
        }
    }

    [Theory]
    // the file, its copy -> the log's line about the damage ("" for none)
    [InlineData("good", "missing", "")]
    [InlineData("good", "garbage", "device-id's copy is damaged; written again from device-id")]
    [InlineData("good", "a folder", "device-id's copy is a folder; written again from device-id")]
    [InlineData("empty", "good", "device-id is empty; its copy is used, and device-id written again from it")]
    [InlineData("garbage", "good", "device-id is damaged; its copy is used, and device-id written again from it")]
    [InlineData("truncated", "good", "device-id is damaged; its copy is used, and device-id written again from it")]
    [InlineData("a folder", "good", "device-id is a folder; its copy is used, and device-id written again from it")]
    [InlineData("missing", "good", "device-id is missing; its copy is used, and device-id written again from it")]
    public void A_damaged_identifier_is_read_from_its_copy_and_mended_and_the_log_says_so(string file, string copy, string line)
    {
        put(Id, file);
        put(Copy, copy);
        var log = new List<string>();
        Assert.Equal(Kept, read(log));
        // The match is on a whole log entry, prefix included, not on a part of one.
        if (line.Length == 0) Assert.DoesNotContain(log, l => l.Contains("device-id"));
        else Assert.Contains("warning: " + line, log);
        // Mended, so the next start reads the same identifier with nothing to say; a folder in the way cannot be, and is told.
        foreach (var path in new[] { Id, Copy }.Where(File.Exists)) Assert.Equal(Kept, File.ReadAllText(path));
        var again = new List<string>();
        Assert.Equal(Kept, read(again));
        // A folder in the way is reported at every start, since it is still there; for the other
        // damage the second start must be silent.
        if (file == "a folder" || copy == "a folder") Assert.Contains(again, l => l.StartsWith("error: ") && l.Contains("cannot be written"));
        else Assert.DoesNotContain(again, l => l.Contains("device-id"));
    }

    /// <summary>
    /// The last value says whether an error is logged. Two missing files are what a first start
    /// finds, so that case has nothing to report.
    /// </summary>
    [Theory]
    [InlineData("missing", "missing", false)]
    [InlineData("garbage", "empty", true)]
    [InlineData("a folder", "truncated", true)]
    public void With_neither_file_usable_a_new_identifier_is_made_and_kept_in_both(string file, string copy, bool logged)
    {
        put(Id, file);
        put(Copy, copy);
        var log = new List<string>();
        var made = read(log);
        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.NotEqual(Kept, made);
        Assert.Equal(logged, log.Any(l => l.StartsWith("error: device-id is") && l.EndsWith("neither can be used")));
        // In these cases the copy is missing, empty or cut short but never a folder, so it can be
        // written each time.
        Assert.Equal(made, File.ReadAllText(Copy));
        // The next start must find the identifier just made, not make another.
        Assert.Equal(made, read(new List<string>()));
        if (file == "a folder")
        {
            // The folder in the way cannot be mended: the player is told, and the copy carries the identifier.
            Assert.True(Directory.Exists(Id));
            Assert.Contains(log, l => l.StartsWith("error: " + Id + " cannot be written"));
        }
        else Assert.Equal(made, File.ReadAllText(Id));
    }

    [Fact]
    public void Both_files_are_readable_by_their_owner_only_also_those_written_before()
    {
        // Windows has no Unix file modes, and asking for one there throws.
        if (OperatingSystem.IsWindows()) return;
        read(new List<string>());
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal((owner, owner), (File.GetUnixFileMode(Id), File.GetUnixFileMode(Copy)));

        // Opens the file from 600 to 644, as an earlier one might be. The next start has to narrow
        // it again although its content is good.
        File.SetUnixFileMode(Id, owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        read(new List<string>());
        Assert.Equal(owner, File.GetUnixFileMode(Id));
        Assert.False(File.Exists(Id + ".tmp"));
    }
}
