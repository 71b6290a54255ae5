using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Leaving rooms: held seats, the master passing on, the cache of a player who is gone, rooms that end.</summary>
public sealed partial class RelayServer
{
    private void OnLeaveRoom(ServerPeer peer)
    {
        if (peer.Room == null) { Fail(peer, ClientOp.LeaveRoom, RelayErrorCode.NotInRoom, "not in a room"); return; }
        LeaveRoom(peer, disconnected: false, "left");
        Send(peer, new MsgLeftRoom(), Delivery.Reliable);
    }

    /// <param name="reason">For the report, when the player is gone for good.</param>
    private void LeaveRoom(ServerPeer peer, bool disconnected, string reason)
    {
        var room = peer.Room!;
        peer.Room = null;
        room.RemovePlayer(peer.Actor);
        if (_partitions.TryGetValue(room.Partition, out var part)) part.CountPlayers(room, -1);
        if (disconnected && room.PlayerTtlMs > 0 && peer.UserId.Length > 0)
        {
            // The seat is held; the others hear of the leave only when it expires.
            var props = new PropertyStore();
            props.Merge(peer.Properties.Entries.Select(kv => (kv.Key, kv.Value)).ToList());
            room.Inactive.Add(new InactivePlayer
            {
                Actor = peer.Actor, UserId = peer.UserId, NickName = peer.NickName, Properties = props,
                ExpiresAtMs = RoomNowMs + room.PlayerTtlMs,
            });
            // The master role stays with a held seat: handing it over would give the game's authority to a
            // client that never held it, and the returning master would find it gone. It passes on when the seat expires.
        }
        else PlayerRemoved(room, peer.Actor, peer.UserId, reason);
        peer.Actor = 0;
        ListChanged(room);
    }

    /// <summary>A player is gone for good: tell the others, hand over the master, clean the cache, end an empty room.</summary>
    private void PlayerRemoved(ServerRoom room, int actor, string userId, string reason)
    {
        ReportLeft(room, userId, reason);
        Write(new MsgPlayerLeft(actor));
        SendToRoom(room, Delivery.Reliable);
        if (room.CleanupCacheOnLeave) RemoveCacheOf(room, actor);
        if (room.MasterActor == actor) SwitchMaster(room, actor);
        if (room.Players.Count == 0 && room.Inactive.Count == 0)
        {
            room.EmptySinceMs = RoomNowMs;
            if (room.EmptyRoomTtlMs == 0) RemoveRoom(room, "empty");
        }
        ListChanged(room);
    }

    /// <summary>Forgets the player's buffered calls and instantiations, and destroys its objects for those still in the room.</summary>
    private void RemoveCacheOf(ServerRoom room, int actor)
    {
        var destroyed = new List<int>();
        Uncache(room, c =>
        {
            var mine = c.IsInstantiation ? ViewIds.OwnerActor(c.ViewId) == actor : c.SenderActor == actor;
            if (mine && c.IsInstantiation) destroyed.Add(c.ViewId);
            return mine;
        });
        foreach (var viewId in destroyed)
        {
            room.Views.Remove(viewId);
            Uncache(room, c => c.ViewId == viewId);
            Write(new MsgDestroyForward(actor, Time, Time, viewId));
            SendToRoom(room, Delivery.Reliable);
        }
    }

    private void SwitchMaster(ServerRoom room, int oldMaster)
    {
        room.MasterActor = room.NextAfter(oldMaster);
        if (room.MasterActor == 0) return;
        Write(new MsgMasterChanged(room.MasterActor));
        SendToRoom(room, Delivery.Reliable);
    }

    private void RemoveRoom(ServerRoom room, string reason)
    {
        if (!_rooms.Remove(room.Partition + "\n" + room.Name)) return;
        ReportClosed(room, reason);
        _roomCount = _rooms.Count;
        if (room.CacheBytes != 0) Interlocked.Add(ref _cachedBytes, -room.CacheBytes);
        if (room.Creator is { } creator)
        {
            creator.RoomsOwned--;
            if (creator.Address != null && _roomsByAddress.TryGetValue(creator.Address, out var n))
            {
                if (n <= 1) _roomsByAddress.Remove(creator.Address); else _roomsByAddress[creator.Address] = n - 1;
            }
            room.Creator = null;
        }
        if (_partitions.TryGetValue(room.Partition, out var part))
        {
            part.Rooms.Remove(room.Name);
            part.Gone(room);
        }
    }
}
