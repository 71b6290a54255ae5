/*
 * Carries a mask beside both flag values. Both bools are written whatever the mask says: mask 1
 * with Open false and Visible false asks only to close the room.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Changes the room's open (mask 1) and visible (mask 2) flags.</summary>
internal readonly record struct MsgSetRoomFlags(byte Mask, bool Open, bool Visible) : IClientMessage<MsgSetRoomFlags>
{
    public static ClientOp Op => ClientOp.SetRoomFlags;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteByte(Mask);
        w.WriteBool(Open);
        w.WriteBool(Visible);
    }

    public static MsgSetRoomFlags Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadByte(),
        r.ReadBool(),
        r.ReadBool());
}
