/*
 * Checks that malformed BOR documents end in a BorFormatException with a usable offset, and that
 * the writer refuses trees the format cannot carry. Input comes either from Sample, encoded and
 * then cut short, or from hand-written hex that Hex.Bytes turns into bytes. Offsets count from the
 * start of the document, whose first byte is a header, so the root value begins at offset 1.
 */
using FabletStandartAssets;

namespace Formats.Tests.Bor;

public class BorHostileInputTests
{
    /// <summary>
    /// Mixes scalars, non-ASCII text, typed arrays and nested maps, so that cuts fall inside many
    /// different encodings.
    /// </summary>
    private static byte[] Sample() => BOR.Encode(new BorMap
    {
        ["name"] = "Страница",
        ["size"] = new System.Numerics.Vector2(1024, 768),
        ["nodes"] = BorValue.List(
            new BorMap { ["name"] = "a", ["vertices"] = new float[] { 1, 2, 3 }, ["visible"] = new[] { true, false } },
            new BorMap { ["name"] = "b", ["indices"] = new[] { 0, 1, 300, -70000 }, ["colors"] = new[] { new BorColor32(1, 2, 3, 4) } }),
        ["created"] = BorValue.FromTimestampSeconds(1234567),
        ["scale"] = 2.5,
        ["count"] = 70000,
        ["bytes"] = new byte[] { 1, 2, 3 },
    });

    [Fact]
    public void Truncation_at_every_offset_is_an_error_with_its_offset()
    {
        byte[] doc = Sample();
        // The whole document has to decode first; otherwise the failures below could come from the
        // sample and not from the cut.
        Assert.True(BorValue.DeepEquals(BOR.Decode(Sample())!.Value, BOR.Decode(doc)!.Value));
        for (int length = 1; length < doc.Length; length++)
        {
            var e = Assert.Throws<BorFormatException>(() => BOR.Decode(doc.AsSpan(0, length)));
            // The lower bound is 1 because the header byte is present in each prefix; a missing
            // byte may be reported at the very end, so length itself is allowed.
            Assert.InRange(e.Offset, 1, length);
            Assert.Contains("offset", e.Message, StringComparison.Ordinal);
            // TryDecode must report the same failure without throwing, and hand out a null value
            // instead of a half-read tree.
            Assert.False(BOR.TryDecode(doc.AsSpan(0, length), out BorValue partial, out var error));
            Assert.True(partial.IsNull);
            Assert.NotNull(error);
        }
    }

    [Theory]
    [InlineData("00BEFFFFFFFF")] // list of 4 billion elements
    [InlineData("00DEFFFFFF7F01")] // map of 2 billion entries
    [InlineData("00BF0000000001000000")] // size code 31 count
    [InlineData("005EFFFFFF7F6161")] // ASCII string longer than the document
    [InlineData("007EFFFFFF7F6161")] // UTF-8 string longer than the document
    [InlineData("00EBFFFFFF")] // 4 million floats
    [InlineData("00EEFFFFFF0000")] // 4 million vector4
    [InlineData("00EAFFFFFF00")] // 4 million ints
    [InlineData("00E8FFFFFF00")] // 4 million bools
    [InlineData("00EFFFFFFF")] // 4 million colours
    [InlineData("00A4010203")] // list of four with three elements
    [InlineData("00C2416101")] // map of two with one entry
    [InlineData("00C3F801F802F803")] // null keys
    [InlineData("00FE0000")] // float cut short
    [InlineData("00")] // header only: no root value
    public void Hostile_counts_and_cut_values_are_errors(string hex)
    {
        Assert.Throws<BorFormatException>(() => BOR.Decode(Hex.Bytes(hex)));
    }

    [Fact]
    public void Errors_name_the_offset_of_the_value()
    {
        // After the header, A2 opens a list of two, 01 is its first element and BE at offset 3
        // starts the second. The error points at that start, not at the count bytes from offset 4
        // on.
        var e = Assert.Throws<BorFormatException>(() => BOR.Decode(Hex.Bytes("00A201BEFFFFFFFF")));
        Assert.Equal(3, e.Offset);
    }

    [Theory]
    [InlineData(256, true)]
    [InlineData(257, false)]
    [InlineData(300, false)]
    [InlineData(100_000, false)]
    public void Nesting_deeper_than_256_levels_is_an_error_not_a_crash(int levels, bool readable)
    {
        // One header byte, one byte for each list level and the innermost integer.
        byte[] doc = new byte[levels + 2];
        doc.AsSpan(1, levels).Fill(0xA1); // lists of one element, each holding the next
        doc[^1] = 0x05;
        if (readable)
        {
            BorValue v = BOR.Decode(doc)!.Value;
            for (int i = 0; i < levels; i++)
            {
                v = v.AsList[0];
            }

            Assert.Equal(5, v.AsInt);
        }
        else
        {
            var e = Assert.Throws<BorFormatException>(() => BOR.Decode(doc));
            // Lists 1 to 256 sit at offsets 1 to 256, so the first one refused is at 257 however
            // many follow.
            Assert.Equal(257, e.Offset);
        }
    }

    [Fact]
    public void Trees_too_deep_or_cyclic_are_refused_by_the_writer()
    {
        var map = new BorMap();
        // A map that holds itself has no bottom; unguarded recursion would overflow the stack,
        // which .NET code cannot catch.
        map["self"] = map;
        Assert.Throws<InvalidOperationException>(() => BOR.Encode(map));

        BorValue deep = 1;
        // 257 lists around the integer are one level more than the reader accepts, so the writer
        // cannot produce a document that its own reader rejects for depth.
        for (int i = 0; i < 257; i++)
        {
            deep = BorValue.List(deep);
        }

        Assert.Throws<InvalidOperationException>(() => BOR.Encode(deep));
    }
}
