namespace Hoopclash.Backend;

/// <summary>
/// Settings of one backend node. Secrets come from configuration or the environment
/// (<see cref="FromEnvironment"/>) and are never logged.
/// </summary>
public sealed class BackendOptions
{
    public const string ServerKeyVariable = "HOOPCLASH_SERVER_KEY";
    public const string SocialUrlVariable = "HOOPCLASH_SOCIAL_URL";
    public const string SocialAppIdVariable = "HOOPCLASH_SOCIAL_APP_ID";
    public const string SocialAppSecretVariable = "HOOPCLASH_SOCIAL_APP_SECRET";
    public const string PlatformUrlVariable = "HOOPCLASH_PLATFORM_URL";
    public const string PlatformClientIdVariable = "HOOPCLASH_PLATFORM_CLIENT_ID";
    public const string PlatformClientSecretVariable = "HOOPCLASH_PLATFORM_CLIENT_SECRET";
    public const string StoreKeyVariable = "HOOPCLASH_STORE_PUBLIC_KEY";
    public const string AdNetworkKeyVariable = "HOOPCLASH_ADS_PUBLIC_KEY";
    public const string PostgresVariable = "HOOPCLASH_BACKEND_PG";
    public const string MetricsKeyVariable = Http.MetricsEndpoint.MetricsKeyVariable;

    /// <summary>Address to bind; loopback unless a server host opens it up.</summary>
    public string Host { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>SQLite file, used when no PostgreSQL connection string is given.</summary>
    public string SqlitePath { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Hoopclash", "backend.db");
    public string? PostgresConnectionString { get; set; }

    /// <summary>Folder of the content files; the copy next to the assembly by default.</summary>
    public string? ContentFolder { get; set; }
    /// <summary>Overwrite the title configuration in the database with the content files at start.</summary>
    public bool ImportContent { get; set; }
    /// <summary>How often a node re-reads the title configuration that operators may have edited.</summary>
    public TimeSpan ContentRefresh { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Credential of server-to-server calls; without one those calls are refused.</summary>
    public string? ServerKey { get; set; }
    /// <summary>The social network the backend checks access tokens with; without it social logins are refused.</summary>
    public Uri? SocialServiceUrl { get; set; }
    /// <summary>This game's app at the social network and the app's secret (tokens of other apps are refused).</summary>
    public string? SocialAppId { get; set; }
    public string? SocialAppSecret { get; set; }
    /// <summary>The platform game services that redeem sign-in codes; without them platform logins are refused.</summary>
    public Uri? PlatformServiceUrl { get; set; }
    public string? PlatformClientId { get; set; }
    public string? PlatformClientSecret { get; set; }
    /// <summary>
    /// Lets a scraper on another host read /metrics with this key as a bearer token; callers on loopback need none.
    /// Unset: the figures are served to this machine only.
    /// </summary>
    public string? MetricsKey { get; set; }
    /// <summary>
    /// The store's published public key (base64 SubjectPublicKeyInfo) that its receipts are checked with;
    /// without it no receipt is credited. The backend never holds a key that could sign one.
    /// </summary>
    public string? StorePublicKey { get; set; }
    /// <summary>The game's package at the store: receipts of other apps are refused, product ids are "{package}.{local id}".</summary>
    public string StorePackage { get; set; } = "com.hoopclash";
    /// <summary>The ad network's published public key that its reward tokens are checked with; without it no video reward is paid.</summary>
    public string? AdNetworkPublicKey { get; set; }

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Calls per client (session, or address before login) per window.</summary>
    public int RateLimitPermits { get; set; } = 120;
    /// <summary>Logins per address per window.</summary>
    public int LoginRateLimitPermits { get; set; } = 30;
    public TimeSpan RateLimitWindow { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Calls per window of all callers that present the server credential together: a relay
    /// verifies a session at every hello and reports its rooms, far above one player's allowance.
    /// </summary>
    public int ServerRateLimitPermits { get; set; } = 50_000;

    /// <summary>How often a node settles timed-out match tickets and pending claims that time has decided.</summary>
    public TimeSpan MatchSweepInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A relay node whose last beat is older than this is taken out of the directory with its room keys.</summary>
    public TimeSpan RelayNodeExpiry { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Further log providers or filters (tests read the node's log through one).</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The clock; tests move it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Shortest secret taken: a configured credential of a few characters is guessable.</summary>
    public const int MinSecretLength = 16;

    /// <summary>
    /// For hosts that take their secrets from operators (the server executable): the first one set
    /// but too short to be a secret, or null.
    /// </summary>
    public string? WeakSecret()
    {
        foreach (var (name, value) in new[] { (ServerKeyVariable, ServerKey), (SocialAppSecretVariable, SocialAppSecret), (PlatformClientSecretVariable, PlatformClientSecret), (MetricsKeyVariable, MetricsKey) })
            if (value is not null && value.Trim().Length < MinSecretLength)
                return $"the secret {name} is set but shorter than {MinSecretLength} characters";
        return null;
    }

    /// <summary>The first thing wrong with these settings that needs no database to tell, or null.</summary>
    public string? Problem()
    {
        if (!System.Net.IPAddress.TryParse(Host, out _)) return $"'{Host}' is not an IP address to listen on";
        if (Port is < 0 or > 65535) return $"the port {Port} is not 0..65535";
        if (PostgresConnectionString is null && string.IsNullOrWhiteSpace(SqlitePath)) return "no database is configured";
        foreach (var (name, key) in new[] { (StoreKeyVariable, StorePublicKey), (AdNetworkKeyVariable, AdNetworkPublicKey) })
            if (!string.IsNullOrWhiteSpace(key) && !Services.SignedTokens.IsPublicKey(key)) return $"{name} is not a base64 public key";
        return null;
    }

    /// <summary>Checks sign-ins with the social network and the platform game services at one address (both hosted together).</summary>
    public BackendOptions UseIdentityServices(Uri baseUrl, string appId, string socialAppSecret, string platformClientSecret)
    {
        SocialServiceUrl = PlatformServiceUrl = baseUrl;
        SocialAppId = PlatformClientId = appId;
        SocialAppSecret = socialAppSecret;
        PlatformClientSecret = platformClientSecret;
        return this;
    }

    /// <summary>Checks store receipts and reward tokens with the public keys the store and the ad network publish.</summary>
    public BackendOptions UseStoreAndAds(string storePublicKey, string adNetworkPublicKey)
    {
        StorePublicKey = storePublicKey;
        AdNetworkPublicKey = adNetworkPublicKey;
        return this;
    }

    /// <summary>Fills the secrets and the PostgreSQL connection string from the environment when unset.</summary>
    public BackendOptions FromEnvironment()
    {
        ServerKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(ServerKeyVariable));
        SocialServiceUrl ??= UrlOrNull(Environment.GetEnvironmentVariable(SocialUrlVariable));
        SocialAppId ??= NullIfEmpty(Environment.GetEnvironmentVariable(SocialAppIdVariable));
        SocialAppSecret ??= NullIfEmpty(Environment.GetEnvironmentVariable(SocialAppSecretVariable));
        PlatformServiceUrl ??= UrlOrNull(Environment.GetEnvironmentVariable(PlatformUrlVariable));
        PlatformClientId ??= NullIfEmpty(Environment.GetEnvironmentVariable(PlatformClientIdVariable));
        PlatformClientSecret ??= NullIfEmpty(Environment.GetEnvironmentVariable(PlatformClientSecretVariable));
        StorePublicKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(StoreKeyVariable));
        AdNetworkPublicKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(AdNetworkKeyVariable));
        MetricsKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(MetricsKeyVariable));
        PostgresConnectionString ??= NullIfEmpty(Environment.GetEnvironmentVariable(PostgresVariable));
        return this;
    }

    private static Uri? UrlOrNull(string? s) => Uri.TryCreate(NullIfEmpty(s), UriKind.Absolute, out var u) ? u : null;

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
