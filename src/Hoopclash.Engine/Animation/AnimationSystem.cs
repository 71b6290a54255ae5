namespace Hoopclash.Engine;

/// <summary>Steps every enabled animator once per frame, right after LateUpdate, with scaled frame time.</summary>
public sealed class AnimationSystem : ComponentSystem
{
    private readonly ComponentRegistry<Animator> _animators;

    public AnimationSystem() => _animators = Track<Animator>();

    public override void OnTweens()
    {
        var dt = Host.Clock.DeltaTime;
        foreach (var a in _animators.Snapshot()) a.Evaluate(dt);
    }
}
