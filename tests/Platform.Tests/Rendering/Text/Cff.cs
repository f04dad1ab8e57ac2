/*
 * Builds CFF bytes from readable text for the font tests, and turns the resulting outlines back
 * into text they can compare. Code encodes one charstring, Index packs several byte strings into
 * an INDEX, and Table joins such INDEXes with the DICTs that point at them. Numbers have two
 * encodings that must not be mixed: Number writes charstring integers, Int32 writes DICT integers.
 * Nothing here keeps state between calls, so the tests can share it freely.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Rendering.Text;

namespace Platform.Tests.Rendering.Text;

/// <summary>Hand-made CFF pieces: charstrings written as text, INDEXes and whole small CFF tables.</summary>
internal static class Cff
{
    /// <summary>
    /// Operator names mapped to their bytes. A pair starting with 12 is an escaped operator whose
    /// second byte selects it, so "add" becomes 12, 10, while a lone 10 is callsubr.
    /// </summary>
    private static readonly Dictionary<string, int[]> Operators = new(StringComparer.Ordinal)
    {
        ["hstem"] = [1], ["vstem"] = [3], ["vmoveto"] = [4], ["rlineto"] = [5], ["hlineto"] = [6], ["vlineto"] = [7],
        ["rrcurveto"] = [8], ["callsubr"] = [10], ["return"] = [11], ["endchar"] = [14], ["hstemhm"] = [18],
        ["hintmask"] = [19], ["cntrmask"] = [20], ["rmoveto"] = [21], ["hmoveto"] = [22], ["vstemhm"] = [23],
        ["rcurveline"] = [24], ["rlinecurve"] = [25], ["vvcurveto"] = [26], ["hhcurveto"] = [27], ["callgsubr"] = [29],
        ["vhcurveto"] = [30], ["hvcurveto"] = [31], ["and"] = [12, 3], ["add"] = [12, 10], ["sub"] = [12, 11],
        ["div"] = [12, 12], ["neg"] = [12, 14], ["drop"] = [12, 18], ["put"] = [12, 20], ["get"] = [12, 21],
        ["ifelse"] = [12, 22], ["mul"] = [12, 24], ["dup"] = [12, 27], ["exch"] = [12, 28], ["index"] = [12, 29],
        ["roll"] = [12, 30], ["hflex"] = [12, 34], ["flex"] = [12, 35], ["hflex1"] = [12, 36], ["flex1"] = [12, 37],
    };

    /// <summary>
    /// A charstring from words: numbers (integers in their shortest form, "1.5" as 16.16 fixed), operator names,
    /// and "#xx" for a raw byte (mask bytes).
    /// </summary>
    public static byte[] Code(string words)
    {
        var bytes = new List<byte>();
        foreach (string w in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Names are tried first, then the "#" and "." forms. Whatever remains must parse as an
            // integer, so a misspelt operator throws a FormatException here instead of producing a
            // wrong charstring.
            if (Operators.TryGetValue(w, out int[]? op))
            {
                bytes.AddRange(op.Select(b => (byte)b));
            }
            else if (w.StartsWith('#'))
            {
                bytes.Add(byte.Parse(w.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
            else if (w.Contains('.'))
            {
                // 16.16 fixed point is the value times 65536: 1.5 gives 98304, written after the
                // 255 prefix as 0, 1, 128, 0.
                int fixedPoint = (int)Math.Round(double.Parse(w, CultureInfo.InvariantCulture) * 65536);
                bytes.Add(255);
                // Charstring numbers are big-endian, so the little-endian bytes BitConverter gives
                // on common machines are reversed.
                bytes.AddRange(BitConverter.GetBytes(fixedPoint).Reverse());
            }
            else
            {
                bytes.AddRange(Number(int.Parse(w, CultureInfo.InvariantCulture)));
            }
        }

        return [.. bytes];
    }

    /// <summary>
    /// Picks the shortest charstring form by range. One byte covers -107 to 107, as 32 to 246. Two
    /// bytes reach 1131 either way: 1000 leaves 892 after subtracting 108, which is 3 * 256 + 124,
    /// so it is written 250, 124. The rest takes 28 and two bytes, so v must fit a signed 16-bit
    /// integer.
    /// </summary>
    public static byte[] Number(int v) => v switch
    {
        >= -107 and <= 107 => [(byte)(v + 139)],
        >= 108 and <= 1131 => [(byte)(((v - 108) >> 8) + 247), (byte)((v - 108) & 0xFF)],
        >= -1131 and <= -108 => [(byte)(((-v - 108) >> 8) + 251), (byte)((-v - 108) & 0xFF)],
        _ => [28, (byte)(v >> 8), (byte)v],
    };

    /// <summary>An INDEX of the items with two-byte offsets.</summary>
    public static byte[] Index(IReadOnlyList<byte[]> items)
    {
        // An empty INDEX is its two-byte count alone, with no offset size and no offsets.
        if (items.Count == 0)
        {
            return [0, 0];
        }

        // Count, offset size 2, then the first offset. Offsets count from the byte before the
        // data, so the first is 1, and each later one marks the end of an item. Items of 3 and 2
        // bytes give offsets 1, 4, 6. The last offset has to fit in two bytes.
        var bytes = new List<byte> { (byte)(items.Count >> 8), (byte)items.Count, 2, 0, 1 };
        int offset = 1;
        foreach (byte[] item in items)
        {
            offset += item.Length;
            bytes.Add((byte)(offset >> 8));
            bytes.Add((byte)offset);
        }

        foreach (byte[] item in items)
        {
            bytes.AddRange(item);
        }

        return [.. bytes];
    }

    /// <summary>An INDEX read back, for running charstrings against subroutines.</summary>
    public static CffIndex ReadIndex(params byte[][] items) => CffIndex.Read(Index(items), 0);

    /// <summary>
    /// A plain CFF table: the glyphs' charstrings, global and local subroutines, and a Private DICT with the
    /// nominal width.
    /// </summary>
    public static byte[] Table(IReadOnlyList<byte[]> glyphs, IReadOnlyList<byte[]>? globals = null, IReadOnlyList<byte[]>? locals = null, int nominalWidth = 0)
    {
        byte[] header = [1, 0, 4, 2];
        byte[] names = Index([Encoding.ASCII.GetBytes("Test")]);
        byte[] strings = Index([]);
        byte[] gsubrs = Index(globals ?? []);
        byte[] charStrings = Index(glyphs);
        byte[] lsubrs = Index(locals ?? []);

        // Offsets are written as five-byte integers so the Top DICT's size does not depend on them.
        const int topDictSize = 5 + 1 + 5 + 5 + 1;
        // A dummy of the right length is enough to learn the size of the Top DICT INDEX, here 24
        // bytes, before the offsets stored in it are known.
        int topIndexSize = Index([new byte[topDictSize]]).Length;
        // This sum must follow the order in which the pieces are joined in the return statement.
        // Without global subroutines it is 4 + 11 + 24 + 2 + 2 = 43.
        int charStringsAt = header.Length + names.Length + topIndexSize + strings.Length + gsubrs.Length;
        int privateAt = charStringsAt + charStrings.Length;
        // Built once with a zero offset just to measure it. The next line writes the real local
        // subroutine offset, which counts from the start of the Private DICT and equals its length
        // because the subroutines follow directly.
        byte[] priv = [.. Int32(nominalWidth), 21, .. Int32(0), 19];
        priv = [.. Int32(nominalWidth), 21, .. Int32(priv.Length), 19];
        // Operator 17 takes the position of the charstrings; 18 takes the size of the Private DICT
        // and then its position.
        byte[] top = [.. Int32(charStringsAt), 17, .. Int32(priv.Length), .. Int32(privateAt), 18];
        return [.. header, .. names, .. Index([top]), .. strings, .. gsubrs, .. charStrings, .. priv, .. lsubrs];
    }

    /// <summary>An outline as text: "M x,y", "L x,y", "C x,y x,y x,y" and "Z", separated by spaces.</summary>
    public static string Describe(GlyphOutline outline)
    {
        var text = new StringBuilder();
        // Index of the next unread point. Verbs and points are separate lists, so each verb must
        // advance this by the points it owns: one for a move or line, three for a cubic, none for
        // a close.
        int at = 0;
        string P(Vector2 p) => p.X.ToString(CultureInfo.InvariantCulture) + "," + p.Y.ToString(CultureInfo.InvariantCulture);
        foreach (OutlineVerb verb in outline.Verbs)
        {
            if (text.Length > 0)
            {
                text.Append(' ');
            }

            switch (verb)
            {
                case OutlineVerb.Move:
                    text.Append("M ").Append(P(outline.Points[at++]));
                    break;
                case OutlineVerb.Line:
                    text.Append("L ").Append(P(outline.Points[at++]));
                    break;
                case OutlineVerb.Cubic:
                    text.Append("C ").Append(P(outline.Points[at])).Append(' ').Append(P(outline.Points[at + 1])).Append(' ').Append(P(outline.Points[at + 2]));
                    at += 3;
                    break;
                default:
                    text.Append('Z');
                    break;
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// The DICT form of an integer: prefix 29 and four big-endian bytes, whatever the value. It is
    /// unfit for charstrings, where 29 is callgsubr.
    /// </summary>
    private static byte[] Int32(int v) => [29, (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
