/*
 * Sends the new master's actor number after the op byte; Read expects the reader to be past that
 * byte already.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The room has a new master client.</summary>
internal readonly record struct MsgMasterChanged(int Actor) : IServerMessage<MsgMasterChanged>
{
    public static ServerOp Op => ServerOp.MasterChanged;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(Actor);
    }

    public static MsgMasterChanged Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadInt32());
}
