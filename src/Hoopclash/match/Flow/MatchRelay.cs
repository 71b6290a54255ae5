using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The relay room the match plays in. By default the game relay (<see cref="RelayNetwork.Current"/>)
/// seen through <see cref="RelayMatchRoom"/>; a test may put its own room in. Callbacks are
/// forwarded through static events, so components subscribe once while enabled whatever room
/// comes and goes.
/// </summary>
public static class MatchRelay
{
    private static IMatchRelay? assigned;
    private static IMatchRelay? bound;
    private static RelayMatchRoom? overRelay;

    /// <summary>The room in use; null only when no relay is configured for this run (offline).</summary>
    public static IMatchRelay? Current
    {
        get
        {
            Resolve();
            return bound;
        }
        set
        {
            assigned = value;
            Resolve();
        }
    }

    private static void Resolve()
    {
        IMatchRelay? next = assigned;
        if (next == null && RelayNetwork.HasRelay)
        {
            var relay = RelayNetwork.Current;
            if (overRelay == null || !ReferenceEquals(overRelay.Relay, relay)) overRelay = new RelayMatchRoom(relay);
            next = overRelay;
        }
        if (ReferenceEquals(next, bound)) return;
        if (bound != null)
        {
            bound.EventReceived -= ForwardEvent;
            bound.RoomPropertiesChanged -= ForwardProperties;
            bound.PlayerLeftRoom -= ForwardLeft;
        }
        bound = next;
        if (bound != null)
        {
            bound.EventReceived += ForwardEvent;
            bound.RoomPropertiesChanged += ForwardProperties;
            bound.PlayerLeftRoom += ForwardLeft;
        }
    }

    private static Action<byte, object?[], double>? eventReceived;
    private static Action<IReadOnlyDictionary<string, object?>>? roomPropertiesChanged;
    private static Action<string?>? playerLeftRoom;

    public static event Action<byte, object?[], double>? EventReceived
    {
        add { Resolve(); eventReceived += value; }
        remove => eventReceived -= value;
    }

    public static event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged
    {
        add { Resolve(); roomPropertiesChanged += value; }
        remove => roomPropertiesChanged -= value;
    }

    public static event Action<string?>? PlayerLeftRoom
    {
        add { Resolve(); playerLeftRoom += value; }
        remove => playerLeftRoom -= value;
    }

    public static bool IsConnected => Current?.IsConnected ?? false;
    public static bool InRoom => Current?.InRoom ?? false;

    /// <summary>Offline (practice, tutorial) counts as master: this device decides everything.</summary>
    public static bool IsMasterClient => Current?.IsMasterClient ?? true;

    public static double ServerTime => Current?.ServerTime ?? Time.timeAsDouble;

    public static bool TryGetRoomProperty(string key, out object? value)
    {
        value = null;
        var room = Current;
        return room != null && room.TryGetRoomProperty(key, out value);
    }

    public static bool HasRoomProperty(string key) => TryGetRoomProperty(key, out _);

    private static void ForwardEvent(byte code, object?[] content, double sentTime) => eventReceived?.Invoke(code, content, sentTime);
    private static void ForwardProperties(IReadOnlyDictionary<string, object?> changed) => roomPropertiesChanged?.Invoke(changed);
    private static void ForwardLeft(string? userId) => playerLeftRoom?.Invoke(userId);
}
