/*
 * Reads the table directory of a font held in memory and answers questions about its characters
 * and glyphs. TryRead is the way in: the private constructor finds the tables, fills the character
 * map once and throws when something required is missing, and TryRead turns that into an error
 * text. A caller takes a code point through GlyphIndex to a glyph number, then passes that number
 * to AdvanceWidth, Box or Outline. These read big-endian values from the kept bytes on demand,
 * except that CFF outlines are decoded once and cached. That cache is the only state that changes
 * after construction, and it has its own lock.
 */
using System.Buffers.Binary;
using Platform.Core;

namespace Platform.Rendering.Text;

/// <summary>
/// The metrics of a TrueType or OpenType font read without rasterising anything: the character map, advances and
/// glyph boxes. Layout works the same with or without a GPU because both backends place text by these numbers.
/// Fonts with CFF outlines ('CFF ' table instead of 'glyf') also give their glyphs' outlines, which
/// <see cref="GlyphRasterizer"/> fills.
/// </summary>
internal sealed class TrueTypeFile
{
    // Coordinates beyond this many units (a hundred ems and more) are a damaged glyph, not a drawing.
    private const float MaxCoordinate = 100_000f;

    /// <summary>
    /// Kept by reference and read again by later queries, so the bytes must not change while this
    /// object is in use.
    /// </summary>
    private readonly byte[] data;
    private readonly Dictionary<int, int> cmap = [];
    private readonly int glyphCount;
    private readonly int hMetricCount;
    private readonly int hmtx;
    private readonly int loca;
    private readonly int glyf;
    private readonly bool longLoca;
    private readonly CffTable? cff;
    /// <summary>
    /// Filled on demand by Outline, with blank entries for damaged glyphs, and touched only under a
    /// lock on the dictionary itself.
    /// </summary>
    private readonly Dictionary<int, GlyphOutline> outlines = [];
    private readonly string name;

    private TrueTypeFile(byte[] data, string name)
    {
        this.data = data;
        this.name = name;
        int tables = U16(4);
        var dir = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        // Records of 16 bytes follow a 12-byte header: tag, checksum, offset, length. A tag that
        // occurs twice keeps its last record.
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + (i * 16);
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            dir[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }

        // Gives the offset of a required table; a missing one ends construction, and TryRead then
        // returns null.
        int Table(string tag) => dir.TryGetValue(tag, out var t) && t.Offset >= 0 && t.Offset + t.Length <= data.Length
            ? t.Offset
            : throw new InvalidDataException("no " + tag + " table");

        int head = Table("head");
        // At least 1, so that it can serve as a divisor.
        UnitsPerEm = Math.Max(1, U16(head + 18));
        // Zero means loca holds 16-bit entries, anything else 32-bit ones; Box depends on this to
        // find a glyph.
        longLoca = S16(head + 50) != 0;
        int hhea = Table("hhea");
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        // At least 1, because AdvanceWidth takes this count less one as the last record's index.
        hMetricCount = Math.Max(1, U16(hhea + 34));
        glyphCount = U16(Table("maxp") + 4);
        hmtx = Table("hmtx");
        // When both outline tables are listed, glyf wins and cff stays null.
        if (dir.TryGetValue("CFF ", out var cffTable) && !dir.ContainsKey("glyf"))
        {
            if (cffTable.Offset < 0 || cffTable.Length < 0 || (long)cffTable.Offset + cffTable.Length > data.Length)
            {
                throw new InvalidDataException("CFF table outside the file");
            }

            cff = CffTable.Read(data.AsSpan(cffTable.Offset, cffTable.Length));
            // The smaller count wins, so a glyph number that passes the range checks is within
            // both maxp's count and the CFF data's.
            glyphCount = Math.Min(glyphCount, cff.GlyphCount);
        }
        else
        {
            loca = Table("loca");
            glyf = Table("glyf");
        }

        ReadCmap(Table("cmap"));
        // The name is optional: without a name table the font still loads and FamilyName is null.
        FamilyName = dir.TryGetValue("name", out var names) && names.Offset + names.Length <= data.Length ? ReadFamily(names.Offset, names.Length) : null;
        // Descent is normally negative: 800 and -200 leave a height of 1000, while 0 and 0 are
        // refused.
        if (Ascent - Descent <= 0)
        {
            throw new InvalidDataException("ascent and descent leave no height");
        }
    }

    public int UnitsPerEm { get; }

    public int GlyphCount => glyphCount;

    public int Ascent { get; }

    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>The first family name (name id 1) of the name table; null when there is none.</summary>
    public string? FamilyName { get; }

    /// <summary>Whether the glyphs are CFF outlines, drawn by <see cref="GlyphRasterizer"/> rather than the device.</summary>
    public bool HasCffOutlines => cff is not null;

    /// <summary>Reads a font; null with <paramref name="error"/> set when the bytes are not a usable font.</summary>
    public static TrueTypeFile? TryRead(byte[] data, out string? error, string name = "font")
    {
        error = null;
        try
        {
            if (data.Length < 12)
            {
                error = "too short";
                return null;
            }

            // Most offsets are used unchecked in there. Slicing past the end throws
            // ArgumentOutOfRangeException, an ArgumentException, so the filter below also catches
            // truncated tables.
            return new TrueTypeFile(data, name);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The glyph of a code point, or 0 (the missing glyph).</summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out int g) ? g : 0;

    public int AdvanceWidth(int glyph)
    {
        // Glyphs past the last full record share its advance, as in monospaced fonts: with 3
        // records, glyph 7 reads record 2.
        int i = Math.Min(glyph, hMetricCount - 1);
        // A record is four bytes, the advance and then the left side bearing, which is not read.
        int at = hmtx + (i * 4);
        return at + 2 <= data.Length ? U16(at) : 0;
    }

    /// <summary>The glyph's box in font units (y up); empty for glyphs without outline, such as the space.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Box(int glyph)
    {
        if (glyph < 0 || glyph >= glyphCount)
        {
            return default;
        }

        if (cff is not null)
        {
            var (x0, y0, x1, y1) = Outline(glyph).Bounds;
            // Rounded outwards, so the whole-number box still contains the outline.
            return ((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
        }

        // A glyph's data runs from its own loca entry to the next one, which is why entry glyph +
        // 1 is read too. Short entries store half the offset: 50 means byte 100 of glyf.
        int start = longLoca ? (int)U32(loca + (glyph * 4)) : U16(loca + (glyph * 2)) * 2;
        int end = longLoca ? (int)U32(loca + ((glyph + 1) * 4)) : U16(loca + ((glyph + 1) * 2)) * 2;
        // Equal offsets mark a glyph without outline. The 10 bytes are the glyph header: a contour
        // count, then the four box values read below.
        if (end <= start || glyf + start + 10 > data.Length)
        {
            return default;
        }

        int g = glyf + start;
        return (S16(g + 2), S16(g + 4), S16(g + 6), S16(g + 8));
    }

    /// <summary>
    /// The CFF outline of a glyph in font units, read once; a damaged glyph is logged the first time and is blank
    /// from then on. Fonts without CFF outlines give blank outlines.
    /// </summary>
    public GlyphOutline Outline(int glyph)
    {
        if (cff is null || glyph < 0 || glyph >= glyphCount)
        {
            return GlyphOutline.Empty;
        }

        // Held while decoding as well, so concurrent callers never decode the same glyph twice or
        // log its damage twice.
        lock (outlines)
        {
            if (!outlines.TryGetValue(glyph, out GlyphOutline? outline))
            {
                try
                {
                    outline = cff.Outline(glyph);
                    var (x0, y0, x1, y1) = outline.Bounds;
                    // Written as a negated "less than" so that NaN, which fails every comparison,
                    // is rejected too. The limit applies to the coordinates before scaling.
                    if (!(Math.Abs(x0) < MaxCoordinate && Math.Abs(y0) < MaxCoordinate && Math.Abs(x1) < MaxCoordinate && Math.Abs(y1) < MaxCoordinate))
                    {
                        throw new InvalidDataException("outline reaches outside the em");
                    }

                    if (cff.UnitScale != 1f)
                    {
                        outline = outline.Scaled(cff.UnitScale);
                    }
                }
                catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException)
                {
                    Log.Warning("Glyph " + glyph + " of the font \"" + name + "\" is damaged and draws nothing: " + e.Message);
                    outline = GlyphOutline.Empty;
                }

                // Failures are stored as well; that is what keeps a damaged glyph from being
                // decoded and logged again.
                outlines[glyph] = outline;
            }

            return outline;
        }
    }

    /// <summary>
    /// Picks one Unicode subtable and expands it into the cmap dictionary, so later lookups do not
    /// touch the table.
    /// </summary>
    private void ReadCmap(int cmapAt)
    {
        int count = U16(cmapAt + 2);
        int best = -1;
        int bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmapAt + 4 + (i * 8);
            int platform = U16(rec);
            int encoding = U16(rec + 2);
            int sub = cmapAt + (int)U32(rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || sub + 2 > data.Length)
            {
                continue;
            }

            int format = U16(sub);
            // Format 12 reaches beyond 0xFFFF and so replaces a format 4 found earlier; among
            // equals the first is kept, and other formats are passed over.
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = sub;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }

        if (bestFormat == 12)
        {
            long groups = U32(best + 12);
            // The caps on groups and on characters per group bound the work when a damaged table
            // claims huge counts.
            for (long k = 0; k < groups && k < 100_000; k++)
            {
                int at = best + 16 + (int)(k * 12);
                long first = U32(at);
                long last = Math.Min(U32(at + 4), first + 70_000);
                long glyph = U32(at + 8);
                for (long c = first; c <= last && c <= 0x10FFFF; c++)
                {
                    // Glyphs count up with the characters: a group from 100 to 102 starting at
                    // glyph 7 gives 7, 8 and 9. Where groups overlap, the later one wins.
                    cmap[(int)c] = (int)(glyph + (c - first));
                }
            }

            return;
        }

        // Four parallel arrays of this many bytes describe the segments; two padding bytes
        // separate the end codes from the start codes.
        int segX2 = U16(best + 6);
        int ends = best + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + (s * 2));
            int start = U16(starts + (s * 2));
            int delta = S16(deltas + (s * 2));
            int rangeAt = ranges + (s * 2);
            int range = U16(rangeAt);
            // 0xFFFF is left out because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    // Wraps modulo 65536: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from the position of its own entry, not from the
                    // start of the table.
                    int at = rangeAt + range + ((c - start) * 2);
                    glyph = at + 2 <= data.Length ? U16(at) : 0;
                    // Zero already means the missing glyph, so the delta must not turn it into
                    // another one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0 && glyph < glyphCount)
                {
                    cmap[c] = glyph;
                }
            }
        }
    }

    // Name records of the Windows platform are UTF-16 big-endian, those of the Macintosh platform single bytes.
    private string? ReadFamily(int at, int length)
    {
        if (length < 6)
        {
            return null;
        }

        int count = U16(at + 2);
        int strings = at + U16(at + 4);
        string? fallback = null;
        // Stops at the last record that fits the table, whatever the count claims.
        for (int i = 0; i < count && at + 6 + ((i + 1) * 12) <= at + length; i++)
        {
            int rec = at + 6 + (i * 12);
            int platform = U16(rec);
            int nameId = U16(rec + 6);
            int size = U16(rec + 8);
            int offset = strings + U16(rec + 10);
            if (nameId != 1 || offset + size > data.Length)
            {
                continue;
            }

            if (platform is 0 or 3)
            {
                // An odd last byte is dropped, since UTF-16 units take two: a size of 9 decodes 8
                // bytes.
                return System.Text.Encoding.BigEndianUnicode.GetString(data, offset, size & ~1);
            }

            // Remembers the first name of another platform, used only when no Unicode one follows.
            fallback ??= System.Text.Encoding.Latin1.GetString(data, offset, size);
        }

        return fallback;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
