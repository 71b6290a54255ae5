/*
 * Holds the settings of a new room, built from RoomOptions by From and embedded in client messages
 * by Write and Read.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>What a client asks of a room it creates.</summary>
internal readonly record struct RoomSettings(byte MaxPlayers, RoomFlags Flags, RawValue Properties, IReadOnlyList<string> LobbyKeys,
    int PlayerTtlMs, int EmptyRoomTtlMs)
{
    public void Write(ValueWriter w)
    {
        w.WriteByte(MaxPlayers);
        w.WriteByte((byte)Flags);
        Properties.Write(w);
        // A default RoomSettings has null keys; they are sent as an empty list, which Read returns
        // as an empty array.
        WireFields.WriteStrings(w, LobbyKeys ?? []);
        w.WriteInt32(PlayerTtlMs);
        w.WriteInt32(EmptyRoomTtlMs);
    }

    public static RoomSettings Read(ReadOnlyMemory<byte> m, ref ValueReader r) =>
        new(r.ReadByte(), (RoomFlags)r.ReadByte(), RawValue.Read(m, ref r), WireFields.ReadStrings(ref r), r.ReadInt32(), r.ReadInt32());

    /// <summary>
    /// The clamp keeps the cast to byte from wrapping: 300 becomes 255 rather than 44, and -1
    /// becomes 0.
    /// </summary>
    public static RoomSettings From(RoomOptions o) => new(
        (byte)Math.Clamp(o.MaxPlayers, 0, 255),
        (o.IsVisible ? RoomFlags.Visible : 0) | (o.IsOpen ? RoomFlags.Open : 0) | (o.CleanupCacheOnLeave ? RoomFlags.CleanupCacheOnLeave : 0),
        RawValue.Map(o.CustomRoomProperties), o.CustomRoomPropertiesForLobby ?? [], o.PlayerTtl, o.EmptyRoomTtl);
}
