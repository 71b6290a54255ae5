namespace Hoopclash.Engine;

/// <summary>Steps every enabled spring-bone chain once per frame, after the animators have posed the bones.</summary>
public sealed class SpringBoneSystem : EngineSystem
{
    private readonly List<SpringBoneChain> _chains = new();
    private readonly List<SpringBoneChain> _iter = new();

    public override void OnComponentEnabled(Component c)
    {
        if (c is SpringBoneChain s && !_chains.Contains(s)) _chains.Add(s);
    }

    public override void OnComponentDisabled(Component c)
    {
        if (c is SpringBoneChain s) _chains.Remove(s);
    }

    public override void OnTweens()
    {
        var dt = Host.Clock.DeltaTime;
        if (dt <= 0) return;
        _iter.Clear();
        _iter.AddRange(_chains);
        foreach (var s in _iter) if (s.IsActiveAndEnabled) s.Simulate(dt);
        _iter.Clear();
    }
}
