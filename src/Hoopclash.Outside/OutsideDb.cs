/*
 * Runs the outside services' SQL against one SQLite file. InitializeAsync has to finish before
 * other calls, because it creates the tables they use. Callers hand WriteAsync or ReadAsync a
 * delegate; either one opens a connection, wraps it in a Session for the delegate and closes it
 * afterwards. The Session turns SQL text and positional arguments into commands through Command.
 * Writers share the gate and get a transaction, while readers take neither.
 */
using Microsoft.Data.Sqlite;

namespace Hoopclash.Outside;

/// <summary>
/// The outside services' own SQLite file. Writes take turns through one gate (a sign-up, a code
/// redemption and a friend request each run as one transaction); values always go in as parameters.
/// </summary>
public sealed class OutsideDb
{
    private readonly string _connectionString;
    /// <summary>
    /// One slot per instance, and not reentrant: calling WriteAsync from inside another
    /// WriteAsync's work on the same instance would wait forever.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    public OutsideDb(string path)
    {
        var full = Path.GetFullPath(path);
        // SQLite creates a missing file but not a missing folder, so the folder has to exist
        // before the first open.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        FilePath = full;
        // Pooling keeps the open-per-call pattern cheap. The timeout is in seconds and also bounds
        // how long a command retries while the file is locked.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// Run in full at each start, so each statement must be harmless when repeated. An existing
    /// table is left as it is: editing a column here changes new files only, and an old file needs
    /// its own ALTER TABLE.
    /// </summary>
    private static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS secrets (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS social_users (id TEXT PRIMARY KEY, login TEXT NOT NULL UNIQUE COLLATE NOCASE, name TEXT NOT NULL, salt BLOB NOT NULL, password_hash BLOB NOT NULL, created INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS social_friends (user_id TEXT NOT NULL, friend_id TEXT NOT NULL, since INTEGER NOT NULL, PRIMARY KEY (user_id, friend_id))",
        "CREATE TABLE IF NOT EXISTS social_requests (from_id TEXT NOT NULL, to_id TEXT NOT NULL, created INTEGER NOT NULL, PRIMARY KEY (from_id, to_id))",
        "CREATE TABLE IF NOT EXISTS platform_accounts (id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, display_name TEXT, created INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS platform_codes (code_hash BLOB PRIMARY KEY, account_id TEXT NOT NULL, client_id TEXT NOT NULL, expires INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0)",
        "CREATE TABLE IF NOT EXISTS store_accounts (id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, created INTEGER NOT NULL)",
        // A purchase from its sheet on: state sheet -> completed | cancelled | failed | deferred (-> completed); completed ones stay open until confirmed.
        "CREATE TABLE IF NOT EXISTS store_purchases (id TEXT PRIMARY KEY, account_id TEXT NOT NULL, product_id TEXT NOT NULL, state TEXT NOT NULL, created INTEGER NOT NULL, completes_at INTEGER NULL, receipt TEXT NULL, confirmed INTEGER NOT NULL DEFAULT 0)",
        "CREATE INDEX IF NOT EXISTS ix_store_purchases_account ON store_purchases (account_id, state, confirmed)",
        "CREATE TABLE IF NOT EXISTS ad_fills (id TEXT PRIMARY KEY, app_id TEXT NOT NULL, unit_id TEXT NOT NULL, creative INTEGER NOT NULL, created INTEGER NOT NULL, shown INTEGER NOT NULL DEFAULT 0)",
        "CREATE TABLE IF NOT EXISTS ad_views (id TEXT PRIMARY KEY, fill_id TEXT NOT NULL, player_id TEXT NOT NULL, placement TEXT NOT NULL, started_ms INTEGER NOT NULL, length_ms INTEGER NOT NULL, rewarded INTEGER NOT NULL DEFAULT 0)",
    ];

    public async Task InitializeAsync()
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var wal = c.CreateCommand();
        // With write-ahead logging, readers go on reading while a writer commits, which is why
        // ReadAsync can skip the gate. The mode is stored in the file, so later connections get it
        // too.
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        await wal.ExecuteNonQueryAsync().ConfigureAwait(false);
        foreach (var sql in Schema) await Command(c, null, sql).ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync().ConfigureAwait(false);
        return c;
    }

    /// <summary>One transaction, alone among the writers.</summary>
    public async Task<T> WriteAsync<T>(Func<Session, Task<T>> work)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Disposal runs in reverse: the transaction, then the connection, and only then the
            // gate opens for the next writer.
            await using var c = await OpenAsync().ConfigureAwait(false);
            await using var tx = c.BeginTransaction();
            // If the work throws, the commit is skipped, disposing the transaction rolls back what
            // it did, and the exception reaches the caller.
            var result = await work(new Session(c, tx)).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return result;
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Without a transaction, two queries in one delegate may see different states if a write
    /// commits between them. Work that changes data belongs in WriteAsync.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<Session, Task<T>> work)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await work(new Session(c, null)).ConfigureAwait(false);
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params object?[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        for (var i = 0; i < args.Length; i++) cmd.Parameters.AddWithValue("@p" + i, args[i] ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Valid only while the delegate that received it runs, since its connection is closed right
    /// after.
    /// </summary>
    public sealed class Session(SqliteConnection c, SqliteTransaction? tx)
    {
        public async Task<int> ExecuteAsync(string sql, params object?[] args)
        {
            await using var cmd = Command(c, tx, sql, args);
            return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        /// <summary>
        /// Reads all rows into a list before returning, so results outlive the reader and the
        /// connection. The read callback sees one current row and must take its values out there.
        /// </summary>
        public async Task<List<T>> QueryAsync<T>(string sql, Func<SqliteDataReader, T> read, params object?[] args)
        {
            await using var cmd = Command(c, tx, sql, args);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            var list = new List<T>();
            while (await r.ReadAsync().ConfigureAwait(false)) list.Add(read(r));
            return list;
        }

        /// <summary>
        /// Gives null when no row matches, hence the class constraint; rows after the first are
        /// read and ignored.
        /// </summary>
        public async Task<T?> SingleAsync<T>(string sql, Func<SqliteDataReader, T> read, params object?[] args) where T : class =>
            (await QueryAsync(sql, read, args).ConfigureAwait(false)).FirstOrDefault();
    }
}
