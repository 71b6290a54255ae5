using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Base of scene components that exist once. The first one registers; a later copy destroys its
/// own object. Derived classes that override Awake/OnDestroy call the base first.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    public static T? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>True when this component is the registered one (a duplicate is being destroyed).</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(instance, this);
}
