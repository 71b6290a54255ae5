using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The possession clock of attack/defend, on the master. Measures from the round's start instant,
/// warns half a second before expiry and never rings while the ball flies.
/// </summary>
public sealed class TurnTimer : Component
{
    public float syncTime;
    public float countdown;
    public float target;
    public bool bIsRunning;
    public bool bIsRangForOnce;
    public Action? onRangForOnce;
    public Action? onRangForTwice;
    public Ref<bool>? inAir;

    public void Constructor(float syncTime, float countdown, Ref<bool>? inAir, Action onRangForOnce, Action onRangForTwice)
    {
        this.syncTime = syncTime;
        this.countdown = countdown;
        this.inAir = inAir;
        this.onRangForOnce = onRangForOnce;
        this.onRangForTwice = onRangForTwice;
    }

    /// <summary>Starts the next turn one full turn after the previous expiry point.</summary>
    public void SetTimer()
    {
        bIsRunning = true;
        target += countdown;
    }

    /// <summary>Leaves exactly one full turn from now.</summary>
    public void IncrementTimer()
    {
        if (!bIsRunning)
        {
            Log.Error("Increment timer is called. But timer is rang. Something has to be wrong!");
            return;
        }
        target += countdown - RemainingTime;
        // The new turn gets its own warning. A warning left over from the turn just ended (a shot
        // released in its last half second) would otherwise swallow the next one, and with it the
        // turn change that the warning sends to the other client.
        bIsRangForOnce = false;
    }

    public void DestroyTimer()
    {
        syncTime = 0;
        countdown = 0;
        target = 0;
        onRangForOnce = null;
        onRangForTwice = null;
        inAir = null;
        bIsRunning = false;
        bIsRangForOnce = false;
    }

    public float RemainingTime => target - ((float)MatchRelay.ServerTime - syncTime);

    /// <summary>
    /// Seconds to the end of the current turn, 0 to countdown. Before the first turn is started (the
    /// round's countdown) it counts to the end of that first turn, which is measured from the round's start too.
    /// </summary>
    public float SecondsLeft
    {
        get
        {
            if (countdown <= 0) return 0;
            var left = bIsRunning ? RemainingTime : target == 0 ? RemainingTime + countdown : 0;
            return Math.Clamp(left, 0, countdown);
        }
    }

    protected override void Update() => Tick();

    /// <summary>One frame of the clock.</summary>
    public void Tick()
    {
        if (!bIsRunning || (inAir?.Value ?? false)) return;
        var d = (float)MatchRelay.ServerTime - syncTime;
        if (d > target - 0.5f && !bIsRangForOnce)
        {
            bIsRangForOnce = true;
            onRangForOnce?.Invoke();
        }
        if (d > target)
        {
            bIsRunning = false;
            bIsRangForOnce = false;
            onRangForTwice?.Invoke();
        }
    }
}
