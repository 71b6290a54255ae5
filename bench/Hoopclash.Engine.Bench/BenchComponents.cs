using System.Collections;
using System.Numerics;

namespace Hoopclash.Engine.Bench;

/// <summary>A typical light behaviour: turns and bobs its object every frame.</summary>
internal sealed class Spinner : Component
{
    private float _phase;
    public float Speed = 90f;

    protected override void Update()
    {
        _phase += Time.deltaTime;
        var t = Transform;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _phase * Speed * MathUtil.Deg2Rad);
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, MathF.Sin(_phase), p.Z);
    }

    protected override void LateUpdate() => _ = Transform.Position;
}

/// <summary>Owns a routine that waits a frame, then a cached scaled wait, forever.</summary>
internal sealed class Ticker : Component
{
    private static readonly WaitForSeconds Short = new(0.05f);
    public int Ticks;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        while (true)
        {
            Ticks++;
            yield return null;
            yield return Short;
        }
    }
}
