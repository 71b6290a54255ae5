using System.Diagnostics;
using Hoopclash.Backend;
using Hoopclash.Engine;
using Hoopclash.Relay;

namespace Hoopclash.Tests.Start;

/// <summary>
/// The desktop start screen against a real backend (SQLite file) and relay on loopback: sign-in,
/// the room catalogue, the language switch, the gold check and a search that ends in a match.
/// </summary>
public sealed class StartMenuTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-start-" + Guid.NewGuid().ToString("N"));
    private RelayServer _relay = null!;
    private BackendApp _backend = null!;
    private GameHost _host = null!;
    private RelayAdapter _relayAdapter = null!;
    private BackendAdapter _backendAdapter = null!;

    public async Task InitializeAsync()
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", _dir);
        DataPaths.Configure("start-tests");
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt(Localization.prefsKey, (int)SystemLanguage.English);
        GameEvents.Dispose();
        Database.ResetForTests();
        _relay = new RelayServer(new RelayServerOptions { AppId = "hoopclash" });
        _relay.Start();
        _backend = await BackendApp.StartAsync(new BackendOptions { SqlitePath = Path.Combine(_dir, "backend.db"), StandinSecret = "s", StoreSecret = "t" });
        _host = new GameHost();
        _host.GetSystem<InputSystem>()!.Source = new ScriptedInput();
        _backendAdapter = new BackendAdapter(new Uri(_backend.BaseUrl));
        PlatformServices.Backend = _backendAdapter;
        _relayAdapter = new RelayAdapter(_host, new RelaySettings { Host = "127.0.0.1", Port = _relay.Port, AppId = "hoopclash" });
        RelayNetwork.Current = _relayAdapter;
        Templates.Clear();
        GameScenes.Register(_host.Scenes, new GameLaunch { AiMatchTime = 1 });
        _host.Scenes.LoadSceneImmediate(GameScenes.Main);
    }

    public async Task DisposeAsync()
    {
        if (_relayAdapter.IsConnected) _relayAdapter.Disconnect();
        _host.Dispose();
        _relayAdapter.Dispose();
        _backendAdapter.Dispose();
        RelayNetwork.Clear();
        PlatformServices.ResetForTests();
        Database.ResetForTests();
        GameEvents.Dispose();
        _relay.Stop();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            _host.Step();
            Thread.Sleep(2);
        }
    }

    private static string TextOf(string objectPath)
    {
        var parts = objectPath.Split('/');
        var go = GameObject.Find(parts[0]) ?? throw new InvalidOperationException(parts[0] + " not found");
        var t = go.Transform;
        foreach (var p in parts.Skip(1)) t = t.FindDeep(p) ?? throw new InvalidOperationException(p + " not found");
        return t.GameObject.GetComponent<Text>()!.Value;
    }

    private static void Press(string name) => GameObject.Find(name)!.GetComponent<Button>()!.Click();

    [Fact]
    public void Signs_in_shows_the_catalogue_switches_language_checks_gold_and_finds_a_match()
    {
        var menu = GameObject.FindObjectOfType<StartMenu>()!;
        Until(() => menu.IsReady, "signed in and catalogue loaded");
        Assert.NotNull(Database.User);
        Assert.Matches("^hoopclash-[0-9]{7}$", Database.DisplayName);
        var gold = Database.Balance("GO");
        var beginner = Database.gameData.roomProperties["shooting_race/beginner"];
        Assert.Contains(beginner.cost.ToString(), TextOf("Room_beginner/Cost"));
        Assert.Equal("Beginner", TextOf("Room_beginner/League"));

        Press("Language");
        _host.Step();
        Assert.Equal(SystemLanguage.Turkish, Localization.CurrentLanguage);
        Assert.NotEqual("Beginner", TextOf("Room_beginner/League"));
        Assert.Equal("EN", TextOf("Language/Text"));
        Press("Language");
        _host.Step();
        Assert.Equal("Beginner", TextOf("Room_beginner/League"));

        // A room the player cannot afford is refused with the shop hint and nothing starts.
        var stars = Database.gameData.roomProperties["shooting_race/stars"];
        Assert.True(stars.cost > gold);
        Press("Room_stars");
        _host.Step();
        Assert.Equal(Localization.GetText("need_money_room"), TextOf("Status"));
        Assert.False(_relayAdapter.IsConnected);

        // An affordable room: searching, then the computer opponent after the (1 s) wait.
        var matched = false;
        GameEvents.Register(Game_Events.OnMatched, (_, _) => matched = true);
        Press("Room_beginner");
        Assert.True(GameObject.Find("Searching")!.ActiveInHierarchy);
        Until(() => matched, "matched");
        Until(() => !GameObject.Find("Searching")?.ActiveInHierarchy ?? true, "search overlay closed");
        Assert.Equal(beginner, MatchMaker.Instance!.roomProperties);
    }
}
