/*
 * Writes and reads PNG files held wholly in memory. Encode emits the signature and then the IHDR,
 * IDAT and IEND chunks through Chunk, which frames each with its length and CRC. Decode wraps
 * DecodeOrThrow, which walks the chunks, joins the IDAT bodies, inflates them and has Unfilter
 * rebuild each row from the one above it. Malformed input surfaces there as exceptions, which
 * Decode turns into null.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hoopclash.Outside.Client;

/// <summary>
/// 8-bit RGBA PNG without interlacing: written by the social network for its pictures and read by
/// its client. Other colour types and bit depths are refused when reading.
/// </summary>
public static class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Four bytes per pixel: a 2 by 3 image needs exactly 24.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // bit depth 8, RGBA
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter byte; 0 means the pixels follow unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Width, height and RGBA pixels (rows top to bottom), or null for anything else.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] png)
    {
        // The parser leans on this catch instead of checking each bound: a chunk length past the
        // end, a short header, corrupt compressed data and too few rows all throw one of these
        // types.
        try { return DecodeOrThrow(png); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException) { return null; }
    }

    private static (int, int, byte[])? DecodeOrThrow(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0;
        using var data = new MemoryStream();
        // A chunk takes 12 bytes besides its body: length, type and CRC, 4 each. The 13-byte IHDR
        // at 8 therefore puts the next chunk at 33.
        for (var at = 8; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // The size limit also bounds the pixel buffer allocated below, at 4096 * 4096 * 4
                // bytes or 64 MiB.
                if (body[8] != 8 || body[9] != 6 || body[12] != 0 || width is <= 0 or > 4096 || height is <= 0 or > 4096) return null;
            }
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // Width is still 0 when no IHDR was met.
        if (width == 0) return null;
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var stride = width * 4;
        var rgba = new byte[stride * height];
        var line = new byte[stride + 1];
        for (var y = 0; y < height; y++)
        {
            z.ReadExactly(line);
            Unfilter(line[0], line.AsSpan(1), y == 0 ? [] : rgba.AsSpan((y - 1) * stride, stride));
            line.AsSpan(1).CopyTo(rgba.AsSpan(y * stride));
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Undoes one row's filter in place, left to right, because row[i - 4] must already hold its
    /// restored value. Here a is the same channel of the pixel to the left, b the one above and c
    /// the one above left; neighbours outside the image count as 0.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> up)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0, b = up.IsEmpty ? 0 : up[i], c = i >= 4 && !up.IsEmpty ? up[i - 4] : 0;
            // The cast keeps the low 8 bits, as filtering works modulo 256: 250 + 10 gives 4.
            row[i] = (byte)(row[i] + filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("unknown filter"),
            });
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The CRC step of each byte value, worked out once: 128 shifts down to 1 in seven rounds, and
    /// the eighth makes its entry 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        png.Write(len);
        // Type and body share one array because the CRC covers both, but not the length.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        png.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        png.Write(crc);
    }
}
