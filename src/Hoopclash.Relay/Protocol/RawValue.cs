namespace Hoopclash.Relay.Protocol;

/// <summary>
/// One tagged value kept encoded: the server forwards contents it never needs to understand, and the client
/// decodes them when it hands them to the game. Read from a message it is a slice of that message's buffer,
/// valid as long as the buffer is. The default value stands for null.
/// </summary>
internal readonly struct RawValue : IEquatable<RawValue>
{
    private static readonly byte[] NullBytes = [(byte)ValueTag.Null];

    public RawValue(ReadOnlyMemory<byte> bytes) => Bytes = bytes;

    public ReadOnlyMemory<byte> Bytes { get; }
    public ReadOnlySpan<byte> Span => Bytes.IsEmpty ? NullBytes : Bytes.Span;
    public bool IsNull => Span.Length == 1 && Span[0] == (byte)ValueTag.Null;

    public static RawValue Of(object? value)
    {
        var w = new ValueWriter(32);
        w.WriteValue(value);
        return new RawValue(w.ToArray());
    }

    public static RawValue Map(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        var w = new ValueWriter(32);
        w.WriteStringMap(map);
        return new RawValue(w.ToArray());
    }

    /// <summary>Steps over one value of <paramref name="message"/> at the reader's position and keeps it as a slice.</summary>
    public static RawValue Read(ReadOnlyMemory<byte> message, ref ValueReader r)
    {
        var start = r.Position;
        r.SkipValue();
        return new RawValue(message[start..r.Position]);
    }

    public void Write(ValueWriter w) => w.WriteRaw(Span);

    public object? Decode()
    {
        var r = new ValueReader(Span);
        return r.ReadValue();
    }

    public Dictionary<string, object?> DecodeMap()
    {
        var r = new ValueReader(Span);
        return r.ReadStringMap();
    }

    public bool Equals(RawValue other) => Span.SequenceEqual(other.Span);
    public override bool Equals(object? obj) => obj is RawValue o && Equals(o);
    public override int GetHashCode() { var h = new HashCode(); h.AddBytes(Span); return h.ToHashCode(); }
    public override string ToString() => Convert.ToHexString(Span);
}
