/*
 * Encodes one listed room as an element of MsgRoomList, without an op byte of its own. The two
 * byte counts are adjacent, players before maximum, and the lobby properties remain a slice of the
 * message buffer.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A room as the lobby list carries it.</summary>
internal readonly record struct RoomListEntry(string Name, byte PlayerCount, byte MaxPlayers, bool Open, bool Visible, RawValue LobbyProperties)
{
    public void Write(ValueWriter w)
    {
        w.WriteString(Name);
        w.WriteByte(PlayerCount);
        w.WriteByte(MaxPlayers);
        w.WriteBool(Open);
        w.WriteBool(Visible);
        LobbyProperties.Write(w);
    }

    public static RoomListEntry Read(ReadOnlyMemory<byte> m, ref ValueReader r) =>
        new(r.ReadString(), r.ReadByte(), r.ReadByte(), r.ReadBool(), r.ReadBool(), RawValue.Read(m, ref r));
}
