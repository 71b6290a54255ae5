/*
 * Plays the menu as a user would and checks what the pages show, store and publish. The
 * ClientBuilt hook takes hold of the scripted pointer, and from then on a test moves the game
 * itself: through Frames for a fixed number of frames, or through Client.Until where a server's
 * answer, a match or an animation decides how long it takes. Objects are looked up by name under
 * the menu shell, so renaming one in the scene breaks the tests that use it. PlayerPrefs,
 * Database, GlobalSettings and Dialog hold static state that the pages and the tests share.
 */
using System.Numerics;
using Hoopclash.Backend;
using Hoopclash.Engine;
using Hoopclash.Relay;
using Hoopclash.Tests.Start;

namespace Hoopclash.Tests.Ui;

/// <summary>
/// The menu pages in the real main scene, headless, against a backend (SQLite file) and a relay on
/// loopback; the pointer goes through the engine's input like a mouse.
/// </summary>
public sealed class MenuPagesTests : MainSceneFixture
{
    private ScriptedInput _pointer = null!;

    public MenuPagesTests() : base("pages") { }

    /// <summary>
    /// The cast holds because StartScreenClient installs a ScriptedInput as the input source. The
    /// window size must be set before a drag, whose positions are in window pixels.
    /// </summary>
    protected override void ClientBuilt()
    {
        _pointer = (ScriptedInput)Client.Host.GetSystem<InputSystem>()!.Source;
        _pointer.WindowWidth = 540;
        _pointer.WindowHeight = 960;
    }

    private UIBox Box => UIBox.Instance!;
    private void Frames(int n) { for (int i = 0; i < n; i++) Client.Host.Step(); }

    /// <summary>
    /// Starts from the shell even when it is hidden, as it is during a match, and throws with the
    /// name so that a missing object does not surface later as a bare null.
    /// </summary>
    private static GameObject Find(string name) =>
        GameObject.FindObjectOfType<MenuShell>(true)!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException(name + " not found");

    /// <summary>
    /// Takes the text on the object itself, or else the one on its child named "Value", as buttons
    /// and counters may carry an icon beside the number.
    /// </summary>
    private static Text TextOf(string name) => Find(name).GetComponent<Text>() ?? Find(name).Transform.FindDeep("Value")!.GameObject.GetComponent<Text>()!;

    /// <summary>Presses at the middle of an object, moves by <paramref name="move"/> window pixels over a few frames, releases.</summary>
    private void Drag(string name, Vector2 move)
    {
        var at = Find(name).GetComponent<UIRect>()!.GetWindowRect().Center;
        _pointer.PointerPosition = at;
        _pointer.PointerDown = true;
        Frames(1);
        // One frame per quarter of the way lets the input see a moving pointer rather than a jump:
        // a move of 120 passes 30, 60, 90 and 120.
        for (int i = 1; i <= 4; i++) { _pointer.PointerPosition = at + move * (i / 4f); Frames(1); }
        _pointer.PointerDown = false;
        Frames(1);
    }

    /// <summary>
    /// Goes to the rooms by way of the home page's own button, so the mode is stored by the real
    /// click. Resetting to the home page first lets a test call this twice in a row.
    /// </summary>
    private void OpenRooms(int mode)
    {
        Box.ResetTo(Pages.Homepage);
        Frames(1);
        Find(mode == 0 ? "btn_sr" : "btn_attack").GetComponent<Button>()!.Click();
        // The default of -1 matches neither mode, so a key that was not written fails here instead
        // of passing as mode 0.
        Assert.Equal(mode, PlayerPrefs.GetInt(Homepage.keyRoomMode, -1));
        Frames(20); // the refresh hook and the page's appear transition
        Assert.Equal(Pages.Rooms, Box.CurrentValue);
    }

    /// <summary>
    /// Horizontal move in window pixels, and whether it counts as a swipe. Eight pixels either way
    /// still count as a tap, so a slightly unsteady press enters the room.
    /// </summary>
    public static TheoryData<float, bool> Moves => new()
    {
        { 0f, false }, { 8f, false }, { -8f, false }, { -120f, true }, { 120f, true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_release_after_a_horizontal_swipe_moves_the_strip_and_a_tap_enters_the_room(float dx, bool swipe)
    {
        OpenRooms(0);
        var scroll = GameObject.FindObjectOfType<FixedScrollRect>()!;
        // Dragging to the right goes back a card, so the strip first moves one forward to have a
        // card to go back to. From index 1 a drag of 120 ends on 0; from index 0 a drag of -120
        // ends on 1.
        if (dx > 0) { scroll.Scroll(1); Frames(30); }
        var from = scroll.Index;
        var league = GameData.Leagues[from];
        Drag(league, new Vector2(dx, 0));
        Frames(30);
        if (swipe)
        {
            Assert.Equal(from - Math.Sign(dx), scroll.Index);
            Assert.Equal(Pages.Rooms, Box.CurrentValue);
            // No search: the page may wait in the lobby for the room figures, but takes no room.
            Assert.False(MatchMaker.Instance!.isRegistered);
            Assert.False(Client.Relay.InRoom);
        }
        else
        {
            Assert.Equal(from, scroll.Index);
            Assert.Equal(Pages.Versus, Box.CurrentValue);
            GameObject.FindObjectOfType<Versuspage>()!.OnPressedExit();
            Client.Until(() => Box.CurrentValue == Pages.Rooms, "back on the rooms");
        }
    }

    [Fact]
    public void Showing_the_page_again_leaves_one_release_handler_per_card_and_the_gold_check_holds()
    {
        // The second visit is the point: if showing the page added its handler again without
        // removing the earlier one, the count below would be 2 and a single release would act
        // twice.
        OpenRooms(1);
        OpenRooms(1);
        var trigger = Find(GameData.beginner).GetComponent<EventTrigger>()!;
        Assert.Equal(1, trigger.PointerUp.ListenerCount);
        Assert.Equal("Attacker-Defender", Find("panel_title").Transform.FindDeep("Title")!.GameObject.GetComponent<Text>()!.Value);
        var rule = Database.gameData.roomProperties["attack_defend/beginner"].rule;
        Assert.Equal($" {Localization.GetText("score")} {rule}", TextOf("Rule").Value);

        // The balance decides: a fee it covers opens the versus page, one above it the message.
        var rooms = GameObject.FindObjectOfType<Roomspage>()!;
        var gold = Database.Balance(Database.currencyGold);
        // Only the cost varies. A fee of one more than the balance is the smallest that must be
        // refused, and it is tried first because an accepted room leaves the page.
        RoomProperties Room(int cost) => new() { cost = cost, rule = 5, mode = 1, league = GameData.beginner };
        Assert.False(rooms.Enter(Room(gold + 1)));
        Assert.True(Dialog.Instance!.IsShown);
        Assert.Equal(Localization.GetText("need_money_room"), Dialog.Instance.label!.Value);
        Assert.False(Dialog.Instance.btnDecline!.GameObject.ActiveSelf);
        Dialog.Dismiss();
        Assert.Equal(Pages.Rooms, Box.CurrentValue);
        Assert.True(rooms.Enter(Database.gameData.roomProperties["attack_defend/beginner"]));
        Assert.Equal(Pages.Versus, Box.CurrentValue);
    }

    /// <summary>
    /// Follows one search through its states in order: Searching, Matched, the match itself, Result
    /// while the animation runs, and Shown once the player may continue. The opponent is the
    /// computer, as no second client joins.
    /// </summary>
    [Fact]
    public void The_versus_page_runs_from_searching_to_the_result_and_continues_to_the_rooms()
    {
        // Read before the search starts, because the stake is taken later and is checked against
        // this figure.
        var goldBefore = Database.Balance(Database.currencyGold);
        var menu = Client.Menu;
        Assert.True(menu.Choose(0, GameData.beginner));
        var versus = GameObject.FindObjectOfType<Versuspage>()!;
        Frames(3);
        Assert.Equal(VersusState.Searching, versus.State);
        Assert.False(Find("ContinueHolder").ActiveSelf);
        Assert.False(Find("Header").ActiveSelf);
        var dots = new HashSet<string>();
        // Collects the distinct texts over 40 frames; a label that stood still would leave one
        // entry in the set.
        for (int i = 0; i < 40; i++) { Frames(1); dots.Add(TextOf("opponent_nick").Value); }
        Assert.True(dots.Count > 1, "the searching dots do not move");

        Client.Until(() => versus.State == VersusState.Matched, "matched with the computer");
        Assert.True(Find("local_bid").ActiveSelf, "the stake animation shows the bids");
        var gm = GameManager.Instance!;
        Client.Until(() => gm.gameplay is { ActiveInHierarchy: true }, "the match started", 30);
        Assert.False(menu.GameObject.ActiveSelf);

        // Escape in a match opens the pause menu instead of leaving.
        var hud = GameObject.FindObjectOfType<MatchHud>(true)!;
        // Called on the menu directly, although its object is hidden during the match: the same
        // Back call first opens the pause menu and then closes it.
        menu.Back();
        Assert.True(hud.inGameMenu.ActiveSelf);
        menu.Back();
        Assert.False(hud.inGameMenu.ActiveSelf);

        // Leaving the match is a loss: the menu is back on the versus page with the result.
        gm.OnPressedExit();
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.Equal(Pages.Versus, Box.CurrentValue);
        Client.Until(() => versus.State == VersusState.Result, "the result animation runs");
        // The exit button stays blocked while the result animates and is released in the Shown
        // state, so the page cannot be left halfway through.
        Assert.False(Find("btn_exit").GetComponent<Button>()!.IsInteractable());
        Assert.Equal(Localization.ToUpper(Localization.GetText("you_lose")), Find("Result").Transform.FindDeep("Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("+0", Find("Result").Transform.FindDeep("Gold")!.FindDeep("Value")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(versus.OpponentLeft);
        Client.Until(() => versus.State == VersusState.Shown, "the result is shown", 10);
        Assert.True(Find("ContinueHolder").ActiveSelf);
        Assert.True(Find("btn_exit").GetComponent<Button>()!.IsInteractable());

        // The stake was taken: the header follows the backend's answer.
        Client.Until(() => Database.Balance(Database.currencyGold) < goldBefore, "the stake shows in the balance", 20);
        Find("continue").GetComponent<Button>()!.Click();
        Frames(2);
        Assert.Equal(Pages.Rooms, Box.CurrentValue);
        Assert.True(Find("Header").ActiveSelf);
        // The label counts towards the new balance over several frames, so it is polled instead of
        // compared at once.
        Client.Until(() => TextOf("btn_points").Value == Database.Balance(Database.currencyGold).ToString(), "header balance counted to the new value", 5);
        // Going back from the rooms leads home and not to the finished versus page.
        Box.PreviousPage();
        Assert.Equal(Pages.Homepage, Box.CurrentValue);
    }

    /// <summary>
    /// Row to press, then the sound and music settings expected afterwards. Only the pressed row's
    /// setting turns off, which shows the two are not mixed up.
    /// </summary>
    public static TheoryData<string, bool, bool> Switches => new()
    {
        { "sound", false, true }, { "music", true, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_is_stored_applied_and_shown_in_its_state(string row, bool soundAfter, bool musicAfter)
    {
        Box.ChangePage(Pages.Options);
        Frames(2);
        // Both settings start on: each row shows its "off" button, the one that offers to turn it off.
        var on = Find(row).Transform.FindDeep("on")!.GameObject;
        var off = Find(row).Transform.FindDeep("off")!.GameObject;
        Assert.True(off.ActiveSelf);
        Assert.False(on.ActiveSelf);
        Assert.True(off.GetComponent<Button>()!.Click());
        Assert.Equal(soundAfter, GlobalSettings.bSound);
        Assert.Equal(musicAfter, GlobalSettings.bMusic);
        // The settings are stored as 1 or 0, so the default of -1 tells a missing key from one
        // stored as off.
        Assert.Equal(soundAfter ? 1 : 0, PlayerPrefs.GetInt(GlobalSettings.keySound, -1));
        Assert.Equal(musicAfter ? 1 : 0, PlayerPrefs.GetInt(GlobalSettings.keyMusic, -1));
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        // A page built from the stored settings shows the same state and applies it again.
        GlobalSettings.Load();
        GameObject.FindObjectOfType<Optionspage>()!.Align();
        Assert.True(on.ActiveSelf);
        Assert.Equal(soundAfter, GlobalSettings.bSound);
        // Pressing the other button turns the setting on again, which leaves both static settings
        // as they began.
        Assert.True(on.GetComponent<Button>()!.Click());
        Assert.True(GlobalSettings.bSound && GlobalSettings.bMusic);
    }

    [Fact]
    public void The_header_counts_to_each_answer_and_the_experience_is_published()
    {
        Frames(5);
        Client.Until(() => Client.Relay.LocalPlayer.CustomProperties.ContainsKey(ExperienceBar.propertyExperience), "experience published", 10);
        var header = GameObject.FindObjectOfType<Headerpanel>()!;
        var label = TextOf("btn_points");
        Client.Until(() => label.Value == Database.Balance(Database.currencyGold).ToString(), "balance shown");

        // A new balance from the backend: the label passes whole numbers between and ends on it.
        var before = int.Parse(label.Value);
        var user = Database.User!;
        // Works on a copy of the balances and puts it into a new user record, so the dictionary of
        // the current one is not altered. Other currencies keep their amounts.
        var balances = new Dictionary<string, int>(user.InfoResultPayload.Balances!) { [Database.currencyGold] = before + 250 };
        Database.User = user with { InfoResultPayload = user.InfoResultPayload with { Balances = balances } };
        header.UpdateCurrencies();
        var seen = new HashSet<int>();
        // Reads the label on each frame; int.Parse throws if it ever shows a fraction. A label
        // that jumped straight to the end would have no value strictly between before and before +
        // 250.
        for (int i = 0; i < 40; i++) { Frames(1); seen.Add(int.Parse(label.Value)); }
        Assert.Contains(seen, v => v > before && v < before + 250);
        Assert.Equal((before + 250).ToString(), label.Value);
        // Friends and leaderboard stand under the header on the home page only (friends when the title data allows friend matches).
        Assert.Equal(Pages.Homepage, Box.CurrentValue);
        // The pattern is false for missing custom data as well, so the friends button is then
        // expected to be hidden.
        Assert.Equal(Database.gameData.customData is { friend_mm: true }, header.btnFriends!.GameObject.ActiveSelf);
        Assert.True(header.btnLeaderboard!.GameObject.ActiveSelf);
        Box.ChangePage(Pages.Options);
        Frames(2);
        Assert.False(header.btnFriends.GameObject.ActiveSelf);
        Assert.False(header.btnLeaderboard.GameObject.ActiveSelf);
    }

    [Fact]
    public void Escape_goes_back_a_page_and_home_asks_before_quitting_as_the_close_button_does()
    {
        var menu = Client.Menu;
        // Builds the path home, rooms, options, so that two steps back reach home and the third
        // has no page left and asks about quitting.
        OpenRooms(0);
        Box.ChangePage(Pages.Options);
        menu.Back();
        Assert.Equal(Pages.Rooms, Box.CurrentValue);
        menu.Back();
        Assert.Equal(Pages.Homepage, Box.CurrentValue);

        menu.Back();
        Assert.True(Dialog.Instance!.IsShown);
        Assert.Equal(Localization.GetText("quit_confirm"), Dialog.Instance.label!.Value);
        // While the question is open, going back closes it and counts as a no: no quit is
        // requested.
        menu.Back();
        Assert.False(Dialog.Instance.IsShown);
        Assert.False(Client.Host.QuitRequested);

        // The window's close button asks the same question; accepting quits.
        Assert.False(Client.Host.RequestClose());
        Assert.True(Dialog.Instance.IsShown);
        Dialog.Instance.btnAccept!.Click();
        Assert.True(Client.Host.QuitRequested);
    }

    [Fact]
    public void The_level_and_bar_follow_the_experience_a_match_reports()
    {
        Box.ResetTo(Pages.Homepage);
        Frames(2);
        var fill = Find("ExpFill").GetComponent<Image>()!;
        // What a match's end sends; the backend adds it to the player's total.
        Database.ReportStatistics(Database.GetStatisticsUpdate(0, 0, 400, 0, 0, 1, 0));
        Client.Until(() => Database.experience == 400, "the new total fetched", 15);
        Assert.Equal("3", TextOf("Level").Value);
        // The fill is animated, so it is polled until it is within 0.01 of 400 / 900, about 0.444.
        Client.Until(() => MathF.Abs(fill.FillAmount - 400f / 900f) < 0.01f, "the bar filled to 400 / 900", 5);
        Client.Until(() => Client.Relay.LocalPlayer.CustomProperties.TryGetValue(ExperienceBar.propertyExperience, out var v) && Convert.ToInt32(v) == 400,
            "the new total published", 10);
        // The same 400 gives level 3 for an opponent, so both sides of the versus page agree with
        // the header's label.
        Assert.Equal(3, Versuspage.OpponentLevel(400));
    }
}
