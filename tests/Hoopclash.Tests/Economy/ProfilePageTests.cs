/*
 * Checks the profile page against statistics held by the backend, once for a new player and once
 * after nine matches. The store and the ad network are scripted because the page needs neither.
 * Matches are sent straight to the backend without touching the page, so the new figures can only
 * appear when it is opened again.
 */
using Hoopclash.Tests.Start;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Economy;

/// <summary>The profile page reads the career figures fresh from the backend at each showing.</summary>
[Collection(SharedRelay.Collection)]
public sealed class ProfilePageTests(SharedRelay relay) : IAsyncLifetime
{
    private EconomyHost _h = null!;

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay, new ScriptedStore(), new ScriptedAdNetwork());

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private static string Text(string id) => EconomyHost.Find(id).GetComponent<Text>()!.Value;

    private void ShowProfile()
    {
        _h.Open(Pages.Profile);
        _h.Until(() => !_h.LoadingShown && Text("lbl_userid") == _h.PlayerId, "the statistics shown");
    }

    [Fact]
    public void Seven_wins_of_nine_matches_show_77_percent_and_no_match_shows_0_percent()
    {
        ShowProfile();
        Assert.Equal(("0%", "0", "0"), (Text("lbl_winrate"), Text("lbl_total_played"), Text("lbl_won")));
        Assert.Equal(Database.DisplayName, Text("lbl_nickname"));

        // Nine matches, seven won, as the backend sums one match's figures at a time.
        for (int i = 0; i < 9; i++)
        {
            // Over the nine calls this adds up to 7 wins, 7 x 100 = 700 earnings, 12 baskets from
            // the first match and 17 from the fourth.
            var update = Database.GetStatisticsUpdate(i == 0 ? 12 : 0, i < 7 ? 100 : 0, 0, i == 3 ? 17 : 0, i < 7 ? 1 : 0, 1, 0);
            _h.Call<UpdateStatisticsResult>((ok, err) => Database.Backend.UpdatePlayerStatistics(update, ok, err), "match " + i);
        }
        ShowProfile();
        // The player id is already on the label from the first showing, so the wait in ShowProfile
        // may end before the new answer arrives.
        _h.Until(() => Text("lbl_total_played") == "9", "the new figures");
        Assert.Equal(("77%", "7", "12", "700", "17"), (Text("lbl_winrate"), Text("lbl_won"), Text("lbl_total_baskets"), Text("lbl_earnings"), Text("lbl_sr_record")));
    }
}
