namespace Hoopclash.Engine;

/// <summary>
/// A move from one state (or from any state) to <see cref="Destination"/> when all conditions
/// hold and, with <see cref="HasExitTime"/>, once the source reaches <see cref="ExitTime"/>.
/// Triggers used by a transition are consumed when it is taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(AnimatorState destination) { Destination = destination; }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source; looping sources test it on every pass.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds (0 = cut).</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>Any-state transitions only: may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Shorthand: taken when the trigger is set (or the bool is true).</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0, parameter);

    public AnimatorStateTransition WhenBool(string parameter, bool value) =>
        AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, parameter);

    public AnimatorStateTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }
}
