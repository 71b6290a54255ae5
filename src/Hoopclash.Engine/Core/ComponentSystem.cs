namespace Hoopclash.Engine;

/// <summary>
/// An engine system that keeps registries of the enabled components it works on. Each registry
/// made with <see cref="Track{T}"/> gets every component of its kind as it is enabled and loses
/// it as it is disabled, so no system repeats that bookkeeping.
/// </summary>
public abstract class ComponentSystem : EngineSystem
{
    private readonly List<Action<Component>> _enable = new();
    private readonly List<Action<Component>> _disable = new();

    /// <summary>A registry of <typeparamref name="T"/> kept by this system; call from the constructor.</summary>
    protected ComponentRegistry<T> Track<T>(Action<T>? added = null, Action<T>? removed = null) where T : Component
    {
        var registry = new ComponentRegistry<T>(added, removed);
        _enable.Add(c => registry.TryAdd(c));
        _disable.Add(c => registry.TryRemove(c));
        return registry;
    }

    public sealed override void OnComponentEnabled(Component c)
    {
        foreach (var add in _enable) add(c);
    }

    public sealed override void OnComponentDisabled(Component c)
    {
        foreach (var remove in _disable) remove(c);
    }
}
