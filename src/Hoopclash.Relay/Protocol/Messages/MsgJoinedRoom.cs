/*
 * Carries a whole room snapshot in one server message. Write puts the op byte first, then the
 * fields in a fixed order; Read takes them in that same order but starts after the op byte, which
 * its caller must already have consumed.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The client is in a room: the room as it stands and every player in it (the client included).</summary>
internal readonly record struct MsgJoinedRoom(bool Created, string Name, int Actor, int MasterActor, byte MaxPlayers, RoomFlags Flags,
    RawValue Properties, IReadOnlyList<string> LobbyKeys, IReadOnlyList<PlayerEntry> Players) : IServerMessage<MsgJoinedRoom>
{
    public static ServerOp Op => ServerOp.JoinedRoom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteBool(Created);
        w.WriteString(Name);
        w.WriteInt32(Actor);
        w.WriteInt32(MasterActor);
        w.WriteByte(MaxPlayers);
        w.WriteByte((byte)Flags);
        Properties.Write(w);
        WireFields.WriteStrings(w, LobbyKeys);
        w.WriteVarUInt((uint)Players.Count);
        foreach (var p in Players) p.Write(w);
    }

    public static MsgJoinedRoom Read(ReadOnlyMemory<byte> m, ref ValueReader r)
    {
        var created = r.ReadBool();
        var name = r.ReadString();
        var actor = r.ReadInt32();
        var master = r.ReadInt32();
        var maxPlayers = r.ReadByte();
        var flags = (RoomFlags)r.ReadByte();
        // A slice of m, not a copy, so it is valid only as long as the message buffer; the
        // players' properties below are held the same way.
        var props = RawValue.Read(m, ref r);
        var keys = WireFields.ReadStrings(ref r);
        // The count precedes the entries, so the array is sized once and filled in wire order.
        var players = new PlayerEntry[r.ReadCount()];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerEntry.Read(m, ref r);
        return new MsgJoinedRoom(created, name, actor, master, maxPlayers, flags, props, keys, players);
    }
}
