/*
 * Ties a clip to a name, a speed and the transitions that leave it, while playing time stays in
 * each animator.
 */
namespace Hoopclash.Engine;

/// <summary>A named state of layer 0 that plays one clip.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip clip, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;
    internal int Index { get; }

    /// <summary>
    /// Does not bump the controller's version; animators read this list directly at each check.
    /// Earlier transitions win.
    /// </summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }
}
