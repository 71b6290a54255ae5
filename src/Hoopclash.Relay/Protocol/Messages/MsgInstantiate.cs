/*
 * Carries a client's announcement of a new object, with its template, placement, group byte and an
 * attached raw value. Write starts with the operation byte, while Read begins after it, because
 * the caller has used it to choose this type.
 */
using System.Numerics;

namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Announces a networked object (the room keeps it for late joiners), stamped with the sender's server-time estimate.</summary>
internal readonly record struct MsgInstantiate(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, double SentTime,
    RawValue Data) : IClientMessage<MsgInstantiate>
{
    public static ClientOp Op => ClientOp.Instantiate;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(ViewId);
        w.WriteString(Template);
        WireFields.WriteVector3(w, Position);
        WireFields.WriteQuaternion(w, Rotation);
        w.WriteByte(Group);
        w.WriteDouble(SentTime);
        Data.Write(w);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so their order must match Write.
    /// </summary>
    public static MsgInstantiate Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        r.ReadString(),
        WireFields.ReadVector3(ref r),
        WireFields.ReadQuaternion(ref r),
        r.ReadByte(),
        r.ReadDouble(),
        RawValue.Read(m, ref r));
}
