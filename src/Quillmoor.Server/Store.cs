using System.Data.Common;

namespace Quillmoor.Server;

/// <summary>
/// The server's database: SQLite in the data folder by default, or PostgreSQL shared by several server
/// instances. Every function runs its work through <see cref="Run{T}"/>; its statements are written once, in
/// the dialect both understand, with parameters named "$name".
/// </summary>
internal abstract class Store : IDisposable
{
    // Each entry moves the schema one version on; entries are never edited once released, only appended.
    // Written for SQLite; PostgreSQL reads the same text with its own names for the column types.
    protected static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL UNIQUE,
            kind TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            email TEXT NOT NULL DEFAULT '',
            platform TEXT NOT NULL DEFAULT '',
            version TEXT NOT NULL DEFAULT '',
            currency TEXT NOT NULL DEFAULT '',
            country TEXT NOT NULL DEFAULT '',
            last_seen_message INTEGER NOT NULL DEFAULT 0,
            player TEXT NOT NULL,
            open_dig TEXT,
            last_index INTEGER NOT NULL DEFAULT -1,
            last_claim TEXT
        );
        CREATE TABLE logins (
            user_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE payouts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            amount REAL NOT NULL,
            currency TEXT NOT NULL,
            email TEXT NOT NULL,
            is_debug INTEGER NOT NULL,
            status TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE push_tokens (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            token TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, token)
        );
        CREATE TABLE ad_counts (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            started INTEGER NOT NULL,
            finished INTEGER NOT NULL
        );
        CREATE TABLE events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            device TEXT NOT NULL,
            name TEXT NOT NULL,
            location TEXT NOT NULL,
            number REAL NOT NULL,
            number2 REAL NOT NULL,
            description2 TEXT NOT NULL,
            session TEXT NOT NULL,
            payload TEXT NOT NULL
        );
        """,
        """
        ALTER TABLE logins ADD COLUMN email TEXT NOT NULL DEFAULT '';
        CREATE TABLE push_devices (
            token TEXT PRIMARY KEY,
            created_at INTEGER NOT NULL,
            seen_at INTEGER NOT NULL
        );
        CREATE TABLE push_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            token TEXT,
            sender TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        """,
        // Signatures already accepted, for instances over one database to refuse a request replayed to another.
        """
        CREATE TABLE seen_signatures (
            signature TEXT PRIMARY KEY,
            expires INTEGER NOT NULL
        );
        CREATE INDEX seen_signatures_expiry ON seen_signatures (expires);
        """,
        // The identity that made a guest account; older accounts are bound at their next check-in.
        "ALTER TABLE accounts ADD COLUMN identity_id TEXT NOT NULL DEFAULT ''",
        // Signatures a host that serves its database alone accepted, in the order it accepted them, read back when
        // it starts again: appended, never looked up, so recording one costs a commit next to nothing.
        """
        CREATE TABLE accepted_signatures (
            expires INTEGER NOT NULL,
            signature TEXT NOT NULL
        );
        CREATE INDEX accepted_signatures_expiry ON accepted_signatures (expires);
        """,
        // Swept by their place in the table instead (see SqliteStore): the index cost every commit a page.
        "DROP INDEX accepted_signatures_expiry",
    ];

    public static int SchemaVersion => Migrations.Length;

    /// <summary>Opens PostgreSQL when a connection string is given, else the SQLite file at <paramref name="sqlitePath"/>.</summary>
    public static Store Open(string sqlitePath, string? connectionString)
    {
        if (!string.IsNullOrEmpty(connectionString)) return new PostgresStore(connectionString);
        try
        {
            return new SqliteStore(sqlitePath);
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex) when (ex.SqliteErrorCode is SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_NOTADB)
        {
            // Read-only, damaged, or not a database at all: the operator's to mend, so say which file and touch nothing.
            throw new InvalidDataException($"{sqlitePath} cannot be used as this server's database, and was left as it is: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction: its changes are stored when it returns and none of
    /// them when it throws. It returns only once its changes are committed.
    /// </summary>
    public abstract T Run<T>(Func<T> work);

    /// <summary>
    /// <see cref="Run{T}"/> for a request, which may wait for its commit without holding a thread meanwhile.
    /// </summary>
    public virtual Task<T> RunAsync<T>(Func<T> work)
    {
        try
        {
            return Task.FromResult(Run(work));
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
    }

    /// <summary>Runs one statement that returns no rows; the number of rows it changed.</summary>
    public abstract int Execute(string sql, params (string name, object? value)[] args);

    /// <summary>
    /// A change whose row count nobody reads: a store may send it later in the same transaction, with the next
    /// statement or with the commit.
    /// </summary>
    public virtual void Write(string sql, params (string name, object? value)[] args) => Execute(sql, args);

    public abstract T? Scalar<T>(string sql, params (string name, object? value)[] args);

    public abstract DbDataReader Query(string sql, params (string name, object? value)[] args);

    /// <summary>An account record as last committed, when this store may keep one between transactions.</summary>
    public virtual Account? Remembered(string uid) => null;

    public virtual void Remember(Account a)
    {
    }

    public virtual void Forget(string uid)
    {
    }

    /// <summary>
    /// The expression that reads an account row's version, for a store that checks a record it kept between
    /// transactions against the row before writing it back; a constant where the store needs none.
    /// </summary>
    public virtual string RowVersion => "0";

    /// <summary>Writes an account's record back: <paramref name="sql"/> updates its one row and ends with "WHERE id = $id".</summary>
    public virtual void Save(Account a, string sql, params (string name, object? value)[] args) => Write(sql, args);

    /// <summary>
    /// Outside a transaction: the record as the transactions so far left it, with its count of saves, when this
    /// store keeps one; work done on a draft of it may be stored only if <see cref="Unchanged"/> holds in the
    /// transaction that stores it.
    /// </summary>
    public virtual (Account account, long saves)? Latest(string uid) => null;

    /// <summary>In a transaction: whether the record is still the one <see cref="Latest"/> gave, saved no more since.</summary>
    public virtual bool Unchanged(Account a, long saves) => false;

    /// <summary>
    /// Records, in the transaction under way, a request's signature, so that the same request is refused when sent
    /// to another instance over this database, or to this one after a restart. The transaction fails with
    /// <see cref="SignatureReused"/> when the signature was recorded before.
    /// </summary>
    public abstract void Accepted(AcceptedSignature signature);

    /// <summary>
    /// The signatures recorded here that could still pass the clock check at <paramref name="now"/>, for a host
    /// that starts again to refuse them too; none where the database itself refuses a signature seen before.
    /// </summary>
    public virtual IReadOnlyList<(UInt128 key, DateTimeOffset expires)> Recorded(DateTimeOffset now) => [];

    protected static T? Convert<T>(object? value)
    {
        if (value == null || value is DBNull) return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public abstract void Dispose();
}
