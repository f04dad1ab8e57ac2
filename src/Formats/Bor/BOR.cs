/*
 * Reads and writes a tagged binary form of BorValue trees. Both directions start after one header
 * byte and recurse: the decoder's Get and the encoder's Add handle one value and call themselves
 * for list items and for map keys and values. The top three bits of a tag choose its class and the
 * low five hold a small number or the size of the number that follows, except in class 0xE0, where
 * the whole tag names the kind. Both sides keep a ring of recent strings that must change in step,
 * because a back-reference is only a distance in it. Each call makes its own decoder or encoder,
 * so calls share no state.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace FabletStandartAssets;

/// <summary>
/// The BOR binary object format: <see cref="Decode(byte[])"/> turns a document into a <see cref="BorValue"/>
/// tree and <see cref="Encode(BorValue)"/> writes one. Repeated short strings (map keys above all) are written
/// once and then referred back to through a ring of the last 256 remembered strings.
/// </summary>
public static class BOR
{
    /// <summary>Deepest nesting of lists and maps a document may have; deeper ones are rejected, not recursed into.</summary>
    public const int MAX_DEPTH = 256;

    /// <summary>
    /// Must stay a power of two, because ring positions wrap with a mask of RING_SIZE - 1. Another
    /// size would make the references in existing documents point at other strings.
    /// </summary>
    internal const int RING_SIZE = 256;
    /// <summary>
    /// Both limits are inclusive and count UTF-16 units of the string, not encoded bytes. Decoder
    /// and encoder test them alike; a difference would shift one ring against the other and
    /// misdirect later references.
    /// </summary>
    internal const int MIN_REMEMBERED = 2;
    /// <summary>
    /// A 63-character key is written once and then referred to, while a 64-character key is written
    /// in full each time.
    /// </summary>
    internal const int MAX_REMEMBERED = 63;
    /// <summary>
    /// The largest number 22 bits hold, 4194303: six bits in the first count byte and sixteen in
    /// the next two. Even at 16 bytes an element the size is 67108848, so the decoder's size
    /// products fit an int.
    /// </summary>
    internal const int MAX_ARRAY_COUNT = (1 << 22) - 1;

    /// <summary>
    /// Decodes a document. An absent or empty buffer gives null; anything unreadable (truncation, a count
    /// larger than what is left, nesting deeper than <see cref="MAX_DEPTH"/>, a null map key) throws
    /// <see cref="BorFormatException"/> with the offset, and no partial tree is returned.
    /// </summary>
    public static BorValue? Decode(byte[]? data) => data is null ? null : Decode(data.AsSpan());

    /// <inheritdoc cref="Decode(byte[])"/>
    public static BorValue? Decode(ReadOnlySpan<byte> data)
    {
        // This also guarantees that the decoder's starting index of 1 is not past the end. A
        // buffer with only the header byte passes here and then fails in Get as truncated.
        if (data.Length < 1)
        {
            return null;
        }

        // One root value is read; bytes that follow it are not looked at.
        var coder = new Decoder(data);
        return coder.Get();
    }

    /// <summary>Decodes like <see cref="Decode(ReadOnlySpan{byte})"/> but reports a bad document as false with the error.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out BorValue value, out BorFormatException? error)
    {
        try
        {
            // An empty buffer counts as success and gives the same value as a document that holds
            // only a null.
            value = Decode(data) ?? BorValue.Null;
            error = null;
            return true;
        }
        catch (BorFormatException e)
        {
            value = BorValue.Null;
            error = e;
            return false;
        }
    }

    /// <summary>Encodes a tree into a new buffer: the header byte 0, then the root value.</summary>
    public static byte[] Encode(BorValue o)
    {
        // The capacity is only a starting size; the buffer grows as values are added.
        var coder = new Encoder(6400);
        try
        {
            coder.Add(o, 0);
            // The copy has to be taken before the finally block hands the buffer back to the pool.
            return coder.ToArray();
        }
        finally
        {
            // Runs also when Add throws for a tree that is too deep or too large, so the rented
            // buffer is returned in that case too.
            coder.Dispose();
        }
    }

    /// <summary>
    /// Encodes a plain object tree (see <see cref="BorValue.FromObject(object)"/>); kinds the format cannot hold,
    /// such as 64-bit integers, are written as null.
    /// </summary>
    public static byte[] Encode(object? o) => Encode(BorValue.FromObject(o));

    /// <summary>
    /// A forward-only cursor over the document. Index stays between 1 and data.Length, and each
    /// reader moves it past exactly what it consumed, so the next call to Get starts on a tag.
    /// </summary>
    private ref struct Decoder
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly string?[] stringRef;
        /// <summary>
        /// The slot the next remembered string goes into; the newest string sits one slot before
        /// it, modulo the ring size.
        /// </summary>
        private int stringRefIndex;
        private int index;
        /// <summary>
        /// Number of lists and maps open at the moment, not the number seen so far.
        /// </summary>
        private int depth;

        public Decoder(ReadOnlySpan<byte> data)
        {
            this.data = data;
            stringRef = new string?[RING_SIZE];
            stringRefIndex = 0;
            // Steps over the header byte, whose value is not examined.
            index = 1;
            depth = 0;
        }

        /// <summary>
        /// Reads the value at the cursor, with everything nested in it, and leaves the cursor
        /// behind it. Malformed input ends in an exception that abandons the whole decoder, so no
        /// state is restored on failure.
        /// </summary>
        public BorValue Get()
        {
            if ((uint)index >= (uint)data.Length)
            {
                throw Truncated(1);
            }

            // Kept for error messages: by the time a count proves too large, the index has already
            // moved past the tag and its argument.
            int start = index;
            byte tag = data[index++];
            int cls = tag & 0xE0;
            // Must be split off before GetArgument, since the low bits here are part of the kind:
            // 0xFF would otherwise be read as a tag with an eight-byte argument.
            if (cls == 0xE0)
            {
                return GetSpecial(tag);
            }

            // For the bytes 1D 2C 01 the low bits are 29, so two bytes follow, little-endian, and
            // n is 300.
            ulong n = GetArgument(tag & 0x1F);
            switch (cls)
            {
                case 0x00:
                    return new BorValue(unchecked((int)n));
                case 0x20:
                    // Negative numbers are stored as their complement: 20 gives ~0 = -1, and 3D 2B
                    // 01 gives ~299 = -300.
                    return new BorValue(~unchecked((int)n));
                case 0x40:
                case 0x60:
                    {
                        // For both string classes n counts encoded bytes, not characters.
                        int length = CheckLength(n, 1, start);
                        ReadOnlySpan<byte> bytes = data.Slice(index, length);
                        index += length;
                        string s = cls == 0x40 ? Encoding.ASCII.GetString(bytes) : Utf16Units.Decode(bytes);
                        // Tests the decoded length, as the encoder tests the length of the string
                        // it writes. Only strings spelled out in full enter the ring; a
                        // back-reference leaves it unchanged on both sides.
                        if (s.Length >= MIN_REMEMBERED && s.Length <= MAX_REMEMBERED)
                        {
                            stringRef[stringRefIndex] = s;
                            stringRefIndex = (stringRefIndex + 1) & (RING_SIZE - 1);
                        }

                        return new BorValue(s);
                    }

                case 0x80:
                    {
                        // Distance 1 is the newest string. With the next slot at 3 and n = 5, (3 -
                        // 5) & 255 gives slot 254, so the lookup wraps backwards past the start.
                        string? s = stringRef[(stringRefIndex - (int)(n & 0xFF)) & (RING_SIZE - 1)];
                        return new BorValue(s);
                    }

                case 0xA0:
                    {
                        // An item takes at least one byte, so the capacity reserved below cannot
                        // exceed the number of bytes left.
                        int count = CheckLength(n, 1, start);
                        Enter(start);
                        var list = new List<BorValue>(count);
                        for (int i = 0; i < count; i++)
                        {
                            list.Add(Get());
                        }

                        // Closes this level so that the next sibling starts from the same depth.
                        depth--;
                        return new BorValue(list);
                    }

                default:
                    {
                        // A key and a value take at least one byte each: with 10 bytes left, a
                        // count of 6 is rejected because only 5 pairs can fit.
                        int count = CheckLength(n, 2, start);
                        Enter(start);
                        var map = new BorMap(count);
                        for (int i = 0; i < count; i++)
                        {
                            // Remembered so that the error names the key's offset and not the
                            // position after it.
                            int keyAt = index;
                            BorValue key = Get();
                            if (key.IsNull)
                            {
                                throw new BorFormatException("BOR map key is null", keyAt);
                            }

                            // The value directly follows its key in the stream, so the key has to
                            // be read first.
                            map[key] = Get();
                        }

                        depth--;
                        return new BorValue(map);
                    }
            }
        }

        /// <summary>
        /// Called once for each list or map before its items are read. Level 256 passes and level
        /// 257 throws, the same limit as the encoder's CheckDepth, which counts from 0.
        /// </summary>
        private void Enter(int start)
        {
            if (++depth > MAX_DEPTH)
            {
                throw new BorFormatException("BOR document nested deeper than " + MAX_DEPTH + " levels", start);
            }
        }

        private BorValue GetSpecial(byte tag)
        {
            // Get has already consumed the tag, so its offset is one back.
            int start = index - 1;
            switch (tag)
            {
                case 0xE3:
                    return BorValue.FromTimestampSeconds(BinaryPrimitives.ReadUInt32LittleEndian(Take(4)));
                case 0xE4:
                    return new BorValue(MemoryMarshal.Read<Vector2>(TakeFloats(2)));
                case 0xE5:
                    return new BorValue(MemoryMarshal.Read<Vector3>(TakeFloats(3)));
                case 0xE6:
                    return new BorValue(MemoryMarshal.Read<Vector4>(TakeFloats(4)));
                case 0xE7:
                    return new BorValue(MemoryMarshal.Read<BorColor32>(Take(4)));
                case 0xE8:
                    {
                        int count = GetArrayCount();
                        // Eight flags share a byte, rounded up: 10 flags take (10 + 7) >> 3 = 2
                        // bytes.
                        ReadOnlySpan<byte> bits = Take((count + 7) >> 3, start);
                        var array = new bool[count];
                        for (int i = 0; i < count; i++)
                        {
                            // The first flag is the highest bit of its byte. Flag 9 is in byte 1
                            // under the mask 0x80 >> 1 = 0x40.
                            array[i] = (bits[i >> 3] & (0x80 >> (i & 7))) != 0;
                        }

                        return new BorValue(array);
                    }

                case 0xE9:
                    {
                        int count = GetArrayCount();
                        return new BorValue(Take(count, start).ToArray());
                    }

                case 0xEA:
                    {
                        int count = GetArrayCount();
                        // Elements vary from one to five bytes as the encoder writes them, so only
                        // the minimum can be checked before the array is allocated; the element
                        // reads catch a document that ends later.
                        CheckLength((ulong)count, 1, start);
                        var array = new int[count];
                        for (int i = 0; i < count; i++)
                        {
                            array[i] = GetIntElement();
                        }

                        return new BorValue(array);
                    }

                case 0xEB:
                    return new BorValue(GetFlatArray<float>(1, start));
                case 0xEC:
                    return new BorValue(GetFlatArray<Vector2>(2, start));
                case 0xED:
                    return new BorValue(GetFlatArray<Vector3>(3, start));
                case 0xEE:
                    return new BorValue(GetFlatArray<Vector4>(4, start));
                case 0xEF:
                    {
                        int count = GetArrayCount();
                        return new BorValue(MemoryMarshal.Cast<byte, BorColor32>(Take(count * 4, start)).ToArray());
                    }

                case 0xF9:
                    return new BorValue(false);
                case 0xFA:
                    return new BorValue(true);
                case 0xFE:
                    return new BorValue(BinaryPrimitives.ReadSingleLittleEndian(Take(4)));
                case 0xFF:
                    return new BorValue(BinaryPrimitives.ReadDoubleLittleEndian(Take(8)));
                default:
                    // 0xF8 is null; reserved tags also read as null and carry no payload.
                    return BorValue.Null;
            }
        }

        /// <summary>
        /// Reads an array of T, which must consist of exactly the given number of four-byte floats
        /// and nothing else. The bytes are taken before the array is allocated, so an impossible
        /// count fails without reserving memory.
        /// </summary>
        private T[] GetFlatArray<T>(int floats, int start)
            where T : unmanaged
        {
            int count = GetArrayCount();
            ReadOnlySpan<byte> bytes = Take(count * floats * 4, start);
            var array = new T[count];
            if (BitConverter.IsLittleEndian)
            {
                bytes.CopyTo(MemoryMarshal.AsBytes(array.AsSpan()));
            }
            else
            {
                // The stored floats are little-endian, so on a big-endian machine they are
                // converted one at a time by viewing the array as plain floats.
                Span<float> target = MemoryMarshal.Cast<T, float>(array.AsSpan());
                for (int i = 0; i < target.Length; i++)
                {
                    target[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(i * 4));
                }
            }

            return array;
        }

        /// <summary>
        /// Reads one element of an integer array straight into an int, without building a BorValue.
        /// Elements carry the same tag and argument as a single integer: class 0x00 as is, class
        /// 0x20 complemented.
        /// </summary>
        private int GetIntElement()
        {
            if ((uint)index >= (uint)data.Length)
            {
                throw Truncated(1);
            }

            byte tag = data[index++];
            int low = tag & 0x1F;
            uint n = low switch
            {
                < 28 => (uint)low,
                28 => Take(1)[0],
                29 => BinaryPrimitives.ReadUInt16LittleEndian(Take(2)),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(Take(4)),
            };
            return (tag & 0xE0) == 0 ? unchecked((int)n) : ~unchecked((int)n);
        }

        /// <summary>
        /// Typed arrays have their own count form, high byte first, unlike the little-endian
        /// numbers elsewhere. Below 0x80 it is one byte; a lead byte of 0x80 to 0xBF adds one byte
        /// and 0xC0 or more adds two. For example, 81 2C is (1 &lt;&lt; 8) | 0x2C = 300.
        /// </summary>
        private int GetArrayCount()
        {
            ReadOnlySpan<byte> first = Take(1);
            int b = first[0];
            if (b < 0x80)
            {
                return b;
            }

            if (b < 0xC0)
            {
                return ((b & 0x3F) << 8) | Take(1)[0];
            }

            ReadOnlySpan<byte> rest = Take(2);
            return ((b & 0x3F) << 16) | (rest[0] << 8) | rest[1];
        }

        /// <summary>
        /// Values up to 27 sit in the tag itself; 28, 29, 30 and 31 announce one, two, four or
        /// eight more bytes.
        /// </summary>
        private ulong GetArgument(int low)
        {
            return low switch
            {
                < 28 => (ulong)low,
                28 => Take(1)[0],
                29 => BinaryPrimitives.ReadUInt16LittleEndian(Take(2)),
                30 => BinaryPrimitives.ReadUInt32LittleEndian(Take(4)),
                _ => BinaryPrimitives.ReadUInt64LittleEndian(Take(8)),
            };
        }

        // A count says how many items follow; each takes at least minBytes, so a count that cannot fit in what is
        // left is rejected before anything is reserved for it.
        private readonly int CheckLength(ulong n, int minBytes, int start)
        {
            // The room is divided instead of the count multiplied, so a huge 64-bit count cannot
            // overflow. Once it passes, the count surely fits an int.
            int left = data.Length - index;
            if (n > (ulong)(left / minBytes))
            {
                throw new BorFormatException("BOR count " + n + " exceeds the " + left + " bytes left", start);
            }

            return (int)n;
        }

        /// <summary>
        /// Returns the next bytes as a view into the document and moves past them. Comparing with
        /// what is left avoids the overflow that index + count could have.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > data.Length - index)
            {
                throw Truncated(count);
            }

            ReadOnlySpan<byte> span = data.Slice(index, count);
            index += count;
            return span;
        }

        /// <summary>
        /// Differs from the other Take in its error, which gives the offset of the array's tag
        /// instead of the current position.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count, int start)
        {
            if (count > data.Length - index)
            {
                throw new BorFormatException("BOR array of " + count + " bytes exceeds the " + (data.Length - index) + " bytes left", start);
            }

            ReadOnlySpan<byte> span = data.Slice(index, count);
            index += count;
            return span;
        }

        private ReadOnlySpan<byte> TakeFloats(int n) => Take(n * 4);

        private readonly BorFormatException Truncated(int needed) =>
            new("BOR document truncated: " + needed + " bytes needed, " + (data.Length - index) + " left", index);
    }

    /// <summary>
    /// Appends values to a rented buffer. It is a mutable struct that owns this buffer, so it must
    /// be used in place: a copy would keep its own index and could go on using an array already
    /// returned to the pool.
    /// </summary>
    private struct Encoder : IDisposable
    {
        /// <summary>
        /// May be longer than requested, and only the first index bytes are valid. Growing replaces
        /// the array, so a span over it must be taken after space is reserved.
        /// </summary>
        private byte[] data;
        private readonly string?[] stringRef;
        private int stringRefIndex;
        private int index;

        // Where each remembered string sits in the ring, so the writer finds the newest match without scanning.
        private readonly Dictionary<string, int> ringSlots;

        public Encoder(int capacity)
        {
            data = ArrayPool<byte>.Shared.Rent(capacity);
            // Rented arrays are not cleared, so the header byte must be written explicitly.
            data[0] = 0;
            index = 1;
            stringRef = new string?[RING_SIZE];
            stringRefIndex = 0;
            // Ordinal, because a reference must reproduce exactly the same string.
            ringSlots = new Dictionary<string, int>(RING_SIZE, StringComparer.Ordinal);
        }

        public readonly byte[] ToArray() => data.AsSpan(0, index).ToArray();

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(data);
            data = [];
        }

        /// <summary>
        /// Writes one value by its kind. AddHeader, AddArrayCount, AddValue and the integer
        /// overload write without checking for room, so their callers reserve enough first.
        /// </summary>
        public void Add(BorValue value, int depth)
        {
            switch (value.Kind)
            {
                case BorKind.Null:
                    IncreaseDataSize(1);
                    data[index++] = 0xF8;
                    break;
                case BorKind.String:
                    Add((string)value.Reference!);
                    break;
                case BorKind.Integer:
                    // Reserved here and not in Add(int), which the integer array overload also
                    // calls after reserving for all its elements at once.
                    IncreaseDataSize(9);
                    Add(value.RawInt);
                    break;
                case BorKind.Boolean:
                    IncreaseDataSize(1);
                    data[index++] = value.RawInt != 0 ? (byte)0xFA : (byte)0xF9;
                    break;
                case BorKind.Float:
                    IncreaseDataSize(5);
                    data[index++] = 0xFE;
                    AddValue(value.RawFloat);
                    break;
                case BorKind.Map:
                    {
                        CheckDepth(depth);
                        var map = (BorMap)value.Reference!;
                        IncreaseDataSize(9);
                        // The count goes out before the entries, and each key directly before its
                        // value, which is the order the decoder relies on.
                        AddHeader(0xC0, (uint)map.Count);
                        for (int i = 0; i < map.Count; i++)
                        {
                            var entry = map.GetAt(i);
                            Add(entry.Key, depth + 1);
                            Add(entry.Value, depth + 1);
                        }

                        break;
                    }

                case BorKind.List:
                    {
                        CheckDepth(depth);
                        var list = (List<BorValue>)value.Reference!;
                        IncreaseDataSize(9);
                        AddHeader(0xA0, (uint)list.Count);
                        // Iterates over the list's own storage, so the list must not be changed
                        // during encoding.
                        foreach (var item in CollectionsMarshal.AsSpan(list))
                        {
                            Add(item, depth + 1);
                        }

                        break;
                    }

                case BorKind.Vector2:
                    AddFlat(0xE4, value.RawVector2);
                    break;
                case BorKind.Vector3:
                    AddFlat(0xE5, value.RawVector3);
                    break;
                case BorKind.Vector4:
                    AddFlat(0xE6, value.RawVector4);
                    break;
                case BorKind.Color:
                    AddFlat(0xE7, value.RawColor);
                    break;
                case BorKind.Double:
                    IncreaseDataSize(9);
                    data[index++] = 0xFF;
                    BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(index), value.RawDouble);
                    index += 8;
                    break;
                case BorKind.Timestamp:
                    IncreaseDataSize(5);
                    data[index++] = 0xE3;
                    BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(index), value.TimestampSeconds);
                    index += 4;
                    break;
                case BorKind.BoolArray:
                    Add((bool[])value.Reference!);
                    break;
                case BorKind.ByteArray:
                    AddArray(0xE9, ((byte[])value.Reference!).AsSpan());
                    break;
                case BorKind.IntArray:
                    Add((int[])value.Reference!);
                    break;
                case BorKind.FloatArray:
                    AddArray(0xEB, ((float[])value.Reference!).AsSpan());
                    break;
                case BorKind.Vector2Array:
                    AddArray(0xEC, ((Vector2[])value.Reference!).AsSpan());
                    break;
                case BorKind.Vector3Array:
                    AddArray(0xED, ((Vector3[])value.Reference!).AsSpan());
                    break;
                case BorKind.Vector4Array:
                    AddArray(0xEE, ((Vector4[])value.Reference!).AsSpan());
                    break;
                case BorKind.ColorArray:
                    AddArray(0xEF, ((BorColor32[])value.Reference!).AsSpan());
                    break;
                default:
                    // A kind without a form of its own is written as null, so the surrounding list
                    // or map still has as many items as its count says.
                    IncreaseDataSize(1);
                    data[index++] = 0xF8;
                    break;
            }
        }

        /// <summary>
        /// The root has depth 0, so a list or map at depth 255 is the last one accepted, which
        /// makes 256 levels. Plain values inside it are not checked.
        /// </summary>
        private static void CheckDepth(int depth)
        {
            // A cyclic or absurdly deep tree would otherwise overflow the stack, and the decoder would refuse it anyway.
            if (depth >= MAX_DEPTH)
            {
                throw new InvalidOperationException("BOR value nested deeper than " + MAX_DEPTH + " levels");
            }
        }

        private void Add(int value)
        {
            if (value >= 0)
            {
                AddHeader(0x00, (uint)value);
            }
            else
            {
                // The complement, unlike negation, has no overflow: -1 becomes 0, and int.MinValue
                // becomes int.MaxValue.
                AddHeader(0x20, (uint)~value);
            }
        }

        /// <summary>
        /// Writes a back-reference if the string is still within reach in the ring, and otherwise
        /// its full text, which is then remembered. A reference returns early and does not move the
        /// ring, just as in the decoder.
        /// </summary>
        private void Add(string s)
        {
            int length = s.Length;
            if (length >= MIN_REMEMBERED && length <= MAX_REMEMBERED)
            {
                if (ringSlots.TryGetValue(s, out int slot))
                {
                    // Counts back from the next free slot: a string in slot 254 with the next slot
                    // at 3 has distance (3 - 254) & 255 = 5.
                    int distance = (stringRefIndex - slot) & (RING_SIZE - 1);

                    // Distance 0 is the slot about to be overwritten, 256 back: out of the writer's reach.
                    if (distance != 0)
                    {
                        // A distance is at most 255, so the reference takes one byte below 28 and
                        // two bytes otherwise.
                        IncreaseDataSize(2);
                        AddHeader(0x80, (uint)distance);
                        return;
                    }
                }
            }

            ReadOnlySpan<char> chars = s.AsSpan();
            // ASCII text takes one byte per character, so its header can be final before the text
            // is written. The empty string goes this way too and becomes the single byte 0x40.
            if (Ascii.IsValid(chars))
            {
                IncreaseDataSize(length + 9);
                AddHeader(0x40, (uint)length);
                Ascii.FromUtf16(chars, data.AsSpan(index), out int written);
                index += written;
            }
            else
            {
                IncreaseDataSize((3 * length) + 9);

                // The header's size form follows 4 × length (a bound on the byte count), as readers of older
                // files expect; the byte count is filled in once it is known.
                long bound = 4L * length;
                int headerAt = index;
                // Seven characters give a bound of 28 and so a two-byte header, even if the text
                // then takes only 14 bytes. The decoder accepts this longer form because it reads
                // the size from the tag.
                int headerSize = bound < 28 ? 1 : bound < 256 ? 2 : bound < 65536 ? 3 : 5;
                index += headerSize;
                int written = Utf16Units.Encode(chars, data.AsSpan(index));
                index += written;
                Span<byte> header = data.AsSpan(headerAt, headerSize);
                switch (headerSize)
                {
                    case 1:
                        // The bound is below 28 here, so the byte count fits the low five bits
                        // without colliding with the size codes 28 to 31.
                        header[0] = (byte)(0x60 | written);
                        break;
                    case 2:
                        header[0] = 0x7C;
                        header[1] = (byte)written;
                        break;
                    case 3:
                        header[0] = 0x7D;
                        BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(1), (ushort)written);
                        break;
                    default:
                        header[0] = 0x7E;
                        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(1), (uint)written);
                        break;
                }
            }

            if (length >= MIN_REMEMBERED && length <= MAX_REMEMBERED)
            {
                // The string that falls out of the ring must leave the lookup first. At distance 0
                // the old string equals the new one, and removing it afterwards would delete the
                // fresh entry. A string is in at most one slot, so the removal cannot hit a newer
                // copy.
                string? old = stringRef[stringRefIndex];
                if (old is not null)
                {
                    ringSlots.Remove(old);
                }

                stringRef[stringRefIndex] = s;
                ringSlots[s] = stringRefIndex;
                stringRefIndex = (stringRefIndex + 1) & (RING_SIZE - 1);
            }
        }

        private void Add(bool[] array)
        {
            int count = CheckArrayCount(array.Length);
            int bytes = (count + 7) >> 3;
            IncreaseDataSize(bytes + 5);
            data[index++] = 0xE8;
            AddArrayCount(count);
            Span<byte> bits = data.AsSpan(index, bytes);
            // The rented buffer may hold old data, and the loop below only sets bits, so they have
            // to start at zero.
            bits.Clear();
            for (int i = 0; i < count; i++)
            {
                if (array[i])
                {
                    bits[i >> 3] |= (byte)(0x80 >> (i & 7));
                }
            }

            index += bytes;
        }

        private void Add(int[] array)
        {
            int count = CheckArrayCount(array.Length);
            // The worst case is five bytes an element, plus the tag and up to three count bytes.
            IncreaseDataSize((count * 5) + 5);
            data[index++] = 0xEA;
            AddArrayCount(count);
            foreach (int value in array)
            {
                Add(value);
            }
        }

        /// <summary>
        /// Writes the tag, the count and the elements without a tag for each. T must be byte,
        /// BorColor32 or a type made only of floats, because the fallback below reinterprets the
        /// elements as floats.
        /// </summary>
        private void AddArray<T>(byte tag, ReadOnlySpan<T> array)
            where T : unmanaged
        {
            int count = CheckArrayCount(array.Length);
            ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(array);
            IncreaseDataSize(bytes.Length + 5);
            data[index++] = tag;
            AddArrayCount(count);
            // Memory already matches the stored form on a little-endian machine; bytes and colors
            // are copied unchanged on any machine.
            if (BitConverter.IsLittleEndian || typeof(T) == typeof(byte) || typeof(T) == typeof(BorColor32))
            {
                bytes.CopyTo(data.AsSpan(index));
            }
            else
            {
                ReadOnlySpan<float> floats = MemoryMarshal.Cast<T, float>(array);
                for (int i = 0; i < floats.Length; i++)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(index + (i * 4)), floats[i]);
                }
            }

            index += bytes.Length;
        }

        /// <summary>
        /// Writes a single value of fixed size right after its tag, with no count, since the tag
        /// alone tells the decoder the size.
        /// </summary>
        private void AddFlat<T>(byte tag, T value)
            where T : unmanaged
        {
            ReadOnlySpan<T> one = new(in value);
            ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(one);
            IncreaseDataSize(bytes.Length + 1);
            data[index++] = tag;
            if (BitConverter.IsLittleEndian || typeof(T) == typeof(BorColor32))
            {
                bytes.CopyTo(data.AsSpan(index));
                index += bytes.Length;
            }
            else
            {
                foreach (float f in MemoryMarshal.Cast<T, float>(one))
                {
                    AddValue(f);
                }
            }
        }

        private static int CheckArrayCount(int count) => count <= MAX_ARRAY_COUNT
            ? count
            : throw new InvalidOperationException("BOR typed array of " + count + " elements exceeds " + MAX_ARRAY_COUNT);

        /// <summary>
        /// Mirrors GetArrayCount, high byte first: 300 becomes 81 2C and 20000 becomes C0 4E 20.
        /// CheckArrayCount must have passed, or the top bits would spill over the marker bits.
        /// </summary>
        private void AddArrayCount(int count)
        {
            if (count < 0x80)
            {
                data[index++] = (byte)count;
            }
            else if (count < 0x4000)
            {
                data[index++] = (byte)(0x80 | (count >> 8));
                data[index++] = (byte)count;
            }
            else
            {
                data[index++] = (byte)(0xC0 | (count >> 16));
                data[index++] = (byte)(count >> 8);
                data[index++] = (byte)count;
            }
        }

        private void AddValue(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(index), value);
            index += 4;
        }

        /// <summary>
        /// Picks the shortest form for n: 27 fits in the tag, while a list of 40 items becomes BC
        /// 28. The eight-byte form is not written, as n has 32 bits.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void AddHeader(int cls, uint n)
        {
            if (n < 28)
            {
                data[index++] = (byte)(cls | (int)n);
            }
            else if (n < 256)
            {
                data[index] = (byte)(cls | 28);
                data[index + 1] = (byte)n;
                index += 2;
            }
            else if (n < 65536)
            {
                data[index] = (byte)(cls | 29);
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(index + 1), (ushort)n);
                index += 3;
            }
            else
            {
                data[index] = (byte)(cls | 30);
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(index + 1), n);
                index += 5;
            }
        }

        /// <summary>
        /// Makes room for that many bytes after the index without moving it; the caller writes and
        /// advances.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void IncreaseDataSize(int requiredBytes)
        {
            if (requiredBytes > data.Length - index)
            {
                Grow(requiredBytes);
            }
        }

        private void Grow(int requiredBytes)
        {
            // At least doubling keeps the number of copies low for large documents. With 8192
            // bytes, the index at 8000 and 10000 needed, doubling gives only 16384, so 18000 is
            // requested. The sum is done in 64 bits so that it cannot wrap before the check.
            long capacity = Math.Max(2L * data.Length, (long)index + requiredBytes);
            if (capacity > Array.MaxLength)
            {
                throw new InvalidOperationException("BOR document larger than " + Array.MaxLength + " bytes");
            }

            byte[] bigger = ArrayPool<byte>.Shared.Rent((int)capacity);
            // Only the written part is worth copying, and it must be copied before the old array
            // goes back to the pool, where another renter may overwrite it.
            data.AsSpan(0, index).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(data);
            data = bigger;
        }
    }
}
