namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>The first message of a connection: what the client plays, its session ticket, and who it says it is (taken only without a verifier).</summary>
internal readonly record struct MsgHello(string AppId, string GameVersion, string Ticket, string NickName, string UserId,
    RawValue Properties) : IClientMessage<MsgHello>
{
    public static ClientOp Op => ClientOp.Hello;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteString(AppId);
        w.WriteString(GameVersion);
        w.WriteString(Ticket);
        w.WriteString(NickName);
        w.WriteString(UserId);
        Properties.Write(w);
    }

    public static MsgHello Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(
        r.ReadString(),
        r.ReadString(),
        r.ReadString(),
        r.ReadString(),
        r.ReadString(),
        RawValue.Read(m, ref r));
}
