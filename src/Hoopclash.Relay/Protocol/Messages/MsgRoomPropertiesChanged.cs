/*
 * Carries the acting player and the changed room properties. Changes stays encoded, and after Read
 * it is a slice of the message buffer, so it must not outlive that buffer.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Room properties changed (a null value removed the key).</summary>
internal readonly record struct MsgRoomPropertiesChanged(int SenderActor,
    RawValue Changes) : IServerMessage<MsgRoomPropertiesChanged>
{
    public static ServerOp Op => ServerOp.RoomPropertiesChanged;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(SenderActor);
        Changes.Write(w);
    }

    public static MsgRoomPropertiesChanged Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        RawValue.Read(m, ref r));
}
