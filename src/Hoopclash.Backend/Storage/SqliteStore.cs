/*
 * Runs units of work against one SQLite database file, each on its own pooled connection and
 * inside its own transaction. InitializeAsync has to run first, since it sets the journal mode and
 * builds the schema. After that, ReadAsync and WriteAsync open a connection through OpenAsync,
 * wrap it in a StoreSession, run the caller's delegate, flush and commit. An exception before the
 * commit leaves the transaction to be rolled back on disposal. Writers also share a semaphore,
 * which is held from before the connection opens until after it is disposed.
 */
using Microsoft.Data.Sqlite;

namespace Hoopclash.Backend.Storage;

/// <summary>
/// A single SQLite file in WAL mode. Writers take turns through one gate inside the process, so
/// they never fight over the file lock; readers run beside them on their own snapshot.
/// </summary>
public sealed class SqliteStore : IStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteStore(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString();
        FilePath = full;
    }

    public string Kind => "sqlite";
    public string FilePath { get; }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        // FULL: an answered write is on disk before the answer leaves.
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return c;
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using (var wal = c.CreateCommand())
        {
            // SQLite cannot switch to WAL inside a transaction, so this runs before the schema
            // transaction begins. The mode is stored in the file.
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var s = new StoreSession(c, tx);
        foreach (var sql in Schema.Statements("INTEGER PRIMARY KEY AUTOINCREMENT")) await s.ExecuteAsync(sql).ConfigureAwait(false);
        foreach (var (table, column, definition) in Schema.AddedColumns)
        {
            // SQLite has no ADD COLUMN IF NOT EXISTS; the names are constants of Schema.
            var present = await s.ScalarLongAsync("SELECT COUNT(*) FROM pragma_table_info(@p0) WHERE name = @p1", table, column).ConfigureAwait(false);
            // Skipping columns that exist lets this run at every start. The AfterAdding statement
            // below therefore runs only when its column was added just now.
            if (present > 0) continue;
            await s.ExecuteAsync($"ALTER TABLE {table} ADD COLUMN {column} {definition}").ConfigureAwait(false);
            if (Schema.AfterAdding(table, column) is { } after) await s.ExecuteAsync(after).ConfigureAwait(false);
        }
        foreach (var sql in Schema.Indexes()) await s.ExecuteAsync(sql).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<T> ReadAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // A deferred transaction takes no lock at BEGIN; the snapshot starts with the first read,
        // so readers need no gate.
        await using var tx = c.BeginTransaction(deferred: true);
        var session = new StoreSession(c, tx);
        var result = await work(session).ConfigureAwait(false);
        await session.FlushAsync().ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    public Task<T> ReadOnceAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct)
    {
        // No round trips to save here; one snapshot for however many statements the work runs.
        return ReadAsync(work, ct);
    }

    public async Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct)
    {
        // The wait stays outside the try: a cancelled wait took no permit, and releasing one would
        // let two writers in.
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            // Taking SQLite's write lock at BEGIN means work that reads first and writes later
            // cannot fail on upgrading a stale snapshot.
            await using var tx = c.BeginTransaction(deferred: false);
            var session = new StoreSession(c, tx);
            var result = await work(session).ConfigureAwait(false);
            await session.FlushAsync().ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return result;
        }
        finally { _writeGate.Release(); }
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after they are disposed. The call clears the pools
        // of the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
