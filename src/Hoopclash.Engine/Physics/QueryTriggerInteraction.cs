namespace Hoopclash.Engine;

/// <summary>Whether a query (raycast, overlap) reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
