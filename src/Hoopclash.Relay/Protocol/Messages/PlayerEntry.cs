/*
 * Encodes one player inside a larger message, so it has no op byte. Read leaves the reader just
 * past the properties, where the next entry begins.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A player as room messages carry it.</summary>
internal readonly record struct PlayerEntry(int Actor, string NickName, string UserId, RawValue Properties)
{
    public void Write(ValueWriter w)
    {
        w.WriteInt32(Actor);
        w.WriteString(NickName);
        w.WriteString(UserId);
        Properties.Write(w);
    }

    public static PlayerEntry Read(ReadOnlyMemory<byte> m, ref ValueReader r) =>
        new(r.ReadInt32(), r.ReadString(), r.ReadString(), RawValue.Read(m, ref r));
}
