namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>A player is gone from the room for good.</summary>
internal readonly record struct MsgPlayerLeft(int Actor) : IServerMessage<MsgPlayerLeft>
{
    public static ServerOp Op => ServerOp.PlayerLeft;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt32(Actor);
    }

    public static MsgPlayerLeft Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadInt32());
}
