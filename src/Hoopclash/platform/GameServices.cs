namespace Hoopclash;

/// <summary>
/// The services one run of the game talks to, built once by the composition root (the desktop's entry
/// point, or a test) and handed to the scenes. Game code reaches every outside service through these
/// ports and never through a type of the adapters behind them.
/// </summary>
public sealed class GameServices
{
    public GameServices(IRelay relay, IGameBackend? backend)
    {
        Relay = relay;
        Backend = backend;
        Views = new NetworkViews(relay);
    }

    public IRelay Relay { get; }
    /// <summary>None in relay-only tools and tests.</summary>
    public IGameBackend? Backend { get; }
    /// <summary>The networked objects built over <see cref="Relay"/>.</summary>
    public NetworkViews Views { get; }
    public ILocalNotificationFacility? Notifications { get; init; }

    // The outside services that sign-in, the economy and the social pages reach; null where a run has none.
    public ISocialNetwork? Social { get; init; }
    public IRealtimeDatabase? Realtime { get; init; }
    public IPushMessaging? Push { get; init; }
    public ICloudFunctions? Functions { get; init; }
    public IStore? Store { get; init; }
    public IAdNetwork? Ads { get; init; }
    public IPlatformGameServices? PlatformSignIn { get; init; }
    /// <summary>The desktop (web links); null where a run has none.</summary>
    public IDesktop? Desktop { get; init; }
    /// <summary>Done once the services above answer (they may still be starting when the first scene is built); null when they already do.</summary>
    public Task? Ready { get; init; }
}
