using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Session tickets: random, handed to the client once, stored only as their SHA-256 hash, and
/// expiring. Answers are cached briefly per node so a busy client does not cost a query a call;
/// tickets the store did not know are remembered in a small bounded cache, so a forged ticket
/// sent again costs no query at all.
/// </summary>
public sealed class Sessions(IStore store, TimeProvider clock, TimeSpan lifetime)
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(30);
    /// <summary>Unknown tickets remembered; a random 256-bit ticket nobody was given never becomes valid.</summary>
    public const int UnknownCapacity = 4096;
    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresTicks, long CheckedTicks)> _cache = new();
    private readonly ConcurrentDictionary<string, byte> _unknown = new();
    private readonly ConcurrentQueue<string> _unknownOrder = new();

    /// <summary>True when the ticket (by its hash) was looked up before and was not valid.</summary>
    public bool IsKnownUnknown(string hash) => _unknown.ContainsKey(hash);

    /// <summary>
    /// The player of a ticket this node has seen valid and whose session has not expired, without
    /// a query (the answer may be up to a cache period old): enough to count the call as that player's.
    /// </summary>
    public string? KnownPlayer(string hash) =>
        _cache.TryGetValue(hash, out var hit) && hit.ExpiresTicks > clock.GetUtcNow().UtcDateTime.Ticks ? hit.PlayerId : null;

    /// <summary>Session lookups that went to the store (for the node's own accounting and tests).</summary>
    public long StoreLookups => Interlocked.Read(ref _storeLookups);
    private long _storeLookups;

    /// <summary>After a login's commit: the new ticket is known valid here without a first query.</summary>
    public void Remember(string ticket, string playerId, DateTime expiresUtc)
    {
        if (_cache.Count > 100_000) _cache.Clear();
        _cache[Hash(ticket)] = (playerId, expiresUtc.Ticks, clock.GetUtcNow().UtcDateTime.Ticks);
    }

    private void RememberUnknown(string hash)
    {
        if (!_unknown.TryAdd(hash, 0)) return;
        _unknownOrder.Enqueue(hash);
        // Oldest out first, so the cache stays small whatever a flood sends.
        while (_unknown.Count > UnknownCapacity && _unknownOrder.TryDequeue(out var old)) _unknown.TryRemove(old, out _);
    }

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
        if (_unknown.ContainsKey(hash)) return null;
        var now = clock.GetUtcNow().UtcDateTime.Ticks;
        if (_cache.TryGetValue(hash, out var hit) && hit.ExpiresTicks > now && now - hit.CheckedTicks < CacheFor.Ticks)
            return hit.PlayerId;
        Interlocked.Increment(ref _storeLookups);
        var row = await store.ReadOnceAsync(s => s.QuerySingleAsync(
            "SELECT player_id, expires_ticks FROM sessions WHERE ticket_hash = @p0",
            r => Tuple.Create(r.GetString(0), r.Long(1)), hash), ct).ConfigureAwait(false);
        if (row is null) { _cache.TryRemove(hash, out _); RememberUnknown(hash); return null; }
        if (row.Item2 <= now) { _cache.TryRemove(hash, out _); return null; }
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
