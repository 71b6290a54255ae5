namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A networked object was removed.</summary>
internal readonly record struct MsgDestroyForward(int SenderActor, int ViewId) : IServerMessage<MsgDestroyForward>
{
    public static ServerOp Op => ServerOp.Destroy;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(SenderActor);
        w.WriteInt32(ViewId);
    }

    public static MsgDestroyForward Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadInt32(), r.ReadInt32());
}
