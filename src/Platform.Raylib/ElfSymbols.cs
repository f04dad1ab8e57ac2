/*
 * Walks the ELF section headers to each symbol table, follows its link to the string table holding
 * the names, and collects the wanted functions. Find does the walk and TrySlice checks each
 * section's range against the file before it is read, so a section that does not fit is skipped
 * and the search goes on. GlfwBridge adds the returned offsets to the library's load base to get
 * callable addresses.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Raylib;

/// <summary>
/// Reads the addresses of named functions from the symbol table of a 64-bit little-endian ELF shared library,
/// including the ones it does not export. Returns offsets from the library's load address.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The full symbol table, which also lists local functions; the dynamic one has another type
    /// and is passed over. A library stripped of this table therefore yields no names.
    /// </summary>
    private const int SymbolTableType = 2;
    private const int FunctionType = 2;

    /// <summary>The offsets of those of <paramref name="names"/> the file defines as functions; an empty map when it is no such file.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            // Only I/O and access failures become an empty map; other exceptions, such as one for
            // a null path, reach the caller.
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }

        ReadOnlySpan<byte> f = file;

        // "\x7fELF", 64-bit, little-endian.
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return found;
        }

        // These fixed header positions lie within the 64 bytes whose presence was checked above.
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            // The step between headers comes from the file, while 64 bytes are read of each, the
            // size of a 64-bit section header. The cast to long keeps the product from overflowing
            // an int.
            if (!TrySlice(f, sectionsAt + ((long)i * sectionSize), 64, out ReadOnlySpan<byte> section)
                || BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType)
            {
                continue;
            }

            long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            // The link is a section index, so the string table's header is found by the same
            // arithmetic as the symbol table's.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (!TrySlice(f, sectionsAt + ((long)link * sectionSize), 64, out ReadOnlySpan<byte> strings)
                || !TrySlice(f, symbolsAt, symbolsSize, out ReadOnlySpan<byte> symbols))
            {
                continue;
            }

            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (!TrySlice(f, stringsAt, stringsSize, out ReadOnlySpan<byte> text))
            {
                continue;
            }

            // A 64-bit symbol entry takes 24 bytes: name offset at 0, type in the low four bits of
            // byte 4, value at 8. A shorter remainder at the end is ignored.
            for (int at = 0; at + 24 <= symbols.Length; at += 24)
            {
                ReadOnlySpan<byte> symbol = symbols.Slice(at, 24);
                if ((symbol[4] & 0xf) != FunctionType)
                {
                    continue;
                }

                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // Functions the library only imports have no address here and carry the value 0,
                // so they must not be reported as found.
                if (value == 0 || nameAt >= text.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = text[nameAt..];
                // Names end at a zero byte; one that runs to the end of the table without it is
                // taken whole.
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    // If a name occurs more than once, the last entry read wins.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Compares length with the space left instead of adding it to at, since a huge length from the
    /// file could overflow the sum. In a 1000-byte file, 20 bytes at 990 fail because only 10
    /// remain. Past the check both values are at most the file's length, so the int casts lose
    /// nothing.
    /// </summary>
    private static bool TrySlice(ReadOnlySpan<byte> file, long at, long length, out ReadOnlySpan<byte> slice)
    {
        if (at < 0 || length < 0 || at > file.Length || length > file.Length - at)
        {
            slice = default;
            return false;
        }

        slice = file.Slice((int)at, (int)length);
        return true;
    }
}
