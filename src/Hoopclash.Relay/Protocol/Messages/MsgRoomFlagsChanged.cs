/*
 * Sends both flags as they are, one bool each and without a mask, unlike MsgSetRoomFlags; the
 * order, open then visible, is what tells them apart.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The room's open or visible flag changed.</summary>
internal readonly record struct MsgRoomFlagsChanged(bool Open, bool Visible) : IServerMessage<MsgRoomFlagsChanged>
{
    public static ServerOp Op => ServerOp.RoomFlagsChanged;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteBool(Open);
        w.WriteBool(Visible);
    }

    public static MsgRoomFlagsChanged Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadBool(), r.ReadBool());
}
