using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Practice;

/// <summary>
/// A headless host at a fixed 60 Hz step holding the game's offline scenes (the tutorial at index 2 and
/// "Practice"), a stand-in launcher at index 0 that counts its loads, a scripted pointer and keyboard
/// on a 540 x 960 window, and empty preferences in a data folder of its own.
/// </summary>
public abstract class OfflineCourtHost : IDisposable
{
    protected const float Frame = 1f / 60f;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "hc-offline-" + Guid.NewGuid().ToString("N"));
    protected readonly GameHost Host;
    protected readonly ScriptedInput Pointer = new() { WindowWidth = 540, WindowHeight = 960 };
    protected int LaunchersBuilt;

    protected OfflineCourtHost()
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", dataDir);
        DataPaths.Configure("offline-tests");
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt(Localization.prefsKey, (int)SystemLanguage.English);
        GameEvents.Dispose();
        GameScenes.Uninstall();
        Templates.Clear();
        Host = new GameHost();
        if (Host.GetSystem<UiSystem>() == null) Host.AddSystem(new UiSystem());
        Host.GetSystem<InputSystem>()!.Source = Pointer;
        Host.Scenes.Register(new SceneDefinition("TestLauncher", Hoopclash.Launcher.LauncherIndex, _ => LaunchersBuilt++));
        PracticeScenes.Register(Host.Scenes, new GameLaunch());
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    protected void Until(Func<bool> condition, string what, float seconds = 20f) =>
        Assert.True(Host.RunUntil(condition, seconds, Frame), "waited in vain for " + what);

    protected static HCPlayer LocalPlayer => GameManager.Instance!.GetPlayer(Owner.Local)!;

    protected static MatchHud Hud => GameObject.FindObjectOfType<MatchHud>(true)!;

    /// <summary>The shot input takes a swipe: it is on and the last shot is over.</summary>
    protected static bool ReadyToShoot => LocalPlayer.controller is { IsActive: true } && !LocalPlayer.ShotUnderWay();

    /// <summary>A tap: down one frame, up the next, without moving.</summary>
    protected void Tap(Vector2? at = null)
    {
        Pointer.PointerPosition = at ?? new Vector2(270, 700);
        Pointer.PointerDown = true;
        Step();
        Pointer.PointerDown = false;
        Step(2);
    }

    /// <summary>An upward swipe of <paramref name="pixels"/> in six moves, then the finger lifted.</summary>
    protected void SwipeUp(float pixels)
    {
        var start = new Vector2(270, 820);
        Pointer.PointerPosition = start;
        Pointer.PointerDown = true;
        Step();
        for (int i = 1; i <= 6; i++)
        {
            Pointer.PointerPosition = start - new Vector2(0, pixels * i / 6f);
            Step();
        }
        Pointer.PointerDown = false;
        Step(2);
    }

    /// <summary>The swipe whose power is exactly the mark's: a perfect shot.</summary>
    protected void PerfectSwipe() => SwipeUp(LocalPlayer.controller!.Marker * Pointer.WindowHeight / 2f);

    protected void PressSpace()
    {
        Pointer.SetKey(Key.Space, true);
        Step();
        Pointer.SetKey(Key.Space, false);
        Step();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Templates.Clear();
        GameEvents.Dispose();
        GameScenes.Uninstall();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
