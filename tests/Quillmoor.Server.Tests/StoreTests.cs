/*
 * Tests the server's store against real databases, SQLite files in temporary folders and
 * PostgreSQL databases from a test cluster, along with the claim logic built on top of it. The
 * tests of shared commits follow one path: HoldWriter occupies the writer, requests are started
 * and counted through the store's Queued, the writer is released, and then the rows and the rise
 * in Commits are checked. Waiting for the full queue before the release matters, since a latecomer
 * would land in a commit of its own. Several PostgreSQL tests take two stores over one database
 * from TwoInstances and change records through AddGem, which reports a replayed signature as
 * false.
 */
using Microsoft.Data.Sqlite;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The database's write-ahead log under steady writes.</summary>
public class StoreTests
{
    /// <summary>
    /// One thread inserts without a pause while the test calls Checkpoint, then a second connection
    /// asks SQLite how many frames the log holds. Fewer frames than the inserts made before the
    /// checkpoint can only mean that the log was written again from its beginning.
    /// </summary>
    [Fact]
    public void The_log_starts_over_while_writes_never_pause()
    {
        // The GUID gives each run a folder of its own, so tests running side by side don't open
        // the same database file.
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "store.db");
        try
        {
            // No timer: the test says when the log is copied.
            using var store = new SqliteStore(path, logLimitFrames: 50, checkpointPeriod: Timeout.InfiniteTimeSpan);
            store.Run(() => store.Execute("CREATE TABLE t (n INTEGER)"));
            long written = 0;
            var stop = false;
            var writer = new Thread(() =>
            {
                // The flag and the counter are locals shared by two threads, so they go through
                // Volatile and Interlocked: the loop is sure to see the stop, and the test sees
                // the count grow while the writer runs.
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
            // After the join no thread changes the counter any more, which is why the plain reads
            // of it further down are exact.
            writer.Join();
            // This insert is not counted by the writer's loop, hence the "written + 1" in both the
            // message and the row count below.
            store.Run(() => store.Execute("INSERT INTO t (n) VALUES (1)"));

            // With pooling off, disposing the connection closes the file. A pooled one would keep
            // it open, and on Windows the folder could then not be deleted.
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
            // Starting the log over must not cost a row: the table has to hold the writer's
            // inserts and the last one.
            cmd.CommandText = "SELECT COUNT(*) FROM t";
            Assert.Equal(written + 1, (long)cmd.ExecuteScalar()!);
        }
        finally
        {
            // The store and connections are declared inside the try block, so they are disposed
            // before this runs and their files are closed. An IOException is swallowed because a
            // folder left behind should not turn a passing test into a failing one.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Time is passed in rather than waited for, so forty minutes of requests run at once. Recorded
    /// shows which signatures still count at a given moment, while Rows counts what is really in
    /// the table, expired rows included; the two are checked apart because a row may outlive its
    /// signature's use.
    /// </summary>
    [Fact]
    public void Accepted_signatures_are_read_back_after_a_restart_until_they_expire_and_swept_once_they_cannot_matter()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "store.db");
        var start = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        // The expiry is 15 minutes after the client's own time, which is the server's time plus
        // the amount the client runs ahead. A client 15 minutes ahead thus gets a signature that
        // lasts 30 minutes by the server's clock.
        static void Accept(SqliteStore store, UInt128 key, DateTimeOffset at, TimeSpan ahead = default) =>
            store.Run(() => { store.Accepted(new AcceptedSignature(key, at + ahead + TimeSpan.FromMinutes(15), at)); return 0; });
        // Sorted, since the comparison is about which keys come back and not about their order.
        static UInt128[] Keys(SqliteStore store, DateTimeOffset now) => store.Recorded(now).Select(r => r.key).Order().ToArray();
        long Rows()
        {
            using var c = new SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM accepted_signatures";
            return (long)cmd.ExecuteScalar()!;
        }
        try
        {
            // Disposing this store and opening another on the same path is the restart: what the
            // second one knows of keys 1 and 2 it can only have from the file.
            using (var store = new SqliteStore(path, SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan))
            {
                // One from a client whose clock runs 15 minutes ahead, one on time.
                Accept(store, 1, start, TimeSpan.FromMinutes(15));
                Accept(store, 2, start);
            }
            using (var store = new SqliteStore(path, SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan))
            {
                var expiries = new Dictionary<UInt128, DateTimeOffset> { [1] = start.AddMinutes(30), [2] = start.AddMinutes(15) };
                // Requests keep coming, one a minute: at every point each signature that could still pass is there.
                for (var minute = 1; minute <= 40; minute++)
                {
                    var now = start.AddMinutes(minute);
                    // The keys run from 101 to 140, clear of keys 1 and 2, and each expires 15
                    // minutes after its own minute.
                    Accept(store, (UInt128)(100 + minute), now);
                    expiries[(UInt128)(100 + minute)] = now.AddMinutes(15);
                    // A signature counts up to and including the moment it expires. At minute 15
                    // keys 1, 2 and 101 to 115 are expected; at minute 16 key 2 is gone, while key
                    // 101, which expires at that very minute, is still there. At minute 40 only
                    // 125 to 140 remain.
                    Assert.Equal(expiries.Where(e => e.Value >= now).Select(e => e.Key).Order(), Keys(store, now));
                }
                // And the rows go once nothing they hold could: those of the last 30 minutes are left.
                Assert.Equal(31, Rows());
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each sample is stored through a bound parameter and read back, once short and once long. The
    /// null case does not store NULL: it selects the empty string and a run of 5,000 letters
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("Zoë, 東京, 🎲 and a \" quote")]
    [InlineData("\ud800 alone")]
    [InlineData(null)]
    public void Text_is_stored_as_written_whatever_its_characters_and_length(string? text)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var store = new SqliteStore(Path.Combine(folder, "store.db"), SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan);
            store.Run(() => store.Execute("CREATE TABLE t (n INTEGER, s TEXT)"));
            // Short, and long past what fits on the stack: 2,000 characters of the sample and more.
            var samples = text == null ? new[] { "", new string('x', 5000) } : new[] { text, string.Concat(Enumerable.Repeat(text, 2000 / text.Length + 1)) };
            // The repeated sample passes 2,000 characters whatever its length, thanks to the added
            // one: "plain" has 5 characters, so 2000 / 5 + 1 = 401 copies make 2,005.
            for (var i = 0; i < samples.Length; i++)
            {
                var n = i;
                store.Run(() => store.Execute("INSERT INTO t (n, s) VALUES ($n, $s)", ("$n", n), ("$s", samples[n])));
            }
            for (var i = 0; i < samples.Length; i++)
            {
                var n = i;
                // The expected text goes through UTF-8 and back because a surrogate without its
                // partner has no UTF-8 form. The encoder puts U+FFFD in its place, and the store
                // is expected to do the same; the other samples come through unchanged.
                var expected = System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(samples[n]));
                Assert.Equal(expected, store.Run(() => store.Scalar<string>("SELECT s FROM t WHERE n = $n", ("$n", n))));
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Transactions shared by requests that arrive together, on SQLite and across PostgreSQL instances.</summary>
public class SharedCommitTests
{
    /// <summary>Starts a transaction on a thread of its own that holds the writer until <paramref name="release"/> is set, and returns once it holds it.</summary>
    internal static Task<int> HoldWriter(Store store, ManualResetEventSlim release, Action? first = null)
    {
        // Set from inside the transaction, so once the wait below returns the writer is known to
        // be taken, and any work started afterwards has to queue behind it.
        using var holding = new ManualResetEventSlim();
        var held = OnOwnThread(() => store.Run(() =>
        {
            // Runs inside the held transaction, so what it writes is committed with it and not
            // with the work that queues behind.
            first?.Invoke();
            holding.Set();
            release.Wait();
            return 0;
        }));
        holding.Wait();
        // The task ends only after the caller sets the release and the transaction is over. A
        // caller that forgets to set it leaves the store's writer blocked.
        return held;
    }

    // Each request on a thread of its own, as the host's enlarged pool gives each: on the test runner's pool twenty
    // blocked requests would wait seconds for threads.
    internal static Task<T> OnOwnThread<T>(Func<T> work)
    {
        // Code awaiting the task continues on another thread and not inside SetResult, so a test's
        // next steps don't run on the request's own thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            // An exception escaping a raw thread would end the whole test process. Here it goes
            // into the task, where the test can assert on it. Being a background thread, a blocked
            // one does not keep the process alive either.
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        }) { IsBackground = true }.Start();
        return done.Task;
    }

    /// <summary>
    /// Gives the test a new database with one empty table. The store is disposed when the try block
    /// is left, before the folder is deleted, so the test must not keep it or leave work running on
    /// it.
    /// </summary>
    private static void WithStore(Action<SqliteStore> test)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var store = new SqliteStore(Path.Combine(folder, "store.db"), SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan);
            store.Run(() => store.Execute("CREATE TABLE t (n INTEGER NOT NULL)"));
            test(store);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // How a piece of work in a shared transaction changes the table, and how it fails, if it does.
    public enum Change { Executed, WrittenOnce, WrittenThenExecuted, ReadThenWritten }
    /// <summary>
    /// The two failures arise in different places. ThrowsAfter lets the writes be made and then
    /// throws from the work itself, whereas LastWriteRefused binds NULL to a NOT NULL column, so
    /// that it is the database that refuses.
    /// </summary>
    public enum Failure { None, ThrowsAfter, LastWriteRefused }

    /// <summary>
    /// Twelve pieces of work of mixed kinds share one commit, and the sixth fails in the way the
    /// row of data says. The kinds are mixed so that the failing piece has neighbours that write
    /// through Execute, through Write, through both, and after a read.
    /// </summary>
    [Theory]
    [InlineData(Change.Executed, Failure.ThrowsAfter)]
    [InlineData(Change.WrittenOnce, Failure.ThrowsAfter)]
    [InlineData(Change.WrittenOnce, Failure.LastWriteRefused)]
    [InlineData(Change.WrittenThenExecuted, Failure.ThrowsAfter)]
    [InlineData(Change.WrittenThenExecuted, Failure.LastWriteRefused)]
    [InlineData(Change.ReadThenWritten, Failure.ThrowsAfter)]
    [InlineData(Change.ReadThenWritten, Failure.LastWriteRefused)]
    public async Task A_failing_piece_of_a_shared_commit_undoes_all_of_itself_and_nothing_of_the_others(Change change, Failure failure)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var store = new SqliteStore(Path.Combine(folder, "store.db"), SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan);
            store.Run(() => store.Execute("CREATE TABLE t (n INTEGER NOT NULL)"));
            // Each piece stores n, and the kinds that change twice -n as well; a refused write stores NULL.
            int Apply(Change kind, int n, bool refuseLast)
            {
                object? last = refuseLast ? null : n;
                switch (kind)
                {
                    case Change.Executed:
                        store.Execute("INSERT INTO t (n) VALUES ($n)", ("$n", last));
                        break;
                    case Change.WrittenOnce:
                        store.Write("INSERT INTO t (n) VALUES ($n)", ("$n", last));
                        break;
                    case Change.WrittenThenExecuted:
                        // This row is valid even in a piece whose last write is refused, so it
                        // shows whether a failure also takes back what the same piece wrote
                        // earlier: no -6 may be left.
                        store.Write("INSERT INTO t (n) VALUES ($n)", ("$n", -n));
                        store.Execute("INSERT INTO t (n) VALUES ($n)", ("$n", last));
                        break;
                    case Change.ReadThenWritten:
                        store.Scalar<long>("SELECT COUNT(*) FROM t");
                        store.Write("INSERT INTO t (n) VALUES ($n)", ("$n", last));
                        break;
                }
                return n;
            }
            using var release = new ManualResetEventSlim();
            var held = HoldWriter(store, release);
            var kinds = Enum.GetValues<Change>();
            const int failing = 6;
            var queued = new List<Task<int>>();
            for (var i = 1; i <= 12; i++)
            {
                // Piece i takes kind i % 4: 1 is WrittenOnce, 2 WrittenThenExecuted, 3
                // ReadThenWritten, 4 Executed, and so on round. Piece 6 takes the kind under test
                // instead. The variables are declared within the loop, so each lambda keeps its
                // own pair.
                var (n, kind) = (i, i == failing ? change : kinds[i % kinds.Length]);
                // LongRunning asks for a thread outside the pool, since each piece blocks until
                // the writer is released.
                queued.Add(Task.Factory.StartNew(() => store.Run(() =>
                {
                    var done = Apply(kind, n, n == failing && failure == Failure.LastWriteRefused);
                    if (n == failing && failure == Failure.ThrowsAfter) throw new InvalidOperationException("refused");
                    return done;
                }), TaskCreationOptions.LongRunning));
                // The next piece starts only once this one is in the queue, so they queue in the
                // order of their numbers and the failing one has work both before and after it.
                SpinWait.SpinUntil(() => store.Queued == n);
            }
            // Read while the first transaction is still open, so its commit counts towards the
            // difference checked below.
            var before = store.Commits;
            release.Set();
            await held;

            // The list counts from zero, so piece 6 is at index 5. Any exception type will do, as
            // a refused write fails with the database's exception and a throwing piece with its
            // own.
            await Assert.ThrowsAnyAsync<Exception>(() => queued[failing - 1]);
            await Task.WhenAll(queued.Where((_, i) => i != failing - 1));
            // The held transaction's commit, then one for all that queued behind it.
            Assert.Equal(2, store.Commits - before);
            // Pieces 2 and 10 are the surviving ones that store two rows, so the list is -10, -2,
            // 1 to 5 and 7 to 12: thirteen rows, in the order the query returns them.
            var expected = Enumerable.Range(1, 12).Where(n => n != failing)
                .SelectMany(n => kinds[n % kinds.Length] == Change.WrittenThenExecuted ? new long[] { -n, n } : [n]).Order();
            Assert.Equal(expected, store.Run(() =>
            {
                using var r = store.Query("SELECT n FROM t ORDER BY n");
                var ns = new List<long>();
                while (r.Read()) ns.Add(r.GetInt64(0));
                return ns;
            }));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The plain case of a shared commit: twenty threads queue in whatever order they arrive, and
    /// the seventh throws after its insert has been made, so its row has to be taken back without
    /// touching the other nineteen.
    /// </summary>
    [Fact]
    public void Work_that_queues_behind_a_transaction_is_applied_in_one_commit_and_a_failure_undoes_only_itself()
    {
        WithStore(store =>
        {
            using var release = new ManualResetEventSlim();
            var first = HoldWriter(store, release, () => store.Execute("INSERT INTO t (n) VALUES (0)"));
            var before = store.Commits;
            var queued = Enumerable.Range(1, 20).Select(i => OnOwnThread(() => store.Run(() =>
            {
                store.Execute("INSERT INTO t (n) VALUES ($n)", ("$n", i));
                if (i == 7) throw new InvalidOperationException("refused");
                return i;
            }))).ToArray();
            // All twenty must be waiting before the writer is let go. A request that arrived later
            // could miss the shared commit and make the count of two wrong.
            SpinWait.SpinUntil(() => store.Queued == 20);
            release.Set();
            first.Wait();

            // Wait wraps the failure in an AggregateException, so the message is looked for one
            // level down. It must be the request's own error and not one about the shared
            // transaction.
            var seven = Assert.Throws<AggregateException>(() => queued[6].Wait());
            Assert.Equal("refused", seven.InnerException!.Message);
            foreach (var (task, i) in queued.Select((t, i) => (t, i + 1)))
                if (i != 7) Assert.Equal(i, task.Result);
            // The first transaction, then everything that waited behind it together.
            Assert.Equal(2, store.Commits - before);
            var stored = store.Run(() =>
            {
                using var r = store.Query("SELECT n FROM t ORDER BY n");
                var ns = new List<long>();
                while (r.Read()) ns.Add(r.GetInt64(0));
                return ns;
            });
            // Row 0 comes from the held transaction and 1 to 20 from the queue, less 7, which
            // leaves twenty rows.
            Assert.Equal(Enumerable.Range(0, 21).Where(n => n != 7).Select(n => (long)n), stored);
        });
    }

    [Fact]
    public async Task The_signatures_of_a_shared_commit_are_read_back_after_a_restart_except_a_failed_requests()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "store.db");
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        // The key holds i in its lower half, so each request's key is distinct and can be worked
        // out again after the restart. The expiries go round 15, 14 and 13 minutes, so one commit
        // carries signatures of different lifetimes.
        AcceptedSignature Signed(int i) => new(new UInt128(0xfeed, (ulong)i), now.AddMinutes(15 - i % 3), now);
        try
        {
            using (var store = new SqliteStore(path, SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan))
            {
                using var release = new ManualResetEventSlim();
                var first = HoldWriter(store, release, () => store.Accepted(Signed(0)));
                var before = store.Commits;
                var queued = Enumerable.Range(1, 20).Select(i => OnOwnThread(() => store.Run(() =>
                {
                    // The signature is recorded before the throw, so request 7 shows that a failed
                    // request's signature is undone with the rest of its work.
                    store.Accepted(Signed(i));
                    if (i == 7) throw new InvalidOperationException("refused");
                    return i;
                }))).ToArray();
                SpinWait.SpinUntil(() => store.Queued == 20);
                release.Set();
                await first;
                await Assert.ThrowsAsync<InvalidOperationException>(() => queued[6]);
                await Task.WhenAll(queued.Where((_, i) => i != 6));
                Assert.Equal(2, store.Commits - before);
            }
            using var again = new SqliteStore(path, SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan);
            // A key read back twice would make ToDictionary throw. The expiry is kept beside it
            // because the check below allows one later than was given, but not an earlier one,
            // which would let a replay through.
            var recorded = again.Recorded(now).ToDictionary(r => r.key, r => r.expires);
            Assert.Equal(Enumerable.Range(0, 21).Where(i => i != 7).Select(i => Signed(i).Key).Order(), recorded.Keys.Order());
            // None is forgotten before it could no longer pass the clock check.
            Assert.All(Enumerable.Range(0, 21).Where(i => i != 7), i => Assert.True(recorded[Signed(i).Key] >= Signed(i).Expires));
            // Once every one of them has expired, none is read back.
            Assert.Empty(again.Recorded(now.AddMinutes(16)));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A second connection takes the write lock, which keeps the store out just as another process
    /// would. The busy time-out is set to 200 milliseconds so that the eight requests fail soon and
    /// not after a long wait.
    /// </summary>
    [Fact]
    public async Task A_database_held_by_another_process_fails_every_queued_request_and_strands_none()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "store.db");
        try
        {
            using var store = new SqliteStore(path, SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan, busyMilliseconds: 200);
            store.Run(() => store.Execute("CREATE TABLE t (n INTEGER NOT NULL)"));
            using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                other.Open();
                using (var hold = other.CreateCommand())
                {
                    // The lock lasts until the connection is disposed at the end of the using
                    // block, which rolls the transaction back. The assertions on the failures stay
                    // inside that block, and the insert expected to succeed comes after it.
                    hold.CommandText = "BEGIN EXCLUSIVE";
                    hold.ExecuteNonQuery();
                }
                var requests = Enumerable.Range(0, 8).Select(i => OnOwnThread(() => store.Run(() => store.Execute("INSERT INTO t (n) VALUES ($n)", ("$n", i))))).ToArray();
                // Each is told the database is busy once the busy time-out has passed; a stranded one would never finish.
                var all = Task.WhenAll(requests);
                // WhenAny hands back the first task to finish without throwing its failure, so
                // this tells requests that failed, as they should, from requests still stuck after
                // a minute.
                Assert.Same(all, await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(60))));
                Assert.All(requests, r => Assert.IsType<SqliteException>(r.Exception!.InnerException));
            }
            // Once the other process lets go, the store carries on.
            Assert.Equal(1, store.Run(() => store.Execute("INSERT INTO t (n) VALUES (1)")));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Work_run_inside_a_transaction_belongs_to_it()
    {
        WithStore(store =>
        {
            // The inner Run returns normally and only then does the outer work fail. Had the inner
            // one committed by itself, its row would survive, so a count of 0 shows that it joined
            // the outer transaction. The type argument is spelled out because a lambda that only
            // throws gives the compiler nothing to infer it from.
            Assert.Throws<InvalidOperationException>(() => store.Run<int>(() =>
            {
                store.Run(() => store.Execute("INSERT INTO t (n) VALUES (1)"));
                throw new InvalidOperationException("the outer work fails");
            }));
            Assert.Equal(0L, store.Run(() => store.Scalar<long>("SELECT COUNT(*) FROM t")));
        });
    }

    [Fact]
    public void Two_instances_over_one_postgres_database_keep_every_increment_of_one_row()
    {
        var database = PostgresCluster.NewDatabase();
        using var a = new PostgresStore(database);
        using var b = new PostgresStore(database);
        // The sum is evaluated from left to right, so the table exists before its row goes in, and
        // both statements run in a single transaction.
        a.Run(() => a.Execute("CREATE TABLE counter (id INTEGER PRIMARY KEY, n INTEGER NOT NULL)") + a.Execute("INSERT INTO counter VALUES (1, 0)"));
        // Each increment reads and then writes, as a claim does with a player record: lost updates would show.
        Parallel.For(0, 100, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Even numbers go to one instance and odd ones to the other, fifty each, so no lock
            // inside a single instance could be enough to keep the total right.
            var store = i % 2 == 0 ? a : b;
            store.Run(() =>
            {
                var n = store.Scalar<long>("SELECT n FROM counter WHERE id = 1");
                return store.Execute("UPDATE counter SET n = $n WHERE id = 1", ("$n", n + 1));
            });
        });
        Assert.Equal(100L, a.Run(() => a.Scalar<long>("SELECT n FROM counter WHERE id = 1")));
    }

    /// <summary>Two instances over one fresh database, with the given number of guests made through the first.</summary>
    private static (PostgresStore a, PostgresStore b, string[] uids) TwoInstances(int players)
    {
        // Requests wait for the database on pool threads here as in the server, which gives the pool the same floor.
        ThreadPool.GetMinThreads(out var workers, out var io);
        // The setting holds for the whole process, and taking the larger value means that it is
        // raised if need be but not lowered for tests running at the same time.
        ThreadPool.SetMinThreads(Math.Max(workers, 256), io);
        var database = PostgresCluster.NewDatabase();
        // One batch on its way at a time, so that the requests that come meanwhile go together in the next.
        var a = new PostgresStore(database, senders: 1);
        var b = new PostgresStore(database, senders: 1);
        var uids = Enumerable.Range(0, players).Select(p => $"player-{p}-{Guid.NewGuid():N}").ToArray();
        // Select is lazy, so the call to Count is what makes the accounts, and it has to happen
        // inside the work for them to be created in its transaction. The caller owns both stores
        // and disposes them.
        a.Run(() => uids.Select(uid => Accounts.Create(a, uid, Accounts.Guest, new Wire.PlayerData(), "", 0, "")).Count());
        return (a, b, uids);
    }

    /// <summary>
    /// Sixteen players get one change each, then five more each at once, with their first requests
    /// sent again among them. Every player must end with 1 + 5 = 6 gems on both instances, and the
    /// sixteen replays alone must be refused.
    /// </summary>
    [Fact]
    public async Task Records_changed_together_on_two_instances_over_postgres_keep_every_change_once_and_refuse_the_replays()
    {
        const int players = 16, rounds = 6;
        var (a, b, uids) = TwoInstances(players);
        using var _a = a;
        using var _b = b;
        var now = DateTimeOffset.UtcNow;
        var next = 0;
        // A plain increment is enough here, because both arrays of signatures are filled on the
        // test's own thread before the requests start.
        AcceptedSignature Fresh() => new((UInt128)(++next), now.AddMinutes(15), now);

        Task<bool> Change(int player, PostgresStore store, AcceptedSignature signature) => AddGem(store, uids[player], signature);

        var first = Enumerable.Range(0, players).Select(_ => Fresh()).ToArray();
        Assert.All(await Task.WhenAll(first.Select((s, p) => Change(p, p % 2 == 0 ? a : b, s))), Assert.True);
        // Then every player's next changes at once, each instance starting from records the other may have replaced,
        // and among them each first request sent again, so that a batch holds a replay among good requests.
        var wave = Enumerable.Range(0, players * rounds).Select(i => (i, signature: i < players ? first[i] : Fresh())).ToArray();
        // The choice of instance runs a, b, b, a over every four numbers, while the first round
        // ran a, b, a, b. Players 2 and 3 of each four therefore move to the other instance, where
        // the record they changed last is not the one that instance wrote, and their replay
        // arrives there too.
        var outcomes = await Task.WhenAll(wave.Select(w => Task.Run(() => Change(w.i % players, (w.i + w.i / 2) % 2 == 0 ? a : b, w.signature))));

        // The first sixteen outcomes belong to the replays. Sixteen refusals in all, together with
        // success for everything after them, means that exactly the replays were refused.
        Assert.Equal(players, outcomes.Count(o => !o));
        Assert.All(outcomes.Skip(players), Assert.True);
        foreach (var store in new[] { a, b })
            Assert.All(store.Run(() => uids.Select(uid => Accounts.Find(store, uid)!.Player.gems).ToArray()), gems => Assert.Equal(rounds, gems));
    }

    [Fact]
    public async Task A_players_requests_sent_in_pairs_one_to_each_instance_find_their_records_changed_by_the_other_and_keep_every_change_once()
    {
        const int players = 8, rounds = 8;
        var (a, b, uids) = TwoInstances(players);
        using var _a = a;
        using var _b = b;
        var now = DateTimeOffset.UtcNow;
        var next = 0;
        // Called from the players' tasks at the same time, so the counter needs an atomic
        // increment: two requests with one key would look like a replay.
        AcceptedSignature Fresh() => new((UInt128)Interlocked.Increment(ref next), now.AddMinutes(15), now);

        // Each instance keeps the record it wrote last, which the other has replaced by its next request: every request
        // but the first on each instance finds its record out of date, and one of each pair also races the other.
        var sent = new System.Collections.Concurrent.ConcurrentBag<(string uid, AcceptedSignature signature, PostgresStore to)>();
        await Task.WhenAll(uids.Select(uid => Task.Run(async () =>
        {
            for (var round = 0; round < rounds; round++)
            {
                var (first, second) = (Fresh(), Fresh());
                // Both requests of a pair are under way together, and the next round starts only
                // when both are done. A player's requests thus race in pairs only, while the
                // players run beside each other, hence the concurrent bag below.
                var both = await Task.WhenAll(AddGem(a, uid, first), AddGem(b, uid, second));
                Assert.All(both, Assert.True);
                sent.Add((uid, first, a));
                sent.Add((uid, second, b));
            }
        })));
        // Each request sent again to the instance it did not go to is refused, its record out of date there too.
        Assert.All(await Task.WhenAll(sent.Select(s => AddGem(s.to == a ? b : a, s.uid, s.signature))), Assert.False);

        // Eight rounds of two requests make 16 gems. The refused repeats must have added nothing,
        // and both instances must read the same total.
        foreach (var store in new[] { a, b })
            Assert.All(store.Run(() => uids.Select(uid => Accounts.Find(store, uid)!.Player.gems).ToArray()), gems => Assert.Equal(2 * rounds, gems));
    }

    [Fact]
    public async Task Requests_that_use_the_store_again_as_soon_as_their_change_is_committed_do_not_hold_up_the_batches()
    {
        const int players = 12;
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), io);
        // One batch on its way at a time: a request carrying on with the turn still held would leave nobody to send.
        using var store = new PostgresStore(PostgresCluster.NewDatabase(), senders: 1);
        var uids = Enumerable.Range(0, players).Select(p => $"player-{p}-{Guid.NewGuid():N}").ToArray();
        store.Run(() => uids.Select(uid => Accounts.Create(store, uid, Accounts.Guest, new Wire.PlayerData(), "", 0, "")).Count());
        var now = DateTimeOffset.UtcNow;
        var next = 0;
        AcceptedSignature Fresh() => new((UInt128)Interlocked.Increment(ref next), now.AddMinutes(15), now);
        // Each record kept by the store, so that the changes below are one statement each and go in batches.
        Assert.All(await Task.WhenAll(uids.Select(uid => AddGem(store, uid, Fresh()))), Assert.True);

        // Each player ends with three gems: one from the round above, one from the request awaited
        // here and one from the direct change that follows it.
        var all = Task.WhenAll(uids.Select(uid => Task.Run(async () =>
        {
            Assert.True(await AddGem(store, uid, Fresh()));
            // Straight on from the commit, on the thread that handed it over, waiting for the store once more.
            return store.Run(() =>
            {
                var record = Accounts.Find(store, uid)!;
                record.Player.gems++;
                Accounts.Save(store, record);
                return record.Player.gems;
            });
        })));
        // A store that stopped sending would leave the tasks waiting for good, so the time limit
        // turns a hang into a failed assertion.
        Assert.Same(all, await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(60))));
        Assert.All(await all, gems => Assert.Equal(3, gems));
    }

    // One more gem for the player; false when the request had been seen before.
    private static async Task<bool> AddGem(PostgresStore store, string uid, AcceptedSignature signature)
    {
        try
        {
            // The signature and the gem belong to one piece of work, so a replay that is refused
            // leaves no gem behind. The await stays inside the try block so that the refusal is
            // caught whether it comes from the work or only when the work is committed.
            return await store.RunAsync(() =>
            {
                store.Accepted(signature);
                var record = Accounts.Find(store, uid)!;
                record.Player.gems++;
                Accounts.Save(store, record);
                return true;
            });
        }
        catch (SignatureReused)
        {
            return false;
        }
    }

    /// <summary>
    /// The times are carried in the signatures and not waited for. The gaps between requests are
    /// 30, 29, 31 and 29 seconds, so a sweep that ran only after a minute without requests would
    /// not happen here, though 119 seconds pass in all.
    /// </summary>
    [Fact]
    public async Task Expired_signatures_are_swept_while_requests_keep_coming_less_than_a_minute_apart()
    {
        var (store, other, uids) = TwoInstances(1);
        using var _a = store;
        using var _b = other;
        var start = DateTimeOffset.UtcNow;
        // The first request's signature has long expired by the last one; no two requests are a minute apart.
        var requests = new[] { (at: 0, lives: 10), (at: 30, lives: 900), (at: 59, lives: 900), (at: 90, lives: 900), (at: 119, lives: 900) };
        for (var i = 0; i < requests.Length; i++)
        {
            var at = start.AddSeconds(requests[i].at);
            Assert.True(await AddGem(store, uids[0], new AcceptedSignature((UInt128)(i + 1), at.AddSeconds(requests[i].lives), at)));
        }
        // The sweep runs beside the requests, so it is waited for.
        var expired = start.AddSeconds(10).ToUnixTimeSeconds() + 1;
        // Starts above zero so that the loop is entered. It asks up to 300 times, a tenth of a
        // second apart, which gives the sweep about half a minute before the test fails.
        long left = 1;
        for (var wait = 0; wait < 300 && left > 0; wait++)
        {
            left = store.Run(() => store.Scalar<long>("SELECT COUNT(*) FROM seen_signatures WHERE expires < $e", ("$e", expired)));
            if (left > 0) await Task.Delay(100);
        }
        Assert.Equal(0, left);
        // Five signatures were accepted and one had expired. The other four live for 900 seconds,
        // so a sweep that took any of them would show here.
        Assert.Equal(4L, store.Run(() => store.Scalar<long>("SELECT COUNT(*) FROM seen_signatures")));
    }

    /// <summary>
    /// The first row turns the types and the self-numbering key into PostgreSQL's. The second holds
    /// INTEGER and REAL only as parts of longer words, INTEGERS and REALM, and has to come through
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("id INTEGER PRIMARY KEY AUTOINCREMENT, n INTEGER NOT NULL, x REAL", "id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, n BIGINT NOT NULL, x DOUBLE PRECISION")]
    [InlineData("interest INTEGERS REALM", "interest INTEGERS REALM")]
    public void The_schema_reads_in_postgres_words(string sqlite, string postgres) => Assert.Equal(postgres, PostgresStore.Dialect(sqlite));
}

/// <summary>A claim worked out before its turn at the database, on a copy of the record.</summary>
public class ClaimDraftTests
{
    /// <summary>
    /// A new player, an ordinary one, one whose names need escaping, and one with null lists and
    /// the smallest positive float: values whose JSON could differ if the reply were put together
    /// in another way.
    /// </summary>
    public static TheoryData<PlayerData> Players => new()
    {
        new PlayerData(),
        new PlayerData { gems = 1250, keys = 2, money = 0.1f, treasuresPlayed = 41, selectedTheme = 3, unlockedThemes = [0, 3, 7] },
        new PlayerData { treasures = [new TreasureData("Sun Amulet", 2), new TreasureData("\"Odd\" <name> é", 0)], money = 12345.678f },
        new PlayerData { treasures = null!, unlockedThemes = null!, money = float.Epsilon },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void A_claims_reply_made_around_the_stored_players_json_is_the_reply_written_whole(PlayerData player)
    {
        var dig = new CurrentTreasure { gems = 3, keys = 1, treasure = 17, rarity = 1, money = 0.35f, chest = 0 };
        // The reference reply is serialised in one go from the objects, while ReplyJson is given
        // the player as finished JSON. The two are compared as text, so a failure shows where they
        // part.
        var whole = WireJson.WriteUtf8(new NextTreasureResponse { currentTreasure = dig, playerData = player });
        Assert.Equal(System.Text.Encoding.UTF8.GetString(whole),
            System.Text.Encoding.UTF8.GetString(Functions.ReplyJson(dig, WireJson.WriteUtf8(player))));
    }

    [Fact]
    public async Task A_change_stored_between_a_claims_draft_and_its_turn_is_kept_and_the_claim_worked_out_on_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-store-tests-" + Guid.NewGuid().ToString("N"));
        TestServer.WriteTuning(folder);
        try
        {
            var files = new ServerFiles(folder);
            using var store = new SqliteStore(files.DatabasePath, SqliteStore.LogLimitFrames, Timeout.InfiniteTimeSpan);
            var functions = new Functions(store, files, new Issuer(files.LoadOrCreateSecret(), TimeProvider.System));
            var uid = TestServer.NewGuestId();
            var caller = new Caller("eu-west-2:draft", null, true);
            async Task<NextTreasureResponse> NextTreasure(nextTreasureRequest r)
            {
                // The body is serialised once and the hash taken from those same bytes, so the two
                // agree as they would in a real request.
                r.UID = uid;
                var body = System.Text.Encoding.UTF8.GetBytes(WireJson.Write(r));
                return WireJson.ReadUtf8<NextTreasureResponse>(await functions.Invoke("Quillmoor-nextTreasure", caller, body, SigV4.BodyHash(body)));
            }
            await functions.Invoke("Framework-InitCheck", caller, System.Text.Encoding.UTF8.GetBytes($$"""{"UID":"{{uid}}"}"""), "");
            // The treasure on offer is kept because the claim below has to name it and its gems,
            // and because those gems are part of the expected total.
            var open = (await NextTreasure(new nextTreasureRequest())).currentTreasure;

            using var release = new ManualResetEventSlim();
            var held = SharedCommitTests.HoldWriter(store, release);
            // Queued first, stored first: the claim behind it was drafted on the record without it.
            var change = Task.Factory.StartNew(() => store.Run(() =>
            {
                var a = Accounts.Find(store, uid)!;
                a.Player.gems = 1000;
                Accounts.Save(store, a);
                return 0;
            }), TaskCreationOptions.LongRunning);
            // The claim is sent only when the change is already in the queue, which fixes their
            // order: the change is stored first and the claim finds a record other than the one it
            // was drafted on.
            SpinWait.SpinUntil(() => store.Queued == 1);
            var claim = NextTreasure(new nextTreasureRequest { claiming = true, treasure = open.treasure, gems = open.gems, chestTheme = -1 });
            SpinWait.SpinUntil(() => store.Queued == 2);
            release.Set();
            await held;
            await change;
            var reply = await claim;

            // The gems must be the 1,000 stored by the change plus those of the claimed treasure.
            // A claim stored from its draft would have wiped out the 1,000, and one applied twice
            // would show in treasuresPlayed.
            Assert.Equal((1000 + open.gems, 1), (reply.playerData.gems, reply.playerData.treasuresPlayed));
            using var file = new SqliteConnection($"Data Source={files.DatabasePath};Pooling=False");
            file.Open();
            using var cmd = file.CreateCommand();
            // Read from the file through a separate connection, so that the reply and what was
            // really stored are checked apart. Only one account was made, so the query needs no
            // condition.
            cmd.CommandText = "SELECT player FROM accounts";
            var stored = WireJson.Read<PlayerData>((string)cmd.ExecuteScalar()!);
            Assert.Equal((1000 + open.gems, 1), (stored.gems, stored.treasuresPlayed));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
