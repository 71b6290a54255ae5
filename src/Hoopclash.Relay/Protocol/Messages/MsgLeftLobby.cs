/*
 * Encodes as the single byte 67; with no fields after it, Read leaves the reader where it was.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The client left the lobby.</summary>
internal readonly record struct MsgLeftLobby() : IServerMessage<MsgLeftLobby>
{
    public static ServerOp Op => ServerOp.LeftLobby;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
    }

    public static MsgLeftLobby Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new();
}
