/*
 * Applies client requests that change a room's properties, a player's properties or the room's
 * flags, then tells the room. Both property handlers decode the changes and the expected values,
 * compare the latter with the store, measure the store as it would be after the change, and merge
 * last, so a refusal leaves the store as it was. Write prepares the message that the following
 * SendToRoom sends, so the two stay together. Changes that show in the lobby also mark the room
 * list for resending.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Room and player properties (with compare-and-set) and the room's open and visible flags.</summary>
public sealed partial class RelayServer
{
    private void OnSetRoomProperties(ServerPeer peer, in MsgSetRoomProperties m)
    {
        List<(string Key, byte[] Value)> props, expected;
        try
        {
            props = PropertyStore.ReadRaw(m.Properties, _options.MaxPropertyEntries);
            expected = PropertyStore.ReadRaw(m.Expected, _options.MaxPropertyEntries);
        }
        catch (PropertyLimitException e) { Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.TooLarge, e.Message); return; }
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.NotInRoom, "not in a room"); return; }
        // Compare-and-set: a client that acted on stale values is refused here, before a size is
        // computed or a value merged.
        if (!room.Properties.Matches(expected)) { Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.PropertyMismatch, "expected values differ"); return; }
        // Measures the merged result, not the request, so a small change can still fail on a
        // nearly full store.
        var (bytes, entries) = room.Properties.SizeAfter(props);
        if (bytes > _options.MaxPropertyBytes || entries > _options.MaxPropertyEntries)
        {
            Refusal("room properties refused", () => $"Refused room properties from {Describe(peer)}: {bytes} bytes, {entries} entries over the limit");
            Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.TooLarge, "room properties over the limit");
            return;
        }
        // The lobby limit is measured only when a change touches a lobby key, since other keys
        // cannot alter the listed bytes. The same flag decides below whether the room list needs
        // resending.
        var listed = false;
        foreach (var (k, _) in props) if (room.LobbyKeys.Contains(k)) { listed = true; break; }
        if (listed && room.Properties.BytesOfAfter(room.LobbyKeys, props) > _options.MaxListedPropertyBytes)
        {
            Refusal("room properties refused", () => $"Refused room properties from {Describe(peer)}: listed properties over {_options.MaxListedPropertyBytes} bytes");
            Fail(peer, ClientOp.SetRoomProperties, RelayErrorCode.TooLarge, "properties listed for the lobby over the limit");
            return;
        }
        room.Properties.Merge(props);
        // Runs before Write, so its work cannot come between preparing the change message and
        // sending it.
        CheckRoundStart(room, peer, props);
        Write(new MsgRoomPropertiesChanged(peer.Actor, PropertyStore.EncodeChanges(props)));
        SendToRoom(room, Delivery.Reliable);
        if (listed) ListChanged(room);
    }

    private void OnSetPlayerProperties(ServerPeer peer, in MsgSetPlayerProperties m)
    {
        List<(string Key, byte[] Value)> props, expected;
        try
        {
            props = PropertyStore.ReadRaw(m.Properties, _options.MaxPropertyEntries);
            expected = PropertyStore.ReadRaw(m.Expected, _options.MaxPropertyEntries);
        }
        catch (PropertyLimitException e) { Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.TooLarge, e.Message); return; }
        ServerPeer? who = peer;
        // Target 0 or the sender's own number means the sender, and outside a room the target is
        // ignored. For actor 3, targets 0 and 3 change itself, while 5 is looked up among the
        // room's players.
        if (peer.Room != null && m.TargetActor != 0 && m.TargetActor != peer.Actor)
            if (!peer.Room.Players.TryGetValue(m.TargetActor, out who)) { Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.InvalidOperation, "no such player"); return; }
        if (!who.Properties.Matches(expected)) { Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.PropertyMismatch, "expected values differ"); return; }
        var (bytes, entries) = who.Properties.SizeAfter(props);
        if (bytes > _options.MaxPropertyBytes || entries > _options.MaxPropertyEntries)
        {
            Refusal("player properties refused", () => $"Refused player properties from {Describe(peer)}: {bytes} bytes, {entries} entries over the limit");
            Fail(peer, ClientOp.SetPlayerProperties, RelayErrorCode.TooLarge, "player properties over the limit");
            return;
        }
        who.Properties.Merge(props);
        if (peer.Room == null) return; // kept for the next room; nobody to tell
        Write(new MsgPlayerPropertiesChanged(peer.Actor, who.Actor, PropertyStore.EncodeChanges(props)));
        SendToRoom(peer.Room, Delivery.Reliable);
    }

    private void OnSetRoomFlags(ServerPeer peer, in MsgSetRoomFlags m)
    {
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.SetRoomFlags, RelayErrorCode.NotInRoom, "not in a room"); return; }
        // Bit 1 selects Open and bit 2 selects Visible: mask 2 leaves Open alone, mask 3 sets
        // both. The message carries both resulting values.
        if ((m.Mask & 1) != 0) room.Open = m.Open;
        if ((m.Mask & 2) != 0) room.Visible = m.Visible;
        Write(new MsgRoomFlagsChanged(room.Open, room.Visible));
        SendToRoom(room, Delivery.Reliable);
        ListChanged(room);
    }
}
