using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The game's ad network port over the network's client. A load answers about a second later, filled or not; a
/// shown video is played by <see cref="IRewardedVideoPlayer"/>, and a view watched to its end gets the network's
/// signed reward token, raised as <see cref="Rewarded"/> before <see cref="Closed"/>. Events reach the frame thread.
/// </summary>
public sealed class AdNetworkAdapter : IAdNetwork, IDisposable
{
    private readonly AdNetworkClient _client;
    private readonly CancellationTokenSource _stop = new();
    private string _appId = "";
    private AdFill? _loaded;
    private bool _loading;
    private bool _showing;
    // A view that played its length waits for its token; a close meanwhile waits for it too.
    private bool _rewardPending;
    private bool _closeAfterReward;

    public AdNetworkAdapter(AdNetworkClient client, IRewardedVideoPlayer? player)
    {
        _client = client;
        Player = player;
    }

    /// <summary>Plays the videos; without one no video is shown.</summary>
    public IRewardedVideoPlayer? Player { get; set; }

    public event Action<string>? Rewarded;
    public event Action? Closed;

    public bool IsRewardedVideoLoaded => _loaded is not null && !_showing;

    public void Initialize(string appId) => _appId = appId;

    public void LoadRewardedVideo(string unitId)
    {
        if (_loading || _loaded is not null) return;
        _loading = true;
        Run(() => _client.LoadAsync(_appId, unitId, _stop.Token), fill =>
        {
            _loading = false;
            if (fill.Filled) _loaded = fill;
            else Log.Info("ads: no rewarded video to show for now (no fill)");
        }, error =>
        {
            _loading = false;
            Log.Warning("ads: the rewarded video could not be loaded: " + error);
        });
    }

    public void ShowRewardedVideo(string playerId, string placement)
    {
        if (_loaded is not { } fill || _showing || Player is null) return;
        _loaded = null;
        _showing = true;
        Run(() => _client.StartAsync(fill.AdId!, playerId, placement, _stop.Token), view =>
        {
            Player.Play(fill, view.Seconds, () => Collect(view.ViewId), OnClosed);
        }, error =>
        {
            Log.Warning("ads: the rewarded video could not start: " + error);
            _showing = false;
            Closed?.Invoke();
        });
    }

    private void Collect(string viewId)
    {
        _rewardPending = true;
        Run(() => _client.CompleteAsync(viewId, _stop.Token), reward =>
        {
            Finish();
            Player?.Rewarded(true);
            Rewarded?.Invoke(reward.RewardToken);
            if (_closeAfterReward) CloseNow();
        }, error =>
        {
            Log.Warning("ads: the reward was not granted: " + error);
            Finish();
            Player?.Rewarded(false);
            if (_closeAfterReward) CloseNow();
        });

        void Finish() => _rewardPending = false;
    }

    private void OnClosed()
    {
        if (_rewardPending) { _closeAfterReward = true; return; }
        CloseNow();
    }

    private void CloseNow()
    {
        _closeAfterReward = false;
        _showing = false;
        Closed?.Invoke();
    }

    private void Run<T>(Func<Task<T>> call, Action<T> ok, Action<string> failed) => FrameThread.Run(call, _stop.Token, ok, failed);

    public void Dispose()
    {
        _stop.Cancel();
        _client.Dispose();
    }
}
