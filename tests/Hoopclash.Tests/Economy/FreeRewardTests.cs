/*
 * Plays one day's chain of free rewards on the rewards page, from the click through the video to
 * the gold in the header. The host gets no scripted ad network, so clicks go through the real
 * adapter, and only the video player is driven by the test. Each round must load, watch, close and
 * dismiss in that order before the next button can be used.
 */
using Hoopclash.Tests.Start;
using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Economy;

/// <summary>The free-reward chain with the real ad network: each watched video's token buys the next reward of the day.</summary>
[Collection(SharedRelay.Collection)]
public sealed class FreeRewardTests(SharedRelay relay) : IAsyncLifetime
{
    private EconomyHost _h = null!;

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay);

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private static Button Day(int n) => EconomyHost.Find("day_" + n).GetComponent<Button>()!;

    [Fact]
    public void Four_watched_videos_buy_dg_x1_to_dg_x4_in_turn_and_leave_every_button_dimmed()
    {
        _h.Open(Pages.Rewards);
        _h.Until(() => EconomyHost.Page<Rewardpage>().HasTime, "the backend time");
        // Read once before the chain; the loop adds each payment itself, 550 in all, so a reward
        // paid twice or not at all shows up.
        var gold = Database.Balance(Database.currencyGold);
        var paid = new[] { 50, 100, 150, 250 };
        for (int n = 1; n <= 4; n++)
        {
            // Exactly one button is open in each round, the one whose turn it is.
            for (int other = 1; other <= 4; other++) Assert.Equal(other == n, Day(other).Interactable);
            _h.Until(() => AdmobHandler.IsVideoLoaded && !_h.LoadingShown, "a video loaded for reward " + n);
            Day(n).Click();
            _h.Until(() => _h.Video.Playing, "the video of reward " + n);
            // This also moves the shared clock on by 5.5 seconds, and the video stays open until
            // Close.
            _h.Video.WatchToEnd(_h.Clock);
            _h.Until(() => _h.Video.Outcomes.Count == n, "the reward earned");
            _h.Video.Close();
            _h.Until(() => _h.MessageShown && !_h.LoadingShown, "the reward's message");
            Assert.Equal(Localization.GetText("dg_x" + n), _h.MessageText);
            gold += paid[n - 1];
            _h.Until(() => Database.Balance(Database.currencyGold) == gold
                && EconomyHost.HeaderBalance(Database.currencyGold) == gold.ToString(CultureInfo.InvariantCulture), "reward " + n + " in the header");
            // A message left open would satisfy the next round's wait too early.
            _h.DismissMessage();
        }
        for (int n = 1; n <= 4; n++) Assert.False(Day(n).Interactable);
        Assert.All(Enumerable.Range(1, 4), n => Assert.Equal(0.5f, EconomyHost.Find("day_" + n + "_slot").GetComponent<CanvasGroup>()!.Alpha));
    }
}
