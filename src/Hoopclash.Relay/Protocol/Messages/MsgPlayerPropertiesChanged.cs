/*
 * Carries a property change with two actor numbers, who made it and whose properties changed. Both
 * are plain ints, so swapping them on one side would still decode, but with the roles reversed.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A player's properties changed (a null value removed the key).</summary>
internal readonly record struct MsgPlayerPropertiesChanged(int SenderActor, int TargetActor,
    RawValue Changes) : IServerMessage<MsgPlayerPropertiesChanged>
{
    public static ServerOp Op => ServerOp.PlayerPropertiesChanged;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(SenderActor);
        w.WriteInt32(TargetActor);
        Changes.Write(w);
    }

    public static MsgPlayerPropertiesChanged Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        r.ReadInt32(),
        RawValue.Read(m, ref r));
}
