using System.Data;
using Npgsql;

namespace Hoopclash.Backend.Storage;

/// <summary>
/// PostgreSQL by connection string, shared by any number of backend nodes. Writes run at read
/// committed with conditional updates and row locks; a transaction that loses a race (unique
/// key, deadlock, serialisation) is rolled back and run again.
/// </summary>
public sealed class PostgresStore(string connectionString) : IStore
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public string Kind => "postgres";

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var s = new StoreSession(c, tx);
        // Two nodes starting together must not race on the schema.
        await s.ExecuteAsync("SELECT pg_advisory_xact_lock(4242001)").ConfigureAwait(false);
        foreach (var sql in Schema.Statements("BIGSERIAL PRIMARY KEY")) await s.ExecuteAsync(sql).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public Task<T> ReadAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct) => Run(work, IsolationLevel.RepeatableRead, ct);

    public Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct) => Run(work, IsolationLevel.ReadCommitted, ct);

    private Task<T> Run<T>(Func<StoreSession, Task<T>> work, IsolationLevel level, CancellationToken ct) =>
        StoreConflict.RetryAsync(async () =>
        {
            await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(level, ct).ConfigureAwait(false);
            var result = await work(new StoreSession(c, tx)).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return result;
        }, IsConflict, ct);

    private static bool IsConflict(Exception e) => e is PostgresException pg && pg.SqlState is
        PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
