using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Backend.Services;

/// <summary>
/// The relay nodes that beat, and which of them serves each room key. Every search of one key goes to the node the
/// key is assigned to, so two players asking different backend nodes still meet on one relay; a key moves only when
/// its node is gone (left, or silent past <see cref="BackendOptions.RelayNodeExpiry"/>) or full. A new key goes to
/// the live node with room that is least loaded, and among equals to the one serving the fewest keys.
/// </summary>
public static class RelayDirectory
{
    public const int MaxNodeIdLength = 64;
    public const int MaxHostLength = 253;
    public const int MaxRoomKeyLength = 128;

    private sealed record Node(string Id, string Host, int Port, int Players, int Capacity)
    {
        public bool HasRoom => Players < Capacity;
        public RelayNodeResult Answer() => new() { Found = true, NodeId = Id, Host = Host, Port = Port };
    }

    private static Node ReadNode(System.Data.Common.DbDataReader r) => new(r.Str(0), r.Str(1), r.Int(2), r.Int(3), r.Int(4));

    public static async Task<RelayNodeHeartbeatResult> BeatAsync(BackendContext b, RelayNodeHeartbeat beat, CancellationToken ct)
    {
        Validate(beat);
        var now = b.NowTicks;
        var keyPlayers = beat.PlayersByRoomKey is { Count: > 0 } k ? JsonSerializer.Serialize(k) : null;
        var (registered, replaced, expired, others) = await b.Store.WriteAsync(async s =>
        {
            var expired = await TakeOutExpiredAsync(s, now - b.Options.RelayNodeExpiry.Ticks).ConfigureAwait(false);
            // A node that came back on the same address under a new id replaces what is left of its earlier run.
            var replaced = await s.QueryAsync("SELECT node_id FROM relay_nodes WHERE host = @p0 AND port = @p1 AND node_id <> @p2",
                r => r.Str(0), beat.Host, beat.Port, beat.NodeId).ConfigureAwait(false);
            foreach (var id in replaced) await RemoveAsync(s, id).ConfigureAwait(false);
            var others = await s.QueryAsync("SELECT key_players FROM relay_nodes WHERE node_id <> @p0 AND beat_ticks >= @p1 AND key_players IS NOT NULL",
                r => r.Str(0), beat.NodeId, now - b.Options.RelayNodeExpiry.Ticks).ConfigureAwait(false);
            var updated = await s.ExecuteAsync(
                "UPDATE relay_nodes SET host = @p1, port = @p2, capacity = @p3, players = @p4, rooms = @p5, beat_ticks = @p6, key_players = @p7 WHERE node_id = @p0",
                beat.NodeId, beat.Host, beat.Port, beat.Capacity, beat.Players, beat.Rooms, now, keyPlayers).ConfigureAwait(false);
            if (updated == 1) return (false, replaced, expired, others);
            await s.ExecuteAsync(
                "INSERT INTO relay_nodes (node_id, host, port, capacity, players, rooms, registered_ticks, beat_ticks, key_players) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p6, @p7)",
                beat.NodeId, beat.Host, beat.Port, beat.Capacity, beat.Players, beat.Rooms, now, keyPlayers).ConfigureAwait(false);
            return (true, replaced, expired, others);
        }, ct).ConfigureAwait(false);
        b.Metrics.RelayBeats.WithLabels(registered ? "true" : "false").Inc();
        foreach (var id in expired) b.Logger.LogWarning("Relay node {Node} missed its beats and was taken out of the directory", id);
        foreach (var id in replaced) b.Logger.LogInformation("Relay node {Node} was replaced by {New} on the same address", id, beat.NodeId);
        if (registered) b.Logger.LogInformation("Relay node {Node} registered at {Host}:{Port} for {Capacity} players", beat.NodeId, beat.Host, beat.Port, beat.Capacity);
        return new RelayNodeHeartbeatResult { Registered = registered, ExpirySeconds = b.Options.RelayNodeExpiry.TotalSeconds, OtherNodesPlayersByRoomKey = Sum(others) };
    }

    public static async Task<RelayNodeLeaveResult> LeaveAsync(BackendContext b, RelayNodeLeaveRequest r, CancellationToken ct)
    {
        RequireNodeId(r.NodeId);
        var removed = await b.Store.WriteAsync(s => RemoveAsync(s, r.NodeId), ct).ConfigureAwait(false);
        if (removed) b.Logger.LogInformation("Relay node {Node} left the directory", r.NodeId);
        return new RelayNodeLeaveResult { Removed = removed };
    }

    public static async Task<RelayNodesResult> ListAsync(BackendContext b, CancellationToken ct)
    {
        var (nodes, keys) = await b.Store.ReadAsync(async s =>
        {
            var nodes = await s.QueryAsync("SELECT node_id, host, port, capacity, players, rooms, beat_ticks FROM relay_nodes ORDER BY node_id",
                r => new RelayNodeEntry
                {
                    NodeId = r.Str(0), Host = r.Str(1), Port = r.Int(2), Capacity = r.Int(3), Players = r.Int(4), Rooms = r.Int(5),
                    LastBeatUtc = new DateTime(r.Long(6), DateTimeKind.Utc),
                }).ConfigureAwait(false);
            var keys = await s.QueryAsync("SELECT node_id, room_key FROM relay_room_keys ORDER BY room_key", r => (Node: r.Str(0), Key: r.Str(1))).ConfigureAwait(false);
            return (nodes, keys);
        }, ct).ConfigureAwait(false);
        foreach (var n in nodes) n.RoomKeys.AddRange(keys.Where(k => k.Node == n.NodeId).Select(k => k.Key));
        return new RelayNodesResult { Nodes = nodes };
    }

    /// <summary>The node for the searches of a room key of the catalogue; not found when no live node is registered.</summary>
    public static async Task<RelayNodeResult> LocateAsync(BackendContext b, string? roomKey, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(roomKey) || roomKey.Length > MaxRoomKeyLength || b.Config.RoomCost(roomKey) is null)
            throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownRoom", $"Unknown room '{Shorten(roomKey)}'.");
        var alive = b.NowTicks - b.Options.RelayNodeExpiry.Ticks;
        // Nearly every search finds its key on a live node with room: one statement, no write.
        var current = await b.Store.ReadOnceAsync(s => AssignedAsync(s, roomKey, alive), ct).ConfigureAwait(false);
        if (current is { HasRoom: true }) return current.Answer();
        return await b.Store.WriteAsync(async s =>
        {
            // Another node may have placed the key meanwhile; of two that place it at once only the first write
            // takes (a new row only where there is none, a move only from the node it was read on), and both answer
            // with the row as it then stands.
            var assigned = await AssignedAsync(s, roomKey, alive).ConfigureAwait(false);
            if (assigned is { HasRoom: true }) return assigned.Answer();
            var chosen = await s.QuerySingleAsync(
                "SELECT n.node_id, n.host, n.port, n.players, n.capacity FROM relay_nodes n WHERE n.beat_ticks >= @p0 AND n.players < n.capacity " +
                "ORDER BY (n.players * 1000) / n.capacity, (SELECT COUNT(*) FROM relay_room_keys k WHERE k.node_id = n.node_id), n.node_id LIMIT 1",
                ReadNode, alive).ConfigureAwait(false);
            // Every live node full: the key stays where it is, or goes to the least loaded one.
            chosen ??= assigned ?? await s.QuerySingleAsync(
                "SELECT node_id, host, port, players, capacity FROM relay_nodes WHERE beat_ticks >= @p0 ORDER BY (players * 1000) / capacity, node_id LIMIT 1",
                ReadNode, alive).ConfigureAwait(false);
            if (chosen is null) return new RelayNodeResult { Found = false };
            if (chosen.Id == assigned?.Id) return chosen.Answer();
            if (assigned is null)
                await s.ExecuteAsync("INSERT INTO relay_room_keys (room_key, node_id, assigned_ticks) VALUES (@p0, @p1, @p2) ON CONFLICT (room_key) DO NOTHING",
                    roomKey, chosen.Id, b.NowTicks).ConfigureAwait(false);
            else
                await s.ExecuteAsync("UPDATE relay_room_keys SET node_id = @p1, assigned_ticks = @p2 WHERE room_key = @p0 AND node_id = @p3",
                    roomKey, chosen.Id, b.NowTicks, assigned.Id).ConfigureAwait(false);
            return (await AssignedAsync(s, roomKey, alive).ConfigureAwait(false) ?? chosen).Answer();
        }, ct).ConfigureAwait(false);
    }

    private static Task<Node?> AssignedAsync(StoreSession s, string roomKey, long alive) => s.QuerySingleAsync(
        "SELECT n.node_id, n.host, n.port, n.players, n.capacity FROM relay_room_keys k JOIN relay_nodes n ON n.node_id = k.node_id WHERE k.room_key = @p0 AND n.beat_ticks >= @p1",
        ReadNode, roomKey, alive);

    /// <summary>Nodes silent since <paramref name="cutoffTicks"/>, taken out with their keys; their ids.</summary>
    public static async Task<List<string>> TakeOutExpiredAsync(StoreSession s, long cutoffTicks)
    {
        var expired = await s.QueryAsync("SELECT node_id FROM relay_nodes WHERE beat_ticks < @p0", r => r.Str(0), cutoffTicks).ConfigureAwait(false);
        foreach (var id in expired) await RemoveAsync(s, id).ConfigureAwait(false);
        return expired;
    }

    private static async Task<bool> RemoveAsync(StoreSession s, string nodeId)
    {
        await s.ExecuteAsync("DELETE FROM relay_room_keys WHERE node_id = @p0", nodeId).ConfigureAwait(false);
        return await s.ExecuteAsync("DELETE FROM relay_nodes WHERE node_id = @p0", nodeId).ConfigureAwait(false) == 1;
    }

    /// <summary>The other nodes' players per key, added up (rows this version wrote; one it cannot read counts nothing).</summary>
    private static Dictionary<string, int> Sum(List<string> rows)
    {
        var total = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            Dictionary<string, int>? counts;
            try { counts = JsonSerializer.Deserialize<Dictionary<string, int>>(row); }
            catch (JsonException) { continue; }
            if (counts == null) continue;
            foreach (var (key, n) in counts) total[key] = (int)Math.Min(int.MaxValue, (long)total.GetValueOrDefault(key) + n);
        }
        return total;
    }

    private static void Validate(RelayNodeHeartbeat beat)
    {
        if (beat.PlayersByRoomKey is { } keys)
        {
            if (keys.Count > RelayNodeHeartbeat.MaxRoomKeys) throw ApiException.Invalid($"A beat carries at most {RelayNodeHeartbeat.MaxRoomKeys} room keys.");
            if (keys.Any(k => k.Key.Length is 0 or > MaxRoomKeyLength || k.Key.Any(char.IsControl) || k.Value < 0))
                throw ApiException.Invalid($"A room key is 1 to {MaxRoomKeyLength} characters with a count of 0 or more.");
        }
        RequireNodeId(beat.NodeId);
        if (string.IsNullOrEmpty(beat.Host) || beat.Host.Length > MaxHostLength || !beat.Host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '_'))
            throw ApiException.Invalid("The relay node's host must be a host name or an IP address.");
        if (beat.Port is < 1 or > 65535) throw ApiException.Invalid("The relay node's port must be 1..65535.");
        if (beat.Capacity is < 1 or > 10_000_000) throw ApiException.Invalid("The relay node's capacity must be 1..10000000 players.");
        if (beat.Players < 0 || beat.Rooms < 0) throw ApiException.Invalid("The relay node's figures cannot be negative.");
    }

    private static void RequireNodeId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxNodeIdLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw ApiException.Invalid($"A relay node id is 1 to {MaxNodeIdLength} letters, digits, '.', '-' or '_'.");
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";
}
