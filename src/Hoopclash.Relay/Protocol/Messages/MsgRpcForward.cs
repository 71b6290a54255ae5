namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A remote call on a view: its sender, the bounded send time and when the relay received it.</summary>
internal readonly record struct MsgRpcForward(int SenderActor, double SentTime, double ReceivedTime, int ViewId, string Method,
    RawValue Args) : IServerMessage<MsgRpcForward>
{
    public static ServerOp Op => ServerOp.Rpc;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(SenderActor);
        w.WriteDouble(SentTime);
        w.WriteDouble(ReceivedTime);
        w.WriteInt32(ViewId);
        w.WriteString(Method);
        Args.Write(w);
    }

    public static MsgRpcForward Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        r.ReadDouble(),
        r.ReadDouble(),
        r.ReadInt32(),
        r.ReadName(),
        RawValue.Read(m, ref r));
}
