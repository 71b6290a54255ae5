using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// Plays a rewarded video full screen in the network's look: <paramref name="onWatched"/> when it has played its
/// length, <paramref name="onClosed"/> when the player closes it (before or after).
/// </summary>
public interface IRewardedVideoPlayer
{
    void Play(AdFill fill, int seconds, Action onWatched, Action onClosed);
    /// <summary>Tells the player whether the reward came through, once it is known.</summary>
    void Rewarded(bool earned);
}
