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
    private StartScreenClient _client = null!;

    public async Task InitializeAsync()
    {
        _relay = new RelayServer(new RelayServerOptions { AppId = "hoopclash" });
        _relay.Start();
        _backend = await BackendApp.StartAsync(new BackendOptions { SqlitePath = Path.Combine(_dir, "backend.db"), StandinSecret = "s", StoreSecret = "t" });
        _client = new StartScreenClient(_dir, "start-tests", new Uri(_backend.BaseUrl), _relay.Port, new GameLaunch { AiMatchTime = 1 });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        _relay.Stop();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Until(Func<bool> condition, string what, double seconds = 20) => _client.Until(condition, what, seconds);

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
        _client.Host.Step();
        Assert.Equal(SystemLanguage.Turkish, Localization.CurrentLanguage);
        Assert.NotEqual("Beginner", TextOf("Room_beginner/League"));
        Assert.Equal("EN", TextOf("Language/Text"));
        Press("Language");
        _client.Host.Step();
        Assert.Equal("Beginner", TextOf("Room_beginner/League"));

        // A room the player cannot afford is refused with the shop hint and nothing starts.
        var stars = Database.gameData.roomProperties["shooting_race/stars"];
        Assert.True(stars.cost > gold);
        Press("Room_stars");
        _client.Host.Step();
        Assert.Equal(Localization.GetText("need_money_room"), TextOf("Status"));
        Assert.False(_client.Relay.IsConnected);

        // An affordable room: searching, then the computer opponent after the (1 s) wait.
        var matched = false;
        GameEvents.Register(Game_Events.OnMatched, (_, _) => matched = true);
        Press("Room_beginner");
        Assert.True(GameObject.Find("Searching")!.ActiveInHierarchy);
        Until(() => matched, "matched");
        Until(() => !GameObject.Find("Searching")?.ActiveInHierarchy ?? true, "search overlay closed");
        Assert.Equal(beginner, MatchMaker.Instance!.roomProperties);
    }

    [Fact]
    public void Status_follows_the_language_and_rooms_out_of_reach_are_greyed()
    {
        var menu = GameObject.FindObjectOfType<StartMenu>()!;
        Until(() => menu.IsReady, "signed in and catalogue loaded");
        Press("Room_stars");
        _client.Host.Step();
        var english = TextOf("Status");
        Assert.Equal(Localization.GetText("need_money_room"), english);

        // The refusal shown before a language switch is shown in the new language after it.
        Press("Language");
        _client.Host.Step();
        Assert.Equal(SystemLanguage.Turkish, Localization.CurrentLanguage);
        Assert.Equal(Localization.GetText("need_money_room"), TextOf("Status"));
        Assert.NotEqual(english, TextOf("Status"));
        Press("Language");
        _client.Host.Step();

        // Name and level on one line, the balances on the next: the line never runs into the stripe.
        var player = TextOf("Player").Split('\n');
        Assert.Equal(2, player.Length);
        Assert.StartsWith(Database.DisplayName, player[0]);
        Assert.Contains(Database.Balance("GO").ToString(), player[1]);

        // The league names of rooms above the balance are dimmed; the ones the player can enter are not.
        Text League(string league) => GameObject.Find("Room_" + league)!.Transform.FindDeep("League")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(1f, League("beginner").Color.A);
        Assert.Equal(StartMenu.RoomClosedAlpha, League("stars").Color.A);
    }

    [Fact]
    public void The_pause_menu_covers_the_match_notices()
    {
        var notice = GameObject.FindObjectOfType<InGameNotification>(true)!.GetComponent<Canvas>()!;
        var hud = GameObject.FindObjectOfType<MatchHud>(true)!.canvas!;
        Assert.True(notice.SortingOrder < hud.SortingOrder, $"notice {notice.SortingOrder} drawn over the HUD {hud.SortingOrder}");
        // ...and both stay under the start screen.
        Assert.True(hud.SortingOrder < GameObject.FindObjectOfType<StartMenu>(true)!.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void A_relay_that_cannot_be_reached_ends_the_wait_with_an_error()
    {
        var menu = GameObject.FindObjectOfType<StartMenu>()!;
        Until(() => menu.IsReady, "signed in and catalogue loaded");
        _relay.Stop();
        var matched = false;
        GameEvents.Register(Game_Events.OnMatched, (_, _) => matched = true);

        Press("Room_beginner");
        Assert.True(GameObject.Find("Searching")!.ActiveInHierarchy);
        var searching = menu.Transform.FindDeep("Searching")!.GameObject;
        Until(() => !searching.ActiveInHierarchy, "search overlay closed after the failed connection", 60);
        Assert.Equal(Localization.GetText("error"), TextOf("Status"));
        Assert.False(matched);
        Assert.False(MatchMaker.Instance!.isRegistered);

        // The room list is usable again: a press opens a new search.
        Press("Room_beginner");
        Assert.True(GameObject.Find("Searching")!.ActiveInHierarchy);
        Press("Back");
        Assert.False(searching.ActiveInHierarchy);
    }
}
