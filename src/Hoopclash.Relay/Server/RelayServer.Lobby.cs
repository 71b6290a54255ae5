using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>The lobby: who gets the room list, and when it is sent again.</summary>
public sealed partial class RelayServer
{
    private Partition PartitionOf(ServerPeer peer)
    {
        if (!_partitions.TryGetValue(peer.Partition, out var part)) _partitions[peer.Partition] = part = new Partition();
        return part;
    }

    private void OnJoinLobby(ServerPeer peer)
    {
        if (peer.Room != null) { Fail(peer, ClientOp.JoinLobby, RelayErrorCode.InvalidOperation, "leave the room first"); return; }
        var part = PartitionOf(peer);
        peer.InLobby = true;
        part.Lobby.Add(peer);
        Send(peer, new MsgJoinedLobby(), Delivery.Reliable);
        Send(peer, RoomList(part), Delivery.Reliable);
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
        if (_partitions.TryGetValue(peer.Partition, out var part)) part.Lobby.Remove(peer);
    }

    private MsgRoomList RoomList(Partition part)
    {
        var listed = new List<RoomListEntry>();
        foreach (var room in part.Rooms.Values)
        {
            if (!room.Listed || room.Players.Count == 0) continue;
            if (listed.Count >= _options.MaxLobbyListEntries) break;
            listed.Add(new RoomListEntry(room.Name, (byte)Math.Min(255, room.SeatCount), (byte)room.MaxPlayers, room.Open, room.Visible,
                room.Properties.Encode(room.LobbyKeys.Contains)));
        }
        return new MsgRoomList(listed);
    }

    private void BroadcastRoomList(Partition part, long realNowMs)
    {
        part.ListDirty = false;
        part.LastListMs = realNowMs;
        if (part.Lobby.Count == 0) return;
        Write(RoomList(part));
        foreach (var p in part.Lobby) SendTo(p, Delivery.Reliable);
    }

    private void ListChanged(ServerRoom room)
    {
        if (_partitions.TryGetValue(room.Partition, out var part)) part.ListDirty = true;
    }
}
