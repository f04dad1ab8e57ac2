/*
 * Checks that BOR documents survive a round trip: input that decodes is encoded, decoded and
 * encoded again, and both the trees and the two encodings must agree. Input the decoder refuses is
 * an ordinary outcome, while a mismatch throws FuzzFailure. Seeds are two real documents plus
 * random trees, grown by RandomTree and Map calling each other with a shrinking depth.
 */
using FabletStandartAssets;

namespace Fuzz.Targets;

/// <summary>BOR documents: decoding, and for what decodes, the encode → decode round trip.</summary>
public sealed class BorTarget : FuzzTarget
{
    public override string Name => "bor";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus)
    {
        var seeds = new List<byte[]> { corpus.Catalogue, ProjectTarget.ProjectDocument(corpus) };
        // The fixed seed gives the same 24 trees on every run, so a case can be repeated from its
        // own seed number.
        var random = new Random(1);
        for (int i = 0; i < 24; i++)
        {
            seeds.Add(BOR.Encode(RandomTree(random, 4)));
        }

        return seeds;
    }

    public override string Run(byte[] input)
    {
        if (!BOR.TryDecode(input, out BorValue tree, out BorFormatException? error))
        {
            return FormatError(error!);
        }

        byte[] encoded = BOR.Encode(tree);
        // A null result is turned into a failure here, because the bytes came from the encoder
        // itself and must be readable.
        BorValue back = BOR.Decode(encoded) ?? throw new FuzzFailure("The encoding of a decoded tree does not decode");
        if (!BorValue.DeepEquals(tree, back))
        {
            throw new FuzzFailure("A decoded tree changed on its way through Encode and Decode");
        }

        // Compares the two encodings with each other, not with the input, so a document that
        // spells the same tree in different bytes still passes.
        if (!encoded.AsSpan().SequenceEqual(BOR.Encode(back)))
        {
            throw new FuzzFailure("Encoding the same tree twice gave different bytes");
        }

        return "decoded " + tree.Kind;
    }

    /// <summary>A tree with every kind of value, maps and lists nested up to <paramref name="depth"/>.</summary>
    internal static BorValue RandomTree(Random random, int depth)
    {
        // At depth 0 only kinds 0 to 19 can be drawn. Kinds 20 and 21 are the ones that recurse,
        // so a new leaf kind must be numbered below them and both bounds raised, or the recursion
        // loses its end.
        int kind = random.Next(depth > 0 ? 22 : 20);
        // Both repeated-character forms can have length zero; the Cyrillic letter takes two bytes
        // in UTF-8, so its character and byte counts differ.
        string Text() => random.Next(3) switch
        {
            0 => "k" + random.Next(40),
            1 => new string('ж', random.Next(70)),
            _ => new string((char)random.Next(32, 127), random.Next(300)),
        };
        return kind switch
        {
            0 => BorValue.Null,
            1 => Text(),
            2 => random.Next(int.MinValue, int.MaxValue),
            3 => random.Next(-40, 40),
            4 => (float)(random.NextDouble() * 1000 - 500),
            5 => random.NextDouble(),
            6 => random.Next(2) == 0,
            7 => new DateTime(1990 + random.Next(40), 1, 1, 0, 0, 0, DateTimeKind.Utc),
            8 => new System.Numerics.Vector2(random.Next(9), -1.5f),
            9 => new System.Numerics.Vector3(1, random.Next(9), 3),
            10 => new System.Numerics.Vector4(1, 2, random.Next(9), 4),
            11 => new BorColor32((byte)random.Next(256), 2, 3, 255),
            12 => Enumerable.Range(0, random.Next(20)).Select(i => i % 3 == 0).ToArray(),
            13 => Enumerable.Range(0, random.Next(200)).Select(i => (byte)i).ToArray(),
            14 => Enumerable.Range(0, random.Next(40)).Select(i => random.Next(-70000, 70000)).ToArray(),
            15 => Enumerable.Range(0, random.Next(40)).Select(i => i * 0.25f).ToArray(),
            16 => Enumerable.Range(0, random.Next(20)).Select(i => new System.Numerics.Vector2(i, -i)).ToArray(),
            17 => Enumerable.Range(0, random.Next(20)).Select(i => new System.Numerics.Vector3(i, 0, -i)).ToArray(),
            18 => Enumerable.Range(0, random.Next(20)).Select(i => new System.Numerics.Vector4(i)).ToArray(),
            19 => Enumerable.Range(0, random.Next(20)).Select(i => new BorColor32((byte)i, 0, 0, 255)).ToArray(),
            20 => new List<BorValue>(Enumerable.Range(0, random.Next(6)).Select(_ => RandomTree(random, depth - 1))),
            _ => Map(random, depth),
        };
    }

    /// <summary>
    /// Reached only with depth above 0, so children get a depth of at least 0. Keys are drawn from
    /// thirty names and may repeat, so n counts assignments rather than distinct keys.
    /// </summary>
    private static BorMap Map(Random random, int depth)
    {
        var map = new BorMap();
        int n = random.Next(8);
        for (int i = 0; i < n; i++)
        {
            map["key" + random.Next(30)] = RandomTree(random, depth - 1);
        }

        return map;
    }
}
