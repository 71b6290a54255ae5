using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// The ad network's reward tokens: one per video watched to its end, naming the player and the placement
/// it was watched for ("bag:{instance id}", "reward:{item id}"). Each pays once.
/// </summary>
public static class RewardTokens
{
    /// <summary>What the ad network puts in a token it signs.</summary>
    public const string Kind = "ad-reward";

    public sealed record Verified(string TokenId, string Placement);

    public static string BagPlacement(string instanceId) => "bag:" + instanceId;
    public static string RewardPlacement(string itemId) => "reward:" + itemId;

    /// <summary>Checks signature, expiry and player before any database work.</summary>
    public static Verified Verify(BackendContext b, string? token, string playerId)
    {
        if (!b.RewardTokens.IsConfigured)
            throw new ApiException(503, BackendErrorCode.VerifierNotConfigured, "VerifierNotConfigured", "This backend has no ad network key to check reward tokens with; nothing was granted.");
        var claims = b.RewardTokens.Verify(token, Kind, b.Clock.GetUtcNow())
                     ?? throw Invalid("The reward token is not one the ad network signed, or it has expired.");
        if (!claims.TryGetValue("vid", out var id) || id.Length is 0 or > 128 || !claims.TryGetValue("plc", out var placement) || !claims.ContainsKey("exp"))
            throw Invalid("The reward token names no view, placement or expiry.");
        if (claims.GetValueOrDefault("uid") != playerId) throw Invalid("The reward token was earned by another player.");
        return new Verified(id, placement);
    }

    /// <summary>Spends the token for <paramref name="placement"/> in the caller's transaction: refused when it is for another placement or spent.</summary>
    public static async Task SpendAsync(StoreSession s, Verified token, string playerId, string placement, long nowTicks)
    {
        if (token.Placement != placement)
            throw Invalid($"The reward token was earned for \"{token.Placement}\", not \"{placement}\".");
        // The token id is the primary key: a second use, even a concurrent one, inserts nothing.
        var inserted = await s.ExecuteAsync("INSERT INTO reward_tokens (token_id, player_id, placement, used_ticks) VALUES (@p0, @p1, @p2, @p3) ON CONFLICT (token_id) DO NOTHING",
            token.TokenId, playerId, placement, nowTicks).ConfigureAwait(false);
        if (inserted == 0)
            throw ApiException.Conflict(BackendErrorCode.RewardTokenUsed, "RewardTokenUsed", "This reward token has been used already.");
    }

    private static ApiException Invalid(string message) => ApiException.BadRequest(BackendErrorCode.InvalidRewardToken, "InvalidRewardToken", message);
}
