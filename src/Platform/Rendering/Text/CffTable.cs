namespace Platform.Rendering.Text;

/// <summary>
/// The 'CFF ' table of an OpenType font: the glyphs' Type 2 charstrings with their subroutines, for plain fonts
/// (one Private DICT) and CID-keyed ones (a Private DICT per Font DICT, chosen per glyph by FDSelect).
/// </summary>
internal sealed class CffTable
{
    private const int OpCharStrings = 17;
    private const int OpPrivate = 18;
    private const int OpSubrs = 19;
    private const int OpDefaultWidth = 20;
    private const int OpNominalWidth = 21;
    private const int OpCharstringType = 1206;
    private const int OpFontMatrix = 1207;
    private const int OpRos = 1230;
    private const int OpFdArray = 1236;
    private const int OpFdSelect = 1237;

    private readonly byte[] data;
    private readonly CffIndex charStrings;
    private readonly CffIndex globalSubrs;
    private readonly Type2Charstring[] interpreters;
    private readonly byte[]? fdOfGlyph;

    private CffTable(byte[] data)
    {
        this.data = data;
        if (data.Length < 4 || data[0] != 1)
        {
            throw new InvalidDataException("not a version 1 CFF table");
        }

        CffIndex names = CffIndex.Read(data, data[2]);
        CffIndex top = CffIndex.Read(data, names.End);
        CffIndex strings = CffIndex.Read(data, top.End);
        globalSubrs = CffIndex.Read(data, strings.End);
        CffDict dict = CffDict.Parse(top.Get(0));
        if (dict.Get(OpCharstringType, 0, 2) != 2)
        {
            throw new InvalidDataException("charstrings of type " + dict.Get(OpCharstringType, 0, 2));
        }

        charStrings = CffIndex.Read(data, dict.Offset(OpCharStrings, 0));
        if (charStrings.Count == 0)
        {
            throw new InvalidDataException("no charstrings");
        }

        // Glyph coordinates are in units of the font matrix; fonts whose matrix is not the usual 1/1000 are
        // brought to thousandths, which the head table's units then scale like any other font's.
        double matrix = dict.Get(OpFontMatrix, 0, 0.001);
        UnitScale = matrix is > 0 and < 1 ? (float)(matrix * 1000) : 1f;
        if (dict.Has(OpRos))
        {
            CffIndex fonts = CffIndex.Read(data, dict.Offset(OpFdArray, 0));
            if (fonts.Count is 0 or > 255)
            {
                throw new InvalidDataException(fonts.Count + " Font DICTs");
            }

            interpreters = new Type2Charstring[fonts.Count];
            for (int f = 0; f < fonts.Count; f++)
            {
                interpreters[f] = Private(CffDict.Parse(fonts.Get(f)));
            }

            fdOfGlyph = ReadFdSelect(dict.Offset(OpFdSelect, 0), fonts.Count);
        }
        else
        {
            interpreters = [Private(dict)];
        }
    }

    public int GlyphCount => charStrings.Count;

    /// <summary>Font units per glyph coordinate unit (1 for the usual font matrix).</summary>
    public float UnitScale { get; }

    /// <summary>Reads a CFF table; throws <see cref="InvalidDataException"/> when its structure is damaged.</summary>
    public static CffTable Read(ReadOnlySpan<byte> table) => new(table.ToArray());

    /// <summary>Runs one glyph's charstring; throws <see cref="InvalidDataException"/> when it is damaged.</summary>
    public GlyphOutline Outline(int glyph) => Outline(glyph, out _);

    /// <summary>Runs one glyph's charstring, giving also the advance width it states (in glyph units).</summary>
    public GlyphOutline Outline(int glyph, out float width)
    {
        width = 0f;
        if (glyph < 0 || glyph >= charStrings.Count)
        {
            return GlyphOutline.Empty;
        }

        Type2Charstring interpreter = interpreters[fdOfGlyph is null ? 0 : fdOfGlyph[glyph]];
        GlyphOutline outline = interpreter.Run(charStrings.Get(glyph));
        width = interpreter.Width;
        return outline;
    }

    // A Private DICT sits where its owner's Private operator points (size, then offset); its Subrs offset counts from its own start.
    private Type2Charstring Private(CffDict owner)
    {
        if (!owner.Has(OpPrivate))
        {
            return new Type2Charstring(globalSubrs, default);
        }

        int size = owner.Offset(OpPrivate, 0);
        int at = owner.Offset(OpPrivate, 1);
        if ((long)at + size > data.Length)
        {
            throw new InvalidDataException("Private DICT outside the CFF table");
        }

        CffDict priv = CffDict.Parse(data.AsSpan(at, size));
        CffIndex subrs = priv.Has(OpSubrs) ? CffIndex.Read(data, at + priv.Offset(OpSubrs, 0)) : default;
        return new Type2Charstring(globalSubrs, subrs, (float)priv.Get(OpDefaultWidth, 0, 0), (float)priv.Get(OpNominalWidth, 0, 0));
    }

    private byte[] ReadFdSelect(int at, int fonts)
    {
        byte[] map = new byte[charStrings.Count];
        if (at >= data.Length)
        {
            throw new InvalidDataException("FDSelect outside the CFF table");
        }

        int format = data[at];
        if (format == 0)
        {
            if (at + 1 + map.Length > data.Length)
            {
                throw new InvalidDataException("truncated FDSelect");
            }

            data.AsSpan(at + 1, map.Length).CopyTo(map);
        }
        else if (format == 3)
        {
            int ranges = U16(at + 1);
            if (at + 5 + (ranges * 3) > data.Length)
            {
                throw new InvalidDataException("truncated FDSelect");
            }

            for (int r = 0; r < ranges; r++)
            {
                int rec = at + 3 + (r * 3);
                int first = U16(rec);
                int next = U16(rec + 3);
                for (int g = first; g < next && g < map.Length; g++)
                {
                    map[g] = data[rec + 2];
                }
            }
        }
        else
        {
            throw new InvalidDataException("FDSelect format " + format);
        }

        return map.Any(fd => fd >= fonts) ? throw new InvalidDataException("FDSelect names a missing Font DICT") : map;
    }

    private int U16(int at) => (data[at] << 8) | data[at + 1];
}
