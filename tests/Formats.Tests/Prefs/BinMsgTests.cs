/*
 * Checks BinMsg, a compact binary format for preference data, together with its typed JSON form. A
 * document is a 6-byte header and then one value, whose first byte gives its type and often a
 * small count or length. Examples are checked in both directions against exact hex, since encoded
 * bytes must stay stable. Damaged input must raise BinMsgFormatException, except that a buffer
 * with nothing after the header decodes to null.
 */
using FabletStandartAssets;

namespace Formats.Tests.Prefs;

public class BinMsgTests
{
    /// <summary>
    /// Twelve hex digits for six bytes, which is why the tests split the encoded text at 12.
    /// </summary>
    private const string Header = "000000000000";

    // Typed JSON ↔ the document after its 6-byte header; each row is checked both ways.
    [Theory]
    [InlineData("null", "00")]
    [InlineData("{\"b\":true}", "01")]
    [InlineData("{\"b\":false}", "02")]
    [InlineData("{\"y\":9}", "0309")]
    [InlineData("{\"i\":0}", "0700")]
    [InlineData("{\"i\":200}", "07C8")]
    [InlineData("{\"i\":-1}", "08FFFF")]
    [InlineData("{\"i\":32767}", "08FF7F")]
    [InlineData("{\"i\":-32768}", "080080")]
    [InlineData("{\"i\":70000}", "0970110100")]
    [InlineData("{\"f\":1}", "0E0000803F")]
    [InlineData("{\"d\":1}", "0F000000000000F03F")]
    [InlineData("{\"f\":-0.0}", "0E00000080")]
    [InlineData("{\"d\":-0.0}", "0F0000000000000080")]
    [InlineData("{\"i64\":-2}", "0CFEFFFFFFFFFFFFFF")]
    [InlineData("{\"u64\":2}", "0D0200000000000000")]
    [InlineData("{\"t\":86400}", "1080510100")]
    [InlineData("{\"s\":\"\"}", "20")]
    [InlineData("{\"s\":\"ab\"}", "226162")]
    [InlineData("{\"s\":\"é\"}", "41C3A9")]
    [InlineData("{\"s\":\"aЖ€\"}", "4361D096E282AC")]
    [InlineData("{\"l\":[{\"s\":\"language\"},{\"s\":\"language\"}]}", "82286C616E6775616765" + "1C00")]
    [InlineData("{\"m\":[[{\"s\":\"volume\"},{\"f\":0.5}],[{\"s\":\"music\"},{\"b\":true}]]}", "C2" + "26766F6C756D65" + "0E0000003F" + "256D75736963" + "01")]
    public void Examples_encode_and_decode(string json, string hex)
    {
        // Integers take the shortest form: 200 fits the single byte after 07, -1 needs two bytes
        // after 08, and 70000 (0x11170) is written after 09 as 70 11 01 00, low byte first. The
        // length in a string's first byte counts characters, not bytes: "aЖ€" has 43 for three
        // characters in six bytes. The second "language" becomes 1C00, a reference to string 0.
        object? value = BinMsgJson.FromJson(json);
        string doc = Hex.Of(BinMsg.Encode(value));
        Assert.Equal(Header, doc[..12]);
        Assert.Equal(hex, doc[12..]);
        Assert.Equal(json, BinMsgJson.ToJson(BinMsg.Decode(Hex.Bytes(Header + hex))));
    }

    /// <summary>
    /// The upper bits of a count share the first byte: 2046 is 0x7FE, written as 97 with 7 in its
    /// low bits and then FE. 2047 already moves to the next form, 98 07FF, so the limit is one
    /// lower than the bits would allow. Count bytes run high byte first, unlike integer values.
    /// </summary>
    [Theory]
    [InlineData(15, "8F")]
    [InlineData(20, "9014")]
    [InlineData(2046, "97FE")]
    [InlineData(2047, "9807FF")]
    [InlineData(262143, "9BFFFF")]
    [InlineData(262144, "9C040000")]
    public void Counts(int count, string hex)
    {
        byte[] doc = BinMsg.Encode(new object?[count]);
        Assert.Equal(hex, Hex.Of(doc.AsSpan(6, hex.Length / 2)));
        Assert.Equal(count, Assert.IsType<List<object?>>(BinMsg.Decode(doc)).Count);
    }

    [Fact]
    public void Integers_of_every_width_read_back_as_32_bit()
    {
        // IsType demands exactly int, so a value boxed as byte would fail even though the number
        // is right.
        Assert.IsType<int>(BinMsg.Decode(Hex.Bytes(Header + "07C8")));
        Assert.Equal(-1, BinMsg.Decode(Hex.Bytes(Header + "08FFFF")));
        Assert.Equal(70000, BinMsg.Decode(Hex.Bytes(Header + "0970110100")));
    }

    [Fact]
    public void Strings_past_1023_are_referred_to_with_two_bytes_and_the_header_counts_them()
    {
        var list = new List<object?>();
        // These 1100 distinct strings get the indexes 0 to 1099, so the two repeats added below
        // can be written as references.
        for (int i = 0; i < 1100; i++)
        {
            list.Add("k" + i);
        }

        list.Add("k1050");
        list.Add("k3");
        byte[] doc = BinMsg.Encode(list);
        Assert.Equal("04", Hex.Of(doc.AsSpan(0, 1)));
        // 1050 is 0x41A and needs the two-byte form, 1B with the low byte first; index 3 still
        // fits the one-byte form after 1C.
        Assert.Equal("1B1A04" + "1C03", Hex.Of(doc.AsSpan(^5)));
        Assert.Equal(list, BinMsg.Decode(doc));
    }

    [Fact]
    public void Unicode_strings_read_by_character_count()
    {
        // 0xE0 and above is a three-byte character kept to 16 bits; 0x80–0xDF starts a two-byte one.
        Assert.Equal("Ж€", BinMsg.Decode(Hex.Bytes(Header + "42D096E282AC")));
        // 80 as a lead byte adds no bits and 81 adds 1, giving U+0001. A strict UTF-8 decoder
        // rejects this sequence, so the standard one cannot stand in for this reading loop.
        Assert.Equal("\u0001", BinMsg.Decode(Hex.Bytes(Header + "418081")));
    }

    [Fact]
    public void Short_buffers_decode_to_nothing()
    {
        Assert.Null(BinMsg.Decode([]));
        // Six bytes are a header and no value; the result is the same as for a stored null.
        Assert.Null(BinMsg.Decode(Hex.Bytes("010203040506")));
    }

    [Fact]
    public void Truncation_at_every_offset_is_an_error()
    {
        // "language" is both a key and a list element, so the cuts also fall inside a reference to
        // an earlier string.
        byte[] doc = BinMsg.Encode(new Dictionary<string, object?>
        {
            ["language"] = "ru", ["music"] = true, ["volume"] = 0.75f, ["book-version-12"] = 70000,
            ["title"] = "Колобок", ["list"] = new List<object?> { 1, "language", -300 },
        });
        // Starts at 7 because up to six bytes decode to null without an error.
        for (int length = 7; length < doc.Length; length++)
        {
            var e = Assert.Throws<BinMsgFormatException>(() => BinMsg.Decode(doc.AsSpan(0, length)));
            Assert.InRange(e.Offset, 6, length);
        }
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so running out of memory on a huge count or
    /// reading past the end of the buffer would fail the test. C10701 is a map of one entry with
    /// the integer 1 as its key; 0900 has one of the four bytes its integer needs.
    /// </summary>
    [Theory]
    [InlineData("DFFFFFFF")] // map of 33 million entries
    [InlineData("9FFFFFFF")] // list of 33 million elements
    [InlineData("3FFFFFFF61")] // ASCII string longer than the file
    [InlineData("5FFFFFFF61")] // Unicode string longer than the file
    [InlineData("42E282")] // character cut short
    [InlineData("1C05")] // reference to a string never read
    [InlineData("11")] // type codes preference files do not use
    [InlineData("19")]
    [InlineData("0B00")]
    [InlineData("6100")] // typed arrays
    [InlineData("E100")]
    [InlineData("C10701")] // a key that is not a string
    [InlineData("0900")]
    public void Hostile_or_unknown_input_is_an_error(string hex)
    {
        Assert.Throws<BinMsgFormatException>(() => BinMsg.Decode(Hex.Bytes(Header + hex)));
    }

    [Fact]
    public void Deep_nesting_is_an_error_not_a_crash()
    {
        // The last byte stays 0, a null inside 300 lists of one element, so the document is
        // complete and only its depth is at fault. A stack overflow would end the whole test run.
        byte[] doc = new byte[6 + 300 + 1];
        doc.AsSpan(6, 300).Fill(0x81);
        Assert.Throws<BinMsgFormatException>(() => BinMsg.Decode(doc));
    }

    [Fact]
    public void Kinds_without_a_code_are_written_as_null()
    {
        // A value of an unsupported type raises no error: it is replaced by null, so its content
        // is gone when the document is read back.
        Assert.Equal(Header + "00", Hex.Of(BinMsg.Encode(new System.Numerics.Vector3(1, 2, 3))));
        Assert.Equal(Header + "00", Hex.Of(BinMsg.Encode(new object())));
    }
}
