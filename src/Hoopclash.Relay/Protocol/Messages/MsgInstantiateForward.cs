/*
 * Carries the server's announcement of an object to its receivers, with the sender and two times
 * ahead of the object's own fields. Write starts with the operation byte, which Read expects to be
 * consumed already.
 */
using System.Numerics;

namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A networked object to build: its sender, the bounded send time and when the relay received it.</summary>
internal readonly record struct MsgInstantiateForward(int SenderActor, double SentTime, double ReceivedTime, int ViewId, string Template,
    Vector3 Position, Quaternion Rotation, byte Group, RawValue Data) : IServerMessage<MsgInstantiateForward>
{
    public static ServerOp Op => ServerOp.Instantiate;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(SenderActor);
        w.WriteDouble(SentTime);
        w.WriteDouble(ReceivedTime);
        w.WriteInt32(ViewId);
        w.WriteString(Template);
        WireFields.WriteVector3(w, Position);
        WireFields.WriteQuaternion(w, Rotation);
        w.WriteByte(Group);
        Data.Write(w);
    }

    /// <summary>
    /// The order must match Write. The two times have the same type, so swapping them would raise
    /// no error and would exchange sent and received.
    /// </summary>
    public static MsgInstantiateForward Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        r.ReadDouble(),
        r.ReadDouble(),
        r.ReadInt32(),
        r.ReadString(),
        WireFields.ReadVector3(ref r),
        WireFields.ReadQuaternion(ref r),
        r.ReadByte(),
        RawValue.Read(m, ref r));
}
