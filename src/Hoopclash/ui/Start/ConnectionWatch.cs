using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Watches the relay connection during a match. Lost (the relay or the link gone for longer than the
/// transport's time-out), the match cannot go on: the player is told so, and a moment later the match
/// ends for this client as a leave does, with nothing claimed, so the backend settles the stake from
/// what the relay saw. A run that quits after its match then exits without a result.
/// </summary>
public sealed class ConnectionWatch : Component
{
    public const string textKey = "connection_lost";
    public const string endedKey = "connection_lost_ended";
    public float repeatSeconds = 4f;
    /// <summary>How long the message stands before the match is left.</summary>
    public float endAfterSeconds = 3f;

    /// <summary>The last match of this run ended because the connection was lost (read when it ends).</summary>
    public static bool LostDuringMatch { get; private set; }

    /// <summary>Raised when a match is being ended for a lost connection, with the relay's cause.</summary>
    public static event Action<DisconnectCause>? MatchLost;

    /// <summary>The relay whose connection is watched; nothing is watched without one.</summary>
    public IRelay? relay;
    private bool _wasConnected;
    private float _nextNotice;

    private float _endAt = -1;

    protected override void Update()
    {
        if (relay == null) return;
        var gm = GameManager.Instance;
        var connected = relay.IsConnected;
        var inMatch = gm?.gameplay is { ActiveInHierarchy: true };
        if (connected || !inMatch)
        {
            if (connected && inMatch) LostDuringMatch = false;
            _wasConnected = connected && inMatch;
            _endAt = -1;
            return;
        }
        var playing = gm is { ResultDeclared: false };
        if (playing && _endAt < 0 && relay.DisconnectCause != DisconnectCause.ClientCall)
        {
            _endAt = Time.time + endAfterSeconds;
            LostDuringMatch = true;
            Log.Warning($"ConnectionWatch.cs the relay connection was lost during the match ({relay.DisconnectCause}); the match ends");
            MatchLost?.Invoke(relay.DisconnectCause);
            _nextNotice = Time.time + repeatSeconds;
            InGameNotification.Notify(Localization.GetText(endedKey));
            return;
        }
        if (_endAt >= 0 && Time.time >= _endAt)
        {
            _endAt = -1;
            if (gm is { ResultDeclared: false }) gm.OnPressedExit();
            return;
        }
        if (!_wasConnected && Time.time < _nextNotice) return;
        _wasConnected = false;
        _nextNotice = Time.time + repeatSeconds;
        InGameNotification.Notify(Localization.GetText(LostDuringMatch ? endedKey : textKey));
    }
}
