/*
 * Wraps one PlayerEntry behind the op byte, leaving the field layout to that type, so a newcomer
 * is encoded just as in MsgJoinedRoom.
 */
namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Another player entered the room.</summary>
internal readonly record struct MsgPlayerJoined(PlayerEntry Player) : IServerMessage<MsgPlayerJoined>
{
    public static ServerOp Op => ServerOp.PlayerJoined;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        Player.Write(w);
    }

    public static MsgPlayerJoined Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(PlayerEntry.Read(m, ref r));
}
