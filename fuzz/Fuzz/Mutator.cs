/*
 * Turns seed inputs into damaged variants for fuzz cases. Mutate copies a randomly chosen seed,
 * passes the copy through one or more rounds of MutateOnce, which edits it in place, and cuts the
 * result to the length limit. Every choice comes from one generator held by the instance, so a
 * case depends on the draws made before it as well as on the seed number.
 */
using System.Buffers.Binary;

namespace Fuzz;

/// <summary>
/// Deterministic byte-level mutations in the manner of coverage-free fuzzers: bit flips, interesting values,
/// byte runs copied, inserted, deleted or repeated, truncation, and splices of two seeds. One seed of
/// <see cref="Random"/> gives the same cases on every machine.
/// </summary>
public sealed class Mutator(int seed)
{
    private static readonly int[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, int.MaxValue, -1, 0x3FFF, 0x4000, 0x3FFFFF];

    private readonly Random random = new(seed);

    /// <summary>
    /// Draws from the same generator as the mutations, so each call here shifts all the cases that
    /// follow.
    /// </summary>
    public int Next(int max) => random.Next(max);

    /// <summary>A mutated copy of one of <paramref name="seeds"/>, at most <paramref name="maxLength"/> bytes.</summary>
    public byte[] Mutate(IReadOnlyList<byte[]> seeds, int maxLength)
    {
        byte[] source = seeds[random.Next(seeds.Count)];
        var data = new List<byte>(source);
        // One time in eight the count is 1 to 32 rounds, otherwise 1 to 4.
        int rounds = 1 + random.Next(random.Next(8) == 0 ? 32 : 4);
        for (int i = 0; i < rounds; i++)
        {
            MutateOnce(data, seeds);
        }

        // The limit applies only after the last round; insertions may exceed it in between.
        if (data.Count > maxLength)
        {
            data.RemoveRange(maxLength, data.Count - maxLength);
        }

        return [.. data];
    }

    private void MutateOnce(List<byte> data, IReadOnlyList<byte[]> seeds)
    {
        int n = data.Count;
        // Empty data allows only case 0, the insertion; the other cases need an existing byte to
        // index or cut.
        switch (random.Next(n == 0 ? 1 : 11))
        {
            case 0:
                data.Insert(random.Next(n + 1), (byte)random.Next(256));
                break;
            case 1:
                data[random.Next(n)] ^= (byte)(1 << random.Next(8));
                break;
            case 2:
                data[random.Next(n)] = (byte)random.Next(256);
                break;
            case 3:
                WriteInteresting(data, random.Next(n));
                break;
            case 4:
                {
                    int at = random.Next(n);
                    data.RemoveRange(at, Math.Min(n - at, 1 + random.Next(16)));
                    break;
                }

            case 5:
                {
                    int at = random.Next(n);
                    int length = Math.Min(n - at, 1 + random.Next(64));
                    // GetRange returns a copy, so the insertion may fall inside the range it came
                    // from; position n appends.
                    data.InsertRange(random.Next(n + 1), data.GetRange(at, length));
                    break;
                }

            case 6:
                {
                    int at = random.Next(n);
                    // A cut at 0 empties the data, and a following round can then only insert.
                    data.RemoveRange(at, n - at);
                    break;
                }
            case 7:
                {
                    // Splice: this input's head with another seed's tail.
                    byte[] other = seeds[random.Next(seeds.Count)];
                    int cut = random.Next(n);
                    int from = other.Length == 0 ? 0 : random.Next(other.Length);
                    data.RemoveRange(cut, n - cut);
                    data.AddRange(other.AsSpan(from).ToArray());
                    break;
                }

            case 8:
                {
                    int at = random.Next(n);
                    int length = Math.Min(n - at, 1 + random.Next(8));
                    byte value = (byte)(random.Next(2) == 0 ? 0 : 0xFF);
                    for (int i = 0; i < length; i++)
                    {
                        data[at + i] = value;
                    }

                    break;
                }

            case 9:
                {
                    int at = random.Next(n);
                    int length = Math.Min(n - at, 1 + random.Next(32));
                    List<byte> run = data.GetRange(at, length);
                    int times = 1 + random.Next(64);
                    for (int i = 0; i < times; i++)
                    {
                        // Inserting at the same index puts the copies before the original run:
                        // "ab" with times 2 becomes "ababab".
                        data.InsertRange(at, run);
                    }

                    break;
                }

            default:
                data[random.Next(n)] = (byte)(data[random.Next(n)] + random.Next(-8, 9));
                break;
        }
    }

    private void WriteInteresting(List<byte> data, int at)
    {
        Span<byte> bytes = stackalloc byte[4];
        int value = Interesting[random.Next(Interesting.Length)];
        if (random.Next(2) == 0)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        }
        else
        {
            BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        }

        // Width is 1, 2 or 4 bytes, and start takes them from either end of the four. For 0x100 in
        // big-endian order (00 00 01 00), width 2 writes 00 00 from start 0 or 01 00 from start 2.
        int width = 1 << random.Next(3);
        int start = random.Next(2) == 0 || width == 4 ? 0 : 4 - width;
        // Overwrites only, and stops at the end of the data, so the length stays the same.
        for (int i = 0; i < width && at + i < data.Count; i++)
        {
            data[at + i] = bytes[start + i];
        }
    }
}
