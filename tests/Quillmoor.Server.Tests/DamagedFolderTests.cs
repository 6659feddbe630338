/*
 * Prepares bad or missing server folders on disk and checks that start-up and the operator
 * commands refuse them without changing anything, then that a slow first read of a file holds
 * later readers back. xUnit creates the class anew for each test case, so the constructor and
 * Dispose give every case its own folder.
 */
using Microsoft.Data.Sqlite;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>A server data folder that is damaged, foreign or being read for the first time.</summary>
public sealed class DamagedFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedFolderTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Pooled SQLite connections keep their files open, which on Windows would stop the folder
        // from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// CutShort keeps the first 3000 bytes of a real database, so it opens with a genuine header,
    /// which Garbage lacks. NewerSchema is a sound database whose version is too high.
    /// </summary>
    public enum Damage { Garbage, CutShort, NewerSchema }

    private void Make(string path, Damage damage)
    {
        if (damage == Damage.Garbage)
        {
            // The bytes come from a formula, so each run writes the same garbage.
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11))]);
            return;
        }
        var whole = Path.Combine(_folder, "whole.db");
        new SqliteStore(whole).Dispose();
        if (damage == Damage.CutShort)
        {
            File.WriteAllBytes(path, File.ReadAllBytes(whole)[..3000]);
            return;
        }
        // Pooling is off and the block ends before the copy, so that the row is written and the
        // file closed by then.
        using (var c = new SqliteConnection($"Data Source={whole};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_version (version) VALUES (999)";
            cmd.ExecuteNonQuery();
        }
        File.Copy(whole, path);
    }

    // The host's start-up turns this kind of failure into one line for the operator (not a crash with a stack trace).
    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.NewerSchema)]
    public void A_database_the_server_cannot_use_stops_it_with_a_plain_reason_and_is_left_as_it_was(Damage damage)
    {
        var data = Path.Combine(_folder, "data");
        var files = new ServerFiles(data);
        Make(files.DatabasePath, damage);
        var before = File.ReadAllBytes(files.DatabasePath);

        var ex = Assert.Throws<InvalidDataException>(() => QuillmoorServer.Build(data, ["--urls", "http://127.0.0.1:0"], TimeProvider.System, quiet: true));

        Assert.Contains(damage == Damage.NewerSchema ? "newer than this server" : "left as it is", ex.Message);
        // Connections left in the pool could still hold the file, so they are closed before its
        // bytes are compared with those from before the start.
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, File.ReadAllBytes(files.DatabasePath));
    }

    // An operator's typo in --data must not read as "nothing to pay", nor leave a new folder behind.
    [Theory]
    [InlineData("cashouts", "list")]
    [InlineData("push", "send --all --body Hello")]
    public void A_command_on_a_folder_without_the_servers_database_says_so_and_makes_nothing(string command, string args)
    {
        var typo = Path.Combine(_folder, "quillmor-data");
        Func<string[], TextWriter, TextWriter, int> run = command == "cashouts" ? CashoutsCommand.Run : PushCommand.Run;
        var (output, errors) = (new StringWriter(), new StringWriter());

        var code = run([.. args.Split(' '), "--data", typo], output, errors);

        // The reason belongs on the error writer with exit code 1. The normal output must stay
        // empty, so that nobody takes it for an empty list.
        Assert.Equal((1, ""), (code, output.ToString()));
        Assert.Contains("no server database in", errors.ToString());
        Assert.False(Path.Exists(typo));
    }

    [Fact]
    public async Task Requests_that_come_while_a_file_is_first_read_get_the_file_not_the_fallback()
    {
        var path = Path.Combine(_folder, "config1.0.0.json");
        File.WriteAllText(path, WireJson.Write(new Config { isLive = "0" }));
        using var reading = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The callback runs during the first read and blocks there, which holds that read open for
        // as long as the test needs. The fallback is null, so an isLive of "0" can only have come
        // from the file.
        var value = new FileValue<Config?>(path, null, c =>
        {
            reading.Set();
            release.Wait();
            return null;
        }, TimeProvider.System);

        var first = Task.Run(value.Get);
        // The second reader must not start until the first is inside its read, or there would be
        // no overlap to test.
        reading.Wait();
        Config? second = null;
        // A thread of its own, unlike a pool task, lets the test see from its state that the
        // reader is blocked.
        var other = new Thread(() => second = value.Get());
        other.Start();
        // Either answered already (from the fallback) or waiting for the first read to finish.
        SpinWait.SpinUntil(() => !other.IsAlive || other.ThreadState.HasFlag(ThreadState.WaitSleepJoin));
        release.Set();
        other.Join();

        Assert.Equal("0", (await first)?.isLive);
        Assert.Equal("0", second?.isLive);
    }
}
