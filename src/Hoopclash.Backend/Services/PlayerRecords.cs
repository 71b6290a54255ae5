using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>Reads the sections of a player's record.</summary>
public static class PlayerRecords
{
    public static async Task<CombinedInfo> ReadAsync(StoreSession s, TitleConfig config, string playerId, InfoRequest request, long nowTicks)
    {
        var info = new CombinedInfo();
        if (request.GetInventory) info = info with { Inventory = await InventoryAsync(s, playerId).ConfigureAwait(false) };
        if (request.GetStatistics) info = info with { Statistics = await Statistics.ReadAsync(s, config, playerId, null, nowTicks).ConfigureAwait(false) };
        if (request.GetBalances) info = info with { Balances = await Wallet.BalancesAsync(s, config, playerId).ConfigureAwait(false) };
        if (request.GetTitleData) info = info with { TitleData = new Dictionary<string, string>(config.TitleData) };
        if (request.GetProfile || request.GetAccountInfo)
        {
            var player = await s.QuerySingleAsync("SELECT display_name, created_ticks FROM players WHERE id = @p0",
                r => Tuple.Create(r.StrOrNull(0), r.Long(1)), playerId).ConfigureAwait(false);
            if (request.GetProfile) info = info with { Profile = new PlayerProfile { PlayerId = playerId, DisplayName = player?.Item1 } };
            if (request.GetAccountInfo)
            {
                var logins = await s.QueryAsync("SELECT kind, external_id, name FROM player_logins WHERE player_id = @p0",
                    r => (r.GetString(0), r.GetString(1), r.StrOrNull(2)), playerId).ConfigureAwait(false);
                var platform = logins.FirstOrDefault(l => l.Item1 == Accounts.PlatformKind);
                var social = logins.FirstOrDefault(l => l.Item1 == Accounts.SocialKind);
                info = info with
                {
                    AccountInfo = new AccountInfo
                    {
                        PlayerId = playerId,
                        CreatedUtc = new DateTime(player?.Item2 ?? 0, DateTimeKind.Utc),
                        DisplayName = player?.Item1,
                        HasDevice = logins.Any(l => l.Item1 == Accounts.DeviceKind),
                        PlatformLink = platform.Item2 is null ? null : new PlatformLink(platform.Item2),
                        SocialLink = social.Item2 is null ? null : new SocialLink(social.Item2, social.Item3),
                    },
                };
            }
        }
        return info;
    }

    public static Task<List<ItemInstance>> InventoryAsync(StoreSession s, string playerId) =>
        s.QueryAsync("SELECT instance_id, item_id, item_class, display_name, catalog_version, purchased_ticks, custom_data FROM inventory WHERE player_id = @p0 ORDER BY purchased_ticks, instance_id",
            r => new ItemInstance
            {
                ItemInstanceId = r.GetString(0), ItemId = r.GetString(1), ItemClass = r.StrOrNull(2), DisplayName = r.StrOrNull(3),
                CatalogVersion = r.GetString(4), PurchaseDateUtc = new DateTime(r.Long(5), DateTimeKind.Utc),
                CustomData = r.IsDBNull(6) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(6)),
            }, playerId);
}
