namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A remote call on a view, stamped with the sender's server-time estimate when it was made.</summary>
internal readonly record struct MsgRpc(int ViewId, string Method, RpcTarget Target, double SentTime,
    RawValue Args) : IClientMessage<MsgRpc>
{
    public static ClientOp Op => ClientOp.Rpc;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(ViewId);
        w.WriteString(Method);
        w.WriteByte((byte)Target);
        w.WriteDouble(SentTime);
        Args.Write(w);
    }

    public static MsgRpc Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        r.ReadName(),
        (RpcTarget)r.ReadByte(),
        r.ReadDouble(),
        RawValue.Read(m, ref r));
}
