namespace Hoopclash.Outside;

/// <summary>
/// The outside services' keys and registered app secrets, read from (or made once into) their own database
/// before their web host starts. Everything here is what <see cref="OutsideApp"/> publishes or hands to a
/// host once it listens; reading it first lets the game's backend start beside the services instead of after them.
/// </summary>
public sealed class OutsideKeys
{
    private OutsideKeys(OutsideOptions options, OutsideDb db, string socialSigningKey, IReadOnlyDictionary<string, string> apps,
        IReadOnlyDictionary<string, string> clients, ServiceSigner store, ServiceSigner ads)
    {
        Options = options; Db = db; SocialSigningKey = socialSigningKey; SocialApps = apps; PlatformClients = clients;
        StoreSigner = store; AdsSigner = ads;
    }

    public OutsideOptions Options { get; }
    internal OutsideDb Db { get; }
    internal string SocialSigningKey { get; }
    internal ServiceSigner StoreSigner { get; }
    internal ServiceSigner AdsSigner { get; }

    /// <summary>The registered social apps and their secrets.</summary>
    public IReadOnlyDictionary<string, string> SocialApps { get; }
    /// <summary>The registered platform clients and their secrets.</summary>
    public IReadOnlyDictionary<string, string> PlatformClients { get; }
    /// <summary>The key the store's receipts are checked with (public: base64 SubjectPublicKeyInfo).</summary>
    public string StorePublicKey => StoreSigner.PublicKey;
    /// <summary>The key the ad network's reward tokens are checked with.</summary>
    public string AdNetworkPublicKey => AdsSigner.PublicKey;

    public static async Task<OutsideKeys> LoadAsync(OutsideOptions options)
    {
        var db = new OutsideDb(options.SqlitePath);
        await db.InitializeAsync().ConfigureAwait(false);
        var key = await Secrets.InstallationSecretAsync(db, "social-signing-key", options.SigningKey).ConfigureAwait(false);
        var apps = await Registered(db, "social-app:", options.SocialApps).ConfigureAwait(false);
        var clients = await Registered(db, "platform-client:", options.PlatformClients).ConfigureAwait(false);
        var storeSigner = await ServiceSigner.LoadAsync(db, "store-signing-key", options.StoreSigningKey).ConfigureAwait(false);
        ServiceSigner adsSigner;
        try { adsSigner = await ServiceSigner.LoadAsync(db, "ads-signing-key", options.AdsSigningKey).ConfigureAwait(false); }
        catch
        {
            storeSigner.Dispose();
            throw;
        }
        return new OutsideKeys(options, db, key, apps, clients, storeSigner, adsSigner);
    }

    private static async Task<IReadOnlyDictionary<string, string>> Registered(OutsideDb db, string prefix, Dictionary<string, string?> configured)
    {
        var all = new Dictionary<string, string>();
        foreach (var (id, secret) in configured) all[id] = await Secrets.InstallationSecretAsync(db, prefix + id, secret).ConfigureAwait(false);
        return all;
    }
}
