namespace Hoopclash.Engine;

/// <summary>Steps every enabled animator once per frame, right after LateUpdate, with scaled frame time.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _iter = new();

    public override void OnComponentEnabled(Component c)
    {
        if (c is Animator a && !_animators.Contains(a)) _animators.Add(a);
    }

    public override void OnComponentDisabled(Component c)
    {
        if (c is Animator a) _animators.Remove(a);
    }

    public override void OnTweens()
    {
        var dt = Host.Clock.DeltaTime;
        _iter.Clear();
        _iter.AddRange(_animators);
        foreach (var a in _iter)
            if (a.IsActiveAndEnabled) a.Evaluate(dt);
        _iter.Clear();
    }
}
