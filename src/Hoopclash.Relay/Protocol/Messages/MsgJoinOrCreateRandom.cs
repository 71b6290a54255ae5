namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>
/// Joins an open listed room with a free seat whose properties hold the expected values, or, when there is none,
/// creates one with the settings (and the expected values): in one step on the server, so searches that cross
/// each other meet instead of each making a room.
/// </summary>
internal readonly record struct MsgJoinOrCreateRandom(RawValue Expected, byte MaxPlayers, RoomSettings Settings) : IClientMessage<MsgJoinOrCreateRandom>
{
    public static ClientOp Op => ClientOp.JoinOrCreateRandom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        Expected.Write(w);
        w.WriteByte(MaxPlayers);
        Settings.Write(w);
    }

    public static MsgJoinOrCreateRandom Read(ReadOnlyMemory<byte> m, ref ValueReader r) =>
        new(RawValue.Read(m, ref r), r.ReadByte(), RoomSettings.Read(m, ref r));
}
