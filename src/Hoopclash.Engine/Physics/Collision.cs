using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A contact as seen from one of its two objects; everything names the other side. A value, so a
/// contact costs no heap object and a handler that keeps one keeps its own copy.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other object's tag.</summary>
    public string Tag => Collider.GameObject.Tag;
    /// <summary>The other side's rigidbody, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>World contact point on the surface between the two.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of this side relative to the other just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; }

    public override string ToString() => $"Collision with {GameObject.Name} ({Tag}) at {Point}";
}
