/*
 * Builds and stores the states, any-state transitions and parameters that animators read during
 * playback. The Add methods append and bump Version, and each animator compares that number with
 * its own to know when to rebuild. Lookups go by name hash. Nothing is ever removed, so the index
 * given to a state or parameter stays valid.
 */
namespace Hoopclash.Engine;

/// <summary>
/// The shared definition of an animation set: states, transitions and parameters. Many animators
/// can use one controller; each keeps its own parameter values and playing state.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// A state's position here equals its Index, which animators use to find its slot map.
    /// </summary>
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private AnimatorState? _default;

    public AnimatorController(string name = "Controller") { Name = name; }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    /// <summary>Bumped on every change, so animators rebuild their bindings.</summary>
    internal int Version { get; private set; }

    /// <summary>The state an animator starts in (and returns to on rebind): the first added unless set.</summary>
    public AnimatorState? DefaultState
    {
        // With nothing set, the first state added is used; null means there are no states yet.
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set { _default = value; Version++; }
    }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        // Compares hashes, so a different name that happens to share a hash is refused too.
        // Lookups could not tell the two apart.
        if (FindState(Animator.StringToHash(name)) != null) throw new InvalidOperationException($"State '{name}' already exists.");
        var s = new AnimatorState(name, clip, _states.Count);
        _states.Add(s);
        Version++;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _anyState.Add(t);
        Version++;
        return t;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (FindParameter(Animator.StringToHash(name)) != null) throw new InvalidOperationException($"Parameter '{name}' already exists.");
        // The count before adding becomes the index of the value in each animator's own array.
        var p = new AnimatorControllerParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        Version++;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);
    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    /// <summary>
    /// Linear scan, returning null when nothing matches.
    /// </summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states) if (s.NameHash == hash) return s;
        return null;
    }

    public AnimatorControllerParameter? FindParameter(int hash)
    {
        foreach (var p in _parameters) if (p.NameHash == hash) return p;
        return null;
    }
}
