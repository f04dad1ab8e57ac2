/*
 * Pins down the BOR binary format byte by byte, comparing the output of BOR.Encode with hex and
 * reading documents back through BOR.Decode. Typed JSON from BorJson gives the values a readable
 * form in the tables, with a key such as "i" or "s" naming the kind. The later tests cover rules
 * that depend on length or history: count prefixes, string headers and back-references to strings
 * seen earlier. Writer and reader must remember strings in the same way, or references resolve to
 * the wrong text.
 */
using System.Text;
using FabletStandartAssets;

namespace Formats.Tests.Bor;

public class BorBytesTests
{
    // Typed JSON on the left, the document after its header byte on the right: each row is checked both ways.
    [Theory]
    [InlineData("{\"i\":0}", "00")]
    [InlineData("{\"i\":27}", "1B")]
    [InlineData("{\"i\":28}", "1C1C")]
    [InlineData("{\"i\":255}", "1CFF")]
    [InlineData("{\"i\":300}", "1D2C01")]
    [InlineData("{\"i\":65536}", "1E00000100")]
    [InlineData("{\"i\":2147483647}", "1EFFFFFF7F")]
    [InlineData("{\"i\":-1}", "20")]
    [InlineData("{\"i\":-28}", "3B")]
    [InlineData("{\"i\":-29}", "3C1C")]
    [InlineData("{\"i\":-2147483648}", "3EFFFFFF7F")]
    [InlineData("null", "F8")]
    [InlineData("{\"b\":false}", "F9")]
    [InlineData("{\"b\":true}", "FA")]
    [InlineData("{\"f\":1}", "FE0000803F")]
    [InlineData("{\"d\":1}", "FF000000000000F03F")]
    [InlineData("{\"t\":86400}", "E380510100")]
    [InlineData("{\"v2\":[1,2]}", "E40000803F00000040")]
    [InlineData("{\"v3\":[1,2,-1]}", "E50000803F00000040000080BF")]
    [InlineData("{\"v4\":[0,0,0,1]}", "E6000000000000000000000000" + "0000803F")]
    [InlineData("{\"c\":[1,2,3,255]}", "E7010203FF")]
    [InlineData("{\"s\":\"\"}", "40")]
    [InlineData("{\"s\":\"a\"}", "4161")]
    [InlineData("{\"s\":\"é\"}", "62C3A9")]
    [InlineData("{\"s\":\"Яблоком\"}", "7C0ED0AFD0B1D0BBD0BED0BAD0BED0BC")]
    [InlineData("{\"ab\":[true,false,false,false,false,false,false,true,true]}", "E8098180")]
    [InlineData("{\"ab\":[]}", "E800")]
    [InlineData("{\"ay\":[1,255]}", "E90201FF")]
    [InlineData("{\"ai\":[0,-1,300,28,-29]}", "EA0500201D2C011C1C3C1C")]
    [InlineData("{\"af\":[1]}", "EB010000803F")]
    [InlineData("{\"av2\":[[1,2]]}", "EC010000803F00000040")]
    [InlineData("{\"ac\":[[1,2,3,4],[5,6,7,8]]}", "EF020102030405060708")]
    [InlineData("{\"l\":[{\"s\":\"ab\"},{\"s\":\"ab\"}]}", "A2426162" + "81")]
    [InlineData("{\"l\":[{\"s\":\"a\"},{\"s\":\"a\"}]}", "A24161" + "4161")]
    [InlineData("{\"l\":[{\"s\":\"ab\"},{\"s\":\"cd\"},{\"s\":\"ab\"}]}", "A3426162426364" + "82")]
    [InlineData("{\"m\":[[{\"s\":\"id\"},{\"i\":1}],[{\"s\":\"next\"},{\"m\":[[{\"s\":\"id\"},{\"i\":2}]]}]]}", "C2" + "42696401" + "446E657874" + "C1" + "8202")]
    [InlineData("{\"l\":[{\"s\":\"é\"},{\"s\":\"é\"}]}", "A262C3A962C3A9")]
    [InlineData("{\"l\":[{\"s\":\"éé\"},{\"s\":\"éé\"}]}", "A264C3A9C3A9" + "81")]
    public void Examples_encode_and_decode(string json, string hex)
    {
        BorValue value = BorJson.FromJson(json);
        // The table leaves out the leading header byte, which the encoder writes as 00. In the row
        // for 300, tag 1D is followed by 2C01, the value 0x012C with its low byte first.
        Assert.Equal("00" + hex, Hex.Of(BOR.Encode(value)));
        Assert.Equal(json, BorJson.ToJson(BOR.Decode(Hex.Bytes("00" + hex))!.Value));
    }

    // Forms only other writers produce, and bytes with a documented reading.
    [Theory]
    [InlineData("FF05", "{\"i\":5}")] // the header byte is ignored whatever its value
    [InlineData("0005FF", "{\"i\":5}")] // bytes after the root are ignored
    [InlineData("007C02C3A9", "{\"s\":\"é\"}")] // non-minimal UTF-8 header
    [InlineData("005C026162", "{\"s\":\"ab\"}")] // non-minimal ASCII header
    [InlineData("004180", "{\"s\":\"?\"}")] // a byte above 0x7F in an ASCII string
    [InlineData("001F0500000000000000", "{\"i\":5}")] // size code 31 takes eight bytes
    [InlineData("00A3E0F0FD", "{\"l\":[null,null,null]}")] // reserved tags are null without payload
    [InlineData("00A2E105", "{\"l\":[null,{\"i\":5}]}")]
    [InlineData("0081", "null")] // back-reference to an empty slot
    [InlineData("00C2416B01416B02", "{\"m\":[[{\"s\":\"k\"},{\"i\":2}]]}")] // a later duplicate key wins
    [InlineData("00EA02C53DFF00", "{\"ai\":[-6,-256]}")] // int elements: any high bits are negative, code 31 is four bytes
    [InlineData("00EA01DF05000000", "{\"ai\":[-6]}")]
    public void Decoder_readings(string hex, string json)
    {
        // Checked in this direction only, since the encoder writes other bytes for many of these
        // values: "é" comes out as 62C3A9, not 7C02C3A9.
        Assert.Equal(json, BorJson.ToJson(BOR.Decode(Hex.Bytes(hex))!.Value));
    }

    /// <summary>
    /// The top bits of the first byte give the width of the count, with the high byte first. Up to
    /// 127 takes one byte, up to 16383 two bytes with 0x8000 added, so 128 becomes 8080, and above
    /// that three bytes with 0xC00000 added, so 16384 becomes C04000.
    /// </summary>
    [Theory]
    [InlineData(127, "7F")]
    [InlineData(128, "8080")]
    [InlineData(16383, "BFFF")]
    [InlineData(16384, "C04000")]
    [InlineData(4194303, "FFFFFF")]
    public void Array_counts(int count, string hex)
    {
        byte[] doc = BOR.Encode(new byte[count]);
        // Looks at the header byte, the E9 tag and as many count bytes as the expected hex has.
        Assert.Equal("00E9" + hex, Hex.Of(doc.AsSpan(0, 2 + (hex.Length / 2))));
        Assert.Equal(count, BOR.Decode(doc)!.Value.AsByteArray.Length);
    }

    /// <summary>
    /// The header form is chosen from four bytes per character, although "é" needs only two. Six
    /// give 24, which fits inline, and the tag holds the real size of 12 bytes: 6C. With 63 the
    /// bound is 252, one length byte; 64 gives 256 and needs two.
    /// </summary>
    [Theory]
    [InlineData(27, "7C")] // 4 × 7 = 28: one length byte, even though 7 × 2 bytes fit inline
    [InlineData(6, "6C")]
    [InlineData(63, "7C")]
    [InlineData(64, "7D")]
    [InlineData(16384, "7E")]
    public void Utf8_header_form_follows_four_times_the_length(int length, string header)
    {
        string s = new('é', length);
        byte[] doc = BOR.Encode(s);
        Assert.Equal(header, Hex.Of(doc.AsSpan(1, 1)));
        Assert.Equal(s, BOR.Decode(doc)!.Value.AsString);
    }

    [Fact]
    public void Strings_outside_two_to_sixty_three_characters_are_never_referred_back()
    {
        string long64 = new('x', 64);
        byte[] doc = BOR.Encode(BorValue.List(long64, long64));
        // Header byte, list tag, then both strings in full, each with a tag, a length byte and 64
        // characters: 134 bytes.
        Assert.Equal(1 + 1 + (2 * (2 + 64)), doc.Length);

        string s63 = new('y', 63);
        // 81 is a reference to the string one place back, so 63 characters still qualify.
        Assert.Equal("81", Hex.Of(BOR.Encode(BorValue.List(s63, s63)).AsSpan(^1)));
    }

    [Fact]
    public void Distances_above_27_take_a_length_byte()
    {
        var items = new List<BorValue>();
        for (int i = 0; i < 30; i++)
        {
            items.Add("k" + i);
        }

        items.Add("k0");
        // k0 lies 30 strings back. Distances up to 27 fit in the tag itself; here 9C announces one
        // length byte and 1E is 30.
        Assert.Equal("9C1E", Hex.Of(BOR.Encode(items).AsSpan(^2)));
    }

    [Fact]
    public void The_ring_wraps_after_256_remembered_strings()
    {
        var items = new List<BorValue>();
        for (int i = 0; i < 257; i++)
        {
            items.Add("s" + i);
        }

        // s0 was overwritten by s256, so it is written again, over s1; s3 is then 255 slots back.
        items.Add("s0");
        items.Add("s3");
        byte[] doc = BOR.Encode(items);
        Assert.Equal("4273309CFF", Hex.Of(doc.AsSpan(^5)));

        // The reader must store the repeated s0 as well. If it did not, its position would be one
        // slot behind and the last reference would give s2 instead of s3.
        var decoded = BOR.Decode(doc)!.Value.AsList;
        Assert.Equal("s0", decoded[257].AsString);
        Assert.Equal("s3", decoded[258].AsString);
    }

    [Fact]
    public void Surrogate_pairs_are_written_unit_by_unit_and_read_back()
    {
        // The emoji is two UTF-16 units, each written as three bytes, so with the letter the
        // payload is seven bytes and the tag 67.
        string s = "a\U0001F600";
        byte[] doc = BOR.Encode(s);
        Assert.Equal("00" + "67" + "61" + "EDA0BD" + "EDB880", Hex.Of(doc));
        Assert.Equal(s, BOR.Decode(doc)!.Value.AsString);

        // Proper four-byte UTF-8 from other writers reads as the same character.
        Assert.Equal(s, BOR.Decode(Hex.Bytes("00656" + "1F09F9880"))!.Value.AsString);
    }

    /// <summary>
    /// The value 5 would fit an int, but the encoder goes by the type and does not convert, so the
    /// number is lost without an error.
    /// </summary>
    [Theory]
    [InlineData(5L)]
    [InlineData((short)5)]
    [InlineData((byte)5)]
    [InlineData(5u)]
    public void Kinds_the_format_cannot_hold_are_written_as_null(object value)
    {
        Assert.Equal("00F8", Hex.Of(BOR.Encode(value)));
    }

    [Fact]
    public void Plain_objects_encode_like_their_values()
    {
        var tree = new Dictionary<string, object?> { ["a"] = 1, ["list"] = new List<object?> { "x", 2.5f, null, 3L } };
        var expected = new BorMap { ["a"] = 1, ["list"] = BorValue.List("x", 2.5f, BorValue.Null, BorValue.Null) };
        // The cast selects the overload for plain objects. The long 3L in the tree turns into
        // null, as the expected list spells out.
        Assert.Equal(BOR.Encode(expected), BOR.Encode((object)tree));
    }

    [Fact]
    public void Timestamps_are_whole_seconds_since_1980_utc_and_read_back_local()
    {
        // The 900 milliseconds are there to be dropped: the value read back has exactly 15
        // seconds.
        var utc = new DateTime(2020, 5, 17, 10, 30, 15, 900, DateTimeKind.Utc);
        byte[] doc = BOR.Encode(utc);
        BorValue back = BOR.Decode(doc)!.Value;
        Assert.Equal(DateTimeKind.Local, back.AsTimestamp.Kind);
        Assert.Equal(new DateTime(2020, 5, 17, 10, 30, 15, DateTimeKind.Utc), back.AsTimestamp.ToUniversalTime());
        Assert.Equal((uint)(utc - new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds, back.TimestampSeconds);
    }

    /// <summary>
    /// This null means that there was no document. A document that holds a null, 00F8, decodes to a
    /// value instead.
    /// </summary>
    [Fact]
    public void Empty_input_decodes_to_null()
    {
        Assert.Null(BOR.Decode((byte[]?)null));
        Assert.Null(BOR.Decode([]));
    }

    [Fact]
    public void Maps_keep_insertion_order_and_replace_in_place()
    {
        var map = new BorMap { ["b"] = 1, ["a"] = 2 };
        map["b"] = 3;
        byte[] doc = BOR.Encode(map);
        // Assigning "b" again changes its value to 3 but keeps it first, ahead of "a".
        Assert.Equal("00C2" + "416203" + "416102", Hex.Of(doc));
        Assert.Equal(Encoding.ASCII.GetBytes("b"), BOR.Decode(doc)!.Value.AsMap.GetAt(0).Key.AsString.Select(c => (byte)c).ToArray());
    }
}
