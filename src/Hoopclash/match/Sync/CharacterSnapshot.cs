using System.Buffers.Binary;
using System.Numerics;

namespace Hoopclash;

/// <summary>
/// An avatar's pose sent with "RPC_Character". 30 bytes on the wire, big-endian: position x, y, z and
/// rotation x, y, z, w (binary32), then animationId (int16). <c>timestamp</c> is never sent (0).
/// </summary>
public struct CharacterSnapshot
{
    public const int Size = 30;
    public const byte TypeCode = 67; // 'C'

    public Vector3 position;
    public Quaternion rotation;
    public AnimationId animationId;
    public float timestamp;

    /// <summary>Registers the type with the relay codec (idempotent).</summary>
    public static void Register(IRelay relay) => relay.RegisterType<CharacterSnapshot>(TypeCode, Size, Encode, Decode);

    public static void Encode(in CharacterSnapshot s, Span<byte> body)
    {
        BinaryPrimitives.WriteSingleBigEndian(body, s.position.X);
        BinaryPrimitives.WriteSingleBigEndian(body[4..], s.position.Y);
        BinaryPrimitives.WriteSingleBigEndian(body[8..], s.position.Z);
        BinaryPrimitives.WriteSingleBigEndian(body[12..], s.rotation.X);
        BinaryPrimitives.WriteSingleBigEndian(body[16..], s.rotation.Y);
        BinaryPrimitives.WriteSingleBigEndian(body[20..], s.rotation.Z);
        BinaryPrimitives.WriteSingleBigEndian(body[24..], s.rotation.W);
        BinaryPrimitives.WriteInt16BigEndian(body[28..], (short)s.animationId);
    }

    public static CharacterSnapshot Decode(ReadOnlySpan<byte> body) => new()
    {
        position = new Vector3(
            BinaryPrimitives.ReadSingleBigEndian(body),
            BinaryPrimitives.ReadSingleBigEndian(body[4..]),
            BinaryPrimitives.ReadSingleBigEndian(body[8..])),
        rotation = new Quaternion(
            BinaryPrimitives.ReadSingleBigEndian(body[12..]),
            BinaryPrimitives.ReadSingleBigEndian(body[16..]),
            BinaryPrimitives.ReadSingleBigEndian(body[20..]),
            BinaryPrimitives.ReadSingleBigEndian(body[24..])),
        animationId = (AnimationId)BinaryPrimitives.ReadInt16BigEndian(body[28..]),
        timestamp = 0,
    };

    public override readonly string ToString() => $"character {position} {rotation} {animationId}";
}
