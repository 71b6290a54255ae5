/*
 * Pins the byte layout of the ball and character snapshots and the way the relay codec frames
 * them. The first tests call the snapshots' own Encode and Decode on bare bodies; the later ones
 * go through ValueWriter and ValueReader, which depend on the type registration made in the
 * constructor.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Platform;
using Hoopclash.Relay;

namespace Hoopclash.Tests.Relay;

public class SnapshotCodecTests
{
    /// <summary>
    /// The test framework builds a new instance for each test, so registration is repeated and has
    /// to tolerate that. The host is disposed on return, while the registered types remain usable
    /// by the codec.
    /// </summary>
    public SnapshotCodecTests()
    {
        using var host = new GameHost();
        SnapshotTypes.Register(new RelayClientAdapter(host, new RelaySettings()));
    }

    private static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", "").Replace(",", ""));

    [Fact]
    public void Ball_snapshot_encodes_to_the_documented_bytes_and_back()
    {
        // Timestamp and lag are given non-zero values so that the zeros after decoding prove they
        // are not sent.
        var s = new BallSnapshot { sequence = 1, position = new Vector3(0, 2.5f, -1), isActive = true, timestamp = 9, lag = 3 };
        var body = new byte[BallSnapshot.Size];
        BallSnapshot.Encode(s, body);
        // Fields are big-endian: a 4-byte sequence, three 4-byte floats (2.5 is 40 20 00 00) and a
        // 2-byte flag, 18 bytes in all.
        Assert.Equal(Hex("00 00 00 01, 00 00 00 00, 40 20 00 00, BF 80 00 00, 00 01"), body);
        var back = BallSnapshot.Decode(body);
        Assert.Equal((1, new Vector3(0, 2.5f, -1), true, 0.0, 0.0), (back.sequence, back.position, back.isActive, back.timestamp, back.lag));
    }

    [Fact]
    public void Character_snapshot_encodes_to_the_documented_bytes_and_back()
    {
        var s = new CharacterSnapshot { position = new Vector3(1, 0, 0), rotation = new Quaternion(0, 0, 0, 1), animationId = AnimationId.Shoot, timestamp = 5 };
        var body = new byte[CharacterSnapshot.Size];
        CharacterSnapshot.Encode(s, body);
        // Three position floats, four rotation floats and a 2-byte animation id make 30 bytes; the
        // timestamp is left out.
        Assert.Equal(Hex("3F 80 00 00, 00 00 00 00, 00 00 00 00, 00 00 00 00, 00 00 00 00, 00 00 00 00, 3F 80 00 00, 00 01"), body);
        var back = CharacterSnapshot.Decode(body);
        Assert.Equal((s.position, s.rotation, AnimationId.Shoot, 0f), (back.position, back.rotation, back.animationId, back.timestamp));
    }

    [Theory]
    [InlineData("00 02", true)]
    [InlineData("FF FF", true)]
    [InlineData("00 00", false)]
    public void Any_non_zero_active_field_decodes_as_active(string field, bool active)
    {
        var body = Hex("00 00 00 05 00 00 00 00 00 00 00 00 00 00 00 00 " + field);
        Assert.Equal(active, BallSnapshot.Decode(body).isActive);
    }

    [Fact]
    public void Relay_codec_frames_snapshots_as_custom_types_66_and_67_and_rejects_short_bodies()
    {
        var w = new ValueWriter();
        w.WriteValue(new object?[] { new BallSnapshot { sequence = 7 }, new CharacterSnapshot { animationId = AnimationId.Rebind } });
        var bytes = w.ToArray();
        // Each element has a 4-byte header ending in a two-byte body length. The first starts at
        // offset 2 and its 18-byte body at 6, so the second header starts at 24.
        Assert.Equal(new byte[] { 16, 66, 0, 18 }, bytes[2..6]);
        Assert.Equal(new byte[] { 16, 67, 0, 30 }, bytes[(6 + 18)..(6 + 18 + 4)]);
        var back = (object?[])new ValueReader(bytes).ReadValue()!;
        Assert.Equal(7, ((BallSnapshot)back[0]!).sequence);

        // The declared length of 4 matches the bytes present, so the rejection comes from the body
        // being too small for a ball snapshot and not from input that ends early.
        var shortBody = new byte[] { 16, 66, 0, 4, 0, 0, 0, 1 };
        Assert.Throws<RelayCodecException>(() => new ValueReader(shortBody).ReadValue());
    }

    [Fact]
    public void Encoding_and_decoding_a_snapshot_allocates_nothing()
    {
        var w = new ValueWriter();
        var s = new BallSnapshot { sequence = 1, position = new Vector3(1, 2, 3), isActive = true };
        // One write before the measurement lets the writer's buffer grow, so the loop measures
        // reuse after Reset.
        w.WriteCustom(s);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            w.Reset();
            s.sequence = i;
            w.WriteCustom(s);
            var r = new ValueReader(w.WrittenSpan);
            var back = r.ReadCustom<BallSnapshot>();
            // A plain comparison keeps the assertion library, which might allocate, out of the
            // measured loop.
            if (back.sequence != i) throw new Exception("round trip failed");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
