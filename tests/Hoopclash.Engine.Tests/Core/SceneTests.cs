/*
 * Checks how scenes are registered, loaded and swapped. A scene's build callback creates its
 * objects when the scene is activated. LoadSceneImmediate switches at once, LoadScene at the start
 * of the next frame, and LoadSceneAsync advances over frames, waiting for any preload work, until
 * its operation may activate. ActivationDue says whether the next frame will switch scenes, which
 * a resting frame loop needs to know.
 */
namespace Hoopclash.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// built records the order in which the callbacks ran, and the root objects show through
    /// GameObject.Find which scene's content exists.
    /// </summary>
    private static void RegisterScenes(GameHost host, List<string> built)
    {
        host.Scenes.Register("Launcher", 0, s => { built.Add(s.Name); new GameObject("LauncherRoot"); });
        host.Scenes.Register("Main", 1, s => { built.Add(s.Name); new GameObject("MainRoot"); });
    }

    [Fact]
    public void Scenes_load_by_index_and_by_name_replacing_the_old_objects()
    {
        using var t = new TestHost();
        var built = new List<string>();
        RegisterScenes(t.Host, built);

        var launcher = t.Host.Scenes.LoadSceneImmediate(0);
        Assert.Equal("Launcher", launcher.Name);
        // Held on to so the test can see this very object destroyed after the switch.
        var root = GameObject.Find("LauncherRoot");
        Assert.NotNull(root);

        t.Host.Scenes.LoadScene("Main"); // applies at the start of the next frame
        Assert.Same(launcher, t.Host.Scenes.ActiveScene);
        Assert.True(t.Host.Scenes.ActivationDue);
        t.Step();
        Assert.False(t.Host.Scenes.ActivationDue);
        Assert.Equal("Main", t.Host.Scenes.ActiveScene.Name);
        Assert.Equal(1, t.Host.Scenes.ActiveScene.BuildIndex);
        Assert.True(root!.IsDestroyed);
        Assert.False(launcher.IsLoaded);
        Assert.NotNull(GameObject.Find("MainRoot"));
        Assert.Equal(new[] { "Launcher", "Main" }, built);
        // An unknown name fails at the call, not in a later frame.
        Assert.Throws<ArgumentException>(() => t.Host.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void Background_load_reports_progress_holds_at_point_nine_and_activates_when_allowed()
    {
        using var t = new TestHost();
        var built = new List<string>();
        RegisterScenes(t.Host, built);
        t.Host.Scenes.LoadSceneImmediate(0);
        var kept = new GameObject("Overlay");
        GameObject.DontDestroyOnLoad(kept);

        var op = t.Host.Scenes.LoadSceneAsync("Main");
        // Set before the first step, so that loading can run up to 0.9 but not finish.
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        var progress = new List<float>();
        for (int i = 0; i < 10; i++) { t.Step(); progress.Add(op.Progress); }

        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        // The first step must neither stand still nor jump straight to the ceiling.
        Assert.True(progress[0] > 0 && progress[0] < 0.9f);
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.False(op.IsDone);
        Assert.Equal("Launcher", t.Host.Scenes.ActiveScene.Name);
        // Held back, nothing is due; allowed, the next frame activates it and a frame loop does not rest before it.
        Assert.False(t.Host.Scenes.ActivationDue);

        op.AllowSceneActivation = true;
        Assert.True(t.Host.Scenes.ActivationDue);
        t.Step();
        Assert.False(t.Host.Scenes.ActivationDue);
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Main", t.Host.Scenes.ActiveScene.Name);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, GameObject.Find("Overlay"));
    }

    [Fact]
    public void Background_load_waits_for_its_preload_work()
    {
        using var t = new TestHost();
        var gate = new TaskCompletionSource();
        var halfway = new ManualResetEventSlim();
        // The preload reports half, signals the test, then stays parked on gate, so the operation
        // is held in mid-load until the test releases it.
        t.Host.Scenes.Register(new SceneDefinition("Heavy", 3, _ => new GameObject("HeavyRoot"),
            async (progress, ct) => { progress.Report(0.5f); halfway.Set(); await gate.Task; progress.Report(1f); }));
        var op = t.Host.Scenes.LoadSceneAsync(3);
        Assert.True(halfway.Wait(TimeSpan.FromSeconds(30)));
        t.Steps(10);
        Assert.False(op.IsDone);
        // Half of the 0.9 ceiling is 0.45, so a stalled preload must stay under 0.46.
        Assert.InRange(op.Progress, 0.01f, 0.46f);
        // Allowed but still preloading: not due yet.
        Assert.False(t.Host.Scenes.ActivationDue);
        gate.SetResult();
        // The preload finishes on a worker thread; give it real time.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("HeavyRoot"));
    }
}
