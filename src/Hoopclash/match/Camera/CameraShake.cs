using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Shakes the camera's position for a moment (a basket by the local player). Driven from Update, not a
/// routine, so a basket starts a shake without allocating.
/// </summary>
public sealed class CameraShake : Component
{
    public float shakeDuration = 0.4f;
    public float shakeAmount = 0.7f;
    public Camera? camera;

    private bool shaking;
    private float elapsed;
    private int startFrame;
    private Vector3 home;

    protected override void Awake() => camera ??= GetComponent<Camera>();

    public void Run()
    {
        if (!IsActiveAndEnabled) return;
        if (shaking) Transform.LocalPosition = home;
        home = Transform.LocalPosition;
        shaking = true;
        elapsed = 0;
        startFrame = Time.frameCount;
        Step();
    }

    // The first offset comes with Run; each later frame moves on by its delta time.
    protected override void Update()
    {
        if (!shaking || Time.frameCount == startFrame) return;
        elapsed += Time.deltaTime;
        Step();
    }

    private void Step()
    {
        if (elapsed < shakeDuration) { Transform.LocalPosition = home + InsideUnitSphere() * shakeAmount; return; }
        Transform.LocalPosition = home;
        shaking = false;
    }

    protected override void OnDisable()
    {
        if (!shaking) return;
        Transform.LocalPosition = home;
        shaking = false;
    }

    private static Vector3 InsideUnitSphere()
    {
        var r = Random.Shared;
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
