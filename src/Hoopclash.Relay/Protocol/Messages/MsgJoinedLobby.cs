namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The client is in the lobby; a room list follows.</summary>
internal readonly record struct MsgJoinedLobby() : IServerMessage<MsgJoinedLobby>
{
    public static ServerOp Op => ServerOp.JoinedLobby;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
    }

    public static MsgJoinedLobby Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new();
}
