/*
 * Returns the ping's sequence and client clock beside the server's time. The two doubles are told
 * apart only by order: client time first, then server time.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The answer to a ping.</summary>
internal readonly record struct MsgPong(uint Sequence, double ClientTime, double ServerTime) : IServerMessage<MsgPong>
{
    public static ServerOp Op => ServerOp.Pong;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteUInt32(Sequence);
        w.WriteDouble(ClientTime);
        w.WriteDouble(ServerTime);
    }

    public static MsgPong Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadUInt32(), r.ReadDouble(), r.ReadDouble());
}
