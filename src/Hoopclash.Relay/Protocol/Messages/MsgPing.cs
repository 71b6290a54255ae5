namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Asks for the server time; the answer echoes the sequence and the client's clock.</summary>
internal readonly record struct MsgPing(uint Sequence, double ClientTime) : IClientMessage<MsgPing>
{
    public static ClientOp Op => ClientOp.Ping;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteUInt32(Sequence);
        w.WriteDouble(ClientTime);
    }

    public static MsgPing Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadUInt32(), r.ReadDouble());
}
