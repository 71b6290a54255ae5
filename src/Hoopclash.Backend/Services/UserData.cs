/*
 * Reads, checks and changes one player's rows in user_data, alongside a counter in
 * players.data_version that moves once per update. Validate looks at the request alone and has to
 * run before UpdateAsync, which reads each value's length without a null test and checks only the
 * totals the player would end up with. Database work goes through the caller's StoreSession, so it
 * commits or rolls back with the caller's transaction.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>The player's own key/value data (the bag page keeps "slots" here), versioned per player.</summary>
public static class UserData
{
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 16 * 1024;
    public const int MaxKeysPerUpdate = 20;
    /// <summary>Keys one player may hold.</summary>
    public const int MaxKeysPerPlayer = 100;
    /// <summary>Characters of all of one player's keys and values together.</summary>
    public const int MaxTotalLength = 256 * 1024;

    /// <summary>
    /// Null keys returns everything, an empty list returns no entries, and a key that is not stored
    /// is simply absent from the result. The two queries rule out ReadOnceAsync, which allows one
    /// statement on PostgreSQL; ReadAsync gives both the same snapshot there.
    /// </summary>
    public static async Task<UserDataResult> ReadAsync(StoreSession s, string playerId, List<string>? keys)
    {
        var rows = await s.QueryAsync("SELECT data_key, value, updated_ticks FROM user_data WHERE player_id = @p0",
            r => (r.GetString(0), r.GetString(1), r.Long(2)), playerId).ConfigureAwait(false);
        var version = await s.ScalarLongAsync("SELECT data_version FROM players WHERE id = @p0", playerId).ConfigureAwait(false) ?? 0;
        var data = rows.Where(x => keys is null || keys.Contains(x.Item1))
            .ToDictionary(x => x.Item1, x => new UserDataRecord(x.Item2, new DateTime(x.Item3, DateTimeKind.Utc)));
        return new UserDataResult(data, version);
    }

    private static ApiException Limit(string message) => ApiException.BadRequest(BackendErrorCode.UserDataLimit, "UserDataLimit", message);

    /// <summary>Refuses the whole update before anything is written.</summary>
    public static void Validate(UpdateUserDataRequest r)
    {
        var data = r.Data ?? new Dictionary<string, string>();
        var remove = r.KeysToRemove ?? [];
        // Null collections count as empty, and a key both set and removed counts twice: 15 values
        // plus 6 removals make 21 and are refused.
        if (data.Count + remove.Count is 0 or > MaxKeysPerUpdate) throw ApiException.Invalid($"Give 1 to {MaxKeysPerUpdate} keys.");
        foreach (var (k, v) in data)
        {
            if (k.Length is 0 or > MaxKeyLength) throw Limit($"Keys have 1 to {MaxKeyLength} characters.");
            if (v is null) throw ApiException.Invalid($"The value of '{k}' is missing; remove keys with keysToRemove.");
            if (v.Length > MaxValueLength) throw Limit($"Values have at most {MaxValueLength} characters; '{k}' has {v.Length}.");
        }
    }

    /// <summary>
    /// Writes and removes the given keys; the player's new data version. Runs under the player's
    /// lock, so the bounds checked against what is stored hold against concurrent updates too.
    /// </summary>
    public static async Task<UpdateUserDataResult> UpdateAsync(StoreSession s, string playerId, UpdateUserDataRequest r, long nowTicks)
    {
        var stored = await s.QueryAsync("SELECT data_key, LENGTH(data_key) + LENGTH(value) FROM user_data WHERE player_id = @p0",
            x => (x.GetString(0), x.Long(1)), playerId).ConfigureAwait(false);
        var sizes = stored.ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);
        // Turns the stored sizes into those after the update. Overwriting replaces the old size:
        // "slots" with 100 characters counts 105, and with a new value of 40 it counts 45.
        foreach (var (k, v) in r.Data ?? new Dictionary<string, string>()) sizes[k] = k.Length + v.Length;
        // Removal comes after setting, as in the writes below, so a key in both lists ends up
        // gone. A player holding 100 keys can therefore swap one for another in a single call.
        foreach (var k in r.KeysToRemove ?? []) sizes.Remove(k);
        if (sizes.Count > MaxKeysPerPlayer)
            throw Limit($"A player keeps at most {MaxKeysPerPlayer} keys of user data; this update would make {sizes.Count}.");
        var total = sizes.Values.Sum();
        if (total > MaxTotalLength)
            throw Limit($"A player's user data holds at most {MaxTotalLength} characters of keys and values; this update would make {total}.");
        foreach (var (k, v) in r.Data ?? new Dictionary<string, string>())
            await s.DeferAsync("INSERT INTO user_data (player_id, data_key, value, updated_ticks) VALUES (@p0, @p1, @p2, @p3) ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, updated_ticks = excluded.updated_ticks",
                playerId, k, v, nowTicks).ConfigureAwait(false);
        foreach (var k in r.KeysToRemove ?? [])
            await s.DeferAsync("DELETE FROM user_data WHERE player_id = @p0 AND data_key = @p1", playerId, k).ConfigureAwait(false);
        // Goes up by one per call, however many keys changed and even if a removed key was never
        // stored.
        var version = await s.ScalarLongAsync("UPDATE players SET data_version = data_version + 1 WHERE id = @p0 RETURNING data_version", playerId).ConfigureAwait(false);
        return new UpdateUserDataResult(version ?? 0);
    }
}
