/*
 * Brings a headless launcher start to two dead ends, a sign-in that fails and a backend without a
 * catalogue, and checks what the player can press there. Start writes the device's stored state
 * and then builds the LauncherClient, whose constructor loads the launcher scene; the tests then
 * step the loop with Until until the expected window shows. xUnit makes a new instance for each
 * test case, so the folder, backend and client fields belong to one case and DisposeAsync releases
 * them.
 */
using System.Net;
using System.Net.Sockets;
using Hoopclash.Backend;
using Hoopclash.Backend.Content;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Launcher;

/// <summary>What the launcher shows when sign-in fails or the catalogue cannot be loaded: never an endless loading screen.</summary>
public sealed class LauncherFailureTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-launcher-fail-" + Guid.NewGuid().ToString("N"));
    private BackendApp? _backend;
    private LauncherClient? _client;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The client goes first because its adapters still point at the backend, and the folder last
    /// because the database file lies in it. The catch also covers a folder that was not created,
    /// since DirectoryNotFoundException is an IOException.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client?.Dispose();
        if (_backend != null) await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The data folder and profile must be set before the prefs and the login are written, or these
    /// would land elsewhere. The client is then built with freshDevice false, because true would
    /// delete the prefs again, the tutorial flag among them.
    /// </summary>
    private LauncherClient Start(Uri backend, LauncherOptions options, Action<SceneManager>? moreScenes = null)
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", _dir);
        DataPaths.Configure("fail-tests");
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt(Hoopclash.Launcher.tutorialKey, 1);
        Storage.Write(Authentication.keyStoredLogin, Authentication.Params(AuthParams.Type.Guest), true);
        _client = new LauncherClient(_dir, "fail-tests", backend, options, freshDevice: false, moreScenes: moreScenes);
        return _client;
    }

    [Theory]
    [InlineData(false, "auth_failed_retry")]
    [InlineData(true, "auth_failed")]
    public void A_failed_sign_in_offers_practice_where_there_is_one_and_always_another_try(bool practiceBuilt, string key)
    {
        var practice = 0;
        // With the practice scene registered, accept leads to practice and decline to another try;
        // without it, decline is hidden and accept itself is the other try.
        var c = Start(TestPorts.ClosedAddress(), new LauncherOptions(), s => { if (practiceBuilt) s.Register(Hoopclash.Launcher.PracticeScene, 3, _ => practice++); });
        c.Until(() => Dialog.Instance is { IsShown: true }, "the sign-in failure");
        Assert.Equal(Localization.GetText(key), Dialog.Instance!.label!.Value);
        Assert.Equal(practiceBuilt, Dialog.Instance.btnDecline!.GameObject.ActiveSelf);
        if (practiceBuilt)
        {
            // Decline: choose again; accept (the next time): the practice court.
            Assert.True(Dialog.Instance.btnDecline.Click());
            c.Until(() => c.Prompt!.IsShown, "the login prompt again");
            Assert.True(c.Prompt!.btnGuest!.Click());
            c.Until(() => Dialog.Instance.IsShown, "the second failure");
            Assert.True(Dialog.Instance.btnAccept!.Click());
            c.Step(3);
            Assert.Equal(1, practice);
            return;
        }
        Assert.True(Dialog.Instance.btnAccept!.Click());
        c.Until(() => c.Prompt!.IsShown, "the login prompt again");
        Assert.Equal(0, c.MainBuilt);
    }

    [Fact]
    public async Task A_catalogue_that_cannot_be_loaded_is_reported_with_a_retry()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(content);
        // Leaves out the catalog_ files, so the backend starts and serves title data but has no
        // catalogue to give.
        foreach (var f in Directory.GetFiles(ContentFiles.DefaultFolder, "*.json"))
            if (!Path.GetFileName(f).StartsWith("catalog_", StringComparison.Ordinal)) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        _backend = await BackendApp.StartAsync(new BackendOptions { SqlitePath = Path.Combine(_dir, "backend.db"), ContentFolder = content });
        var c = Start(new Uri(_backend.BaseUrl), new LauncherOptions { Test = true });
        c.Until(() => Process.Instance is { IsMessageShown: true }, "the load failure");
        Assert.Equal(Localization.GetText("load_failed"), Process.Instance!.labelMessage!.Value);
        var launcher = c.Launcher!;
        c.Until(() => launcher.Has(Hoopclash.Launcher.Dependencies.TitleData), "the title data");
        Assert.False(launcher.Has(Hoopclash.Launcher.Dependencies.Catalog));
        // The retry asks again; the backend still has no catalogue, so the message comes back.
        Assert.True(Process.Instance.btnInteract!.Click());
        // The click hides the message at once, so the wait below can end only on a newly shown
        // one.
        Assert.False(Process.Instance.IsMessageShown);
        c.Until(() => Process.Instance.IsMessageShown, "the second failure");
        // Thirty more frames give a wrongly continued start the time to reach the main scene.
        c.Step(30);
        Assert.Equal(0, c.MainBuilt);
    }
}
