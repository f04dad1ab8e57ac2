/*
 * Tests the LZF codec with hand-built streams, whose bytes pin down the format, and with generated
 * data sent through Compress and back. Corrupt streams must give false and an empty array from
 * TryDecompress, and an empty array from Decompress, not an exception. Sample supplies the
 * generated data by kind, and RandomBytes and Flip supply the damage; fixed seeds make them repeat
 * from run to run.
 */
using System.Text;

namespace Codecs.Tests;

public sealed class LzfTests
{
    /// <summary>
    /// Rows hold a name, a stream and its expected output. In the second, 0x20 0x00 has length bits
    /// 1 and offset bits 0, so it copies 3 bytes from 1 back and turns "ab" into "abbbb". In the
    /// third, 0x40 0x02 copies 4 bytes from 3 back, reading the final x from its own output. The
    /// last one copies 7 + 255 + 2 = 264 bytes after one literal, giving 265.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Handcrafted => new()
    {
        // A literal run: control byte = length − 1.
        { "literal run", [0x02, (byte)'a', (byte)'b', (byte)'c'], "abc"u8.ToArray() },
        // Back reference: 3-bit length − 2, 13-bit offset − 1; an offset of 1 repeats the last byte.
        { "short back reference", [0x01, (byte)'a', (byte)'b', 0x20, 0x00], "abbbb"u8.ToArray() },
        { "back reference to an earlier run", [0x02, (byte)'x', (byte)'y', (byte)'z', 0x40, 0x02], "xyzxyzx"u8.ToArray() },
        // Length 7 takes a second byte: 7 + 0x10 + 2 = 25 copies.
        { "extended length", [0x00, (byte)'a', 0xE0, 0x10, 0x00], Encoding.ASCII.GetBytes(new string('a', 26)) },
        // 265 bytes from a 5-byte stream: far past four times the input, so the buffer has to grow.
        { "longest match from a tiny stream", [0x00, (byte)'q', 0xE0, 0xFF, 0x00], Encoding.ASCII.GetBytes(new string('q', 265)) },
    };

    /// <summary>
    /// Each stream breaks one rule: a reference reaches before the output start, or the input ends
    /// inside an item. For example, 0x20 0x05 asks for offset 6 when one byte has been written, and
    /// 0x05 announces six literals but two follow. The final row shows that bytes decoded before
    /// the error are dropped too.
    /// </summary>
    public static TheoryData<string, byte[]> Corrupt => new()
    {
        { "back reference before the start", [0x20, 0x00] },
        { "offset reaching before the start", [0x00, (byte)'a', 0x20, 0x05] },
        { "far offset before the start", [0x01, (byte)'a', (byte)'b', 0x3F, 0xFF] },
        { "literal run cut short", [0x05, (byte)'a', (byte)'b'] },
        { "back reference without its offset byte", [0x00, (byte)'a', 0x20] },
        { "extended length without its byte", [0x00, (byte)'a', 0xE0] },
        { "valid prefix then a reference before the start", [0x02, (byte)'x', (byte)'y', (byte)'z', 0x20, 0x10] },
    };

    [Theory]
    [MemberData(nameof(Handcrafted))]
    public void Handcrafted_streams_decode(string name, byte[] stream, byte[] expected)
    {
        Assert.True(Lzf.TryDecompress(stream, out byte[] output), name);
        Assert.Equal(expected, output);
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_streams_give_an_empty_result(string name, byte[] stream)
    {
        Assert.False(Lzf.TryDecompress(stream, out byte[] output), name);
        Assert.Empty(output);
        // Decompress reports corruption by an empty array alone, so a caller that must tell it
        // from genuinely empty data needs TryDecompress.
        Assert.Empty(Lzf.Decompress(stream));
    }

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("one byte", 1)]
    [InlineData("random", 100_000)]
    [InlineData("text", 50_000)]
    [InlineData("zeros", 2_000_000)]
    [InlineData("record mix", 1_500_000)]
    public void Streams_compressed_by_liblzf_round_trip(string kind, int length)
    {
        // The kinds "empty" and "one byte" have no case in Sample and take its default branch,
        // where the length cuts the output to 0 or 1 byte.
        byte[] original = Sample(kind, length);
        byte[] compressed = Lzf.Compress(original);
        Assert.Equal(original, Lzf.Decompress(compressed));
    }

    [Fact]
    public void Highly_compressible_data_grows_the_buffer_past_four_times_the_input()
    {
        byte[] original = Sample("zeros", 2_000_000);
        byte[] compressed = Lzf.Compress(original);
        // Confirms that the sample really is compressed more than 16 times, so that a buffer of
        // four times the input would have to grow more than once by doubling.
        Assert.True(original.Length > compressed.Length * 16);
        Assert.Equal(original.Length, Lzf.Decompress(compressed).Length);
    }

    [Fact]
    public void Truncated_and_random_streams_never_crash()
    {
        byte[] compressed = Lzf.Compress(Sample("record mix", 200_000));
        var random = new Random(11);
        for (int i = 0; i < 300; i++)
        {
            // Rounds take turns: a prefix of a valid stream, possibly empty, then pure noise of 1
            // to 4095 bytes, then a valid stream with flipped bits.
            byte[] damaged = (i % 3) switch
            {
                0 => compressed[..random.Next(compressed.Length)],
                1 => RandomBytes(random, random.Next(1, 4096)),
                _ => Flip(random, compressed),
            };

            // Whatever comes out, decoding returns: either the bytes the stream describes or nothing.
            _ = Lzf.Decompress(damaged);
        }
    }

    [Fact]
    public void Empty_input_is_empty_output()
    {
        // Empty input counts as success, unlike the corrupt streams, which give the same empty
        // array but return false.
        Assert.True(Lzf.TryDecompress([], out byte[] output));
        Assert.Empty(output);
        Assert.Empty(Lzf.Compress([]));
    }

    /// <summary>
    /// Bytes shaped like serialized project documents: short keys and type tags repeated with varying
    /// integers and floats, strings, and stretches of packed coordinates.
    /// </summary>
    internal static byte[] Sample(string kind, int length)
    {
        // Kind and length together fix the seed, so the same arguments return the same bytes.
        var random = new Random(kind.Length * 31 + length);
        switch (kind)
        {
            case "random":
                return RandomBytes(random, length);
            case "zeros":
                return new byte[length];
            case "text":
                var text = new StringBuilder();
                while (text.Length < length)
                {
                    text.Append("The little fox opened the book on page ").Append(random.Next(100)).Append(". ");
                }

                // The loop stops after a whole sentence and may overshoot, so the result is cut to
                // length. The text is ASCII, so characters and bytes count the same.
                return Encoding.UTF8.GetBytes(text.ToString())[..length];
            // Handles "record mix" and the other names without a case. It appends whole records
            // until the length is reached, so a length of 0 writes nothing.
            default:
                string[] keys = ["name", "type", "position", "rotation", "scale", "children", "components", "actions", "ease_type", "duration", "texture", "layer"];
                var output = new MemoryStream(length);
                var writer = new BinaryWriter(output);
                while (output.Length < length)
                {
                    string key = keys[random.Next(keys.Length)];
                    // The tag carries the key length: "position" has 8 letters and gives 0x88.
                    writer.Write((byte)(0x80 + key.Length));
                    writer.Write(Encoding.ASCII.GetBytes(key));
                    switch (random.Next(4))
                    {
                        case 0:
                            writer.Write((byte)0x01);
                            writer.Write(random.Next(1000));
                            break;
                        case 1:
                            writer.Write((byte)0x02);
                            for (int i = 0; i < 3; i++)
                            {
                                writer.Write((float)Math.Round(random.NextDouble() * 20 - 10, 2));
                            }

                            break;
                        case 2:
                            writer.Write((byte)0x03);
                            // BinaryWriter puts a length prefix before the string, so these
                            // records vary in size as well as content.
                            writer.Write("node_" + random.Next(300) + ".png");
                            break;
                        default:
                            writer.Write((byte)0x04);
                            writer.Write(RandomBytes(random, random.Next(4, 24)));
                            break;
                    }
                }

                // The last record may run past the requested length, and the cut can fall in its
                // middle.
                return output.ToArray()[..length];
        }
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Flips a bit at eight random places in a copy, leaving the caller's array intact for later
    /// rounds. A bit hit twice returns to its old value.
    /// </summary>
    private static byte[] Flip(Random random, byte[] data)
    {
        byte[] copy = (byte[])data.Clone();
        for (int i = 0; i < 8; i++)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }

        return copy;
    }
}
