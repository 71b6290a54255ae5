namespace Hoopclash;

/// <summary>
/// Which pages of the navigator have their content built. The others exist (the navigator maps every
/// value) but no button leads to them until they are built.
/// </summary>
public static class PageCatalog
{
    private static readonly HashSet<Pages> Built = new()
    {
        Pages.Homepage, Pages.Rooms, Pages.Versus, Pages.Options,
        Pages.Customize, Pages.Friends, Pages.Leaderboard, Pages.Facebook,
        Pages.Shop, Pages.LootBag, Pages.Rewards, Pages.Profile,
    };

    public static bool IsBuilt(Pages page) => Built.Contains(page);

    /// <summary>The start-up names of the pages (the desktop's --page option), each to its value.</summary>
    public static readonly IReadOnlyDictionary<string, Pages> Names = new Dictionary<string, Pages>(StringComparer.OrdinalIgnoreCase)
    {
        ["home"] = Pages.Homepage, ["rooms"] = Pages.Rooms, ["versus"] = Pages.Versus, ["options"] = Pages.Options,
        ["shop"] = Pages.Shop, ["bags"] = Pages.LootBag, ["rewards"] = Pages.Rewards, ["profile"] = Pages.Profile,
        ["customize"] = Pages.Customize, ["friends"] = Pages.Friends, ["leaderboard"] = Pages.Leaderboard,
    };

    /// <summary>The language key of a page's title.</summary>
    public static string TitleKey(Pages page) => page switch
    {
        Pages.Customize => "customize", Pages.Shop => "shop", Pages.Profile => "profile", Pages.Options => "options",
        Pages.Leaderboard => "leaderboard", Pages.LootBag => "bags", Pages.Rewards => "rewards", Pages.Friends => "friends",
        Pages.Facebook => "connect_social", Pages.Rooms => "choose_room", Pages.Versus => "vs", _ => "main_menu",
    };
}
