namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Leaves the room for good (no seat is held).</summary>
internal readonly record struct MsgLeaveRoom() : IClientMessage<MsgLeaveRoom>
{
    public static ClientOp Op => ClientOp.LeaveRoom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
    }

    public static MsgLeaveRoom Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new();
}
