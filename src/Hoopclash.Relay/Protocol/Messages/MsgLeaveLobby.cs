/*
 * Consists of the op byte alone, so Read consumes nothing and returns an empty value; the op is
 * the whole message.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Stops the room list updates.</summary>
internal readonly record struct MsgLeaveLobby() : IClientMessage<MsgLeaveLobby>
{
    public static ClientOp Op => ClientOp.LeaveLobby;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
    }

    public static MsgLeaveLobby Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new();
}
