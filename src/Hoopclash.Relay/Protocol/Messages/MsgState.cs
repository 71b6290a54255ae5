namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>
/// One tick of a view's state stream, stamped with the sender's server-time estimate at the tick; the stream's
/// tagged values run to the end of the message. Unreliable.
/// </summary>
internal readonly record struct MsgState(int ViewId, uint Sequence, double SentTime, RawValue Values) : IClientMessage<MsgState>
{
    public static ClientOp Op => ClientOp.State;

    public void Write(ValueWriter w) => Write(w, ViewId, Sequence, SentTime, Values.Bytes.Span);

    public static void Write(ValueWriter w, int viewId, uint sequence, double sentTime, ReadOnlySpan<byte> values)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(viewId);
        w.WriteUInt32(sequence);
        w.WriteDouble(sentTime);
        w.WriteRaw(values);
    }

    public static MsgState Read(ReadOnlyMemory<byte> m, ref ValueReader r)
    {
        ReadHeader(ref r, out var viewId, out var sequence, out var sentTime);
        var start = r.Position;
        SkipValues(ref r);
        return new MsgState(viewId, sequence, sentTime, new RawValue(m[start..]));
    }

    /// <summary>The fields before the values, for the forwarding path that works on a span without a copy.</summary>
    public static void ReadHeader(ref ValueReader r, out int viewId, out uint sequence, out double sentTime)
    {
        viewId = r.ReadInt32();
        sequence = r.ReadUInt32();
        sentTime = r.ReadDouble();
    }

    /// <summary>Checks that the rest of the message is a run of well-formed values.</summary>
    public static void SkipValues(ref ValueReader r)
    {
        while (!r.AtEnd) r.SkipValue();
    }
}
