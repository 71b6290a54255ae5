namespace Hoopclash.Platform;

/// <summary>
/// What asks the player to log in to the social network: the network's login panel in the game
/// window. It answers once, with a token, an error, or <see cref="SocialNetworkAdapter.CancelledError"/>.
/// </summary>
public interface ISocialLoginPrompt
{
    void Show(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);
}

/// <summary>A user and password for scripted runs, which log in without the panel.</summary>
public sealed record SocialCredentials(string Login, string Password);
