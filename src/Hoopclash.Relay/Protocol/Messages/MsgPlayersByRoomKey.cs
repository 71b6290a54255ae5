namespace Hoopclash.Relay.Protocol.Messages;

/// <summary>
/// Players in rooms of each room key (a property name rooms list for the lobby), waiting or playing, for lobby
/// members: the whole figure each time; a key not in it has no players.
/// </summary>
internal readonly record struct MsgPlayersByRoomKey(IReadOnlyList<KeyValuePair<string, int>> Counts) : IServerMessage<MsgPlayersByRoomKey>
{
    public static ServerOp Op => ServerOp.PlayersByRoomKey;

    public void Write(ValueWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteVarUInt((uint)Counts.Count);
        foreach (var (key, n) in Counts)
        {
            w.WriteString(key);
            w.WriteVarUInt((uint)n);
        }
    }

    public static MsgPlayersByRoomKey Read(ReadOnlyMemory<byte> m, ref ValueReader r)
    {
        var counts = new KeyValuePair<string, int>[r.ReadCount()];
        for (int i = 0; i < counts.Length; i++) counts[i] = new(r.ReadString(), (int)Math.Min(int.MaxValue, r.ReadVarUInt()));
        return new MsgPlayersByRoomKey(counts);
    }
}
