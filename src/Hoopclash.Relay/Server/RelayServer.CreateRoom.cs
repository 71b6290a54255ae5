/*
 * Turns a client's request for a room into a registered room with its creator inside.
 * `OnCreateRoom` refuses a peer that already has a room, `CreateRoom` runs the checks and builds
 * the room, and `EnterRoom` then seats the creator. Checks come first and bookkeeping last, so a
 * refused request leaves no room, quota or creation record behind. The counters raised at the end
 * are the ones the next request is checked against. It works on plain dictionaries without locks.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Making rooms: the limits a creator must stay within, and the room built from its settings.</summary>
public sealed partial class RelayServer
{
    /// <summary>Rooms that exist by the address of the connection that made them.</summary>
    private readonly Dictionary<string, int> _roomsByAddress = new(StringComparer.Ordinal);

    /// <summary>
    /// Passes no extra properties, so the room starts with exactly what the client sent. A null
    /// room means the refusal has already gone out, and a second answer here would be one too many.
    /// </summary>
    private void OnCreateRoom(ServerPeer peer, in MsgCreateRoom m)
    {
        if (peer.Room != null) { Fail(peer, ClientOp.CreateRoom, RelayErrorCode.InvalidOperation, "already in a room"); return; }
        var room = CreateRoom(peer, ClientOp.CreateRoom, m.Name, m.Settings, extraProperties: null);
        if (room != null) EnterRoom(peer, room, created: true, actor: 0);
    }

    /// <summary>A new room of <paramref name="peer"/>'s partition, or null when refused (the refusal is sent).</summary>
    private ServerRoom? CreateRoom(ServerPeer peer, ClientOp op, string name, in RoomSettings settings, List<(string Key, byte[] Value)>? extraProperties)
    {
        // A map over the entry limit is an ordinary refusal, so its exception is caught here. A
        // malformed map raises `RelayCodecException` instead, which passes through to the caller.
        List<(string Key, byte[] Value)> props;
        try { props = PropertyStore.ReadRaw(settings.Properties, _options.MaxPropertyEntries); }
        catch (PropertyLimitException e) { Fail(peer, op, RelayErrorCode.TooLarge, e.Message); return null; }
        // Extra properties go after the client's because `Merge` applies the list in order: on a
        // shared key the server's value wins.
        if (extraProperties != null) props.AddRange(extraProperties);
        if (name.Length > _options.MaxNameLength) { Fail(peer, op, RelayErrorCode.TooLarge, "room name too long"); return null; }
        if (settings.LobbyKeys.Count > _options.MaxPropertyEntries) { Fail(peer, op, RelayErrorCode.TooLarge, "too many lobby keys"); return null; }
        // Each key is later stored in the room and used as a key of the per-key player counts, so
        // its length is bounded here.
        foreach (var k in settings.LobbyKeys)
            if (k.Length == 0 || k.Length > _options.MaxNameLength) { Fail(peer, op, RelayErrorCode.TooLarge, "lobby key name empty or too long"); return null; }
        if (_rooms.Count >= _options.MaxRooms)
        {
            Refusal("rooms refused (server limit)", () => $"Refused a room for {Describe(peer)}: {_options.MaxRooms} rooms exist");
            Fail(peer, op, RelayErrorCode.LimitReached, "too many rooms");
            return null;
        }
        // Counts rooms attributed to this connection as creator, whether or not it still sits in
        // them. `RoomsOwned` goes up only once a room is registered.
        if (peer.RoomsOwned >= _options.MaxRoomsPerPeer)
        {
            Refusal("rooms refused (per connection)", () => $"Refused a room for {Describe(peer)}: {peer.RoomsOwned} rooms of its own exist");
            Fail(peer, op, RelayErrorCode.LimitReached, "too many rooms of this connection");
            return null;
        }
        // A connection whose address is unknown (null) skips this limit, and is likewise not
        // counted further down.
        if (peer.Address != null && _roomsByAddress.GetValueOrDefault(peer.Address) >= _options.MaxRoomsPerAddress)
        {
            Refusal("rooms refused (per address)", () => $"Refused a room for {Describe(peer)}: {_options.MaxRoomsPerAddress} rooms from {peer.Address} exist");
            Fail(peer, op, RelayErrorCode.LimitReached, "too many rooms from this address");
            return null;
        }
        // A sliding minute: creation times older than 60,000 ms leave the front of the queue, and
        // what remains is the count. A room made at 0 still counts at 60,000 and stops counting at
        // 60,001. Only successful creations are queued, so refused attempts use up nothing.
        var now = RealNowMs;
        while (peer.RoomCreations.Count > 0 && now - peer.RoomCreations.Peek() > 60_000) peer.RoomCreations.Dequeue();
        if (peer.RoomCreations.Count >= _options.MaxRoomsCreatedPerPeerPerMinute)
        {
            Refusal("rooms refused (creation rate)", () => $"Refused a room for {Describe(peer)}: more than {_options.MaxRoomsCreatedPerPeerPerMinute} rooms a minute");
            Fail(peer, op, RelayErrorCode.LimitReached, "too many rooms created");
            return null;
        }
        // Names need to be unique within the partition only, so clients of another game version
        // can use the same name.
        var part = PartitionOf(peer);
        if (name.Length == 0)
        {
            // Cut to 24 characters, which the 32 hex digits of the GUID make sure exist. Serial 7
            // gives "room-7-" and 17 hex digits. The loop repeats in case a client already chose
            // that very name.
            do name = $"room-{Interlocked.Increment(ref _roomSerial)}-{Guid.NewGuid():N}"[..24];
            while (part.Rooms.ContainsKey(name));
        }
        else if (part.Rooms.ContainsKey(name))
        {
            Fail(peer, op, RelayErrorCode.GameIdAlreadyExists, "a room with that name exists");
            return null;
        }
        // The room is still private to this method: the size refusals below can simply return and
        // let it go. Zero for `MaxPlayers` means the server's maximum, and larger wishes are cut
        // to it; with a maximum of 4, 0 gives 4, 2 gives 2 and 10 gives 4.
        var room = new ServerRoom(name, peer.Partition)
        {
            Creator = peer,
            MaxPlayers = settings.MaxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min((int)settings.MaxPlayers, _options.MaxPlayersPerRoom),
            Open = settings.Flags.HasFlag(RoomFlags.Open),
            Visible = settings.Flags.HasFlag(RoomFlags.Visible),
            CleanupCacheOnLeave = settings.Flags.HasFlag(RoomFlags.CleanupCacheOnLeave),
            // The client asks, the server caps: a room nobody is in cannot be kept for ever.
            PlayerTtlMs = Math.Clamp(settings.PlayerTtlMs, 0, _options.MaxPlayerTtlMs),
            EmptyRoomTtlMs = Math.Clamp(settings.EmptyRoomTtlMs, 0, _options.MaxEmptyRoomTtlMs),
        };
        var (bytes, _) = room.Properties.SizeAfter(props);
        if (bytes > _options.MaxPropertyBytes) { Fail(peer, op, RelayErrorCode.TooLarge, "room properties too large"); return null; }
        // The keys have to be in the room before the next check, which adds up only the properties
        // they name. A key without a property adds no bytes.
        foreach (var k in settings.LobbyKeys) room.LobbyKeys.Add(k);
        if (room.Properties.BytesOfAfter(room.LobbyKeys, props) > _options.MaxListedPropertyBytes)
        {
            Fail(peer, op, RelayErrorCode.TooLarge, $"properties listed for the lobby over {_options.MaxListedPropertyBytes} bytes");
            return null;
        }
        // From here on nothing refuses. The connection's count, the address's count and both room
        // tables change together, and whatever ends a room has to undo them together as well.
        room.Properties.Merge(props);
        peer.RoomCreations.Enqueue(now);
        peer.RoomsOwned++;
        if (peer.Address != null) _roomsByAddress[peer.Address] = _roomsByAddress.GetValueOrDefault(peer.Address) + 1;
        part.Rooms[name] = room;
        // The server-wide table spans partitions, so its key puts the partition before the name to
        // keep equal names apart.
        _rooms[peer.Partition + "\n" + name] = room;
        _roomCount = _rooms.Count;
        ReportCreated(room, peer);
        CheckRoundStart(room, peer, props);
        return room;
    }
}
