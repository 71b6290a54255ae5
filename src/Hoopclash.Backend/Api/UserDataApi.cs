using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>The player's own key/value data (the bag page keeps "slots" here).</summary>
public static class UserDataApi
{
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 16 * 1024;
    public const int MaxKeysPerUpdate = 20;

    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.UserDataGet, ApiEndpoint.Client<GetUserDataRequest, UserDataResult>(b, (c, r) =>
            b.Store.ReadAsync(s => ReadAsync(s, c.PlayerId, r.Keys), c.Aborted)));

        app.MapPost(BackendRoutes.UserDataUpdate, ApiEndpoint.Client<UpdateUserDataRequest, UpdateUserDataResult>(b, (c, r) =>
        {
            var data = r.Data ?? new Dictionary<string, string>();
            var remove = r.KeysToRemove ?? [];
            if (data.Count + remove.Count is 0 or > MaxKeysPerUpdate) throw ApiException.Invalid($"Give 1 to {MaxKeysPerUpdate} keys.");
            foreach (var (k, v) in data)
            {
                if (k.Length is 0 or > MaxKeyLength) throw ApiException.Invalid($"Keys have 1 to {MaxKeyLength} characters.");
                if (v is null || v.Length > MaxValueLength) throw ApiException.Invalid($"Values have at most {MaxValueLength} characters.");
            }
            return b.Store.WriteAsync(async s =>
            {
                var now = b.NowTicks;
                foreach (var (k, v) in data)
                    await s.DeferAsync("INSERT INTO user_data (player_id, data_key, value, updated_ticks) VALUES (@p0, @p1, @p2, @p3) ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, updated_ticks = excluded.updated_ticks",
                        c.PlayerId, k, v, now);
                foreach (var k in remove)
                    await s.DeferAsync("DELETE FROM user_data WHERE player_id = @p0 AND data_key = @p1", c.PlayerId, k);
                var version = await s.ScalarLongAsync("UPDATE players SET data_version = data_version + 1 WHERE id = @p0 RETURNING data_version", c.PlayerId);
                return new UpdateUserDataResult(version ?? 0);
            }, c.Aborted);
        }));
    }

    private static async Task<UserDataResult> ReadAsync(StoreSession s, string playerId, List<string>? keys)
    {
        var rows = await s.QueryAsync("SELECT data_key, value, updated_ticks FROM user_data WHERE player_id = @p0",
            r => (r.GetString(0), r.GetString(1), r.Long(2)), playerId);
        var version = await s.ScalarLongAsync("SELECT data_version FROM players WHERE id = @p0", playerId) ?? 0;
        var data = rows.Where(x => keys is null || keys.Contains(x.Item1))
            .ToDictionary(x => x.Item1, x => new UserDataRecord(x.Item2, new DateTime(x.Item3, DateTimeKind.Utc)));
        return new UserDataResult(data, version);
    }
}
