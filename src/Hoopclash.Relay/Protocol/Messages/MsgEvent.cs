namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>An event raised in the room, stamped with its sender.</summary>
internal readonly record struct MsgEvent(byte Code, int SenderActor, double ServerTime,
    RawValue Content) : IServerMessage<MsgEvent>
{
    public static ServerOp Op => ServerOp.Event;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteByte(Code);
        w.WriteInt32(SenderActor);
        w.WriteDouble(ServerTime);
        Content.Write(w);
    }

    public static MsgEvent Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadByte(),
        r.ReadInt32(),
        r.ReadDouble(),
        RawValue.Read(m, ref r));
}
