/*
 * Turns object graphs into a compact binary document and back, through Encode and Decode on top of
 * a private Writer and Reader. Both walk the value recursively: a tag byte says what follows, and
 * lists and maps call back into the same method for their items. The two sides share an implicit
 * string table: each numbers the strings of 1–255 characters in the order they are written inline,
 * so a change to when a string is entered on one side must be mirrored on the other. Lengths,
 * table limit and nesting limit must match in the same way. Numbers are little-endian, while
 * multi-byte counts are big-endian.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace FabletStandartAssets;

/// <summary>
/// The BinMsg encoding of preference files: a 6-byte header and one value. Values decode to plain objects:
/// null, bool, byte, int (every integer width on file up to 32 bits), float, double, long, ulong, char,
/// short, ushort, uint, <see cref="DateTime"/> (local), string, <c>List&lt;object?&gt;</c> and
/// <c>Dictionary&lt;string, object?&gt;</c>. Strings of 1–255 characters are written once per document and
/// then referred to by their index in the string table.
/// </summary>
public static class BinMsg
{
    internal const int HEADER_SIZE = 6;
    /// <summary>
    /// A table index is at most 16 bits wide on file, so indexes 0–65535 are the ones that can be
    /// referred to. Reader and Writer both stop adding at this size.
    /// </summary>
    internal const int MAX_STRINGS = 65536;
    /// <summary>
    /// The longest count form has 2 bits in the tag and 24 in the following three bytes, 26 in
    /// total, which gives 67108863.
    /// </summary>
    internal const int MAX_COUNT = (1 << 26) - 1;

    private static readonly DateTime Epoch = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Encodes <paramref name="o"/>; <paramref name="estimate"/> is the expected size in bytes. Kinds the
    /// format does not carry (vectors, colours, other objects) are written as null.
    /// </summary>
    public static byte[] Encode(object? o, int estimate = 256)
    {
        // The estimate only sizes the first buffer, 512 bytes or more; a low guess costs regrowth
        // in Ensure but does not change the output.
        var writer = new Writer(Math.Max(estimate, 256) + 256);
        writer.Add(o, 0);
        return writer.Finish();
    }

    /// <summary>
    /// Decodes a document: null for a buffer shorter than 7 bytes; a truncated or malformed document throws
    /// <see cref="BinMsgFormatException"/> with the offset.
    /// </summary>
    public static object? Decode(ReadOnlySpan<byte> data)
    {
        // The smallest document is the header plus one tag byte, which is what an encoded null
        // takes. A null result can therefore mean a short buffer or a stored null.
        if (data.Length < HEADER_SIZE + 1)
        {
            return null;
        }

        var reader = new Reader(data);
        return reader.Get();
    }

    /// <summary>
    /// Integer division drops the fraction of a second, so a time comes back cut to whole seconds.
    /// ToUniversalTime treats an unspecified kind as local. An unsigned 32-bit count from 1980
    /// reaches early February 2116.
    /// </summary>
    internal static uint ToSeconds(DateTime t) =>
        unchecked((uint)(long)((t.ToUniversalTime().Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond));

    /// <summary>
    /// The count is in UTC and is converted to the local zone last; 86400 is midnight UTC on 2
    /// January 1980, shown in local time.
    /// </summary>
    internal static DateTime FromSeconds(uint seconds) => Epoch.AddSeconds(seconds).ToLocalTime();

    /// <summary>
    /// Reads one value from the front of a span by moving a single cursor forward. It is a ref
    /// struct because it holds the span itself, so the input is not copied.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly List<string> strings;
        /// <summary>
        /// Offset of the next unread byte; Take is what advances it after construction.
        /// </summary>
        private int index;
        /// <summary>
        /// Number of lists and maps currently open around the cursor.
        /// </summary>
        private int depth;

        public Reader(ReadOnlySpan<byte> data)
        {
            this.data = data;
            // Byte 0 holds the string count divided by 256, so this rounds up to a capacity: 300
            // strings store 1 and give 512. It is only a hint, and the line below caps it by the
            // document's length so that a small file cannot reserve a large table.
            int size = (data[0] * 256) + 256;
            strings = new List<string>(Math.Min(size, data.Length));
            index = HEADER_SIZE;
            depth = 0;
        }

        /// <summary>
        /// Reads the value at the cursor, recursing for items. Tags from 0x20 up hold a class in
        /// the top three bits and a count in the low five; 0x83 is a list of three items. Lower
        /// tags are scalars or string references.
        /// </summary>
        public object? Get()
        {
            // Kept so that errors point at the tag, not at wherever the cursor has moved to since.
            int start = index;
            byte tag = Take(1)[0];
            if (tag >= 0x20)
            {
                int cls = tag & 0xE0;
                // Must run before the class is handled, because it consumes the extra count bytes
                // that stand between the tag and the content.
                int count = GetCount(tag);
                switch (cls)
                {
                    case 0x20:
                        {
                            CheckCount(count, 1, start);
                            string s = Encoding.ASCII.GetString(Take(count));
                            // Inline strings are entered as they are met, map keys included, which
                            // reproduces the Writer's numbering.
                            Remember(s);
                            return s;
                        }

                    case 0x40:
                        {
                            // The count is in UTF-16 units, not bytes. A unit takes at least one
                            // byte, so this check bounds the array that GetUnicode allocates.
                            CheckCount(count, 1, start);
                            string s = GetUnicode(count);
                            Remember(s);
                            return s;
                        }

                    case 0x80:
                        {
                            CheckCount(count, 1, start);
                            Enter(start);
                            var list = new List<object?>(count);
                            for (int i = 0; i < count; i++)
                            {
                                list.Add(Get());
                            }

                            // Reached only on normal exit; after an exception the whole Reader is
                            // abandoned, so the count needs no restoring.
                            depth--;
                            return list;
                        }

                    case 0xC0:
                        {
                            // An entry needs at least two bytes, a key tag and a value tag, so 5
                            // bytes left allow at most 2 entries.
                            CheckCount(count, 2, start);
                            Enter(start);
                            var map = new Dictionary<string, object?>(count);
                            for (int i = 0; i < count; i++)
                            {
                                int keyAt = index;
                                // The key goes through Get, so it may be inline or a reference to
                                // an earlier string. The key must be read before its value, as
                                // both move the same cursor.
                                if (Get() is not string key)
                                {
                                    throw new BinMsgFormatException("BinMsg map key is not a string", keyAt);
                                }

                                // The indexer lets a repeated key overwrite the earlier value,
                                // where Add would throw.
                                map[key] = Get();
                            }

                            depth--;
                            return map;
                        }

                    // Classes 0x60, 0xA0 and 0xE0 end here.
                    default:
                        throw new BinMsgFormatException("BinMsg collection class 0x" + cls.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + " is not supported", start);
                }
            }

            switch (tag)
            {
                case 0x00: return null;
                case 0x01: return true;
                case 0x02: return false;
                case 0x03: return Take(1)[0];
                case 0x04: return (char)BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                case 0x05: return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
                case 0x06: return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                // The cast decides the boxed type: without it the caller would get a byte, as tag
                // 0x03 gives. The next case widens a short for the same reason.
                case 0x07: return (int)Take(1)[0];
                case 0x08: return (int)BinaryPrimitives.ReadInt16LittleEndian(Take(2));
                case 0x09: return BinaryPrimitives.ReadInt32LittleEndian(Take(4));
                case 0x0A: return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
                case 0x0C: return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                case 0x0D: return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
                case 0x0E: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                case 0x0F: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
                case 0x10: return FromSeconds(BinaryPrimitives.ReadUInt32LittleEndian(Take(4)));
                case 0x1B: return Reference(BinaryPrimitives.ReadUInt16LittleEndian(Take(2)), start);
                // The tag's low two bits are the top of a 10-bit index: 0x1D 0x2C is (1 << 8) |
                // 44, string 300.
                case >= 0x1C and <= 0x1F: return Reference(((tag & 3) << 8) | Take(1)[0], start);
                default:
                    throw new BinMsgFormatException("BinMsg type code 0x" + tag.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + " is not supported", start);
            }
        }

        /// <summary>
        /// Decodes one UTF-16 unit per step, so surrogate halves written separately come back as
        /// the same pair.
        /// </summary>
        private string GetUnicode(int count)
        {
            char[] chars = new char[count];
            for (int i = 0; i < count; i++)
            {
                int b = Take(1)[0];
                if (b < 0x80)
                {
                    chars[i] = (char)b;
                }
                else if (b < 0xE0)
                {
                    chars[i] = (char)(((b & 0x3F) << 6) | (Take(1)[0] & 0x3F));
                }
                else
                {
                    ReadOnlySpan<byte> rest = Take(2);
                    // The lead byte needs no mask, since the cast to char drops everything above
                    // 16 bits. For E2 82 AC the shift gives 0xE2000, and the result is 0x20AC.
                    chars[i] = (char)((b << 12) | ((rest[0] & 0x3F) << 6) | (rest[1] & 0x3F));
                }
            }

            return new string(chars);
        }

        private void Remember(string s)
        {
            // The same condition as at the end of the Writer's string method. If they differed,
            // later references would resolve to the wrong strings.
            if (strings.Count < MAX_STRINGS && s.Length is >= 1 and <= 255)
            {
                strings.Add(s);
            }
        }

        /// <summary>
        /// Only strings already read can be referred to, so an index at or past the current table
        /// size is rejected.
        /// </summary>
        private readonly string Reference(int at, int start) => at < strings.Count
            ? strings[at]
            : throw new BinMsgFormatException("BinMsg string reference " + at + " is not in the table of " + strings.Count, start);

        /// <summary>
        /// Undoes AddCount. The low five bits are the count itself below 16; otherwise they choose
        /// one, two or three further bytes and supply the highest bits. For 0x91 0x2C they are 17,
        /// so the count is (1 &lt;&lt; 8) | 44 = 300.
        /// </summary>
        private int GetCount(byte tag)
        {
            int c = tag & 0x1F;
            if (c < 16)
            {
                return c;
            }

            if (c < 24)
            {
                return ((tag & 7) << 8) | Take(1)[0];
            }

            if (c < 28)
            {
                ReadOnlySpan<byte> two = Take(2);
                return ((tag & 3) << 16) | (two[0] << 8) | two[1];
            }

            ReadOnlySpan<byte> three = Take(3);
            return ((tag & 3) << 24) | (three[0] << 16) | (three[1] << 8) | three[2];
        }

        // Each item takes at least minBytes, so nothing is reserved for a count the rest of the file cannot hold.
        private readonly void CheckCount(int count, int minBytes, int start)
        {
            int left = data.Length - index;
            if (count > left / minBytes)
            {
                throw new BinMsgFormatException("BinMsg count " + count + " exceeds the " + left + " bytes left", start);
            }
        }

        /// <summary>
        /// Bounds the recursion of Get, so deep nesting ends in a format exception instead of
        /// exhausting the stack. Each successful call is paired with a decrement once the items are
        /// read.
        /// </summary>
        private void Enter(int start)
        {
            if (++depth > BOR.MAX_DEPTH)
            {
                throw new BinMsgFormatException("BinMsg document nested deeper than " + BOR.MAX_DEPTH + " levels", start);
            }
        }

        /// <summary>
        /// Every read of content passes through here, which makes it the bounds check for the
        /// Reader. The result is a view into the input, and a failed call leaves the cursor where
        /// it was.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > data.Length - index)
            {
                throw new BinMsgFormatException("BinMsg document truncated: " + count + " bytes needed, " + (data.Length - index) + " left", index);
            }

            ReadOnlySpan<byte> span = data.Slice(index, count);
            index += count;
            return span;
        }
    }

    /// <summary>
    /// Appends values to a growing buffer behind space kept for the header. Add may be followed by
    /// Finish only once the value is complete, because the header depends on the final string
    /// count.
    /// </summary>
    private sealed class Writer
    {
        /// <summary>
        /// Maps each string to its table index. Comparison is ordinal, so strings that differ only
        /// in case get separate entries.
        /// </summary>
        private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
        private byte[] data;
        private int index;

        public Writer(int capacity)
        {
            data = new byte[capacity];
            index = HEADER_SIZE;
        }

        public byte[] Finish()
        {
            // A full table of 65536 would shift to 256 and become 0 as a byte; the clamp keeps it
            // at 255. The remaining header bytes stay zero from the array's allocation.
            data[0] = (byte)(Math.Min(strings.Count, 65535) >> 8);
            data[1] = 0;
            return data.AsSpan(0, index).ToArray();
        }

        public void Add(object? o, int depth)
        {
            switch (o)
            {
                case null:
                    Byte(0x00);
                    break;
                case string s:
                    Add(s);
                    break;
                case int i:
                    // Picks the narrowest form: 200 takes 2 bytes, -5 takes 3 and 70000 takes 5.
                    // All three tags decode to int, so the width does not show to the caller.
                    if (i is >= 0 and <= 255)
                    {
                        Ensure(2);
                        data[index++] = 0x07;
                        data[index++] = (byte)i;
                    }
                    else if (i is >= short.MinValue and <= short.MaxValue)
                    {
                        Byte(0x08);
                        BinaryPrimitives.WriteInt16LittleEndian(Room(2), (short)i);
                    }
                    else
                    {
                        Byte(0x09);
                        BinaryPrimitives.WriteInt32LittleEndian(Room(4), i);
                    }

                    break;
                case bool b:
                    Byte(b ? (byte)0x01 : (byte)0x02);
                    break;
                case float f:
                    Byte(0x0E);
                    BinaryPrimitives.WriteSingleLittleEndian(Room(4), f);
                    break;
                case byte b:
                    Byte(0x03);
                    Byte(b);
                    break;
                case IDictionary map:
                    CheckDepth(depth);
                    AddCount(0xC0, map.Count);
                    // Enumerating through IDictionary yields DictionaryEntry for generic
                    // dictionaries as well. Keys use the same Add as values, so a key repeated
                    // across maps shrinks to a reference; they need to be strings, the only kind
                    // the Reader accepts as a key.
                    foreach (DictionaryEntry e in map)
                    {
                        Add(e.Key, depth + 1);
                        Add(e.Value, depth + 1);
                    }

                    break;
                // Arrays are lists too, so a byte[] is written as separately tagged bytes and
                // decodes as a list.
                case IList list:
                    CheckDepth(depth);
                    AddCount(0x80, list.Count);
                    foreach (object? item in list)
                    {
                        Add(item, depth + 1);
                    }

                    break;
                // A short has its own tag, apart from the int forms, so its type survives the
                // round trip.
                case short s:
                    Byte(0x05);
                    BinaryPrimitives.WriteInt16LittleEndian(Room(2), s);
                    break;
                case char c:
                    Byte(0x04);
                    BinaryPrimitives.WriteUInt16LittleEndian(Room(2), c);
                    break;
                case ushort u:
                    Byte(0x06);
                    BinaryPrimitives.WriteUInt16LittleEndian(Room(2), u);
                    break;
                case long l:
                    Byte(0x0C);
                    BinaryPrimitives.WriteInt64LittleEndian(Room(8), l);
                    break;
                case ulong u:
                    Byte(0x0D);
                    BinaryPrimitives.WriteUInt64LittleEndian(Room(8), u);
                    break;
                case uint u:
                    Byte(0x0A);
                    BinaryPrimitives.WriteUInt32LittleEndian(Room(4), u);
                    break;
                case double d:
                    Byte(0x0F);
                    BinaryPrimitives.WriteDoubleLittleEndian(Room(8), d);
                    break;
                case DateTime t:
                    Byte(0x10);
                    BinaryPrimitives.WriteUInt32LittleEndian(Room(4), ToSeconds(t));
                    break;
                default:
                    // Writing a null instead of skipping keeps the number of items equal to the
                    // count already written.
                    Byte(0x00);
                    break;
            }
        }

        /// <summary>
        /// The outermost collection has depth 0, so this allows the same number of levels as the
        /// Reader's Enter. It also ends the recursion for a collection that contains itself.
        /// </summary>
        private static void CheckDepth(int depth)
        {
            if (depth >= BOR.MAX_DEPTH)
            {
                throw new InvalidOperationException("BinMsg value nested deeper than " + BOR.MAX_DEPTH + " levels");
            }
        }

        private void Add(string s)
        {
            int length = s.Length;
            // An empty string is left out of the table because its inline form is the single byte
            // 0x20, shorter than any reference.
            if (length is >= 1 and <= 255 && strings.TryGetValue(s, out int at))
            {
                // Ten bits fit the two-byte form; higher indexes need three bytes.
                if (at <= 1023)
                {
                    Ensure(2);
                    data[index++] = (byte)(0x1C | (at >> 8));
                    data[index++] = (byte)at;
                }
                else
                {
                    Byte(0x1B);
                    BinaryPrimitives.WriteUInt16LittleEndian(Room(2), (ushort)at);
                }

                return;
            }

            // Remembered because the class bits may be changed after the count has been written.
            // An offset stays valid even if Ensure replaces the array.
            int headerAt = index;
            AddCount(0x20, length);
            ReadOnlySpan<char> chars = s.AsSpan();
            // Three bytes is the most a unit can take, so the loops below write without further
            // checks. AddCount has already rejected lengths above MAX_COUNT, which keeps the
            // product within int.
            Ensure(length * 3);
            if (Ascii.IsValid(chars))
            {
                Ascii.FromUtf16(chars, data.AsSpan(index), out int written);
                index += written;
            }
            else
            {
                // Turns class 0x20 into 0x40 and leaves the count bits alone: 0x25 becomes 0x45.
                data[headerAt] ^= 0x60;
                foreach (char c in chars)
                {
                    if (c < 0x80)
                    {
                        data[index++] = (byte)c;
                    }
                    else if (c < 0x800)
                    {
                        data[index++] = (byte)(0xC0 | ((c >> 6) & 0x1F));
                        data[index++] = (byte)(0x80 | (c & 0x3F));
                    }
                    else
                    {
                        data[index++] = (byte)(0xE0 | (c >> 12));
                        data[index++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                        data[index++] = (byte)(0x80 | (c & 0x3F));
                    }
                }
            }

            if (strings.Count < MAX_STRINGS && length is >= 1 and <= 255)
            {
                // The count is read before the entry is inserted, so the first string gets index
                // 0, matching its position in the Reader's list.
                strings[s] = strings.Count;
            }
        }

        /// <summary>
        /// Writes tag and count in one to four bytes, highest bits first. A list of 300 becomes
        /// 0x91 0x2C: 0x80 | 0x10 | 1, then 44.
        /// </summary>
        private void AddCount(int cls, int count)
        {
            Ensure(4);
            if (count < 16)
            {
                data[index++] = (byte)(cls | count);
            }
            else if (count < 2047)
            {
                data[index++] = (byte)(cls | 0x10 | (count >> 8));
                data[index++] = (byte)count;
            }
            else if (count < 262144)
            {
                data[index++] = (byte)(cls | 0x18 | (count >> 16));
                data[index++] = (byte)(count >> 8);
                data[index++] = (byte)count;
            }
            else if (count <= MAX_COUNT)
            {
                data[index++] = (byte)(cls | 0x1C | (count >> 24));
                data[index++] = (byte)(count >> 16);
                data[index++] = (byte)(count >> 8);
                data[index++] = (byte)count;
            }
            else
            {
                throw new InvalidOperationException("BinMsg collection of " + count + " items exceeds " + MAX_COUNT);
            }
        }

        private void Byte(byte b)
        {
            Ensure(1);
            data[index++] = b;
        }

        /// <summary>
        /// Reserves n bytes and moves past them. The span must be filled before anything else is
        /// written, since a later Ensure may swap the array and leave it pointing at the old one.
        /// </summary>
        private Span<byte> Room(int n)
        {
            Ensure(n);
            Span<byte> span = data.AsSpan(index, n);
            index += n;
            return span;
        }

        private void Ensure(int n)
        {
            if (n > data.Length - index)
            {
                // Doubling keeps repeated copying low, and a larger request wins: with 512 bytes,
                // 500 used and 3000 wanted, the new size is 3500. The long arithmetic avoids
                // overflow before the cap is applied.
                Array.Resize(ref data, (int)Math.Min(Array.MaxLength, Math.Max(2L * data.Length, (long)index + n)));
            }
        }
    }
}
