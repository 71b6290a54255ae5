using Hoopclash.Engine;

namespace Hoopclash.Tests.Practice;

/// <summary>The tutorial scene played through its real shot input, headless at a fixed step.</summary>
public sealed class TutorialTests : OfflineCourtHost
{
    private TutorialHandler Tutorial => GameObject.FindObjectOfType<TutorialHandler>(true)!;
    private SwipeGuide Guide => GameObject.FindObjectOfType<SwipeGuide>(true)!;
    private string? Shown => Tutorial.current?.id;

    private void Open()
    {
        Host.Scenes.LoadSceneImmediate(Hoopclash.Launcher.TutorialIndex);
        Step();
    }

    private void BasketByShot()
    {
        Until(() => ReadyToShoot, "the shot input to be ready");
        var before = LocalPlayer.score;
        PerfectSwipe();
        Until(() => LocalPlayer.score > before, "a perfect shot to go in");
    }

    [Fact]
    public void The_four_steps_run_in_order_and_the_third_basket_of_the_third_ends_it_at_the_launcher()
    {
        Open();
        var player = LocalPlayer;
        Assert.Equal(Owner.Local, player.owner);
        Assert.Equal(Team.blue, player.team);
        Assert.Equal(Team.blue, player.ball!.team);
        Assert.False(player.controller!.IsActive);

        // Nothing for the first two seconds.
        Host.Run(1.9f, Frame);
        Assert.Null(Shown);
        Assert.False(Tutorial.GOTextDialog!.ActiveSelf);
        Until(() => Shown != null, "the first step", 0.3f);

        // The introduction freezes the game and waits for a tap, the hand drawing the swipe meanwhile.
        Assert.Equal("step_01", Shown);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Tutorial.GOTextDialog.ActiveSelf);
        Assert.Equal(Localization.GetText("step_01"), Tutorial.labelMessage!.Value);
        Assert.True(Tutorial.labelContinue!.GameObject.ActiveSelf);
        Assert.True(Guide.GameObject.ActiveInHierarchy);
        Assert.False(player.controller.IsActive);
        var frozenAt = Time.time;
        var drawn = new HashSet<float>();
        for (int i = 0; i < 60; i++) { Step(); drawn.Add(MathF.Round(Guide.Progress, 2)); }
        Assert.Equal(frozenAt, Time.time);
        Assert.True(drawn.Count > 5, "the hand stood still while the game was frozen");
        // A basket now changes nothing.
        GameEvents.Raise(Game_Events.OnScore, new ArgsTeam(Team.blue, true));
        Assert.Equal("step_01", Shown);

        // The tap unfreezes the game and the shot input comes on for the first basket.
        Tap();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("step_02", Shown);
        Assert.True(player.controller.IsActive);
        Assert.False(Tutorial.labelContinue.GameObject.ActiveSelf);
        Assert.True(Guide.GameObject.ActiveInHierarchy);
        Assert.True(Time.time > frozenAt);
        // A tap is no basket: the step waits for one.
        Tap();
        Assert.Equal("step_02", Shown);

        BasketByShot();
        Assert.Equal("step_03", Shown);
        Assert.False(Guide.GameObject.ActiveInHierarchy);
        Assert.All(Tutorial.toggles, t => Assert.True(t.GameObject.ActiveInHierarchy));
        Assert.All(Tutorial.toggles, t => Assert.False(t.IsOn));

        for (int i = 0; i < 3; i++)
        {
            BasketByShot();
            for (int box = 0; box < 3; box++) Assert.Equal(box <= i, Tutorial.toggles[box].IsOn);
            Assert.Equal(i < 2 ? "step_03" : "step_04", Shown);
        }

        // The last step shows for one second of game time, then the launcher comes back with "#tut" set.
        Assert.Equal(Localization.GetText("step_04"), Tutorial.labelMessage.Value);
        Assert.Equal(0, LaunchersBuilt);
        Assert.Equal(0, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
        Host.Run(0.9f, Frame);
        Assert.Equal(0, LaunchersBuilt);
        Until(() => LaunchersBuilt > 0, "the launcher", 0.3f);
        Assert.Equal(1, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
        Assert.Null(GameObject.FindObjectOfType<TutorialHandler>(true));
        Step(30);
        Assert.Equal(1, LaunchersBuilt);
    }

    public static TheoryData<string, int> SpaceMoments => new()
    {
        // case, taps and baskets before the space key
        { "before the first step", -1 },
        { "during the frozen introduction", 0 },
        { "waiting for the first basket", 1 },
        { "during the three baskets", 2 },
    };

    [Theory]
    [MemberData(nameof(SpaceMoments))]
    public void The_space_key_marks_the_tutorial_played_and_returns_to_the_launcher_at_any_moment(string _, int progress)
    {
        Open();
        if (progress >= 0) Until(() => Shown == "step_01", "the introduction", 3f);
        if (progress >= 1) Tap();
        if (progress >= 2) BasketByShot();

        PressSpace();
        Assert.Equal(1, LaunchersBuilt);
        Assert.Equal(1, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
        // A frozen step leaves no frozen game behind.
        Assert.Equal(1f, Time.timeScale);
        Step(90);
        Assert.Equal(1, LaunchersBuilt);
    }

    [Fact]
    public void The_skip_button_does_what_the_space_key_does()
    {
        Open();
        Until(() => Shown == "step_01", "the introduction", 3f);
        var skip = GameObject.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == "btn_skip");
        Assert.True(skip.Click());
        Step(2);
        Assert.Equal(1, LaunchersBuilt);
        Assert.Equal(1, PlayerPrefs.GetInt(Hoopclash.Launcher.tutorialKey, 0));
        Assert.Equal(1f, Time.timeScale);
    }
}
