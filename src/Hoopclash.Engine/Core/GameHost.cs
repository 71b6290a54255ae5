namespace Hoopclash.Engine;

/// <summary>
/// The engine loop. Windowed and headless hosts run the same frame; tests drive it with
/// <see cref="Step(float)"/> and a fixed step. One host is current per process.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly ComponentRegistry<Component> _active = new();
    private readonly List<Component> _toStart = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<object> _destroyScratch = new();
    private readonly System.Diagnostics.Stopwatch _realClock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastReal;
    private bool _inFrame;

    /// <summary>True while a frame is running.</summary>
    public bool InFrame => _inFrame;

    public GameHost()
    {
        Current = this;
        Clock = new TimeState();
        Dispatcher = new MainThreadDispatcher();
        Dispatcher.BindToCurrentThread();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Scenes.SceneUnloaded += s => { foreach (var sys in _systems) sys.OnSceneUnloaded(s); };
        CreateBuiltInSystems();
    }

    /// <summary>The host whose objects are being created and updated.</summary>
    public static GameHost? Current { get; private set; }

    public TimeState Clock { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public IReadOnlyList<EngineSystem> Systems => _systems;
    /// <summary>Set by a window to ask the loop to stop (window closed, Quit called).</summary>
    public bool QuitRequested { get; private set; }
    public int ActiveComponentCount => _active.Count;

    /// <summary>Engine systems every host has. Each engine area adds its own here.</summary>
    private void CreateBuiltInSystems()
    {
        AddSystem(new InputSystem());
        AddSystem(new UiSystem());
        AddSystem(new TweenSystem());
        AddSystem(new PrefsSystem());
        AddSystem(new AudioSystem());
        AddSystem(new PhysicsSystem());
        AddSystem(new AnimationSystem());
        AddSystem(new SpringBoneSystem());
        AddSystem(new RenderWorld());
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Host = this;
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T RequireSystem<T>() where T : EngineSystem =>
        GetSystem<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not part of this host.");

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Asked when the window's close button is pressed: true closes at once, false means the game
    /// took the request over (it asks the player first and calls <see cref="Quit"/> itself).
    /// </summary>
    public Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>The window wants to close: whether it should, now.</summary>
    public bool RequestClose() => CloseRequestHandler?.Invoke() ?? true;

    /// <summary>Makes this host the current one again (a test that keeps two hosts).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Runs one frame with the real elapsed time.</summary>
    public void Frame()
    {
        BeginFrame();
        FinishFrame();
    }

    /// <summary>
    /// The first half of <see cref="Frame"/>: input, updates, fixed steps, tweens and the systems' preparation of
    /// what they will draw, with the real elapsed time. Nothing is drawn until <see cref="FinishFrame"/>, so a
    /// window can show its last picture in between (the frame before is still being rasterised meanwhile).
    /// </summary>
    public void BeginFrame()
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without FinishFrame.");
        var now = _realClock.Elapsed.TotalSeconds;
        var dt = (float)(now - _lastReal);
        _lastReal = now;
        RunUpdate(dt, dt);
    }

    /// <summary>The second half of <see cref="Frame"/>: drawing, end-of-frame routines and the destroy queue.</summary>
    public void FinishFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("FinishFrame called without BeginFrame.");
        RunRender();
    }

    /// <summary>Runs one frame of exactly <paramref name="dt"/> seconds (real and game time alike).</summary>
    public void Step(float dt = 1f / 60f) => RunFrame(dt, dt);

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    private void RunFrame(float realDt, float gameDt)
    {
        RunUpdate(realDt, gameDt);
        RunRender();
    }

    private void RunUpdate(float realDt, float gameDt)
    {
        Current = this;
        _inFrame = true;
        var c = Clock;
        realDt = Math.Clamp(realDt, 0f, c.MaximumDeltaTime);
        c.UnscaledDeltaTime = realDt;
        c.DeltaTime = Math.Clamp(gameDt, 0f, c.MaximumDeltaTime) * c.TimeScale;
        c.RealTime += realDt;
        c.Time += c.DeltaTime;
        c.FrameCount++;

        Scenes.ProcessLoads();
        Dispatcher.Drain();

        foreach (var s in _systems) s.OnInput();
        foreach (var s in _systems) s.OnPointerEvents();

        RunStarts();
        foreach (var comp in _active.Snapshot()) CallUpdate(comp, 0);

        Routines.RunFrame();

        // Fixed steps catch game time up in whole steps.
        var fixedDt = c.FixedDeltaTime;
        int steps = 0;
        while (c.FixedTime + fixedDt * c.TimeScale <= c.Time + 1e-9 && c.TimeScale > 0 && steps < 8)
        {
            c.FixedTime += fixedDt * c.TimeScale;
            c.InFixedStep = true;
            foreach (var comp in _active.Snapshot()) if (comp.Started) CallUpdate(comp, 1);
            foreach (var s in _systems) s.OnFixedStep(fixedDt * c.TimeScale);
            c.InFixedStep = false;
            Routines.RunAfterFixed();
            steps++;
        }
        if (steps == 8) c.FixedTime = c.Time; // drop the backlog rather than spiral

        foreach (var comp in _active.Snapshot()) if (comp.Started) CallUpdate(comp, 2);

        foreach (var s in _systems) s.OnTweens();
        foreach (var s in _systems) s.OnPrepareRender();
    }

    private void RunRender()
    {
        Current = this;
        foreach (var s in _systems) s.OnRender();

        Routines.RunEndOfFrame();
        foreach (var s in _systems) s.OnEndFrame();
        FlushDestroyQueue();
        _inFrame = false;
    }

    // Called directly (no delegate) so a frame doesn't allocate per component.
    private static void CallUpdate(Component comp, int which)
    {
        try
        {
            if (which == 0) comp.Update();
            else if (which == 1) comp.FixedUpdate();
            else comp.LateUpdate();
        }
        catch (Exception e)
        {
            Log.Error($"{comp.GetType().Name}.{(which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate")} threw on {comp.Name}: {e}");
        }
    }

    private void RunStarts()
    {
        // Start can enable more components; run until none are waiting.
        int guard = 0;
        while (_toStart.Count > 0 && guard++ < 16)
        {
            var batch = _toStart.ToArray();
            _toStart.Clear();
            foreach (var comp in batch)
                if (!comp.Started && comp.IsActiveAndEnabled) comp.RunStart();
        }
    }

    internal void Register(Component c)
    {
        _active.Add(c);
        if (!c.Started) _toStart.Add(c);
        foreach (var s in _systems) s.OnComponentEnabled(c);
    }

    internal void Unregister(Component c)
    {
        _active.Remove(c);
        foreach (var s in _systems) s.OnComponentDisabled(c);
    }

    internal void QueueDestroy(object target)
    {
        // Always deferred: outside a frame it waits for the end of the next one.
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    internal void NotifyDestroyed(GameObject go)
    {
        foreach (var s in _systems) s.OnObjectDestroyed(go);
    }

    private void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyScratch.Clear();
            _destroyScratch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var t in _destroyScratch)
            {
                if (t is GameObject go) go.DestroyNow();
                else if (t is Component comp) comp.DestroyNow();
            }
        }
        _destroyScratch.Clear();
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.OnShutdown();
        Scenes.ActiveScene.DestroyAll();
        Scenes.PersistentScene.DestroyAll();
        if (Current == this) Current = null;
    }
}
