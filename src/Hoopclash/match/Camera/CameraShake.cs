using System.Collections;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Shakes the camera's position for a moment (a basket by the local player).</summary>
public sealed class CameraShake : Component
{
    public float shakeDuration = 0.4f;
    public float shakeAmount = 0.7f;
    public Camera? camera;

    private Routine? running;
    private Vector3 home;

    protected override void Awake() => camera ??= GetComponent<Camera>();

    public void Run()
    {
        if (!IsActiveAndEnabled) return;
        if (running is { IsDone: false }) { StopRoutine(running); Transform.LocalPosition = home; }
        running = StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        home = Transform.LocalPosition;
        for (float t = 0; t < shakeDuration; t += Time.deltaTime)
        {
            Transform.LocalPosition = home + InsideUnitSphere() * shakeAmount;
            yield return null;
        }
        Transform.LocalPosition = home;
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
