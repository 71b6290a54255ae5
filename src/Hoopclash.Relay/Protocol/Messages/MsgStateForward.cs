namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>
/// One tick of a view's state stream: its sender, the bounded send time and when the relay received it; the
/// values run to the end. Unreliable.
/// </summary>
internal readonly record struct MsgStateForward(int SenderActor, double SentTime, double ReceivedTime, int ViewId, uint Sequence, RawValue Values)
    : IServerMessage<MsgStateForward>
{
    public static ServerOp Op => ServerOp.State;

    public void Write(ValueWriter w) => Write(w, SenderActor, SentTime, ReceivedTime, ViewId, Sequence, Values.Bytes.Span);

    /// <summary>The same layout from a span: the server forwards straight from the transport's buffer.</summary>
    public static void Write(ValueWriter w, int senderActor, double sentTime, double receivedTime, int viewId, uint sequence, ReadOnlySpan<byte> values)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(senderActor);
        w.WriteDouble(sentTime);
        w.WriteDouble(receivedTime);
        w.WriteInt32(viewId);
        w.WriteUInt32(sequence);
        w.WriteRaw(values);
    }

    public static MsgStateForward Read(ReadOnlyMemory<byte> m, ref ValueReader r)
    {
        var sender = r.ReadInt32();
        var sent = r.ReadDouble();
        var received = r.ReadDouble();
        var viewId = r.ReadInt32();
        var sequence = r.ReadUInt32();
        // Values are read one by one by the stream's handler; only the slice is kept here.
        return new MsgStateForward(sender, sent, received, viewId, sequence, new RawValue(m[r.Position..]));
    }
}
