using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Tests.Practice;

/// <summary>
/// The practice scene with the run's services installed but nothing behind them: the relay's port and
/// the backend's address both refuse connections. Practice needs neither.
/// </summary>
public sealed class PracticeTests : OfflineCourtHost
{
    private readonly RelayClientAdapter relay;
    private readonly BackendAdapter backend;
    private int relayEvents, busyBackendFrames;

    public PracticeTests()
    {
        relay = new RelayClientAdapter(Host, new RelaySettings { Host = "127.0.0.1", Port = TestPorts.FreeTcp(), AppId = "hoopclash" });
        backend = new BackendAdapter(TestPorts.ClosedAddress());
        relay.ConnectedToMaster += () => relayEvents++;
        relay.Disconnected += _ => relayEvents++;
        // As a run that reached the practice from the launcher or the home page has them.
        GameScenes.Install(new GameServices(relay, backend));
        Host.Scenes.LoadSceneImmediate(Hoopclash.Launcher.PracticeScene);
        Step();
    }

    private Hoopclash.Practice Practice => GameObject.FindObjectOfType<Hoopclash.Practice>(true)!;

    private new void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            base.Step();
            if (backend.PendingCalls > 0) busyBackendFrames++;
        }
    }

    private void Watch(float seconds) { for (float t = 0; t < seconds; t += Frame) Step(); }

    private void UntilWatched(Func<bool> condition, string what, float seconds = 20f)
    {
        for (float t = 0; t < seconds && !condition(); t += Frame) Step();
        Assert.True(condition(), "waited in vain for " + what);
    }

    public override void Dispose()
    {
        base.Dispose();
        relay.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void Practice_plays_with_the_relay_and_the_backend_unreachable()
    {
        var practice = Practice;
        // The menu first, the court and its interface hidden.
        Assert.True(practice.InMenu);
        Assert.False(practice.m_gameCanvas!.ActiveInHierarchy);
        Assert.False(practice.m_gameWorld!.ActiveInHierarchy);
        Assert.Null(GameManager.Instance!.GetPlayer(Owner.Local));

        Assert.True(practice.m_btnPractice!.Click());
        Step();
        Assert.False(practice.InMenu);
        Assert.True(practice.m_gameCanvas.ActiveInHierarchy);
        Assert.True(practice.m_gameWorld.ActiveInHierarchy);
        var player = LocalPlayer;
        Assert.Equal(Team.blue, player.team);
        // The shot input is on at once; nothing of a match is shown.
        Assert.True(player.controller!.IsActive);
        var hud = Hud;
        Assert.False(hud.goRedBoard.ActiveInHierarchy);
        Assert.False(hud.goClockBoard.ActiveInHierarchy);
        Assert.False(hud.btnMenu.GameObject.ActiveInHierarchy);
        Assert.Null(MatchRelay.Current);

        // Two perfect shots, each a basket on the practice's own count.
        for (int i = 1; i <= 2; i++)
        {
            UntilWatched(() => ReadyToShoot, "the shot input to be ready");
            PerfectSwipe();
            UntilWatched(() => player.score == 3 * i, "basket " + i);
            Assert.Equal(Localization.GetText("practice_baskets") + " " + i, practice.labelBaskets!.Value);
        }
        Watch(3f);

        Assert.False(relay.IsConnected);
        Assert.Equal(0, relayEvents);
        Assert.Equal(0, busyBackendFrames);
    }

    [Fact]
    public void A_short_swipe_and_a_swipe_while_the_ball_flies_are_refused_with_the_reason_shown()
    {
        Assert.True(Practice.m_btnPractice!.Click());
        Step();
        var player = LocalPlayer;
        var hud = Hud;

        // A tap is no swipe and says nothing; a short drag is refused as too short.
        Tap();
        Assert.Null(hud.SwipeNoteShown);
        SwipeUp(40);
        Assert.Equal("swipe_too_short", hud.SwipeNoteShown);
        Assert.Equal(Localization.GetText("swipe_too_short"), hud.labelSwipeNote.Value);
        Assert.False(player.ShotUnderWay());

        // A shot, then a second swipe before its ball is down: refused, and the ball goes in only once.
        PerfectSwipe();
        Assert.True(player.ShotUnderWay());
        UntilWatched(() => player.ball!.inAir.Value, "the ball in the air", 3f);
        SwipeUp(300);
        Assert.Equal("swipe_in_flight", hud.SwipeNoteShown);
        UntilWatched(() => !player.ShotUnderWay() && player.controller!.IsActive, "the next line", 10f);
        Watch(1.5f);
        Assert.Equal(3, player.score);
        Assert.Equal(1, Practice.baskets);
        // The note goes away by itself.
        UntilWatched(() => hud.SwipeNoteShown == null, "the note to go", 3f);
    }

    [Fact]
    public void The_menu_comes_back_from_the_court_and_sign_in_marks_the_tutorial_played()
    {
        var practice = Practice;
        Assert.True(practice.m_btnPractice!.Click());
        Step();
        Assert.True(practice.btnEnd!.Click());
        Step();
        Assert.True(practice.InMenu);
        Assert.False(LocalPlayer.controller!.IsActive);
        // Practising again keeps the one player and switches the input back on.
        Assert.True(practice.m_btnPractice.Click());
        Step();
        Assert.True(LocalPlayer.controller!.IsActive);
        Assert.Single(GameObject.FindObjectsOfType<HCPlayer>(true));

        // Back: a fresh practice scene, on its menu.
        Assert.True(practice.btnEnd.Click());
        Assert.True(practice.m_btnGoBack!.Click());
        Step(2);
        Assert.True(practice.IsDestroyed);
        Assert.True(Practice.InMenu);

        Assert.Equal(0, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
        Assert.True(Practice.m_btnLogin!.Click());
        Step(2);
        Assert.Equal(1, LaunchersBuilt);
        Assert.Equal(1, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_space_key_returns_to_the_launcher_from_the_menu_and_the_court(bool practising)
    {
        if (practising)
        {
            Assert.True(Practice.m_btnPractice!.Click());
            Step();
        }
        PressSpace();
        Assert.Equal(1, LaunchersBuilt);
        Assert.Equal(1, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
    }

    [Fact]
    public void A_shot_that_falls_short_says_so_when_its_flight_is_over()
    {
        Assert.True(Practice.m_btnPractice!.Click());
        Step();
        var player = LocalPlayer;
        var hud = Hud;
        UntilWatched(() => ReadyToShoot, "the shot input to be ready");
        // The mark high, the swipe at less than half of it: far short of the hoop.
        player.controller!.PerfectShot(0.7f);
        SwipeUp(0.3f * Pointer.WindowHeight / 2f);
        UntilWatched(() => player.ball!.inAir.Value, "the ball in the air", 3f);
        Assert.Null(hud.SwipeNoteShown);
        UntilWatched(() => !player.ball!.inAir.Value, "the end of the flight", 10f);
        UntilWatched(() => hud.SwipeNoteShown != null, "the advice", 0.5f);
        Assert.Equal("shot_short", hud.SwipeNoteShown);
        Assert.Equal(0, Practice.baskets);
    }
}
