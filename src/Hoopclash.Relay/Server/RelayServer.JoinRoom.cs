/*
 * Puts a peer into an existing room, chosen by name or by expected properties, and brings its
 * client up to date. Both requests finish their checks before touching any state and end in
 * EnterRoom, which join-or-create uses too. EnterRoom first updates peer and room, then tells the
 * players already there, then sends the newcomer the room's state followed by its cached messages.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Entering rooms: by name, at random, and what a newcomer is sent.</summary>
public sealed partial class RelayServer
{
    private void OnJoinRoom(ServerPeer peer, in MsgJoinRoom m)
    {
        if (peer.Room != null) { Fail(peer, ClientOp.JoinRoom, RelayErrorCode.InvalidOperation, "already in a room"); return; }
        if (!PartitionOf(peer).Rooms.TryGetValue(m.Name, out var room))
        {
            Fail(peer, ClientOp.JoinRoom, RelayErrorCode.GameDoesNotExist, "no such room");
            return;
        }
        // Tried before the open and full checks, so a returning player gets back into a room that
        // has closed or filled up meanwhile.
        if (TryTakeHeldSeat(peer, room)) return;
        if (!room.Open) { Fail(peer, ClientOp.JoinRoom, RelayErrorCode.GameClosed, "room is closed"); return; }
        if (room.IsFull) { Fail(peer, ClientOp.JoinRoom, RelayErrorCode.GameFull, "room is full"); return; }
        EnterRoom(peer, room, created: false, actor: 0);
    }

    /// <summary>A player whose seat is still held gets it back, with the properties it had.</summary>
    private bool TryTakeHeldSeat(ServerPeer peer, ServerRoom room)
    {
        // An empty user id matches no seat; LeaveRoom holds seats only for peers that have one.
        var held = peer.UserId.Length > 0 ? room.Inactive.FirstOrDefault(i => i.UserId == peer.UserId) : null;
        if (held == null) return false;
        room.Inactive.Remove(held);
        // Values the peer has set since win: a held property is restored only where the peer has
        // none under that key.
        foreach (var kv in held.Properties.Entries)
            if (!peer.Properties.TryGet(kv.Key, out _)) peer.Properties.Merge(new() { (kv.Key, kv.Value) });
        EnterRoom(peer, room, created: false, actor: held.Actor);
        return true;
    }

    private void OnJoinRandom(ServerPeer peer, in MsgJoinRandom m)
    {
        List<(string Key, byte[] Value)> expected;
        try { expected = PropertyStore.ReadRaw(m.Expected, _options.MaxPropertyEntries); }
        catch (PropertyLimitException e) { Fail(peer, ClientOp.JoinRandom, RelayErrorCode.TooLarge, e.Message); return; }
        if (peer.Room != null) { Fail(peer, ClientOp.JoinRandom, RelayErrorCode.InvalidOperation, "already in a room"); return; }
        var room = FindRandomRoom(peer, expected, m.ExpectedMaxPlayers);
        if (room == null) { Fail(peer, ClientOp.JoinRandom, RelayErrorCode.NoMatchFound, "no open room matches"); return; }
        EnterRoom(peer, room, created: false, actor: 0);
    }

    /// <summary>An open, listed room with someone in it and a free seat, whose properties hold every expected value.</summary>
    private ServerRoom? FindRandomRoom(ServerPeer peer, List<(string Key, byte[] Value)> expected, byte expectedMaxPlayers)
    {
        foreach (var room in PartitionOf(peer).Rooms.Values)
        {
            // A room whose seats are all held has no players and is passed over, though it still
            // exists.
            if (!room.Listed || room.IsFull || room.Players.Count == 0) continue;
            // Zero accepts any size; 4 accepts only rooms made for exactly 4.
            if (expectedMaxPlayers != 0 && room.MaxPlayers != expectedMaxPlayers) continue;
            if (!room.Properties.Matches(expected)) continue;
            return room;
        }
        return null;
    }

    /// <summary>
    /// Expects a peer that is in no room, with the checks already made. Actor 0 asks for a fresh
    /// number; any other value is the number of a held seat and is reported as a rejoin.
    /// </summary>
    private void EnterRoom(ServerPeer peer, ServerRoom room, bool created, int actor)
    {
        if (peer.InLobby) LeaveLobby(peer);
        peer.Room = room;
        peer.Actor = actor != 0 ? actor : room.NextActor++;
        room.AddPlayer(peer);
        PartitionOf(peer).CountPlayers(room, +1);
        room.EmptySinceMs = -1;
        // A master whose seat is held keeps the role: if actor 1 drops out with a held seat,
        // newcomer 2 does not become master.
        if (room.MasterActor == 0 || (!room.Players.ContainsKey(room.MasterActor) && !room.Inactive.Any(i => i.Actor == room.MasterActor)))
            room.MasterActor = peer.Actor;
        ReportJoined(room, peer, rejoined: actor != 0);

        Write(new MsgPlayerJoined(Entry(peer)));
        SendToRoom(room, Delivery.Reliable, except: peer);

        var flags = (room.Open ? RoomFlags.Open : 0) | (room.Visible ? RoomFlags.Visible : 0) | (room.CleanupCacheOnLeave ? RoomFlags.CleanupCacheOnLeave : 0);
        Send(peer, new MsgJoinedRoom(created, room.Name, peer.Actor, room.MasterActor, (byte)room.MaxPlayers, flags,
            room.Properties.Encode(), room.LobbyKeys.ToArray(), room.Players.Values.Select(Entry).ToArray()), Delivery.Reliable);

        // Sent after the room state and reliably, in cache order, so an object's instantiation
        // comes before the buffered calls stored after it.
        foreach (var cached in room.Cache) _transport.Send(peer.Connection, cached.Message, Delivery.Reliable);
        ListChanged(room);
    }

    private static PlayerEntry Entry(ServerPeer p) => new(p.Actor, p.NickName, p.UserId, p.Properties.Encode());
}
