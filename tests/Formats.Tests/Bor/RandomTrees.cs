/*
 * Builds random input for the round-trip tests. Tree picks a kind; for containers it calls List or
 * Map, which call Tree again with one level less until only leaf kinds can be drawn. One Random
 * feeds each choice, so a seed fixes the whole sequence, and adding, removing or reordering a draw
 * changes what existing seeds produce. Keys are remembered across trees, so later trees of an
 * instance repeat strings from earlier ones.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Formats.Tests.Bor;

/// <summary>Seeded random BOR trees with every value kind, nested, with repeated keys to exercise the string ring.</summary>
internal sealed class RandomTrees(int seed, bool loneSurrogates = true)
{
    /// <summary>
    /// 1.17549435e-38 is the smallest normal float, so 1e-38 is already subnormal, as is Epsilon.
    /// </summary>
    private static readonly float[] EdgeFloats =
    [
        0f, -0f, 1f, -1f, 0.1f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity, 1e-38f, 3.4028235e38f, 16777217f, 1.17549435e-38f,
    ];

    private static readonly double[] EdgeDoubles =
    [
        0d, -0d, 0.1, double.Epsilon, double.MaxValue, double.MinValue, double.NaN, double.PositiveInfinity,
        double.NegativeInfinity, 1e-308, Math.PI,
    ];

    private readonly Random random = new(seed);
    /// <summary>
    /// Keys made so far, for Key to draw from again; it only grows during the life of the instance.
    /// </summary>
    private readonly List<string> pool = [];

    public BorValue Tree(int depth = 5)
    {
        // The upper bound is exclusive: with depth left, picks run from 0 to 21, otherwise to 19,
        // which shuts out List and Map and ends the recursion.
        int pick = random.Next(depth > 0 ? 22 : 20);
        // Integers come from several ranges so that short and long encodings both occur. Negating
        // random.Next() cannot overflow, as it never returns a negative number. The timestamp
        // bound has + 1L because it is exclusive and uint.MaxValue should be reachable.
        return pick switch
        {
            0 => BorValue.Null,
            1 => random.Next(4) switch { 0 => random.Next(-30, 30), 1 => random.Next(), 2 => -random.Next(), _ => random.Next(-70000, 70000) },
            2 => Float(),
            3 => Double(),
            4 => String(),
            5 => random.Next(2) == 0,
            6 => BorValue.FromTimestampSeconds((uint)random.NextInt64(0, uint.MaxValue + 1L)),
            7 => new Vector2(Float(), Float()),
            8 => new Vector3(Float(), Float(), Float()),
            9 => new Vector4(Float(), Float(), Float(), Float()),
            10 => Color(),
            11 => Array(static r => r.random.Next(2) == 0),
            12 => Array(static r => (byte)r.random.Next(256)),
            13 => Array(static r => r.random.Next(3) == 0 ? r.random.Next() - (int.MaxValue / 2) : r.random.Next(-300, 300)),
            14 => Array(static r => r.Float()),
            15 => Array(static r => new Vector2(r.Float(), r.Float())),
            16 => Array(static r => new Vector3(r.Float(), r.Float(), r.Float())),
            17 => Array(static r => new Vector4(r.Float(), r.Float(), r.Float(), r.Float())),
            18 => Array(static r => r.Color()),
            19 => String(),
            20 => List(depth),
            _ => Map(depth),
        };
    }

    /// <summary>
    /// Nests at most depth containers, counting this one: Map(6) draws from Tree(5), and so on down
    /// to Map(1), whose values come from Tree(0) and are leaves.
    /// </summary>
    public BorMap Map(int depth)
    {
        var map = new BorMap();
        // One map in eight may have up to 39 entries, the others up to 7; zero is possible in both
        // cases.
        int n = random.Next(random.Next(8) == 0 ? 40 : 8);
        for (int i = 0; i < n; i++)
        {
            // One key in eight is an integer. A key drawn twice replaces the earlier value, so the
            // map can end up with fewer than n entries.
            map[random.Next(8) == 0 ? (BorValue)random.Next(100) : Key()] = Tree(depth - 1);
        }

        return map;
    }

    private List<BorValue> List(int depth)
    {
        var list = new List<BorValue>();
        int n = random.Next(random.Next(8) == 0 ? 40 : 6);
        for (int i = 0; i < n; i++)
        {
            list.Add(Tree(depth - 1));
        }

        return list;
    }

    /// <summary>
    /// The element function receives this generator as its argument, which lets callers pass static
    /// lambdas that capture nothing.
    /// </summary>
    private T[] Array<T>(Func<RandomTrees, T> element)
    {
        // A fifth of the arrays are empty and a fifth hold 130 to 299 elements, so counts fall on
        // both sides of 255.
        int n = random.Next(5) switch { 0 => 0, 1 => random.Next(130, 300), _ => random.Next(1, 20) };
        var array = new T[n];
        for (int i = 0; i < n; i++)
        {
            array[i] = element(this);
        }

        return array;
    }

    private string Key()
    {
        // Two keys in three repeat an earlier one; the first is necessarily new, as the pool is
        // still empty.
        if (pool.Count > 0 && random.Next(3) > 0)
        {
            return pool[random.Next(pool.Count)];
        }

        string key = String();
        pool.Add(key);
        return key;
    }

    private string String()
    {
        // Half the strings have 2 to 11 characters; the rest are very short, 60 to 69 long, or 200
        // to 399 long.
        int length = random.Next(6) switch { 0 => random.Next(0, 3), 1 => random.Next(60, 70), 2 => random.Next(200, 400), _ => random.Next(2, 12) };
        int alphabet = random.Next(4);
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            // The alphabet is fixed for the whole string: printable ASCII, Cyrillic letters, ASCII
            // with control characters, or characters from Any.
            chars[i] = alphabet switch
            {
                0 => (char)random.Next(0x20, 0x7F),
                1 => (char)random.Next(0x410, 0x450),
                2 => (char)random.Next(0, 0x80),
                _ => Any(),
            };
        }

        // Pairs are kept whole unless lone halves are wanted.
        if (!loneSurrogates)
        {
            // This has to run before the pair is placed below, or it would replace that pair too.
            for (int i = 0; i < length; i++)
            {
                if (char.IsSurrogate(chars[i]))
                {
                    chars[i] = 'ж';
                }
            }

            if (length >= 2 && random.Next(3) == 0)
            {
                // The two halves form one code point, U+1F600, so whole pairs are still covered.
                chars[0] = '\uD83D';
                chars[1] = '\uDE00';
            }
        }

        return new string(chars);
    }

    /// <summary>
    /// The ranges follow UTF-8 lengths: below 0x800 a character takes two bytes, above it three.
    /// Surrogates are drawn one at a time, so they pair up only by chance.
    /// </summary>
    private char Any() => random.Next(4) switch
    {
        0 => (char)random.Next(0x80, 0x800),
        1 => (char)random.Next(0xD800, 0xE000),
        _ => (char)random.Next(0x800, 0x10000),
    };

    /// <summary>
    /// Reading random.Next() as raw bits can give NaNs with various payloads as well as ordinary
    /// numbers.
    /// </summary>
    private float Float() => random.Next(4) == 0
        ? EdgeFloats[random.Next(EdgeFloats.Length)]
        : BitConverter.Int32BitsToSingle(random.Next(3) == 0 ? random.Next() : (int)(random.NextSingle() * 1000));

    /// <summary>
    /// Outside the edge values, a number between -0.5 and 0.5 is scaled by 10^-30 to 10^29, which
    /// varies sign and magnitude.
    /// </summary>
    private double Double() => random.Next(3) == 0
        ? EdgeDoubles[random.Next(EdgeDoubles.Length)]
        : (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-30, 30));

    private BorColor32 Color() => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
}
