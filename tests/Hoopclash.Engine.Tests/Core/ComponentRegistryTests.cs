/*
 * Checks how a component system's registries follow components as they are enabled, disabled and
 * destroyed, and how walks over them cope with changes made midway. ProbeSystem keeps two
 * registries, journals what its Probe registry adds and removes, and walks a snapshot in OnTweens.
 * A test hangs actions on a Probe, steps a TestHost, then compares the journal with the expected
 * order. Order is by latest enabling, so a component switched off and on again moves to the end.
 * The last test checks the same for the host's own Update pass.
 */
namespace Hoopclash.Engine.Tests.Core;

/// <summary>A component that runs whatever the test hands it, on its Update and on its turn in a system's walk.</summary>
public sealed class Probe : Component
{
    public string Label { get; set; } = "";
    public Action<Probe>? OnTurn { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public List<string>? Journal { get; set; }

    protected internal override void Update()
    {
        Journal?.Add("Update " + Label);
        OnUpdate?.Invoke(this);
    }
}

/// <summary>A second kind, so one system can keep two registries.</summary>
public sealed class OtherProbe : Component { }

/// <summary>Walks its probes after LateUpdate, the way the animation and spring-bone systems walk theirs.</summary>
public sealed class ProbeSystem : ComponentSystem
{
    public readonly ComponentRegistry<Probe> Probes;
    public readonly ComponentRegistry<OtherProbe> Others;
    public readonly List<string> Journal = new();

    public ProbeSystem()
    {
        // Uses Name because these run while the probe is being enabled inside AddComponent, before
        // Make has set its Label.
        Probes = Track<Probe>(added: p => Journal.Add("added " + p.Name), removed: p => Journal.Add("removed " + p.Name));
        Others = Track<OtherProbe>();
    }

    public override void OnTweens()
    {
        // A snapshot lets OnTurn enable or disable probes during the loop; enumerating Probes
        // itself would throw.
        foreach (var p in Probes.Snapshot())
        {
            Journal.Add("walk " + p.Label);
            p.OnTurn?.Invoke(p);
        }
    }
}

public class ComponentRegistryTests
{
    private static Probe Make(string label, List<string>? journal = null)
    {
        var p = new GameObject(label).AddComponent<Probe>();
        p.Label = label;
        p.Journal = journal;
        return p;
    }

    /// <summary>
    /// Keeps the walk entries and cuts the five characters of "walk ", so "walk a" becomes "a";
    /// added and removed entries drop out.
    /// </summary>
    private static List<string> Walks(ProbeSystem s) => s.Journal.Where(l => l.StartsWith("walk ")).Select(l => l[5..]).ToList();

    [Fact]
    public void A_system_keeps_each_kind_in_enabling_order_once_and_lets_go_when_disabled()
    {
        using var t = new TestHost();
        var sys = t.Host.AddSystem(new ProbeSystem());
        var a = Make("a"); var b = Make("b"); var c = Make("c");
        var other = new GameObject("o").AddComponent<OtherProbe>();
        Assert.Equal(new[] { a, b, c }, sys.Probes);
        Assert.Equal(new[] { other }, sys.Others);
        Assert.False(sys.Probes.Add(a));

        // [a, b, c] loses b, then a, leaving [c]; reactivating a's object appends it, giving [c,
        // a].
        b.Enabled = false;
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Assert.Equal(new[] { c, a }, sys.Probes);
        Assert.Equal(new[] { "added a", "added b", "added c", "removed b", "removed a", "added a" }, sys.Journal);

        GameObject.Destroy(c.GameObject);
        GameObject.Destroy(other.GameObject);
        // Destroy only queues the objects, so c still has its walk in this frame and is removed
        // after it. Clearing the journal here keeps the earlier entries out.
        sys.Journal.Clear();
        t.Step();
        Assert.Equal(new[] { a }, sys.Probes);
        Assert.Empty(sys.Others);
        Assert.Equal(new[] { "walk c", "walk a", "removed c" }, sys.Journal);
    }

    public static TheoryData<string, string[]> ChangesDuringAWalk => new()
    {
        // b disables c before c's turn: c is skipped this walk.
        { "disable-later", new[] { "a", "b", "d" } },
        // b disables a, whose turn has passed: the rest of the walk goes on.
        { "disable-earlier", new[] { "a", "b", "c", "d" } },
        // b enables a new probe: it waits for the next walk.
        { "enable-new", new[] { "a", "b", "c", "d" } },
        // b disables c and enables it again: c keeps its turn in this walk, then walks last.
        { "re-enable", new[] { "a", "b", "c", "d" } },
        // b disables itself during its own turn: the others still walk.
        { "disable-self", new[] { "a", "b", "c", "d" } },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringAWalk))]
    public void Components_enabled_or_disabled_during_a_walk_follow_the_snapshot_rules(string change, string[] expected)
    {
        using var t = new TestHost();
        var sys = t.Host.AddSystem(new ProbeSystem());
        var a = Make("a"); var b = Make("b"); var c = Make("c"); Make("d");
        Probe? late = null;
        b.OnTurn = self =>
        {
            // The walk entry is written before OnTurn, so the count is 1 on b's first turn. The
            // journal is cleared between the two steps, so if b walks again the change is made
            // again: disabling c twice does nothing more, and a second late probe has to wait for
            // a third walk.
            if (!t.Host.InFrame || sys.Journal.Count(l => l == "walk b") != 1) return;
            switch (change)
            {
                case "disable-later": c.Enabled = false; break;
                case "disable-earlier": a.Enabled = false; break;
                case "enable-new": late = Make("late"); break;
                case "re-enable": c.Enabled = false; c.Enabled = true; break;
                case "disable-self": self.Enabled = false; break;
            }
        };
        t.Step();
        Assert.Equal(expected, Walks(sys));

        sys.Journal.Clear();
        t.Step();
        // The second walk takes a fresh snapshot, in which the first step's change is settled: a
        // re-enabled c has moved behind d, and a probe enabled late has joined at the end.
        var second = change switch
        {
            "disable-later" => new[] { "a", "b", "d" },
            "disable-earlier" => new[] { "b", "c", "d" },
            "enable-new" => new[] { "a", "b", "c", "d", "late" },
            "re-enable" => new[] { "a", "b", "d", "c" },
            _ => new[] { "a", "c", "d" },
        };
        Assert.Equal(second, Walks(sys));
        if (change == "enable-new") Assert.NotNull(late);
    }

    [Fact]
    public void A_walk_inside_a_walk_sees_its_own_snapshot()
    {
        using var t = new TestHost();
        var sys = t.Host.AddSystem(new ProbeSystem());
        var a = Make("a"); var b = Make("b"); var c = Make("c");
        var inner = new List<string>();
        // The outer snapshot was taken with b in it, the inner one after b was disabled. Both
        // walks leave b out: the inner never held it, the outer skips it at its turn.
        a.OnTurn = _ =>
        {
            b.Enabled = false;
            foreach (var p in sys.Probes.Snapshot()) inner.Add(p.Label);
        };
        t.Step();
        Assert.Equal(new[] { "a", "c" }, inner);
        Assert.Equal(new[] { "a", "c" }, Walks(sys));

        // Later walks still see the whole list: no buffer was left holding a stale copy.
        a.OnTurn = null;
        b.Enabled = true;
        sys.Journal.Clear();
        t.Step();
        Assert.Equal(new[] { "a", "c", "b" }, Walks(sys));
    }

    [Fact]
    public void A_live_walk_refuses_a_change_under_it()
    {
        using var t = new TestHost();
        var sys = t.Host.AddSystem(new ProbeSystem());
        Make("a"); var b = Make("b");
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Enumerates the registry directly; toggling b removes it or puts it back, which
            // invalidates the enumerator.
            foreach (var _ in sys.Probes) b.Enabled = !b.Enabled;
        });
    }

    [Fact]
    public void Host_updates_follow_enabling_order_and_changes_made_in_an_update()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var a = Make("a", journal); var b = Make("b", journal); var c = Make("c", journal);
        t.Step();
        journal.Clear();

        Probe? late = null;
        // c is switched off before its turn and so misses this frame's updates. The ??= makes a
        // single late probe, whose first Update comes a frame later.
        a.OnUpdate = _ => { c.Enabled = false; late ??= Make("late", journal); };
        t.Step();
        Assert.Equal(new[] { "Update a", "Update b" }, journal);

        journal.Clear();
        a.OnUpdate = null;
        c.Enabled = true;
        t.Step();
        // late was enabled during the previous frame and c only after it, so c now comes last.
        Assert.Equal(new[] { "Update a", "Update b", "Update late", "Update c" }, journal);
        Assert.Equal(4, t.Host.ActiveComponentCount);
    }
}
