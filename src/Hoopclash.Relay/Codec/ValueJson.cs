/*
 * Turns one encoded value into JSON text, reading it once from front to back without building the
 * objects it describes. Render sets up a ValueReader and a Utf8JsonWriter and hands both to Write,
 * which calls itself for the contents of object arrays and maps. The reader is a struct that holds
 * the read position, so it is passed by ref to let nested calls advance the same copy. Malformed
 * input ends in a RelayCodecException, and no partial text is returned.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Hoopclash.Relay;

/// <summary>
/// Renders an encoded value as JSON text without building it, so the server can report contents it cannot
/// decode: custom types become {"custom": code, "body": base64}, byte arrays base64 strings, maps with other
/// than string keys arrays of [key, value] pairs, and non-finite numbers strings.
/// </summary>
internal static class ValueJson
{
    public static string Render(ReadOnlySpan<byte> encoded)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        // Disposing the JSON writer flushes its pending bytes into the buffer, so the text may be
        // taken only after this block ends.
        using (var json = new Utf8JsonWriter(buffer))
        {
            var r = new ValueReader(encoded);
            Write(json, ref r, 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter json, ref ValueReader r, int depth)
    {
        // The outermost value has depth 0, so depth 16 still passes and 17 throws, which also
        // bounds the recursion.
        if (depth > ValueReader.MaxDepth) throw new RelayCodecException("Values nested too deeply.");
        switch (r.ReadTag())
        {
            case ValueTag.Null: json.WriteNullValue(); return;
            case ValueTag.False: json.WriteBooleanValue(false); return;
            case ValueTag.True: json.WriteBooleanValue(true); return;
            case ValueTag.Byte: json.WriteNumberValue(r.ReadByte()); return;
            case ValueTag.Short: json.WriteNumberValue(r.ReadInt16()); return;
            case ValueTag.Int: json.WriteNumberValue(r.ReadInt32()); return;
            case ValueTag.Long: json.WriteNumberValue(r.ReadInt64()); return;
            case ValueTag.Float: Number(json, r.ReadSingle()); return;
            case ValueTag.Double: Number(json, r.ReadDouble()); return;
            case ValueTag.String: json.WriteStringValue(r.ReadString()); return;
            case ValueTag.ByteArray: json.WriteBase64StringValue(r.ReadBlob()); return;
            case ValueTag.IntArray:
            {
                var n = r.ReadCount(4);
                json.WriteStartArray();
                for (int i = 0; i < n; i++) json.WriteNumberValue(r.ReadInt32());
                json.WriteEndArray();
                return;
            }
            case ValueTag.StringArray:
            {
                var n = r.ReadCount();
                json.WriteStartArray();
                for (int i = 0; i < n; i++) json.WriteStringValue(r.ReadString());
                json.WriteEndArray();
                return;
            }
            case ValueTag.ObjectArray:
            {
                var n = r.ReadCount();
                json.WriteStartArray();
                for (int i = 0; i < n; i++) Write(json, ref r, depth + 1);
                json.WriteEndArray();
                return;
            }
            case ValueTag.StringMap:
            {
                // An entry takes at least two bytes, a key length and a value tag. A repeated key
                // is written as often as it occurs.
                var n = r.ReadCount(2);
                json.WriteStartObject();
                for (int i = 0; i < n; i++) { json.WritePropertyName(r.ReadString()); Write(json, ref r, depth + 1); }
                json.WriteEndObject();
                return;
            }
            case ValueTag.ObjectMap:
            {
                var n = r.ReadCount(2);
                json.WriteStartArray();
                for (int i = 0; i < n; i++)
                {
                    // The key may itself be an array or a map, which a JSON property name could
                    // not hold.
                    json.WriteStartArray();
                    Write(json, ref r, depth + 1);
                    Write(json, ref r, depth + 1);
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                return;
            }
            case ValueTag.Custom:
            {
                var code = r.ReadByte();
                // The inner call takes the two length bytes before ReadRaw takes the body. The
                // type is not looked up, so an unregistered code still renders.
                var body = r.ReadRaw(r.ReadUInt16());
                json.WriteStartObject();
                json.WriteNumber("custom", code);
                json.WriteBase64String("body", body);
                json.WriteEndObject();
                return;
            }
        }
    }

    private static void Number(Utf8JsonWriter json, double v)
    {
        // JSON has no NaN or infinity and the writer throws on them, so they become "NaN",
        // "Infinity" or "-Infinity".
        if (double.IsFinite(v)) json.WriteNumberValue(v); else json.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A separate overload keeps single precision: 0.1f is written as 0.1, whereas widening it to
    /// double would give 0.10000000149011612.
    /// </summary>
    private static void Number(Utf8JsonWriter json, float v)
    {
        if (float.IsFinite(v)) json.WriteNumberValue(v); else json.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
