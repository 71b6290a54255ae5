/*
 * Carries two encoded values back to back, the changes and then the expected ones. Each
 * RawValue.Read steps over exactly one value, which is how the second one's start is found.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Merges room properties, only when the expected values are current.</summary>
internal readonly record struct MsgSetRoomProperties(RawValue Properties,
    RawValue Expected) : IClientMessage<MsgSetRoomProperties>
{
    public static ClientOp Op => ClientOp.SetRoomProperties;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        Properties.Write(w);
        Expected.Write(w);
    }

    public static MsgSetRoomProperties Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        RawValue.Read(m, ref r),
        RawValue.Read(m, ref r));
}
