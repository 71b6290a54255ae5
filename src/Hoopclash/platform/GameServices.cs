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
}
