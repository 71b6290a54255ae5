using System.Diagnostics;
using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Tests.Launcher;

/// <summary>
/// One headless game start: the launcher scene (index 0), a main scene of the test's own (index 1) and
/// a tutorial scene of the test's own (index 2), wired to a real backend. A second client over the same
/// profile is a second start of the same device.
/// </summary>
public sealed class LauncherClient : IDisposable
{
    public readonly GameHost Host;
    private readonly BackendAdapter _backend;
    private readonly RelayClientAdapter _relay;
    public int MainBuilt, TutorialBuilt;

    public LauncherClient(string dataDir, string profile, Uri backendUrl, LauncherOptions options, bool freshDevice,
        ISocialNetwork? social = null, IPlatformGameServices? platform = null, Action<SceneManager>? moreScenes = null)
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", dataDir);
        DataPaths.Configure(profile);
        if (freshDevice) PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt(Localization.prefsKey, (int)SystemLanguage.English);
        GameEvents.Dispose();
        Database.ResetForTests();
        Host = new GameHost();
        if (Host.GetSystem<UiSystem>() == null) Host.AddSystem(new UiSystem());
        Host.GetSystem<InputSystem>()!.Source = new ScriptedInput();
        _backend = new BackendAdapter(backendUrl);
        // No relay is needed before the menu: a port nobody answers.
        _relay = new RelayClientAdapter(Host, new RelaySettings { Host = "127.0.0.1", Port = 9, AppId = "hoopclash" });
        var services = new GameServices(_relay, _backend) { Social = social, PlatformSignIn = platform };
        Host.Scenes.Register(new SceneDefinition(LauncherBuilder.Name, Hoopclash.Launcher.LauncherIndex, _ =>
        {
            GameScenes.Install(services);
            LauncherBuilder.Build(options);
        }));
        Host.Scenes.Register(new SceneDefinition("TestMain", GameScenes.MainIndex, _ => MainBuilt++));
        Host.Scenes.Register(new SceneDefinition("TestTutorial", Hoopclash.Launcher.TutorialIndex, _ => TutorialBuilt++));
        moreScenes?.Invoke(Host.Scenes);
        Host.Scenes.LoadSceneImmediate(Hoopclash.Launcher.LauncherIndex);
    }

    public Hoopclash.Launcher? Launcher => GameObject.FindObjectOfType<Hoopclash.Launcher>(true);
    public LoginPrompt? Prompt => GameObject.FindObjectOfType<LoginPrompt>(true);
    public NameInput? Chooser => GameObject.FindObjectOfType<NameInput>(true);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Steps the loop (real time passes between frames) until the condition holds; <paramref name="watch"/> runs every frame.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30, Action? watch = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            Host.Step();
            watch?.Invoke();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _relay.Dispose();
        _backend.Dispose();
        Database.ResetForTests();
        GameScenes.Uninstall();
        GameEvents.Dispose();
    }
}
