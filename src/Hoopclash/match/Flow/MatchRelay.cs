using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The relay room the match plays in: the run's relay seen through <see cref="RelayMatchRoom"/>
/// (installed with the services), or a test's own room; none offline. Callbacks are
/// forwarded through static events, so components subscribe once while enabled whatever room
/// comes and goes.
/// </summary>
public static class MatchRelay
{
    private static IMatchRelay? bound;

    /// <summary>The room in use; null offline.</summary>
    public static IMatchRelay? Current
    {
        get => bound;
        set
        {
            if (ReferenceEquals(value, bound)) return;
            if (bound != null)
            {
                bound.EventReceived -= ForwardEvent;
                bound.RoomPropertiesChanged -= ForwardProperties;
                bound.PlayerLeftRoom -= ForwardLeft;
                bound.SeatRetaken -= ForwardRetaken;
            }
            bound = value;
            if (bound != null)
            {
                bound.EventReceived += ForwardEvent;
                bound.RoomPropertiesChanged += ForwardProperties;
                bound.PlayerLeftRoom += ForwardLeft;
                bound.SeatRetaken += ForwardRetaken;
            }
        }
    }

    private static Action<byte, object?[], double, bool>? eventReceived;
    private static Action<IReadOnlyDictionary<string, object?>>? roomPropertiesChanged;
    private static Action<string?>? playerLeftRoom;
    private static Action? seatRetaken;

    /// <summary>This client, or the other player, is back in its seat after a lost connection.</summary>
    public static event Action? SeatRetaken
    {
        add => seatRetaken += value;
        remove => seatRetaken -= value;
    }

    public static event Action<byte, object?[], double, bool>? EventReceived
    {
        add => eventReceived += value;
        remove => eventReceived -= value;
    }

    public static event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged
    {
        add => roomPropertiesChanged += value;
        remove => roomPropertiesChanged -= value;
    }

    public static event Action<string?>? PlayerLeftRoom
    {
        add => playerLeftRoom += value;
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

    private static void ForwardEvent(byte code, object?[] content, double sentTime, bool fromMaster) => eventReceived?.Invoke(code, content, sentTime, fromMaster);
    private static void ForwardProperties(IReadOnlyDictionary<string, object?> changed) => roomPropertiesChanged?.Invoke(changed);
    private static void ForwardLeft(string? userId) => playerLeftRoom?.Invoke(userId);
    private static void ForwardRetaken() => seatRetaken?.Invoke();
}
