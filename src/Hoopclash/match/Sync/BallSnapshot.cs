using System.Buffers.Binary;
using System.Numerics;

namespace Hoopclash;

/// <summary>
/// One captured ball position, streamed by the simulating client. 18 bytes on the wire, big-endian:
/// sequence (int32), position x, y, z (binary32), isActive (int16, any non-zero is true).
/// <c>timestamp</c> and <c>lag</c> are filled in by the receiver and never sent.
/// </summary>
public struct BallSnapshot
{
    public const int Size = 18;
    public const byte TypeCode = 66; // 'B'

    public int sequence;
    public Vector3 position;
    public bool isActive;
    public double timestamp;
    public double lag;

    /// <summary>Registers the type with the relay codec (idempotent).</summary>
    public static void Register(IRelay relay) => relay.RegisterType<BallSnapshot>(TypeCode, Size, Encode, Decode);

    public static void Encode(in BallSnapshot s, Span<byte> body)
    {
        BinaryPrimitives.WriteInt32BigEndian(body, s.sequence);
        BinaryPrimitives.WriteSingleBigEndian(body[4..], s.position.X);
        BinaryPrimitives.WriteSingleBigEndian(body[8..], s.position.Y);
        BinaryPrimitives.WriteSingleBigEndian(body[12..], s.position.Z);
        BinaryPrimitives.WriteInt16BigEndian(body[16..], s.isActive ? (short)1 : (short)0);
    }

    public static BallSnapshot Decode(ReadOnlySpan<byte> body) => new()
    {
        sequence = BinaryPrimitives.ReadInt32BigEndian(body),
        position = new Vector3(
            BinaryPrimitives.ReadSingleBigEndian(body[4..]),
            BinaryPrimitives.ReadSingleBigEndian(body[8..]),
            BinaryPrimitives.ReadSingleBigEndian(body[12..])),
        isActive = BinaryPrimitives.ReadInt16BigEndian(body[16..]) != 0,
        timestamp = 0,
        lag = 0,
    };

    public override readonly string ToString() => $"ball #{sequence} {position} {(isActive ? "active" : "inactive")}";
}
