/*
 * Encodes as the single byte 71, which the caller consumes to pick this type, leaving Read nothing
 * to take.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The client left its room.</summary>
internal readonly record struct MsgLeftRoom() : IServerMessage<MsgLeftRoom>
{
    public static ServerOp Op => ServerOp.LeftRoom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
    }

    public static MsgLeftRoom Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new();
}
