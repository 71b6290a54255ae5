using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

/// <summary>What the loop does every few milliseconds: handshake time-outs, held seats and empty rooms that expire, lobby lists.</summary>
public sealed partial class RelayServer
{
    private void RunTimers(long realNowMs)
    {
        foreach (var p in _peers.Values.ToArray())
            if (!p.Ready && !p.Verifying && realNowMs - p.ConnectedAtMs > _options.HandshakeTimeoutMs)
                Drop(p, DisconnectCode.ProtocolViolation, "no hello within the handshake time");

        var now = RoomNowMs;
        List<ServerRoom>? expired = null;
        foreach (var room in _rooms.Values)
        {
            for (int i = room.Inactive.Count - 1; i >= 0; i--)
            {
                var ip = room.Inactive[i];
                if (now < ip.ExpiresAtMs) continue;
                room.Inactive.RemoveAt(i);
                PlayerRemoved(room, ip.Actor, ip.UserId, "seat expired");
            }
            if (room.Players.Count == 0 && room.Inactive.Count == 0 && room.EmptySinceMs >= 0 && now - room.EmptySinceMs >= room.EmptyRoomTtlMs)
                (expired ??= new()).Add(room);
        }
        if (expired != null) foreach (var room in expired) RemoveRoom(room, "empty");

        RunLobbies(realNowMs);
        _refusals.Roll(realNowMs);
        if (realNowMs - _lastSweepMs >= 1000)
        {
            _lastSweepMs = realNowMs;
            Sweep();
            PublishFigures();
        }
    }

    private long _lastSweepMs;

    /// <summary>
    /// Gives back what a flood left behind: partitions nobody uses any more, and the room of tables that grew
    /// with it (a dictionary keeps its size after its entries are gone).
    /// </summary>
    private void Sweep()
    {
        List<string>? unused = null;
        foreach (var (key, part) in _partitions)
        {
            if (part.IsEmpty) (unused ??= new()).Add(key);
            else
            {
                Shrink(part.Rooms);
                Shrink(part.PlayersByKey);
                var lobbyCapacity = part.Lobby.EnsureCapacity(0);
                if (lobbyCapacity > 64 && part.Lobby.Count < lobbyCapacity / 4) part.Lobby.TrimExcess();
            }
        }
        if (unused != null) foreach (var key in unused) _partitions.Remove(key);
        _partitionCount = _partitions.Count;
        Shrink(_partitions);
        Shrink(_peers);
        Shrink(_rooms);
        Shrink(_roomsByAddress);
        Shrink(_players);
    }

    private static void Shrink<TKey, TValue>(Dictionary<TKey, TValue> table) where TKey : notnull
    {
        var capacity = table.EnsureCapacity(0);
        if (capacity > 64 && table.Count < capacity / 4) table.TrimExcess();
    }
}
