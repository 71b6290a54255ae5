/*
 * Starts a TestBackend on the suite's database, skipping the test first when that database is not
 * configured, and turns an expected BackendException into its BackendError for the asserts.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>Base of the suites that run on both databases.</summary>
public abstract class BackendTestBase(StoreKind kind)
{
    protected StoreKind Kind { get; } = kind;

    protected async Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null)
    {
        TestDatabase.SkipUnlessAvailable(Kind);
        return await TestBackend.StartAsync(Kind, configure);
    }

    protected static async Task<BackendError> ErrorOf(Func<Task> call)
    {
        var e = await Assert.ThrowsAsync<BackendException>(call);
        return e.Error;
    }
}
