/*
 * Tests AdmobHandler over a ScriptedAdNetwork, so a test decides whether a video loads and how its
 * showing ends. A showing names the player and the placement, its end calls the outcome callback,
 * and the token waits in the handler until it is taken. The scene and backend are started before
 * each test and ended after it.
 */
using Hoopclash.Tests.Start;
namespace Hoopclash.Tests.Economy;

/// <summary>The rewarded-video handler over a scripted ad network in the main scene: one outcome per showing, the token kept for the caller.</summary>
[Collection(SharedRelay.Collection)]
public sealed class AdmobHandlerTests(SharedRelay relay) : IAsyncLifetime
{
    private EconomyHost _h = null!;
    private readonly ScriptedAdNetwork _ads = new();

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay, ads: _ads);

    public async Task DisposeAsync() => await _h.DisposeAsync();

    public static TheoryData<string, string?, bool> Views => new()
    {
        { "watched to the end", "signed-token", true },
        { "closed early", null, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_shown_video_reports_once_and_the_next_one_is_asked_for(string _, string? token, bool rewarded)
    {
        var handler = AdmobHandler.Instance!;
        // Create hands back the existing instance rather than making a second one.
        Assert.Same(handler, AdmobHandler.Create(null));
        Assert.Equal(handler.m_AndroidAppId, _ads.AppId);
        var loads = _ads.Loads;
        var outcomes = new List<bool>();
        handler.ShowRewardBasedVideo(RewardPlacements.Bag("inst-7"), outcomes.Add);
        Assert.Equal((_h.PlayerId, "bag:inst-7"), _ads.Showing);
        // The next video is requested on showing, before this one has ended.
        Assert.Equal(loads + 1, _ads.Loads);
        _ads.End(token);
        Assert.Equal(new[] { rewarded }, outcomes);
        Assert.Equal(token, handler.TakeRewardToken());
        // Taking the token clears it, so one viewing cannot be claimed twice.
        Assert.Null(handler.TakeRewardToken());
        // A late "closed" of a view already reported reaches no one.
        handler.OnAdClosed();
        Assert.Single(outcomes);
    }

    [Fact]
    public void Without_a_loaded_video_nothing_is_shown_and_nothing_called_back()
    {
        _ads.Fill = false;
        var handler = AdmobHandler.Instance!;
        // Requested again after Fill is turned off, so that no video from start-up remains loaded.
        handler.RequestRewardBasedVideo();
        var calls = 0;
        handler.ShowRewardBasedVideo(RewardPlacements.FreeReward("dg_x1"), _ => calls++);
        handler.ShowRewardBasedVideo(RewardPlacements.FreeReward("dg_x1"), _ => calls++);
        // A close event with nothing on screen must not reach the callbacks of the two failed
        // showings.
        handler.OnAdClosed();
        Assert.Equal(0, calls);
        Assert.Equal(0, _ads.Shows);
        Assert.False(AdmobHandler.IsVideoLoaded);
    }
}
