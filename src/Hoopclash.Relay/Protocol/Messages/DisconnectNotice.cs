namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>What the server attaches when it closes a connection: a code and a reason to show.</summary>
internal readonly record struct DisconnectNotice(DisconnectCode Code, string Reason)
{
    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Code);
        w.WriteString(Reason);
    }

    public static DisconnectNotice Read(ReadOnlySpan<byte> data)
    {
        var r = new ValueReader(data);
        return new DisconnectNotice((DisconnectCode)r.ReadByte(), r.ReadString());
    }
}
