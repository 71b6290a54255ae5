namespace Hoopclash.Engine;

/// <summary>Snapshot of the state an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        Name = state?.Name ?? "";
        NameHash = state?.NameHash ?? 0;
        NormalizedTime = normalizedTime;
        Length = state?.Clip.Length ?? 0;
        Loop = state?.Clip.IsLooping ?? false;
        Speed = state?.Speed ?? 0;
    }

    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Passes completed plus the fraction of the current one (keeps growing past 1).</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}
