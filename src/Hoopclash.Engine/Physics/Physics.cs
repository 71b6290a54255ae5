/*
 * Gives static access to the PhysicsSystem of the current GameHost. Settings are read from and
 * written to that system rather than stored here, and the ray and sphere queries are thin
 * overloads that fill in defaults and forward to its Raycast and OverlapSphere. Using these
 * members without a running host throws.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Physics settings and queries of the running host.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);
    /// <summary>
    /// Sets all 32 bits. Sphere queries default to this, so they include layer 2, which the default
    /// ray mask leaves out: ~(1 &lt;&lt; 2) clears just that bit.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Resolved on each use, so a change of host takes effect at once. A missing host throws
    /// InvalidOperationException instead of giving a neutral answer.
    /// </summary>
    private static PhysicsSystem System =>
        (GameHost.Current ?? throw new InvalidOperationException("No GameHost is running.")).RequireSystem<PhysicsSystem>();

    /// <summary>
    /// Belongs to the current host's system, so a value set here doesn't carry over to another
    /// host's.
    /// </summary>
    public static Vector3 Gravity { get => System.Gravity; set => System.Gravity = value; }
    public static float BounceThreshold { get => System.BounceThreshold; set => System.BounceThreshold = value; }
    public static bool QueriesHitTriggers { get => System.QueriesHitTriggers; set => System.QueriesHitTriggers = value; }

    /// <summary>Makes colliders on the two layers pass through each other and not trigger each other.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Same query as the overload above with hit and maxDistance swapped, so either argument order
    /// compiles.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Answers whether something was hit and discards the details.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Colliders whose shape comes within <paramref name="radius"/> of the point (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // The system accepts an array or a list as the destination; the list grows as needed, so
        // this form has no caller-set capacity.
        System.OverlapSphere(center, radius, null, list, layerMask, queryTriggers);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere"/> into a caller's array; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(center, radius, results, null, layerMask, queryTriggers);

    /// <summary>
    /// Passes neither array nor list, so nothing is collected and the returned count alone decides
    /// the answer.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(center, radius, null, null, layerMask, queryTriggers) > 0;
}
