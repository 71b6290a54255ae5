/*
 * Carries what PhysicsSystem.Raycast found; the shortcuts read through Collider, which is null
 * after a miss, so check the result first.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Result of a raycast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
