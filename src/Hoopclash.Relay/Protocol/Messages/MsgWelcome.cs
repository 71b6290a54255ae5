namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The hello was accepted.</summary>
internal readonly record struct MsgWelcome(double ServerTime) : IServerMessage<MsgWelcome>
{
    public static ServerOp Op => ServerOp.Welcome;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteDouble(ServerTime);
    }

    public static MsgWelcome Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(r.ReadDouble());
}
