using System.Numerics;

namespace Hoopclash.Relay.Tests;

public class CodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, (short)-12345, 0, int.MinValue, int.MaxValue, long.MinValue, 3.25f, float.NaN,
        -0.5, double.MaxValue, "", "hoopclash İşçi 🏀", new byte[] { 0, 1, 255 }, new byte[0], new[] { 1, -2, int.MaxValue },
        new[] { "a", "", "ç" }, new object?[] { (byte)2, 0.5f, "basket", null, new object?[] { 1, "nested" } },
        new Dictionary<string, object?> { ["#roomTimer"] = 12.5, ["shooting_race/beginner"] = 1, ["gone"] = null },
        new Dictionary<object, object?> { [1] = "one", ["two"] = 2L, [(byte)3] = new[] { 3 } },
        new Vector3(1, -2.5f, 3), new Quaternion(0, 0, 0, 1),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_round_trips_and_skips_to_the_same_length(object? value)
    {
        var w = new ValueWriter();
        w.WriteValue(value);
        w.WriteByte(0xEE); // trailing byte proves readers stop at the value's end
        var r = new ValueReader(w.WrittenSpan);
        var back = r.ReadValue();
        Assert.Equal(w.Length - 1, r.Position);
        Assert.Equal(value, back);

        var s = new ValueReader(w.WrittenSpan);
        Assert.Equal(w.Length - 1, s.SkipValue().Length);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_truncation_of_a_value_is_rejected_with_a_codec_error(object? value)
    {
        var w = new ValueWriter();
        w.WriteValue(value);
        var bytes = w.ToArray();
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            var part = bytes.AsSpan(0, cut).ToArray();
            Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(part); r.ReadValue(); });
            Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(part); r.SkipValue(); });
        }
    }

    [Theory]
    [InlineData(new byte[] { 99 })]                                  // unknown tag
    [InlineData(new byte[] { 13, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]     // list claiming 4 billion items
    [InlineData(new byte[] { 9, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // over-long length prefix
    [InlineData(new byte[] { 16, 250, 0, 0 })]                         // unregistered custom code
    [InlineData(new byte[] { 9, 2, 0xC3, 0x28 })]                      // invalid UTF-8
    public void Malformed_input_is_rejected_without_reading_out_of_range(byte[] data)
    {
        Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(data); r.ReadValue(); });
    }

    [Fact]
    public void Deep_nesting_is_refused()
    {
        var bytes = new List<byte>();
        for (int i = 0; i < 100; i++) { bytes.Add(13); bytes.Add(1); }
        bytes.Add(0);
        Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(bytes.ToArray()); r.ReadValue(); });
    }

    private readonly record struct Sample(int A, short B);

    [Fact]
    public void Custom_types_are_framed_with_code_and_length_and_written_without_allocating()
    {
        CustomTypes.Register<Sample>(200, (ValueWriter w, in Sample s) => { w.WriteInt32(s.A); w.WriteInt16(s.B); },
            body => { var r = new ValueReader(body); return new Sample(r.ReadInt32(), r.ReadInt16()); });
        var w = new ValueWriter();
        w.WriteCustom(new Sample(7, -1));
        Assert.Equal(new byte[] { 16, 200, 0, 6, 0, 0, 0, 7, 0xFF, 0xFF }, w.ToArray());
        var r = new ValueReader(w.WrittenSpan);
        Assert.Equal(new Sample(7, -1), r.ReadCustom<Sample>());

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { w.Reset(); w.WriteCustom(new Sample(i, 1)); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Throws<InvalidOperationException>(() => CustomTypes.Register<int>(200, (ValueWriter _, in int _) => { }, _ => 0));
    }
}
