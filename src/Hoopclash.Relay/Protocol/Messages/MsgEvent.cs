namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>An event raised in the room: its sender, the sender's send time (bounded by the relay) and when the relay received it.</summary>
internal readonly record struct MsgEvent(byte Code, int SenderActor, double SentTime, double ReceivedTime,
    RawValue Content) : IServerMessage<MsgEvent>
{
    public static ServerOp Op => ServerOp.Event;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteByte(Code);
        w.WriteInt32(SenderActor);
        w.WriteDouble(SentTime);
        w.WriteDouble(ReceivedTime);
        Content.Write(w);
    }

    public static MsgEvent Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadByte(),
        r.ReadInt32(),
        r.ReadDouble(),
        r.ReadDouble(),
        RawValue.Read(m, ref r));
}
