namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>An event for the sender's room.</summary>
internal readonly record struct MsgRaiseEvent(byte Code, ReceiverGroup Receivers, bool Reliable,
    RawValue Content) : IClientMessage<MsgRaiseEvent>
{
    public static ClientOp Op => ClientOp.RaiseEvent;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteByte(Code);
        w.WriteByte((byte)Receivers);
        w.WriteBool(Reliable);
        Content.Write(w);
    }

    public static MsgRaiseEvent Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadByte(),
        (ReceiverGroup)r.ReadByte(),
        r.ReadBool(),
        RawValue.Read(m, ref r));
}
