namespace Hoopclash.Engine;

/// <summary>
/// Implemented by components that want contact callbacks. Called on the collider's object and,
/// when different, on its rigidbody's object, inside the fixed step on the frame thread.
/// Enter comes once when a contact starts (not each step of resting contact); exit when it ends.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collision collision) { }
}
