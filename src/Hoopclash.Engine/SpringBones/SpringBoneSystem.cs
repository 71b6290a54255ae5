namespace Hoopclash.Engine;

/// <summary>Steps every enabled spring-bone chain once per frame, after the animators have posed the bones.</summary>
public sealed class SpringBoneSystem : ComponentSystem
{
    private readonly ComponentRegistry<SpringBoneChain> _chains;

    public SpringBoneSystem() => _chains = Track<SpringBoneChain>();

    public override void OnTweens()
    {
        var dt = Host.Clock.DeltaTime;
        if (dt <= 0) return;
        foreach (var s in _chains.Snapshot()) s.Simulate(dt);
    }
}
