namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Joins a room by name (hidden rooms included), or takes back a seat held for this player.</summary>
internal readonly record struct MsgJoinRoom(string Name) : IClientMessage<MsgJoinRoom>
{
    public static ClientOp Op => ClientOp.JoinRoom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteString(Name);
    }

    public static MsgJoinRoom Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadString());
}
