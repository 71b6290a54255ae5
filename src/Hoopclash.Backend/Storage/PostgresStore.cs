using System.Data;
using Npgsql;

namespace Hoopclash.Backend.Storage;

/// <summary>
/// PostgreSQL by connection string, shared by any number of backend nodes. Writes run at read
/// committed with conditional updates and row locks; a transaction that loses a race (unique
/// key, deadlock, serialisation) is rolled back and run again.
/// </summary>
public sealed class PostgresStore : IStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(Tune(connectionString));
    }

    /// <summary>
    /// Defaults for a busy node unless the connection string says otherwise: statements used
    /// twice are prepared on each connection (every statement here is a fixed text with
    /// parameters), and a returned connection is not reset, since no call changes session state.
    /// </summary>
    public static string Tune(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Has(string key) => given.ContainsKey(key) || given.ContainsKey(key.Replace(" ", ""));
        if (!Has("Max Auto Prepare")) b.MaxAutoPrepare = 128;
        if (!Has("Auto Prepare Min Usages")) b.AutoPrepareMinUsages = 2;
        if (!Has("No Reset On Close")) b.NoResetOnClose = true;
        return b.ConnectionString;
    }

    public string Kind => "postgres";

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var s = new StoreSession(c, tx);
        // Two nodes starting together must not race on the schema.
        await s.ExecuteAsync("SELECT pg_advisory_xact_lock(4242001)").ConfigureAwait(false);
        foreach (var sql in Schema.Statements("BIGSERIAL PRIMARY KEY")) await s.ExecuteAsync(sql).ConfigureAwait(false);
        foreach (var (table, column, definition) in Schema.AddedColumns)
        {
            var present = await s.ScalarLongAsync(
                "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @p0 AND column_name = @p1",
                table, column).ConfigureAwait(false);
            if (present > 0) continue;
            // The names are constants of Schema.
            await s.ExecuteAsync($"ALTER TABLE {table} ADD COLUMN {column} {definition}").ConfigureAwait(false);
            if (Schema.AfterAdding(table, column) is { } after) await s.ExecuteAsync(after).ConfigureAwait(false);
        }
        foreach (var sql in Schema.Indexes()) await s.ExecuteAsync(sql).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    private const string PlayerLock = "SELECT id FROM players WHERE id = @p0 FOR UPDATE";

    public Task<T> ReadAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct) => Run(work, IsolationLevel.RepeatableRead, ct);

    public Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct) => Run(work, IsolationLevel.ReadCommitted, ct);

    public async Task<T> ReadOnceAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        return await work(new StoreSession(c, null, singleStatement: true)).ConfigureAwait(false);
    }

    private Task<T> Run<T>(Func<StoreSession, Task<T>> work, IsolationLevel level, CancellationToken ct) =>
        StoreConflict.RetryAsync(async () =>
        {
            await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(level, ct).ConfigureAwait(false);
            var session = new StoreSession(c, tx, playerLockSql: PlayerLock);
            var result = await work(session).ConfigureAwait(false);
            await session.FlushAsync().ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return result;
        }, IsConflict, ct);

    private static bool IsConflict(Exception e) => e is PostgresException pg && pg.SqlState is
        PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
