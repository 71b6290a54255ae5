/*
 * Builds small object trees by hand and checks the pieces that move a player around the menu.
 * UIBox switches pages and Page switches panels, each with a bounded history; ExposeElement and
 * its helpers find components by id, GOActivity delays a page's refresh, and UIManager shows
 * registered elements by type. Error lines are gathered through a log sink, since a failed switch
 * or a mistyped lookup is reported there and not thrown. The second class drives the room strip,
 * FixedScrollRect, whose position runs from 0 on the first card to 1 on the last.
 */
using Hoopclash.Engine;
using Hoopclash.Tests.Services;

namespace Hoopclash.Tests.Ui;

/// <summary>The navigator on a headless host: page and panel history, the lookup of elements and its error lines.</summary>
public sealed class NavigationTests : ServicesHost
{
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field because the same delegate that was added has to be passed to RemoveSink.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public NavigationTests()
    {
        // Keeps errors only, so other log levels do not disturb the exact comparisons; the lock
        // covers lines logged from another thread.
        _sink = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
        Log.AddSink(_sink);
    }

    public override void Dispose()
    {
        // Taken off before the host is torn down, so the log does not go on holding this test's
        // delegate.
        Log.RemoveSink(_sink);
        base.Dispose();
    }

    private static readonly Pages[] Order = { Pages.Homepage, Pages.Shop, Pages.Profile, Pages.Rooms, Pages.Options, Pages.Leaderboard };

    /// <summary>
    /// Builds a navigator with one single-panel page for each given value. Homepage must be among
    /// them, since it becomes the current page and the lookup throws without it.
    /// </summary>
    private UIBox Navigator(params Pages[] mapped)
    {
        var root = new GameObject("Pages");
        var box = root.AddComponent<UIBox>();
        foreach (var value in mapped)
        {
            var go = new GameObject("Page_" + value, root.Transform);
            var panel = new GameObject("panel", go.Transform).AddComponent<Panel>();
            panel.id = "main";
            // The panels are set on the instance before it is added, so the page has them from the
            // moment it becomes a component.
            box.pairPages[value] = (Page)go.AddComponent(new Page { panels = new[] { panel } });
            // Only home starts visible, which the check for exactly one visible page relies on.
            if (value != Pages.Homepage) go.SetActive(false);
        }
        box.currentPage = box.pairPages[Pages.Homepage];
        return box;
    }

    /// <summary>
    /// Pages opened, pages that going back then shows, and the history after opening, oldest first.
    /// In the second row four changes store Home, Shop, Profile and Rooms; the fifth finds the
    /// history full and puts Options in place of Rooms, so Rooms can no longer be reached by going
    /// back.
    /// </summary>
    public static TheoryData<Pages[], Pages[], Pages[]> Histories => new()
    {
        // Opened in turn from home, then the pages going back shows, the last one staying where nothing is left.
        { new[] { Pages.Shop, Pages.Profile }, new[] { Pages.Shop, Pages.Homepage, Pages.Homepage }, new[] { Pages.Homepage, Pages.Shop } },
        // Five pages: the history keeps the three oldest and replaces the newest (Home, A, B, D).
        {
            new[] { Pages.Shop, Pages.Profile, Pages.Rooms, Pages.Options, Pages.Leaderboard },
            new[] { Pages.Options, Pages.Profile, Pages.Shop, Pages.Homepage, Pages.Homepage },
            new[] { Pages.Homepage, Pages.Shop, Pages.Profile, Pages.Options }
        },
        // Changing to the page on screen does nothing.
        { new[] { Pages.Shop, Pages.Shop }, new[] { Pages.Homepage }, new[] { Pages.Homepage } },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void Back_walks_the_bounded_history(Pages[] opened, Pages[] backShows, Pages[] history)
    {
        var box = Navigator(Order);
        foreach (var p in opened) box.ChangePage(p);
        // The history enumerates from newest to oldest, so it is reversed to match the order in
        // the rows.
        Assert.Equal(history, box.previousPages.Reverse().Select(Value).ToArray());
        Assert.True(box.previousPages.Count <= box.bufferSize + 1);
        foreach (var expected in backShows)
        {
            box.PreviousPage();
            Assert.Equal(expected, box.CurrentValue);
            // Exactly one page is on screen.
            Assert.Single(box.pairPages.Values, page => page.GameObject.ActiveSelf);
        }

        // Finds the enum value of a page by searching the map backwards, which works because each
        // page is mapped under one value.
        Pages Value(Page page) => box.pairPages.First(kv => kv.Value == page).Key;
    }

    [Fact]
    public void A_page_without_a_mapping_logs_and_changes_nothing()
    {
        var box = Navigator(Pages.Homepage, Pages.Shop);
        // Friends is left out of the map, so the change is refused before the current page or the
        // history is touched.
        box.ChangePage(Pages.Friends);
        Assert.Equal(Pages.Homepage, box.CurrentValue);
        Assert.Empty(box.previousPages);
        Assert.Contains("UIBox.cs  method id : ChangePage()", _errors);
    }

    [Fact]
    public void Panels_keep_their_history_and_a_page_reopens_on_its_default_panel()
    {
        var go = new GameObject("Page");
        // The page is built while inactive, so that it first opens with its panels and default
        // already set.
        go.SetActive(false);
        var panels = Enumerable.Range(0, 6).Select(i =>
        {
            var p = new GameObject("p" + i, go.Transform).AddComponent<Panel>();
            p.id = "p" + i;
            if (i > 0) p.GameObject.SetActive(false);
            return p;
        }).ToArray();
        var page = (Page)go.AddComponent(new Page { panels = panels, panelDefault = panels[0] });
        go.SetActive(true);
        Assert.Same(panels[0], page.currentPanel);

        // The changes to p1 to p4 store p0 to p3, which fills the history; the change to p5 then
        // puts p4 in place of p3.
        for (int i = 1; i < 6; i++) page.ChangePanel(panels[i]);
        // The panel history is bounded at four: the newest entry made way for the last change.
        Assert.Equal(4, page.previousPanels.Count);
        Assert.Equal(new[] { "p0", "p1", "p2", "p4" }, page.previousPanels.Reverse().Select(p => p.id));
        page.PreviousPanel();
        Assert.Same(panels[4], page.currentPanel);
        Assert.True(panels[4].GameObject.ActiveSelf);
        Assert.False(panels[5].GameObject.ActiveSelf);

        // Shown again: back on the default panel, the one that was current going onto the history.
        go.SetActive(false);
        // Stepping back had taken p4 off the history and made it current. Reopening puts it back
        // on top and returns to p0.
        go.SetActive(true);
        Assert.Same(panels[0], page.currentPanel);
        Assert.Same(panels[4], page.previousPanels.Peek());

        // This panel is not among the page's panels, so the change is refused with an error line
        // and p0 stays.
        var stranger = new GameObject("other").AddComponent<Panel>();
        stranger.id = "nowhere";
        page.ChangePanel(stranger);
        Assert.Same(panels[0], page.currentPanel);
        Assert.Contains("Page.cs  method id : ChangePage()", _errors);
    }

    [Fact]
    public void Elements_are_found_by_id_and_typed_lookups_report_a_mismatch()
    {
        // One object carries a text, a button and the exposing element, with the text as the
        // primary component and an image on a child as an extra. That is enough to tell the
        // different lookups apart.
        var go = new GameObject("Page");
        var panel = new GameObject("panel", go.Transform).AddComponent<Panel>();
        panel.id = "main";
        var label = new GameObject("label", panel.Transform).AddComponent<Text>();
        label.GameObject.AddComponent<Button>();
        var icon = new GameObject("icon", label.Transform).AddComponent<Image>();
        var element = label.GameObject.AddComponent<ExposeElement>();
        element.id = "btn_play";
        element.component = label;
        element.extraComponents.Add(new ExtraEE("icon", icon));
        panel.exposeElements = new[] { element };
        var page = (Page)go.AddComponent(new Page { panels = new[] { panel } });

        Assert.Same(element, page.GetExposure("btn_play"));
        Assert.Same(element, UIBox.GetExposure(page, "btn_play"));
        // Ids are compared with regard to case.
        Assert.Null(page.GetExposure("BTN_PLAY"));
        Assert.Same(panel, page.GetPanel("main"));
        Assert.Null(page.GetPanel("other"));

        // The primary component is a text; its object also carries the button asked for.
        Assert.NotNull(element.Get<Button>());
        // Checked before the failing lookup, so the one error expected below can only come from
        // asking for the slider.
        Assert.Empty(_errors);
        Assert.Null(element.Get<Slider>());
        Assert.Equal(new[] { ExposeElement.incompatibleType }, _errors);

        // A typed handle holds the primary component only when it is of that type.
        Assert.Same(label, new EC<Text>(element).value);
        Assert.Null(new EC<Button>(element).value);
        Assert.Equal("btn_play", new EC<Button>(element).id);

        // Extra components resolve once; an unknown id gives nothing, and nothing is cached for it.
        Assert.Same(icon, UIBoxExtensions.GetExtraComponent<Image>(element, "icon"));
        // With the list emptied, the second lookup can only be answered from the element's cache.
        element.extraComponents.Clear();
        Assert.Same(icon, UIBoxExtensions.GetExtraComponent<Image>(element, "icon"));
        Assert.Null(UIBoxExtensions.GetExtraComponent<Image>(element, "label"));
        Assert.False(element.cache.ContainsKey("label"));
    }

    [Fact]
    public void The_refresh_hook_runs_a_frame_after_the_page_is_shown()
    {
        var go = new GameObject("Page");
        go.SetActive(false);
        var hook = go.AddComponent<GOActivity>();
        var calls = 0;
        hook.onEnable.AddListener(() => calls++);
        go.SetActive(true);
        // Showing the page does not call the listener at once; the call comes in the frames
        // stepped next, and every new showing brings one more.
        Assert.Equal(0, calls);
        Step(2);
        Assert.Equal(1, calls);
        go.SetActive(false);
        go.SetActive(true);
        Step(2);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Bare elements for the registry; DerivedType gives the type an element is looked up by.
    /// </summary>
    private sealed class Overlay : UIElement { public override Type DerivedType() => typeof(Overlay); }
    private sealed class Loading : UIElement { public override Type DerivedType() => typeof(Loading); }

    [Fact]
    public void The_type_registry_shows_one_element_at_a_time()
    {
        var overlay = new GameObject("overlay").AddComponent<Overlay>();
        var loading = new GameObject("loading").AddComponent<Loading>();
        var twin = new GameObject("twin").AddComponent<Loading>();
        // Two elements of type Loading are handed over on purpose: the first stays registered and
        // the second is reported. The home page becomes the current element.
        var manager = (UIManager)new GameObject("ui").AddComponent(new UIManager { uiElements = new UIElement[] { overlay, loading, twin }, homePage = overlay });

        Assert.Same(overlay, manager.current);
        Assert.Same(loading, manager.GetUIElement(typeof(Loading)));
        Assert.Contains(_errors, e => e.Contains("Loading is registered twice"));
        manager.Show<Loading>();
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.True(loading.GameObject.ActiveSelf);
        manager.Hide<Loading>();
        Assert.False(loading.GameObject.ActiveSelf);
        // Hiding switches the object off but leaves it as the current element.
        Assert.Same(loading, manager.current);
        Assert.Null(manager.GetUIElement(typeof(string)));
    }
}

/// <summary>The paged strip of the room page: one step per call, the second of two quick calls not stacking.</summary>
public sealed class FixedScrollRectTests : ServicesHost
{
    /// <summary>
    /// Builds a view 100 wide over a content of 100 per card, so one card fills the view. The
    /// scroll rect is added after the cards, and one frame passes before a test uses it.
    /// </summary>
    private FixedScrollRect Strip(int children)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var view = new GameObject("View", canvas.Transform);
        view.AddComponent<UIRect>().Place(new System.Numerics.Vector2(0, 0), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
        var content = new GameObject("Content", view.Transform).AddComponent<UIRect>();
        content.Place(new System.Numerics.Vector2(0, 0), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100 * children, 100));
        for (int i = 0; i < children; i++) new GameObject("Card" + i, content.Transform).AddComponent<UIRect>();
        var scroll = view.AddComponent<FixedScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        Step(1);
        return scroll;
    }

    [Theory]
    [InlineData(new[] { 1 }, 0.25f)]
    [InlineData(new[] { -1 }, 0f)]
    [InlineData(new[] { 1, 1 }, 0.25f)]
    // Each call starts from where the last finished tween left the strip, so six quick calls go three cards.
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 }, 0.75f)]
    public void Scrolls_one_card_per_call_and_quick_calls_do_not_stack(int[] directions, float expected)
    {
        var scroll = Strip(5);
        // Five cards leave four moves between the ends, so one step is 1 / 4 = 0.25.
        Assert.Equal(0.25f, scroll.step, 3);
        Assert.Equal(-1, scroll.Value);
        // No frame passes between these calls, which is what makes them quick; the 30 frames
        // afterwards let the movement finish.
        foreach (var d in directions) scroll.Scroll(d);
        Step(30);
        Assert.Equal(expected, scroll.from, 3);
        Assert.Equal(expected, scroll.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void Steps_end_at_the_last_card_and_go_back_to_the_first()
    {
        var scroll = Strip(5);
        // Each move finishes before the next call. Four steps of 0.25 reach 1, and the last two
        // calls find no further card and change nothing.
        for (int i = 0; i < 6; i++) { scroll.Scroll(1); Step(30); }
        Assert.Equal(1f, scroll.from, 3);
        Assert.Equal(4, scroll.Index);
        Assert.Equal(1, scroll.Value);
        // No frame is stepped after this, so the strip must be back at the start as soon as the
        // call returns.
        scroll.ToZero();
        Assert.Equal(0f, scroll.from);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
    }
}
