using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// A page's appear transition: each time the page is shown it fades in and settles from a slight
/// zoom, and the events added to it fire at their moment of the transition.
/// </summary>
public sealed class PageAppear : Component
{
    /// <summary>Seconds the transition takes.</summary>
    public float length = 0.28f;
    private readonly List<(float at, Action action)> _events = new();
    private CanvasGroup? _group;

    public void AddEvent(float at, Action action) => _events.Add((at, action));

    protected override void OnEnable()
    {
        _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Tween.CancelAll(GameObject);
        _group.Alpha = 0;
        Transform.LocalScale = new Vector3(1.04f);
        Tween.Fade(_group, 1, length).SetTarget(GameObject).SetEase(Ease.OutQuad).SetUnscaledTime();
        Tween.Scale(GameObject, 1f, length).SetEase(Ease.OutCubic).SetUnscaledTime();
        foreach (var (at, action) in _events) Tween.DelayedCall(GameObject, at, action).SetUnscaledTime();
    }

    protected override void OnDisable()
    {
        Tween.CancelAll(GameObject, complete: false);
        if (_group != null) _group.Alpha = 1;
        Transform.LocalScale = Vector3.One;
    }
}
