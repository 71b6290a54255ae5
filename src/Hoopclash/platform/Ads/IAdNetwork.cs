namespace Hoopclash;

/// <summary>
/// The ad network's rewarded video. A reward comes with a token the network signed, which the backend
/// checks before it grants anything. Events arrive on the frame thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);

    /// <summary>Loads the next rewarded video of the unit.</summary>
    void LoadRewardedVideo(string unitId);

    bool IsRewardedVideoLoaded { get; }

    void ShowRewardedVideo();

    /// <summary>The reward was earned; the argument is the network's signed reward token.</summary>
    event Action<string>? Rewarded;

    /// <summary>The video was closed (after or without a reward).</summary>
    event Action? Closed;
}
