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

    /// <summary>The realtime database, push messaging and the cloud functions.</summary>
    public Realtime.RealtimeOptions Realtime { get; set; } = new();

    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? ConfigureLogging { get; set; }

    public OutsideOptions FromEnvironment()
    {
        SigningKey ??= NullIfEmpty(Environment.GetEnvironmentVariable(SigningKeyVariable));
        DemoPassword ??= NullIfEmpty(Environment.GetEnvironmentVariable(DemoPasswordVariable));
        return this;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
