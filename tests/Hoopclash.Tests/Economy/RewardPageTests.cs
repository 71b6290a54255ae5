/*
 * Tests the daily gift and the first video reward on the rewards page, with the backend deciding
 * the time and the payment. The store is the real adapter, while the scripted ad network lets a
 * test withhold a video or end one early. The time of the last gift lives in PlayerPrefs and is
 * read when the page opens, so a test sets or deletes it before calling OpenRewards.
 */
using Hoopclash.Tests.Start;
using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Economy;

/// <summary>The rewards page in the main scene against the real backend and its clock, with a scripted ad network.</summary>
[Collection(SharedRelay.Collection)]
public sealed class RewardPageTests(SharedRelay relay) : IAsyncLifetime
{
    private EconomyHost _h = null!;
    private readonly ScriptedAdNetwork _ads = new();

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay, ads: _ads);

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private static Rewardpage Page => EconomyHost.Page<Rewardpage>();
    private static string Timer => EconomyHost.Find("day_cd").GetComponent<Text>()!.Value;
    private static Button Day(int n) => EconomyHost.Find("day_" + n).GetComponent<Button>()!;

    /// <summary>
    /// The page can judge the gift only once the backend's time has arrived; the extra frame lets
    /// it draw the result.
    /// </summary>
    private void OpenRewards()
    {
        _h.Open(Pages.Rewards);
        _h.Until(() => Page.HasTime, "the backend time");
        _h.Frames(1);
    }

    [Fact]
    public void A_gift_collected_11_hours_ago_on_the_backend_clock_shows_01_00_00()
    {
        // The host's clock stands still unless a test advances it, so the page must later report
        // exactly this value.
        var now = _h.Clock.GetUtcNow().UtcTicks;
        PlayerPrefs.SetString(Rewardpage.prefsKey, (now - 11 * TimeSpan.TicksPerHour).ToString(CultureInfo.InvariantCulture));
        OpenRewards();
        Assert.Equal(now, Page.now);
        Assert.False(Page.Ready);
        // 12 - 11 leaves one hour, or 3600 seconds.
        Assert.Equal(3600, Page.Seconds);
        // The countdown runs on game time from the backend's answer: the first frames show the hour, or a second less.
        Assert.Contains(Timer, new[] { "01:00:00", "00:59:59" });
        Assert.False(EconomyHost.Find("day_default").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_first_gift_is_ready_collecting_it_pays_on_the_backend_and_schedules_the_next_notification()
    {
        // Without a stored time the page treats the gift as a first one, ready at once.
        PlayerPrefs.DeleteKey(Rewardpage.prefsKey);
        OpenRewards();
        Assert.Equal(Localization.GetText("ready"), Timer);
        var gold = Database.Balance(Database.currencyGold);
        EconomyHost.Find("day_default").GetComponent<Button>()!.Click();

        // The time saved is the page's backend time, not the device's.
        Assert.Equal(Page.now.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(Rewardpage.prefsKey, ""));
        var note = Assert.Single(_h.Notifications.Pending);
        Assert.Equal(("Hoopclash", Localization.GetText("notification_title")), (note.Title, note.Message));
        // The notification is due by the device's real clock, not the stepped one, so the test
        // allows six minutes either way.
        Assert.InRange(note.DueUtc - DateTime.UtcNow, TimeSpan.FromHours(11.9), TimeSpan.FromHours(12.1));
        // No frame has run since the click, so the full 12 hours still show.
        Assert.Equal("12:00:00", Timer);
        // The gift reaches the balance and the header counts to it.
        _h.Until(() => Database.Balance(Database.currencyGold) == gold + 100 && EconomyHost.HeaderBalance(Database.currencyGold) == (gold + 100).ToString(CultureInfo.InvariantCulture), "the gift in the header");

        // The backend keeps it to one gift in 12 hours, whatever the device says.
        var refused = false;
        // This goes past the page straight to the backend. The success callback does nothing, so a
        // second gift being granted would leave the flag unset and fail the wait.
        Database.Backend.PurchaseItem("01", Rewardpage.DailyGiftItem, 0, Database.currencyGold, _ => { }, _ => refused = true);
        _h.Until(() => refused, "a second gift refused");
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_leaves_the_same_reward_available()
    {
        OpenRewards();
        Assert.True(Day(1).Interactable);
        Assert.False(Day(2).Interactable);
        Day(1).Click();
        Assert.Equal((_h.PlayerId, "reward:dg_x1"), _ads.Showing);
        // Without a token only the closing is reported, so there is nothing to buy the reward with
        // and the chain does not move on to day 2.
        _ads.End(rewardToken: null);
        Assert.Equal(Localization.GetText("no_reward"), _h.MessageText);
        _h.DismissMessage();
        Assert.True(Day(1).Interactable);
        Assert.False(Day(2).Interactable);
        _h.Until(() => !_h.LoadingShown, "the short loading indication gone");
    }

    [Fact]
    public void Without_a_video_the_player_is_told_and_nothing_is_shown()
    {
        _ads.Fill = false;
        // The host may already have loaded a video while Fill was set; asking again replaces it
        // with none.
        AdmobHandler.Instance!.RequestRewardBasedVideo();
        OpenRewards();
        Day(1).Click();
        Assert.Equal(Localization.GetText("no_ads"), _h.MessageText);
        // The click must stop before the network is asked to show anything, and the button stays
        // usable for another try.
        Assert.Equal(0, _ads.Shows);
        _h.Until(() => !_h.LoadingShown, "the short loading indication gone");
        Assert.True(Day(1).Interactable);
    }
}
