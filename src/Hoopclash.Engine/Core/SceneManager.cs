namespace Hoopclash.Engine;

/// <summary>What a scene is made of: a name, a build index and the code that builds it.</summary>
/// <param name="Preload">Optional work done off the frame thread before activation (meshes, sounds).</param>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build, Func<IProgress<float>, CancellationToken, Task>? Preload = null);

/// <summary>A background scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition def) { Definition = def; }

    public SceneDefinition Definition { get; }
    /// <summary>0..0.9 while loading, 1 when the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal Task? PreloadTask;
    internal volatile float PreloadProgress;
    internal int FramesWaited;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scenes by build index and by name; one active scene plus the persistent one.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private SceneDefinition? _queued;

    internal SceneManager(GameHost host)
    {
        _host = host;
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -2) { IsLoaded = true };
    }

    /// <summary>Frames a background load takes at least, so progress can be seen.</summary>
    public int MinimumLoadFrames { get; set; } = 3;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return PersistentScene; } }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(SceneDefinition def)
    {
        _byName[def.Name] = def;
        _byIndex[def.BuildIndex] = def;
    }

    public void Register(string name, int buildIndex, Action<Scene> build) => Register(new SceneDefinition(name, buildIndex, build));

    /// <summary>Whether the build holds a scene of this name.</summary>
    public bool Has(string name) => _byName.ContainsKey(name);
    /// <summary>Whether the build holds a scene at this index.</summary>
    public bool Has(int buildIndex) => _byIndex.ContainsKey(buildIndex);

    public SceneDefinition Get(string name) =>
        _byName.TryGetValue(name, out var d) ? d : throw new ArgumentException($"Scene '{name}' is not registered.");

    public SceneDefinition Get(int index) =>
        _byIndex.TryGetValue(index, out var d) ? d : throw new ArgumentException($"Scene #{index} is not registered.");

    /// <summary>Loads at the start of the next frame (like a real engine, not in the middle of this one).</summary>
    public void LoadScene(string name) => _queued = Get(name);
    public void LoadScene(int buildIndex) => _queued = Get(buildIndex);

    /// <summary>Loads the scene now. Use from host set-up and tests.</summary>
    public Scene LoadSceneImmediate(string name) => Activate(Get(name));
    public Scene LoadSceneImmediate(int buildIndex) => Activate(Get(buildIndex));

    public SceneLoadOperation LoadSceneAsync(string name) => StartAsync(Get(name));
    public SceneLoadOperation LoadSceneAsync(int buildIndex) => StartAsync(Get(buildIndex));

    private SceneLoadOperation StartAsync(SceneDefinition def)
    {
        var op = new SceneLoadOperation(def);
        if (def.Preload != null)
        {
            var progress = new Progress<float>(p => op.PreloadProgress = p);
            var reporter = new DirectProgress(op);
            op.PreloadTask = Task.Run(() => def.Preload(reporter, CancellationToken.None));
        }
        _pending.Add(op);
        return op;
    }

    private sealed class DirectProgress(SceneLoadOperation op) : IProgress<float>
    {
        public void Report(float value) => op.PreloadProgress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// A scene is queued, or a background load may be activated, at the start of the next frame: a frame loop
    /// does not rest before it.
    /// </summary>
    public bool ActivationDue
    {
        get
        {
            if (_queued != null) return true;
            foreach (var op in _pending)
                if (op.AllowSceneActivation && op.FramesWaited >= MinimumLoadFrames && op.PreloadTask is null or { IsCompleted: true }) return true;
            return false;
        }
    }

    /// <summary>Called by the host at the start of each frame.</summary>
    internal void ProcessLoads()
    {
        if (_queued != null)
        {
            var def = _queued;
            _queued = null;
            Activate(def);
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            op.FramesWaited++;
            var frameShare = Math.Min(1f, op.FramesWaited / (float)Math.Max(1, MinimumLoadFrames));
            var preloadDone = op.PreloadTask == null || op.PreloadTask.IsCompleted;
            var work = op.PreloadTask == null ? frameShare : Math.Min(frameShare, preloadDone ? 1f : op.PreloadProgress);
            op.Progress = 0.9f * work;
            if (op.PreloadTask is { IsFaulted: true })
                Log.Error($"SceneManager preload of '{op.Definition.Name}' failed: {op.PreloadTask.Exception?.GetBaseException().Message}");
            if (work >= 1f && preloadDone && op.AllowSceneActivation)
            {
                _pending.RemoveAt(i--);
                Activate(op.Definition);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
    }

    private Scene Activate(SceneDefinition def)
    {
        var old = ActiveScene;
        old.IsLoaded = false;
        _host.Routines.StopScene(old);
        old.DestroyAll();
        SceneUnloaded?.Invoke(old);
        var scene = new Scene(def.Name, def.BuildIndex) { IsLoaded = true };
        ActiveScene = scene;
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"SceneManager build of '{def.Name}' threw: {e}"); }
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
