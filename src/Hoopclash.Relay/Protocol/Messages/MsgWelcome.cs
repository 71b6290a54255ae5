namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The hello was accepted: the identity the server took (verified, or as claimed when it verifies none).</summary>
internal readonly record struct MsgWelcome(double ServerTime, string UserId, string NickName,
    bool Authenticated) : IServerMessage<MsgWelcome>
{
    public static ServerOp Op => ServerOp.Welcome;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteDouble(ServerTime);
        w.WriteString(UserId);
        w.WriteString(NickName);
        w.WriteBool(Authenticated);
    }

    public static MsgWelcome Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadDouble(),
        r.ReadString(),
        r.ReadString(),
        r.ReadBool());
}
