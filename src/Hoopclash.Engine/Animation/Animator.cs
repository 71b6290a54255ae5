/*
 * Runs a state machine over one controller and writes the blended result to bone transforms.
 * Evaluate drives an update: EnsureBound syncs the bindings with the controller's version, time
 * advances, events fire, transitions are tested over the same time interval, and ApplyPose writes
 * the bones. The bone list, slot maps and pose buffers share one slot index, so they must be
 * rebuilt together, as EnsureBound does. Play, Rebind and StartState bump _playVersion, which
 * tells an Evaluate already in progress that an event handler has switched state under it.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under this object (found by name among
/// the descendants; the object itself is never moved, so there is no root motion). Layer 0 only.
/// Updated by the animation system right after LateUpdate, once per frame.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    /// <summary>
    /// Controller version the slots were built for. Versions start at 0 and count up, so -1 matches
    /// none and forces a rebuild.
    /// </summary>
    private int _boundVersion = -1;
    /// <summary>
    /// Indexed by AnimatorControllerParameter.Index. All types are stored as float, with bools and
    /// triggers as 0 or 1.
    /// </summary>
    private float[] _params = Array.Empty<float>();
    private AnimatorState? _current;
    /// <summary>
    /// Normalised and not wrapped: 2.25 is a quarter into the third pass.
    /// </summary>
    private float _time;
    /// <summary>
    /// The outgoing state of a cross-fade, non-null only while one runs. It keeps advancing and
    /// firing events until the fade ends.
    /// </summary>
    private AnimatorState? _prev;
    private float _prevTime, _fadeElapsed, _fadeDuration;
    private int _playVersion;

    // Bone slots: the union of the bones every clip of the controller animates.
    private readonly List<Transform?> _bones = new();
    /// <summary>
    /// Local pose of each bone from when it was first bound. Keyed by transform, so it survives a
    /// slot rebuild.
    /// </summary>
    private readonly Dictionary<Transform, (Quaternion Rot, Vector3 Pos)> _bindPose = new();
    /// <summary>
    /// _curveSlots[state.Index][curve index] gives the curve's slot in _bones.
    /// </summary>
    private int[][] _curveSlots = Array.Empty<int[]>();
    private Quaternion[] _rot = Array.Empty<Quaternion>(), _prevRot = Array.Empty<Quaternion>();
    private Vector3[] _pos = Array.Empty<Vector3>(), _prevPos = Array.Empty<Vector3>();
    /// <summary>
    /// Set when either state being blended animates that slot; unset slots are not written.
    /// </summary>
    private bool[] _hasRot = Array.Empty<bool>(), _hasPos = Array.Empty<bool>();

    private readonly Dictionary<string, List<Action<AnimationEvent>>> _listeners = new();
    /// <summary>
    /// A null value records that the component has no matching method, so reflection runs once per
    /// component and name.
    /// </summary>
    private readonly Dictionary<(Component, string), Action<AnimationEvent>?> _methodCache = new();
    /// <summary>
    /// Hashes of parameter and bone names already reported, so a problem hit every frame is logged
    /// once.
    /// </summary>
    private readonly HashSet<int> _warned = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the controller already in use does not rewind playback.
            if (_controller == value) return;
            RestoreBindPose();
            _controller = value;
            // The new controller may carry the same version number as the old one, so the number
            // alone would not reveal the swap to Rebind.
            _boundVersion = -1;
            Rebind();
        }
    }

    /// <summary>Playback speed multiplier (0 freezes; negative is treated as 0).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Always effectively off: clips never move the animator's own object.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>
    /// 32-bit FNV-1a over UTF-16 chars, relying on wrapping multiplication. Unlike
    /// string.GetHashCode it is the same in every run, so callers can keep hashes in constants. It
    /// is case-sensitive.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- state queries --------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        CheckLayer(layer);
        EnsureBound();
        return new AnimatorStateInfo(_current, _time);
    }

    /// <summary>
    /// Binding first lets this report the default state even before the first Evaluate.
    /// </summary>
    public string GetCurrentStateName() { EnsureBound(); return _current?.Name ?? ""; }
    public bool IsInState(string name) { EnsureBound(); return _current != null && _current.NameHash == StringToHash(name); }
    /// <summary>Normalised time of the current state (passes plus fraction).</summary>
    public float NormalizedTime { get { EnsureBound(); return _time; } }
    public bool IsInTransition(int layer = 0) { CheckLayer(layer); return _prev != null; }

    // ---- parameters -----------------------------------------------------

    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 1);
    public void SetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0);
    public void ResetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 0);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetBool(int hash, bool value) => Set(hash, null, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0;
    public bool GetBool(int hash) => Get(hash, null) != 0;
    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(StringToHash(name), name);
    /// <summary>
    /// Stored as float, which holds whole numbers exactly up to 16,777,216 in magnitude.
    /// </summary>
    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name), name);
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Get(StringToHash(name), name) != 0;

    /// <summary>
    /// Looks a parameter up after binding, so that _params is sized for its index. With no
    /// controller, each name counts as missing: it is warned about once and null is returned.
    /// </summary>
    private AnimatorControllerParameter? Param(int hash, string? name)
    {
        EnsureBound();
        var p = _controller?.FindParameter(hash);
        if (p == null && _warned.Add(hash)) Log.Warning($"Animator on {Name}: parameter '{name ?? hash.ToString()}' does not exist");
        return p;
    }

    private void Set(int hash, string? name, AnimatorParameterType type, float value)
    {
        var p = Param(hash, name);
        if (p == null) return;
        // A bool write may target a trigger, so SetBool can arm or clear one; any other type
        // mismatch is refused and leaves the value alone.
        if (p.Type != type && !(type == AnimatorParameterType.Bool && p.Type == AnimatorParameterType.Trigger))
        {
            // The altered hash gives type warnings their own key, apart from the missing-parameter
            // warning for the same name.
            if (_warned.Add(hash ^ 0x5bd1e995)) Log.Warning($"Animator on {Name}: parameter '{p.Name}' is a {p.Type}, not a {type}");
            return;
        }
        _params[p.Index] = value;
    }

    private float Get(int hash, string? name)
    {
        var p = Param(hash, name);
        // An unknown parameter reads as 0. The type is not checked, so GetFloat on a bool gives 0
        // or 1.
        return p == null ? 0 : _params[p.Index];
    }

    // ---- playback control -----------------------------------------------

    /// <summary>
    /// Jumps to a state at a normalised time. Events before that time are skipped; one exactly at it
    /// fires on the next update. The pose follows on the next update.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    /// <summary>
    /// Cuts to the state and drops any running fade. An unknown state only logs, leaving playback
    /// as it was.
    /// </summary>
    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        CheckLayer(layer);
        EnsureBound();
        var s = _controller?.FindState(hash);
        if (s == null) { Log.Warning($"Animator on {Name}: state '{name ?? hash.ToString()}' does not exist"); return; }
        _current = s;
        // NaN and infinities become 0, and negative times are clamped to 0.
        _time = float.IsFinite(normalizedTime) ? MathF.Max(0, normalizedTime) : 0f;
        _prev = null;
        // Stops an Evaluate in progress from firing more of the old state's events or testing its
        // transitions when the call comes from an event handler.
        _playVersion++;
    }

    /// <summary>Blends from the playing state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        EnsureBound();
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on {Name}: state '{stateName}' does not exist"); return; }
        StartState(s, normalizedTime, seconds);
    }

    /// <summary>Back to the default state at time 0, parameters at their defaults, bones in their bind pose.</summary>
    public void Rebind()
    {
        // Must come before _bindPose is cleared: EnsureBound captures bind poses from the bones as
        // they stand, and would otherwise take an animated pose for the bind pose.
        RestoreBindPose();
        // Re-find the bones only when something changed: the game rebinds on every shot, and a
        // rebuild of the bindings allocates.
        if (BindingsStale())
        {
            _bindPose.Clear();
            _boundVersion = -1;
        }
        // Sizes _params for the controller, which the loop below depends on.
        EnsureBound();
        if (_controller != null)
        {
            var parameters = _controller.Parameters;
            for (int i = 0; i < parameters.Count; i++) _params[parameters[i].Index] = parameters[i].DefaultValue;
        }
        // EnsureBound keeps a state that is already playing, so the default has to be set
        // explicitly here.
        _current = _controller?.DefaultState;
        _time = 0;
        _prev = null;
        _playVersion++;
    }

    // ---- events ---------------------------------------------------------

    /// <summary>Calls <paramref name="handler"/> whenever an event of that name fires on this animator.</summary>
    public void AddEventListener(string functionName, Action<AnimationEvent> handler)
    {
        if (!_listeners.TryGetValue(functionName, out var list)) _listeners[functionName] = list = new();
        list.Add(handler);
    }

    public void RemoveEventListener(string functionName, Action<AnimationEvent> handler)
    {
        // Removes one registration, so a handler added twice still fires once per event.
        if (_listeners.TryGetValue(functionName, out var list)) list.Remove(handler);
    }

    // ---- evaluation -----------------------------------------------------

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: time, events, transitions, pose.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureBound();
        if (_current == null) return;
        // Negative delta or Speed counts as 0. The fade clock uses this scaled value too, so a
        // Speed of 0 also freezes a cross-fade.
        var dt = MathF.Max(0, deltaTime) * MathF.Max(0, Speed);
        // Compared after each step that can run handlers; a difference means the locals below
        // describe a state no longer playing.
        int version = _playVersion;

        var state = _current;
        // Seconds become passes through division by clip length: 0.5 s at state speed 1 in a 2 s
        // clip adds 0.25.
        float from = _time, to = _time + dt * state.Speed / state.Clip.Length;
        // Stored before events fire, so handlers read the new time and a Play from a handler is
        // not overwritten afterwards.
        _time = to;

        // The outgoing state advances on its own clip length and speed, and its events fire before
        // those of the incoming state.
        if (_prev != null)
        {
            var prev = _prev;
            float pf = _prevTime;
            _prevTime += dt * prev.Speed / prev.Clip.Length;
            _fadeElapsed += dt;
            FireEvents(prev, pf, _prevTime, version);
            // Without the version check, a fade just started by a handler could be cleared here.
            if (version == _playVersion && _fadeElapsed >= _fadeDuration) _prev = null;
        }
        if (version == _playVersion) FireEvents(state, from, to, version);
        // Transitions wait for a fade to end, so a trigger set meanwhile stays armed. A fade that
        // finishes in this update allows a transition in the same update.
        if (version == _playVersion && _prev == null) EvaluateTransitions(from, to);
        // Runs even after a handler switched state, so the new state's pose shows without waiting
        // a frame.
        ApplyPose();
    }

    /// <summary>
    /// Fires events in the half-open range from..to: one exactly at from fires now, one exactly at
    /// to waits for the next update, so none fires twice across adjoining updates. A range of zero
    /// length fires nothing.
    /// </summary>
    private void FireEvents(AnimatorState state, float from, float to, int version)
    {
        var clip = state.Clip;
        var events = clip.Events;
        if (events.Count == 0 || to <= from) return;
        // Looping clips repeat their events on each pass. Going from 0.9 to 2.1 covers passes 0 to
        // 2, so an event at 0.5 is tried at 0.5, 1.5 and 2.5 and fires once, at 1.5. Other clips
        // have only pass 0.
        int firstPass = clip.IsLooping ? (int)MathF.Floor(from) : 0;
        int lastPass = clip.IsLooping ? (int)MathF.Floor(to) : 0;
        if (lastPass - firstPass > 1000) firstPass = lastPass - 1000; // a frame can't meaningfully cross more
        for (int pass = firstPass; pass <= lastPass; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                var t = pass + events[i].NormalizedTime;
                if (t < from || t >= to) continue;
                Deliver(events[i]);
                if (version != _playVersion || IsDestroyed) return; // a receiver switched state
            }
    }

    /// <summary>
    /// Sends one event to the enabled components on this object, then to the listeners. A component
    /// implementing the interface gets it there only, without a lookup by method name.
    /// </summary>
    private void Deliver(AnimationEvent evt)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c == this || !c.IsActiveAndEnabled) continue;
            // An exception is logged per receiver, so one failing handler does not keep the event
            // from the others or abort the update.
            try
            {
                if (c is IAnimationEventReceiver r) r.OnAnimationEvent(evt);
                else FindMethod(c, evt.FunctionName)?.Invoke(evt);
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.{evt.FunctionName} (animation event) threw on {Name}: {e}"); }
        }
        // The index loop rereads Count, so a handler may add or remove listeners during delivery,
        // where a foreach over the list would throw.
        if (_listeners.TryGetValue(evt.FunctionName, out var list))
            for (int i = 0; i < list.Count; i++)
            {
                try { list[i](evt); }
                catch (Exception e) { Log.Error($"Animation event listener {evt.FunctionName} threw on {Name}: {e}"); }
            }
    }

    /// <summary>
    /// Finds a void method by name and wraps it as a delegate that passes the matching event field.
    /// The first overload with a supported signature wins and others are skipped. Private methods
    /// declared on a base class are not found, since GetMethods leaves them out.
    /// </summary>
    private Action<AnimationEvent>? FindMethod(Component c, string name)
    {
        if (_methodCache.TryGetValue((c, name), out var cached)) return cached;
        Action<AnimationEvent>? action = null;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in c.GetType().GetMethods(flags))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) { var a = m.CreateDelegate<Action>(c); action = _ => a(); break; }
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            if (pt == typeof(AnimationEvent)) { action = m.CreateDelegate<Action<AnimationEvent>>(c); break; }
            if (pt == typeof(string)) { var a = m.CreateDelegate<Action<string>>(c); action = e => a(e.StringParameter); break; }
            if (pt == typeof(float)) { var a = m.CreateDelegate<Action<float>>(c); action = e => a(e.FloatParameter); break; }
            if (pt == typeof(int)) { var a = m.CreateDelegate<Action<int>>(c); action = e => a(e.IntParameter); break; }
        }
        // Also stores null, so a component without the method is not searched again.
        _methodCache[(c, name)] = action;
        return action;
    }

    /// <summary>
    /// Takes at most one transition per call. Any-state transitions go before the state's own, and
    /// within each list the order of adding decides.
    /// </summary>
    private void EvaluateTransitions(float from, float to)
    {
        // Index loops: a foreach over the read-only list interfaces would box an enumerator every frame.
        var any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would restart its destination on each
            // update.
            if (t.Destination == _current && !t.CanTransitionToSelf) continue;
            if (Ready(t, from, to)) { Take(t); return; }
        }
        var own = _current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Ready(own[i], from, to)) { Take(own[i]); return; }
    }

    /// <summary>
    /// Tells whether the exit time and all conditions allow the transition. Exit time is measured
    /// on the current state, for any-state transitions too. For a non-looping clip it stays
    /// satisfied once reached, so the conditions may come true later.
    /// </summary>
    private bool Ready(AnimatorStateTransition t, float from, float to)
    {
        if (t.HasExitTime)
        {
            if (_current!.Clip.IsLooping)
            {
                // Exit moments are ExitTime, ExitTime + 1, ...: was one crossed in this update?
                var pass = MathF.Max(0, MathF.Ceiling(from - t.ExitTime));
                // With ExitTime 0.75, going from 1.7 to 1.8 gives pass 1 and 1.75 < 1.8, so it was
                // crossed. From 1.8 to 1.9 gives pass 2 and 2.75, so it was not. Conditions must
                // therefore hold in the very update that crosses the moment.
                if (!(t.ExitTime + pass < to)) return false;
            }
            else if (to < t.ExitTime) return false;
        }
        var conditions = t.Conditions;
        // All conditions must hold. An empty list passes, leaving the exit time, if any, as the
        // only test.
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var p = _controller!.FindParameter(StringToHash(c.Parameter));
            // A condition on an unknown parameter blocks the transition.
            if (p == null) return false;
            var v = _params[p.Index];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorStateTransition t)
    {
        // By index: a foreach over the read-only list would box its enumerator at every transition.
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var p = _controller!.FindParameter(StringToHash(conditions[i].Parameter));
            // Only triggers are consumed, and only those this transition names; bools and numbers
            // keep their values.
            if (p is { Type: AnimatorParameterType.Trigger }) _params[p.Index] = 0;
        }
        StartState(t.Destination, t.Offset, t.Duration);
    }

    /// <summary>
    /// Makes a state current, with a fade if the length is positive and a cut otherwise. Starting
    /// during a fade drops the older outgoing state and blends from the current one. Source and
    /// destination may be the same state, blended at two different times.
    /// </summary>
    private void StartState(AnimatorState s, float normalizedTime, float fadeSeconds)
    {
        if (fadeSeconds > 0 && _current != null)
        {
            _prev = _current;
            _prevTime = _time;
            _fadeElapsed = 0;
            _fadeDuration = fadeSeconds;
        }
        else _prev = null;
        _current = s;
        _time = MathF.Max(0, normalizedTime);
        _playVersion++;
    }

    // ---- binding and pose -----------------------------------------------

    private static void CheckLayer(int layer)
    {
        // -1 is accepted as another way to name the only layer.
        if (layer != 0 && layer != -1) throw new ArgumentOutOfRangeException(nameof(layer), "Only layer 0 exists.");
    }

    /// <summary>
    /// Also checks the bones, which EnsureBound does not. A null slot counts as stale, so Rebind
    /// searches again for bones that were missing earlier.
    /// </summary>
    private bool BindingsStale()
    {
        if (_controller == null || _boundVersion != _controller.Version) return true;
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            if (b == null || b.GameObject.IsDestroyed) return true;
        }
        return false;
    }

    /// <summary>
    /// Rebuilds the slots and buffers when the controller's version has moved, and otherwise
    /// returns at once, which makes it cheap to call from each entry point.
    /// </summary>
    private void EnsureBound()
    {
        if (_controller == null || _boundVersion == _controller.Version) return;
        _boundVersion = _controller.Version;
        var ctrl = _controller;
        // Parameters are only ever appended, so existing indices stay valid: old values are kept
        // and new entries get their defaults.
        if (_params.Length != ctrl.Parameters.Count)
        {
            var old = _params;
            _params = new float[ctrl.Parameters.Count];
            for (int i = 0; i < _params.Length; i++) _params[i] = i < old.Length ? old[i] : ctrl.Parameters[i].DefaultValue;
        }
        // A controller change during play does not interrupt the playing state.
        _current ??= ctrl.DefaultState;

        // Gives each distinct bone name one slot across all clips. If state 0 animates Hips and
        // Arm, and state 1 Arm and Leg, the maps are 0,1 and 1,2.
        var slots = new Dictionary<string, int>();
        _bones.Clear();
        _curveSlots = new int[ctrl.States.Count][];
        for (int s = 0; s < ctrl.States.Count; s++)
        {
            var curves = ctrl.States[s].Clip.Curves;
            var map = new int[curves.Count];
            for (int c = 0; c < curves.Count; c++)
            {
                var bone = curves[c].Bone;
                if (!slots.TryGetValue(bone, out var slot))
                {
                    slot = _bones.Count;
                    slots[bone] = slot;
                    var t = Transform.FindDeep(bone);
                    if (t == null && _warned.Add(StringToHash(bone))) Log.Warning($"Animator on {Name}: bone '{bone}' not found");
                    // A bone not found still takes a slot as null, keeping slot numbers aligned
                    // with the list.
                    _bones.Add(t);
                    // The first capture is kept, because in a rebuild during play the bone holds
                    // an animated pose.
                    if (t != null && !_bindPose.ContainsKey(t)) _bindPose[t] = (t.LocalRotation, t.LocalPosition);
                }
                map[c] = slot;
            }
            _curveSlots[s] = map;
        }
        int n = _bones.Count;
        _rot = new Quaternion[n]; _prevRot = new Quaternion[n];
        _pos = new Vector3[n]; _prevPos = new Vector3[n];
        _hasRot = new bool[n]; _hasPos = new bool[n];
    }

    /// <summary>
    /// Puts back rotation and position only; scale is not touched. Destroyed bones are skipped.
    /// </summary>
    private void RestoreBindPose()
    {
        foreach (var kv in _bindPose)
        {
            if (kv.Key.GameObject.IsDestroyed) continue;
            kv.Key.LocalRotation = kv.Value.Rot;
            kv.Key.LocalPosition = kv.Value.Pos;
        }
    }

    /// <summary>
    /// Fills one pose buffer for a state. Slots start from the bind pose, so a bone animated by
    /// only one of two blended states fades to or from its bind pose rather than from stale buffer
    /// data.
    /// </summary>
    private void SampleInto(AnimatorState state, float time, Quaternion[] rot, Vector3[] pos)
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            if (b != null && _bindPose.TryGetValue(b, out var bp)) { rot[i] = bp.Rot; pos[i] = bp.Pos; }
        }
        var clip = state.Clip;
        var map = _curveSlots[state.Index];
        var phase = clip.Phase(time);
        for (int c = 0; c < map.Length; c++)
        {
            var curve = clip.Curves[c];
            clip.Sample(phase, c, out var r, out var p);
            int slot = map[c];
            // Flags are only ever set here, so after two calls they cover the bones of both
            // states.
            if (curve.HasRotation) { rot[slot] = r; _hasRot[slot] = true; }
            if (curve.HasPosition) { pos[slot] = p; _hasPos[slot] = true; }
        }
    }

    private void ApplyPose()
    {
        if (_current == null || _bones.Count == 0) return;
        // Cleared once, before both samples, so the second adds to the flags of the first.
        Array.Clear(_hasRot);
        Array.Clear(_hasPos);
        float w = 1;
        if (_prev != null)
        {
            SampleInto(_prev, _prevTime, _prevRot, _prevPos);
            // Weight of the incoming state: 0.1 s into a 0.4 s fade gives 0.25.
            w = _fadeDuration > 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1) : 1;
        }
        SampleInto(_current, _time, _rot, _pos);
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            if (b == null || b.GameObject.IsDestroyed) continue;
            // Bones that neither state animates are left as they are, so other code can pose them.
            if (_hasRot[i]) b.LocalRotation = _prev != null ? Quaternion.Slerp(_prevRot[i], _rot[i], w) : _rot[i];
            if (_hasPos[i]) b.LocalPosition = _prev != null ? Vector3.Lerp(_prevPos[i], _pos[i], w) : _pos[i];
        }
    }
}
