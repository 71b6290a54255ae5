namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The listed rooms of the client's application and version.</summary>
internal readonly record struct MsgRoomList(IReadOnlyList<RoomListEntry> Rooms) : IServerMessage<MsgRoomList>
{
    public static ServerOp Op => ServerOp.RoomList;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteVarUInt((uint)Rooms.Count);
        foreach (var room in Rooms) room.Write(w);
    }

    public static MsgRoomList Read(ReadOnlyMemory<byte> m, ref ValueReader r)
    {
        var rooms = new RoomListEntry[r.ReadCount()];
        for (int i = 0; i < rooms.Length; i++) rooms[i] = RoomListEntry.Read(m, ref r);
        return new MsgRoomList(rooms);
    }
}
