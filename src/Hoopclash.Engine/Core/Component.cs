/*
 * Drives a component through its lifecycle with private flags: _enabled is what was asked for,
 * _awoken records that Awake has been run, and _enabledLive means the component is registered with
 * the host. GameObject calls Attach first, then RunAwakeAndEnable or RunDisable as its activity
 * changes, and the Enabled setter takes the same two paths. The host calls RunStart and the
 * per-frame methods, and its destroy queue leads to DestroyNow. Guard wraps the lifecycle
 * callbacks and logs an exception, so one failing component does not stop the caller.
 */
using System.Collections;

namespace Hoopclash.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake (once, when first active),
/// OnEnable, Start (before the first Update), Update / FixedUpdate / LateUpdate each frame,
/// OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledLive;
    /// <summary>
    /// Stays true across disabling and enabling, so Start runs once; the host also holds back
    /// FixedUpdate and LateUpdate until it is set.
    /// </summary>
    internal bool Started;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; private set; }
    public GameHost Host => GameObject.Host;

    /// <summary>Disabled components get no Update calls and no routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before Attach or on an inactive object only the flag changes; RunAwakeAndEnable
            // reads it when the object becomes active.
            if (GameObject == null || !GameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) RunAwakeAndEnable(); else RunDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabledLive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- routines -------------------------------------------------------

    /// <summary>Starts a routine owned by this component. It runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!_enabledLive)
        {
            Log.Warning($"{GetType().Name}.StartRoutine on an inactive component ({Name}) was ignored");
            return Routine.Finished;
        }
        return Host.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>
    /// Only queues the component: IsDestroyed stays false and callbacks keep coming until the host
    /// flushes its queue at the end of a frame.
    /// </summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.GameObject.Host.QueueDestroy(c);
    }

    // ---- engine side ----------------------------------------------------

    internal void Attach(GameObject go) => GameObject = go;

    /// <summary>
    /// Awake runs even when Enabled is false; only registration and OnEnable depend on that flag.
    /// </summary>
    internal void RunAwakeAndEnable()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Guard(Step.Awake);
            // Awake may have destroyed or deactivated the object, in which case OnEnable has to
            // wait or never run.
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !_enabledLive)
        {
            // Set before Register and OnEnable, because StartRoutine refuses a component that is
            // not live and systems may read IsActiveAndEnabled.
            _enabledLive = true;
            Host.Register(this);
            Guard(Step.OnEnable);
        }
    }

    internal void RunStart()
    {
        Started = true;
        Guard(Step.Start);
    }

    internal void RunDisable()
    {
        if (!_enabledLive) return;
        // Cleared first, so a nested call returns early, OnDisable cannot start new routines and a
        // running snapshot walk skips this component.
        _enabledLive = false;
        Host.Routines.StopAll(this);
        Host.Unregister(this);
        Guard(Step.OnDisable);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        RunDisable();
        IsDestroyed = true;
        // OnDisable has already run with IsDestroyed false, while OnDestroy sees it true. A
        // component that never awoke gets no OnDestroy.
        if (_awoken) Guard(Step.OnDestroy);
        Host.Routines.StopAll(this);
        GameObject.RemoveComponent(this);
    }

    private enum Step { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // Called directly (no delegate): objects switch on and off every shot and must not allocate.
    private void Guard(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: Awake(); break;
                case Step.OnEnable: OnEnable(); break;
                case Step.Start: Start(); break;
                case Step.OnDisable: OnDisable(); break;
                default: OnDestroy(); break;
            }
        }
        catch (Exception e) { Log.Error($"{GetType().Name}.{step} threw on {Name}: {e}"); }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
