namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Asks for the room list and its updates.</summary>
internal readonly record struct MsgJoinLobby() : IClientMessage<MsgJoinLobby>
{
    public static ClientOp Op => ClientOp.JoinLobby;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
    }

    public static MsgJoinLobby Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new();
}
