using Hoopclash.Backend;
using Hoopclash.Engine;
using Hoopclash.Relay;

namespace Hoopclash.Tests.Start;

/// <summary>
/// The menu against a real backend (SQLite file) and relay on loopback: sign-in, the room catalogue on
/// the room page, the language switch, the gold check, and a search that ends in a match.
/// </summary>
public sealed class MenuShellTests : MainSceneFixture
{
    public MenuShellTests() : base("start") { }

    protected override bool WaitForMenu => false;

    private void Until(Func<bool> condition, string what, double seconds = 20) => Client.Until(condition, what, seconds);

    private static GameObject Find(string name) =>
        GameObject.FindObjectOfType<MenuShell>(true)!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException(name + " not found");

    private static string CardText(string league, string label) => Find(league).Transform.FindDeep(label)!.GameObject.GetComponent<Text>()!.Value;

    private void Press(string name)
    {
        Assert.True(Find(name).GetComponent<Button>()!.Click(), name + " could not be pressed");
        Client.Host.Step();
    }

    private void Settle() { for (int i = 0; i < 3; i++) Client.Host.Step(); }

    [Fact]
    public void Signs_in_shows_the_catalogue_switches_language_checks_gold_and_finds_a_match()
    {
        var menu = Client.Menu;
        Until(() => menu.IsReady, "signed in and catalogue loaded");
        Assert.Matches("^hoopclash-[0-9]{7}$", Database.DisplayName);
        var box = UIBox.Instance!;
        Assert.Equal(Pages.Homepage, box.CurrentValue);

        Press("btn_sr");
        Settle();
        Assert.Equal(Pages.Rooms, box.CurrentValue);
        var beginner = Database.gameData.roomProperties["shooting_race/beginner"];
        Assert.Equal(beginner.cost.ToString(), CardText("beginner", "Fee"));
        Assert.Equal("BEGINNER", CardText("beginner", "League"));

        // The language switch lives on the options page, reached from the header.
        Press("btn_options");
        Assert.Equal(Pages.Options, box.CurrentValue);
        Press("btn_language");
        Assert.Equal(SystemLanguage.Turkish, Localization.CurrentLanguage);
        Assert.NotEqual("BEGINNER", CardText("beginner", "League"));
        Assert.True(Find("FlagTR").ActiveSelf);
        Press("btn_language");
        Assert.Equal("BEGINNER", CardText("beginner", "League"));
        Assert.True(Find("FlagUS").ActiveSelf);
        box.PreviousPage();
        Assert.Equal(Pages.Rooms, box.CurrentValue);

        // A room the player cannot afford is refused with the shop message and nothing starts.
        var rooms = GameObject.FindObjectOfType<Roomspage>()!;
        var stars = Database.gameData.roomProperties["shooting_race/stars"];
        Assert.True(stars.cost > Database.Balance("GO"));
        Assert.False(rooms.Enter(stars));
        Assert.True(Dialog.Instance!.IsShown);
        Assert.Equal(Localization.GetText("need_money_room"), Dialog.Instance.label!.Value);
        Assert.False(Client.Relay.InRoom);
        Assert.Equal(Pages.Rooms, box.CurrentValue);
        Dialog.Dismiss();

        // An affordable room: the versus page searches, then the computer opponent after the (1 s) wait.
        var matched = false;
        GameEvents.Register(Game_Events.OnMatched, (_, _) => matched = true);
        Assert.True(rooms.Enter(beginner));
        Assert.Equal(Pages.Versus, box.CurrentValue);
        var versus = GameObject.FindObjectOfType<Versuspage>()!;
        Settle();
        Assert.Equal(VersusState.Searching, versus.State);
        Assert.StartsWith(Localization.GetText("searching"), Find("opponent_nick").GetComponent<Text>()!.Value);
        Until(() => matched, "matched");
        Assert.Equal(VersusState.Matched, versus.State);
        Assert.Equal(beginner, MatchMaker.Instance!.roomProperties);
    }

    [Fact]
    public void The_room_cards_show_how_many_play_in_each_room_while_the_page_is_open()
    {
        var menu = Client.Menu;
        Until(() => menu.IsReady, "signed in and catalogue loaded");
        Press("btn_sr");
        Settle();
        var online = Find("beginner").GetComponent<Room>()?.labelPlayersOnline;
        Assert.NotNull(online);
        Until(() => Client.Relay.InLobby, "the room page waits in the lobby");

        // Another player waits in the beginner room of the shooting race.
        using var other = new RelayClient { NickName = "other", UserId = "other" };
        other.Connect("127.0.0.1", LoopbackRelay.Port, "hoopclash", MatchMaker.Instance!.gameVersion);
        Until(() => { other.Service(); return other.IsConnectedAndReady; }, "the other player connected");
        var key = Database.gameData.roomProperties["shooting_race/beginner"].Parameter;
        other.CreateRoom(null, Hoopclash.Platform.RelayClientAdapter.ToClientOptions(MatchMaker.GetRoomOptions(key)));
        Until(() => { other.Service(); return online!.Value.StartsWith("1 ", StringComparison.Ordinal); }, "the card counts the waiting player", 30);

        other.LeaveRoom();
        Until(() => { other.Service(); return online!.Value.StartsWith("0 ", StringComparison.Ordinal) || !online.GameObject.ActiveInHierarchy; }, "the card counts him no more", 30);
    }

    [Fact]
    public void A_relay_that_cannot_be_reached_ends_the_wait_with_a_message()
    {
        var menu = Client.Menu;
        Until(() => menu.IsReady, "signed in and catalogue loaded");
        LoopbackRelay.Stop();
        // Each of the search's connects waits for the relay until the client's connect deadline; nothing answers
        // on the stopped relay's port, so a short deadline ends the same tries and the same message sooner.
        Client.Relay.Client.ConnectTimeoutMs = 1000;
        var matched = false;
        GameEvents.Register(Game_Events.OnMatched, (_, _) => matched = true);

        Assert.True(menu.Choose(0, GameData.beginner));
        var box = UIBox.Instance!;
        Assert.Equal(Pages.Versus, box.CurrentValue);
        Until(() => box.CurrentValue == Pages.Rooms, "back on the rooms after the failed connection", 60);
        Assert.True(Dialog.Instance!.IsShown);
        Assert.StartsWith(Localization.GetText("error"), Dialog.Instance.label!.Value);
        Assert.False(matched);
        Assert.False(MatchMaker.Instance!.isRegistered);

        // The rooms are usable again: a tap opens a new search, and Escape leaves it.
        Dialog.Dismiss();
        Assert.True(menu.Choose(0, GameData.beginner));
        Assert.Equal(Pages.Versus, box.CurrentValue);
        Settle();
        menu.Back();
        Until(() => box.CurrentValue == Pages.Rooms, "the search left with Escape");
    }

    [Fact]
    public void The_pause_menu_covers_the_match_notices_and_the_menu_covers_both()
    {
        var notice = GameObject.FindObjectOfType<InGameNotification>(true)!.GetComponent<Canvas>()!;
        var hud = GameObject.FindObjectOfType<MatchHud>(true)!.canvas!;
        Assert.True(notice.SortingOrder < hud.SortingOrder, $"notice {notice.SortingOrder} drawn over the HUD {hud.SortingOrder}");
        Assert.True(hud.SortingOrder < GameObject.FindObjectOfType<MenuShell>(true)!.GetComponent<Canvas>()!.SortingOrder);
    }
}
