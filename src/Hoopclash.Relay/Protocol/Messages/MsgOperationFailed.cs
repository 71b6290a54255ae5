/*
 * Tells a client which of its operations failed, with a code and a text.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>An operation was refused.</summary>
internal readonly record struct MsgOperationFailed(ClientOp Operation, RelayErrorCode Code,
    string Message) : IServerMessage<MsgOperationFailed>
{
    public static ServerOp Op => ServerOp.OperationFailed;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteByte((byte)Operation);
        // The code travels as 16 bits, so a RelayErrorCode value must fit a short to survive the
        // round trip.
        w.WriteInt16((short)Code);
        w.WriteString(Message);
    }

    public static MsgOperationFailed Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        (ClientOp)r.ReadByte(),
        (RelayErrorCode)r.ReadInt16(),
        r.ReadString());
}
