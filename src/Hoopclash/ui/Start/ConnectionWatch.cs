using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Watches the relay connection during a match. When the link went silent for longer than the transport's
/// time-out, it reconnects and takes its seat back (the room holds it for a while), and the match goes on.
/// When that fails, or the relay closed the connection itself, the match cannot go on: the player is told
/// so, and a moment later the match ends for this client as a leave does, with nothing claimed, so the
/// backend settles the stake from what the relay saw. A run that quits after its match then exits without
/// a result.
/// </summary>
public sealed class ConnectionWatch : Component
{
    public const string textKey = "connection_lost";
    public const string endedKey = "connection_lost_ended";
    public const string reconnectingKey = "connection_reconnecting";
    /// <summary>How long, after the loss is noticed, a rejoin may take before the match is given up.</summary>
    public float rejoinSeconds = 6f;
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

    private float _endAt = -1, _rejoinUntil = -1, _nextAttempt;

    protected override void Update()
    {
        if (relay == null) return;
        var gm = GameManager.Instance;
        var connected = relay.IsConnected;
        var inMatch = gm?.gameplay is { ActiveInHierarchy: true };
        if ((connected && (relay.InRoom || _rejoinUntil < 0)) || !inMatch)
        {
            if (connected && inMatch)
            {
                if (_rejoinUntil >= 0) Log.Info("ConnectionWatch.cs back in the match room after a lost connection");
                LostDuringMatch = false;
            }
            _wasConnected = connected && inMatch;
            _endAt = -1;
            _rejoinUntil = -1;
            return;
        }
        var playing = gm is { ResultDeclared: false };
        if (playing && _endAt < 0)
        {
            // A silent link is worth a rejoin; a relay that closed the connection itself is not.
            if (_rejoinUntil < 0 && relay.DisconnectCause == DisconnectCause.Timeout)
            {
                _rejoinUntil = Time.time + rejoinSeconds;
                Log.Warning("ConnectionWatch.cs the relay connection was lost during the match; reconnecting");
                InGameNotification.Notify(Localization.GetText(reconnectingKey));
            }
            if (_rejoinUntil >= 0 && Time.time < _rejoinUntil)
            {
                if (Time.time >= _nextAttempt && relay.ReconnectAndRejoin()) _nextAttempt = Time.time + 1f;
                return;
            }
            if (relay.DisconnectCause == DisconnectCause.ClientCall && _rejoinUntil < 0) return;
            _rejoinUntil = -1;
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
