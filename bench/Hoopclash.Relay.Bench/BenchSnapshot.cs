/*
 * Gives the relay's codec a small fixed-size payload, which the client processes stream and
 * CodecCheck encodes and decodes.
 */
using System.Buffers.Binary;

namespace Hoopclash.Relay.Bench;

/// <summary>An 18-byte body shaped like the game's ball snapshot (sequence, three floats, active flag).</summary>
public struct BenchSnapshot
{
    public int Sequence;
    public float X, Y, Z;
    public bool Active;

    /// <summary>
    /// Ties the struct to code 66 and must run before snapshots are coded. The writer and reader
    /// mirror each other, big-endian at the same offsets (4 + 3 × 4 + 2 = 18 bytes), so a changed
    /// field has to change in both.
    /// </summary>
    public static void Register() => CustomTypes.Register<BenchSnapshot>(66,
        (ValueWriter w, in BenchSnapshot s) =>
        {
            var b = w.GetSpan(18);
            BinaryPrimitives.WriteInt32BigEndian(b, s.Sequence);
            BinaryPrimitives.WriteSingleBigEndian(b[4..], s.X);
            BinaryPrimitives.WriteSingleBigEndian(b[8..], s.Y);
            BinaryPrimitives.WriteSingleBigEndian(b[12..], s.Z);
            BinaryPrimitives.WriteInt16BigEndian(b[16..], s.Active ? (short)1 : (short)0);
        },
        body => new BenchSnapshot
        {
            Sequence = BinaryPrimitives.ReadInt32BigEndian(body),
            X = BinaryPrimitives.ReadSingleBigEndian(body[4..]),
            Y = BinaryPrimitives.ReadSingleBigEndian(body[8..]),
            Z = BinaryPrimitives.ReadSingleBigEndian(body[12..]),
            Active = BinaryPrimitives.ReadInt16BigEndian(body[16..]) != 0,
        });
}
