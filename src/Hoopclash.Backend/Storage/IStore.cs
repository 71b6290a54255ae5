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
    Task<T> WriteAsync<T>(Func<StoreSession, Task<T>> work, CancellationToken ct);
}
