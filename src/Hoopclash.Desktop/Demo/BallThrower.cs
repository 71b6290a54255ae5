using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Demo;

/// <summary>
/// The demo's ball: an upward swipe throws it at the rim (longer swipe = stronger, sideways
/// swipe = aim), it scores through the trigger under the rim, and it comes back on its own.
/// </summary>
internal sealed class BallThrower : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>A swipe of this share of the window's height throws exactly at the rim.</summary>
    private const float PerfectSwipe = 0.28f;
    private const float MinSwipePixels = 24f;
    private const float ResetAfterSeconds = 3.5f;

    private Rigidbody _body = null!;
    private Vector2 _pressAt;
    private bool _pressed;
    private double _thrownAt = -1;
    private bool _scoredThisThrow;

    public Vector3 RestPosition { get; set; } = new(0, 2.05f, -7.6f);
    public Vector3 Target { get; set; } = new(0, CourtDefinition.RimHeight, 0);
    public int Score { get; private set; }
    public int Shots { get; private set; }
    public bool InFlight => _thrownAt >= 0;
    /// <summary>Set by the UI while the pointer is over a button, so pressing it does not throw.</summary>
    public Func<bool>? PointerBlocked { get; set; }
    public event Action? Changed;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("The ball needs a Rigidbody.");
        ResetBall();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R)) ResetBall();
        if (Input.GetKeyDown(Key.Space) && !InFlight) Throw(1f, 0f);

        if (Input.GetMouseButtonDown(0) && !(PointerBlocked?.Invoke() ?? false)) { _pressed = true; _pressAt = Input.mousePosition; }
        if (Input.GetMouseButtonUp(0) && _pressed)
        {
            _pressed = false;
            var swipe = _pressAt - Input.mousePosition; // y grows downward on screen: up is positive here
            var input = Host.GetSystem<InputSystem>();
            float h = input?.WindowHeight ?? 960, w = input?.WindowWidth ?? 540;
            if (swipe.Y > MinSwipePixels && !InFlight) Throw(swipe.Y / (h * PerfectSwipe), -swipe.X / w);
        }

        if (InFlight && Host.Clock.Time - _thrownAt > ResetAfterSeconds) ResetBall();
    }

    /// <summary>Throws with <paramref name="strength"/> 1 = on target; <paramref name="aim"/> shifts sideways (share of the window width).</summary>
    public void Throw(float strength, float aim)
    {
        var p = Transform.Position;
        var target = Target + new Vector3(aim * 2.5f, 0, 0);
        const float g = 9.81f;
        float apex = MathF.Max(p.Y, target.Y) + 2.4f; // a steep drop clears both sides of the ring
        float vy = MathF.Sqrt(2 * g * (apex - p.Y));
        float t = vy / g + MathF.Sqrt(2 * (apex - target.Y) / g);
        var flat = new Vector3(target.X - p.X, 0, target.Z - p.Z) / t;
        // The fixed step applies gravity before moving, which loses g*dt/2 of lift; give it back.
        vy += g * Host.Clock.FixedDeltaTime / 2;
        // Weak or strong swipes fall short or long, but not absurdly so.
        float k = 0.82f + 0.18f * Math.Clamp(strength, 0.2f, 2.2f);
        _body.IsKinematic = false;
        _body.UseGravity = true;
        _body.Velocity = (flat + new Vector3(0, vy, 0)) * k;
        _body.AngularVelocity = new Vector3(-9f, 0, 0); // backspin
        _thrownAt = Host.Clock.Time;
        _scoredThisThrow = false;
        Shots++;
        Log.Debug($"Demo: throw {Shots} (strength {strength:F2}, aim {aim:F2})");
        Changed?.Invoke();
    }

    public void ResetBall()
    {
        _body.IsKinematic = true;
        _body.UseGravity = false;
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
        _body.Position = RestPosition;
        _body.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0);
        _thrownAt = -1;
        Changed?.Invoke();
    }

    public void OnTriggerEnter(Collider other)
    {
        // Only a ball coming down through the hoop counts, once per throw.
        if (other.Tag != CourtDefinition.TagScore || _scoredThisThrow || _body.Velocity.Y > 0) return;
        _scoredThisThrow = true;
        Score++;
        Log.Info($"Demo: scored ({Score}/{Shots})");
        Changed?.Invoke();
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag is CourtDefinition.TagBoard or CourtDefinition.TagRing) Log.Debug($"Demo: ball hit {collision.Tag}");
    }
}
