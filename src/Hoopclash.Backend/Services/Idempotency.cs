using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Grants and purchases carry a key; the first answer under a key is stored in the same
/// transaction as the change, and a repeat gets that answer back without a second change.
/// </summary>
public static class Idempotency
{
    public static async Task<T> RunAsync<T>(StoreSession s, string playerId, string? key, object request, long nowTicks, Func<Task<T>> work)
    {
        if (key is null) return await work().ConfigureAwait(false);
        if (key.Length is 0 or > 128) throw ApiException.Invalid("The idempotency key must have 1 to 128 characters.");
        var hash = Convert.ToHexString(SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(request, request.GetType(), BackendJson.Options)));
        var previous = await s.QuerySingleAsync("SELECT request_hash, response FROM idempotency WHERE player_id = @p0 AND idem_key = @p1",
            r => Tuple.Create(r.GetString(0), r.StrOrNull(1)), playerId, key).ConfigureAwait(false);
        if (previous is not null)
        {
            if (previous.Item1 != hash)
                throw ApiException.Conflict(BackendErrorCode.IdempotencyConflict, "IdempotencyConflict", "This key was used for a different request.");
            return JsonSerializer.Deserialize<T>(previous.Item2!, BackendJson.Options)!;
        }
        var result = await work().ConfigureAwait(false);
        // A concurrent twin fails here on the primary key; its transaction reruns and finds this answer.
        await s.DeferAsync("INSERT INTO idempotency (player_id, idem_key, request_hash, response, at_ticks) VALUES (@p0, @p1, @p2, @p3, @p4)",
            playerId, key, hash, JsonSerializer.Serialize(result, BackendJson.Options), nowTicks).ConfigureAwait(false);
        return result;
    }
}
