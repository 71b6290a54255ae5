using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Hoopclash.Outside.Client;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Outside.Realtime;

/// <summary>
/// Push messaging: a device token per installation, with a secret (kept as a hash) without which
/// no connection receives that device's messages, since the token itself is shown to friends.
/// A message waits for its device until acknowledged, and at most its time to live.
/// </summary>
public sealed class PushService(OutsideDb db, RealtimeOptions options, TimeProvider clock, ILogger logger)
{
    private sealed record Pending(string Mid, JsonObject Data, DateTimeOffset Expires);

    private readonly object _gate = new();
    private readonly Dictionary<string, List<Pending>> _queues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<RealtimeSession>> _attached = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _owners = new(StringComparer.Ordinal);

    public async Task<PushDevice> RegisterAsync()
    {
        var device = new PushDevice(Secrets.NewToken(24), Secrets.NewToken(32));
        await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO push_devices (token, secret_hash, created) VALUES (@p0, @p1, @p2)",
            device.Token, Secrets.HashSecret(device.Secret), clock.GetUtcNow().ToUnixTimeSeconds())).ConfigureAwait(false);
        _hashes[device.Token] = Secrets.HashSecret(device.Secret);
        return device;
    }

    private async Task<byte[]?> HashOfAsync(string token)
    {
        if (_hashes.TryGetValue(token, out var h)) return h;
        var row = await db.ReadAsync(s => s.SingleAsync("SELECT secret_hash FROM push_devices WHERE token = @p0", r => (byte[])r[0], token)).ConfigureAwait(false);
        if (row != null) _hashes[token] = row;
        return row;
    }

    public async Task<bool> IsDeviceAsync(string token) => token.Length is > 0 and <= 256 && await HashOfAsync(token).ConfigureAwait(false) != null;

    /// <summary>Whether the secret is the device's.</summary>
    public async Task<bool> CheckAsync(string? token, string? secret)
    {
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(secret) || token.Length > 256 || secret.Length > 256) return false;
        var hash = await HashOfAsync(token).ConfigureAwait(false);
        return hash != null && CryptographicOperations.FixedTimeEquals(hash, Secrets.HashSecret(secret));
    }

    /// <summary>The session receives the device's messages from now on, the waiting ones first.</summary>
    public void Attach(string token, RealtimeSession session)
    {
        // Under the gate, as a new message is sent: one sent meanwhile cannot overtake the waiting ones (a send only
        // queues the frame on the connection).
        lock (_gate)
        {
            if (!_attached.TryGetValue(token, out var set)) _attached[token] = set = new();
            set.Add(session);
            foreach (var p in Live(token)) session.SendPush(p.Mid, p.Data);
        }
    }

    /// <summary>The device is this social user's: a connection signed in as them holds its secret.</summary>
    public void Bind(string token, string userId)
    {
        lock (_gate) _owners[token] = userId;
    }

    /// <summary>The social user whose signed-in connection last claimed the device, or null.</summary>
    public string? OwnerOf(string token)
    {
        lock (_gate) return _owners.GetValueOrDefault(token);
    }

    public void Detach(string token, RealtimeSession session)
    {
        lock (_gate)
        {
            if (_attached.TryGetValue(token, out var set) && set.Remove(session) && set.Count == 0) _attached.Remove(token);
        }
    }

    public void Acknowledge(string token, string mid)
    {
        lock (_gate)
        {
            if (_queues.TryGetValue(token, out var q) && q.RemoveAll(p => p.Mid == mid) > 0 && q.Count == 0) _queues.Remove(token);
        }
    }

    /// <summary>Sends a message to a known device; false when the token is no device's.</summary>
    public async Task<bool> SendAsync(string token, IReadOnlyDictionary<string, string> data)
    {
        if (!await IsDeviceAsync(token).ConfigureAwait(false)) return false;
        var body = new JsonObject();
        foreach (var (k, v) in data) body[k] = v;
        var message = new Pending(Secrets.NewToken(12), body, clock.GetUtcNow() + options.PushTimeToLive);
        bool waits;
        lock (_gate)
        {
            Live(token);
            if (!_queues.TryGetValue(token, out var q)) _queues[token] = q = new();
            q.Add(message);
            if (q.Count > options.PushQueueLimit) q.RemoveAt(0);
            // Sent under the gate, so a device's messages reach each connection in the order they were sent.
            List<RealtimeSession> to = _attached.TryGetValue(token, out var set) ? [.. set] : [];
            foreach (var s in to) s.SendPush(message.Mid, body);
            waits = to.Count == 0;
        }
        if (waits) logger.LogInformation("Push message {Mid} waits for its device", message.Mid);
        return true;
    }

    /// <summary>Drops what outlived its time to live and the queues left empty.</summary>
    public void Sweep()
    {
        lock (_gate)
            foreach (var token in _queues.Keys.ToList()) Live(token);
    }

    // Under the gate: the device's messages still alive.
    private List<Pending> Live(string token)
    {
        if (!_queues.TryGetValue(token, out var q)) return [];
        var now = clock.GetUtcNow();
        var dropped = q.RemoveAll(p => p.Expires <= now);
        if (dropped > 0) logger.LogInformation("Dropped {Count} push message(s) whose device did not connect in time", dropped);
        if (q.Count == 0) _queues.Remove(token);
        return [.. q];
    }
}
