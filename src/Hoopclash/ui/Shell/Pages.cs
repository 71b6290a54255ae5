namespace Hoopclash;

/// <summary>The menu's pages; <see cref="UIBox.pairPages"/> maps each value to its page object.</summary>
public enum Pages
{
    Homepage = 0,
    Customize = 1,
    Shop = 2,
    Profile = 3,
    Rooms = 4,
    Options = 5,
    Leaderboard = 6,
    LootBag = 7,
    Rewards = 8,
    Versus = 9,
    Friends = 10,
    Facebook = 11,
}

/// <summary>The map from page value to page object.</summary>
public sealed class EnumPage : Dictionary<Pages, Page>
{
}
