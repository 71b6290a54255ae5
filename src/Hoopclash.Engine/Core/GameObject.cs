/*
 * Ties components and a transform to a scene and turns hierarchy changes into component lifecycle
 * calls. SetActive and OnParentChanged both end in PropagateActivation, which compares
 * ActiveInHierarchy with the last state delivered and wakes or disables components only when it
 * differs. Root objects are listed in their scene, while children are reached through their
 * parent's transform. Destroy defers to the host's queue, which later calls DestroyNow. A GameHost
 * must be current before an object is constructed.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>A named object in a scene: a transform plus components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// The activity last passed on to the components; it differs from ActiveInHierarchy only until
    /// PropagateActivation catches up.
    /// </summary>
    private bool _lastActiveInHierarchy;
    /// <summary>
    /// Meaningful for roots only. A child's value can be stale after its root moves, so read Scene,
    /// which asks the parent chain.
    /// </summary>
    private Scene _scene;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Host = GameHost.Current ?? throw new InvalidOperationException("No GameHost is running.");
        _scene = Host.Scenes.ActiveScene;
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        else
        {
            _scene.AddRoot(this);
        }
        // Records the starting state while there are no components to notify. A child made under
        // an inactive parent starts at false, so activating the parent later counts as a change.
        _lastActiveInHierarchy = ActiveInHierarchy;
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene => Transform.Parent?.GameObject.Scene ?? _scene;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// One inactive ancestor is enough to make this false, even when ActiveSelf is true here. It
    /// climbs the parents on every read.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        PropagateActivation();
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached.");
        c.Attach(this);
        // Listed before Awake runs, so GetComponent already finds the new component from inside
        // its own Awake. On an inactive object Awake waits for PropagateActivation.
        _components.Add(c);
        if (ActiveInHierarchy) c.RunAwakeAndEnable();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins, and disabled components count too.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // On failure the out value is null despite its non-nullable type, so check the result
        // first.
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activity, so an inactive ancestor's component
        // can be returned.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame. Twice is harmless.</summary>
    public static void Destroy(GameObject? go)
    {
        // DestroyQueued keeps a second call from queueing again; the object stays active and
        // usable until the queue is flushed.
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        go.Host.QueueDestroy(go);
    }

    /// <summary>Destroys at once (tests and scene unloads).</summary>
    public static void DestroyImmediate(GameObject? go)
    {
        // If the object was also queued, the later flush finds IsDestroyed set and DestroyNow
        // returns at once.
        if (go == null || go.IsDestroyed) return;
        go.DestroyNow();
    }

    /// <summary>Keeps the object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Only roots can change scene, so calling this on a child keeps its entire tree, siblings
        // included.
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.MoveToScene(root.GameObject.Host.Scenes.PersistentScene);
    }

    public static GameObject? Find(string name)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                // Only objects active in the hierarchy are returned; an inactive match is passed
                // over.
                if (root.ActiveInHierarchy && root.Name == name) return root;
                var t = root.Transform.FindDeep(name);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var host = GameHost.Current;
        if (host == null) return null;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var host = GameHost.Current;
        // Without a current host the result is an empty list, not null.
        if (host == null) return list;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Builds the named template (see <see cref="Templates"/>) at a position.</summary>
    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate(template, position, rotation, parent);

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects move between scenes.");
        _scene.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    internal void OnParentChanged(Scene oldScene)
    {
        // A child must not stay in the scene's root list. An object left without a parent becomes
        // a root of the scene passed in, and the Contains check prevents a double entry.
        if (Transform.Parent != null) oldScene.RemoveRoot(this);
        else { _scene = oldScene; if (!_scene.RootObjects.Contains(this)) _scene.AddRoot(this); }
        // Reparenting can change activity without SetActive, for example when an active object
        // moves under an inactive parent.
        PropagateActivation();
    }

    internal void PropagateActivation()
    {
        var now = ActiveInHierarchy;
        // Makes repeated calls harmless. If a parent is activated while this object has ActiveSelf
        // false, both values are false and its components hear nothing.
        if (now != _lastActiveInHierarchy)
        {
            _lastActiveInHierarchy = now;
            // Index loops, not copies: activation toggles every shot and must not allocate. A
            // component added from OnEnable lands at the end and is already enabled.
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.IsDestroyed) continue;
                if (now) c.RunAwakeAndEnable();
                else c.RunDisable();
            }
        }
        var children = Transform.Children;
        // Children are visited even when this object's state did not change, as each compares
        // against its own last state.
        for (int i = 0; i < children.Count; i++) children[i].GameObject.PropagateActivation();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, so their OnDestroy runs before the parent's. Both loops walk copies
        // because destruction changes the lists: each component removes itself through
        // RemoveComponent.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        foreach (var c in _components.ToArray()) c.DestroyNow();
        // Set after the components are gone, so their OnDisable and OnDestroy still see an object
        // not marked as destroyed.
        IsDestroyed = true;
        _lastActiveInHierarchy = false;
        // Tested before detaching, because afterwards a missing parent would no longer tell a root
        // from a child.
        if (Transform.Parent == null) _scene.RemoveRoot(this);
        Transform.DetachFromParent();
        Host.NotifyDestroyed(this);
    }

    public override string ToString() => Name;
}
