using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// The lobby: who gets the room list, and when. A member is sent the changes since what it was last told, each
/// room once however often it changed, and no faster than its byte allowance: a room whose listed properties
/// churn costs each member at most <see cref="RelayServerOptions.LobbyBytesPerSecondPerMember"/>.
/// </summary>
public sealed partial class RelayServer
{
    private Partition PartitionOf(ServerPeer peer)
    {
        if (!_partitions.TryGetValue(peer.Partition, out var part))
        {
            _partitions[peer.Partition] = part = new Partition();
            _partitionCount = _partitions.Count;
        }
        return part;
    }

    private void OnJoinLobby(ServerPeer peer)
    {
        if (peer.Room != null) { Fail(peer, ClientOp.JoinLobby, RelayErrorCode.InvalidOperation, "leave the room first"); return; }
        var part = PartitionOf(peer);
        Send(peer, new MsgJoinedLobby(), Delivery.Reliable);
        peer.InLobby = true;
        peer.ListCursor = -1;
        peer.NextListMs = 0;
        part.Lobby.Add(peer);
        var now = RealNowMs;
        SendListUpdate(peer, part, now);
        peer.KeyCountsSent = CurrentKeyCounts(part);
        Send(peer, new MsgPlayersByRoomKey(peer.KeyCountsSent), Delivery.Reliable);
    }

    private void OnLeaveLobby(ServerPeer peer)
    {
        if (!peer.InLobby) return;
        LeaveLobby(peer);
        Send(peer, new MsgLeftLobby(), Delivery.Reliable);
    }

    private void LeaveLobby(ServerPeer peer)
    {
        peer.InLobby = false;
        peer.KeyCountsSent = null;
        if (_partitions.TryGetValue(peer.Partition, out var part)) part.Lobby.Remove(peer);
    }

    private void ListChanged(ServerRoom room)
    {
        if (_partitions.TryGetValue(room.Partition, out var part)) part.Touch(room);
    }

    /// <summary>Sends the member the listings after its version, as many as fit in one update; none when it is up to date.</summary>
    private void SendListUpdate(ServerPeer peer, Partition part, long realNowMs)
    {
        var reset = peer.ListCursor < 0 || peer.ListCursor < part.Horizon;
        if (!reset && peer.ListCursor >= part.Version) return;
        var node = part.Listings.First;
        if (!reset)
        {
            // The entries after the member's version are the newest: find the first of them from the end.
            node = part.Listings.Last;
            while (node?.Previous != null && node.Previous.Value.Version > peer.ListCursor) node = node.Previous;
        }
        var rooms = new List<RoomListEntry>();
        var removed = new List<string>();
        var cursor = reset ? 0 : peer.ListCursor;
        int bytes = 0;
        for (; node != null; node = node.Next)
        {
            var listing = node.Value;
            if (reset && !listing.Listed) { cursor = listing.Version; continue; }
            var size = listing.Listed ? EntryOf(listing).Bytes : listing.Name.Length + 2;
            if (rooms.Count + removed.Count > 0 && (bytes + size > _options.MaxLobbyUpdateBytes || rooms.Count >= _options.MaxLobbyListEntries)) break;
            if (listing.Listed) rooms.Add(listing.Entry!.Value); else removed.Add(listing.Name);
            bytes += size;
            cursor = listing.Version;
        }
        if (node == null) cursor = part.Version;
        peer.ListCursor = cursor;
        if (!reset && rooms.Count == 0 && removed.Count == 0) return;
        Send(peer, new MsgRoomList(reset, rooms, removed), Delivery.Reliable);
        var allowance = Math.Max(1, _options.LobbyBytesPerSecondPerMember);
        peer.NextListMs = realNowMs + Math.Max(_options.LobbyUpdateIntervalMs, (long)bytes * 1000 / allowance);
    }

    private (RoomListEntry Entry, int Bytes) EntryOf(Listing listing)
    {
        if (listing.Entry is { } made) return (made, listing.EntryBytes);
        var room = listing.Room!;
        var entry = new RoomListEntry(room.Name, (byte)Math.Min(255, room.SeatCount), (byte)room.MaxPlayers, room.Open, room.Visible,
            room.Properties.Encode(room.LobbyKeys.Contains));
        listing.Entry = entry;
        listing.EntryBytes = room.Name.Length * 3 + 8 + entry.LobbyProperties.Span.Length;
        return (entry, listing.EntryBytes);
    }

    /// <summary>Lobby updates that are due: room list changes per member, and the players per room key.</summary>
    private void RunLobbies(long realNowMs)
    {
        TakeOtherNodesKeys();
        foreach (var part in _partitions.Values)
        {
            var toldUpTo = part.Version;
            foreach (var p in part.Lobby)
            {
                if (realNowMs >= p.NextListMs) SendListUpdate(p, part, realNowMs);
                // A member owed a full list needs no gone entries.
                if (p.ListCursor >= 0 && p.ListCursor >= part.Horizon) toldUpTo = Math.Min(toldUpTo, p.ListCursor);
            }
            part.TrimGone(toldUpTo, maxGone: Math.Max(1024, part.Rooms.Count));

            if (part.KeysDirty && realNowMs - part.LastKeysMs >= _options.RoomKeyCountsIntervalMs)
            {
                part.KeysDirty = false;
                part.LastKeysMs = realNowMs;
                if (part.Lobby.Count == 0) continue;
                var counts = CurrentKeyCounts(part);
                Write(new MsgPlayersByRoomKey(counts));
                foreach (var p in part.Lobby)
                {
                    // Only to members whose figures changed (one that joined meanwhile may have these already).
                    if (p.KeyCountsSent != null && p.KeyCountsSent.SequenceEqual(counts)) continue;
                    p.KeyCountsSent = counts;
                    SendTo(p, Delivery.Reliable);
                }
            }
        }
    }

    /// <summary>The keys with the most players first, as many as the publication limits allow.</summary>
    private List<KeyValuePair<string, int>> CurrentKeyCounts(Partition part)
    {
        var counts = new List<KeyValuePair<string, int>>();
        int bytes = 0;
        IEnumerable<KeyValuePair<string, int>> all = part.PlayersByKey;
        if (_otherNodesKeysShown.Count > 0)
        {
            var merged = new Dictionary<string, int>(part.PlayersByKey, StringComparer.Ordinal);
            foreach (var (key, n) in _otherNodesKeysShown) if (n > 0) merged[key] = merged.GetValueOrDefault(key) + n;
            all = merged;
        }
        foreach (var kv in all.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var size = kv.Key.Length * 3 + 6;
            if (counts.Count >= _options.MaxPublishedRoomKeys || bytes + size > _options.MaxPublishedRoomKeyBytes) break;
            counts.Add(kv);
            bytes += size;
        }
        return counts;
    }
}
