/*
 * Decodes the big-endian wire format from a span, moving one position forward as it goes.
 * Fixed-size reads, strings and blobs go through Take for the bounds check, and variable-length
 * items get their size from ReadCount. A tagged value can be built as an object with ReadValue,
 * read as a known type with ReadCustom, or stepped over with SkipValue. A read that throws may
 * already have moved the position, and nothing rewinds it. Being a struct, the reader must be
 * passed by ref when a callee is to advance it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hoopclash.Relay;

/// <summary>
/// Reads what <see cref="ValueWriter"/> wrote. Every read checks the remaining length first and throws
/// <see cref="RelayCodecException"/> rather than reading past the end; counts are checked against the
/// bytes left so a hostile count cannot make it allocate a huge array.
/// </summary>
public ref struct ValueReader
{
    /// <summary>Nesting of lists and maps deeper than this is refused.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// The second argument makes malformed UTF-8 throw instead of turning into replacement
    /// characters.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public ValueReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos >= _data.Length;
    public ReadOnlySpan<byte> RemainingSpan => _data[_pos..];

    /// <summary>
    /// Returns a view into the input, not a copy, so it is valid only as long as that memory.
    /// Comparing n with the bytes left avoids the overflow that _pos + n could suffer for a huge n.
    /// </summary>
    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _data.Length - _pos)
            throw new RelayCodecException($"Truncated input: needed {n} bytes at offset {_pos}, {_data.Length - _pos} left.");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];
    public bool ReadBool() => Take(1)[0] != 0;
    public short ReadInt16() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleBigEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));
    public ReadOnlySpan<byte> ReadRaw(int n) => Take(n);

    /// <summary>
    /// Takes seven bits from each byte, lowest group first, until a byte comes without the high
    /// bit. AC 02 gives 0x2C plus 2 &lt;&lt; 7, which is 44 + 256 = 300. Five bytes that all have
    /// the high bit set throw.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new RelayCodecException("Malformed length prefix.");
    }

    /// <summary>A count of items each at least <paramref name="minItemSize"/> bytes long, checked against what is left.</summary>
    public int ReadCount(int minItemSize = 1)
    {
        var n = ReadVarUInt();
        // The product is taken as long so it cannot wrap. With 10 bytes left after the prefix and
        // items of 4 bytes, a count of 2 passes (8) and 3 throws (12).
        if (n > int.MaxValue || (long)n * Math.Max(1, minItemSize) > Remaining)
            throw new RelayCodecException($"Count {n} exceeds the {Remaining} bytes left.");
        return (int)n;
    }

    public string ReadString()
    {
        var n = ReadCount();
        // Strict decoding fails with a subclass of ArgumentException, while the
        // RelayCodecException of a short read passes through unchanged.
        try { return StrictUtf8.GetString(Take(n)); }
        catch (ArgumentException) { throw new RelayCodecException("Invalid UTF-8 text."); }
    }

    /// <summary>
    /// A string that is a name seen again and again (a remote call's name): the same bytes as
    /// <see cref="ReadString"/> reads, answered with the string kept from the first time.
    /// </summary>
    public string ReadName()
    {
        var bytes = Take(ReadCount());
        // A hit skips decoding. On a miss the text is decoded first, so invalid bytes throw before
        // anything is added to the table.
        if (NameTable.Find(bytes) is { } known) return known;
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (ArgumentException) { throw new RelayCodecException("Invalid UTF-8 text."); }
        NameTable.Add(bytes, text);
        return text;
    }

    public ReadOnlySpan<byte> ReadBlob() => Take(ReadCount());

    public ValueTag ReadTag()
    {
        var t = ReadByte();
        // The tags run without gaps from 0 to Custom, so one comparison catches every unknown
        // byte. ReadByte has already moved on, hence the offset less one.
        if (t > (byte)ValueTag.Custom) throw new RelayCodecException($"Unknown value tag {t} at offset {_pos - 1}.");
        return (ValueTag)t;
    }

    /// <summary>
    /// Leaves the position alone and does not check the tag's range; ReadTag does that when the tag
    /// is taken.
    /// </summary>
    public ValueTag PeekTag()
    {
        if (AtEnd) throw new RelayCodecException("Truncated input: expected a value.");
        return (ValueTag)_data[_pos];
    }

    /// <summary>Reads one tagged value. Custom types must be registered in <see cref="CustomTypes"/>.</summary>
    public object? ReadValue() => ReadValue(0);

    private object? ReadValue(int depth)
    {
        // The top value has depth 0 and a list or map adds one for its contents, so 16 containers
        // may surround a plain value.
        if (depth > MaxDepth) throw new RelayCodecException("Values nested too deeply.");
        var tag = ReadTag();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Byte: return ReadByte();
            case ValueTag.Short: return ReadInt16();
            case ValueTag.Int: return ReadInt32();
            case ValueTag.Long: return ReadInt64();
            case ValueTag.Float: return ReadSingle();
            case ValueTag.Double: return ReadDouble();
            case ValueTag.String: return ReadString();
            case ValueTag.ByteArray: return ReadBlob().ToArray();
            case ValueTag.IntArray:
            {
                // The count is checked before the allocation, so the array is never longer than a
                // quarter of the bytes left.
                var a = new int[ReadCount(4)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadInt32();
                return a;
            }
            case ValueTag.StringArray:
            {
                var a = new string[ReadCount()];
                for (int i = 0; i < a.Length; i++) a[i] = ReadString();
                return a;
            }
            case ValueTag.ObjectArray:
            {
                var a = new object?[ReadCount()];
                for (int i = 0; i < a.Length; i++) a[i] = ReadValue(depth + 1);
                return a;
            }
            case ValueTag.StringMap:
            {
                var n = ReadCount(2);
                var m = new Dictionary<string, object?>(n, StringComparer.Ordinal);
                for (int i = 0; i < n; i++)
                {
                    var k = ReadString();
                    // The indexer, unlike Add, accepts a repeated key, and the last value wins.
                    m[k] = ReadValue(depth + 1);
                }
                return m;
            }
            case ValueTag.ObjectMap:
            {
                var n = ReadCount(2);
                var m = new Dictionary<object, object?>(n);
                for (int i = 0; i < n; i++)
                {
                    var k = ReadValue(depth + 1) ?? throw new RelayCodecException("A map key cannot be null.");
                    // Keys compare by boxed type and value, so Byte 1 and Int 1 make two entries,
                    // while arrays used as keys compare by reference.
                    m[k] = ReadValue(depth + 1);
                }
                return m;
            }
            case ValueTag.Custom:
            {
                var code = ReadByte();
                // The body is cut out by its length, so the custom reader gets only its own bytes
                // and the position ends after the body however many of them it uses.
                var body = Take(ReadUInt16());
                var entry = CustomTypes.Find(code) ?? throw new RelayCodecException($"Unknown custom type code {code}.");
                return entry.ReadBoxed(body);
            }
        }
        // ReadTag lets through only tags handled above, but the language still requires this path
        // to end.
        throw new RelayCodecException($"Unknown value tag {(byte)tag}.");
    }

    /// <summary>Reads a tagged string-keyed map (null tag gives an empty map).</summary>
    public Dictionary<string, object?> ReadStringMap()
    {
        // The null tag is consumed by hand because ReadValue does not run on this path.
        if (PeekTag() == ValueTag.Null) { _pos++; return new Dictionary<string, object?>(StringComparer.Ordinal); }
        if (PeekTag() != ValueTag.StringMap) throw new RelayCodecException($"Expected a property map, found tag {(byte)PeekTag()}.");
        // Peeking left the tag in place, and ReadValue needs it there to choose the StringMap
        // case, which returns this dictionary type.
        return (Dictionary<string, object?>)ReadValue()!;
    }

    /// <summary>Reads a custom value of a known type without boxing it.</summary>
    public T ReadCustom<T>()
    {
        // The lookup comes before any read, so an unregistered type throws with the position
        // unchanged.
        var entry = CustomTypes.Of<T>() ?? throw new RelayCodecException($"Type {typeof(T).FullName} is not a registered custom type.");
        if (ReadTag() != ValueTag.Custom) throw new RelayCodecException("Expected a custom value.");
        var code = ReadByte();
        if (code != entry.Code) throw new RelayCodecException($"Expected custom type {entry.Code}, found {code}.");
        return entry.Read(Take(ReadUInt16()));
    }

    /// <summary>
    /// Steps over one tagged value, checking its structure, without building it. Unknown custom codes are
    /// skipped by their length: the relay server forwards values it does not understand.
    /// </summary>
    public ReadOnlySpan<byte> SkipValue()
    {
        // The returned view starts at the tag, so it is a complete value that can be read or
        // forwarded later.
        var start = _pos;
        Skip(0);
        return _data[start.._pos];
    }

    private void Skip(int depth)
    {
        if (depth > MaxDepth) throw new RelayCodecException("Values nested too deeply.");
        switch (ReadTag())
        {
            case ValueTag.Null: case ValueTag.False: case ValueTag.True: return;
            case ValueTag.Byte: Take(1); return;
            case ValueTag.Short: Take(2); return;
            case ValueTag.Int: case ValueTag.Float: Take(4); return;
            case ValueTag.Long: case ValueTag.Double: Take(8); return;
            // The text is decoded and dropped so that invalid UTF-8 is refused here as well.
            case ValueTag.String: ReadString(); return;
            case ValueTag.ByteArray: ReadBlob(); return;
            // ReadCount has checked four times the count against the bytes left, so the product
            // cannot overflow.
            case ValueTag.IntArray: Take(ReadCount(4) * 4); return;
            case ValueTag.StringArray: { var n = ReadCount(); for (int i = 0; i < n; i++) ReadString(); return; }
            case ValueTag.ObjectArray: { var n = ReadCount(); for (int i = 0; i < n; i++) Skip(depth + 1); return; }
            case ValueTag.StringMap: { var n = ReadCount(2); for (int i = 0; i < n; i++) { ReadString(); Skip(depth + 1); } return; }
            case ValueTag.ObjectMap: { var n = ReadCount(2); for (int i = 0; i < n; i++) { Skip(depth + 1); Skip(depth + 1); } return; }
            case ValueTag.Custom: Take(1); Take(ReadUInt16()); return;
        }
    }
}
