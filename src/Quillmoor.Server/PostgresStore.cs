using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Quillmoor.Server;

/// <summary>
/// A PostgreSQL database that several server instances share. A request runs in a serializable transaction on a
/// pooled connection and is run again when the database refuses it for a conflict with another transaction
/// (another instance acting for the same player, say), so every player's record changes exactly as if the
/// requests had run one after another. A transaction's start goes with its first statement and its last writes
/// with its commit.
///
/// Each instance also keeps the account records it last committed, with the row version each had then. A request
/// that changes only such a record (a claim, say) is one statement: the record's update, made only while the row
/// is still at that version, and the request's signature, recorded only with it. When another instance has changed
/// the row since, nothing is written and the request runs again on the row as it is now. Such statements of requests
/// that arrive together go to the database in one batch, which it runs as one transaction with one commit.
/// </summary>
internal sealed partial class PostgresStore : Store
{
    private readonly NpgsqlDataSource _source;
    // Conflicts between two requests for one player resolve in a few tries; this only bounds a pathological run
    // (many requests for one record at once on a loaded machine).
    private const int Attempts = 200;

    [ThreadStatic] private static Current? _current;

    // Records as this instance last committed them, by account identifier. A request takes its record out while it
    // runs, so two requests on this instance never share one, and it goes back only once its changes are committed.
    private readonly ConcurrentDictionary<string, Account> _accounts = new();
    private int _remembered;
    private const int RememberLimit = 10_000;

    private sealed class Current(PostgresStore store) : IAsyncDisposable
    {
        public readonly PostgresStore Store = store;
        private NpgsqlConnection? _connection;
        // Taken before the work runs, so that the work never waits for the pool holding a thread that the requests
        // giving connections back need; and given back before the request waits for a batch to carry its change.
        public NpgsqlConnection Connection => _connection ?? throw new InvalidOperationException("no connection");

        public async Task Open() => _connection ??= await Store._source.OpenConnectionAsync();

        public async ValueTask DisposeAsync()
        {
            if (_connection != null) await _connection.DisposeAsync();
            _connection = null;
        }

        // Statements not yet sent: the transaction's start, then writes whose counts nobody reads. They go with
        // the next statement sent, or with the commit.
        public readonly List<NpgsqlBatchCommand> Waiting = [new(BeginText)];
        // Whether the transaction has begun on the database, with a statement sent before its commit.
        public bool Sent;
        // Records taken from this instance's memory, and records read from the database, in this transaction.
        public readonly List<Account> Kept = [];
        public readonly List<Account> Read = [];
        public readonly List<(Account account, string sql, (string name, object? value)[] args)> Saves = [];
        public AcceptedSignature? Signature;

        public Account? Using(string uid) =>
            Kept.Find(a => a.Uid == uid) ?? Read.Find(a => a.Uid == uid) ?? Saves.Find(s => s.account.Uid == uid).account;
    }

    private const string BeginText = "BEGIN ISOLATION LEVEL SERIALIZABLE";

    public PostgresStore(string connectionString) : this(connectionString, 4)
    {
    }

    /// <param name="senders">how many batches may be on their way at once</param>
    internal PostgresStore(string connectionString, int senders)
    {
        _senders = senders;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Statements are few and run constantly: prepared once per pooled connection.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // No session settings are ever changed, so a connection back in the pool needs no reset, which would cost the
        // database several statements every transaction.
        builder.NoResetOnClose = true;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        Migrate();
    }

    private void Migrate() => Run(() =>
    {
        // Instances that start together migrate one after the other.
        Execute("SELECT pg_advisory_xact_lock(7262)");
        Execute("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        var current = Scalar<long?>("SELECT MAX(version) FROM schema_version") ?? 0;
        if (current > Migrations.Length)
            throw new InvalidDataException($"the database has schema version {current}, newer than this server ({Migrations.Length})");
        for (var v = (int)current; v < Migrations.Length; v++)
        {
            // Several statements in one text, which a batch's command may not hold.
            using var cmd = new NpgsqlCommand(Dialect(Migrations[v]), _current!.Connection);
            cmd.ExecuteNonQuery();
            Execute("INSERT INTO schema_version (version) VALUES ($v)", ("$v", v + 1));
        }
        return 0;
    });

    /// <summary>The schema's SQLite column types in PostgreSQL's words: 64-bit integers and doubles throughout.</summary>
    internal static string Dialect(string ddl)
    {
        ddl = AutoIncrement().Replace(ddl, "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
        ddl = IntegerType().Replace(ddl, "BIGINT");
        return RealType().Replace(ddl, "DOUBLE PRECISION");
    }

    [GeneratedRegex(@"\bINTEGER PRIMARY KEY AUTOINCREMENT\b")]
    private static partial Regex AutoIncrement();

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex IntegerType();

    [GeneratedRegex(@"\bREAL\b")]
    private static partial Regex RealType();

    public override T Run<T>(Func<T> work) =>
        _current?.Store == this ? work() : RunAsync(work).GetAwaiter().GetResult();

    public override Task<T> RunAsync<T>(Func<T> work) =>
        _current?.Store == this ? Task.FromResult(work()) : Transact(work);

    private async Task<T> Transact<T>(Func<T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var current = new Current(this);
            await current.Open();
            var conflict = false;
            try
            {
                T result = default!;
                System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
                _current = current;
                try
                {
                    result = work();
                }
                catch (Exception ex)
                {
                    failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
                }
                finally
                {
                    _current = null;
                }
                if (failed != null)
                {
                    // A refusal that went by a record another instance has changed since is not the refusal to give.
                    if (failed.SourceException is not NpgsqlException && !await StillCurrent(current))
                    {
                        await RollBack(current);
                        continue;
                    }
                    failed.Throw();
                }
                if (await Commit(current))
                {
                    KeepAll(current);
                    return result;
                }
                // A record kept here had been changed by another instance: run again on the row as it is now.
            }
            catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < Attempts)
            {
                // Another transaction got there first: this one saw nothing of it, so it runs again from the start.
                await RollBack(current);
                conflict = true;
            }
            catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation && ex.ConstraintName == "seen_signatures_pkey")
            {
                await RollBack(current);
                throw new SignatureReused();
            }
            catch
            {
                await RollBack(current);
                throw;
            }
            // A random pause that grows with the tries, so that the transactions in conflict stop meeting; the
            // connection goes back to the pool meanwhile.
            if (!conflict) continue;
            await current.DisposeAsync();
            await Task.Delay(Random.Shared.Next(0, Math.Min(attempt, 25)));
        }
    }

    /// <summary>
    /// Sends what is left of the transaction and commits it; false, with nothing written, when a record this
    /// instance kept from an earlier transaction is no longer the row's latest version.
    /// </summary>
    private async Task<bool> Commit(Current c)
    {
        // The whole request in one statement: the record's update, made only on the version it was computed from,
        // and the signature, recorded only with it. On its own the statement is its own transaction.
        if (!c.Sent && c.Read.Count == 0 && c.Kept is [var kept] && c.Saves is [var save] && ReferenceEquals(save.account, kept)
            && c.Waiting.Count == (c.Signature == null ? 2 : 3))
        {
            c.Waiting.Clear();
            await c.DisposeAsync();
            var (version, now) = await Send(new Guard(save.sql, save.args, kept, c.Signature));
            if (version is not uint written)
            {
                // The row as another instance left it came back with the batch: the request runs again on it, and
                // is again one statement.
                if (now != null) Keep(now);
                return false;
            }
            kept.Revision = written;
            return true;
        }
        // Otherwise the records kept are checked inside the transaction, which the database then holds to them.
        if (!await StillCurrent(c))
        {
            await RollBack(c);
            return false;
        }
        var saved = c.Saves.Select(s => s.account).Distinct().ToList();
        if (saved.Count > 0)
            c.Waiting.Add(Command("SELECT id, xmin FROM accounts WHERE id = ANY($ids)", [("$ids", saved.Select(a => a.Id).ToArray())]));
        c.Waiting.Add(new NpgsqlBatchCommand("COMMIT"));
        await c.Open();
        await using (var batch = Batch(c))
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            // The saved rows' new versions, read before the commit, so that the next request can go by them.
            if (saved.Count > 0)
                while (await reader.ReadAsync())
                {
                    var id = reader.GetInt64(0);
                    var version = reader.GetFieldValue<uint>(1);
                    foreach (var a in saved.Where(a => a.Id == id)) a.Revision = version;
                }
            while (await reader.NextResultAsync())
            {
            }
        }
        return true;
    }

    // Whether every record taken from this instance's memory is still the row's latest version.
    private static async Task<bool> StillCurrent(Current c)
    {
        foreach (var a in c.Kept)
        {
            await c.Open();
            await using var check = Batch(c, Command("SELECT COUNT(*) FROM accounts WHERE id = $id AND xmin = $version", [("$id", a.Id), ("$version", a.Revision)]));
            if (System.Convert.ToInt64(await check.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) == 0) return false;
        }
        return true;
    }

    // The records this transaction used, as it committed them, for the next request of each player.
    private void KeepAll(Current c)
    {
        foreach (var a in c.Kept.Concat(c.Read).Concat(c.Saves.Select(s => s.account)).Distinct()) Keep(a);
    }

    private void Keep(Account a)
    {
        if (_remembered >= RememberLimit)
        {
            _accounts.Clear();
            _remembered = 0;
        }
        if (_accounts.TryAdd(a.Uid, a)) Interlocked.Increment(ref _remembered);
        else _accounts[a.Uid] = a;
    }

    /// <summary>
    /// An account's update made only while its row is at the version its record was read at, with the request's
    /// signature recorded only then; its one row, when it is made, holds the row's new version. When it is not, the
    /// row as it is now comes back with the batch (none when it is gone), for the request to run again on.
    /// </summary>
    private sealed class Guard(string save, (string name, object? value)[] args, Account account, AcceptedSignature? signature)
    {
        public readonly long Account = account.Id;
        // Its continuation, the rest of the request, runs where the outcome is handed over (see Complete).
        public readonly TaskCompletionSource<(uint? version, Account? now)> Done = new();
        public (uint? version, Account? now) Outcome;
        public Exception? Failure;

        public void Complete()
        {
            if (Failure != null) Done.TrySetException(Failure);
            else Done.TrySetResult(Outcome);
        }

        public NpgsqlBatchCommand Command()
        {
            var sql = signature == null
                ? Guarded.GetOrAdd(save, static s => GuardedText(s, signed: false))
                : GuardedSigned.GetOrAdd(save, static s => GuardedText(s, signed: true));
            (string, object?)[] all = signature == null
                ? [.. args, ("$version", account.Revision)]
                : [.. args, ("$version", account.Revision), ("$signature", Hex(signature.Key)), ("$expires", signature.Expires.ToUnixTimeSeconds())];
            return PostgresStore.Command(sql, all);
        }

        // Written once per kind of update rather than for every request.
        private static readonly ConcurrentDictionary<string, string> Guarded = new(), GuardedSigned = new();
    }

    private static string GuardedText(string save, bool signed) => !signed
        ? save + " AND xmin = $version RETURNING xmin"
        : "WITH saved AS (" + save + " AND xmin = $version RETURNING xmin), " +
          "seen AS (INSERT INTO seen_signatures (signature, expires) SELECT $signature, $expires FROM saved) SELECT xmin FROM saved";

    // Guarded updates of requests that arrived together go to the database in one batch, which it runs as one
    // transaction with one commit; a few batches may be on their way at once.
    private readonly Queue<Guard> _guards = new();
    private int _sending;
    private readonly int _senders;
    private const int BatchLimit = 64;

    private Task<(uint? version, Account? now)> Send(Guard guard)
    {
        lock (_guards)
        {
            _guards.Enqueue(guard);
            if (_sending >= _senders) return guard.Done.Task;
            _sending++;
        }
        _ = SendQueued();
        return guard.Done.Task;
    }

    // Sends whatever is waiting, batch after batch, until nothing is.
    private async Task SendQueued()
    {
        var batch = new List<Guard>();
        lock (_guards)
        {
            while (batch.Count < BatchLimit && _guards.TryDequeue(out var next)) batch.Add(next);
            if (batch.Count == 0)
            {
                _sending--;
                return;
            }
        }
        await SendTogether(batch);
        // The next batch is on its way before this one's replies are written; this call hands it the turn, so that a
        // reply's work, which may wait for the database itself, never holds up the batches.
        _ = SendQueued();
        Complete(batch);
    }

    private const int RepliesPerThread = 4;

    // The requests of a batch carry on a few to a thread, the first few on this one, already awake: a thread woken
    // for each would cost more than the request's own work left, and a large batch still spreads over the cores.
    private static void Complete(List<Guard> batch)
    {
        for (var from = RepliesPerThread; from < batch.Count; from += RepliesPerThread)
            ThreadPool.UnsafeQueueUserWorkItem(static chunk => chunk.ForEach(g => g.Complete()),
                batch.GetRange(from, Math.Min(RepliesPerThread, batch.Count - from)), preferLocal: false);
        for (var i = 0; i < Math.Min(RepliesPerThread, batch.Count); i++) batch[i].Complete();
    }

    // Sends the guarded updates in one batch and sets each one's outcome.
    private async Task SendTogether(List<Guard> guards)
    {
        // In one order on every instance, so that two batches never each hold a row that the other waits for.
        guards.Sort((a, b) => a.Account.CompareTo(b.Account));
        var versions = new uint?[guards.Count];
        var now = new Dictionary<long, Account>();
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using (var batch = new NpgsqlBatch(connection))
            {
                foreach (var g in guards) batch.BatchCommands.Add(g.Command());
                await using var reader = await batch.ExecuteReaderAsync();
                for (var i = 0; i < guards.Count; i++)
                {
                    if (i > 0) await reader.NextResultAsync();
                    versions[i] = await reader.ReadAsync() ? reader.GetFieldValue<uint>(0) : null;
                }
            }
            // The reader is through the batch's end, so its commit is in: the rows whose update missed are read as
            // they are now, all in one statement, so that a request sent to the other instance last time costs one.
            var missed = guards.Where((_, i) => versions[i] == null).Select(g => g.Account).ToArray();
            if (missed.Length > 0)
                try
                {
                    await using var read = new NpgsqlBatch(connection)
                    {
                        BatchCommands = { Command("SELECT " + Accounts.Columns + ", xmin FROM accounts WHERE id = ANY($ids)", [("$ids", missed)]) },
                    };
                    await using var reader = await read.ExecuteReaderAsync();
                    while (await reader.ReadAsync())
                    {
                        var a = Accounts.Read(reader, 0);
                        now[a.Id] = a;
                    }
                }
                catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException)
                {
                    // The requests run again all the same, each reading its row itself.
                    now.Clear();
                }
        }
        catch (PostgresException) when (guards.Count > 1)
        {
            // One failed the batch, and nothing of any of them was written: each goes again on its own.
            foreach (var g in guards) await SendTogether([g]);
            return;
        }
        catch (Exception ex)
        {
            foreach (var g in guards) g.Failure = ex;
            return;
        }
        // A row goes to one request only: two of one player missed in one batch would otherwise both change one record.
        for (var i = 0; i < guards.Count; i++)
            guards[i].Outcome = (versions[i], versions[i] == null && now.Remove(guards[i].Account, out var a) ? a : null);
    }

    private static string Hex(UInt128 key) => key.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    // Whatever was sent of the transaction is undone; after a failed commit there is none left, which the server
    // only warns about.
    private static async Task RollBack(Current current)
    {
        if (!current.Sent) return;
        try
        {
            await using var cmd = new NpgsqlCommand("ROLLBACK", current.Connection);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException)
        {
            // A broken connection: the server ends its transaction itself, and the pool drops it.
        }
        current.Sent = false;
    }

    // The statements waiting to be sent and then this one, in one round trip.
    private static NpgsqlBatch Batch(Current current, NpgsqlBatchCommand? next = null)
    {
        current.Sent = true;
        var batch = new NpgsqlBatch(current.Connection);
        foreach (var waiting in current.Waiting) batch.BatchCommands.Add(waiting);
        current.Waiting.Clear();
        if (next != null) batch.BatchCommands.Add(next);
        return batch;
    }

    private static NpgsqlBatchCommand Command(string sql, (string name, object? value)[] args)
    {
        var (text, names) = Statement(sql);
        var cmd = new NpgsqlBatchCommand(text);
        foreach (var name in names)
        {
            var i = Array.FindIndex(args, a => a.name == name);
            if (i < 0) throw new ArgumentException($"no value for {name}: {sql}", nameof(args));
            // Flags are stored as 0 and 1, as in SQLite; a row version is the database's own transaction number.
            cmd.Parameters.Add(args[i].value is uint version
                ? new NpgsqlParameter { Value = version, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Xid }
                : new NpgsqlParameter { Value = args[i].value switch { null => DBNull.Value, bool b => b ? 1L : 0L, var v => v } });
        }
        return cmd;
    }

    private Current InTransaction() =>
        _current?.Store == this ? _current : throw new InvalidOperationException("database used outside a transaction");

    private static readonly ConcurrentDictionary<string, (string text, string[] names)> Statements = new();

    // The statements name their parameters "$name"; PostgreSQL numbers them, "$1" for the first name met. Sent
    // numbered, a statement goes to the server as written, without the driver reading it through on every run.
    private static (string text, string[] names) Statement(string sql) => Statements.GetOrAdd(sql, s =>
    {
        var names = new List<string>();
        var text = Parameter().Replace(s, m =>
        {
            var i = names.IndexOf(m.Value);
            if (i < 0) names.Add(m.Value);
            return "$" + (i < 0 ? names.Count : i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        return (text, names.ToArray());
    });

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();

    public override int Execute(string sql, params (string name, object? value)[] args)
    {
        var current = InTransaction();
        var cmd = Command(sql, args);
        using var batch = Batch(current, cmd);
        batch.ExecuteNonQuery();
        return cmd.RecordsAffected;
    }

    public override void Write(string sql, params (string name, object? value)[] args) => InTransaction().Waiting.Add(Command(sql, args));

    public override T? Scalar<T>(string sql, params (string name, object? value)[] args) where T : default
    {
        using var batch = Batch(InTransaction(), Command(sql, args));
        return Convert<T>(batch.ExecuteScalar());
    }

    public override DbDataReader Query(string sql, params (string name, object? value)[] args) =>
        // The reader owns its batch: disposing it is the caller's.
        Batch(InTransaction(), Command(sql, args)).ExecuteReader();

    public override Account? Remembered(string uid)
    {
        var current = InTransaction();
        if (current.Using(uid) is { } used) return used;
        if (!_accounts.TryRemove(uid, out var kept)) return null;
        Interlocked.Decrement(ref _remembered);
        current.Kept.Add(kept);
        return kept;
    }

    public override void Remember(Account a)
    {
        var current = InTransaction();
        if (current.Using(a.Uid) == null) current.Read.Add(a);
    }

    public override void Forget(string uid)
    {
        if (_accounts.TryRemove(uid, out _)) Interlocked.Decrement(ref _remembered);
    }

    // xmin: the transaction that wrote the row's current version, new with every update by anyone.
    public override string RowVersion => "xmin";

    public override void Save(Account a, string sql, params (string name, object? value)[] args)
    {
        var current = InTransaction();
        var command = Command(sql, args);
        current.Waiting.Add(command);
        current.Saves.Add((a, sql, args));
    }

    private long _nextSweep;

    /// <summary>Sent with the commit; a signature another instance recorded first fails the whole transaction.</summary>
    public override void Accepted(AcceptedSignature signature)
    {
        var current = InTransaction();
        var at = signature.At.ToUnixTimeSeconds();
        // Only the request that takes the sweep moves the next one on, so a sweep comes every minute however
        // steady the traffic.
        var due = Interlocked.Read(ref _nextSweep);
        if (at >= due && Interlocked.CompareExchange(ref _nextSweep, at + 60, due) == due)
            // Outside the transaction and the request, so that neither waits on the sweep.
            _ = Task.Run(async () =>
            {
                try
                {
                    await using var connection = await _source.OpenConnectionAsync();
                    await using var sweep = new NpgsqlBatch(connection) { BatchCommands = { Command("DELETE FROM seen_signatures WHERE expires < $now", [("$now", at)]) } };
                    await sweep.ExecuteNonQueryAsync();
                }
                catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException or ObjectDisposedException)
                {
                    // The next sweep takes these too.
                    Console.Error.WriteLine($"expired signatures not swept: {ex.Message}");
                }
            });
        var command = Command("INSERT INTO seen_signatures (signature, expires) VALUES ($s, $e)",
            [("$s", Hex(signature.Key)), ("$e", signature.Expires.ToUnixTimeSeconds())]);
        current.Waiting.Add(command);
        current.Signature = signature;
    }

    public override void Dispose() => _source.Dispose();
}
