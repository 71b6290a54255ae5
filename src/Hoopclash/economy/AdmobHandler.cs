using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The one component that talks to the ad network: loads rewarded videos, shows one for a caller and
/// reports its outcome to that caller once. A reward's signed token is kept for the caller, which hands
/// it to the backend with the grant it asks for.
/// </summary>
public sealed class AdmobHandler : Singleton<AdmobHandler>
{
    // Identifiers of the ad network, one set per platform and a test set (deployment settings).
    public string m_AndroidAppId = "hoopclash-android";
    public string m_AndroidRewardedVideo = "hoopclash-rewarded";
    public string m_IOSAppId = "hoopclash-ios";
    public string m_IOSRewardedVideoId = "hoopclash-rewarded-ios";
    public string m_testRewarededId = "test-rewarded";
    public string m_AppId = "hoopclash-android";
    public string m_RewardedVideoId = "";
    public bool m_bTest;

    /// <summary>The network's rewarded-video service; none in a run without an ad network.</summary>
    public IAdNetwork? m_rewardedVideo;
    private Action<bool>? m_eventRewarded;
    private IAdNetwork? _subscribed;

    /// <summary>The signed token of the last reward earned, for the caller's grant; null when the last view earned none.</summary>
    public string? LastRewardToken { get; private set; }

    /// <summary>Whether a rewarded video is loaded and can be shown now.</summary>
    public bool IsLoaded => m_rewardedVideo is { IsRewardedVideoLoaded: true };

    /// <summary>Whether the live instance has a video loaded.</summary>
    public static bool IsVideoLoaded => Instance?.IsLoaded ?? false;

    /// <summary>Makes the instance for the run's ad network (or returns the one that lives).</summary>
    public static AdmobHandler Create(IAdNetwork? network)
    {
        if (Instance != null) return Instance;
        var go = new GameObject(nameof(AdmobHandler));
        var h = (AdmobHandler)go.AddComponent(new AdmobHandler { m_rewardedVideo = network });
        return h;
    }

    // The single instance is kept across scene loads; a later copy removes itself.
    protected override void Awake()
    {
        base.Awake();
        if (IsRegisteredInstance) GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (!IsRegisteredInstance) return;
        if (m_bTest) m_RewardedVideoId = m_testRewarededId;
        else
        {
            m_AppId = m_AndroidAppId;
            m_RewardedVideoId = m_AndroidRewardedVideo;
        }
        if (m_rewardedVideo == null)
        {
            Log.Warning(nameof(AdmobHandler) + ".cs this run has no ad network: no rewarded video can be shown");
            return;
        }
        m_rewardedVideo.Initialize(m_AppId);
        _subscribed = m_rewardedVideo;
        _subscribed.Rewarded += OnAdReward;
        _subscribed.Closed += OnAdClosed;
        RequestRewardBasedVideo();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.Rewarded -= OnAdReward;
            _subscribed.Closed -= OnAdClosed;
            _subscribed = null;
        }
        base.OnDestroy();
    }

    public void RequestRewardBasedVideo() => m_rewardedVideo?.LoadRewardedVideo(m_RewardedVideoId);

    /// <summary>
    /// Shows a loaded video for <paramref name="placement"/> (<see cref="RewardPlacements"/>):
    /// <paramref name="eventRewarded"/> hears true once the reward is earned, false when it is closed
    /// without. Without a loaded video nothing is shown and nothing called back. The next video is
    /// asked for in either case.
    /// </summary>
    public void ShowRewardBasedVideo(string placement, Action<bool> eventRewarded)
    {
        if (IsLoaded)
        {
            LastRewardToken = null;
            m_eventRewarded = eventRewarded;
            m_rewardedVideo!.ShowRewardedVideo(Database.User?.PlayerId ?? "", placement);
        }
        RequestRewardBasedVideo();
    }

    public void OnAdReward(string token)
    {
        LastRewardToken = token;
        OnRewardedVideoResult(true);
    }

    public void OnAdClosed() => OnRewardedVideoResult(false);

    /// <summary>Hands the outcome to the waiting caller, once per showing.</summary>
    public void OnRewardedVideoResult(bool bResult)
    {
        var callback = m_eventRewarded;
        m_eventRewarded = null;
        callback?.Invoke(bResult);
    }

    /// <summary>Gives the last reward's token to one grant; a second taker gets none.</summary>
    public string? TakeRewardToken()
    {
        var t = LastRewardToken;
        LastRewardToken = null;
        return t;
    }
}
