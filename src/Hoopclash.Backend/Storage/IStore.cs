namespace Hoopclash.Backend.Storage;

/// <summary>
/// The database behind the service. Each call runs its work in one transaction: committed when
/// the work returns, rolled back when it throws. Write work may be run again after a conflict
/// with a concurrent writer, so it must not have effects outside the transaction.
/// </summary>
public interface IStore : IAsyncDisposable
{
    string Kind { get; }
    Task InitializeAsync(CancellationToken ct);
    Task<T> ReadAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct);
    /// <summary>
    /// A read that saves what it can of a transaction's cost. Where statements are batched
    /// (PostgreSQL) the work must be exactly one statement and runs without an explicit
    /// transaction: a single statement already reads one consistent snapshot, and it saves the
    /// begin and commit round trips. In-process SQLite runs it like <see cref="ReadAsync{T}"/>.
    /// </summary>
    Task<T> ReadOnceAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct);
    Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct);
}

public static class StoreWrites
{
    /// <summary>
    /// A write on behalf of one player: the player's row is held first, so two calls of the same
    /// player run their check-then-write one after the other on every database.
    /// </summary>
    public static Task<T> WriteForPlayerAsync<T>(this IStore store, string playerId, Func<StoreSession, Task<T>> work, CancellationToken ct) =>
        store.WriteAsync(async s =>
        {
            await s.LockPlayerAsync(playerId).ConfigureAwait(false);
            return await work(s).ConfigureAwait(false);
        }, ct);
}
