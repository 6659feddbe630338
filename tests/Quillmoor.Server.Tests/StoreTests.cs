using Microsoft.Data.Sqlite;

namespace Quillmoor.Server.Tests;

/// <summary>The database's write-ahead log under steady writes.</summary>
public class StoreTests
{
    [Fact]
    public void The_log_starts_over_while_writes_never_pause()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "store.db");
        try
        {
            // No timer: the test says when the log is copied.
            using var store = new Store(path, logLimitFrames: 50, checkpointPeriod: Timeout.InfiniteTimeSpan);
            store.Run(() => store.Execute("CREATE TABLE t (n INTEGER)"));
            long written = 0;
            var stop = false;
            var writer = new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    store.Run(() => store.Execute("INSERT INTO t (n) VALUES (1)"));
                    Interlocked.Increment(ref written);
                }
            });
            writer.Start();
            while (Interlocked.Read(ref written) < 500) Thread.Sleep(1);
            // The copy runs while the writer keeps adding frames behind it.
            var before = Interlocked.Read(ref written);
            Assert.True(store.Checkpoint());
            Volatile.Write(ref stop, true);
            writer.Join();
            store.Run(() => store.Execute("INSERT INTO t (n) VALUES (1)"));

            using var c = new SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            long frames;
            using (var r = cmd.ExecuteReader())
            {
                Assert.True(r.Read());
                frames = r.GetInt64(1);
            }
            // Every insert adds at least one frame: a log that never started over holds them all.
            Assert.True(frames < before, $"the log holds {frames} frames after {written + 1} writes");
            cmd.CommandText = "SELECT COUNT(*) FROM t";
            Assert.Equal(written + 1, (long)cmd.ExecuteScalar()!);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
