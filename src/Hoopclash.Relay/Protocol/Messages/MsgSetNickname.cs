/*
 * Carries only the new name, with no actor number, so the receiver must take the player's identity
 * from the connection.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Renames the sender.</summary>
internal readonly record struct MsgSetNickname(string NickName) : IClientMessage<MsgSetNickname>
{
    public static ClientOp Op => ClientOp.SetNickname;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteString(NickName);
    }

    public static MsgSetNickname Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadString());
}
