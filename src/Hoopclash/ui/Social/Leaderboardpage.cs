/*
 * Fills a ranking panel from two separate backend queries. Awake looks up the row container and
 * the player's own row among the panel's exposed elements; UpdatePage empties the container, hides
 * the own row and sends both queries, whose callbacks fill them again. The page must be set before
 * Awake runs, and the row factory before the top-ten answer arrives. Ranking rows are kept only as
 * children of the container, which is where Rows reads them back.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The leaderboard page: the monthly top ten from the backend, and below them the player's own row.</summary>
public sealed class Leaderboardpage : Component
{
    public const string Statistic = "monthly";
    public const int TopCount = 10;

    public Page? page;
    /// <summary>Makes one ranking row under the given container.</summary>
    public Func<Transform, LeaderboardUser>? templateLeaderboardUser;
    public Panel? panelLeaderboard;
    public GameObject? parent;
    public LeaderboardUser? localLeaderboardUser;

    /// <summary>The rows of the last refresh, best first.</summary>
    public IReadOnlyList<LeaderboardUser> Rows => parent == null ? Array.Empty<LeaderboardUser>()
        : Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject.GetComponent<LeaderboardUser>())
            .OfType<LeaderboardUser>().ToList();

    /// <summary>The object that holds the player's own row.</summary>
    public GameObject? LocalHolder => localLeaderboardUser?.Transform.Parent?.GameObject;

    protected override void Awake()
    {
        panelLeaderboard = page?.GetPanel("panel_leaderboard");
        if (panelLeaderboard == null) return;
        foreach (var e in panelLeaderboard.exposeElements)
        {
            if (e.id == "parent_content") parent = e.GameObject;
            else if (e.id == "local_user" && e.component is LeaderboardUser user) localLeaderboardUser = user;
        }
    }

    public void UpdatePage()
    {
        if (parent != null)
        {
            // Runs from the last child down, because detaching one shifts the indexes after it:
            // three rows go 2, 1, 0.
            for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = parent.Transform.GetChild(i).GameObject;
                // Detached before Destroy, so ChildCount and Rows stop counting the old row at
                // once.
                child.Transform.SetParent(null);
                GameObject.Destroy(child);
            }
        }
        // Stays hidden unless the second query returns an entry, so a failed or empty answer shows
        // no stale rank.
        LocalHolder?.SetActive(false);
        if (!Database.HasBackend)
        {
            Log.Error("Leaderboardpage.cs no backend in this run method id : UpdatePage");
            return;
        }
        var backend = Database.Backend;
        backend.GetLeaderboard(Statistic, TopCount, result =>
        {
            // The answer can arrive after the page is gone.
            if (IsDestroyed || parent == null || templateLeaderboardUser == null) return;
            foreach (var entry in result.Leaderboard)
            {
                var row = templateLeaderboardUser(parent.Transform);
                // Positions count from zero, so entry 0 is shown as rank 1.
                row.UpdateBoard(entry.Position + 1, entry.StatValue, entry.DisplayName ?? "", Avatars.GetRandom());
            }
            LeaderboardBuilder.Layout(this);
        }, e => Log.Error("Leaderboardpage.cs " + e.Report + " method id : UpdatePage"));
        backend.GetLeaderboardAroundPlayer(Statistic, 1, result =>
        {
            if (IsDestroyed || localLeaderboardUser == null) return;
            foreach (var entry in result.Leaderboard)
            {
                localLeaderboardUser.UpdateBoard(entry.Position + 1, entry.StatValue, entry.DisplayName ?? "", Avatars.GetUser());
                LocalHolder?.SetActive(true);
            }
        }, e => Log.Error("Leaderboardpage.cs " + e.Report + " method id : UpdatePage"));
    }
}
