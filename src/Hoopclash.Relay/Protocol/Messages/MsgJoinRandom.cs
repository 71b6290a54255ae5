namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>Joins an open listed room whose properties hold the expected values (max players 0: any).</summary>
internal readonly record struct MsgJoinRandom(RawValue Expected, byte ExpectedMaxPlayers) : IClientMessage<MsgJoinRandom>
{
    public static ClientOp Op => ClientOp.JoinRandom;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        Expected.Write(w);
        w.WriteByte(ExpectedMaxPlayers);
    }

    public static MsgJoinRandom Read(ReadOnlyMemory<byte> m, ref ValueReader r) => new(RawValue.Read(m, ref r), r.ReadByte());
}
