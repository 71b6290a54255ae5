using System.Collections;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The avatar's camera: flies towards the hoop while the local player's ball is in the air and
/// zooms in, then is put back at the next line. Shakes on the local player's baskets.
/// </summary>
public sealed class CameraFollow : Component
{
    public bool active;
    public float targetFOV = 50f;
    public float shakeDuration = 0.75f;
    public float defaultFOV = 60f;
    public Vector3 offset;
    public Camera? camera;
    public Transform? target;
    public Vector3 initial;
    public TweenHandle animFOV;
    public TweenHandle animTrack;
    public CameraShake? cameraShake;

    private readonly GameEventHandler onScore;
    private readonly Action<float> setFov;

    public CameraFollow()
    {
        onScore = OnScore;
        setFov = v => { if (camera != null) camera.FieldOfView = v; };
    }

    protected override void Awake()
    {
        camera ??= GetComponent<Camera>();
        cameraShake ??= GetComponent<CameraShake>();
        defaultFOV = 60f;
        if (camera != null) camera.FieldOfView = defaultFOV;
        initial = Transform.Position;
        GameEvents.Register(Game_Events.OnScore, onScore);
    }

    protected override void OnDestroy() => GameEvents.Unregister(Game_Events.OnScore, onScore);

    private static Vector3 Hoop => GameManager.Instance?.hoop?.Position ?? CourtDefinition.HoopPosition;

    /// <summary>Flies towards the anchor's distance from the hoop, arriving about when a ball of this launch speed would.</summary>
    public void Run(Vector3 initialVelocity)
    {
        var hoop = Hoop;
        var hoopDir = hoop.LengthSquared() > 1e-8f ? Vector3.Normalize(hoop) : Vector3.UnitZ;
        if (Vector3.Dot(Transform.Forward, hoopDir) < 0)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Transform.Rotation;

        var anchor = GameplayFX.GetCamRef?.Position ?? new Vector3(hoop.X, 4.3f, hoop.Z - 3.6f);
        var c = Transform.Position;
        var hoopAtAnchor = new Vector3(hoop.X, anchor.Y, hoop.Z);
        float d = Vector3.Distance(anchor, hoopAtAnchor);
        var hoopTransform = GameManager.Instance?.hoop;
        var rel = hoopTransform != null ? hoopTransform.InverseTransformPoint(c) : c - hoop;
        var u = rel.LengthSquared() > 1e-8f ? Vector3.Normalize(rel) : -Vector3.UnitZ;
        var destination = hoopAtAnchor + u * d;
        destination.Y = anchor.Y;
        float speed = initialVelocity.Length();
        float duration = speed > 1e-4f ? (c - hoopAtAnchor).Length() / speed : 1f;

        StartMoveAndZoom(destination, duration);
    }

    private void StartMoveAndZoom(Vector3 destination, float duration)
    {
        animTrack.Cancel();
        animFOV.Cancel();
        animTrack = Tween.Move(GameObject, destination, duration).SetEase(Ease.OutQuad);
        animFOV = Tween.Value(GameObject, defaultFOV, targetFOV, 0.75f, setFov).SetDelay(0.25f);
    }

    /// <summary>Follow a transform from the current offset (kept for scenes that use it).</summary>
    public void Run(Transform followTarget)
    {
        target = followTarget;
        offset = Transform.Position - followTarget.Position + new Vector3(0, 2, 0);
        active = true;
    }

    public void Reset()
    {
        animTrack.Cancel();
        animFOV.Cancel();
        animTrack = default;
        animFOV = default;
        active = false;
        if (camera != null) camera.FieldOfView = defaultFOV;
    }

    public void ResetFOV()
    {
        if (camera != null) camera.FieldOfView = defaultFOV;
    }

    /// <summary>A short rotation shake about the camera's right axis.</summary>
    public void Shake() =>
        Tween.RotateAround(GameObject, Vector3.UnitX, CosmeticArt.Noise(9.5f, 0f) * 10f * 0.2f, shakeDuration).SetEase(Ease.Shake);

    /// <summary>Waits a frame, then moves to a point in 1 s easing out while zooming.</summary>
    public IEnumerator MoveAfterFrame(Vector3 position)
    {
        yield return null;
        StartMoveAndZoom(position, 1f);
    }

    private void OnScore(object? sender, object? args)
    {
        if (args is not ArgsTeam a) return;
        var local = GameManager.Instance?.GetPlayer(Owner.Local);
        if (local == null || a.team != local.team) return;
        if (a.isLocalClient || GameManager.Mode == GameMode.AttackDefend) cameraShake?.Run();
    }
}
