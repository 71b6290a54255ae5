namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A networked object was removed (by its sender, or by the relay when its owner left).</summary>
internal readonly record struct MsgDestroyForward(int SenderActor, double SentTime, double ReceivedTime,
    int ViewId) : IServerMessage<MsgDestroyForward>
{
    public static ServerOp Op => ServerOp.Destroy;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(SenderActor);
        w.WriteDouble(SentTime);
        w.WriteDouble(ReceivedTime);
        w.WriteInt32(ViewId);
    }

    public static MsgDestroyForward Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        r.ReadDouble(),
        r.ReadDouble(),
        r.ReadInt32());
}
