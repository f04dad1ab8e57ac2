/*
 * Checks the typed JSON form of BOR values, in which a value other than null is an object with a
 * single key naming its kind, such as {"i":1}. The round-trip tests go from bytes to value to JSON
 * and back, then compare bytes, because comparing numbers with == would treat 0 and -0 as equal
 * and NaN as unequal to itself. The remaining tests fix the exact text and the offsets reported
 * for bad input.
 */
using FabletStandartAssets;

namespace Formats.Tests.Bor;

public class BorJsonTests
{
    /// <summary>
    /// 16777217 has no exact float and rounds to 16777216. The last two are NaNs with other bits
    /// than float.NaN, the second a signalling one.
    /// </summary>
    public static TheoryData<float> EdgeFloats() =>
    [
        0f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 0.1f, 1e-7f, 1e20f, 16777217f,
        1.17549435e-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        BitConverter.UInt32BitsToSingle(0x7FC00001), BitConverter.UInt32BitsToSingle(0x7F800001),
    ];

    public static TheoryData<double> EdgeDoubles() =>
    [
        0d, -0d, double.Epsilon, double.MaxValue, double.MinValue, 0.1, Math.PI, 1e-300, double.NaN,
        double.PositiveInfinity, double.NegativeInfinity, BitConverter.UInt64BitsToDouble(0x7FF8000000000001),
    ];

    [Theory]
    [MemberData(nameof(EdgeFloats))]
    public void Floats_survive_json_bit_for_bit(float f)
    {
        // The same number goes in as a scalar, an array element and a vector component, since each
        // has its own JSON form.
        byte[] doc = BOR.Encode(BorValue.List(f, new[] { f }, new System.Numerics.Vector3(f, 1, f)));
        Assert.Equal(doc, BOR.Encode(BorJson.FromJson(BorJson.ToJson(BOR.Decode(doc)!.Value))));
    }

    [Theory]
    [MemberData(nameof(EdgeDoubles))]
    public void Doubles_survive_json_bit_for_bit(double d)
    {
        byte[] doc = BOR.Encode(d);
        Assert.Equal(doc, BOR.Encode(BorJson.FromJson(BorJson.ToJson(BOR.Decode(doc)!.Value))));
    }

    [Fact]
    public void Special_numbers_are_named_strings()
    {
        // JSON has no literal for NaN or the infinities, hence the quoted names. 0.1f prints as
        // 0.1, the shortest text that reads back to the same float.
        Assert.Equal("{\"l\":[{\"f\":\"NaN\"},{\"f\":\"Infinity\"},{\"d\":\"-Infinity\"},{\"f\":-0.0},{\"f\":0.1}]}",
            BorJson.ToJson(BorValue.List(float.NaN, float.PositiveInfinity, double.NegativeInfinity, -0f, 0.1f)));
    }

    [Fact]
    public void Negative_zero_is_printed_with_a_fraction_so_that_any_json_reader_keeps_its_sign()
    {
        byte[] doc = BOR.Encode(BorValue.List(-0f, -0d, new[] { -0f }, new System.Numerics.Vector2(-0f, 0f)));
        string json = BorJson.ToJson(BOR.Decode(doc)!.Value);
        Assert.Equal("{\"l\":[{\"f\":-0.0},{\"d\":-0.0},{\"af\":[-0.0]},{\"v2\":[-0.0,0]}]}", json);
        Assert.Equal(doc, BOR.Encode(BorJson.FromJson(json)));
    }

    [Fact]
    public void Map_entries_keep_the_given_order()
    {
        // Maps are written as arrays of pairs, as a JSON object could not hold the integer key 5
        // used here.
        const string json = "{\"m\":[[{\"s\":\"z\"},{\"i\":1}],[{\"s\":\"a\"},{\"i\":2}],[{\"i\":5},null]]}";
        BorValue value = BorJson.FromJson(json);
        Assert.Equal(json, BorJson.ToJson(value));
        // C3 opens a map of three; 417A is "z" with value 01, 4161 is "a" with 02, and key 05 has
        // the null F8.
        Assert.Equal("00C3417A0141610205F8", Hex.Of(BOR.Encode(value)));
    }

    /// <summary>
    /// Offsets count characters from 0 and point at the first one that cannot be accepted. In
    /// {"c":[1,2,3]} a colour needs four components, so the error is the closing bracket at 11;
    /// with 256 as the fourth, it is that number at 12.
    /// </summary>
    [Theory]
    [InlineData("{\"q\":1}", 5)] // unknown kind
    [InlineData("{\"i\":1.5}", 5)]
    [InlineData("{\"i\":1", 6)] // ends too early
    [InlineData("[1]", 0)]
    [InlineData("{\"c\":[1,2,3]}", 11)]
    [InlineData("{\"c\":[1,2,3,256]}", 12)]
    [InlineData("{\"m\":[[null,{\"i\":1}]]}", 7)]
    [InlineData("{\"i\":1,\"f\":2}", 7)]
    [InlineData("{\"i\":1}\n  x", 10)]
    [InlineData("{\"s\":\"a\" \"b\"}", 9)]
    public void Bad_json_names_the_offset(string json, long offset)
    {
        var e = Assert.Throws<BorFormatException>(() => BorJson.FromJson(json));
        Assert.Equal(offset, e.Offset);
    }

    [Fact]
    public void Deep_json_is_refused()
    {
        // The 300 lists are closed properly, so depth is the only ground for refusal.
        string json = string.Concat(Enumerable.Repeat("{\"l\":[", 300)) + "null" + string.Concat(Enumerable.Repeat("]}", 300));
        Assert.Throws<BorFormatException>(() => BorJson.FromJson(json));
    }
}
