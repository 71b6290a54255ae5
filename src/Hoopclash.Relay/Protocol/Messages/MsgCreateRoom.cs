namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Creates a room and enters it; an empty name lets the server choose one.</summary>
internal readonly record struct MsgCreateRoom(string Name, RoomSettings Settings) : IClientMessage<MsgCreateRoom>
{
    public static ClientOp Op => ClientOp.CreateRoom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteString(Name);
        Settings.Write(w);
    }

    public static MsgCreateRoom Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadString(),
        RoomSettings.Read(m, ref r));
}
