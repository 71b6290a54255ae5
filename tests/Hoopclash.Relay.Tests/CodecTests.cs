/*
 * Checks that ValueWriter and ValueReader agree on the encoding of values and that damaged input
 * ends in a RelayCodecException. Two theories run one table of values through writing, reading,
 * skipping and truncation, while the other tests build bytes by hand, register a custom struct or
 * compare two ways of writing the same value. Registrations in CustomTypes are static and outlive
 * a test, so code 200 stands for Sample in both tests that register it. The allocation checks
 * count bytes for the current thread, so the measured loops must run on it.
 */
using System.Numerics;

namespace Hoopclash.Relay.Tests;

public class CodecTests
{
    /// <summary>
    /// Both theories below use this table, so a value added here is tested for round trip, skipping
    /// and truncation. It leans on edges: extremes of the number types, empty strings and arrays,
    /// nulls inside containers, text beyond ASCII and mixed key types. NaN can be compared because
    /// Assert.Equal goes by Equals, under which NaN equals itself.
    /// </summary>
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
        // The 1 taken off is the trailing 0xEE, which must stay unread.
        Assert.Equal(w.Length - 1, r.Position);
        Assert.Equal(value, back);

        // Skipping needs a fresh reader, since the first has already moved past the value. The
        // skipped span must be as long as what ReadValue consumed.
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
        // Runs from empty input up to one byte short of the whole value; the complete value is
        // left out because it is valid.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            var part = bytes.AsSpan(0, cut).ToArray();
            Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(part); r.ReadValue(); });
            Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(part); r.SkipValue(); });
        }
    }

    /// <summary>
    /// Every row fails for one reason. In the list row, FF FF FF FF 0F carries 7 bits per byte and
    /// gives 4294967295 items with none following, so the count itself must be refused. In the last
    /// row the length 2 matches the two bytes present, so only the decoding of the text can fail.
    /// </summary>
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
        // Each pair opens a list holding one item, which is the next list, so 200 bytes give a
        // depth of 100.
        for (int i = 0; i < 100; i++) { bytes.Add(13); bytes.Add(1); }
        // Gives the innermost list its item, so the input does not simply end too early.
        bytes.Add(0);
        Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(bytes.ToArray()); r.ReadValue(); });
    }

    /// <summary>
    /// Four bytes and two bytes make a body of 6. As a record struct it compares by value, which
    /// the round trip assertion relies on.
    /// </summary>
    private readonly record struct Sample(int A, short B);

    [Fact]
    public void Custom_types_are_framed_with_code_and_length_and_written_without_allocating()
    {
        // The reading delegate must take the fields in the order and widths the writing one used,
        // as the frame holds only a code and a length.
        CustomTypes.Register<Sample>(200, (ValueWriter w, in Sample s) => { w.WriteInt32(s.A); w.WriteInt16(s.B); },
            body => { var r = new ValueReader(body); return new Sample(r.ReadInt32(), r.ReadInt16()); });
        var w = new ValueWriter();
        w.WriteCustom(new Sample(7, -1));
        // Byte by byte: 16 is the custom tag, 200 the registered code, 0 and 6 the body length
        // with the high byte first, then 7 in four bytes and -1 as FF FF.
        Assert.Equal(new byte[] { 16, 200, 0, 6, 0, 0, 0, 7, 0xFF, 0xFF }, w.ToArray());
        var r = new ValueReader(w.WrittenSpan);
        Assert.Equal(new Sample(7, -1), r.ReadCustom<Sample>());

        // The write above has already done the first-use work, and Reset lets every round reuse
        // the same buffer, so the expected count is exactly 0.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { w.Reset(); w.WriteCustom(new Sample(i, 1)); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Code 200 already belongs to Sample, so another type may not claim it.
        Assert.Throws<InvalidOperationException>(() => CustomTypes.Register<int>(200, (ValueWriter _, in int _) => { }, _ => 0));
    }

    /// <summary>
    /// Wraps the value in an array of one element, so that its bytes have the same frame as those
    /// from Typed.
    /// </summary>
    private static byte[] Boxed(object? value)
    {
        var w = new ValueWriter();
        w.WriteValue(new object?[] { value });
        return w.ToArray();
    }

    /// <summary>
    /// Writes the frame of a one-element object array by hand, tag then count, and then the value
    /// through the generic call, which needs no boxing. The result must equal Boxed for the same
    /// value.
    /// </summary>
    private static byte[] Typed<T>(T value)
    {
        var w = new ValueWriter();
        w.WriteTag(ValueTag.ObjectArray);
        w.WriteVarUInt(1);
        w.WriteTyped(value);
        return w.ToArray();
    }

    [Fact]
    public void A_typed_argument_is_written_as_its_boxed_form_would_be_and_without_allocating()
    {
        CustomTypes.Register<Sample>(200, (ValueWriter w, in Sample s) => { w.WriteInt32(s.A); w.WriteInt16(s.B); },
            body => { var r = new ValueReader(body); return new Sample(r.ReadInt32(), r.ReadInt16()); });
        var cases = new (byte[] Typed, byte[] Boxed)[]
        {
            (Typed(true), Boxed(true)), (Typed(false), Boxed(false)), (Typed((byte)3), Boxed((byte)3)),
            (Typed((short)-7), Boxed((short)-7)), (Typed(int.MinValue), Boxed(int.MinValue)), (Typed(long.MaxValue), Boxed(long.MaxValue)),
            (Typed(0.75f), Boxed(0.75f)), (Typed(-2.5), Boxed(-2.5)), (Typed(new Vector3(1, 2, 3)), Boxed(new Vector3(1, 2, 3))),
            (Typed(new Sample(9, -2)), Boxed(new Sample(9, -2))), (Typed("basket"), Boxed("basket")), (Typed<string?>(null), Boxed(null)),
        };
        foreach (var (typed, boxed) in cases) Assert.Equal(boxed, typed);

        var w = new ValueWriter();
        // Once first: the first use of a type's writer sets it up (its statics, the runtime's own type data), which
        // is not what a steady stream of calls costs.
        WriteMany(w);
        var before = GC.GetAllocatedBytesForCurrentThread();
        WriteMany(w);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Four kinds of value per round: a byte, a float, a registered struct and a Quaternion. Reset
    /// at the start of each round keeps the buffer from growing, which would count as an
    /// allocation. The cast to byte wraps, so 256 is written as 0.
    /// </summary>
    private static void WriteMany(ValueWriter w)
    {
        for (int i = 0; i < 1000; i++)
        {
            w.Reset();
            w.WriteTyped((byte)i); w.WriteTyped(i * 0.5f); w.WriteTyped(new Sample(i, 1)); w.WriteTyped(new Quaternion(0, 0, 0, 1));
        }
    }

    [Fact]
    public void A_name_read_again_is_the_same_string_and_bad_or_long_names_are_still_read_as_text()
    {
        // Uses a new writer and reader for each call, so a string shared between two calls must
        // come from something that outlives both. AtEnd confirms that the name was consumed whole.
        static string Read(string text)
        {
            var w = new ValueWriter();
            w.WriteString(text);
            var r = new ValueReader(w.WrittenSpan);
            var name = r.ReadName();
            Assert.True(r.AtEnd);
            return name;
        }
        var first = Read("RPC_Character");
        var again = Read("RPC_Character");
        Assert.Equal("RPC_Character", first);
        // Compares references, not text: the second read must hand back the very same object.
        Assert.Same(first, again);

        // Each x is one byte in UTF-8, so this is one byte over the limit. Only the text is
        // compared here, as such a name need not be shared.
        var longName = new string('x', NameTable.MaxBytes + 1);
        Assert.Equal(longName, Read(longName));
        Assert.Equal("RPC_Şut", Read("RPC_Şut"));

        // The length is right and both bytes are there, but 0xC3 opens a two-byte sequence that
        // 0x28 cannot continue.
        var bad = new ValueWriter();
        bad.WriteVarUInt(2);
        bad.WriteByte(0xC3); bad.WriteByte(0x28); // not UTF-8
        Assert.Throws<RelayCodecException>(() => { var r = new ValueReader(bad.WrittenSpan); r.ReadName(); });
    }
}
