using System.Text.Json.Nodes;
using Hoopclash.Backend;
using Hoopclash.Backend.Content;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Launcher;

/// <summary>
/// Boot against a real backend (SQLite file): the tutorial redirect, the stored sign-in choice, the
/// login prompt, the name chooser of a new account, and the version check of the title data.
/// </summary>
public sealed class LauncherBootTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-launcher-" + Guid.NewGuid().ToString("N"));
    private BackendApp _backend = null!;
    private LauncherClient? _client;

    public Task InitializeAsync() => StartBackend(version: 2);

    private async Task StartBackend(int version)
    {
        if (_backend != null) await _backend.DisposeAsync();
        // The shipped content with the title's version set as the case needs.
        var run = version + "-" + Guid.NewGuid().ToString("N")[..8];
        var content = Path.Combine(_dir, "content-" + run);
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(ContentFiles.DefaultFolder, "*.json")) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        var titlePath = Path.Combine(content, ContentFiles.TitleDataFile);
        var title = JsonNode.Parse(File.ReadAllText(titlePath))!;
        title["custom"]!["version"] = version;
        File.WriteAllText(titlePath, title.ToJsonString());
        _backend = await BackendApp.StartAsync(new BackendOptions
        {
            SqlitePath = Path.Combine(_dir, $"backend-{run}.db"), ContentFolder = content,
        });
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private LauncherClient Start(bool freshDevice, Action? prepare = null, LauncherOptions? options = null)
    {
        _client?.Dispose();
        if (freshDevice)
        {
            // The device's preferences as the case needs them, before the launcher reads them.
            Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", _dir);
            DataPaths.Configure("launcher-tests");
            PlayerPrefs.DeleteAll();
            prepare?.Invoke();
        }
        _client = new LauncherClient(_dir, "launcher-tests", new Uri(_backend.BaseUrl), options ?? new LauncherOptions(), freshDevice: false);
        return _client;
    }

    private static void StoreLogin(AuthParams.Type type) => Storage.Write(Authentication.keyStoredLogin, Authentication.Params(type), true);

    public static TheoryData<string, bool, bool> Starts => new()
    {
        // case, "#tut" stored, "#login" stored
        { "first launch", false, false },
        { "tutorial played, nothing chosen", true, false },
        { "tutorial played, guest chosen", true, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Boot_follows_what_the_device_holds(string _, bool tutorialPlayed, bool loginStored)
    {
        var c = Start(true, () =>
        {
            if (tutorialPlayed) PlayerPrefs.SetInt(Hoopclash.Launcher.tutorialKey, 1);
            if (loginStored) StoreLogin(AuthParams.Type.Guest);
        });
        if (!tutorialPlayed)
        {
            // The tutorial comes before any sign-in.
            c.Step(3);
            Assert.Equal(1, c.TutorialBuilt);
            Assert.Null(c.Launcher);
            Assert.Null(Database.User);
            return;
        }
        if (!loginStored)
        {
            c.Until(() => c.Prompt!.IsShown, "the login prompt");
            // While the player chooses, the spinner and the loading text stand still (a still screen is not drawn again).
            var turned = c.Launcher!.loadingIndicator!.LocalRotation;
            var text = c.Launcher.loadingLabel!.Value;
            c.Step(30);
            Assert.Equal(turned, c.Launcher.loadingIndicator.LocalRotation);
            Assert.Equal(text, c.Launcher.loadingLabel.Value);
            Assert.Null(Database.User);
            Assert.Equal(0, c.MainBuilt);
            Assert.True(c.Prompt!.btnGuest!.Click());
            Assert.False(c.Prompt.IsShown);
        }
        var promptSeen = false;
        // A new account stops at the name chooser; the launcher's own test setting is off here.
        c.Until(() => c.Chooser!.IsShown, "the name chooser of the new account", watch: () => promptSeen |= loginStored && c.Prompt!.IsShown);
        Assert.False(promptSeen);
        Assert.NotNull(Database.User);
        Assert.Equal("{\"iType\":0}", Storage.FromEncodedJSON(PlayerPrefs.GetString(Authentication.keyStoredLogin, "")));
        Assert.Equal(0, c.TutorialBuilt);
    }

    [Fact]
    public void A_new_account_chooses_a_name_and_the_next_start_goes_straight_in()
    {
        var c = Start(true, () => { PlayerPrefs.SetInt(Hoopclash.Launcher.tutorialKey, 1); StoreLogin(AuthParams.Type.Guest); });
        c.Until(() => c.Chooser!.IsShown, "the name chooser");
        var launcher = c.Launcher!;
        Assert.True(launcher.Has(Hoopclash.Launcher.Dependencies.Authentication));
        c.Until(() => launcher.dependencies == Hoopclash.Launcher.AllDependencies - (int)Hoopclash.Launcher.Dependencies.NameInput, "all but the name");
        c.Step(20);
        Assert.Equal(0, c.MainBuilt);
        var generated = Database.DisplayName;

        // "abc" is refused with a message under the field and nothing is sent; "abcd" is sent and taken.
        c.Chooser!.PFN_OnClickOkay("abc");
        Assert.True(c.Chooser.IsShown);
        Assert.Equal(Localization.GetText("name_too_short"), c.Chooser.Error);
        c.Step(20);
        Assert.Equal(generated, Database.DisplayName);
        c.Chooser.m_InputField!.Text = "abcd";
        Assert.True(c.Chooser.m_OKButton!.Click());
        c.Until(() => c.MainBuilt == 1, "the main scene after the name");
        Assert.Equal("abcd", Database.DisplayName);
        Assert.NotNull(Database.CatalogItems);
        Assert.NotNull(Process.Instance);

        // The second start of the same device: no prompt, no chooser, the name the backend kept.
        var second = Start(false);
        var shown = false;
        second.Until(() => second.MainBuilt == 1, "the main scene on the second start",
            watch: () => shown |= second.Prompt is { IsShown: true } || second.Chooser is { IsShown: true });
        Assert.False(shown);
        Assert.Equal("abcd", Database.DisplayName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sign_in_waits_for_services_still_starting(bool startSucceeds)
    {
        var ready = new TaskCompletionSource();
        var c = Start(true, () => { PlayerPrefs.SetInt(Hoopclash.Launcher.tutorialKey, 1); StoreLogin(AuthParams.Type.Guest); },
            new LauncherOptions { Test = true, ServicesReady = ready.Task });
        var launcher = c.Launcher!;
        // The main scene loads meanwhile, but nothing asks the services yet: no failed sign-in, no dialog.
        c.Until(() => launcher.asyncOperation is { Progress: >= 0.9f }, "the main scene loaded in the background");
        c.Step(30);
        Assert.False(launcher.Has(Hoopclash.Launcher.Dependencies.Authentication));
        Assert.Null(Database.User);
        Assert.False(Process.Instance?.IsMessageShown ?? false);
        if (startSucceeds) ready.SetResult();
        else ready.SetException(new IOException("address in use"));
        if (startSucceeds)
        {
            c.Until(() => c.MainBuilt == 1, "the main scene once the services answer");
            Assert.NotNull(Database.User);
            return;
        }
        // A failed start ends the run (its host says why); the launcher does not sign in against nothing.
        c.Step(60);
        Assert.False(launcher.Has(Hoopclash.Launcher.Dependencies.Authentication));
        Assert.Equal(0, c.MainBuilt);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public async Task The_title_version_decides_whether_the_main_scene_comes(int version, bool activates)
    {
        await StartBackend(version);
        var c = Start(true, () => PlayerPrefs.SetInt(Hoopclash.Launcher.tutorialKey, 1), new LauncherOptions { Test = true });
        var launcher = c.Launcher!;
        if (activates)
        {
            c.Until(() => c.MainBuilt == 1, "the main scene");
            var overlay = Process.Instance!;
            Assert.False(overlay.IsMessageShown);
            // A fatal error leads back to the launcher, which boots again with the same overlay.
            Process.FatalError(null);
            Assert.Equal(Localization.GetText("error"), overlay.labelMessage!.Value);
            Assert.True(overlay.btnInteract!.Click());
            c.Until(() => c.MainBuilt == 2, "the main scene after the restart");
            Assert.Same(overlay, Process.Instance);
            return;
        }
        c.Until(() => launcher.Outdated, "the version check");
        Assert.Equal(Hoopclash.Launcher.AllDependencies, launcher.dependencies);
        Assert.True(Process.Instance!.IsMessageShown);
        Assert.Equal(Localization.GetText("new_version"), Process.Instance.labelMessage!.Value);
        // Its button leads to the store page and the message stays: the game does not go on.
        Assert.True(Process.Instance.btnInteract!.Click());
        c.Step(60);
        Assert.True(Process.Instance.IsMessageShown);
        Assert.Equal(0, c.MainBuilt);
    }

    [Fact]
    public void A_first_start_plays_the_tutorial_before_sign_in_and_then_boots_into_the_menu()
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", _dir);
        DataPaths.Configure("launcher-tests");
        PlayerPrefs.DeleteAll();
        _client?.Dispose();
        // The game's own tutorial scene at its build index; the new account keeps its generated name.
        var c = _client = new LauncherClient(_dir, "launcher-tests", new Uri(_backend.BaseUrl), new LauncherOptions { SkipNameInput = true },
            freshDevice: false, moreScenes: s => PracticeScenes.Register(s, new GameLaunch()));
        c.Until(() => GameObject.FindObjectOfType<TutorialHandler>() is { current.id: "step_01" }, "the tutorial's first step");
        Assert.Null(c.Launcher);
        Assert.Null(Database.User);
        Assert.Equal(0, c.MainBuilt);

        // The player skips with the space key: the launcher boots, asks how to sign in, and the menu comes.
        var keys = (ScriptedInput)c.Host.GetSystem<InputSystem>()!.Source;
        keys.SetKey(Key.Space, true);
        c.Step();
        keys.SetKey(Key.Space, false);
        c.Until(() => c.Prompt is { IsShown: true }, "the login prompt after the tutorial");
        Assert.Equal(1, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(c.Prompt!.btnGuest!.Click());
        c.Until(() => c.MainBuilt == 1, "the main scene after the tutorial");
        Assert.NotNull(Database.User);

        // The next start of the device goes straight in.
        c.Dispose();
        var second = _client = new LauncherClient(_dir, "launcher-tests", new Uri(_backend.BaseUrl), new LauncherOptions(),
            freshDevice: false, moreScenes: s => PracticeScenes.Register(s, new GameLaunch()));
        var tutorialSeen = false;
        second.Until(() => second.MainBuilt == 1, "the main scene on the second start",
            watch: () => tutorialSeen |= GameObject.FindObjectOfType<TutorialHandler>() != null);
        Assert.False(tutorialSeen);
    }
}
