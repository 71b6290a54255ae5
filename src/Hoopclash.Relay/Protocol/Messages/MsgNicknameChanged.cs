/*
 * Pairs an actor number with its new name; Read relies on left-to-right argument evaluation to
 * take them in the order Write put them.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A player was renamed.</summary>
internal readonly record struct MsgNicknameChanged(int Actor, string NickName) : IServerMessage<MsgNicknameChanged>
{
    public static ServerOp Op => ServerOp.NicknameChanged;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(Actor);
        w.WriteString(NickName);
    }

    public static MsgNicknameChanged Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadInt32(), r.ReadString());
}
