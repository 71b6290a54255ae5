/*
 * Exercises the ad network first through its client alone, then through the game's adapter and
 * video overlay in a headless engine host. Each test starts its own fixture, so fills and views
 * are not shared between tests. Two kinds of time matter: the load delay passes in real time,
 * while the length of a view is judged by the fixture's stepped clock. The overlay's own countdown
 * moves as the host is stepped, so a full viewing needs both the clock advanced and the host
 * stepped.
 */
using Hoopclash.Engine;
using Hoopclash.Outside.Client;
using Hoopclash.Platform;

namespace Hoopclash.Outside.Tests;

/// <summary>The ad network's rewarded videos on loopback: loads, fills, views and their signed reward tokens.</summary>
public sealed class AdNetworkTests
{
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)]
    public async Task ALoadAnswersAfterTheLoadTimeFilledOrNotAsConfigured(double noFillRate, bool filled)
    {
        await using var f = await OutsideFixture.StartAsync(o => { o.AdNoFillRate = noFillRate; o.AdLoadDelay = TimeSpan.FromMilliseconds(300); });
        var asked = DateTime.UtcNow;
        var fill = await f.Ads().LoadAsync("hoopclash-ads", "rewarded");
        // Only a lower bound is checked, 50 ms under the configured 300, so timer rounding or a
        // slow machine cannot fail the test.
        Assert.True(DateTime.UtcNow - asked >= TimeSpan.FromMilliseconds(250));
        Assert.Equal(filled, fill.Filled);
        Assert.Equal(filled, fill.AdId is not null);
    }

    [Fact]
    public async Task AViewEarnsOneSignedTokenForItsPlayerAndPlacementOnlyOnceItHasPlayedItsLength()
    {
        await using var f = await OutsideFixture.StartAsync(o => { o.AdNoFillRate = 0; o.AdLoadDelay = TimeSpan.Zero; });
        var ads = f.Ads();
        var fill = await ads.LoadAsync("hoopclash-ads", "rewarded");
        var view = await ads.StartAsync(fill.AdId!, "P-1", "bag:B-1");
        Assert.Equal(5, view.Seconds);
        // Each fill plays once.
        Assert.Equal(409, (await Assert.ThrowsAsync<OutsideException>(() => ads.StartAsync(fill.AdId!, "P-1", "bag:B-1"))).Status);
        // Three of the five seconds have passed, so completion is refused. Two more make exactly
        // five, which is enough, and the refused attempt has not used up the view.
        f.Clock.Advance(TimeSpan.FromSeconds(3));
        var early = await Assert.ThrowsAsync<OutsideException>(() => ads.CompleteAsync(view.ViewId));
        Assert.Equal((409, "NotFinished"), (early.Status, early.Error.Error));
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        var token = (await ads.CompleteAsync(view.ViewId)).RewardToken;
        var claims = await StoreTests.VerifiedClaimsAsync(f, token, ads: true);
        Assert.Equal(("ad-reward", "P-1", "bag:B-1", view.ViewId), (claims["kind"], claims["uid"], claims["plc"], claims["vid"]));
        Assert.Equal(409, (await Assert.ThrowsAsync<OutsideException>(() => ads.CompleteAsync(view.ViewId))).Status);
    }

    /// <summary>
    /// Each row pairs a way of watching with the expected event names, in order and separated by
    /// spaces.
    /// </summary>
    public static TheoryData<string, string> Showings => new()
    {
        { "watched to the end, then closed", "rewarded closed" },
        { "closed at once at the end", "rewarded closed" },
        { "closed early", "closed" },
    };

    [Theory]
    [MemberData(nameof(Showings))]
    public async Task TheVideoRaisesRewardedWithTheTokenThenClosedAndNothingWhenClosedEarly(string showing, string events)
    {
        await using var f = await OutsideFixture.StartAsync(o => { o.AdNoFillRate = 0; o.AdLoadDelay = TimeSpan.FromMilliseconds(200); });
        using var host = new GameHost();
        host.AddSystem(new UiSystem());
        var overlay = new RewardedVideoOverlay();
        using var ads = new AdNetworkAdapter(f.Ads(), overlay);
        var seen = new List<string>();
        string? token = null;
        ads.Rewarded += t => { token = t; seen.Add("rewarded"); };
        ads.Closed += () => seen.Add("closed");
        ads.Initialize("hoopclash-ads");
        ads.ShowRewardedVideo("P-7", "reward:dg_x1");
        // Showing before anything is loaded puts nothing on screen. The handlers are already
        // attached, so an event from this call would also break the final comparison.
        Assert.Null(overlay.Root);
        ads.LoadRewardedVideo("rewarded");
        Assert.False(ads.IsRewardedVideoLoaded);
        Steps.Until(host, () => ads.IsRewardedVideoLoaded, "the load");
        ads.ShowRewardedVideo("P-7", "reward:dg_x1");
        Steps.Until(host, () => overlay.Root != null, "the video on screen");
        Assert.False(ads.IsRewardedVideoLoaded);
        if (showing == "closed early")
        {
            // Twenty steps of 0.1 s play about two of the five seconds. The service's clock is
            // then moved the full length, so a missing reward comes from the early close and not
            // from a NotFinished refusal.
            for (var i = 0; i < 20; i++) host.Step(0.1f);
            f.Clock.Advance(TimeSpan.FromSeconds(5));
            overlay.Close();
        }
        else
        {
            // The service must see five seconds gone before the overlay reaches its end, or it
            // would refuse to complete the view.
            f.Clock.Advance(TimeSpan.FromSeconds(5));
            if (showing == "closed at once at the end")
            {
                Steps.Until(host, () => overlay.SecondsLeft == 0, "the end of the video", 0.1f);
                // Closes without waiting for the reward, yet "rewarded" must still come before
                // "closed".
                overlay.Close();
            }
            else
            {
                Steps.Until(host, () => seen.Count > 0, "the reward", 0.1f);
                // Earning the reward does not take the video down; that waits for the close.
                Assert.NotNull(overlay.Root);
                overlay.Close();
            }
        }
        Steps.Until(host, () => seen.Contains("closed"), "the close");
        // Keeps stepping for a while after the close, so that a late or repeated event would land
        // in the list before it is compared.
        for (var i = 0; i < 10; i++) { host.Step(); Thread.Sleep(5); }
        Assert.Equal(events.Split(' '), seen);
        Assert.Null(overlay.Root);
        if (events.StartsWith("rewarded"))
        {
            var claims = await StoreTests.VerifiedClaimsAsync(f, token!, ads: true);
            Assert.Equal(("P-7", "reward:dg_x1"), (claims["uid"], claims["plc"]));
        }
    }
}
