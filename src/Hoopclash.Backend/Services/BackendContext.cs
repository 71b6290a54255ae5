using Hoopclash.Backend.Content;
using Hoopclash.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Backend.Services;

/// <summary>What every endpoint shares: the store, the current title configuration, the sign-in checks, the outside services' keys.</summary>
public sealed class BackendContext(BackendOptions options, IStore store, TitleConfig config, ILogger logger)
{
    private volatile TitleConfig _config = config;

    public BackendOptions Options { get; } = options;
    public IStore Store { get; } = store;
    public ILogger Logger { get; } = logger;
    public TimeProvider Clock => Options.Clock;
    public TitleConfig Config => _config;
    public Sessions Sessions { get; } = new(store, options.Clock, options.SessionLifetime);
    public IdentityVerifier Identity { get; } = new(options);
    /// <summary>The store's receipts, checked with its public key.</summary>
    public SignedTokens StoreReceipts { get; } = new(options.StorePublicKey);
    /// <summary>The ad network's reward tokens, checked with its public key.</summary>
    public SignedTokens RewardTokens { get; } = new(options.AdNetworkPublicKey);
    /// <summary>This node's operator figures (served on /metrics).</summary>
    public Http.BackendMetrics Metrics { get; } = new();

    public long NowTicks => Clock.GetUtcNow().UtcDateTime.Ticks;

    public async Task ReloadConfigAsync(CancellationToken ct) => _config = await ContentFiles.LoadAsync(Store, ct).ConfigureAwait(false);
}
