using Hoopclash.Outside.Client;
using Hoopclash.Outside.Social;

namespace Hoopclash.Outside.Realtime;

/// <summary>
/// What the realtime database and the functions learn from the social network: whose a token is
/// (only a genuine, unexpired token issued to the game's app), a user's name and friends.
/// </summary>
public sealed class SocialDirectory(AccessTokens tokens, SocialNetwork network, string appId)
{
    /// <summary>The verified user id of a token, or null.</summary>
    public string? Verify(string? token) => tokens.Valid(token) is { } c && c.AppId == appId ? c.UserId : null;

    public Task<SocialUser?> UserAsync(string id) => network.UserAsync(id);

    public async Task<HashSet<string>> FriendsAsync(string userId)
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        string? after = null;
        while (true)
        {
            var page = await network.FriendsAsync(userId, after, 500).ConfigureAwait(false);
            foreach (var u in page) all.Add(u.Id);
            if (page.Count < 500) return all;
            after = page[^1].Id;
        }
    }
}
