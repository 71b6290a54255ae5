/*
 * Builds the big-endian wire format in one array that grows on demand. The primitive writers
 * reserve room through Ensure, mostly by way of GetSpan, and the tagged writers put a ValueTag in
 * front of them. WriteValue picks the tag from the runtime type, WriteTyped does so from the
 * static type to avoid boxing, and both turn to CustomTypes for types that are not built in.
 * WriteCustomFrame puts the tag, code and length around a custom body. The layouts must stay in
 * step with ValueReader, which reads them back.
 */
using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Hoopclash.Relay;

/// <summary>
/// Appends big-endian primitives and tagged values to a growable buffer. Reuse one writer with
/// <see cref="Reset"/>: once the buffer has grown, writing primitives and custom types allocates nothing.
/// </summary>
public sealed class ValueWriter
{
    /// <summary>
    /// Growth replaces this array and Reset lets it be overwritten, so views handed out earlier
    /// must be used before the next write or Reset.
    /// </summary>
    private byte[] _buffer;
    private int _length;

    /// <summary>
    /// A zero or negative capacity still gives a buffer of 16 bytes.
    /// </summary>
    public ValueWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _length);
    public byte[] ToArray() => WrittenSpan.ToArray();
    public void Reset() => _length = 0;

    /// <summary>Reserves <paramref name="size"/> bytes and returns them for the caller to fill.</summary>
    public Span<byte> GetSpan(int size)
    {
        Ensure(size);
        var span = _buffer.AsSpan(_length, size);
        // The length moves on at once, and the bytes may hold leftovers from before a Reset, so
        // the caller must fill them all.
        _length += size;
        return span;
    }

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        // Doubling keeps repeated small writes cheap, and the second term covers a single large
        // one: with 16 bytes, 10 used and 30 more wanted, the new size is 40, not 32.
        var n = Math.Max(_buffer.Length * 2, _length + extra);
        Array.Resize(ref _buffer, n);
    }

    // ---- primitives (untagged) -------------------------------------------

    public void WriteByte(byte v) { Ensure(1); _buffer[_length++] = v; }
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16BigEndian(GetSpan(2), v);
    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(GetSpan(2), v);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32BigEndian(GetSpan(4), v);
    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32BigEndian(GetSpan(4), v);
    public void WriteInt64(long v) => BinaryPrimitives.WriteInt64BigEndian(GetSpan(8), v);
    public void WriteSingle(float v) => BinaryPrimitives.WriteSingleBigEndian(GetSpan(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(GetSpan(8), v);
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(GetSpan(bytes.Length));

    /// <summary>Unsigned LEB128: lengths and counts.</summary>
    public void WriteVarUInt(uint v)
    {
        // The high bit marks that more bytes follow. 300 is written as AC (its low seven bits, 2C,
        // plus 80) and then 02.
        while (v >= 0x80) { WriteByte((byte)(v | 0x80)); v >>= 7; }
        WriteByte((byte)v);
    }

    /// <summary>Length-prefixed UTF-8 (no tag). Null is written as the empty string.</summary>
    public void WriteString(string? s)
    {
        s ??= "";
        // The prefix counts bytes, not characters, and must be known before the text is written:
        // "é" is one character but gets the length 2.
        var n = Encoding.UTF8.GetByteCount(s);
        WriteVarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, GetSpan(n));
    }

    /// <summary>Length-prefixed raw bytes (no tag).</summary>
    public void WriteBlob(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt((uint)bytes.Length);
        WriteRaw(bytes);
    }

    // ---- tagged values -----------------------------------------------------

    public void WriteTag(ValueTag tag) => WriteByte((byte)tag);

    /// <summary>Writes any supported value with its tag. Throws for types the codec does not know.</summary>
    public void WriteValue(object? value)
    {
        switch (value)
        {
            case null: WriteTag(ValueTag.Null); return;
            case bool b: WriteTag(b ? ValueTag.True : ValueTag.False); return;
            case byte v: WriteTag(ValueTag.Byte); WriteByte(v); return;
            case short v: WriteTag(ValueTag.Short); WriteInt16(v); return;
            case int v: WriteTag(ValueTag.Int); WriteInt32(v); return;
            case long v: WriteTag(ValueTag.Long); WriteInt64(v); return;
            case float v: WriteTag(ValueTag.Float); WriteSingle(v); return;
            case double v: WriteTag(ValueTag.Double); WriteDouble(v); return;
            case string s: WriteTag(ValueTag.String); WriteString(s); return;
            case byte[] a: WriteTag(ValueTag.ByteArray); WriteBlob(a); return;
            case int[] a:
                WriteTag(ValueTag.IntArray); WriteVarUInt((uint)a.Length);
                foreach (var x in a) WriteInt32(x);
                return;
            // This case must come before object?[], because array covariance makes a string[]
            // match that one too. Null elements come out as empty strings, since elements carry no
            // tag.
            case string[] a:
                WriteTag(ValueTag.StringArray); WriteVarUInt((uint)a.Length);
                foreach (var x in a) WriteString(x);
                return;
            case object?[] a:
                WriteTag(ValueTag.ObjectArray); WriteVarUInt((uint)a.Length);
                foreach (var x in a) WriteValue(x);
                return;
            // Dictionary<string, object?> also implements IDictionary, so this test must come
            // first. A Dictionary<string, string> does not match it and is written as an ObjectMap
            // with tagged keys.
            case IDictionary<string, object?> m: WriteStringMap(m); return;
            case IDictionary d: WriteObjectMap(d); return;
        }
        var custom = CustomTypes.Find(value.GetType())
            ?? throw new RelayCodecException($"Type {value.GetType().FullName} cannot be encoded; register it as a custom type.");
        custom.WriteBoxed(this, value);
    }

    /// <summary>
    /// Writes <paramref name="value"/> exactly as <see cref="WriteValue(object?)"/> would, without boxing it
    /// when it is a primitive or a registered custom type (the checks on <typeparamref name="T"/> fold away
    /// when compiled for a value type).
    /// </summary>
    public void WriteTyped<T>(in T value)
    {
        // AsRef only lifts the readonly marking, and nothing is written through it. Each Unsafe.As
        // below is valid because the typeof test before it has shown T to be exactly that type.
        ref T v = ref Unsafe.AsRef(in value);
        if (typeof(T) == typeof(bool)) { WriteTag(Unsafe.As<T, bool>(ref v) ? ValueTag.True : ValueTag.False); return; }
        if (typeof(T) == typeof(byte)) { WriteTag(ValueTag.Byte); WriteByte(Unsafe.As<T, byte>(ref v)); return; }
        if (typeof(T) == typeof(short)) { WriteTag(ValueTag.Short); WriteInt16(Unsafe.As<T, short>(ref v)); return; }
        if (typeof(T) == typeof(int)) { WriteTag(ValueTag.Int); WriteInt32(Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(long)) { WriteTag(ValueTag.Long); WriteInt64(Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(float)) { WriteTag(ValueTag.Float); WriteSingle(Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(double)) { WriteTag(ValueTag.Double); WriteDouble(Unsafe.As<T, double>(ref v)); return; }
        // Reference types go on to WriteValue, since the runtime type can differ from T: an int
        // held as object is still tagged Int.
        if (typeof(T).IsValueType && CustomTypes.Of<T>() is { } custom) { custom.Write(this, value); return; }
        WriteValue(value);
    }

    /// <summary>Tagged string-keyed map (a property map).</summary>
    public void WriteStringMap(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        WriteTag(ValueTag.StringMap);
        // A null map becomes an empty map, not a Null tag.
        if (map == null) { WriteVarUInt(0); return; }
        // A sequence that is not a collection is enumerated twice, here and in the loop, so it
        // must give the same entries both times for the count to hold.
        var count = map is ICollection<KeyValuePair<string, object?>> c ? c.Count : map.Count();
        WriteVarUInt((uint)count);
        foreach (var kv in map) { WriteString(kv.Key); WriteValue(kv.Value); }
    }

    public void WriteObjectMap(IDictionary map)
    {
        WriteTag(ValueTag.ObjectMap);
        WriteVarUInt((uint)map.Count);
        foreach (DictionaryEntry e in map) { WriteValue(e.Key); WriteValue(e.Value); }
    }

    /// <summary>Writes a registered custom value without boxing it.</summary>
    public void WriteCustom<T>(in T value)
    {
        var entry = CustomTypes.Of<T>() ?? throw new RelayCodecException($"Type {typeof(T).FullName} is not a registered custom type.");
        entry.Write(this, value);
    }

    /// <summary>Writes the custom framing around a body written by <paramref name="body"/>.</summary>
    internal void WriteCustomFrame<T>(byte code, CustomBodyWriter<T> body, in T value)
    {
        WriteTag(ValueTag.Custom);
        WriteByte(code);
        // An offset is kept instead of a span because writing the body may replace the buffer. In
        // an empty writer the tag is at 0, the code at 1, the length at 2 and the body from 4.
        var lengthAt = _length;
        WriteUInt16(0);
        var start = _length;
        body(this, value);
        var size = _length - start;
        if (size > ushort.MaxValue) throw new RelayCodecException($"Custom type {code} body of {size} bytes is too large.");
        // Fills in the two bytes reserved above, now that the size is known to fit 16 bits.
        BinaryPrimitives.WriteUInt16BigEndian(_buffer.AsSpan(lengthAt, 2), (ushort)size);
    }
}
