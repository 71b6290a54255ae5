namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Removes a networked object and what the room keeps of it.</summary>
internal readonly record struct MsgDestroy(int ViewId, double SentTime) : IClientMessage<MsgDestroy>
{
    public static ClientOp Op => ClientOp.Destroy;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(ViewId);
        w.WriteDouble(SentTime);
    }

    public static MsgDestroy Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadInt32(), r.ReadDouble());
}
