using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Puts an object under physics. Dynamic bodies fall and are pushed by contacts; kinematic ones
/// are moved by code (<see cref="MovePosition"/> or the transform) and push dynamic ones.
/// Sphere and capsule colliders on or under a dynamic body collide; other shapes only ride along.
/// </summary>
public sealed class Rigidbody : Component
{
    internal readonly List<Collider> Colliders = new();
    internal Vector3 ForceAccum, ImpulseAccum;
    internal Vector3 TorqueAccum;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;
    private float _mass = 1f;

    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second about each world axis; turns the transform.</summary>
    public Vector3 AngularVelocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    /// <summary>Kilograms; must be positive.</summary>
    public float Mass { get => _mass; set => _mass = value > 1e-6f ? value : throw new ArgumentOutOfRangeException(nameof(Mass)); }
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Keeps the transform's rotation still (spin is neither taken from contacts nor applied).</summary>
    public bool FreezeRotation { get; set; }
    /// <summary>When false the body moves but touches nothing.</summary>
    public bool DetectCollisions { get; set; } = true;

    public Vector3 Position { get => Transform.Position; set { Transform.Position = value; HasLastPosition = false; } }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Moves the body to a point during the next fixed step; a kinematic body gets the matching velocity.</summary>
    public void MovePosition(Vector3 position) => PendingPosition = position;

    public void MoveRotation(Quaternion rotation) => PendingRotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * _mass; break;
            case ForceMode.Impulse: ImpulseAccum += force; break;
            case ForceMode.VelocityChange: ImpulseAccum += force * _mass; break;
        }
    }

    /// <summary>Torque in newton-metres over the next step (treated as a solid sphere of the body's size).</summary>
    public void AddTorque(Vector3 torque) => TorqueAccum += torque;

    /// <summary>Velocity of the body at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);
}
