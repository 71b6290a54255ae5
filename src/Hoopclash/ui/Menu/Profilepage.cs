using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The profile page: the player's career figures, read fresh from the backend at each showing.</summary>
public sealed class Profilepage : Component
{
    public Page? page;
    public Panel? panelStats;
    /// <summary>The avatar's initial (the social picture covers it where there is one).</summary>
    public Text? labelInitial;
    public Text? labelUserId, labelEarning, labelWon, labelWinrate, labelTotalBaskets, labelSRaceRecord, labelTotalPlayed, labelNickname;
    public int wins, totalPlayed, srRecord, earnings, winRate, totalBaskets;
    /// <summary>Signs in for desktop testing when the page is made.</summary>
    public bool test;

    protected override void Awake()
    {
        panelStats = page?.GetPanel("panel_stats");
        if (panelStats == null) return;
        Text? T(string id) => panelStats.Find(id)?.Get<Text>();
        labelUserId = T("lbl_userid"); labelEarning = T("lbl_earnings"); labelWon = T("lbl_won"); labelWinrate = T("lbl_winrate");
        labelTotalBaskets = T("lbl_total_baskets"); labelSRaceRecord = T("lbl_sr_record"); labelTotalPlayed = T("lbl_total_played");
        labelNickname = T("lbl_nickname");
        if (test) Database.authentication.RunForDesktop((_, _) => UpdateLabels());
    }

    public void UpdateLabels()
    {
        if (!Database.HasBackend) return;
        var hide = Process.Loading();
        Database.Backend.GetPlayerStatistics(Database.GetStatisticsName(), result =>
        {
            hide();
            Take(result.Statistics);
            Show();
        }, e =>
        {
            hide();
            Process.FatalError(e.Report);
        });
    }

    /// <summary>Stores the figures of an answer (a later entry of a name overwrites an earlier one) and the win rate.</summary>
    public void Take(IEnumerable<StatisticValue> statistics)
    {
        foreach (var s in statistics)
        {
            switch (s.Name)
            {
                case "basket": totalBaskets = s.Value; break;
                case "earnings": earnings = s.Value; break;
                case "shootingrace": srRecord = s.Value; break;
                case "totalplayed": totalPlayed = s.Value; break;
                case "win": wins = s.Value; break;
            }
        }
        if (totalPlayed != 0) winRate = WinRate(wins, totalPlayed);
    }

    /// <summary>Wins per hundred matches, the fraction dropped.</summary>
    public static int WinRate(int won, int played) => played == 0 ? 0 : (int)((long)won * 100 / played);

    private void Show()
    {
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (labelUserId != null) labelUserId.Value = Database.User?.PlayerId ?? "";
        if (labelTotalBaskets != null) labelTotalBaskets.Value = N(totalBaskets);
        if (labelEarning != null) labelEarning.Value = N(earnings);
        if (labelTotalPlayed != null) labelTotalPlayed.Value = N(totalPlayed);
        if (labelSRaceRecord != null) labelSRaceRecord.Value = N(srRecord);
        if (labelWon != null) labelWon.Value = N(wins);
        if (labelWinrate != null) labelWinrate.Value = N(winRate) + "%";
        if (labelNickname != null) labelNickname.Value = Database.User?.InfoResultPayload.Profile?.DisplayName ?? "";
        if (labelInitial != null) labelInitial.Value = Art.Initial(Database.DisplayName);
    }
}
