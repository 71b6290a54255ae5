namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Merges a player's properties (target 0: the sender), only when the expected values are current.</summary>
internal readonly record struct MsgSetPlayerProperties(int TargetActor, RawValue Properties,
    RawValue Expected) : IClientMessage<MsgSetPlayerProperties>
{
    public static ClientOp Op => ClientOp.SetPlayerProperties;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(TargetActor);
        Properties.Write(w);
        Expected.Write(w);
    }

    public static MsgSetPlayerProperties Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadInt32(),
        RawValue.Read(m, ref r),
        RawValue.Read(m, ref r));
}
