/*
 * Gives the home page's buttons their actions and hides those that lead nowhere. Start collects
 * the buttons from the navigation and play panels by id, adds the listeners, then switches each
 * page button on or off by whether its target is built, and the practice button by whether its
 * scene exists. Most buttons change the page through UIBox; the two mode buttons go through
 * PlayMode, which first stores the mode.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The hub of the menu: the navigation panel and the play panel that starts the two modes.</summary>
public sealed class Homepage : Component
{
    /// <summary>
    /// An alias of MatchMaker's key, so the mode is stored under the same name on both sides.
    /// </summary>
    public const string keyRoomMode = MatchMaker.keyRoomMode;

    public Page? page;
    public Panel? panelNavigation, panelPlay;
    public EC<Button>? btnCustomize, btnShop, btnProfile, btnAttack, btnShooting;
    public Button? btnDailyReward, btnLootBag;
    /// <summary>Opens the offline practice court.</summary>
    public Button? btnPractice;

    /// <summary>
    /// Runs once, so a page built later does not bring its button back. A missing navigation panel
    /// ends the setup before the play buttons are wired; a missing play panel ends it before any
    /// entry is hidden.
    /// </summary>
    protected override void Start()
    {
        panelNavigation = page?.GetPanel("panel_nav");
        if (panelNavigation == null)
        {
            Log.Error("Homepage" + ".cs navigation panel is null method id : Start()");
            return;
        }
        foreach (var e in panelNavigation.exposeElements)
        {
            // Skipped explicitly because the final else would otherwise end the loop here and
            // leave the entries after it unwired.
            if (e.id == "btn_friends") continue;
            if (e.id == "btn_profile") btnProfile = new EC<Button>(e);
            else if (e.id == "btn_customize") btnCustomize = new EC<Button>(e);
            else if (e.id == "btn_shop") btnShop = new EC<Button>(e);
            else break;
        }
        btnCustomize?.value?.OnClick.AddListener(() => Open(Pages.Customize));
        btnShop?.value?.OnClick.AddListener(() => Open(Pages.Shop));
        btnProfile?.value?.OnClick.AddListener(() => Open(Pages.Profile));

        // The page cannot be null here, since the navigation panel was found through it.
        panelPlay = page!.GetPanel("panel_play");
        if (panelPlay == null)
        {
            Log.Error("Homepage" + ".cs play panel is null method id : Start() ");
            return;
        }
        foreach (var e in panelPlay.exposeElements)
        {
            // Unlike the loop above, an unknown id is passed over, so the order of these elements
            // is free.
            switch (e.id)
            {
                case "btn_attack": btnAttack = new EC<Button>(e); break;
                case "btn_sr": btnShooting = new EC<Button>(e); break;
                case "btn_dreward": btnDailyReward = e.Get<Button>(); break;
                case "btn_toloot": btnLootBag = e.Get<Button>(); break;
                case "btn_practice": btnPractice = e.Get<Button>(); break;
            }
        }
        btnDailyReward?.OnClick.AddListener(() => Open(Pages.Rewards));
        btnLootBag?.OnClick.AddListener(() => Open(Pages.LootBag));
        // Mode 0 is "btn_sr" and mode 1 is "btn_attack"; the numbers are what gets stored, so they
        // must match what reads the preference.
        btnShooting?.value?.OnClick.AddListener(() => PlayMode(0));
        btnAttack?.value?.OnClick.AddListener(() => PlayMode(1));
        btnPractice?.OnClick.AddListener(() => Host.Scenes.LoadScene(Launcher.PracticeScene));
        btnPractice?.GameObject.SetActive(Host.Scenes.Has(Launcher.PracticeScene));

        // Entries to pages that are not built yet stay hidden: no button leads nowhere.
        Entry(btnCustomize?.value, Pages.Customize);
        Entry(btnShop?.value, Pages.Shop);
        Entry(btnProfile?.value, Pages.Profile);
        Entry(btnDailyReward, Pages.Rewards);
        Entry(btnLootBag, Pages.LootBag);
        // This has to come after the Entry calls, because it counts the buttons they left active.
        // If only the friends entry remains, the whole panel is hidden rather than showing an
        // empty bar.
        var anyNav = panelNavigation.exposeElements.Any(e => e.GameObject.ActiveSelf && e.id != "btn_friends");
        panelNavigation.GameObject.SetActive(anyNav);
    }

    private static void Entry(Button? b, Pages target) => b?.GameObject.SetActive(PageCatalog.IsBuilt(target));

    private static void Open(Pages target) => UIBox.Instance?.ChangePage(target);

    /// <summary>Stores the chosen mode for the room page and opens it.</summary>
    public static void PlayMode(int mode)
    {
        // The mode is stored before the page changes, so the room page finds the new choice when
        // it opens.
        PlayerPrefs.SetInt(keyRoomMode, mode);
        UIBox.Instance?.ChangePage(Pages.Rooms);
    }
}
