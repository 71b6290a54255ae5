/*
 * Builds the menu's object tree once and hands its parts to the components that run it. Build
 * makes two siblings inside the centred area: the pages with their header, and the sign-in panel.
 * UIBox maps each Pages value to a page, UIManager switches between the two siblings, and
 * MenuShell receives references to both along with the launch options. Build only wires things up:
 * signing in, opening the first page and reacting to the relay begin later, in MenuShell.Start.
 * Links supplies the two addresses that the options page needs.
 */
using System.Numerics;
using System.Text.Json;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>What the menu is built with.</summary>
public sealed class MenuOptions
{
    public IRelay? Relay { get; init; }
    public IDesktop? Desktop { get; init; }
    /// <summary>
    /// Added on its own line to the sign-in and search error messages; null leaves that line out.
    /// </summary>
    public string? ServerAddress { get; init; }
    /// <summary>
    /// Takes precedence over StartPage: once signed in, MenuShell starts this search and returns
    /// before it looks at the page.
    /// </summary>
    public (int mode, string league)? QuickStart { get; init; }
    /// <summary>
    /// Null or Homepage leaves the menu on the home page, and Versus is reached by way of Rooms.
    /// </summary>
    public Pages? StartPage { get; init; }
    public IStore? Store { get; init; }
    public IAdNetwork? Ads { get; init; }
    public ILocalNotificationFacility? Notifications { get; init; }
}

/// <summary>
/// Builds the menu: the arena backdrop over the whole window, and inside the portrait area (letterboxed
/// at any window size) the header, the navigator with every page, and the sign-in panel.
/// </summary>
public static class MenuBuilder
{
    public const int SortingOrder = 200;
    public const float HeaderHeight = 190;

    public static MenuShell Build(MenuOptions options)
    {
        ThemeFonts.Install();
        var root = ThemedCanvas("Menu", SortingOrder);
        Art.Backdrop(root);

        var safe = Rect(root, "Safe").Place(Center, Vector2.Zero, Theme.Reference).GameObject;
        var pagesRoot = Rect(safe, "Pages").Stretch().GameObject;
        var pagesView = pagesRoot.AddComponent<MenuPagesView>();
        var box = pagesRoot.AddComponent<UIBox>();

        var home = HomeBuilder.Build(pagesRoot);
        var rooms = RoomsBuilder.Build(pagesRoot, options.Relay);
        var versus = VersusBuilder.Build(pagesRoot, options.Relay);
        var optionsPage = OptionsBuilder.Build(pagesRoot, options.Desktop, Links.Load());
        // A page registered here gets no placeholder below. The builders that return a component
        // must have set its page field, because a null stored here still counts as a registered
        // key and would only fail in the loop that hides the pages.
        box.pairPages[Pages.Homepage] = home;
        box.pairPages[Pages.Rooms] = rooms.page!;
        box.pairPages[Pages.Versus] = versus.page!;
        box.pairPages[Pages.Options] = optionsPage;
        box.pairPages[Pages.Customize] = CustomizeBuilder.Build(pagesRoot).page!;
        box.pairPages[Pages.Friends] = FriendsBuilder.Build(pagesRoot, root).page!;
        box.pairPages[Pages.Leaderboard] = LeaderboardBuilder.Build(pagesRoot).page!;
        box.pairPages[Pages.Facebook] = SocialPromptBuilder.Build(pagesRoot);
        Cosmetics.Ensure();
        box.pairPages[Pages.Shop] = ShopBuilder.Build(pagesRoot, options.Store, root).page!;
        box.pairPages[Pages.LootBag] = LootboxBuilder.Build(pagesRoot).page!;
        box.pairPages[Pages.Rewards] = RewardsBuilder.Build(pagesRoot, options.Notifications).page!;
        box.pairPages[Pages.Profile] = ProfileBuilder.Build(pagesRoot).page!;
        // A page value without its page yet shows the "coming soon" placeholder.
        foreach (var p in Enum.GetValues<Pages>().Where(p => !box.pairPages.ContainsKey(p)))
            box.pairPages[p] = PageBuilder.Placeholder(pagesRoot, p);
        // Hides the pages before home is shown, so one page is visible and currentPage agrees with
        // it from the start.
        foreach (var page in box.pairPages.Values) page.Hide();
        box.currentPage = home;
        home.Show();

        // The header shares the pages' parent, so it disappears with them during sign-in. It isn't
        // in pairPages, so changing page doesn't hide it; MenuShell does that for the versus page.
        var header = HeaderBuilder.Build(pagesRoot, options.Relay);
        var signIn = BuildSignIn(safe);

        // Both elements must be listed here, since MenuShell shows and hides them by type through
        // this manager.
        var manager = (UIManager)root.AddComponent(new UIManager
        {
            canvasMainmenu = root,
            uiElements = new UIElement[] { signIn, pagesView },
            homePage = signIn,
        });

        var shell = (MenuShell)root.AddComponent(new MenuShell
        {
            box = box, manager = manager, signIn = signIn, rooms = rooms, versus = versus, header = header,
            relay = options.Relay, serverAddress = options.ServerAddress, quickStart = options.QuickStart, startPage = options.StartPage,
        });
        return shell;
    }

    private static SignInPanel BuildSignIn(GameObject safe)
    {
        var go = Rect(safe, "SignIn").Stretch().GameObject;
        // Almost invisible at alpha 0.001, yet it takes raycasts, so presses beside the retry
        // button stop at the sign-in panel.
        Box(go, "Block", Theme.Night.WithAlpha(0.001f), raycast: true).GetComponent<UIRect>()!.Stretch();
        Brand(go, 520);
        var spinner = Icon(go, "Spinner", Icons.Ball, 180, Theme.Orange);
        spinner.GetComponent<UIRect>()!.Place(Top, V(0, 980), V(200, 200));
        var status = Label(go, "Status", "", Theme.Body, Theme.InkMuted);
        status.GetComponent<UIRect>()!.Place(Top, V(0, 1230), V(940, 200));
        var retry = Captioned(go, "Retry", "play", Theme.Orange, Theme.OrangeDeep, null, Icons.Play);
        retry.GetComponent<UIRect>()!.Place(Top, V(0, 1480), V(560, 150));
        // Starts hidden because sign-in begins with the spinner; MenuShell swaps the two when
        // sign-in fails and swaps them back on a retry.
        retry.GameObject.SetActive(false);
        var panel = go.AddComponent<SignInPanel>();
        panel.labelStatus = status;
        panel.btnRetry = retry;
        panel.spinner = spinner;
        return panel;
    }

    /// <summary>The game's name as a title block, centred at <paramref name="y"/>.</summary>
    public static void Brand(GameObject parent, float y)
    {
        // The same text 8 units lower gives the title its shadow. The boxes are 180 high, so
        // starting at y - 90 centres the title on y: for 520 it covers 430 to 610, and the tagline
        // starts at 610.
        var shadow = Label(parent, "BrandShadow", "HOOPCLASH", Theme.Hero, Theme.OrangeDeep, FontFace.Display, bold: true);
        shadow.GetComponent<UIRect>()!.Place(Top, V(0, y - 90 + 8), V(1040, 180));
        var title = Label(parent, "Brand", "HOOPCLASH", Theme.Hero, Theme.Ink, FontFace.Display, bold: true);
        title.GetComponent<UIRect>()!.Place(Top, V(0, y - 90), V(1040, 180));
        var tag = Local(parent, "Tagline", "tagline", Theme.Caption, Theme.Orange, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
        tag.GetComponent<UIRect>()!.Place(Top, V(0, y + 90), V(940, 60));
    }

    /// <summary>The addresses of the terms of use and the privacy policy (configuration: content/links.json).</summary>
    public sealed record Links(string Terms, string Privacy)
    {
        public static Links Load()
        {
            using var stream = typeof(Links).Assembly.GetManifestResourceStream("content/links.json");
            // Without the embedded resource both addresses are empty strings, and the menu is
            // still built.
            if (stream == null) return new Links("", "");
            using var doc = JsonDocument.Parse(stream);
            // A missing name or a JSON null reads as an empty string, but a number or other
            // non-string value throws, and so does malformed JSON in the parse above.
            string Read(string name) => doc.RootElement.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
            return new Links(Read("terms"), Read("privacy"));
        }
    }
}
