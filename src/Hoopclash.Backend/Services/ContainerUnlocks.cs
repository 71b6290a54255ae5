using System.Globalization;
using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// A bag's unlock on the backend clock: started by the player, for the bag instance's own "time" (hours),
/// the bag opens once that time has run, or earlier against a reward token for it.
/// </summary>
public static class ContainerUnlocks
{
    /// <summary>The longest unlock taken from a bag's "time", so no custom data can overflow the clock.</summary>
    private const double MaxHours = 24 * 365;

    /// <summary>The unlock time of a bag's custom data "time", as the bag page works it out: none 1 hour, not a number 0.</summary>
    public static long DurationTicks(Dictionary<string, string>? customData)
    {
        double hours = 1.0;
        if (customData is not null && customData.TryGetValue("time", out var text))
            hours = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && double.IsFinite(h) ? Math.Clamp(h, 0, MaxHours) : 0;
        // Milliseconds rounded half away from zero, then ticks: the same figure the client shows.
        return (long)Math.Round(hours * 3_600_000, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond;
    }

    private sealed record OwnedBag(string ItemId, string CatalogVersion, string? CustomData);

    private static async Task<(OwnedBag Bag, CatalogItem Item)> RequireOwnedContainerAsync(StoreSession s, TitleConfig config, string playerId, string? instanceId)
    {
        var owned = await s.QuerySingleAsync("SELECT item_id, catalog_version, custom_data FROM inventory WHERE instance_id = @p0 AND player_id = @p1",
            x => new OwnedBag(x.GetString(0), x.GetString(1), x.StrOrNull(2)), instanceId ?? "", playerId).ConfigureAwait(false)
            ?? throw ApiException.NotFound(BackendErrorCode.ContainerNotOwned, "ContainerNotOwned", "The player does not own this container instance.");
        var item = Items.RequireItem(config, owned.CatalogVersion, owned.ItemId);
        if (item.Container is null)
            throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "NotAContainer", $"{item.ItemId} is not a container.");
        return (owned, item);
    }

    /// <summary>Starts the unlock; a bag started before answers its first start.</summary>
    public static async Task<ContainerUnlockStart> StartAsync(StoreSession s, TitleConfig config, string playerId, string instanceId, long now)
    {
        var (bag, _) = await RequireOwnedContainerAsync(s, config, playerId, instanceId).ConfigureAwait(false);
        Dictionary<string, string>? custom = null;
        if (bag.CustomData is not null)
        {
            try { custom = JsonSerializer.Deserialize<Dictionary<string, string>>(bag.CustomData); }
            catch (JsonException) { custom = null; }
        }
        await s.ExecuteAsync("INSERT INTO container_unlocks (instance_id, player_id, started_ticks, unlock_ticks) VALUES (@p0, @p1, @p2, @p3) ON CONFLICT (instance_id) DO NOTHING",
            instanceId, playerId, now, now + DurationTicks(custom)).ConfigureAwait(false);
        var row = (await ReadAsync(s, playerId, instanceId).ConfigureAwait(false))!;
        return new ContainerUnlockStart(instanceId, row.Value.Started, row.Value.UnlockAt, now);
    }

    private static async Task<(long Started, long UnlockAt)?> ReadAsync(StoreSession s, string playerId, string instanceId)
    {
        var row = await s.QuerySingleAsync("SELECT started_ticks, unlock_ticks FROM container_unlocks WHERE instance_id = @p0 AND player_id = @p1",
            r => Tuple.Create(r.Long(0), r.Long(1)), instanceId, playerId).ConfigureAwait(false);
        return row is null ? null : (row.Item1, row.Item2);
    }

    /// <summary>
    /// Lets the opening of an owned bag go on: its unlock has run its time, or <paramref name="token"/> pays for
    /// opening it now (spent in the caller's transaction). Otherwise refused with <see cref="BackendErrorCode.ContainerLocked"/>.
    /// </summary>
    public static async Task RequireOpenAsync(StoreSession s, string playerId, string instanceId, RewardTokens.Verified? token, long now)
    {
        var unlock = await ReadAsync(s, playerId, instanceId).ConfigureAwait(false);
        if (unlock is { } u && now >= u.UnlockAt) return;
        if (token is not null)
        {
            await RewardTokens.SpendAsync(s, token, playerId, RewardTokens.BagPlacement(instanceId), now).ConfigureAwait(false);
            return;
        }
        throw ApiException.Conflict(BackendErrorCode.ContainerLocked, "ContainerLocked", unlock is { } started
            ? $"The bag is still locked for {Left(started.UnlockAt - now)} (its unlock ends at {new DateTime(started.UnlockAt, DateTimeKind.Utc):u}); a rewarded video opens it now."
            : "The bag's unlock has not been started; start it, or open it now with a rewarded video.");
    }

    private static string Left(long ticks)
    {
        var t = TimeSpan.FromTicks(ticks);
        return $"{(long)t.TotalHours:00}:{t.Minutes:00}:{t.Seconds:00}";
    }

    /// <summary>The bag is gone once opened: its unlock row goes with it.</summary>
    public static Task ForgetAsync(StoreSession s, string instanceId) =>
        s.DeferAsync("DELETE FROM container_unlocks WHERE instance_id = @p0", instanceId);
}
