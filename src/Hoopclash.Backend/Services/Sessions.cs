using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Session tickets: random, handed to the client once, stored only as their SHA-256 hash, and
/// expiring. Answers are cached briefly per node so a busy client does not cost a query a call.
/// </summary>
public sealed class Sessions(IStore store, TimeProvider clock, TimeSpan lifetime)
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(30);
    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresTicks, long CheckedTicks)> _cache = new();

    public static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    /// <summary>Inside a login's transaction: a new ticket for the player.</summary>
    public async Task<(string Ticket, DateTime Expires)> CreateAsync(StoreSession s, string playerId)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expires = now + lifetime;
        await s.DeferAsync("DELETE FROM sessions WHERE player_id = @p0 AND expires_ticks < @p1", playerId, now.Ticks).ConfigureAwait(false);
        await s.DeferAsync("INSERT INTO sessions (ticket_hash, player_id, expires_ticks) VALUES (@p0, @p1, @p2)", Hash(ticket), playerId, expires.Ticks).ConfigureAwait(false);
        return (ticket, expires);
    }

    /// <summary>The player of a valid ticket, or null for an unknown or expired one.</summary>
    public Task<string?> ResolveAsync(string? ticket, CancellationToken ct) => ResolveAsync(ticket, null, ct);

    /// <summary>As above, with the ticket's <see cref="Hash"/> when the caller has it already.</summary>
    public async Task<string?> ResolveAsync(string? ticket, string? knownHash, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 256) return null;
        var hash = knownHash ?? Hash(ticket);
        var now = clock.GetUtcNow().UtcDateTime.Ticks;
        if (_cache.TryGetValue(hash, out var hit) && hit.ExpiresTicks > now && now - hit.CheckedTicks < CacheFor.Ticks)
            return hit.PlayerId;
        var row = await store.ReadOnceAsync(s => s.QuerySingleAsync(
            "SELECT player_id, expires_ticks FROM sessions WHERE ticket_hash = @p0",
            r => Tuple.Create(r.GetString(0), r.Long(1)), hash), ct).ConfigureAwait(false);
        if (row is null || row.Item2 <= now) { _cache.TryRemove(hash, out _); return null; }
        if (_cache.Count > 100_000) _cache.Clear();
        _cache[hash] = (row.Item1, row.Item2, now);
        return row.Item1;
    }

    /// <summary>
    /// For the relay's hello: the holder of a valid ticket with its display name, or null. One
    /// indexed statement outside a transaction, with no cache, so a new display name shows at once.
    /// </summary>
    public async Task<VerifySessionResult?> VerifyAsync(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 256) return null;
        var now = clock.GetUtcNow().UtcDateTime.Ticks;
        var row = await store.ReadOnceAsync(s => s.QuerySingleAsync(
            "SELECT s.player_id, s.expires_ticks, p.display_name FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.ticket_hash = @p0",
            r => new VerifySessionResult { PlayerId = r.GetString(0), ExpiresUtc = new DateTime(r.Long(1), DateTimeKind.Utc), DisplayName = r.StrOrNull(2) },
            Hash(ticket)), ct).ConfigureAwait(false);
        return row is not null && row.ExpiresUtc.Ticks > now ? row : null;
    }
}
