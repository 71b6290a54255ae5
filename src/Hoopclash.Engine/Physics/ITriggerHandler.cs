namespace Hoopclash.Engine;

/// <summary>
/// Implemented by components that want trigger callbacks. Both objects of an overlap are told;
/// <paramref name="other"/> is always the collider of the other object.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other) { }
}
