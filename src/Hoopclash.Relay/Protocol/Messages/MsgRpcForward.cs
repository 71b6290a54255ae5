namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A remote call on a view, stamped with its sender.</summary>
internal readonly record struct MsgRpcForward(int SenderActor, double ServerTime, int ViewId, string Method,
    RawValue Args) : IServerMessage<MsgRpcForward>
{
    public static ServerOp Op => ServerOp.Rpc;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(SenderActor);
        w.WriteDouble(ServerTime);
        w.WriteInt32(ViewId);
        w.WriteString(Method);
        Args.Write(w);
    }

    public static MsgRpcForward Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        r.ReadDouble(),
        r.ReadInt32(),
        r.ReadString(),
        RawValue.Read(m, ref r));
}
