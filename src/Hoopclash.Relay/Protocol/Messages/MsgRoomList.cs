namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>
/// Changes to the listed rooms of the client's application and version: rooms listed or changed, and rooms no
/// longer listed. <see cref="Reset"/>: the client forgets the rooms it knew first (its first update in the lobby,
/// or after it fell too far behind). A long list comes in several updates.
/// </summary>
internal readonly record struct MsgRoomList(bool Reset, IReadOnlyList<RoomListEntry> Rooms, IReadOnlyList<string> Removed) : IServerMessage<MsgRoomList>
{
    public static ServerOp Op => ServerOp.RoomList;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteBool(Reset);
        w.WriteVarUInt((uint)Rooms.Count);
        foreach (var room in Rooms) room.Write(w);
        w.WriteVarUInt((uint)Removed.Count);
        foreach (var name in Removed) w.WriteString(name);
    }

    public static MsgRoomList Read(ReadOnlyMemory<byte> m, ref ValueReader r)
    {
        var reset = r.ReadBool();
        var rooms = new RoomListEntry[r.ReadCount()];
        for (int i = 0; i < rooms.Length; i++) rooms[i] = RoomListEntry.Read(m, ref r);
        var removed = new string[r.ReadCount()];
        for (int i = 0; i < removed.Length; i++) removed[i] = r.ReadString();
        return new MsgRoomList(reset, rooms, removed);
    }
}
