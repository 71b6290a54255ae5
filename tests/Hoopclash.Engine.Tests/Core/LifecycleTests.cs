/*
 * Pins down the order of component callbacks, and when destruction takes effect, by recording
 * calls in Journal components and comparing the lists. Awake and OnEnable run as a component is
 * added; Start waits for the next frame and comes before the first Update. Destroy only queues an
 * object, which lives through the rest of the frame and gets OnDisable and OnDestroy at its end.
 * TestHost.Step runs a whole frame, while BeginFrame and FinishFrame run its halves and must
 * alternate.
 */
namespace Hoopclash.Engine.Tests.Core;

/// <summary>Writes each lifecycle call into a shared journal.</summary>
public sealed class Journal : Component
{
    public List<string> Events { get; set; } = new();
    public string Label { get; set; } = "";
    /// <summary>
    /// With label "P", "Update" becomes "P.Update", so several journals can share a list; without a
    /// label the bare call name is kept.
    /// </summary>
    private void Note(string what) => Events.Add(Label.Length > 0 ? $"{Label}.{what}" : what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_engine_order_from_creation_to_destruction()
    {
        using var t = new TestHost();
        var go = new GameObject("A");
        var j = go.AddComponent<Journal>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Events);

        t.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "FixedUpdate", "LateUpdate" }, j.Events);

        j.Events.Clear();
        t.Step();
        Assert.Equal(new[] { "Update", "FixedUpdate", "LateUpdate" }, j.Events);

        j.Events.Clear();
        go.SetActive(false);
        t.Step();
        // An inactive object gets no frame callbacks, so OnDisable stands alone even after a full
        // step.
        Assert.Equal(new[] { "OnDisable" }, j.Events);

        j.Events.Clear();
        go.SetActive(true);
        // The object has just been switched on again when it is queued: it still gets a full
        // frame, with no second Awake or Start, before it goes.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        t.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "OnEnable", "Update", "FixedUpdate", "LateUpdate", "OnDisable", "OnDestroy" }, j.Events);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_takes_children_and_twice_is_harmless()
    {
        using var t = new TestHost();
        var events = new List<string>();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        // Passing a ready instance sets Events and Label before Awake runs; set afterwards, they
        // would miss Awake and OnEnable.
        parent.AddComponent(new Journal { Events = events, Label = "P" });
        child.AddComponent(new Journal { Events = events, Label = "C" });
        var killer = new GameObject("Killer").AddComponent<DestroyInUpdate>();
        killer.Victim = parent;
        t.Step();

        // Destroyed during Update, but LateUpdate of the same frame still ran.
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("P.LateUpdate", events);
        Assert.Contains("C.LateUpdate", events);
        // DestroyInUpdate queues the parent twice in a frame, and the child goes with its parent,
        // yet OnDestroy comes once for each.
        Assert.Equal(1, events.Count(e => e == "P.OnDestroy"));
        Assert.Equal(1, events.Count(e => e == "C.OnDestroy"));
        Assert.True(events.IndexOf("P.LateUpdate") < events.IndexOf("P.OnDestroy"));
        Assert.DoesNotContain(parent, t.Host.Scenes.ActiveScene.RootObjects);

        GameObject.Destroy(parent); // again, after the fact
        t.Step();
        Assert.Equal(1, events.Count(e => e == "P.OnDestroy"));
    }

    [Fact]
    public void A_component_added_mid_frame_starts_before_its_first_update_next_frame()
    {
        using var t = new TestHost();
        var go = new GameObject("A");
        var spawner = go.AddComponent<SpawnInUpdate>();
        t.Step();
        // Created inside frame 1's Update, the object is awake and enabled at once but takes no
        // part in the rest of that frame.
        var j = spawner.Spawned!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Events);
        t.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "FixedUpdate", "LateUpdate" }, j.Events);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_enabling_resumes_without_a_second_awake()
    {
        using var t = new TestHost();
        var j = new GameObject("A").AddComponent<Journal>();
        t.Step();
        j.Enabled = false;
        t.Step();
        j.Enabled = true;
        t.Step();
        Assert.Equal(1, j.Events.Count(e => e == "Awake"));
        Assert.Equal(1, j.Events.Count(e => e == "Start"));
        Assert.Equal(2, j.Events.Count(e => e == "OnEnable"));
        // Three steps, the middle one disabled, give two updates; the second OnEnable comes from
        // switching it back on.
        Assert.Equal(2, j.Events.Count(e => e == "Update"));
    }

    [Fact]
    public void A_frame_split_in_two_runs_the_same_calls_with_drawing_and_the_destroy_queue_in_the_second_half()
    {
        using var t = new TestHost();
        var events = new List<string>();
        // The system and the component write into one list, so their order relative to each other
        // can be compared.
        t.Host.AddSystem(new SystemJournal(events));
        var go = new GameObject("A");
        go.AddComponent(new Journal { Events = events });
        // Gets Start out of the way, so the split frame shows only recurring calls.
        t.Step();
        events.Clear();

        GameObject.Destroy(go);
        // On the real clock: whether a fixed step falls in this frame depends on the time since the last one.
        t.Host.BeginFrame();
        events.RemoveAll(e => e == "FixedUpdate");
        Assert.Equal(new[] { "Update", "LateUpdate", "Prepare" }, events);
        Assert.False(go.IsDestroyed);
        // Nothing of the second half may run twice, or before the first.
        Assert.Throws<InvalidOperationException>(() => t.Host.BeginFrame());
        t.Host.FinishFrame();
        Assert.Equal(new[] { "Update", "LateUpdate", "Prepare", "Render", "EndFrame", "OnDisable", "OnDestroy" }, events);
        Assert.True(go.IsDestroyed);
        // The frame is closed, so a second finish without a new BeginFrame is refused.
        Assert.Throws<InvalidOperationException>(() => t.Host.FinishFrame());
    }

    private sealed class SystemJournal(List<string> events) : EngineSystem
    {
        public override void OnPrepareRender() => events.Add("Prepare");
        public override void OnRender() => events.Add("Render");
        public override void OnEndFrame() => events.Add("EndFrame");
    }

    private sealed class DestroyInUpdate : Component
    {
        public GameObject? Victim;
        protected internal override void Update()
        {
            GameObject.Destroy(Victim);
            GameObject.Destroy(Victim);
        }
    }

    private sealed class SpawnInUpdate : Component
    {
        public Journal? Spawned;
        protected internal override void Update()
        {
            // Spawns in the first frame only, so the test follows a single journal.
            if (Spawned == null) Spawned = new GameObject("Late").AddComponent<Journal>();
        }
    }
}
