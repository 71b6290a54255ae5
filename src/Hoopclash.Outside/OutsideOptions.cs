namespace Hoopclash.Outside;

/// <summary>
/// Settings of the outside services. Keys and app secrets are settings; one left unset is made
/// at random when the installation is new and kept in the services' own database, so tokens and
/// codes stay good across restarts. None is built in.
/// </summary>
public sealed class OutsideOptions
{
    public const string SigningKeyVariable = "HOOPCLASH_SOCIAL_SIGNING_KEY";
    public const string DemoPasswordVariable = "HOOPCLASH_SOCIAL_DEMO_PASSWORD";
    public const string StoreSigningKeyVariable = "HOOPCLASH_STORE_SIGNING_KEY";
    public const string AdsSigningKeyVariable = "HOOPCLASH_ADS_SIGNING_KEY";
    public const string AdsNoFillRateVariable = "HOOPCLASH_ADS_NO_FILL_RATE";
    /// <summary>The app id and the platform client id of the game, unless configured otherwise.</summary>
    public const string GameAppId = "hoopclash";

    public string Host { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    public string SqlitePath { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Hoopclash", "outside.db");

    /// <summary>Signs the social network's access tokens.</summary>
    public string? SigningKey { get; set; }
    /// <summary>The social network's registered apps: id and secret (a null secret is made and kept).</summary>
    public Dictionary<string, string?> SocialApps { get; set; } = new() { [GameAppId] = null };
    /// <summary>The platform's registered game servers: client id and secret (a null secret is made and kept).</summary>
    public Dictionary<string, string?> PlatformClients { get; set; } = new() { [GameAppId] = null };

    /// <summary>
    /// The password of the demo accounts seeded into a new installation. Without one they get
    /// random passwords nobody knows: they are there to be found and befriended, not logged into.
    /// </summary>
    public string? DemoPassword { get; set; }
    public bool SeedDemoAccounts { get; set; } = true;

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(2);
    public TimeSpan ServerAuthCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>Friends per page of the graph's friend list, unless the request asks for fewer ("limit").</summary>
    public int FriendsPageSize { get; set; } = 25;

    /// <summary>Signs the store's receipts (PKCS#8 EC private key, base64); unset, one is made and kept.</summary>
    public string? StoreSigningKey { get; set; }
    /// <summary>The game's package at the store; its products are "{package}.{local id}".</summary>
    public string StorePackage { get; set; } = "com.hoopclash";
    /// <summary>What the store sells the game's package, with a price in US dollars and one in Turkish lira.</summary>
    public List<StoreProductConfig> StoreProducts { get; set; } =
    [
        new("tickets_pack_01", "Handful of Diamonds", 0.99m, 39.99m),
        new("tickets_pack_02", "Pouch of Diamonds", 4.99m, 199.99m),
        new("tickets_pack_03", "Chest of Diamonds", 9.99m, 399.99m),
        new("tickets_pack_04", "Vault of Diamonds", 19.99m, 799.99m),
        new("points_pack_01", "Stack of Gold", 0.99m, 39.99m),
        new("points_pack_02", "Bag of Gold", 2.99m, 119.99m),
        new("points_pack_03", "Crate of Gold", 4.99m, 199.99m),
        new("points_pack_04", "Mountain of Gold", 9.99m, 399.99m),
    ];
    /// <summary>How long a purchase paid with the slow test card waits before it completes.</summary>
    public TimeSpan DeferredPurchaseDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Signs the ad network's reward tokens (PKCS#8 EC private key, base64); unset, one is made and kept.</summary>
    public string? AdsSigningKey { get; set; }
    /// <summary>How long the network takes to answer a rewarded video's load.</summary>
    public TimeSpan AdLoadDelay { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>The share of loads that find no video (0 to 1): one in ten by default.</summary>
    public double AdNoFillRate { get; set; } = 0.1;
    /// <summary>A rewarded video's length; the reward is earned only once it has played it.</summary>
    public int AdSeconds { get; set; } = 5;
    /// <summary>How long a reward token can be spent after the view.</summary>
    public TimeSpan RewardTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? ConfigureLogging { get; set; }

    public OutsideOptions FromEnvironment()
    {
        SigningKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(SigningKeyVariable));
        DemoPassword ??= NullIfEmpty(Environment.GetEnvironmentVariable(DemoPasswordVariable));
        StoreSigningKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(StoreSigningKeyVariable));
        AdsSigningKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(AdsSigningKeyVariable));
        if (double.TryParse(Environment.GetEnvironmentVariable(AdsNoFillRateVariable), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var rate))
            AdNoFillRate = Math.Clamp(rate, 0, 1);
        return this;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

/// <summary>One product of the store: the game's local id, its title and its price in each currency the store sells in.</summary>
public sealed record StoreProductConfig(string LocalId, string Title, decimal PriceUsd, decimal PriceTry);
