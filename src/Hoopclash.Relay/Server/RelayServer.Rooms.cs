/*
 * Runs the lobby and the life of rooms, from creation through joining and leaving to removal,
 * along with changes to properties and flags. Create, join and random join make their own checks
 * and then share EnterRoom; departures go through LeaveRoom, which either holds the seat or calls
 * PlayerRemoved. Messages are built in the shared buffer _out, so each must be sent before the
 * next Begin. A room sits both in its partition's Rooms and in _rooms, and the two maps change
 * together with _roomCount. Lobby-visible changes only set ListDirty, which BroadcastRoomList
 * clears.
 */
using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// Creates the partition on first use. Rooms are looked up by name inside one partition, so the
    /// same name can exist in two of them.
    /// </summary>
    private Partition PartitionOf(ServerPeer peer)
    {
        if (!_partitions.TryGetValue(peer.Partition, out var part)) _partitions[peer.Partition] = part = new Partition();
        return part;
    }

    // ---- lobby ------------------------------------------------------------------------

    private void OnJoinLobby(ServerPeer peer)
    {
        if (peer.Room != null) { Fail(peer, ClientOp.JoinLobby, RelayErrorCode.InvalidOperation, "leave the room first"); return; }
        var part = PartitionOf(peer);
        peer.InLobby = true;
        part.Lobby.Add(peer);
        Begin(ServerOp.JoinedLobby);
        SendTo(peer, Delivery.Reliable);
        // The newcomer gets a full list at once and need not wait for the next broadcast.
        WriteRoomList(part);
        SendTo(peer, Delivery.Reliable);
    }

    private void OnLeaveLobby(ServerPeer peer)
    {
        // A peer outside the lobby gets neither an error nor a reply, unlike OnLeaveRoom, which
        // fails.
        if (!peer.InLobby) return;
        LeaveLobby(peer);
        Begin(ServerOp.LeftLobby);
        SendTo(peer, Delivery.Reliable);
    }

    private void LeaveLobby(ServerPeer peer)
    {
        peer.InLobby = false;
        // Uses TryGetValue and not PartitionOf, so that leaving does not create a partition.
        if (_partitions.TryGetValue(peer.Partition, out var part)) part.Lobby.Remove(peer);
    }

    private void WriteRoomList(Partition part)
    {
        Begin(ServerOp.RoomList);
        // Rooms with only held seats have no players and are left out. The list is materialized
        // because its count is written ahead of the entries and must agree with them.
        var listed = part.Rooms.Values.Where(r => r.Listed && r.Players.Count > 0).Take(_options.MaxLobbyListEntries).ToList();
        _out.WriteVarUInt((uint)listed.Count);
        foreach (var room in listed)
        {
            _out.WriteString(room.Name);
            // The count travels as one byte, so it is capped: 300 seats are sent as 255 and do not
            // wrap to 44.
            _out.WriteByte((byte)Math.Min(255, room.SeatCount));
            _out.WriteByte((byte)room.MaxPlayers);
            _out.WriteBool(room.Open);
            _out.WriteBool(room.Visible);
            // The filter lets through only properties whose keys the room lists for the lobby.
            room.Properties.WriteMap(_out, room.LobbyKeys.Contains);
        }
    }

    private void BroadcastRoomList(Partition part, long now)
    {
        // The flag and time are updated even when the lobby is empty; a peer that joins later is
        // sent its own fresh list.
        part.ListDirty = false;
        part.LastListMs = now;
        if (part.Lobby.Count == 0) return;
        WriteRoomList(part);
        // The list is written once and the same buffer content goes to each lobby member.
        foreach (var p in part.Lobby) SendTo(p, Delivery.Reliable);
    }

    private void ListChanged(ServerRoom room)
    {
        // Only marks the list, so several changes before the next broadcast cost one message.
        if (_partitions.TryGetValue(room.Partition, out var part)) part.ListDirty = true;
    }

    // ---- create / join / leave -----------------------------------------------------------

    private void OnCreateRoom(ServerPeer peer, ref ValueReader r)
    {
        // These reads follow the order of the fields in the message. The lobby keys must be
        // consumed before the two TTLs can be read.
        var name = r.ReadString();
        var maxPlayers = r.ReadByte();
        var flags = (RoomFlags)r.ReadByte();
        List<(string Key, byte[] Value)> props;
        try { props = PropertyStore.ReadRaw(ref r, _options.MaxPropertyEntries); }
        catch (PropertyLimitException e) { Fail(peer, ClientOp.CreateRoom, RelayErrorCode.TooLarge, e.Message); return; }
        var keyCount = r.ReadCount();
        var lobbyKeys = new List<string>();
        for (int i = 0; i < keyCount; i++) lobbyKeys.Add(r.ReadString());
        var playerTtl = r.ReadInt32();
        var emptyTtl = r.ReadInt32();

        if (peer.Room != null) { Fail(peer, ClientOp.CreateRoom, RelayErrorCode.InvalidOperation, "already in a room"); return; }
        if (name.Length > _options.MaxNameLength) { Fail(peer, ClientOp.CreateRoom, RelayErrorCode.TooLarge, "room name too long"); return; }
        if (keyCount > _options.MaxPropertyEntries) { Fail(peer, ClientOp.CreateRoom, RelayErrorCode.TooLarge, "too many lobby keys"); return; }
        // _rooms spans the partitions, so this limit is for the whole server and not per
        // partition.
        if (_rooms.Count >= _options.MaxRooms)
        {
            Log($"Refused a room for {Describe(peer)}: {_options.MaxRooms} rooms exist");
            Fail(peer, ClientOp.CreateRoom, RelayErrorCode.LimitReached, "too many rooms");
            return;
        }
        // Sliding one-minute window over this peer's creation times. With a limit of 3 and rooms
        // made at 0, 10000 and 20000 ms, a request at 50000 is refused; at 60001 the first entry
        // has dropped out and a request passes.
        var now = NowMs;
        while (peer.RoomCreations.Count > 0 && now - peer.RoomCreations.Peek() > 60_000) peer.RoomCreations.Dequeue();
        if (peer.RoomCreations.Count >= _options.MaxRoomsCreatedPerPeerPerMinute)
        {
            Log($"Refused a room for {Describe(peer)}: more than {_options.MaxRoomsCreatedPerPeerPerMinute} rooms a minute");
            Fail(peer, ClientOp.CreateRoom, RelayErrorCode.LimitReached, "too many rooms created");
            return;
        }
        var part = PartitionOf(peer);
        if (name.Length == 0)
        {
            // The slice applies to the whole text: with serial 7, "room-7-" takes 7 of the 24
            // characters and 17 hex digits fill the rest. The loop repeats if the partition
            // already has that name.
            do name = $"room-{Interlocked.Increment(ref _roomSerial)}-{Guid.NewGuid():N}"[..24];
            while (part.Rooms.ContainsKey(name));
        }
        else if (part.Rooms.ContainsKey(name))
        {
            Fail(peer, ClientOp.CreateRoom, RelayErrorCode.GameIdAlreadyExists, "a room with that name exists");
            return;
        }
        // A maximum of 0 means the server's limit, and larger values are cut to it: with a limit
        // of 16, 0 gives 16, 8 gives 8 and 40 gives 16. Negative TTLs become 0, which means no
        // held seats and removal as soon as the room is empty.
        var room = new ServerRoom(name, peer.Partition)
        {
            MaxPlayers = maxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min((int)maxPlayers, _options.MaxPlayersPerRoom),
            Open = flags.HasFlag(RoomFlags.Open),
            Visible = flags.HasFlag(RoomFlags.Visible),
            CleanupCacheOnLeave = flags.HasFlag(RoomFlags.CleanupCacheOnLeave),
            PlayerTtlMs = Math.Max(0, playerTtl),
            EmptyRoomTtlMs = Math.Max(0, emptyTtl),
        };
        // The room is not registered yet, so a refusal here leaves nothing to undo and does not
        // use up the creation allowance.
        var (bytes, _) = room.Properties.SizeAfter(props);
        if (bytes > _options.MaxPropertyBytes) { Fail(peer, ClientOp.CreateRoom, RelayErrorCode.TooLarge, "room properties too large"); return; }
        room.Properties.Merge(props);
        foreach (var k in lobbyKeys) room.LobbyKeys.Add(k);
        peer.RoomCreations.Enqueue(now);
        part.Rooms[name] = room;
        // The key must be built exactly as in RemoveRoom, or the room could not be taken out
        // again.
        _rooms[peer.Partition + "\n" + name] = room;
        _roomCount = _rooms.Count;
        EnterRoom(peer, room, created: true, actor: 0);
    }

    private void OnJoinRoom(ServerPeer peer, ref ValueReader r)
    {
        var name = r.ReadString();
        if (peer.Room != null) { Fail(peer, ClientOp.JoinRoom, RelayErrorCode.InvalidOperation, "already in a room"); return; }
        if (!PartitionOf(peer).Rooms.TryGetValue(name, out var room))
        {
            Fail(peer, ClientOp.JoinRoom, RelayErrorCode.GameDoesNotExist, "no such room");
            return;
        }
        // A player whose seat is still held gets it back.
        var held = peer.UserId.Length > 0 ? room.Inactive.FirstOrDefault(i => i.UserId == peer.UserId) : null;
        // Checked ahead of Open and IsFull, so a returning player gets in even if the room has
        // closed or filled up meanwhile.
        if (held != null)
        {
            // The held seat goes before the player enters, so the user does not occupy a seat and
            // a player entry at once.
            room.Inactive.Remove(held);
            // Held properties only fill gaps; what the peer has set since wins. Held a=1, b=2 with
            // a peer that has a=5 gives a=5, b=2.
            foreach (var kv in held.Properties.Entries)
                if (!peer.Properties.TryGet(kv.Key, out _)) peer.Properties.Merge(new() { (kv.Key, kv.Value) });
            EnterRoom(peer, room, created: false, actor: held.Actor);
            return;
        }
        if (!room.Open) { Fail(peer, ClientOp.JoinRoom, RelayErrorCode.GameClosed, "room is closed"); return; }
        if (room.IsFull) { Fail(peer, ClientOp.JoinRoom, RelayErrorCode.GameFull, "room is full"); return; }
        EnterRoom(peer, room, created: false, actor: 0);
    }

    private void OnJoinRandom(ServerPeer peer, ref ValueReader r)
    {
        List<(string Key, byte[] Value)> expected;
        try { expected = PropertyStore.ReadRaw(ref r, _options.MaxPropertyEntries); }
        catch (PropertyLimitException e) { Fail(peer, ClientOp.JoinRandom, RelayErrorCode.TooLarge, e.Message); return; }
        var expectedMax = r.ReadByte();
        if (peer.Room != null) { Fail(peer, ClientOp.JoinRandom, RelayErrorCode.InvalidOperation, "already in a room"); return; }
        // Takes the first room that fits, in the dictionary's enumeration order, with no ranking
        // by fill or age.
        foreach (var room in PartitionOf(peer).Rooms.Values)
        {
            if (!room.Listed || room.IsFull || room.Players.Count == 0) continue;
            // A nonzero maximum must match exactly: asking for 4 skips a room for 8. Zero accepts
            // either.
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            if (!room.Properties.Matches(expected)) continue;
            EnterRoom(peer, room, created: false, actor: 0);
            return;
        }
        Fail(peer, ClientOp.JoinRandom, RelayErrorCode.NoMatchFound, "no open room matches");
    }

    /// <summary>
    /// Shared last step of entering; callers have already checked that the peer is in no room and
    /// may enter this one. A nonzero actor restores a held number, while 0 takes the next new one.
    /// </summary>
    private void EnterRoom(ServerPeer peer, ServerRoom room, bool created, int actor)
    {
        if (peer.InLobby) LeaveLobby(peer);
        peer.Room = room;
        peer.Actor = actor != 0 ? actor : room.NextActor++;
        room.AddPlayer(peer);
        // -1 marks the room as not empty, cancelling the time PlayerRemoved may have set.
        room.EmptySinceMs = -1;
        // Settled before JoinedRoom is written, since that message names the master. The newcomer
        // takes over only if no present player holds the role, as in a new room or one with only
        // held seats.
        if (room.MasterActor == 0 || !room.Players.ContainsKey(room.MasterActor)) room.MasterActor = peer.Actor;

        // The others hear of the newcomer alone. The newcomer is excepted because JoinedRoom gives
        // it the full player list, itself included.
        Begin(ServerOp.PlayerJoined);
        WritePlayer(peer.Actor, peer.NickName, peer.UserId, peer.Properties);
        SendToRoom(room, Delivery.Reliable, except: peer);

        Begin(ServerOp.JoinedRoom);
        _out.WriteBool(created);
        _out.WriteString(room.Name);
        _out.WriteInt32(peer.Actor);
        _out.WriteInt32(room.MasterActor);
        _out.WriteByte((byte)room.MaxPlayers);
        _out.WriteByte((byte)((room.Open ? RoomFlags.Open : 0) | (room.Visible ? RoomFlags.Visible : 0) | (room.CleanupCacheOnLeave ? RoomFlags.CleanupCacheOnLeave : 0)));
        room.Properties.WriteMap(_out);
        _out.WriteVarUInt((uint)room.LobbyKeys.Count);
        foreach (var k in room.LobbyKeys) _out.WriteString(k);
        _out.WriteVarUInt((uint)room.Players.Count);
        foreach (var p in room.Players.Values) WritePlayer(p.Actor, p.NickName, p.UserId, p.Properties);
        SendTo(peer, Delivery.Reliable);

        // Cached events follow the room state, in cache order, so the newcomer has been sent the
        // players and properties before them.
        foreach (var cached in room.Cache) _transport.Send(peer.Connection, cached.Message, Delivery.Reliable);
        ListChanged(room);
    }

    /// <summary>
    /// One layout for a player, used in both PlayerJoined and JoinedRoom, so a change here alters
    /// both messages.
    /// </summary>
    private void WritePlayer(int actor, string nick, string userId, PropertyStore props)
    {
        _out.WriteInt32(actor);
        _out.WriteString(nick);
        _out.WriteString(userId);
        props.WriteMap(_out);
    }

    private void OnLeaveRoom(ServerPeer peer)
    {
        if (peer.Room == null) { Fail(peer, ClientOp.LeaveRoom, RelayErrorCode.NotInRoom, "not in a room"); return; }
        LeaveRoom(peer, disconnected: false);
        Begin(ServerOp.LeftRoom);
        SendTo(peer, Delivery.Reliable);
    }

    /// <summary>
    /// The peer must be in a room. It is detached first, so the choice of a new master and the test
    /// for an empty room no longer count it.
    /// </summary>
    private void LeaveRoom(ServerPeer peer, bool disconnected)
    {
        var room = peer.Room!;
        peer.Room = null;
        room.RemovePlayer(peer.Actor);
        // A seat is held only after a lost connection, in a room with a player TTL, for a peer
        // with a user id that can claim it later. Otherwise the player is removed for good.
        if (disconnected && room.PlayerTtlMs > 0 && peer.UserId.Length > 0)
        {
            // The seat is held; the others hear of the leave only when it expires.
            var props = new PropertyStore();
            // The seat gets a store of its own, apart from the peer's.
            props.Merge(peer.Properties.Entries.Select(kv => (kv.Key, kv.Value)).ToList());
            room.Inactive.Add(new InactivePlayer
            {
                Actor = peer.Actor, UserId = peer.UserId, NickName = peer.NickName, Properties = props,
                ExpiresAtMs = NowMs + room.PlayerTtlMs,
            });
            // The role moves on at once even though the seat is held, so the remaining players are
            // not left with an absent master.
            if (room.MasterActor == peer.Actor) SwitchMaster(room, peer.Actor);
        }
        else PlayerRemoved(room, peer.Actor);
        // Reset last, because the steps above still need the old number; 0 means no actor.
        peer.Actor = 0;
        ListChanged(room);
    }

    /// <summary>A player is gone for good: tell the others, hand over the master, clean the cache, end an empty room.</summary>
    private void PlayerRemoved(ServerRoom room, int actor)
    {
        Begin(ServerOp.PlayerLeft);
        _out.WriteInt32(actor);
        SendToRoom(room, Delivery.Reliable);

        if (room.CleanupCacheOnLeave)
        {
            var destroyed = new List<int>();
            room.Cache.RemoveAll(c =>
            {
                // Instantiations belong to the owner encoded in their view id, other events to
                // their sender. When actor 3 leaves, an instantiation of its view goes even if
                // another actor is recorded as the sender.
                var mine = c.IsInstantiation ? ViewIds.OwnerActor(c.ViewId) == actor : c.SenderActor == actor;
                if (mine && c.IsInstantiation) destroyed.Add(c.ViewId);
                return mine;
            });
            // A second pass, since the cache must not be changed from inside the RemoveAll
            // predicate. It also drops events that other actors cached for the destroyed view,
            // which would otherwise be replayed to newcomers for an object that is gone.
            foreach (var viewId in destroyed)
            {
                room.Views.Remove(viewId);
                room.Cache.RemoveAll(c => c.ViewId == viewId);
                Begin(ServerOp.Destroy);
                _out.WriteInt32(actor);
                _out.WriteInt32(viewId);
                SendToRoom(room, Delivery.Reliable);
            }
        }

        if (room.MasterActor == actor) SwitchMaster(room, actor);
        // Held seats keep a room from counting as empty. Once it is empty the time is noted, and a
        // TTL of 0 removes it right away.
        if (room.Players.Count == 0 && room.Inactive.Count == 0)
        {
            room.EmptySinceMs = NowMs;
            if (room.EmptyRoomTtlMs == 0) RemoveRoom(room);
        }
        ListChanged(room);
    }

    private void SwitchMaster(ServerRoom room, int oldMaster)
    {
        // NextAfter gives 0 when nobody can take over. The role then stays vacant, no message is
        // sent, and EnterRoom fills it with the next arrival.
        room.MasterActor = room.NextAfter(oldMaster);
        if (room.MasterActor == 0) return;
        Begin(ServerOp.MasterChanged);
        _out.WriteInt32(room.MasterActor);
        SendToRoom(room, Delivery.Reliable);
    }

    private void RemoveRoom(ServerRoom room)
    {
        // A second call for a removed room finds no entry and stops, leaving the count and the
        // list flag alone.
        if (!_rooms.Remove(room.Partition + "\n" + room.Name)) return;
        _roomCount = _rooms.Count;
        if (_partitions.TryGetValue(room.Partition, out var part))
        {
            part.Rooms.Remove(room.Name);
            part.ListDirty = true;
        }
    }

    // ---- properties and flags -----------------------------------------------------------------

    private void OnSetRoomProperties(ServerPeer peer, ref ValueReader r)
    {
        List<(string Key, byte[] Value)> props, expected;
        try
        {
            // Changes come first in the message and expected values second, so the two reads
            // cannot be swapped.
            props = PropertyStore.ReadRaw(ref r, _options.MaxPropertyEntries);
            expected = PropertyStore.ReadRaw(ref r, _options.MaxPropertyEntries);
        }
        catch (PropertyLimitException e) { Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.TooLarge, e.Message); return; }
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.NotInRoom, "not in a room"); return; }
        if (!room.Properties.Matches(expected)) { Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.PropertyMismatch, "expected values differ"); return; }
        // Limits apply to the store as it would be after the merge, and are checked before it so
        // that a refusal changes nothing.
        var (bytes, entries) = room.Properties.SizeAfter(props);
        if (bytes > _options.MaxPropertyBytes || entries > _options.MaxPropertyEntries)
        {
            Log($"Refused room properties from {Describe(peer)}: {bytes} bytes, {entries} entries over the limit");
            Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.TooLarge, "room properties over the limit");
            return;
        }
        room.Properties.Merge(props);
        Begin(ServerOp.RoomPropertiesChanged);
        _out.WriteInt32(peer.Actor);
        PropertyStore.WriteChanges(_out, props);
        SendToRoom(room, Delivery.Reliable);
        // One changed lobby key is enough to mark the list; changes to unlisted keys do not
        // concern the lobby.
        foreach (var (k, _) in props) if (room.LobbyKeys.Contains(k)) { ListChanged(room); break; }
    }

    private void OnSetPlayerProperties(ServerPeer peer, ref ValueReader r)
    {
        var target = r.ReadInt32();
        List<(string Key, byte[] Value)> props, expected;
        try
        {
            props = PropertyStore.ReadRaw(ref r, _options.MaxPropertyEntries);
            expected = PropertyStore.ReadRaw(ref r, _options.MaxPropertyEntries);
        }
        catch (PropertyLimitException e) { Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.TooLarge, e.Message); return; }
        ServerPeer? who = peer;
        // Only a nonzero number other than the sender's own needs a lookup, and only inside a
        // room; otherwise the sender changes itself.
        if (peer.Room != null && target != 0 && target != peer.Actor)
            if (!peer.Room.Players.TryGetValue(target, out who)) { Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.InvalidOperation, "no such player"); return; }
        if (!who.Properties.Matches(expected)) { Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.PropertyMismatch, "expected values differ"); return; }
        var (bytes, entries) = who.Properties.SizeAfter(props);
        if (bytes > _options.MaxPropertyBytes || entries > _options.MaxPropertyEntries)
        {
            Log($"Refused player properties from {Describe(peer)}: {bytes} bytes, {entries} entries over the limit");
            Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.TooLarge, "player properties over the limit");
            return;
        }
        who.Properties.Merge(props);
        if (peer.Room == null) return; // kept for the next room; nobody to tell
        Begin(ServerOp.PlayerPropertiesChanged);
        // Two actors are sent: first who made the change, then whose properties changed. They are
        // equal when a player changes its own.
        _out.WriteInt32(peer.Actor);
        _out.WriteInt32(who.Actor);
        PropertyStore.WriteChanges(_out, props);
        SendToRoom(peer.Room, Delivery.Reliable);
    }

    private void OnSetRoomFlags(ServerPeer peer, ref ValueReader r)
    {
        var mask = r.ReadByte();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.SetRoomFlags, RelayErrorCode.NotInRoom, "not in a room"); return; }
        // An unselected flag keeps its value: mask 1 with open false closes the room and ignores
        // the visible value sent along.
        if ((mask & 1) != 0) room.Open = open;
        if ((mask & 2) != 0) room.Visible = visible;
        Begin(ServerOp.RoomFlagsChanged);
        _out.WriteBool(room.Open);
        _out.WriteBool(room.Visible);
        SendToRoom(room, Delivery.Reliable);
        ListChanged(room);
    }
}
