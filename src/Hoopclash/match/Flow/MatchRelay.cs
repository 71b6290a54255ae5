namespace Hoopclash;

/// <summary>
/// The relay room the match plays in; set by whoever connects (the matchmaker, a test, the
/// direct-connect starter). Its callbacks are forwarded through static events, so components can
/// subscribe once while enabled whatever room comes and goes.
/// </summary>
public static class MatchRelay
{
    private static IMatchRelay? current;

    public static IMatchRelay? Current
    {
        get => current;
        set
        {
            if (ReferenceEquals(current, value)) return;
            if (current != null)
            {
                current.EventReceived -= ForwardEvent;
                current.RoomPropertiesChanged -= ForwardProperties;
                current.PlayerLeftRoom -= ForwardLeft;
            }
            current = value;
            if (current != null)
            {
                current.EventReceived += ForwardEvent;
                current.RoomPropertiesChanged += ForwardProperties;
                current.PlayerLeftRoom += ForwardLeft;
            }
        }
    }

    public static event Action<byte, object[], double>? EventReceived;
    public static event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesChanged;
    public static event Action<string?>? PlayerLeftRoom;

    public static bool IsConnected => current?.IsConnected ?? false;
    public static bool InRoom => current?.InRoom ?? false;

    /// <summary>Offline (practice, tutorial) counts as master: this device decides everything.</summary>
    public static bool IsMasterClient => current?.IsMasterClient ?? true;

    public static double ServerTime => current?.ServerTime ?? Engine.Time.timeAsDouble;

    public static bool TryGetRoomProperty(string key, out object? value)
    {
        value = null;
        return current != null && current.TryGetRoomProperty(key, out value);
    }

    public static bool HasRoomProperty(string key) => TryGetRoomProperty(key, out _);

    private static void ForwardEvent(byte code, object[] content, double sentTime) => EventReceived?.Invoke(code, content, sentTime);
    private static void ForwardProperties(IReadOnlyDictionary<string, object> changed) => RoomPropertiesChanged?.Invoke(changed);
    private static void ForwardLeft(string? userId) => PlayerLeftRoom?.Invoke(userId);
}
