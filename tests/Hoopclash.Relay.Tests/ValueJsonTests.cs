/*
 * Checks ValueJson.Render against bytes produced by ValueWriter, plus one custom value written out
 * by hand. Each row holds a label, the encoded bytes and the exact JSON text, so spacing, escapes
 * and number forms are part of what is kept.
 */
using System.Text.Json;

namespace Hoopclash.Relay.Tests;

/// <summary>Contents the relay reports as text: valid JSON for every value, including ones the server cannot decode.</summary>
public class ValueJsonTests
{
    public static TheoryData<string, byte[], string> Cases()
    {
        static byte[] Enc(object? v) { var w = new ValueWriter(); w.WriteValue(v); return w.ToArray(); }
        // In the last row the bytes after the tag are the code 77, the length 0, 2 and two body
        // bytes; AB CD becomes q80= in Base64.
        return new()
        {
            { "result of a match", Enc(new object?[] { (byte)2, 3, 1, 0.5f, "basket", null, true }), "[2,3,1,0.5,\"basket\",null,true]" },
            { "text needing escapes", Enc("say \"hi\"\n"), "\"say \\u0022hi\\u0022\\n\"" },
            { "non-finite numbers", Enc(new object?[] { double.NaN, float.PositiveInfinity }), "[\"NaN\",\"Infinity\"]" },
            { "property map", Enc(new Dictionary<string, object?> { ["turn"] = 3L }), "{\"turn\":3}" },
            { "map with other keys", Enc(new Dictionary<object, object?> { [1] = "one" }), "[[1,\"one\"]]" },
            { "bytes and arrays", Enc(new object?[] { new byte[] { 1, 2 }, new[] { 4, 5 }, new[] { "x" } }), "[\"AQI=\",[4,5],[\"x\"]]" },
            { "a custom type the server does not know", [(byte)ValueTag.Custom, 77, 0, 2, 0xAB, 0xCD], "{\"custom\":77,\"body\":\"q80=\"}" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_encoded_value_renders_as_the_json_a_backend_can_parse(string what, byte[] encoded, string json)
    {
        var text = ValueJson.Render(encoded);
        Assert.True(json == text, $"{what}: {text}");
        // Parse throws on malformed text, which fails the test.
        using var _ = JsonDocument.Parse(text); // and it parses
    }
}
