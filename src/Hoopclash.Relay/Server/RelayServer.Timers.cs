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

        foreach (var part in _partitions.Values)
            if (part.ListDirty && realNowMs - part.LastListMs >= _options.LobbyUpdateIntervalMs) BroadcastRoomList(part, realNowMs);
    }
}
