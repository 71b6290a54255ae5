/*
 * Runs the leaderboard page end to end against real monthly points. The fixture starts a backend
 * and calls BeforeSignInAsync, which scores for two other players before this one signs in. Open
 * then drives the menu to the page and waits for its rows, and the first test compares them with
 * those scores. The second test fills a single row directly, without opening the page. The seeded
 * points and the expected positions depend on each other, so change them together.
 */
using Hoopclash.Backend;
using Hoopclash.Engine;
using Hoopclash.Relay;
using Hoopclash.Tests.Start;

namespace Hoopclash.Tests.Social;

/// <summary>The leaderboard page in the real main scene, headless, against a backend (SQLite file) with players of its own.</summary>
[Collection(SharedRelay.Collection)]
public sealed class LeaderboardPageTests : MainSceneFixture
{
    public LeaderboardPageTests(SharedRelay relay) : base("leaders", relay) { }

    protected override async Task BeforeSignInAsync()
    {
        // Two others played this month before this player signs in.
        foreach (var (device, points) in new[] { ("lb-a", 30), ("lb-b", 12) })
        {
            using var other = new Backend.Client.BackendClient(new Uri(BackendHost.BaseUrl));
            await other.LoginWithDeviceIdAsync(new Backend.Client.LoginWithDeviceIdRequest(device, true, Backend.Client.InfoRequest.All));
            await other.UpdatePlayerStatisticsAsync([new Backend.Client.StatisticUpdate("monthly", points)]);
        }
    }

    private static Leaderboardpage Page => GameObject.FindObjectOfType<Leaderboardpage>(true)!;

    private void Open()
    {
        // The second Open starts with the leaderboard already showing, so going home first makes
        // the page open anew.
        UIBox.Instance!.ResetTo(Pages.Homepage);
        for (int i = 0; i < 3; i++) Client.Host.Step();
        UIBox.Instance.ChangePage(Pages.Leaderboard);
        // Three rows are the two seeded players plus the signed-in one.
        Client.Until(() => Page.Rows.Count == 3 && Page.LocalHolder!.ActiveSelf, "the ranking and the player's row");
    }

    [Fact]
    public void The_ranking_shows_positions_from_one_and_the_players_own_row_with_its_own_avatar_each_time()
    {
        Open();
        Assert.Equal(new[] { "1", "2", "3" }, Page.Rows.Select(r => r.labelPosition!.Value));
        // Only the seeded rows are compared: 30 ranks before 12, and the player's own row comes
        // third.
        Assert.Equal(new[] { "30", "12" }, Page.Rows.Take(2).Select(r => r.labelPoints!.Value));
        var own = Page.localLeaderboardUser!;
        Assert.Equal("3", own.labelPosition!.Value);
        Assert.Equal(Database.DisplayName, own.labelName!.Value);
        Assert.Same(Avatars.GetUser(), own.imgPicture!.Sprite);

        // Opening again must still leave three rows, not six, and keep the avatar on the player's
        // row.
        Open();
        Assert.Equal(3, Page.Rows.Count);
        Assert.Same(Avatars.GetUser(), own.imgPicture.Sprite);
    }

    [Fact]
    public void A_row_without_a_picture_hides_its_picture()
    {
        var row = LeaderboardBuilder.Row(new GameObject("Parent").Transform, Theme.Card);
        row.UpdateBoard(4, 9, "Lea", null);
        Assert.False(row.imgPicture!.GameObject.ActiveSelf);
        Assert.Equal(("4", "9", "Lea"), (row.labelPosition!.Value, row.labelPoints!.Value, row.labelName!.Value));
    }
}
