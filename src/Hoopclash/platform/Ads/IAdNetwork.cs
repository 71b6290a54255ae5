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

    /// <summary>
    /// Shows the loaded video full screen. A view watched to its end earns a reward token that the network signs
    /// for <paramref name="playerId"/> (the backend's player id) and <paramref name="placement"/>
    /// (<see cref="RewardPlacements"/>).
    /// </summary>
    void ShowRewardedVideo(string playerId, string placement);

    /// <summary>The reward was earned; the argument is the network's signed reward token.</summary>
    event Action<string>? Rewarded;

    /// <summary>The video was closed (after or without a reward).</summary>
    event Action? Closed;
}
