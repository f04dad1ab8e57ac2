/*
 * Exercises the LZF codec in both directions on the same input. The bytes are first compressed as
 * plain data and must come back unchanged, then read as if they were already a compressed stream,
 * where a refusal is a normal outcome.
 */
using Codecs;

namespace Fuzz.Targets;

/// <summary>liblzf: decompressing any bytes, and compressing them back and forth.</summary>
public sealed class LzfTarget : FuzzTarget
{
    public override string Name => "lzf";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus) =>
        [.. corpus.Files(corpus.ProjectFolder, ".datalzf").Select(File.ReadAllBytes),
            Lzf.Compress(BorLike()), Lzf.Compress(new byte[5000]), Lzf.Compress("abcabcabcabc"u8)];

    public override string Run(byte[] input)
    {
        byte[] packed = Lzf.Compress(input);
        if (!Lzf.Decompress(packed).AsSpan().SequenceEqual(input))
        {
            throw new FuzzFailure("Compress then Decompress did not give the input back");
        }

        return Lzf.TryDecompress(input, out byte[] output) ? "decompressed " + Bucket(output.Length) : "corrupt stream";
    }

    /// <summary>
    /// Coarse classes keep the outcomes few: 4095 bytes gives "&lt; 4 KiB" and 4096 gives "≥ 4
    /// KiB".
    /// </summary>
    private static string Bucket(int length) => length == 0 ? "empty" : length < 4096 ? "< 4 KiB" : "≥ 4 KiB";

    private static byte[] BorLike()
    {
        var random = new Random(3);
        return FabletStandartAssets.BOR.Encode(BorTarget.RandomTree(random, 4));
    }
}
