namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Takes back the seat the room holds for this player after its connection was lost; never a new seat.</summary>
internal readonly record struct MsgRejoinRoom(string Name) : IClientMessage<MsgRejoinRoom>
{
    public static ClientOp Op => ClientOp.RejoinRoom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteString(Name);
    }

    public static MsgRejoinRoom Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadString());
}
