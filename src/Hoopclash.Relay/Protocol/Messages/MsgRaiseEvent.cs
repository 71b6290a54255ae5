namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>An event for the sender's room, stamped with the sender's server-time estimate when it was raised.</summary>
internal readonly record struct MsgRaiseEvent(byte Code, ReceiverGroup Receivers, bool Reliable, double SentTime,
    RawValue Content) : IClientMessage<MsgRaiseEvent>
{
    public static ClientOp Op => ClientOp.RaiseEvent;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteByte(Code);
        w.WriteByte((byte)Receivers);
        w.WriteBool(Reliable);
        w.WriteDouble(SentTime);
        Content.Write(w);
    }

    public static MsgRaiseEvent Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadByte(),
        (ReceiverGroup)r.ReadByte(),
        r.ReadBool(),
        r.ReadDouble(),
        RawValue.Read(m, ref r));
}
