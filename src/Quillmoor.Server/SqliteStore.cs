using Microsoft.Data.Sqlite;

namespace Quillmoor.Server;

/// <summary>
/// The SQLite database in the data folder. Transactions run one at a time on one connection, so two requests
/// for the same player can never both read the record before either writes it; requests that arrive while one
/// runs are applied together in the next transaction, each undone alone if it fails, and share its commit.
/// </summary>
internal sealed class SqliteStore : Store
{
    private readonly SqliteConnection _connection;
    private readonly SqliteConnection _checkpointer;
    private readonly Timer _checkpoints;
    private readonly Dictionary<string, SqliteCommand> _commands = new();
    private readonly object _gate = new();
    private int _checkpointing;
    private bool _disposed;

    public SqliteStore(string path) : this(path, LogLimitFrames, TimeSpan.FromSeconds(1))
    {
    }

    /// <param name="busyMilliseconds">how long to wait for a database another process is writing</param>
    internal SqliteStore(string path, int logLimitFrames, TimeSpan checkpointPeriod, int busyMilliseconds = 5000)
    {
        _logLimitFrames = logLimitFrames;
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        // WAL with normal syncing: a commit survives a crash of this process and costs no disk flush. The
        // flushing checkpoints run on their own connection in the background, never inside a request.
        Batch(_connection, $"PRAGMA busy_timeout={busyMilliseconds};");
        Batch(_connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=67108864;");
        Migrate();
        _checkpointer = new SqliteConnection(connectionString);
        _checkpointer.Open();
        Batch(_checkpointer, "PRAGMA busy_timeout=5000;");
        _checkpoints = new Timer(_ => Checkpoint(), null, checkpointPeriod, checkpointPeriod);
        new Thread(Writer) { IsBackground = true, Name = "database writer" }.Start();
    }

    // Any number of statements, run once each (settings, migrations).
    private static void Batch(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Frames (pages) the log may hold before a checkpoint is finished under the gate, about 64 MiB: at a
    // thousand claims a second that wait comes every quarter of a minute or so.
    public const int LogLimitFrames = 16384;
    private readonly int _logLimitFrames;

    /// <summary>
    /// Copies the log into the database without holding up requests; false when a copy was already under way.
    /// Under steady writes the log keeps gaining frames while it is copied and would never start over, so once
    /// it is long the frames written meanwhile are copied while requests wait, which lets the next write begin the
    /// log afresh. The background copy reports the log as it stood when it began, all of it copied, so only its
    /// length can tell that frames came in behind it.
    /// </summary>
    internal bool Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) == 1) return false;
        try
        {
            var (log, _) = CheckpointOn(_checkpointer);
            if (log > _logLimitFrames)
            {
                lock (_gate)
                    if (!_disposed) CheckpointOn(_connection, "RESTART");
                // Requests that queued meanwhile found the gate taken and wait for whoever holds it: led by the
                // writer thread, so that this checkpoint ends (and the next can begin) however long they keep coming.
                LeadElsewhere();
            }
        }
        catch (Exception ex) when (ex is SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            // The next tick tries again; the log only grows meanwhile.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
        return true;
    }

    // Passive in the background; restarting under the gate, which copies the rest and waits for any reader of the
    // log to finish, so that the next write starts it over. The file is kept (at most the size limit): emptying
    // it as well held every request up several times longer, for the file system to give the space back and
    // take it again.
    private static (long log, long copied) CheckpointOn(SqliteConnection connection, string mode = "PASSIVE")
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"PRAGMA wal_checkpoint({mode});";
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(1), r.GetInt64(2)) : (0, 0);
    }

    private void Migrate()
    {
        Run(() =>
        {
            Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            var current = Scalar<long?>("SELECT MAX(version) FROM schema_version") ?? 0;
            if (current > Migrations.Length)
                throw new InvalidDataException($"the database has schema version {current}, newer than this server ({Migrations.Length})");
            for (var v = (int)current; v < Migrations.Length; v++)
            {
                Batch(_connection, Migrations[v]);
                Execute("INSERT INTO schema_version (version) VALUES ($v)", ("$v", v + 1));
            }
            return 0;
        });
    }

    /// <summary>Transactions committed, for the tests and benchmarks that show commits being shared.</summary>
    internal long Commits { get; private set; }

    internal int Queued { get { lock (_queue) return _queue.Count; } }

    /// <summary>
    /// Stopwatch ticks spent running batches in the one writer's section, and the pieces of work run there: the
    /// section's time per request bounds the requests a second however many cores serve them.
    /// </summary>
    internal long SerialTicks { get; private set; }

    internal long SerialWorks { get; private set; }

    /// <summary>
    /// Processor time of the thread in the writer's section, in nanoseconds, counted only when
    /// <see cref="CountSerialProcessor"/> is set (Linux only): unlike the ticks it leaves out the time the thread
    /// waited for a core, which on a busy machine is most of the difference between two runs.
    /// </summary>
    internal long SerialProcessorNanoseconds { get; private set; }

    internal static bool CountSerialProcessor;

    private static long ThreadProcessorNanoseconds() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // Work waiting for the next transaction, in the order it arrived.
    private readonly Queue<Pending> _queue = new();
    private bool _inTransaction;
    // Enough to share one commit among every player's request in flight, few enough that a batch stays short.
    private const int BatchLimit = 256;

    private abstract class Pending
    {
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Error;

        /// <summary>Runs the work, keeping its result for <see cref="Finish"/>.</summary>
        public abstract void Run();

        /// <summary>Drops the result: the transaction that held its change did not commit.</summary>
        public abstract void Drop();

        public abstract bool Done { get; }

        public abstract void Finish();
    }

    // Typed, so that a request's result reaches its caller's task as it is, neither boxed nor cast.
    private sealed class Pending<T>(Func<T> work) : Pending
    {
        private T? _result;
        // Awaited, not waited for: a request that waits for its commit holds no thread, and the one committing wakes
        // nobody, it only queues each request's continuation.
        public readonly TaskCompletionSource<T> Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run() => _result = work();

        public override void Drop() => _result = default;

        public override bool Done => Completion.Task.IsCompleted;

        public override void Finish()
        {
            if (Error != null) Completion.SetException(Error.SourceException);
            else Completion.SetResult(_result!);
        }
    }

    public override T Run<T>(Func<T> work)
    {
        // Work that runs more work inside its own transaction: it is part of that transaction.
        if (_inTransaction && Monitor.IsEntered(_gate)) return work();
        return RunQueuedAsync(work).GetAwaiter().GetResult();
    }

    public override Task<T> RunAsync<T>(Func<T> work)
    {
        if (_inTransaction && Monitor.IsEntered(_gate)) return Task.FromResult(work());
        return RunQueuedAsync(work);
    }

    private Task<T> RunQueuedAsync<T>(Func<T> work)
    {
        var pending = new Pending<T>(work);
        lock (_queue) _queue.Enqueue(pending);
        // Whoever holds the gate runs everything queued so far; a request usually finds its work done by the one
        // before it, committed with that one's, without ever taking the gate.
        Lead(pending);
        return pending.Completion.Task;
    }

    /// <summary>
    /// Runs what is queued unless another thread already does. Work queued while a leader holds the gate is never
    /// left behind: the leader looks at the queue again after letting go, and so does every thread that queued.
    /// A request leads only until its own work is committed, so that its reply is not held back by the others';
    /// what is still queued then is led by the store's writer thread.
    /// </summary>
    private void Lead(Pending? own = null)
    {
        while (Monitor.TryEnter(_gate))
        {
            try
            {
                while (Queued > 0 && (own == null || !own.Done)) RunQueued();
            }
            finally
            {
                Monitor.Exit(_gate);
            }
            if (Queued == 0) return;
            if (own != null && own.Done)
            {
                LeadElsewhere();
                return;
            }
        }
    }

    // Led by a thread of the store's own through a busy spell: from the pool, the rest of the queue waited for a
    // pool thread behind the requests' own work, and each batch ran on whichever thread came next, its caches cold.
    private void LeadElsewhere()
    {
        if (Queued > 0 && Interlocked.Exchange(ref _writerCalled, 1) == 0) _writerCall.Release();
    }

    private readonly SemaphoreSlim _writerCall = new(0);
    private int _writerCalled;
    private volatile bool _writerStops;

    private void Writer()
    {
        while (true)
        {
            _writerCall.Wait();
            if (_writerStops) return;
            // Called again from here on: work queued while this one leads is either run by it or calls it once more.
            Volatile.Write(ref _writerCalled, 0);
            Lead();
        }
    }

    private void RunQueued()
    {
        var batch = new List<Pending>();
        lock (_queue)
            while (batch.Count < BatchLimit && _queue.TryDequeue(out var p)) batch.Add(p);
        if (_disposed)
        {
            var closed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(new ObjectDisposedException(nameof(SqliteStore)));
            foreach (var p in batch) p.Error = closed;
        }
        else
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            var processor = CountSerialProcessor ? ThreadProcessorNanoseconds() : 0;
            try
            {
                var todo = batch;
                while (todo.Count > 0) todo = RunTogether(todo);
            }
            catch (Exception ex)
            {
                // Nothing here should throw; if it does, every waiter hears of it rather than waiting for good.
                var failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
                foreach (var p in batch) p.Error ??= failed;
            }
            SerialTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            if (CountSerialProcessor) SerialProcessorNanoseconds += ThreadProcessorNanoseconds() - processor;
            SerialWorks += batch.Count;
        }
        foreach (var p in batch) p.Finish();
    }

    /// <summary>
    /// Runs each piece of work in one transaction, each that could fail after a change in its own savepoint so
    /// that one failing undoes only itself, and commits them together. Returns what must run again: the rest of the batch when SQLite itself
    /// gave up the whole transaction on a failure (a full disk, say), so that none of it was stored.
    /// </summary>
    private List<Pending> RunTogether(List<Pending> work)
    {
        var single = work.Count == 1;
        try
        {
            // Inside the try: a database another process holds past the busy time-out fails this batch, each
            // piece of work with the reason, and leaves nobody waiting.
            Exec("BEGIN IMMEDIATE");
            _inTransaction = true;
            ClearSignatures();
            // Another connection (a tool, an operator) may have written since our last transaction: what
            // was remembered may be stale, so it is dropped and read again.
            var version = DataVersion();
            if (version != _dataVersion)
            {
                _accounts.Clear();
                _dataVersion = version;
            }
            for (var i = 0; i < work.Count; i++)
            {
                var p = work[i];
                var signatures = _signatureLength;
                _shared = !single;
                try
                {
                    p.Run();
                    // A work's one change, or its last, needs no savepoint: a statement that fails leaves nothing.
                    SendDeferred();
                    if (_savepoint) Exec("RELEASE work");
                }
                catch (Exception ex)
                {
                    p.Error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
                    _deferred = null;
                    // The work may have changed remembered records before failing; none of that is stored.
                    _accounts.Clear();
                    _signatureLength = signatures;
                    if (single) return Abandon([]);
                    if (!InTransaction()) return Abandon(work.Where((_, j) => j != i).ToList());
                    if (_savepoint)
                    {
                        Exec("ROLLBACK TO work");
                        Exec("RELEASE work");
                    }
                }
                finally
                {
                    _savepoint = false;
                    _shared = false;
                }
            }
            WriteSignatures();
            Exec("COMMIT");
            Commits++;
            return [];
        }
        catch (Exception ex)
        {
            // The commit (or the transaction's start) failed: nothing of any of it was stored.
            var error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            foreach (var p in work) { p.Drop(); p.Error = error; }
            _accounts.Clear();
            Abandon([]);
            return [];
        }
        finally
        {
            _inTransaction = false;
            _deferred = null;
            ClearSignatures();
        }
    }

    // Whether the work under way shares its transaction with others, and whether it has opened its savepoint: opened
    // only before its second statement, so that work that writes once, or only reads, takes none.
    private bool _shared, _savepoint;
    // The work's last change, held back until its next statement or its end.
    private (string sql, (string name, object? value)[] args)? _deferred;

    // Any statement may change something that a later failure of the same work must undo.
    private void BeforeStatement()
    {
        if (_shared && !_savepoint)
        {
            Exec("SAVEPOINT work");
            _savepoint = true;
        }
        SendDeferred();
    }

    private void SendDeferred()
    {
        if (_deferred is not var (sql, args)) return;
        _deferred = null;
        Step(sql, args);
    }

    private List<Pending> Abandon(List<Pending> again)
    {
        // SQLite may have rolled back by itself already; then there is nothing left to undo.
        if (InTransaction()) Exec("ROLLBACK");
        foreach (var p in again) p.Drop();
        return again;
    }

    private bool InTransaction() => SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0;

    // Account records as last committed, by account identifier: a request changes its record in place and saves it, so once it
    // commits the record here is the row again. Changed only inside a transaction; read outside one for a claim's draft.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Account> _accounts = new();
    private long _dataVersion = -1;
    private const int RememberLimit = 10_000;

    public override Account? Remembered(string uid)
    {
        CheckInTransaction();
        return _accounts.GetValueOrDefault(uid);
    }

    public override void Remember(Account a)
    {
        CheckInTransaction();
        if (_accounts.Count >= RememberLimit) _accounts.Clear();
        _accounts[a.Uid] = a;
    }

    public override void Forget(string uid)
    {
        CheckInTransaction();
        _accounts.TryRemove(uid, out _);
    }

    // The count is read before the caller copies the fields: a save under way meanwhile leaves it behind the
    // record's, and a transaction that failed drops the record, so a torn copy is never stored.
    public override (Account account, long saves)? Latest(string uid) =>
        _accounts.TryGetValue(uid, out var a) ? (a, Interlocked.Read(ref a.Saves)) : null;

    public override bool Unchanged(Account a, long saves)
    {
        CheckInTransaction();
        return _accounts.TryGetValue(a.Uid, out var current) && ReferenceEquals(current, a) && a.Saves == saves;
    }

    private void CheckInTransaction()
    {
        if (!_inTransaction || !Monitor.IsEntered(_gate)) throw new InvalidOperationException("database used outside a transaction");
    }

    // Changes whenever another connection commits; our own commits leave it as it is.
    private long DataVersion()
    {
        var db = _connection.Handle!;
        if (_dataVersionStmt == null) Check(SQLitePCL.raw.sqlite3_prepare_v2(db, "PRAGMA data_version", out _dataVersionStmt));
        try
        {
            var rc = SQLitePCL.raw.sqlite3_step(_dataVersionStmt);
            if (rc != SQLitePCL.raw.SQLITE_ROW) Check(rc);
            return SQLitePCL.raw.sqlite3_column_int64(_dataVersionStmt, 0);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(_dataVersionStmt);
        }
    }

    private SQLitePCL.sqlite3_stmt? _dataVersionStmt;

    private readonly Dictionary<string, SQLitePCL.sqlite3_stmt> _control = new();

    // Transaction control goes straight to SQLite, prepared once: through the command layer it costs more than
    // the work inside the transaction.
    private void Exec(string sql)
    {
        var db = _connection.Handle!;
        if (!_control.TryGetValue(sql, out var stmt))
        {
            Check(SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out stmt));
            _control[sql] = stmt;
        }
        var rc = SQLitePCL.raw.sqlite3_step(stmt);
        SQLitePCL.raw.sqlite3_reset(stmt);
        if (rc != SQLitePCL.raw.SQLITE_DONE) Check(rc);
    }

    private void Check(int rc)
    {
        if (rc != SQLitePCL.raw.SQLITE_OK)
            throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), rc);
    }

    private readonly Dictionary<string, (SQLitePCL.sqlite3_stmt stmt, int[] slots)> _writes = new();

    /// <summary>
    /// Runs one statement that returns no rows. Writes go straight to SQLite, prepared once with the slots of their
    /// parameters looked up once: through the command layer a claim's save costs more than SQLite's own work.
    /// </summary>
    public override int Execute(string sql, params (string name, object? value)[] args)
    {
        CheckInTransaction();
        BeforeStatement();
        return Step(sql, args);
    }

    /// <summary>Held back until the work's next statement, or its end, so that a work whose one change it is needs no savepoint.</summary>
    public override void Write(string sql, params (string name, object? value)[] args)
    {
        CheckInTransaction();
        if (_deferred != null) BeforeStatement();
        _deferred = (sql, args);
    }

    private int Step(string sql, (string name, object? value)[] args)
    {
        var db = _connection.Handle!;
        if (!_writes.TryGetValue(sql, out var write))
        {
            Check(SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out var stmt, out string tail));
            var slots = args.Select(a => SQLitePCL.raw.sqlite3_bind_parameter_index(stmt, a.name)).ToArray();
            if (!string.IsNullOrWhiteSpace(tail) || slots.Contains(0))
            {
                stmt.Dispose();
                throw new ArgumentException("Execute takes one statement and only the parameters it names: " + sql, nameof(sql));
            }
            _writes[sql] = write = (stmt, slots);
        }
        // A statement is always run from one place with the same parameters; only their values are rebound.
        if (write.slots.Length != args.Length) throw new ArgumentException("parameters differ from the first run: " + sql, nameof(args));
        try
        {
            for (var i = 0; i < args.Length; i++) Check(Bind(write.stmt, write.slots[i], args[i].value));
            int rc;
            while ((rc = SQLitePCL.raw.sqlite3_step(write.stmt)) == SQLitePCL.raw.SQLITE_ROW) { }
            if (rc != SQLitePCL.raw.SQLITE_DONE) Check(rc);
            return SQLitePCL.raw.sqlite3_changes(db);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(write.stmt);
        }
    }

    // The types the functions store, bound as the command layer binds them.
    private static int Bind(SQLitePCL.sqlite3_stmt stmt, int slot, object? value) => value switch
    {
        null => SQLitePCL.raw.sqlite3_bind_null(stmt, slot),
        // An empty span would reach SQLite as a null pointer, which binds NULL rather than "".
        string { Length: 0 } => SQLitePCL.raw.sqlite3_bind_text(stmt, slot, ""),
        string text => BindText(stmt, slot, text),
        // Text already in UTF-8 (never empty: see above).
        ArraySegment<byte> { Count: > 0 } utf8 => SQLitePCL.raw.sqlite3_bind_text(stmt, slot, utf8.AsSpan()),
        long n => SQLitePCL.raw.sqlite3_bind_int64(stmt, slot, n),
        int n => SQLitePCL.raw.sqlite3_bind_int64(stmt, slot, n),
        bool b => SQLitePCL.raw.sqlite3_bind_int64(stmt, slot, b ? 1 : 0),
        double d => SQLitePCL.raw.sqlite3_bind_double(stmt, slot, d),
        float f => SQLitePCL.raw.sqlite3_bind_double(stmt, slot, f),
        _ => throw new NotSupportedException("cannot store a " + value.GetType().Name),
    };

    // As UTF-8, the database's own encoding: bound as UTF-16, SQLite converts the text itself while the step runs,
    // inside the one writer's section, more slowly than the runtime does here.
    private static int BindText(SQLitePCL.sqlite3_stmt stmt, int slot, string text)
    {
        var most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        var buffer = most <= 1024 ? stackalloc byte[most] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(most));
        try
        {
            // Copied by SQLite before this returns.
            return SQLitePCL.raw.sqlite3_bind_text(stmt, slot, buffer[..System.Text.Encoding.UTF8.GetBytes(text, buffer)]);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override T? Scalar<T>(string sql, params (string name, object? value)[] args) where T : default =>
        Convert<T>(Command(sql, args).ExecuteScalar());

    public override System.Data.Common.DbDataReader Query(string sql, params (string name, object? value)[] args) => Command(sql, args).ExecuteReader();

    // Statements are prepared once and kept; only the bound values change between runs.
    private SqliteCommand Command(string sql, (string name, object? value)[] args)
    {
        CheckInTransaction();
        BeforeStatement();
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        // A statement is always run from one place with the same parameters; only their values are rebound.
        if (cmd.Parameters.Count != args.Length)
        {
            cmd.Parameters.Clear();
            foreach (var (name, _) in args) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].value ?? DBNull.Value;
        return cmd;
    }

    private long _nextSweep;

    // The transaction's accepted signatures, 32 hex digits each, written as one row with its commit: kept as the
    // UTF-8 that SQLite stores, so that the writer's section neither makes a string of them nor converts it.
    private byte[] _signatures = new byte[BatchLimit * SignatureDigits];
    private int _signatureLength;
    private long _signaturesExpire;
    private long _signaturesAt;
    private const int SignatureDigits = 32;

    /// <summary>
    /// Under the gate, kept with the request's own changes. The host's replay window has already refused a signature
    /// seen before; this copy is only for the window of a host started again on this file (see <see cref="Recorded"/>).
    /// The transaction's signatures go in with its commit as one row, under the latest expiry among them: a
    /// signature remembered past its own expiry fails the clock check anyway.
    /// </summary>
    public override void Accepted(AcceptedSignature signature)
    {
        CheckInTransaction();
        if (_signatureLength + SignatureDigits > _signatures.Length) Array.Resize(ref _signatures, _signatures.Length * 2);
        // In two halves: the runtime writes a 128-bit number in hexadecimal by a slow path, a 64-bit one by a fast one.
        var digits = _signatures.AsSpan(_signatureLength, SignatureDigits);
        ((ulong)(signature.Key >> 64)).TryFormat(digits[..16], out _, "x16", System.Globalization.CultureInfo.InvariantCulture);
        ((ulong)signature.Key).TryFormat(digits[16..], out _, "x16", System.Globalization.CultureInfo.InvariantCulture);
        _signatureLength += SignatureDigits;
        _signaturesExpire = Math.Max(_signaturesExpire, signature.Expires.ToUnixTimeSeconds());
        _signaturesAt = Math.Max(_signaturesAt, signature.At.ToUnixTimeSeconds());
    }

    // Rows go in in the order they are written, and one written at T has expired by T + 30 minutes (a date up to 15
    // minutes ahead, accepted for 15 more). So the old ones are found by their place, among the rows written after the
    // last sweep: with no index on the expiry, a commit writes one page fewer.
    private const long LongestLife = 30 * 60;
    private const long SweepEvery = 10;
    private readonly Queue<(long at, long row)> _written = new();
    private long _swept;

    // Just before the commit, inside its transaction.
    private void WriteSignatures()
    {
        if (_signatureLength == 0) return;
        Execute("INSERT INTO accepted_signatures (expires, signature) VALUES ($e, $s)",
            ("$e", _signaturesExpire), ("$s", new ArraySegment<byte>(_signatures, 0, _signatureLength)));
        if (_nextSweep <= _signaturesAt)
        {
            _nextSweep = _signaturesAt + SweepEvery;
            _written.Enqueue((_signaturesAt, SQLitePCL.raw.sqlite3_last_insert_rowid(_connection.Handle)));
            var upTo = _swept;
            while (_written.TryPeek(out var w) && w.at + LongestLife < _signaturesAt) upTo = _written.Dequeue().row;
            // Still by expiry as well, for a clock that was set back meanwhile.
            if (upTo > _swept)
                Execute("DELETE FROM accepted_signatures WHERE rowid > $from AND rowid <= $to AND expires < $now",
                    ("$from", _swept), ("$to", upTo), ("$now", _signaturesAt));
            _swept = upTo;
        }
    }

    private void ClearSignatures()
    {
        _signatureLength = 0;
        _signaturesExpire = 0;
        _signaturesAt = 0;
    }

    public override IReadOnlyList<(UInt128 key, DateTimeOffset expires)> Recorded(DateTimeOffset now) => Run(() =>
    {
        var recorded = new List<(UInt128, DateTimeOffset)>();
        using var r = Query("SELECT signature, expires FROM accepted_signatures WHERE expires >= $now", ("$now", now.ToUnixTimeSeconds()));
        while (r.Read())
        {
            // A row holds every signature of one commit, one after the other.
            var row = r.GetString(0).AsSpan();
            var expires = DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1));
            for (var at = 0; at + SignatureDigits <= row.Length; at += SignatureDigits)
                if (UInt128.TryParse(row.Slice(at, SignatureDigits), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var key))
                    recorded.Add((key, expires));
        }
        return (IReadOnlyList<(UInt128, DateTimeOffset)>)recorded;
    });

    public override void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // Whatever queued meanwhile is refused rather than left waiting.
        Lead();
        _checkpoints.Dispose();
        // A checkpoint under way finishes first; none starts after this.
        while (Interlocked.CompareExchange(ref _checkpointing, 1, 0) != 0) Thread.Sleep(1);
        lock (_gate)
        {
            _checkpointer.Dispose();
            foreach (var cmd in _commands.Values) cmd.Dispose();
            _commands.Clear();
            foreach (var (stmt, _) in _writes.Values) stmt.Dispose();
            _writes.Clear();
            foreach (var stmt in _control.Values) stmt.Dispose();
            _control.Clear();
            _dataVersionStmt?.Dispose();
            try { Batch(_connection, "PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException) { /* the log is replayed on the next start */ }
            _connection.Dispose();
        }
        Lead();
        _writerStops = true;
        _writerCall.Release();
    }
}
