namespace Hoopclash.Backend.Storage;

/// <summary>Work that lost a race with a concurrent writer and may simply run again.</summary>
public static class StoreConflict
{
    public const int MaxAttempts = 8;

    public static async Task<T> RetryAsync<T>(Func<Task<T>> attempt, Func<Exception, bool> isConflict, CancellationToken ct)
    {
        for (var i = 1; ; i++)
        {
            try { return await attempt().ConfigureAwait(false); }
            catch (Exception e) when (i < MaxAttempts && isConflict(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 * i), ct).ConfigureAwait(false);
            }
        }
    }
}
