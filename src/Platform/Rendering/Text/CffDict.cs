using System.Globalization;
using System.Text;

namespace Platform.Rendering.Text;

/// <summary>
/// A DICT of a CFF table (Top DICT, Font DICT, Private DICT): operands followed by their operator. Two-byte
/// operators (12 x) are keyed 1200 + x.
/// </summary>
internal sealed class CffDict
{
    /// <summary>The most operands one operator takes.</summary>
    public const int MAX_OPERANDS = 48;

    private readonly Dictionary<int, double[]> entries = [];

    private CffDict()
    {
    }

    /// <summary>Reads a DICT; throws <see cref="InvalidDataException"/> on a malformed one.</summary>
    public static CffDict Parse(ReadOnlySpan<byte> bytes)
    {
        var dict = new CffDict();
        var operands = new List<double>();
        int i = 0;
        while (i < bytes.Length)
        {
            int b0 = bytes[i++];
            if (b0 <= 21)
            {
                int op = b0;
                if (b0 == 12)
                {
                    op = 1200 + (i < bytes.Length ? bytes[i++] : throw new InvalidDataException("truncated DICT operator"));
                }

                dict.entries[op] = [.. operands];
                operands.Clear();
                continue;
            }

            if (operands.Count >= MAX_OPERANDS)
            {
                throw new InvalidDataException("too many DICT operands");
            }

            operands.Add(b0 switch
            {
                28 => Need(bytes, i, 2) ? (short)((bytes[i++] << 8) | bytes[i++]) : 0,
                29 => Need(bytes, i, 4) ? (bytes[i++] << 24) | (bytes[i++] << 16) | (bytes[i++] << 8) | bytes[i++] : 0,
                30 => Real(bytes, ref i),
                >= 32 and <= 246 => b0 - 139,
                >= 247 and <= 250 => Need(bytes, i, 1) ? ((b0 - 247) * 256) + bytes[i++] + 108 : 0,
                >= 251 and <= 254 => Need(bytes, i, 1) ? (-(b0 - 251) * 256) - bytes[i++] - 108 : 0,
                _ => throw new InvalidDataException("reserved DICT byte " + b0),
            });
        }

        return dict;
    }

    public bool Has(int op) => entries.ContainsKey(op);

    /// <summary>Operand <paramref name="index"/> of <paramref name="op"/>, or <paramref name="fallback"/>.</summary>
    public double Get(int op, int index, double fallback) =>
        entries.TryGetValue(op, out double[]? v) && index < v.Length ? v[index] : fallback;

    /// <summary>A whole-number operand used as an offset or size; throws when it is missing or out of range.</summary>
    public int Offset(int op, int index)
    {
        double v = Get(op, index, double.NaN);
        return v is >= 0 and <= int.MaxValue && v == Math.Floor(v) ? (int)v : throw new InvalidDataException("DICT operator " + op + " has no valid offset");
    }

    private static bool Need(ReadOnlySpan<byte> bytes, int at, int count) =>
        at + count <= bytes.Length ? true : throw new InvalidDataException("truncated DICT operand");

    // A real number is written as decimal nibbles: 0-9, a = ".", b = "E", c = "E-", e = "-", f ends it.
    private static double Real(ReadOnlySpan<byte> bytes, ref int i)
    {
        var text = new StringBuilder();
        while (true)
        {
            if (i >= bytes.Length || text.Length > 64)
            {
                throw new InvalidDataException("unterminated DICT real number");
            }

            int b = bytes[i++];
            foreach (int nibble in (ReadOnlySpan<int>)[b >> 4, b & 15])
            {
                switch (nibble)
                {
                    case <= 9:
                        text.Append((char)('0' + nibble));
                        break;
                    case 0xa:
                        text.Append('.');
                        break;
                    case 0xb:
                        text.Append('E');
                        break;
                    case 0xc:
                        text.Append("E-");
                        break;
                    case 0xe:
                        text.Append('-');
                        break;
                    case 0xf:
                        return double.TryParse(text.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
                    default:
                        throw new InvalidDataException("reserved nibble in a DICT real number");
                }
            }
        }
    }
}
