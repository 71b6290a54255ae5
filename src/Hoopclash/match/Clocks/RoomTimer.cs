using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The round clock. The master writes the relay server time into "#roomTimer"; every client counts
/// whole seconds from that instant to run the begin phase and, in the shooting race, the round.
/// </summary>
public sealed class RoomTimer : Component
{
    public const string key = "#roomTimer";

    public long beginTime = 3;
    public double roundTime = 45;
    public long seconds;

    public Action? onBeginTimeExpired;
    public Action? onRoundTimeExpired;
    public Action? onRoundTimeSynced;

    private bool beginReported;
    private Routine? clock;
    // A start instant that arrived before the flow installed its actions; replayed by Install.
    private double? earlyStart;

    /// <summary>True while a clock run is counting.</summary>
    public bool IsRunning => clock is { IsDone: false };

    protected override void OnEnable() => MatchRelay.RoomPropertiesChanged += OnRoomPropertiesUpdate;

    protected override void OnDisable() => MatchRelay.RoomPropertiesChanged -= OnRoomPropertiesUpdate;

    /// <summary>Master only (the caller checks): publishes the round start.</summary>
    public void Initialize()
    {
        MatchRelay.Current?.SetRoomProperties(new Dictionary<string, object?> { [key] = MatchRelay.ServerTime });
    }

    public void SetMode(GameMode mode, int rule)
    {
        if (mode == GameMode.ShootingRace) roundTime = rule;
    }

    /// <summary>
    /// Installs the three clock actions. A start instant that already arrived for this room is
    /// processed now, so a client whose set-up ran late still gets its countdown and whistle.
    /// </summary>
    public void Install(Action? synced, Action? beginExpired, Action? roundExpired)
    {
        onRoundTimeSynced = synced;
        onBeginTimeExpired = beginExpired;
        onRoundTimeExpired = roundExpired;
        if (earlyStart is double s && MatchRelay.InRoom)
        {
            earlyStart = null;
            Log.Info("Room Timer replays a start instant that arrived before set-up. Value : " + s);
            Begin(s);
        }
    }

    /// <summary>Relay callback: the changed room properties.</summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (!changed.TryGetValue(key, out var raw) || raw == null) return;
        var s = Convert.ToDouble(raw);
        Log.Info("Room Timer is received initiating process. Value : " + s);
        if (onRoundTimeSynced == null && onBeginTimeExpired == null)
        {
            // The flow has not installed its actions yet: keep the instant for Install.
            earlyStart = s;
            return;
        }
        Begin(s);
    }

    private void Begin(double start)
    {
        // Whole seconds already gone, so a start instant processed late gives a shorter countdown.
        seconds = Math.Max(0, (long)(MatchRelay.ServerTime - start));
        onRoundTimeSynced?.Invoke();
        if (clock != null) StopRoutine(clock);
        if (!IsActiveAndEnabled) return;
        clock = StartRoutine(Count(start));
    }

    private IEnumerator Count(double start)
    {
        beginReported = false;
        while (MatchRelay.InRoom)
        {
            seconds = (long)(MatchRelay.ServerTime - start);
            if (seconds >= beginTime && !beginReported)
            {
                beginReported = true;
                onBeginTimeExpired?.Invoke();
            }
            if (roundTime < seconds)
            {
                onRoundTimeExpired?.Invoke();
                break;
            }
            yield return null;
        }
        onBeginTimeExpired = null;
        onRoundTimeExpired = null;
        onRoundTimeSynced = null;
        beginReported = false;
        seconds = 0;
        earlyStart = null;
    }

    /// <summary>Forgets an early start instant (the room was left before set-up installed its actions).</summary>
    public void ClearPending() => earlyStart = null;
}
