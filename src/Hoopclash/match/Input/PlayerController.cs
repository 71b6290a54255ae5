using System.Collections;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// All match input is one swipe: up for a shot whose length sets the power, short flicks for the
/// attack/defend actions. Reads the pointer of the engine's input each frame; the gesture is
/// evaluated at the end of the frame, after that frame's input.
/// </summary>
public sealed class PlayerController : Component
{
    public float total;
    public float percentage;
    public Action<float>? Shoot;
    public Slider? slider;
    public Image? threshold;
    /// <summary>The touch surface; takes touches only while the controller is active.</summary>
    public Image? image;
    /// <summary>Delivers press and release of the touch surface. Without one the pointer is polled.</summary>
    public EventTrigger? eventTrigger;
    public bool bIsAttacker;
    public bool bPointerUp;
    /// <summary>Press and release are taken while active.</summary>
    public bool eventTriggerEnabled;
    /// <summary>
    /// The touch surface drives the drag handlers (drag up for power, lift or hold one second to
    /// shoot) instead of the swipe gesture. Needs <see cref="eventTrigger"/>.
    /// </summary>
    public bool useDragHandlers;

    /// <summary>A swipe was not taken, and why (the HUD and the tutorial tell the player).</summary>
    public event Action<SwipeRefusal>? Refused;
    /// <summary>
    /// Whether the previous shot is still under way (set by the local avatar): a shot swipe meanwhile is
    /// refused instead of being kept for later.
    /// </summary>
    public Func<bool>? ShotUnderWay;

    /// <summary>Finger travel, as a share of the screen width, below which a touch is a tap, not a swipe.</summary>
    public const float TapTravel = 0.025f;

    private StopTask? pendingRelease;
    private Routine? pendingReleaseRoutine;
    private Vector2 pressPosition;

    /// <summary>Seconds a press of the drag handlers is held before the shot goes by itself.</summary>
    public const float holdRelease = 1f;

    protected override void Awake()
    {
        if (eventTrigger != null)
        {
            eventTrigger.PointerDown.AddListener(e =>
            {
                if (!eventTriggerEnabled) return;
                if (useDragHandlers) OnPointerDown();
                else OnPress(e.WindowPosition);
            });
            eventTrigger.PointerUp.AddListener(_ =>
            {
                if (!eventTriggerEnabled) return;
                if (useDragHandlers) OnPointerUp();
                else OnRelease();
            });
            eventTrigger.Drag.AddListener(e => { if (eventTriggerEnabled && useDragHandlers) OnDrag(e); });
        }
        Active(false);
    }

    public void Active(bool value)
    {
        StopAllRoutines();
        // A press held on a surface that stops taking touches must not shoot later by itself.
        if (!value) CancelPendingRelease();
        bPointerUp = false;
        if (image != null) image.RaycastTarget = value;
        if (eventTrigger != null) eventTrigger.Enabled = value;
        eventTriggerEnabled = value;
    }

    public bool IsActive => eventTriggerEnabled;

    public void SetFill(float f) { if (threshold != null) threshold.FillAmount = f; }
    public void PerfectShot(float f) { if (slider != null) slider.Value = f; }
    public void SliderValue(float value) { if (slider != null) slider.Value = value; }

    /// <summary>Where a perfect shot lands on the power bar (0..1).</summary>
    public float Marker => slider?.Value ?? 0;

    protected override void Update()
    {
        if (!eventTriggerEnabled || eventTrigger != null) return;
        if (Input.GetMouseButtonDown(0)) OnPress(Input.mousePosition);
        else if (Input.GetMouseButtonUp(0)) OnRelease();
    }

    public void OnPress(Vector2 position)
    {
        bPointerUp = false;
        pressPosition = position;
        StartRoutine(Gesture());
    }

    public void OnRelease()
    {
        bPointerUp = true;
        StartRoutine(StopAtEndOfFrame());
    }

    private IEnumerator StopAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        StopAllRoutines();
    }

    private static Vector2 ScreenSize()
    {
        var input = GameHost.Current?.GetSystem<InputSystem>();
        return new Vector2(input?.WindowWidth ?? 540, input?.WindowHeight ?? 960);
    }

    private IEnumerator Gesture()
    {
        float duration = 0, best = 0;
        bool shooting = false;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            var screen = ScreenSize();
            var now = Input.mousePosition;
            // Window rows grow downward; dy < 0 means the finger went up from the press point.
            var dx = pressPosition.X - now.X;
            var dy = now.Y - pressPosition.Y;
            var m = new Vector2(MathF.Abs(dx), MathF.Abs(dy)).Length();
            var l = 0.1f * screen.X;
            var mode = GameManager.Mode;
            if (!shooting)
            {
                if (mode == GameMode.ShootingRace) shooting = m > l;
                else shooting = m > l && dy < 0 && MathF.Abs(dy) > MathF.Abs(dx) && bIsAttacker;
                if (shooting && mode == GameMode.ShootingRace && ShotUnderWay?.Invoke() == true)
                {
                    Refused?.Invoke(SwipeRefusal.BallInFlight);
                    yield break;
                }
            }
            if (!shooting)
            {
                // The finger came up before the swipe was long enough: say so, unless it was only a tap.
                if (bPointerUp && m <= l && m > TapTravel * screen.X)
                {
                    bPointerUp = false;
                    Refused?.Invoke(SwipeRefusal.TooShort);
                    yield break;
                }
                if (mode == GameMode.AttackDefend && bPointerUp && m > l)
                {
                    var code = Classify(dx, dy, bIsAttacker);
                    bPointerUp = false;
                    if (code is byte c)
                    {
                        var team = GameManager.Instance?.GetPlayer(Owner.Local)?.team ?? Team.none;
                        GameServer.Instance?.SendInput(team, c, 0);
                    }
                    yield break;
                }
                continue;
            }
            duration += Time.deltaTime;
            if (dy < 0) best = MathF.Max(best, MathF.Min(-2 * dy / screen.Y, 1));
            SetFill(best);
            if (duration >= 1 || bPointerUp)
            {
                var accuracy = best - Marker;
                if (mode == GameMode.AttackDefend)
                {
                    var team = GameManager.Instance?.GetPlayer(Owner.Local)?.team ?? Team.none;
                    GameServer.Instance?.SendInput(team, EventCode.Shoot, accuracy);
                }
                else Shoot?.Invoke(accuracy);
                Log.Info($"{bPointerUp} {duration} Shooting with swipe accuracy {accuracy}");
                bPointerUp = false;
                yield break;
            }
        }
    }

    /// <summary>
    /// The flick table: the strictly larger axis wins, equal components give nothing; lane codes are
    /// mirrored between the roles. dx, dy are press minus current (dy &lt; 0: the finger went up).
    /// </summary>
    public static byte? Classify(float dx, float dy, bool attacker)
    {
        var ax = MathF.Abs(dx);
        var ay = MathF.Abs(dy);
        if (ax > ay) return dx >= 0 ? (attacker ? EventCode.SRight : EventCode.SLeft) : (attacker ? EventCode.SLeft : EventCode.SRight);
        if (ay > ax) return dy >= 0 ? (attacker ? EventCode.Fake : EventCode.Steal) : (attacker ? null : EventCode.Block);
        return null;
    }

    // ---- alternative drag handlers ------------------------------------------------------------

    /// <summary>A drag over the touch surface; only its upward part adds power.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        // Window rows grow downward, so the finger going up is a negative window delta.
        OnDrag(-eventData.WindowDelta.Y);
    }

    /// <summary>Adds an upward drag of <paramref name="upward"/> screen pixels; a downward one changes nothing.</summary>
    public void OnDrag(float upward)
    {
        if (upward < 0) return;
        total += upward;
        percentage = MathF.Min(total * 2 / ScreenSize().Y, 1);
        SetFill(percentage);
    }

    /// <summary>The press: shows the power so far and lets the shot go by itself after a held second.</summary>
    public void OnPointerDown()
    {
        SetFill(percentage);
        CancelPendingRelease();
        if (TimeKeeper.Instance != null) pendingRelease = TimeKeeper.Instance.Task(holdRelease, ResetSlider);
        else pendingReleaseRoutine = StartRoutine(ReleaseAfter(holdRelease));
    }

    /// <summary>The lift: a shot still pending goes now.</summary>
    public void OnPointerUp()
    {
        if (!HasPendingRelease) return;
        CancelPendingRelease();
        ResetSlider();
    }

    /// <summary>True between a press of the drag handlers and its shot.</summary>
    public bool HasPendingRelease =>
        (pendingRelease != null && !pendingRelease.IsFinished) || pendingReleaseRoutine is { IsDone: false };

    /// <summary>The release action: the shot with the dragged power, then the controller goes quiet.</summary>
    public void ResetSlider()
    {
        pendingRelease = null;
        pendingReleaseRoutine = null;
        Shoot?.Invoke(percentage - Marker);
        Active(false);
        total = 0;
        percentage = 0;
    }

    private IEnumerator ReleaseAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        ResetSlider();
    }

    private void CancelPendingRelease()
    {
        if (pendingRelease != null && !pendingRelease.IsFinished) TimeKeeper.Instance?.StopTask(pendingRelease);
        pendingRelease = null;
        if (pendingReleaseRoutine is { IsDone: false } r) StopRoutine(r);
        pendingReleaseRoutine = null;
    }
}
